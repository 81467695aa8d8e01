using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Raylib_cs;
using Triform.Bench.Gameplay;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Engine.Desktop;
using Triform.Game;

namespace Triform.Bench.Rendering;

/// <summary>
/// The busy moment of the hardest level (<see cref="BusyMoment"/>) drawn in a 1280x720 window: the
/// frame simulated, the 3D world and the HUD drawn, buffers swapped. Needs a display: run under
/// xvfb-run. As in the game's window, the world's size follows the frame times (<see cref="WorldResolution"/>),
/// or, for comparison, stays full size.
/// Setup and cleanup check the moment is still busy; cleanup prints where a frame's time goes
/// (simulation, 3D draws, HUD, swap) over 120 frames timed by stopwatch, at the size the world
/// settled on and at full size (with the world smaller, "3D draws" includes waiting for its picture).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 60)]
public class BusyMomentDrawnBench
{
    private HeadlessHost _host;
    private BusyMoment _moment;
    private SceneRenderer _scene;
    private UiRenderer _ui;
    private RenderSystem _rs;
    private UiSystem _uiSys;
    private int _frame;
    private readonly Stopwatch _clock = new();

    /// <summary>Whether the world's size follows the frame times, as in the game's window, or stays full size.</summary>
    [Params(true, false)]
    public bool AdaptiveWorld { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        BenchWindow.Open();
        _host = new HeadlessHost(ContentRegistry.RegisterAll);
        _host.Input.screenSize = new Vector2(1280, 720);
        _rs = _host.Runtime.GetSystem<RenderSystem>();
        _rs.screenSize = new Vector2(1280, 720);
        _uiSys = UiSystem.Of(_host.Runtime);
        _scene = new SceneRenderer();
        _scene.Init();
        _scene.Resolution.Enabled = AdaptiveWorld;
        _ui = new UiRenderer();
        _ui.Init();
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = BusyMoment.Level;
        _host.Start(GameplayScenes.Nova).Frames(30);
        _moment = BusyMoment.Build(n => { for (int i = 0; i < n; i++) Frame(); });
        // Ten seconds for the crowd to come round the robot (the check wants most of it hunting).
        for (int i = 0; i < 600; i++) Frame();
        _moment.Check("after warm-up");
        Console.WriteLine($"// draws per frame: {_scene.DrawCalls}, triangles: {_scene.Triangles}, UI commands: {_uiSys.DrawList.Count}; world drawn at {_scene.Resolution.Scale:P0} of the window");
        _moment.Mark();
    }

    [Benchmark(Description = "Busy moment of level 6, drawn frame")]
    public int Frame()
    {
        _clock.Restart();
        _host.Runtime.Tick(1f / 60f);
        Raylib.BeginDrawing();
        _scene.Draw(_rs, 1280, 720, _frame++);
        _ui.Draw(_uiSys.DrawList, 720);
        Raylib.EndDrawing();
        // As in the game's window: the world's size follows the frame times (unthrottled here, so the whole frame is work).
        _scene.Resolution.Measured(_clock.Elapsed.TotalMilliseconds);
        return _scene.DrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            _moment.Check("after the runs");
            if (AdaptiveWorld)
            {
                PrintWhereTheTimeGoes($"world at {_scene.Resolution.Scale:P0} (median of the last window judged {_scene.Resolution.LastMedian:F1} ms)");
                // And the same frames with the world full size, for comparison.
                _scene.Resolution.Enabled = false;
            }
            PrintWhereTheTimeGoes("world at full size");
        }
        finally
        {
            _ui?.Dispose();
            _scene?.Dispose();
            _host?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>A frame's parts by stopwatch, median of 120 frames each.</summary>
    private void PrintWhereTheTimeGoes(string label)
    {
        const int n = 120;
        var sim = new double[n]; var draw = new double[n]; var hud = new double[n]; var swap = new double[n];
        var sw = new Stopwatch();
        for (int i = 0; i < n; i++)
        {
            sw.Restart();
            _host.Runtime.Tick(1f / 60f);
            sim[i] = sw.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            sw.Restart();
            _scene.Draw(_rs, 1280, 720, _frame++);
            draw[i] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            _ui.Draw(_uiSys.DrawList, 720);
            hud[i] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            Raylib.EndDrawing();
            swap[i] = sw.Elapsed.TotalMilliseconds;
        }
        static double Median(double[] a) { var c = (double[])a.Clone(); Array.Sort(c); return c[c.Length / 2]; }
        Console.WriteLine($"// {label}, median per frame: simulation {Median(sim):F2} ms, 3D draws {Median(draw):F2} ms, HUD {Median(hud):F2} ms, swap {Median(swap):F2} ms; {_scene.DrawCalls} draws, {_scene.Triangles} triangles");

        // The swap is where the rasteriser finishes both layers: each one alone says which fills it.
        double SwapWith(bool world, bool overlay)
        {
            for (int i = 0; i < n; i++)
            {
                _host.Runtime.Tick(1f / 60f);
                Raylib.BeginDrawing();
                if (world) _scene.Draw(_rs, 1280, 720, _frame++);
                else Raylib.ClearBackground(Raylib_cs.Color.Black);
                if (overlay) _ui.Draw(_uiSys.DrawList, 720);
                sw.Restart();
                Raylib.EndDrawing();
                swap[i] = sw.Elapsed.TotalMilliseconds;
            }
            return Median(swap);
        }
        Console.WriteLine($"// swap, median: the 3D world alone {SwapWith(true, false):F2} ms, the HUD alone {SwapWith(false, true):F2} ms");
    }
}
