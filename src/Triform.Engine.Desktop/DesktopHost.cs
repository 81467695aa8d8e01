using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>
/// Runs the game in a window: the headless host's frame loop with the devices read before each
/// frame, the drawing and the sound device after it, F11 fullscreen, F12 screenshots, automation
/// options and a clean quit that writes the preferences on every way the process is asked to end
/// (window close, Ctrl+C, SIGTERM, SIGHUP). Without a display it runs the same frames headless.
/// </summary>
public sealed class DesktopHost
{
    public const string Title = "Triform";

    private readonly DesktopOptions _opt;
    private readonly Action<SceneService> _register;
    private readonly string _firstScene;
    private ScriptedInput _script;
    private volatile string _stopReason;

    public HeadlessHost Host { get; private set; }
    public Runtime Runtime => Host?.Runtime;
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

    /// <summary>True when a window can be opened (an X server answers).</summary>
    public static bool DisplayAvailable() => DisplayProbe.Check().Ok;

    /// <summary>Runs the game; returns the process exit code. A run that cannot start says why in one line on standard error.</summary>
    public int Run(PreferenceStore prefs = null)
    {
        try { return RunChecked(prefs); }
        catch (StartupException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    private int RunChecked(PreferenceStore prefs)
    {
        // Everything that would stop the run is checked before the first frame.
        if (_opt.InputPath != null) _script = ScriptedInput.Load(_opt.InputPath);
        if (_opt.ScreenshotPath != null) OutputFiles.CheckWritable(_opt.ScreenshotPath, "--screenshot");
        if (_opt.AudioCapturePath != null) OutputFiles.CheckWritable(_opt.AudioCapturePath, "--capture-audio");
        var (window, noWindow) = _opt.Headless ? (false, "--headless was given") : DisplayProbe.Check();
        if (!window)
        {
            if (_opt.ScreenshotPath != null)
                throw new StartupException($"--screenshot needs a window, but {noWindow}: run the game under a display (for example xvfb-run -a).");
            if (!_opt.Headless && _opt.Frames == 0 && !(_script?.HasQuit ?? false))
                throw new StartupException($"There is no window ({noWindow}) and a headless run needs an end: give --frames N, or --headless to run until Ctrl+C, or start it under a display (xvfb-run -a).");
        }

        Host = HeadlessHost.OnClock(new SystemClock(), _register, prefs ?? OpenPreferences());
        Runtime.Log.Echo = true;
        Runtime.App.UrlOpener = UrlOpener.Open;
        Host.AfterTick = (rt, frame) => AfterTick?.Invoke(rt, frame);
        var scene = _opt.Scene ?? _firstScene;
        using var signals = StopSignals.Listen(name => _stopReason = name);
        try
        {
            if (!Runtime.Scenes.IsRegistered(scene))
                throw new StartupException($"Unknown scene '{scene}'. Scenes: {string.Join(", ", Runtime.Scenes.Names)}");
            if (_opt.AudioCapturePath != null)
            {
                try { Host.CaptureAudio(_opt.AudioCapturePath, keepSamples: false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new StartupException($"--capture-audio cannot write '{_opt.AudioCapturePath}': {e.Message}");
                }
            }
            if (window) return RunWindow(scene);
            if (_opt.Headless) Log.Info("Running headless.");
            else Log.Warning($"No window ({noWindow}): running headless.");
            return RunHeadless(scene);
        }
        finally
        {
            if (_stopReason != null) Console.Error.WriteLine($"Stopped by {_stopReason}: the preferences are saved.");
            Runtime.Prefs.Save();
            Host.Dispose();
        }
    }

    /// <summary>The preference file, or a store kept in memory (with a warning) when there is no folder to keep it in.</summary>
    private static PreferenceStore OpenPreferences()
    {
        var path = FilePreferenceStore.DefaultPath();
        if (Path.IsPathRooted(path)) return new FilePreferenceStore(path);
        Console.Error.WriteLine("Warning: there is no home folder (HOME and XDG_DATA_HOME are not set): progress is not kept after the game ends.");
        return new MemoryPreferenceStore();
    }

    private bool ShouldStop(int frame)
        => _stopReason != null || Runtime.App.quitRequested || (_script?.QuitRequested ?? false) || (_opt.Frames > 0 && frame >= _opt.Frames);

    private int RunHeadless(string scene)
    {
        Runtime.GetSystem<RenderSystem>().screenSize = new Vector2(_opt.Width, _opt.Height);
        Runtime.Scenes.LoadNow(scene);
        // A run that only ends by a signal or a script keeps real time; a counted one runs as fast as it can.
        bool paced = _opt.Frames == 0 && _opt.FixedDelta == null;
        int frames = Host.Run(new HeadlessFrames(this, paced), ShouldStop);
        Console.WriteLine($"Ran {frames} frames of '{Runtime.Scenes.ActiveSceneName}' headless.");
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
            if (_opt.ScreenshotPath != null) throw new StartupException("--screenshot needs a window, and the window could not be opened.");
            if (!_opt.Headless && _opt.Frames == 0 && !(_script?.HasQuit ?? false))
                throw new StartupException("The window could not be opened and a headless run needs an end: give --frames N, or --headless to run until Ctrl+C.");
            Log.Warning("The window could not be opened: running headless.");
            return RunHeadless(scene);
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is a game key (back)
        using var frames = new WindowFrames(this);
        Runtime.GetSystem<RenderSystem>().screenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Runtime.Scenes.LoadNow(scene);
        int count = Host.Run(frames, ShouldStop);
        Console.WriteLine($"Ran {count} frames of '{Runtime.Scenes.ActiveSceneName}'.");
        return frames.ScreenshotFailed ? 1 : 0;
    }

    /// <summary>Frames with no window: the script's events before each, at a fixed delta or the real time.</summary>
    private sealed class HeadlessFrames : IFrameSource
    {
        private readonly DesktopHost _d;
        private readonly bool _paced;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _due;

        public HeadlessFrames(DesktopHost d, bool paced) { _d = d; _paced = paced; }

        public bool BeforeFrame(int frame, out float delta)
        {
            delta = _d._opt.FixedDelta ?? 1f / 60f;
            if (_paced)
            {
                _due += delta;
                double wait = _due - _clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            _d._script?.Apply(frame, _d.Runtime.Input, UiSystem.Of(_d.Runtime).Desktop);
            return true;
        }

        public void AfterFrame(int frame, bool last) { }
    }

    /// <summary>Frames in the window: devices and window keys before each, drawing after it.</summary>
    private sealed class WindowFrames : IFrameSource, IDisposable
    {
        private readonly DesktopHost _d;
        private readonly SceneRenderer _scene3d = new();
        private readonly UiRenderer _ui = new();
        private readonly AudioOutput _audio = new();
        private readonly RenderSystem _rs;
        private readonly UiSystem _uiSys;
        private readonly Stopwatch _sw = new();
        private int _appliedFps = int.MinValue;
        private double _nextWake;

        public bool ScreenshotFailed { get; private set; }

        public WindowFrames(DesktopHost d)
        {
            _d = d;
            _rs = d.Runtime.GetSystem<RenderSystem>();
            _uiSys = UiSystem.Of(d.Runtime);
            _scene3d.Init();
            _ui.Init();
            _audio.Init();
            if (_audio.Ready) d.Host.AddAudioSink(_audio);
        }

        public bool BeforeFrame(int frame, out float delta)
        {
            delta = 0;
            if (Raylib.WindowShouldClose()) return false;
            _sw.Restart();
            var app = _d.Runtime.App;
            if (app.targetFrameRate != _appliedFps)
            {
                _appliedFps = app.targetFrameRate;
                // Automated runs with a fixed delta go as fast as they can.
                Raylib.SetTargetFPS(_d._opt.FixedDelta.HasValue ? 0 : _appliedFps > 0 ? _appliedFps : 60);
            }
            KeepAwake(app);
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            int h = Raylib.GetScreenHeight();
            _rs.screenSize = new Vector2(Raylib.GetScreenWidth(), h);
            _d._script?.Apply(frame, _d.Runtime.Input, _uiSys.Desktop);
            // A script that plays the keys stands in for the devices (an unfocused virtual screen would release them).
            if (_d._script is not { DrivesDevices: true }) DesktopInput.Report(_uiSys.Desktop, h);
            delta = _d._opt.FixedDelta ?? (frame == 0 ? 1f / 60f : Raylib.GetFrameTime());
            return true;
        }

        public void AfterFrame(int frame, bool last)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.BeginDrawing();
            _scene3d.Draw(_rs, w, h, frame);
            _ui.Draw(_uiSys.DrawList, h);
            _d.LastDrawCalls = _scene3d.DrawCalls;
            if (Raylib.IsKeyPressed(KeyboardKey.F12)) Screenshot(ScreenshotName());
            if (last && _d._opt.ScreenshotPath != null) ScreenshotFailed = !Screenshot(_d._opt.ScreenshotPath);
            Raylib.EndDrawing();
            _d.FrameTimes.Add(_sw.Elapsed.TotalMilliseconds);
        }

        /// <summary>While the game asks the screen to stay awake, nudge the desktop's screen saver now and then.</summary>
        private void KeepAwake(AppState app)
        {
            if (!app.neverSleep) return;
            double now = Raylib.GetTime();
            if (now < _nextWake) return;
            _nextWake = now + 30;
            UrlOpener.TryRun("xdg-screensaver", "reset");
        }

        public void Dispose()
        {
            _audio.Dispose();
            _ui.Dispose();
            _scene3d.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static string ScreenshotName()
    {
        var dir = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) dir = Environment.CurrentDirectory;
        return Path.Combine(dir, $"triform-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    /// <summary>Writes the picture drawn so far this frame (before the buffers swap) as a PNG; false (and one error line) when it cannot be written.</summary>
    private static bool Screenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot could not be written to {full}: {e.Message}");
            return false;
        }
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) Console.WriteLine($"Screenshot: {full}");
        else Log.Error($"The screenshot could not be written to {full}.");
        return ok;
    }
}

/// <summary>Opens web addresses in the system browser.</summary>
public static class UrlOpener
{
    /// <summary>The arguments given to the opener for an address: the address alone, or nothing when it is not http or https.</summary>
    public static string[] Arguments(string url) => AppState.IsWebAddress(url) ? new[] { url.Trim() } : null;

    public static void Open(string url)
    {
        var args = Arguments(url);
        if (args == null) { Log.Warning($"Refused to open '{url}': only http and https addresses are opened."); return; }
        if (!TryRun("xdg-open", args[0])) Log.Warning($"Could not open '{url}': xdg-open is not available.");
    }

    /// <summary>Starts a program with one argument, with no shell between (the argument is never interpreted).</summary>
    internal static bool TryRun(string program, string argument)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false };
            psi.ArgumentList.Add(argument);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
