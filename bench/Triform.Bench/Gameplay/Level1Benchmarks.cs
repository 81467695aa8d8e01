using BenchmarkDotNet.Attributes;
using Triform.Content;
using Triform.Engine;

namespace Triform.Bench.Gameplay;

/// <summary>One headless frame of level 1 (city, hero, HUD, physics, animation), the robot walking.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class Level1Benchmarks
{
    private HeadlessHost _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(ContentRegistry.RegisterAll);
        _host.Start("GamePlay_Nova").Frames(120);
        // Walk and keep walking: the stick held forward through the desktop keys.
        Triform.Engine.UiSystem.Of(_host.Runtime).Desktop.SetKey("W", true);
        _host.Frames(60);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Level1_frame() => _host.Runtime.Tick(1f / 60f);
}
