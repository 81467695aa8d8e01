using System.Numerics;
using BenchmarkDotNet.Attributes;
using Triform.Engine;
using Triform.Engine.Desktop;

namespace Triform.Bench.Rendering;

/// <summary>
/// The CPU part of the round shadows in the busy scene, as the renderer does it each frame: choosing
/// the casters among the 1,000 moving objects, then asking for every renderer whether a shadow can
/// reach it. No window needed.
/// </summary>
[MemoryDiagnoser]
public class ShadowCasterBench
{
    private HeadlessHost _host;
    private RenderSystem _rs;
    private readonly ShadowCasters _casters = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(s => s.Register("Busy", _ => BusySceneKit.Build()));
        _rs = _host.Runtime.GetSystem<RenderSystem>();
        _rs.screenSize = new Vector2(1280, 720);
        _host.Start("Busy");
        _host.Frames(30);
        int reached = Choose();
        Console.WriteLine($"// casters: {_casters.Count}, renderers a shadow can reach: {reached} of {_rs.ActiveRenderers.Count}");
    }

    [Benchmark]
    public int Choose()
    {
        var cam = _rs.RenderCamera;
        _casters.Choose(_rs, cam.GetFrustum(), cam.transform.position, Light.SunDirection(_rs.Sun), true);
        int reached = 0;
        var list = _rs.ActiveRenderers;
        for (int i = 0; i < list.Count; i++) if (_casters.Touches(list[i].bounds)) reached++;
        return reached;
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
