/*
 * Starts an Xvfb server on a free display number and can ask a window on it to close. Start tries
 * numbers until a server answers and hands the running screen to the caller, who points a program
 * at Name and must call Dispose to end the server. CloseWindow opens its own connection, looks the
 * window up by title and sends the message by hand through Xlib. The structure offsets and the
 * long mask fit 64-bit Linux.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Triform.Engine.Tests.Desktop;

/// <summary>A private X server, and the window manager's part of closing a window: the delete request.</summary>
internal sealed class VirtualScreen : IDisposable
{
    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint d);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint d);
    /// <summary>
    /// Xlib allocates the children list, and the name in XFetchName; the caller has to give both
    /// back with XFree.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern int XQueryTree(nint d, nint w, out nint root, out nint parent, out nint children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFetchName(nint d, nint w, out nint name);
    [DllImport("libX11.so.6")] private static extern int XFree(nint p);
    [DllImport("libX11.so.6")] private static extern nint XInternAtom(nint d, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(nint d, nint w, bool propagate, long mask, byte[] ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(nint d);

    private Process _server;
    public string Name { get; private set; }

    public static VirtualScreen Start()
    {
        // The first number depends on the process id, so test processes running side by side tend
        // to begin at different ones: id 12345 gives 600 + 45 = 645. A number that is held also
        // uses up one of the 20 tries.
        for (int n = 600 + Environment.ProcessId % 300, tries = 0; tries < 20; n++, tries++)
        {
            if (Held($"/tmp/.X{n}-lock")) continue;
            var s = new VirtualScreen { Name = $":{n}" };
            s._server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{n} -screen 0 1280x720x24 -nolisten tcp") { RedirectStandardError = true, RedirectStandardOutput = true });
            // Waits up to about 5 seconds (100 times 50 ms) for the server to accept a connection,
            // and gives up early if it exits, for instance because another server took the number
            // first.
            for (int i = 0; i < 100 && !s._server!.HasExited; i++)
            {
                var d = XOpenDisplay(s.Name);
                if (d != 0) { XCloseDisplay(d); return s; }
                Thread.Sleep(50);
            }
            // Ends a server that never answered before the next number is tried.
            s.Dispose();
        }
        throw new InvalidOperationException("no virtual screen could be started");
    }

    // A display's lock names the server holding it; one left by a server that was killed holds
    // nothing (the new server clears it), and a machine that ran many leaves many.
    private static bool Held(string lockFile)
    {
        string text;
        try { text = File.ReadAllText(lockFile).Trim(); }
        catch (FileNotFoundException) { return false; }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
        // A lock that can't be read as a process id counts as held: skipping a free number costs
        // one try, while taking a used one would clash.
        if (!int.TryParse(text, out int pid) || pid <= 0) return true;
        return Directory.Exists($"/proc/{pid}");
    }

    /// <summary>Sends the window with this title the delete request a window manager sends when its close button is pressed.</summary>
    public bool CloseWindow(string title)
    {
        var d = XOpenDisplay(Name);
        try
        {
            // The window may not exist or have its title yet, so the search repeats for about 5
            // seconds; continue still runs the Sleep in the loop header.
            for (int tries = 0; tries < 100; tries++, Thread.Sleep(50))
            {
                // Looks only at direct children of the root, where top-level windows sit as long
                // as no window manager wraps them in frames.
                XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var list, out var count);
                nint found = 0;
                for (int i = 0; i < count && found == 0; i++)
                {
                    var w = Marshal.ReadIntPtr(list, i * IntPtr.Size);
                    if (XFetchName(d, w, out var name) != 0 && name != 0)
                    {
                        if (Marshal.PtrToStringUTF8(name) == title) found = w;
                        XFree(name);
                    }
                }
                if (list != 0) XFree(list);
                if (found == 0) continue;
                // XClientMessageEvent: type, serial, send_event, display, window, message_type, format, data.l[0..4]
                var ev = new byte[192];
                BitConverter.TryWriteBytes(ev.AsSpan(0), 33); // ClientMessage
                BitConverter.TryWriteBytes(ev.AsSpan(32), (long)found);
                BitConverter.TryWriteBytes(ev.AsSpan(40), (long)XInternAtom(d, "WM_PROTOCOLS", false));
                // Format 32 tells X that the data is a list of longs; the first, at offset 56,
                // names the protocol being asked for.
                BitConverter.TryWriteBytes(ev.AsSpan(48), 32);
                BitConverter.TryWriteBytes(ev.AsSpan(56), (long)XInternAtom(d, "WM_DELETE_WINDOW", false));
                // With an event mask of 0, X delivers the event to the client that created the
                // window.
                XSendEvent(d, found, false, 0, ev);
                XFlush(d);
                // True means the request was sent, not that the window has closed.
                return true;
            }
            return false;
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>
    /// Kill gives the server no chance to remove its lock file, which is why Held checks that the
    /// process named there still runs.
    /// </summary>
    public void Dispose()
    {
        if (_server is { HasExited: false }) { _server.Kill(); _server.WaitForExit(5000); }
        _server?.Dispose();
    }
}
