using Triform.Game;

namespace Triform.Bot.Tests;

/// <summary>The playthroughs the tests ask for: every character wins every level; some levels are lost on purpose.</summary>
public static class PlayTable
{
    public static readonly string[] Characters = { "Nova", "Titan", "Drake", "Volt" };
    /// <summary>The levels whose content is in the game.</summary>
    public static readonly int[] Levels = { 1, 2 };

    /// <summary>Losses: (character, level, mode, what ended it).</summary>
    public static readonly (string Character, int Level, string Mode, string Reason)[] LossTable =
    {
        ("Nova", 1, "stand", "health"),
    };

    public static IEnumerable<PlayCase> All =>
        Characters.SelectMany(c => Levels.Select(l => new PlayCase(c, l, "win")))
            .Concat(LossTable.Select(x => new PlayCase(x.Character, x.Level, x.Mode)));

    public static TheoryData<string, int> Wins()
    {
        var d = new TheoryData<string, int>();
        foreach (var c in Characters) foreach (var l in Levels) d.Add(c, l);
        return d;
    }

    public static TheoryData<string, int, string, string> Losses()
    {
        var d = new TheoryData<string, int, string, string>();
        foreach (var x in LossTable) d.Add(x.Character, x.Level, x.Mode, x.Reason);
        return d;
    }
}

/// <summary>
/// The built game, played by its bot through the keyboard and mouse path, one process per
/// playthrough: it must end as its mode plays for, say so, and leave the record the level's
/// outcome makes (the next level unlocked and the coins and kill reward credited on a win; nothing
/// unlocked on a loss).
/// </summary>
public class PlaythroughTests : IClassFixture<Playthroughs>
{
    private readonly Playthroughs _runs;
    public PlaythroughTests(Playthroughs runs) { _runs = runs; }

    [Theory]
    [MemberData(nameof(PlayTable.Wins), MemberType = typeof(PlayTable))]
    public async Task TheBotWinsTheLevelThroughTheControls(string character, int level)
    {
        var run = await _runs.Of(new PlayCase(character, level, "win"));
        Assert.False(run.TimedOut, $"still playing after {Playthroughs.RunLimit}:\n{run.Tail}");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Tail}");
        var start = RunReading.StartOf(run.Out);
        Assert.Equal((level, character), (start.Level, start.Character));
        var outcome = Assert.Single(RunReading.Outcomes(run.Out));
        Assert.True(outcome.Won, run.Tail);
        Assert.Equal(level, outcome.Level);
        // Won by the goal the level shows: its score target or its kill target.
        int killTarget = LevelGoals.KillTarget(level);
        bool byKills = outcome.Kills >= killTarget;
        Assert.True(byKills || outcome.Score >= LevelGoals.ScoreTarget(200f, level), $"won with score {outcome.Score} and {outcome.Kills} kills");
        Assert.Contains("Bot: pressed \"MENU\".", run.Out);
        Assert.Contains("Bot: done, 1 of 1 levels won", run.Out);

        var (recordLevel, coins) = RunReading.Record(run.SaveDir);
        Assert.Equal(Math.Max(start.RecordLevel, level + 1), recordLevel);
        // The coins picked up are stored as they are picked up; the kill target pays its reward on top.
        int reward = byKills ? LevelGoals.RewardPerLevel * level : 0;
        Assert.Equal(start.Coins + outcome.Coins + reward, coins);
    }

    [Theory]
    [MemberData(nameof(PlayTable.Losses), MemberType = typeof(PlayTable))]
    public async Task TheBotLosesTheLevel(string character, int level, string mode, string reason)
    {
        var run = await _runs.Of(new PlayCase(character, level, mode));
        Assert.False(run.TimedOut, $"still playing after {Playthroughs.RunLimit}:\n{run.Tail}");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Tail}");
        var start = RunReading.StartOf(run.Out);
        var outcome = Assert.Single(RunReading.Outcomes(run.Out));
        Assert.False(outcome.Won, run.Tail);
        Assert.Equal(level, outcome.Level);
        if (reason == "health") Assert.Equal(0, outcome.Health);
        else
        {
            Assert.True(outcome.Health > 0, $"the health ran out first: {run.Tail}");
            Assert.True(outcome.Seconds >= LevelClock(level), $"lost after {outcome.Seconds} s");
        }
        // Losing pays no kill reward and unlocks nothing.
        Assert.True(outcome.Kills < LevelGoals.KillTarget(level));
        var (recordLevel, coins) = RunReading.Record(run.SaveDir);
        Assert.Equal(start.RecordLevel, recordLevel);
        Assert.Equal(start.Coins + outcome.Coins, coins);
    }

    /// <summary>Seconds on the clock of a timed level.</summary>
    private static int LevelClock(int level) => level switch { 3 => 180, 6 => 240, _ => 0 };
}
