using System.Diagnostics;

namespace Triform.Engine.Desktop;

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
