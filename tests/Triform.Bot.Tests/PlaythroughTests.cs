using Triform.Game;

namespace Triform.Bot.Tests;

/// <summary>The playthroughs the tests ask for: every character wins every level; some levels are lost on purpose.</summary>
public static class PlayTable
{
    public static readonly string[] Characters = { "Nova", "Titan", "Drake", "Volt" };
    public static readonly int[] Levels = { 1, 2, 3, 4, 5, 6 };

    /// <summary>Losses: (character, level, mode, what ended it).</summary>
    public static readonly (string Character, int Level, string Mode, string Reason)[] LossTable =
    {
        ("Nova", 1, "stand", "health"),
        ("Titan", 3, "evade", "time"),
        ("Drake", 6, "evade", "time"),
    };

    private static IEnumerable<(string Character, int Level)> Winnable =>
        Characters.SelectMany(c => Levels.Select(l => (c, l)));

    public static IEnumerable<PlayCase> All =>
        Winnable.Select(x => new PlayCase(x.Character, x.Level, "win"))
            .Concat(LossTable.Select(x => new PlayCase(x.Character, x.Level, x.Mode)));

    public static TheoryData<string, int> Wins()
    {
        var d = new TheoryData<string, int>();
        foreach (var (c, l) in Winnable) d.Add(c, l);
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
        // Won, at the latest after the retries a player takes; every level ended in a line.
        var outcomes = RunReading.Outcomes(run.Out);
        Assert.InRange(outcomes.Count, 1, 1 + LevelBot.Retries);
        Assert.All(outcomes, o => Assert.Equal(level, o.Level));
        Assert.All(outcomes.SkipLast(1), o => Assert.False(o.Won));
        var outcome = outcomes[^1];
        Assert.True(outcome.Won, run.Tail);
        // Won by the goal the level shows: its score target or its kill target.
        int killTarget = LevelGoals.KillTarget(level);
        bool byKills = outcome.Kills >= killTarget;
        Assert.True(byKills || outcome.Score >= LevelGoals.ScoreTarget(200f, level), $"won with score {outcome.Score} and {outcome.Kills} kills");
        Assert.Contains("Bot: pressed \"MENU\".", run.Out);
        Assert.Contains("Bot: done, 1 of " + outcomes.Count + " levels won", run.Out);

        // The panel's reward is the kill target's (once met) and the time tier's (timed levels).
        int reward = (byKills ? LevelGoals.RewardPerLevel * level : 0) + TimeTier(level, outcome.ClockLeft);
        Assert.Equal(reward, outcome.Reward);
        var (recordLevel, coins) = RunReading.Record(run.SaveDir);
        Assert.Equal(Math.Max(start.RecordLevel, level + 1), recordLevel);
        // The coins picked up are stored as they are picked up, in every attempt; the rewards on top.
        Assert.Equal(start.Coins + outcomes.Sum(o => o.Coins) + reward, coins);
    }

    /// <summary>The time tier a timed level pays for the clock left at the win (whole percent of the clock, both bounds in).</summary>
    private static int TimeTier(int level, int? left)
    {
        int total = LevelGoals.Minutes(level) * 60;
        if (total == 0) { Assert.Null(left); return 0; }
        Assert.NotNull(left);
        int p = (int)((float)left.Value / total * 100f);
        foreach (var (min, max, coins) in LevelGoals.TimeTiers)
            if (p >= min && p <= max) return coins * level;
        return 0;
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
        // Losing pays no reward and unlocks nothing.
        Assert.True(outcome.Kills < LevelGoals.KillTarget(level));
        Assert.True(outcome.Reward is null or 0, $"reward {outcome.Reward} for a loss");
        var (recordLevel, coins) = RunReading.Record(run.SaveDir);
        Assert.Equal(start.RecordLevel, recordLevel);
        Assert.Equal(start.Coins + outcome.Coins, coins);
    }

    /// <summary>Seconds on the clock of a timed level.</summary>
    private static int LevelClock(int level) => LevelGoals.Minutes(level) * 60;
}
