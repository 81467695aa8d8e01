using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>Frames with no window: the script's events before each, at a fixed delta or the real time.</summary>
internal sealed class HeadlessFrames : IFrameSource
{
    private readonly DesktopHost _d;
    private readonly bool _paced;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _due;

    public HeadlessFrames(DesktopHost d, bool paced) { _d = d; _paced = paced; }

    public bool BeforeFrame(int frame, out float delta)
    {
        delta = _d.Options.FixedDelta ?? 1f / 60f;
        if (_paced)
        {
            _due += delta;
            double wait = _due - _clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        _d.Script?.Apply(frame, _d.Runtime.Input, UiSystem.Of(_d.Runtime).Desktop);
        _d.DriveDevices?.Invoke(_d.Runtime, frame);
        return true;
    }

    public void AfterFrame(int frame, bool last) { }
}

/// <summary>
/// Frames in the window: devices and window keys before each, drawing after it. A frame is shown
/// after the next one's tick (see <see cref="LatePresent"/>), so the picture is one frame behind.
/// </summary>
internal sealed class WindowFrames : IFrameSource, IDisposable
{
    private readonly DesktopHost _d;
    private readonly SceneRenderer _scene3d = new();
    private readonly UiRenderer _ui = new();
    private readonly AudioOutput _audio = new();
    private readonly RenderSystem _rs;
    private readonly UiSystem _uiSys;
    private readonly Stopwatch _sw = Stopwatch.StartNew();
    private readonly LatePresent _late;
    private readonly WindowSettings _window;
    private double _nextWake;

    public bool ScreenshotFailed { get; private set; }

    public WindowFrames(DesktopHost d)
    {
        _d = d;
        _rs = d.Runtime.GetSystem<RenderSystem>();
        _uiSys = UiSystem.Of(d.Runtime);
        _window = new WindowSettings(d.Options, PlayerOptions.Of(d.Runtime));
        _late = new LatePresent(_scene3d, _ui);
        _scene3d.Init();
        // A run with a fixed time step is automated (tests, screenshots): its picture stays full size.
        _scene3d.Resolution.Enabled = d.Options.FixedDelta == null;
        _ui.Init();
        _audio.Init();
        if (_audio.Ready) d.Host.AddAudioSink(_audio);
    }

    public bool BeforeFrame(int frame, out float delta)
    {
        delta = 0;
        if (Raylib.WindowShouldClose()) return false;
        KeepAwake(_d.Runtime.App);
        _window.Apply();
        int h = Raylib.GetScreenHeight();
        _rs.screenSize = new Vector2(Raylib.GetScreenWidth(), h);
        _d.Script?.Apply(frame, _d.Runtime.Input, _uiSys.Desktop);
        // A script that plays the keys stands in for the devices (an unfocused virtual screen would release them).
        if (_d.DriveDevices != null) _d.DriveDevices(_d.Runtime, frame);
        else if (_d.Script is not { DrivesDevices: true }) DesktopInput.Report(_uiSys.Desktop, h);
        delta = _d.Options.FixedDelta ?? (frame == 0 ? 1f / 60f : Raylib.GetFrameTime());
        return true;
    }

    public void AfterFrame(int frame, bool last)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // The last frame's picture, which the rasteriser finished while this frame was simulated.
        ShowLast(false);
        _late.Draw(_rs, _uiSys.DrawList, w, h, frame);
        _d.LastDrawCalls = _scene3d.DrawCalls;
        if (last) ShowLast(true);
    }

    /// <summary>
    /// Shows the picture waiting (screenshots are taken of it), after taking the work since the last
    /// one was shown: one frame's draws, the next frame's devices and tick, and (when the world's size
    /// follows it) what the rasteriser still had to do; not the wait for the frame-rate cap, which is
    /// in the swap.
    /// </summary>
    private void ShowLast(bool last)
    {
        if (!_late.Pending) return;
        _late.Complete();
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) Screenshot(ScreenshotName());
        if (last && _d.Options.ScreenshotPath != null) ScreenshotFailed = !Screenshot(_d.Options.ScreenshotPath);
        if (_scene3d.Resolution.Enabled) GpuQueue.Finish();
        double ms = _sw.Elapsed.TotalMilliseconds;
        _window.Measured(ms);
        _scene3d.Resolution.Measured(ms);
        _d.FrameTimes.Add(ms);
        _late.Show();
        _sw.Restart();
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
        _window.Keep();
        _audio.Dispose();
        _ui.Dispose();
        _scene3d.Dispose();
        Raylib.CloseWindow();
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
