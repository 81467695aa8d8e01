using System.Diagnostics;
using System.Text;

namespace Triform.Engine;

/// <summary>
/// Opens web addresses in the system browser. Only http and https addresses with a host are
/// opened, in their escaped form (no spaces, quotes or control characters left), handed to the
/// opener as its one argument with no shell between, so nothing in an address is ever run.
/// </summary>
public static class UrlOpener
{
    /// <summary>Longer addresses are refused: no link of the game comes near, and browsers cut them anyway.</summary>
    public const int MaxLength = 2048;

    /// <summary>Starts a process; tests replace it to see what would be started.</summary>
    public static Func<ProcessStartInfo, bool> Starter { get; set; } = StartProcess;

    /// <summary>The address as it is handed over (escaped, ASCII only), or null when it is not one to open.</summary>
    public static string Normalize(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        url = url.Trim();
        if (url.Length > MaxLength) return null;
        foreach (var ch in url)
            if (char.IsControl(ch) || ch == '\u2028' || ch == '\u2029') return null; // a newline or NUL inside is never part of a link
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return null;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(u.Host) || !string.IsNullOrEmpty(u.UserInfo)) return null; // "http://bank.example@evil" is not a plain link

        var sb = new StringBuilder(url.Length + 16);
        sb.Append(u.Scheme).Append("://").Append(u.IdnHost);
        if (!u.IsDefaultPort) sb.Append(':').Append(u.Port);
        sb.Append(u.PathAndQuery).Append(u.Fragment);
        // The escaped form can still hold a quote that a helper script might mis-handle.
        var s = sb.Replace("'", "%27").ToString();
        foreach (var ch in s)
            if (ch <= ' ' || ch >= 0x7F || ch == '"' || ch == '\\' || ch == '`') return null;
        return s.Length <= MaxLength ? s : null;
    }

    /// <summary>The arguments given to the opener for an address: the escaped address alone, or null when it is not http or https.</summary>
    public static string[] Arguments(string url) => Normalize(url) is { } s ? new[] { s } : null;

    public static void Open(string url)
    {
        var args = Arguments(url);
        if (args == null) { Log.Warning($"Refused to open '{Shorten(url)}': only http and https addresses are opened."); return; }
        if (!TryRun("xdg-open", args[0])) Log.Warning($"Could not open '{args[0]}': xdg-open is not available.");
    }

    /// <summary>Starts a program with one argument, with no shell between (the argument is never interpreted).</summary>
    internal static bool TryRun(string program, string argument)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        psi.ArgumentList.Add(argument);
        return Starter(psi);
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A hostile address is logged on one line and not at full length.</summary>
    internal static string Shorten(string url)
    {
        if (url == null) return "";
        var sb = new StringBuilder(Math.Min(url.Length, 120));
        foreach (var ch in url)
        {
            if (sb.Length >= 120) { sb.Append("..."); break; }
            sb.Append(char.IsControl(ch) ? '?' : ch);
        }
        return sb.ToString();
    }
}
