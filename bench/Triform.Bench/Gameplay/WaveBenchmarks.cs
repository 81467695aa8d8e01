using System.Numerics;
using BenchmarkDotNet.Attributes;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Bench.Gameplay;

/// <summary>
/// One headless frame of level 2 with its waves at full strength: 6 drop ships holding over their
/// points, 4 fighters in range of the robot firing at it, and 30 ground enemies (the level's own
/// standing ones among them). On the street they patrol the avenue crossing; around the hero they
/// hunt it and strike, too tough to fall to its blows or the fighters' rockets. The spawner is held
/// so the numbers stay put; setup and cleanup check that all 40 are there and at it.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WaveBenchmarks
{
    public enum Ground { OnTheStreet, AroundTheHero }

    private const int DropShips = 6, Fighters = 4, Enemies = 30;
    /// <summary>Long enough for the level's pools and lists to have grown to what the fight needs.</summary>
    private const int WarmUpFrames = 3600;

    [Params(Ground.OnTheStreet, Ground.AroundTheHero)]
    public Ground Enemy;

    private HeadlessHost _host;
    private FlyingAIPathfinding[] _fighters;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(ContentRegistry.RegisterAll);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 2;
        _host.Start(GameplayScenes.Nova).Frames(30);
        var h = Handler.Instance;
        h.RespawnE_Zero = true;
        // A drop ship lowers an enemy only while the street holds at most this many: none of the
        // ships here drops, so the 30 below stay 30.
        h.TN_Enemies_InScene = 0;
        h.MaxHealth = h.CurrentHealth = 1e9f; // the hero outlasts the runs
        var hero = _host.Find("Robot_Player").transform.position;
        var hud = _host.Find("HUD").transform;
        for (int i = 0; i < DropShips; i++)
        {
            var at = new Vector3(-50 + i * 20, 24, 10 + (i % 2) * 30);
            var ship = EngineObject.Instantiate(h.SpawnerShip, at, Quaternion.Identity);
            ship.GetComponent<FlyingAIPathfinding>().target = h.SpawnerPoints_Robots[i % h.SpawnerPoints_Robots.Count].transform;
        }
        _fighters = new FlyingAIPathfinding[Fighters];
        for (int i = 0; i < Fighters; i++)
            _fighters[i] = EngineObject.Instantiate(h.SpaceShip, hero + new Vector3(-24 + i * 16, 18, (i % 2) * 8 - 4), Quaternion.Identity)
                .GetComponent<FlyingAIPathfinding>();
        // The level stands its own enemies at the crossing; they are part of the 30.
        int standing = Alive().Length;
        for (int i = 0; i < Enemies - standing; i++)
        {
            var at = Enemy == Ground.OnTheStreet
                ? new Vector3(-6 + (i % 6) * 2.4f, 0.05f, -40 + (i / 6) * 6f)
                : hero + new Vector3(-6 - (i / 3) * 2.2f, 0, -3.5f + (i % 3) * 3.5f);
            EnemyKit.Brawler("Brawler" + i, at, hud);
        }
        if (Enemy == Ground.AroundTheHero)
            foreach (var b in Alive()) b.Health = 1e9f;
        for (int i = 0; i < WarmUpFrames; i++) Frame();
        Check("after warm-up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Check("after the runs"); }
        finally { _host.Dispose(); }
    }

    private static BaseBehaviour[] Alive()
        => GameObject.FindObjectsOfType<BaseBehaviour>().Where(b => !b.isDead && b.CompareTag(Handler.EnemyTag)).ToArray();

    private void Check(string when)
    {
        int air = GameObject.FindObjectsOfType<FlyingAIPathfinding>().Length; // the fighters' rockets share their tag
        var ground = Alive();
        int firing = _fighters.Count(f => EngineObject.Alive(f) && f.IsFiring);
        int patrolling = ground.Count(b => b.AttackState == State.Patrol);
        int hunting = ground.Count(b => b.AttackState is State.Chase or State.Attack or State.MeleeAttack);
        Console.WriteLine($"// {when}: {air} ships, {firing} fighters firing, {ground.Length} ground enemies ({patrolling} patrolling, {hunting} hunting), time scale {Time.timeScale}");
        bool atIt = Enemy == Ground.OnTheStreet ? patrolling + hunting == Enemies : hunting >= Enemies / 3;
        if (air != DropShips + Fighters || firing != Fighters || ground.Length != Enemies || !atIt || Time.timeScale == 0f)
            throw new InvalidOperationException($"The wave is not at full strength: {air} ships, {firing} firing, {ground.Length} enemies, {hunting} hunting");
    }

    private void Frame() => _host.Runtime.Tick(1f / 60f);

    [Benchmark(Description = "Level 2 frame, 10 ships and 30 ground enemies")]
    public void Level2_wave_frame() => Frame();
}
