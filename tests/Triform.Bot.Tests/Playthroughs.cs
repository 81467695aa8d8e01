using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Triform.Bot.Tests;

/// <summary>One playthrough: a character, a level and what the bot plays for.</summary>
public sealed record PlayCase(string Character, int Level, string Mode)
{
    public override string ToString() => $"{Character} level {Level} {Mode}";
}

/// <summary>How a playthrough process ended, and the record it left.</summary>
public sealed record PlayRun(PlayCase Case, int ExitCode, string Out, string Err, string SaveDir, bool TimedOut, TimeSpan Took)
{
    public string Tail => string.Join("\n", (Out + "\n" + Err).Split('\n').Where(l => l.Length > 0).TakeLast(12));
}

/// <summary>
/// The built game started once per playthrough, with the bot playing and a record of its own, a
/// few processes at a time: each is its own runtime, so they run side by side where the tests in
/// this process cannot. Every run starts as soon as the fixture is made; a test waits for its own.
/// </summary>
public sealed class Playthroughs : IDisposable
{
    /// <summary>Wall-clock limit of one run (its game time is bounded by the frames it is given).</summary>
    public static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(4);
    /// <summary>Game time a run may take: ten minutes of frames, more than any level's clock or a slow win.</summary>
    public const int MaxFrames = 60 * 60 * 10;

    private readonly string _root = Path.Combine(Path.GetTempPath(), $"triform-bot-{Guid.NewGuid():N}");
    private readonly SemaphoreSlim _slots = new(Math.Clamp(Environment.ProcessorCount / 2, 2, 6));
    private readonly Dictionary<PlayCase, Task<PlayRun>> _runs = new();

    public Playthroughs()
    {
        Directory.CreateDirectory(_root);
        foreach (var c in PlayTable.All) _runs[c] = Task.Run(() => Start(c));
    }

    public Task<PlayRun> Of(PlayCase c) => _runs[c];

    private async Task<PlayRun> Start(PlayCase c)
    {
        await _slots.WaitAsync();
        try { return await Play(c); }
        finally { _slots.Release(); }
    }

    private async Task<PlayRun> Play(PlayCase c)
    {
        var save = Path.Combine(_root, $"{c.Character}-{c.Level}-{c.Mode}");
        var psi = GameExe.Start(_root, new[]
        {
            "--headless", "--fixed-delta", "0.0166667", "--frames", MaxFrames.ToString(CultureInfo.InvariantCulture),
            "--bot", c.Mode, "--bot-levels", "1", "--level", c.Level.ToString(CultureInfo.InvariantCulture),
            "--character", c.Character, "--save-dir", save,
        });
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(RunLimit);
        bool timedOut = false;
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            timedOut = true;
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
        return new PlayRun(c, p.ExitCode, await output, await errors, save, timedOut, clock.Elapsed);
    }

    public void Dispose()
    {
        try { Task.WaitAll(_runs.Values.ToArray<Task>(), RunLimit); } catch (AggregateException) { }
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>What a run printed and stored, read back.</summary>
public static partial class RunReading
{
    public sealed record Start(int Level, string Character, int RecordLevel, int Coins);
    public sealed record Outcome(int Level, bool Won, string Reason, int Seconds, int Score, int Kills, int Ships, int Coins, int Health, int? ClockLeft, int? Reward);

    [GeneratedRegex(@"^Starting level (\d+) with (\w+); the record has reached level (\d+) and holds (\d+) coins\.$", RegexOptions.Multiline)]
    private static partial Regex StartLine();

    [GeneratedRegex(@"^Bot: level (\d+) (won|lost)(?: \((.*)\))? after (\d+):(\d\d) \(score (\d+), kills (\d+), ships (\d+), coins (\d+), health (\d+)%(?:, clock (\d+):(\d\d) left)?(?:, reward (\d+))?\)$", RegexOptions.Multiline)]
    private static partial Regex OutcomeLine();

    public static Start StartOf(string output)
    {
        var m = StartLine().Match(output);
        Assert.True(m.Success, "no start line");
        return new Start(Int(m, 1), m.Groups[2].Value, Int(m, 3), Int(m, 4));
    }

    public static List<Outcome> Outcomes(string output) => OutcomeLine().Matches(output).Select(m => new Outcome(
        Int(m, 1), m.Groups[2].Value == "won", m.Groups[3].Success ? m.Groups[3].Value : null, Int(m, 4) * 60 + Int(m, 5),
        Int(m, 6), Int(m, 7), Int(m, 8), Int(m, 9), Int(m, 10), m.Groups[11].Success ? Int(m, 11) * 60 + Int(m, 12) : null,
        m.Groups[13].Success ? Int(m, 13) : null)).ToList();

    private static int Int(Match m, int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);

    /// <summary>The stored progress record's level and coins, as the run left them in its folder.</summary>
    public static (int Level, int Coins) Record(string saveDir)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(saveDir, "preferences.json")));
        var text = prefs.RootElement.GetProperty("strings").GetProperty("SaveProgress").GetString()!;
        using var record = JsonDocument.Parse(text);
        return (record.RootElement.GetProperty("Level").GetInt32(), record.RootElement.GetProperty("Coins").GetInt32());
    }
}
