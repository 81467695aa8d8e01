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
    internal DesktopOptions Options => _opt;
    internal ScriptedInput Script => _script;
    public Runtime Runtime => Host?.Runtime;
    /// <summary>Frame times of the drawn frames in milliseconds (simulation plus drawing), for measurements.</summary>
    public List<double> FrameTimes { get; } = new();
    /// <summary>Called after each frame's simulation and before drawing (benchmarks move things here).</summary>
    public Action<Runtime, int> AfterTick;
    public int LastDrawCalls { get; internal set; }
    /// <summary>Called once the runtime and the preferences exist, before the first scene loads (a run that starts a level sets its session up here; a <see cref="StartupException"/> stops the run).</summary>
    public Action<Runtime> BeforeFirstScene;
    /// <summary>
    /// When set, plays in place of the devices: called before each frame, it works the desktop
    /// controls itself (the bot), and the keyboard, mouse and gamepad are not read.
    /// </summary>
    public Action<Runtime, int> DriveDevices;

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
        PlayerOptions.Of(Runtime); // the player's options apply from the first frame
        var scene = _opt.Scene ?? _firstScene;
        using var signals = StopSignals.Listen(name => _stopReason = name);
        try
        {
            if (!Runtime.Scenes.IsRegistered(scene))
                throw new StartupException($"Unknown scene '{scene}'. Scenes: {string.Join(", ", Runtime.Scenes.Names)}");
            BeforeFirstScene?.Invoke(Runtime);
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
            PlayerOptions.Of(Runtime).Commit();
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
        var options = PlayerOptions.Of(Runtime);
        var kept = _opt.Interactive ? options.windowPlace : null;
        Raylib.InitWindow(kept?.Width ?? _opt.Width, kept?.Height ?? _opt.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            if (_opt.ScreenshotPath != null) throw new StartupException("--screenshot needs a window, and the window could not be opened.");
            if (!_opt.Headless && _opt.Frames == 0 && !(_script?.HasQuit ?? false))
                throw new StartupException("The window could not be opened and a headless run needs an end: give --frames N, or --headless to run until Ctrl+C.");
            Log.Warning("The window could not be opened: running headless.");
            return RunHeadless(scene);
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is a game key (back)
        if (kept is { } place) WindowPlace.Restore(place);
        using var frames = new WindowFrames(this);
        Runtime.GetSystem<RenderSystem>().screenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Runtime.Scenes.LoadNow(scene);
        int count = Host.Run(frames, ShouldStop);
        Console.WriteLine($"Ran {count} frames of '{Runtime.Scenes.ActiveSceneName}'.");
        return frames.ScreenshotFailed ? 1 : 0;
    }
}
