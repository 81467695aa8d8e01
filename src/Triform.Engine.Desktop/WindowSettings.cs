using System.Numerics;
using Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>Puts the window back where the last run left it, if that place is still on a monitor.</summary>
internal static class WindowPlace
{
    public static void Restore((int X, int Y, int Width, int Height) place)
    {
        // A monitor unplugged since then: the window stays where the desktop put it.
        if (OnSomeMonitor(place.X, place.Y, place.Width)) Raylib.SetWindowPosition(place.X, place.Y);
    }

    private static bool OnSomeMonitor(int x, int y, int width)
    {
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var m = Raylib.GetMonitorPosition(i);
            int mw = Raylib.GetMonitorWidth(i), mh = Raylib.GetMonitorHeight(i);
            // The title bar (the top 40 pixels, a part at least 100 wide) must be reachable.
            if (y >= m.Y && y < m.Y + mh - 40 && x + width > m.X + 100 && x < m.X + mw - 100) return true;
        }
        return false;
    }

    public static (int, int, int, int) Current()
    {
        var p = Raylib.GetWindowPosition();
        return ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}

/// <summary>
/// The player's window options applied to the window as they change: full screen (also F11), the
/// frame-rate cap, vertical sync; the frame-time read-out gets the measured work of each frame.
/// An interactive run also keeps the window's windowed place for the next run.
/// </summary>
internal sealed class WindowSettings
{
    private readonly DesktopOptions _opt;
    private readonly PlayerOptions _options;
    private bool _full, _vSync;
    private int _fps = int.MinValue;
    private (int, int, int, int)? _place;

    public WindowSettings(DesktopOptions opt, PlayerOptions options)
    {
        _opt = opt;
        _options = options;
        // An automated run keeps the window it was asked for: the kept full screen is not taken.
        _full = opt.Interactive ? false : options.fullScreen;
    }

    /// <summary>Before each frame.</summary>
    public void Apply()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) _options.fullScreen = !_options.fullScreen;
        if (!_full && _opt.Interactive) _place = WindowPlace.Current();
        if (_options.fullScreen != _full)
        {
            _full = _options.fullScreen;
            Raylib.ToggleBorderlessWindowed();
        }
        if (_options.vSync != _vSync)
        {
            _vSync = _options.vSync;
            if (_vSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        int fps = _opt.FixedDelta.HasValue ? 0 : _options.frameRateCap; // automated runs with a fixed delta go as fast as they can
        if (fps != _fps)
        {
            _fps = fps;
            Raylib.SetTargetFPS(fps);
        }
    }

    /// <summary>After each frame, with the milliseconds it took to simulate and draw.</summary>
    public void Measured(double ms) => _options.ReportWorkTime(ms);

    /// <summary>As the window closes.</summary>
    public void Keep()
    {
        if (_opt.Interactive && _place is { } p) _options.windowPlace = p;
    }
}
