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
/// xvfb-run. As in the game's window, a frame is shown after the next frame's tick (<see cref="LatePresent"/>)
/// and the world's size follows the frame times (<see cref="WorldResolution"/>), or, for comparison, stays full size.
/// Setup and cleanup check the moment is still busy; cleanup prints where a frame's time goes
/// (simulation, 3D draws, HUD, swap) over 120 frames timed by stopwatch, at the size the world
/// settled on and at full size (with the world smaller, "3D draws" includes waiting for its picture),
/// and frames swapped straight after their draws against frames shown late, in turns.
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

    /// <summary>Whether a frame is shown after the next frame's tick (the rasteriser finishing it meanwhile), as in the game's window, or swapped straight after its draws.</summary>
    private bool _presentLate = true;

    private LatePresent _late;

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
        _late = new LatePresent(_scene, _ui);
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
        _late.Show();
        _late.Draw(_rs, _uiSys.DrawList, 1280, 720, _frame++);
        if (!_presentLate) _late.Show();
        // As in the game's window: the world's size follows the frame times (unthrottled here, so the whole frame is work).
        _scene.Resolution.Measured(_clock.Elapsed.TotalMilliseconds);
        return _scene.DrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            _late.Show();
            CompareShowingLate();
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

    /// <summary>
    /// Three ways in turns of 100 frames in this one process (the machine's load moves too much between
    /// runs to compare them): swapped straight after the draws; shown after the next tick with a
    /// smaller world stretched straight after its draws; and shown after the next tick with the
    /// stretch waiting until then too (the game's way; the same as the second at full size).
    /// </summary>
    private void CompareShowingLate()
    {
        const int ways = 3, turns = 5 * ways, frames = 100, settle = 10;
        var times = new[] { new List<double>(), new List<double>(), new List<double>() };
        float from = _scene.Resolution.Scale;
        var sw = new Stopwatch();
        for (int turn = 0; turn < turns; turn++)
        {
            int way = turn % ways;
            _presentLate = way > 0;
            _late.StretchAtOnce = way < 2;
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                Frame();
                if (i >= settle) times[way].Add(sw.Elapsed.TotalMilliseconds);
            }
            _late.Show();
        }
        _presentLate = true;
        _late.StretchAtOnce = false;
        foreach (var t in times) t.Sort();
        string Q(int way) => $"{times[way][times[way].Count / 2]:F2} ms (quartiles {times[way][times[way].Count / 4]:F2}, {times[way][times[way].Count * 3 / 4]:F2})";
        Console.WriteLine($"// in turns, world at {from:P0} → {_scene.Resolution.Scale:P0}, medians: swapped at once {Q(0)}; shown after the next tick, stretched at once {Q(1)}; shown and stretched after the next tick {Q(2)}");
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
            // Shown late, the swap is the last frame's, after this tick: what the rasteriser had left of it.
            sw.Restart();
            _late.Show();
            swap[i] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            _late.DrawWorld(_rs, 1280, 720, _frame++);
            draw[i] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            _late.DrawHud(_uiSys.DrawList, 720);
            hud[i] = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            _late.Hand();
            if (!_presentLate) _late.Show();
            swap[i] += sw.Elapsed.TotalMilliseconds;
        }
        _late.Show();
        static double Median(double[] a) { var c = (double[])a.Clone(); Array.Sort(c); return c[c.Length / 2]; }
        string shown = _presentLate ? "hand-over, then showing the last frame after the tick (a smaller world stretched, the swap)" : "hand-over, stretch and swap";
        Console.WriteLine($"// {label}, median per frame: simulation {Median(sim):F2} ms, 3D draws {Median(draw):F2} ms, HUD {Median(hud):F2} ms, {shown} {Median(swap):F2} ms; {_scene.DrawCalls} draws, {_scene.Triangles} triangles");

        // The swap is where the rasteriser finishes both layers: each one alone says which fills it.
        double SwapWith(bool world, bool overlay)
        {
            for (int i = 0; i < n; i++)
            {
                _host.Runtime.Tick(1f / 60f);
                if (world) _late.DrawWorld(_rs, 1280, 720, _frame++);
                else { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); }
                if (overlay) _late.DrawHud(_uiSys.DrawList, 720);
                sw.Restart();
                _late.Hand();
                _late.Show();
                swap[i] = sw.Elapsed.TotalMilliseconds;
            }
            return Median(swap);
        }
        Console.WriteLine($"// swap, median: the 3D world alone {SwapWith(true, false):F2} ms, the HUD alone {SwapWith(false, true):F2} ms");
    }
}
