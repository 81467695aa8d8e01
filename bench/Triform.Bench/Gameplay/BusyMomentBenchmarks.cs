using BenchmarkDotNet.Attributes;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Bench.Gameplay;

/// <summary>
/// One headless frame of the busy moment of the hardest level (<see cref="BusyMoment"/>): about 50
/// enemies hunting the robot, 10 ships, the level's traffic and about 100 bullets in flight. Setup
/// and cleanup check that all of it is there and moving.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BusyMomentBenchmarks
{
    private HeadlessHost _host;
    private BusyMoment _moment;
    private const int WarmUp = 3600;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(ContentRegistry.RegisterAll);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = BusyMoment.Level;
        _host.Start(GameplayScenes.Nova).Frames(30);
        _moment = BusyMoment.Build(n => _host.Frames(n));
        // A minute of the fight first, so the level's pools and lists have grown to what it needs;
        // the check after the last 300 frames says the moment is still all there when timing starts.
        _host.Frames(WarmUp - 300);
        _moment.Mark();
        _host.Frames(300);
        _moment.Check("after warm-up");
        _moment.Mark();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { _moment.Check("after the runs"); }
        finally { _host.Dispose(); }
    }

    [Benchmark(Description = "Busy moment of level 6, headless frame")]
    public void Busy_frame() => _host.Runtime.Tick(1f / 60f);
}
