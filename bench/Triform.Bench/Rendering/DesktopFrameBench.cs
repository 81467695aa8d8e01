using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Raylib_cs;
using Triform.Engine;
using Triform.Engine.Desktop;

namespace Triform.Bench.Rendering;

/// <summary>
/// One whole frame in a 1280x720 window (a virtual screen is enough): simulation, 3D drawing and
/// the HUD, buffers swapped (each frame shown after the next one's tick, as in the game's window).
/// Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 60)]
public class DesktopFrameBench
{
    private Runtime _rt;
    private SceneRenderer _scene;
    private UiRenderer _ui;
    private LatePresent _late;
    private RenderSystem _rs;
    private UiSystem _uiSys;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        BenchWindow.Open();
        _rt = new Runtime().MakeCurrent();
        _rt.Scenes.Register("Busy", _ => BusySceneKit.Build());
        _rs = _rt.GetSystem<RenderSystem>();
        _rs.screenSize = new Vector2(1280, 720);
        _uiSys = UiSystem.Of(_rt);
        _scene = new SceneRenderer();
        _scene.Init();
        _ui = new UiRenderer();
        _ui.Init();
        _late = new LatePresent(_scene, _ui);
        _rt.Scenes.LoadNow("Busy");
        for (int i = 0; i < 30; i++) Frame();
        Console.WriteLine($"// draws per frame: {_scene.DrawCalls}, triangles: {_scene.Triangles}, static meshes: {_rs.StaticBatches.Count}, UI commands: {_uiSys.DrawList.Count}");
    }

    [Benchmark]
    public int Frame()
    {
        _rt.Tick(1f / 60f);
        // As the game's window does: the last frame shown after this tick, this one handed to the rasteriser.
        _late.Show();
        _late.Draw(_rs, _uiSys.DrawList, 1280, 720, _frame++);
        return _scene.DrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _late?.Show();
        _ui?.Dispose();
        _scene?.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>The same scene simulated without drawing: what the render model itself costs (visibility, particles, HUD layout).</summary>
[MemoryDiagnoser]
public class RenderModelBench
{
    private HeadlessHost _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(s => s.Register("Busy", _ => BusySceneKit.Build()));
        _host.Runtime.GetSystem<RenderSystem>().screenSize = new Vector2(1280, 720);
        _host.Start("Busy");
        _host.Frames(30);
    }

    [Benchmark]
    public int Frame()
    {
        _host.Runtime.Tick(1f / 60f);
        return _host.Runtime.Time.frameCount;
    }

    /// <summary>Just the visibility pass over the 1,400 renderers and one camera.</summary>
    [Benchmark]
    public void Visibility() => _host.Runtime.GetSystem<RenderSystem>().UpdateVisibility();
}
