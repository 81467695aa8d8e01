using BenchmarkDotNet.Attributes;
using Triform.Content;
using Triform.Engine;
using Triform.Game;

namespace Triform.Bench.Gameplay;

/// <summary>
/// One headless frame of level 1 on its result panel: game time frozen, the handler reporting its
/// reached score target in every frame, as it does for as long as the player looks at the panel.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class Level1ResultBenchmarks
{
    private HeadlessHost _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(ContentRegistry.RegisterAll);
        _host.Start("GamePlay_Nova").Frames(60);
        Handler.Instance.score = 700;
        _host.Seconds(4f);
        if (Time.timeScale != 0f || _host.Find("HUD/LevelComplete")?.activeSelf != true)
            throw new InvalidOperationException("level 1 did not reach its result panel");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The frames timed were the result panel's, with the target still met (so reported each frame).
        if (Handler.Instance == null || Handler.Instance.score < 700 || _host.Find("HUD/LevelComplete")?.activeSelf != true)
            throw new InvalidOperationException("the timed frames were not on the result panel");
        _host.Dispose();
    }

    [Benchmark]
    public void Level1_result_panel_frame() => _host.Runtime.Tick(1f / 60f);
}
