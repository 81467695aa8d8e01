/*
 * Times one frame of a crowded fight that is built in code and already under way. The scene
 * builder runs when the host starts the scene and fills the two enemy lists, which the check then
 * reads, so the scene must be started before the check. Setup runs 600 frames to let the enemies
 * close in, then 300 more while counting how many are hunting, and throws if too few are. The
 * benchmark ticks that same host, so each call carries on from the state the last one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Bench.AI;

/// <summary>
/// One headless frame of a crowd hunting the hero: 20 brawlers of the kit (field of view, state
/// routine, navigation, animations, hit boxes) and 20 agents of the agent manager chasing a hero
/// stand-in that keeps walking a circle through the yard, so they keep re-planning.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EnemyFrameBenchmarks
{
    private const int Brawlers = 20, Agents = 20;

    private HeadlessHost _host;
    private readonly List<BaseBehaviour> _brawlers = new();
    private readonly List<AIManager> _agents = new();

    /// <summary>The hunted: walks a circle of 12 m at 3 m/s.</summary>
    private sealed class Circler : Component
    {
        private float _a;
        public override void Update()
        {
            // At 0.25 rad/s on a 12 m radius the walk is 3 m/s, and a lap takes about 25 s.
            _a += Time.deltaTime * 0.25f;
            var p = new Vector3(MathF.Sin(_a) * 12f, 0, MathF.Cos(_a) * 12f);
            transform.position = p;
            GetComponent<Rigidbody>().position = p;
        }
    }

    /// <summary>Counts what hits the hero, so its receiver costs what a real one would.</summary>
    private sealed class Hits : Component
    {
        public int Count;
        public void RecieveDamage(float amount) => Count++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(s => s.Register("Crowd", _ =>
        {
            var ground = new GameObject("Ground");
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(b => b.size = new Vector3(60, 1, 60));
            var hud = new GameObject("Hud");
            hud.AddComponent<Canvas>();
            var hero = new GameObject("Hero") { tag = "Player", layer = CombatKit.HeroLayer };
            hero.AddComponent<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 1.8f; c.center = new Vector3(0, 0.9f, 0); });
            hero.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
            hero.AddComponent<Hits>();
            hero.AddComponent<Circler>();
            for (int i = 0; i < Brawlers; i++)
            {
                float a = i * MathF.Tau / Brawlers;
                var b = EnemyKit.Brawler("Brawler" + i, new Vector3(MathF.Sin(a) * 22f, 0, MathF.Cos(a) * 22f), hud.transform);
                // The hero is at most 22 + 12 = 34 m from a brawler's starting place, so a 60 m
                // range leaves no brawler too far away to notice it.
                b.DetectionRange = 60f;
                b.GetComponent<FieldOfView>().viewAngle = 360f;
                b.Health = 1e9f;
                _brawlers.Add(b);
            }
            for (int i = 0; i < Agents; i++)
            {
                // Half a step of offset puts the agents at 9, 27, 45 degrees and so on, between
                // the brawlers at 0, 18, 36, and on a ring 4 m further in.
                float a = (i + 0.5f) * MathF.Tau / Agents;
                var m = new GameObject("Agent" + i) { layer = CombatKit.EnemyLayer, tag = "Enemy" };
                m.transform.position = new Vector3(MathF.Sin(a) * 18f, 0, MathF.Cos(a) * 18f);
                m.AddComponent<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 1.8f; c.center = new Vector3(0, 0.9f, 0); });
                m.AddComponent<Animator>(an => an.controller = EnemyAnimations.Agent);
                _agents.Add(m.AddComponent<AIManager>(x =>
                {
                    x.basicProps.runSpeed = 4f;
                    x.basicProps.agentHealth = 1_000_000;
                    x.detectionProps.enemyTags.Add("Player");
                    x.detectionProps.chaseEnemy = true;
                    x.detectionProps.detectionType = EnemyDetectionProperties.DetectionType.Dynamic;
                    x.detectionProps.targetMaxDetectionRange = 60f;
                }));
            }
        }));
        _host.Runtime.Time.fixedDeltaTime = 0.02f;
        // Seeded before the scene starts, so random draws made while it is built and run come from
        // a known sequence.
        _host.Runtime.Random.Seed(5);
        _host.Start("Crowd").Frames(600);
        CheckTheHuntGoesOn();
    }

    /// <summary>The timed frames must be frames of a hunt: brawlers chasing or attacking, agents chasing, the hero hit.</summary>
    private void CheckTheHuntGoesOn()
    {
        var hero = GameObject.Find("Hero").GetComponent<Hits>();
        // Hits from the 600 warm-up frames are already in the count, so only the rise above this
        // value shows that blows still land.
        int before = hero.Count, hunting = 0, chasing = 0;
        for (int i = 0; i < 300; i++)
        {
            _host.Runtime.Tick(1f / 60f);
            foreach (var b in _brawlers) if (b.AttackState is State.Chase or State.Attack) hunting++;
            foreach (var a in _agents) if (a.setChase) chasing++;
        }
        // Half of the possible 20 x 300 = 6000 enemy-frames, so 3000, is asked of each group,
        // which leaves room for enemies that lose the hero for a while; one new hit is enough.
        if (hunting < Brawlers * 150 || chasing < Agents * 150 || hero.Count == before)
            throw new InvalidOperationException($"Not a hunt: brawler-frames hunting {hunting}, agent-frames chasing {chasing}, hits {hero.Count - before} in 300 frames.");
        Console.WriteLine($"// hunt check: brawler-frames hunting {hunting}/{Brawlers * 300}, agent-frames chasing {chasing}/{Agents * 300}, hits {hero.Count - before}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame_20_brawlers_20_agents_hunting() => _host.Runtime.Tick(1f / 60f);
}
