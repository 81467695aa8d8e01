using System.Runtime.InteropServices;

namespace Triform.Engine.Desktop;

/// <summary>
/// Finds out whether a window can be opened. The window library crashes in native code when there
/// is no X server to talk to (no DISPLAY, a DISPLAY naming no server, a Wayland desktop without X),
/// so the server is asked first.
/// </summary>
public static class DisplayProbe
{
    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    /// <summary>True with no reason when a window can open; otherwise false and why not, for the terminal.</summary>
    public static (bool Ok, string Why) Check()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
            return (false, string.IsNullOrEmpty(wayland)
                ? "DISPLAY is not set"
                : $"the Wayland desktop '{wayland}' has no X server for the window: DISPLAY is not set");
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0) return (false, $"the display '{display}' does not answer");
            XCloseDisplay(d);
            return (true, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (false, "the X11 library (libX11.so.6) is not installed");
        }
    }
}
