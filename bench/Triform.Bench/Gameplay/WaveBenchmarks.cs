using System.Numerics;
using BenchmarkDotNet.Attributes;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Bench.Gameplay;

/// <summary>
/// One headless frame of level 2 with its waves at full strength: 6 drop ships and 4 fighters in
/// the air and 30 brawlers on the streets around the robot. The spawner is held so the numbers stay
/// put; setup and cleanup check that all 40 are still there and the hero is alive.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class WaveBenchmarks
{
    private const int DropShips = 6, Fighters = 4, Enemies = 30;
    private HeadlessHost _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(ContentRegistry.RegisterAll);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 2;
        _host.Start(GameplayScenes.Nova).Frames(30);
        var h = Handler.Instance;
        h.RespawnE_Zero = true;
        h.TN_Enemies_InScene = 0; // the ships in the air drop no more than the 30 below
        h.MaxHealth = h.CurrentHealth = 1e9f; // the hero outlasts the runs
        var hud = _host.Find("HUD").transform;
        for (int i = 0; i < DropShips; i++)
        {
            var at = new Vector3(-50 + i * 20, 24, 10 + (i % 2) * 30);
            var ship = EngineObject.Instantiate(h.SpawnerShip, at, Quaternion.Identity);
            ship.GetComponent<FlyingAIPathfinding>().target = h.SpawnerPoints_Robots[i % h.SpawnerPoints_Robots.Count].transform;
        }
        for (int i = 0; i < Fighters; i++)
            EngineObject.Instantiate(h.SpaceShip, new Vector3(-30 + i * 20, 20, 60), Quaternion.Identity);
        for (int i = 0; i < Enemies; i++)
            EnemyKit.Brawler("Brawler" + i, new Vector3(-6 + (i % 6) * 2.4f, 0.05f, -40 + (i / 6) * 6f), hud);
        for (int i = 0; i < 600; i++) Frame();
        Check("after warm-up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Check("after the runs"); }
        finally { _host.Dispose(); }
    }

    private void Check(string when)
    {
        int air = GameObject.FindObjectsOfType<FlyingAIPathfinding>().Length; // the fighters' rockets share their tag
        int ground = GameObject.FindGameObjectsWithTag(Handler.EnemyTag).Length;
        Console.WriteLine($"// {when}: {air} ships, {ground} ground enemies, time scale {Time.timeScale}");
        if (air != DropShips + Fighters || ground != Enemies || Time.timeScale == 0f)
            throw new InvalidOperationException($"The wave is not at full strength: {air} ships, {ground} enemies");
    }

    private void Frame() => _host.Runtime.Tick(1f / 60f);

    [Benchmark(Description = "Level 2 frame, 10 ships and 30 ground enemies")]
    public void Level2_wave_frame() => Frame();
}
