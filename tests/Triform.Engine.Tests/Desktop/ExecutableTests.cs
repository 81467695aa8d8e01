/*
 * Runs the game's DLL through dotnet in a process of its own and judges it by exit code, output
 * and the files it leaves. One Game fixture serves all the tests, finding or building the DLL and
 * filling a scratch folder. Start prepares a process with a controlled environment, and Run starts
 * it, drains its output and waits for its end. The tests that close a window or send a signal
 * start the process themselves, because they must act while it is still running. Tests that need a
 * virtual screen return early where its program is not installed.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Triform.Engine.Tests.Desktop;

/// <summary>The built game started as a player or a script would, with bad command lines, files and surroundings.</summary>
public class ExecutableTests : IClassFixture<ExecutableTests.Game>
{
    /// <summary>The built executable, and a scratch folder with the files the cases need.</summary>
    public sealed class Game : IDisposable
    {
        public readonly string Dll;
        public readonly string Dir = Path.Combine(Path.GetTempPath(), $"triform-exe-{Guid.NewGuid():N}");

        public Game()
        {
            // Next to this test's output: <repo>/tests/<project>/bin/<config>/<tfm>/
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            // Taking the configuration and framework from this test's own folder makes a Release
            // test run start the Release game. From the framework folder, five parents up (config,
            // bin, project, tests, repo) is the repository root.
            string tfm = here.Name, config = here.Parent!.Name;
            var repo = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
            Dll = Path.Combine(repo, "src", "Triform", "bin", config, tfm, "Triform.dll");
            // Builds only when there is no DLL; one that exists is used as it is.
            if (!File.Exists(Dll))
            {
                var build = Process.Start(new ProcessStartInfo("dotnet", $"build \"{Path.Combine(repo, "src", "Triform")}\" -c {config} -nologo -v q") { RedirectStandardOutput = true })!;
                // Output is read to its end before the wait, since a build that filled the
                // redirected pipe would block and never exit.
                build.StandardOutput.ReadToEnd();
                build.WaitForExit();
            }
            Directory.CreateDirectory(Dir);
            File.WriteAllText(Path.Combine(Dir, "nan.txt"), "10 axis Joystick Move X NaN\n");
            File.WriteAllText(Path.Combine(Dir, "key.txt"), "3 key Foo down\n");
            File.WriteAllText(Path.Combine(Dir, "bad.txt"), "3 jump\n");
            File.WriteAllText(Path.Combine(Dir, "quit.txt"), "2 quit\n");
            // A plain file that the cases use as if it were a folder, as in afile/x.txt, to get
            // paths that cannot exist or be created.
            File.WriteAllText(Path.Combine(Dir, "afile"), "");
            var locked = Path.Combine(Dir, "locked.txt");
            File.WriteAllText(locked, "1 quit\n");
            // The content is written first, because afterwards the file's own mode shuts its owner
            // out too. Windows has no such modes, and the call is not supported there.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(locked, UnixFileMode.None);
        }

        /// <summary>
        /// A scratch folder that cannot be deleted because of an IOException is left behind rather
        /// than failing the run.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Dir, true); } catch (IOException) { } }
    }

    private readonly Game _game;
    public ExecutableTests(Game game) { _game = game; }

    /// <summary>
    /// Builds the start information without starting anything, so a caller can still wrap the
    /// command, as the xvfb-run tests do. In both strings $D stands for the scratch folder.
    /// </summary>
    private ProcessStartInfo Start(string args, string env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _game.Dir };
        psi.ArgumentList.Add(_game.Dll);
        // Each piece is added to ArgumentList separately, so an empty argument still reaches the
        // game as one. No single argument may contain a space, as the text is split there.
        foreach (var a in Split(args.Replace("$D", _game.Dir))) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(_game.Dir, "data");
        // Both display variables are removed so that a developer's own desktop cannot change the
        // results. A case that wants a display names it in env, which is applied afterwards and
        // therefore wins.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var kv in env.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cuts at the first equals sign, so later ones stay in the value. DISPLAY=:987 sets
            // DISPLAY to :987, while HOME alone gives a null value and removes the variable.
            var (k, v) = (kv.Split('=')[0], kv.Contains('=') ? kv[(kv.IndexOf('=') + 1)..].Replace("$D", _game.Dir) : null);
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        }
        return psi;
    }

    /// <summary>Splits on spaces; '' stands for an empty argument.</summary>
    private static IEnumerable<string> Split(string args)
        => args.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a == "''" ? "" : a);

    private static (int Code, string Out, string Err) Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read here. Reading
        // one after the other could hang both processes once the unread pipe was full.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        // Kill(true) ends the child processes too, which matters when the process started is
        // xvfb-run and the game runs beneath it.
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException(string.Join(' ', psi.ArgumentList)); }
        return (p.ExitCode, output, err.Result);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public static TheoryData<string, string, int, string> Cases
    {
        get
        {
            var t = Table;
            // Permissions do not hold for the super-user: there a file that cannot be read is a device's.
            if (Environment.UserName != "root") t.Add("--headless --frames 3 --input $D/locked.txt", "", 2, "cannot be read");
            return t;
        }
    }

    /// <summary>
    /// Builds a new table on each read, so Cases can add its extra row without changing a shared
    /// one.
    /// </summary>
    private static TheoryData<string, string, int, string> Table => new()
    {
        { "--headless --frames 3 --input /proc/self/mem", "", 2, "cannot be read" },
        // arguments, environment (NAME=value sets, NAME alone removes), exit code, what standard error says
        { "--bogus", "", 2, "Unknown option '--bogus'" },
        { "--frames abc", "", 2, "--frames needs a whole number" },
        { "--frames", "", 2, "needs a value" },
        { "--fixed-delta 5 --frames 3", "", 2, "--fixed-delta needs seconds" },
        { "--size 10x10", "", 2, "--size needs" },
        { "--headless --frames 3 --input $D/missing.txt", "", 2, "does not exist" },
        { "--headless --frames 3 --input $D", "", 2, "is a folder" },
        { "--headless --frames 3 --input $D/afile/x.txt", "", 2, "does not exist" },
        { "--headless --frames 30 --input $D/nan.txt", "", 2, "line 1: 'NaN' is not a number" },
        { "--headless --frames 30 --input $D/key.txt", "", 2, "'Foo' is not a key name" },
        { "--headless --frames 30 --input $D/bad.txt", "", 2, "unknown command 'jump'" },
        { "--frames 3 --screenshot ''", "", 2, "--screenshot needs a file path" },
        { "--frames 3 --screenshot $D/shot.jpg", "", 2, "writes a .png file" },
        { "--frames 3 --screenshot $D/afile/shot.png", "", 2, "nothing can be written" },
        { "--frames 3 --screenshot /proc/shot.png", "", 2, "nothing can be written" },
        { "--frames 3 --screenshot $D/out/shot.png", "", 2, "--screenshot needs a window, but DISPLAY is not set" },
        { "--frames 3 --capture-audio $D/afile/a.wav", "", 2, "nothing can be written" },
        { "", "", 2, "a headless run needs an end" },
        { "--frames 3", "DISPLAY=:987", 0, "the display ':987' does not answer): running headless" },
        { "--frames 3", "WAYLAND_DISPLAY=wayland-9", 0, "Wayland desktop 'wayland-9' has no X server" },
        { "--frames 3", "", 0, "DISPLAY is not set): running headless" },
        { "--input $D/quit.txt", "", 0, "running headless" },
        { "--headless --frames 3", "HOME XDG_DATA_HOME", 0, "" },
        { "--headless --frames 3", "HOME=$D/nowhere XDG_DATA_HOME", 0, "" },
        { "--headless --scene MainMenu --frames 30 --fixed-delta 0.02 --capture-audio $D/menu.wav", "", 0, "" },
        { "--headless --scene Nowhere --frames 3", "", 2, "Unknown scene 'Nowhere'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_command_lines_and_surroundings_end_in_one_clear_line_or_run_on(string args, string env, int code, string says)
    {
        var (exit, output, err) = Run(Start(args, env));
        Assert.DoesNotContain("   at ", err + output);       // never a stack trace
        Assert.DoesNotContain("Unhandled", err + output);
        Assert.DoesNotContain("ALSA lib", err);
        // Uses True with a message instead of Equal, so a wrong exit code is reported together
        // with what the game wrote.
        Assert.True(exit == code, $"exit {exit}, not {code}; stderr: {err}");
        Assert.Contains(says, err);
        // A refused run must write exactly one line. Runs that go on are not held to this.
        if (code != 0) Assert.Single(Lines(err));
    }

    [Fact]
    public void The_capture_holds_the_run_s_sound_frame_for_frame()
    {
        var wav = Path.Combine(_game.Dir, "capture", "menu.wav");
        var (exit, _, err) = Run(Start($"--headless --scene MainMenu --frames 50 --fixed-delta 0.02 --capture-audio {wav}", ""));
        Assert.True(exit == 0, err);
        var (samples, rate, channels) = WavWriter.Read(wav);
        Assert.Equal((44100, 2), (rate, channels));
        // The samples of both channels lie in one array, so half its length is the number of
        // sample frames. 50 steps of 0.02 s make one second, 44100 at this rate, with one either
        // way allowed for rounding.
        Assert.InRange(samples.Length / 2, 44099, 44101); // 50 frames of 0.02 s
        // The length alone would also fit a silent file, so the peak must rise clearly above zero.
        Assert.True(samples.Max(MathF.Abs) > 0.02f, "the menu music is not in the capture");
    }

    [Fact]
    public void With_a_window_and_no_sound_card_one_line_says_so_and_the_capture_still_works()
    {
        if (!File.Exists("/usr/bin/xvfb-run")) return; // no virtual screen on this machine
        var wav = Path.Combine(_game.Dir, "window.wav");
        var psi = Start($"--scene MainMenu --frames 40 --fixed-delta 0.025 --hidden --capture-audio {wav}", "");
        // Each insert goes to the front, so the command reads xvfb-run -a dotnet, then the DLL and
        // its options. FileName has to be copied into the list before it is replaced below.
        psi.ArgumentList.Insert(0, psi.FileName);
        psi.ArgumentList.Insert(0, "-a");
        psi.FileName = "/usr/bin/xvfb-run";
        var (exit, output, err) = Run(psi);
        Assert.True(exit == 0, err);
        Assert.Contains("Ran 40 frames of 'MainMenu'.", output);
        Assert.DoesNotContain("ALSA lib", err);
        Assert.DoesNotContain("AUDIO:", err);
        // None is accepted as well, since a machine with a sound card has nothing to report.
        Assert.True(Lines(err).Count(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase)) <= 1, err);
        Assert.InRange(WavWriter.Read(wav).Samples.Length / 2, 44099, 44101); // 40 frames of 0.025 s
    }

    [Fact]
    public void A_fixed_step_screenshot_is_its_last_frame_s_picture_and_the_same_every_run()
    {
        if (!File.Exists("/usr/bin/xvfb-run")) return; // no virtual screen on this machine
        // Runs the demo on a virtual screen of its own and returns the bytes of the PNG. Each call
        // needs its own file name, or a later shot would overwrite an earlier one.
        byte[] Shot(int frames, string name)
        {
            var png = Path.Combine(_game.Dir, "shots", name);
            var psi = Start($"--scene Demo --frames {frames} --fixed-delta 0.0166667 --hidden --screenshot {png}", "");
            psi.ArgumentList.Insert(0, psi.FileName);
            psi.ArgumentList.Insert(0, "-s");
            // Goes in at index 1, right behind -s, and as one argument, because -s takes the whole
            // screen setting as its value. After the last insert the order is -a, -s, the setting,
            // dotnet, the DLL.
            psi.ArgumentList.Insert(1, "-screen 0 1280x720x24");
            psi.ArgumentList.Insert(0, "-a");
            psi.FileName = "/usr/bin/xvfb-run";
            var (exit, output, err) = Run(psi);
            Assert.True(exit == 0, err);
            Assert.Contains($"Ran {frames} frames of 'Demo'.", output);
            return File.ReadAllBytes(png);
        }
        var first = Shot(45, "a.png");
        Assert.Equal(first, Shot(45, "b.png"));
        // The demo moves: a frame less is another picture, so the pair above being equal says something.
        Assert.NotEqual(first, Shot(44, "c.png"));
    }

    /// <summary>
    /// Returns 0 when the signal could be sent, which says nothing yet about how the process
    /// answers.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Whether this process ignores the signal (a shell's background job ignores Ctrl+C), which a started game inherits.</summary>
    private static bool IgnoredHere(int signal)
    {
        // Without this file the mask cannot be read, and the signal is taken as not ignored.
        if (!File.Exists("/proc/self/status")) return false;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        // The mask is hexadecimal, with signal n at bit n-1. Signal 15 is bit 14, so a mask of
        // 4000 means it is ignored. The slice skips the seven characters of the label.
        return line != null && (Convert.ToUInt64(line[7..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [Fact]
    public async Task Closing_the_window_writes_the_preferences_first()
    {
        if (!File.Exists("/usr/bin/Xvfb")) return; // no virtual screen on this machine
        using var screen = VirtualScreen.Start();
        // A data folder used by this test alone, so a preferences file found there can only come
        // from this run.
        var data = Path.Combine(_game.Dir, "window-close");
        var prefs = Path.Combine(data, "Triform", "preferences.json");
        using var p = Process.Start(Start("--scene MainMenu --hidden", $"XDG_DATA_HOME={data} DISPLAY={screen.Name}"))!;
        // Both streams are read in the background, since the test has to go on and close the
        // window while the game still writes to them.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // Waits up to 30 seconds for the first save, and gives up sooner if the game has already
        // ended.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(prefs) && DateTime.UtcNow < until && !p.HasExited) Thread.Sleep(50);
        Assert.True(File.Exists(prefs), "the game never saved its preferences");
        // Gives a save still under way time to finish. Otherwise it could put the file back after
        // the deletion and pass for the final save.
        Thread.Sleep(300);
        File.Delete(prefs);
        Assert.True(screen.CloseWindow(DesktopHostTitle), "the game's window was not found");
        Assert.True(p.WaitForExit(20_000), "the game did not end when its window was closed");
        Assert.True(p.ExitCode == 0, (await err));
        Assert.Contains("frames of 'MainMenu'.", (await output));
        Assert.True(File.Exists(prefs), "the final save did not happen");
        Assert.Contains("SaveProgress", File.ReadAllText(prefs));
    }

    /// <summary>
    /// Taken from the host itself, so the search for the window follows a change of its title.
    /// </summary>
    private const string DesktopHostTitle = Triform.Engine.Desktop.DesktopHost.Title;

    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(1, "SIGHUP")]
    [InlineData(2, "Ctrl+C")]
    public async Task Every_way_of_asking_the_process_to_end_writes_the_preferences_first(int signal, string name)
    {
        if (IgnoredHere(signal)) return; // started as a shell's background job: the game inherits the ignore, as it should
        var data = Path.Combine(_game.Dir, "signal-" + signal);
        var prefs = Path.Combine(data, "Triform", "preferences.json");
        // Headless is asked for outright, with no frame count or script to stop the run, so the
        // signal is what has to end it.
        var psi = Start("--headless --scene MainMenu", $"XDG_DATA_HOME={data}");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // The menu writes its session start; then the file is taken away: only a final save brings it back.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(prefs) && DateTime.UtcNow < until && !p.HasExited) Thread.Sleep(50);
        Assert.True(File.Exists(prefs), "the game never saved its preferences");
        Thread.Sleep(300);
        File.Delete(prefs);
        Assert.Equal(0, kill(p.Id, signal));
        Assert.True(p.WaitForExit(20_000), "the game did not end");
        // Zero shows that the game handled the signal and left in order; a process killed by
        // SIGTERM would report 143.
        Assert.Equal(0, p.ExitCode);
        Assert.Contains($"Stopped by {name}: the preferences are saved.", (await err));
        Assert.True(File.Exists(prefs), "the final save did not happen");
        Assert.Contains("SaveProgress", File.ReadAllText(prefs));
        Assert.Contains("headless", (await output));
    }
}

