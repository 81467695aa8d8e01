/*
 * Starts the built game as a child process with one set of launch options and checks its exit
 * code, what it prints and what it stores. A table pairs bad command lines with the message each
 * must give, and a second test follows an accepted start through to its stored record. Both go
 * through `Run`, which uses `GameExe.Start` to keep the child's default preferences inside the
 * folder that each test instance creates and deletes.
 */
using System.Diagnostics;

namespace Triform.Bot.Tests;

/// <summary>The options that start a level and the bot, refused as the other options are: one line on standard error, exit code 2, before any frame.</summary>
public class LaunchOptionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory row, so every case has a folder, and so a
    /// player's record, of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"triform-opt-{Guid.NewGuid():N}");

    public LaunchOptionTests()
    {
        Directory.CreateDirectory(_dir);
        // A plain file for the row that passes `--save-dir` something other than a folder.
        File.WriteAllText(Path.Combine(_dir, "afile"), "");
    }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Arguments, then the start of the expected message. `$D` stands for the instance's folder,
    /// which this static table cannot know.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "--bot fly", "--bot plays to win, stand or evade, not 'fly'." },
        { "--level 7", "--level needs a level from 1 to 6, not '7'." },
        { "--level 0", "--level needs a level from 1 to 6, not '0'." },
        { "--level two", "--level needs a level from 1 to 6, not 'two'." },
        { "--level", "Option --level needs a value." },
        { "--character Zed", "--character needs one of Nova, Titan, Drake, Volt or 0 to 3, not 'Zed'." },
        { "--character 4", "--character needs one of Nova, Titan, Drake, Volt or 0 to 3, not '4'." },
        { "--bot-levels 1", "--bot-levels is for the bot: give --bot too." },
        { "--bot --bot-levels 9", "--bot-levels needs a count from 0 (on to the last level) to 6, not '9'." },
        { "--save-dir ''", "--save-dir needs the path of a folder." },
        { "--level 1 --save-dir $D/afile", "--save-dir needs a folder, but '$D/afile' is a file." },
        { "--scene MainMenu --level 1", "--scene and --level, --character or --bot both choose the first scene: give one of them." },
        // The player's own record (a fresh one here) has neither: they are not handed out.
        { "--headless --frames 10 --level 3", "Level 3 is locked in your record (you have reached level 1): play up to it, or give --save-dir PATH to play it in a record of its own." },
        { "--headless --frames 10 --character titan", "Titan is not unlocked in your record: buy or unlock it first, or give --save-dir PATH to play it in a record of its own." },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ABadLaunchOptionIsOneLineAndExitCodeTwo(string args, string line)
    {
        // The split drops empty entries, so an empty argument is written as `''` and emptied
        // afterwards: `--save-dir ''` becomes two arguments, the second of zero length.
        var parts = args.Replace("$D", _dir).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a == "''" ? "" : a);
        var (code, output, error) = Run(GameExe.Start(_dir, parts));
        Assert.Equal(2, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith(line.Replace("$D", _dir), lines[0]);
        // A headless run that plays its frames reports "Ran N frames", so its absence shows that
        // none were reported.
        Assert.DoesNotContain("Ran ", output);
    }

    [Fact]
    public void ALevelStartsInTheCharactersSceneAndARecordOfItsOwnIsBroughtUpToIt()
    {
        var save = Path.Combine(_dir, "own", "record");
        var (code, output, error) = Run(GameExe.Start(_dir, new[] { "--headless", "--frames", "30", "--level", "4", "--character", "Volt", "--save-dir", save }));
        Assert.True(code == 0, error);
        // Volt comes with level 5: the record reaches it.
        Assert.Contains("Starting level 4 with Volt; the record has reached level 5 and holds 0 coins.", output);
        Assert.Contains("Ran 30 frames of 'GamePlay_Volt' headless.", output);
        // The stored record must agree with the printed line: level 5, the higher of the level
        // asked for and Volt's, and 0 coins.
        Assert.Equal((5, 0), RunReading.Record(save));
        // The player's own preferences were not written.
        Assert.False(Directory.Exists(Path.Combine(_dir, "data", "Triform")));
    }

    private static (int Code, string Out, string Err) Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; read one
        // after the other, a full error pipe could block the child and leave both processes
        // waiting.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException(string.Join(' ', psi.ArgumentList)); }
        return (p.ExitCode, output, err.Result);
    }
}
