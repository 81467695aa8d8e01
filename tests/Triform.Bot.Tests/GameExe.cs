using System.Diagnostics;

namespace Triform.Bot.Tests;

/// <summary>The built game next to this test's output, started as a player or a script starts it, with none of the player's own surroundings.</summary>
public static class GameExe
{
    /// <summary>&lt;repo&gt;/src/Triform/bin/&lt;config&gt;/&lt;tfm&gt;/Triform.dll, built with these tests.</summary>
    public static string Dll
    {
        get
        {
            // This test's output: <repo>/tests/<project>/bin/<config>/<tfm>/
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            string tfm = here.Name, config = here.Parent!.Name;
            var repo = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(repo, "src", "Triform", "bin", config, tfm, "Triform.dll");
        }
    }

    /// <summary>A start of the game in <paramref name="workDir"/>: no display, and the default preference folder inside <paramref name="workDir"/>.</summary>
    public static ProcessStartInfo Start(string workDir, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(workDir, "data");
        return psi;
    }
}
