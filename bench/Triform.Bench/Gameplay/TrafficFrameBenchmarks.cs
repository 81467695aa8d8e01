using System.Numerics;
using BenchmarkDotNet.Attributes;
using Triform.Content;
using Triform.Engine;
using Triform.Game;

namespace Triform.Bench.Gameplay;

/// <summary>
/// One headless frame of level 1 with its fleet of traffic cars driving (and the same frame with
/// the traffic switched off, to see what the traffic costs). The hero stands at the start.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TrafficFrameBenchmarks
{
    [Params(true, false)]
    public bool Traffic = true;

    private HeadlessHost _host;
    private TrafficSystem _system;
    private Vector3[] _before;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(ContentRegistry.RegisterAll);
        _host.Start("GamePlay_Nova").Frames(120);
        _system = TrafficSystem.Instance;
        _system.gameObject.SetActive(Traffic);
        _host.Frames(60);
        _before = _system.Cars.Select(c => c.transform.position).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The timed frames must have been frames of moving traffic.
        int moved = _system.Cars.Select((c, i) => Vector3.Distance(c.transform.position, _before[i]) > 1f).Count(m => m);
        Console.WriteLine($"// traffic {(Traffic ? "on" : "off")}: {_system.Cars.Count} cars, {moved} moved while timed");
        _host.Dispose();
    }

    [Benchmark]
    public void Level1_frame_with_traffic() => _host.Runtime.Tick(1f / 60f);
}
