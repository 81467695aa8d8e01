using System.Numerics;
using BenchmarkDotNet.Attributes;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Bench.AI;

/// <summary>
/// One headless frame of level 1 (city, HUD, its own group and companion) with 50 agents of the
/// agent manager chasing the robot, which is carried up and down the avenue at 3 m/s so they keep
/// re-planning their paths across the city's navigation mesh (each chasing agent tests the way to
/// the robot every frame and takes it). With detection spheres of the default 15 m the agents are
/// set on the robot at the start, as a level's director would; with 120 m spheres they find it
/// themselves, and every sphere then holds most of the city's colliders.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class Level1HuntBenchmarks
{
    private const int Agents = 50;

    [Params(15f, 120f)]
    public float DetectionRange;
    private HeadlessHost _host;
    private readonly List<AIManager> _agents = new();

    /// <summary>The hunted robot: walks the avenue from end to end and back, and never runs out of health.</summary>
    private sealed class AvenueWalk : Component
    {
        private float _t;
        public override void Update()
        {
            _t += Time.deltaTime;
            // 3 m/s over 80 m, there and back; short of the barriers north of the crossing, past
            // which the agents' ways end short of it and stop changing.
            float s = _t * 3f % 160f;
            var p = new Vector3(0, 0.05f, -50f + (s < 80f ? s : 160f - s));
            transform.position = p;
            GetComponent<Rigidbody>().position = p;
            Handler.Instance.CurrentHealth = 1e9f;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(ContentRegistry.RegisterAll);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        _host.Runtime.Random.Seed(5);
        _host.Start(GameplayScenes.Nova).Frames(60);
        var robot = _host.Find("Robot_Player");
        robot.GetComponent<Rigidbody>().isKinematic = true;
        robot.AddComponent<AvenueWalk>();
        for (int i = 0; i < Agents; i++)
        {
            // Along both sides of the avenue and down the cross streets, up to 90 m out.
            float side = i % 2 == 0 ? -1f : 1f;
            var at = i < 30
                ? new Vector3(side * 3.5f, 0.05f, -90f + i * 6f)
                : new Vector3(side * (12f + (i - 30) * 3.5f), 0.05f, CityBuilder.CrossStreets[i % 3]);
            var m = new GameObject("Hunter" + i) { layer = CombatKit.EnemyLayer, tag = "Enemy" };
            m.transform.position = at;
            m.AddComponent<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 1.8f; c.center = new Vector3(0, 0.9f, 0); });
            m.AddComponent<Animator>(an => an.controller = EnemyAnimations.Agent);
            _agents.Add(m.AddComponent<AIManager>(x =>
            {
                x.basicProps.runSpeed = 4f;
                x.basicProps.agentHealth = 1_000_000;
                x.detectionProps.enemyTags.Add("Player");
                x.detectionProps.chaseEnemy = true;
                x.detectionProps.detectionType = EnemyDetectionProperties.DetectionType.Dynamic;
                x.detectionProps.targetMaxDetectionRange = DetectionRange;
            }));
        }
        // The hunters' blows fell the level's own squad too, and its fifth kill would win the level
        // (the game then stands still under the result panel): the squad outlasts the runs.
        foreach (var b in GameObject.FindObjectsOfType<BaseBehaviour>())
        {
            b.enabled = false;
            b.Health = 1e9f;
            b.enabled = true;
        }
        _host.Frames(2);
        if (DetectionRange < 100f)
            foreach (var a in _agents) { a.currentTarget = robot; a.setChase = true; }
        // A minute of the hunt first (as the other level benchmarks), so the level's pools and
        // lists have grown to what a long hunt needs before the timed frames.
        _host.Frames(3600);
        CheckTheHuntGoesOn("after warm-up");
    }

    /// <summary>
    /// The timed frames must be frames of a hunt: most agents chasing in most frames (one the robot
    /// outran drops out until it comes by again: at the avenue's ends, where it turns, a quarter of
    /// them can be out), those running after it (not striking, not in the crowd round it) taking
    /// new ways as it moves, and
    /// nearly all running after it or in that crowd (at it, striking, or packed in behind those
    /// that are: fifty agents do not all fit round one robot).
    /// </summary>
    private void CheckTheHuntGoesOn(string when)
    {
        var from = _agents.Select(a => a.transform.position).ToArray();
        var last = _agents.Select(a => a.agent.destination).ToArray();
        var robotT = _host.Find("Robot_Player").transform;
        int chasing = 0, replanned = 0, running = 0;
        const int frames = 300;
        for (int f = 0; f < frames; f++)
        {
            _host.Runtime.Tick(1f / 60f);
            var inCrowd = CrowdRound(robotT.position);
            for (int i = 0; i < Agents; i++)
            {
                var a = _agents[i];
                var d = a.agent.destination;
                bool newWay = d != last[i];
                last[i] = d;
                if (!a.setChase) continue;
                chasing++;
                // One striking, or in the crowd round the robot, stands until its blow is done or its
                // turn comes instead of taking new ways.
                if (a.isAttacking || inCrowd[i]) continue;
                running++;
                if (newWay) replanned++;
            }
        }
        var robot = robotT.position;
        var crowd = CrowdRound(robot);
        int moved = _agents.Where((a, i) => Vector3.Distance(a.transform.position, from[i]) > 2f).Count();
        int atIt = _agents.Count(a => Vector3.Distance(a.transform.position, robot) < AtRobot);
        int hunting = _agents.Where((a, i) => Vector3.Distance(a.transform.position, from[i]) > 2f || crowd[i]).Count();
        Console.WriteLine($"// {when}: agent-frames chasing {chasing}/{Agents * frames}, with a new way {replanned} of {running} running, {moved} of {Agents} moved over 2 m in 5 s, {atIt} at the robot, {crowd.Count(c => c)} in the crowd round it");
        var still = _agents.Where((a, i) => Vector3.Distance(a.transform.position, from[i]) <= 2f && !crowd[i])
            .Select(a => a.transform.position.ToString("F0", null));
        Console.WriteLine($"// standing away from the robot: {string.Join(" ", still)}; robot at {robot}");
        if (chasing < Agents * frames * 7 / 10 || replanned < running / 2 || hunting < Agents * 9 / 10 || Time.timeScale == 0f)
            throw new InvalidOperationException($"Not a hunt {when}: agent-frames chasing {chasing}, with a new way {replanned} of {running} running, {moved} moved, {atIt} at the robot, {hunting} of them hunting, time scale {Time.timeScale}.");
    }

    private const float AtRobot = 4f, Packed = 1.5f;

    /// <summary>Agents at the robot, and those packed against them, and so on outwards.</summary>
    private bool[] CrowdRound(Vector3 robot)
    {
        var inCrowd = new bool[Agents];
        var open = new Queue<int>();
        for (int i = 0; i < Agents; i++)
            if (Vector3.Distance(_agents[i].transform.position, robot) < AtRobot) { inCrowd[i] = true; open.Enqueue(i); }
        while (open.Count > 0)
        {
            var p = _agents[open.Dequeue()].transform.position;
            for (int j = 0; j < Agents; j++)
                if (!inCrowd[j] && Vector3.Distance(_agents[j].transform.position, p) < Packed) { inCrowd[j] = true; open.Enqueue(j); }
        }
        return inCrowd;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { CheckTheHuntGoesOn("after the runs"); }
        finally { _host.Dispose(); }
    }

    [Benchmark]
    public void Frame_level1_50_agents_chasing() => _host.Runtime.Tick(1f / 60f);
}
