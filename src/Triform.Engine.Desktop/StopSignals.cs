using System.Runtime.InteropServices;

namespace Triform.Engine.Desktop;

/// <summary>
/// Turns the ways a process is asked to end (Ctrl+C, SIGTERM, SIGHUP) into a request the frame loop
/// sees before its next frame, so the run ends through its clean path and the preferences are
/// written. A second request while the first is pending ends the process at once, as usual.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private static readonly (PosixSignal Signal, string Name)[] s_signals =
    {
        (PosixSignal.SIGINT, "Ctrl+C"), (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGHUP, "SIGHUP"),
    };

    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _requested;

    private StopSignals() { }

    public static StopSignals Listen(Action<string> stop)
    {
        var s = new StopSignals();
        foreach (var (signal, name) in s_signals)
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    if (Interlocked.Exchange(ref s._requested, 1) == 1) return; // asked twice: let it end the process
                    ctx.Cancel = true;
                    stop(name);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return s;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}

/// <summary>Checks that a file the run will write at its end can be written, before the run starts.</summary>
internal static class OutputFiles
{
    public static void CheckWritable(string path, string option)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new StartupException($"{option}: '{path}' is not a usable file path.");
        }
        if (Directory.Exists(full)) throw new StartupException($"{option}: '{path}' is a folder, not a file.");
        var dir = Path.GetDirectoryName(full) ?? ".";
        var probe = Path.Combine(dir, $".triform-write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"{option}: nothing can be written in '{dir}' ({e.Message})");
        }
    }
}
