using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>
/// Runs the game in a window: the frame loop, drawing, sound, devices, F11 fullscreen, F12
/// screenshots, automation options and a clean quit that writes the preferences. Without a
/// display it runs the same frames headless.
/// </summary>
public sealed class DesktopHost
{
    public const string Title = "Triform";

    private readonly DesktopOptions _opt;
    private readonly Action<SceneService> _register;
    private readonly string _firstScene;
    private ScriptedInput _script;
    private volatile bool _interrupted;
    private double _nextWake;

    public Runtime Runtime { get; private set; }
    /// <summary>Frame times of the drawn frames in milliseconds (simulation plus drawing), for measurements.</summary>
    public List<double> FrameTimes { get; } = new();
    /// <summary>Called after each frame's simulation and before drawing (benchmarks move things here).</summary>
    public Action<Runtime, int> AfterTick;
    public int LastDrawCalls { get; private set; }

    public DesktopHost(DesktopOptions options, Action<SceneService> registerScenes, string firstScene)
    {
        _opt = options;
        _register = registerScenes;
        _firstScene = firstScene;
    }

    /// <summary>True when a window can be opened: opening one without a display crashes in native code.</summary>
    public static bool DisplayAvailable()
        => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public int Run(PreferenceStore prefs = null)
    {
        if (_opt.InputPath != null) _script = ScriptedInput.Load(_opt.InputPath);
        prefs ??= new FilePreferenceStore(FilePreferenceStore.DefaultPath());
        Runtime = new Runtime(prefs, new SystemClock()).MakeCurrent();
        Runtime.App.UrlOpener = UrlOpener.Open;
        _register(Runtime.Scenes);
        var scene = _opt.Scene ?? _firstScene;
        if (!Runtime.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"Unknown scene '{scene}'. Scenes: {string.Join(", ", Runtime.Scenes.Names)}");
            return 2;
        }
        Console.CancelKeyPress += OnCancel;
        try
        {
            bool window = !_opt.Headless && DisplayAvailable();
            if (!window && !_opt.Headless) Log.Warning("No display: running headless.");
            return window ? RunWindow(scene) : RunHeadless(scene);
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
            Runtime.Prefs.Save();
            Runtime.Shutdown();
        }
    }

    private void OnCancel(object sender, ConsoleCancelEventArgs e) { e.Cancel = true; _interrupted = true; }

    private bool ShouldStop(int frame)
        => _interrupted || Runtime.App.quitRequested || (_script?.QuitRequested ?? false) || (_opt.Frames > 0 && frame >= _opt.Frames);

    private int RunHeadless(string scene)
    {
        if (_opt.ScreenshotPath != null) Log.Warning("No window: no screenshot is taken.");
        var rs = Runtime.GetSystem<RenderSystem>();
        rs.screenSize = new Vector2(_opt.Width, _opt.Height);
        Runtime.Scenes.LoadNow(scene);
        float dt = _opt.FixedDelta ?? 1f / 60f;
        int frame = 0;
        var sw = new Stopwatch();
        while (!ShouldStop(frame))
        {
            _script?.Apply(frame, Runtime.Input, UiSystem.Of(Runtime).Desktop);
            Runtime.Tick(dt);
            AfterTick?.Invoke(Runtime, frame);
            frame++;
            if (_opt.Frames == 0 && _opt.FixedDelta == null) Thread.Sleep(16);
        }
        Console.WriteLine($"Ran {frame} frames of '{Runtime.Scenes.ActiveSceneName}' headless.");
        return 0;
    }

    private int RunWindow(string scene)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (_opt.HiddenWindow) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_opt.Width, _opt.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened: running headless.");
            return RunHeadless(scene);
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is a game key (back)
        var scene3d = new SceneRenderer();
        var ui = new UiRenderer();
        var audio = new AudioOutput();
        int frame = 0;
        try
        {
            scene3d.Init();
            ui.Init();
            audio.Init();
            var rs = Runtime.GetSystem<RenderSystem>();
            var uiSys = UiSystem.Of(Runtime);
            var audioSys = Runtime.GetSystem<AudioSystem>();
            rs.screenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Runtime.Scenes.LoadNow(scene);
            int appliedFps = int.MinValue;
            var sw = new Stopwatch();
            while (!ShouldStop(frame) && !Raylib.WindowShouldClose())
            {
                sw.Restart();
                if (Runtime.App.targetFrameRate != appliedFps)
                {
                    appliedFps = Runtime.App.targetFrameRate;
                    // Automated runs with a fixed delta go as fast as they can.
                    Raylib.SetTargetFPS(_opt.FixedDelta.HasValue ? 0 : appliedFps > 0 ? appliedFps : 60);
                }
                KeepAwake();
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                rs.screenSize = new Vector2(w, h);
                _script?.Apply(frame, Runtime.Input, uiSys.Desktop);
                // A script that plays the keys stands in for the devices (an unfocused virtual screen would release them).
                if (_script is not { DrivesDevices: true }) DesktopInput.Report(uiSys.Desktop, h);
                float dt = _opt.FixedDelta ?? (frame == 0 ? 1f / 60f : Raylib.GetFrameTime());
                Runtime.Tick(dt);
                AfterTick?.Invoke(Runtime, frame);
                audio.Update(audioSys);

                Raylib.BeginDrawing();
                scene3d.Draw(rs, w, h, frame);
                ui.Draw(uiSys.DrawList, h);
                LastDrawCalls = scene3d.DrawCalls;
                frame++;
                bool last = ShouldStop(frame);
                if (Raylib.IsKeyPressed(KeyboardKey.F12)) Screenshot(ScreenshotName());
                if (last && _opt.ScreenshotPath != null) Screenshot(_opt.ScreenshotPath);
                Raylib.EndDrawing();
                FrameTimes.Add(sw.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"Ran {frame} frames of '{Runtime.Scenes.ActiveSceneName}'.");
            return 0;
        }
        finally
        {
            audio.Dispose();
            ui.Dispose();
            scene3d.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static string ScreenshotName()
    {
        var dir = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) dir = Environment.CurrentDirectory;
        return Path.Combine(dir, $"triform-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    /// <summary>Writes the picture drawn so far this frame (before the buffers swap) as a PNG.</summary>
    private static void Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) Console.WriteLine($"Screenshot: {full}");
        else Log.Error($"The screenshot could not be written to {full}.");
    }

    /// <summary>While the game asks the screen to stay awake, nudge the desktop's screen saver now and then.</summary>
    private void KeepAwake()
    {
        if (!Runtime.App.neverSleep) return;
        double now = Raylib.GetTime();
        if (now < _nextWake) return;
        _nextWake = now + 30;
        UrlOpener.TryRun("xdg-screensaver", "reset");
    }
}
