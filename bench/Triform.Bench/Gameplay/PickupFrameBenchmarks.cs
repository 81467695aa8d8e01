using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Bench.Gameplay;

/// <summary>
/// Level 1 with the robot standing on the avenue, a coin put on it before each operation: the
/// operation runs frames until the coin is taken (one, or two when the first has no physics step),
/// so each one is a pickup with its save, pop-up, sound and removal. Cleanup checks every coin paid.
/// The set-up first removes as many spare coins as the pool holds: the physics world keeps the room
/// of removed shapes in a list that doubles as objects go, which is the world's growth, not a pickup's.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class PickupFrameBenchmarks
{
    private const int Pool = 120;
    private HeadlessHost _host;
    private Transform _robot;
    private readonly List<GameObject> _coins = new();
    private int _next, _coinsAtStart;
    private GameObject _current;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(ContentRegistry.RegisterAll);
        _host.Start(GameplayScenes.Nova).Frames(120);
        _robot = _host.Find("Robot_Player").transform;
        var coin = _host.Find("Pickup_Coin(Clone)") ?? throw new InvalidOperationException("level 1 has no coin");
        var spare = new List<GameObject>();
        for (int i = 0; i < Pool; i++)
            spare.Add(EngineObject.Instantiate(coin, new Vector3(-150 - i % 10 * 4, -40, 150 + i / 10 * 4), Quaternion.Identity));
        _host.Frames(2);
        foreach (var s in spare) EngineObject.Destroy(s);
        _host.Frames(2);
        for (int i = 0; i < Pool; i++)
            _coins.Add(EngineObject.Instantiate(coin, new Vector3(150 + i % 10 * 4, -40, 150 + i / 10 * 4), Quaternion.Identity));
        _host.Frames(2);
        _coinsAtStart = SaveData.Instance.Coins;
    }

    [IterationSetup]
    public void PutCoin()
    {
        if (_next == Pool) throw new InvalidOperationException("more operations than coins");
        _current = _coins[_next++];
        _current.transform.position = _robot.position + new Vector3(0, 1, 0);
    }

    [Benchmark(Description = "Level 1, the robot takes a coin")]
    public void Take_a_coin()
    {
        for (int i = 0; i < 4 && !_current.IsDestroyed; i++) _host.Runtime.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            int paid = (SaveData.Instance.Coins - _coinsAtStart) / 100;
            Console.WriteLine($"// {paid} coins taken in {_next} operations");
            if (paid != _next || _coins.Take(_next).Any(c => !c.IsDestroyed))
                throw new InvalidOperationException($"{_next} coins put, {paid} paid: the operation did not take a pickup every time");
        }
        finally { _host.Dispose(); }
    }
}
