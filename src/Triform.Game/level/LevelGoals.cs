using System.Globalization;

namespace Triform.Game;

/// <summary>
/// What wins each level. The handler reports a reached score target in every frame and each report
/// completes one objective, so any objectives beyond the first fall to the score within frames.
/// Each level therefore has one goal objective, won by whichever the player reaches first: the
/// level's kill target or its score target. Both are shown to the player. A level that teaches
/// first has its lessons as an objective before the goal. The timed levels have their clock and
/// reward tiers here too.
/// </summary>
public static class LevelGoals
{
    /// <summary>
    /// Kills needed in level n at index n - 1. Every kill also scores 200, so a kill target shown
    /// beside the score target wins only if the kills before the last one, and a wreck or a downed
    /// ship's points on top, stay under the score target: level 2's 4 kills come at 800 of 900.
    /// </summary>
    public static readonly int[] KillTargets = { 3, 4, 6, 6, 10, 12 };

    /// <summary>Coins per level number paid when the kill target is met.</summary>
    public const int RewardPerLevel = 100;

    /// <summary>The clock of level n in minutes at index n - 1; 0 for a level without one.</summary>
    public static readonly int[] ClockMinutes = { 0, 0, 3, 0, 0, 4 };

    /// <summary>The objective of the lessons that come before the goal in a teaching level.</summary>
    public const string LessonsInstruction = "Learn the moves: read each lesson and press GOT IT";

    /// <summary>
    /// Reward tiers of the timed levels by the share of the clock left at the win, in whole percent
    /// (both bounds count): coins per level number, credited once (see the level controller).
    /// </summary>
    public static readonly (int min, int max, int coinsPerLevel)[] TimeTiers =
    {
        (50, 100, 100),
        (25, 49, 50),
        (0, 24, 20),
    };

    public static int KillTarget(int level) => level >= 1 && level <= KillTargets.Length ? KillTargets[level - 1] : 0;

    public static int Minutes(int level) => level >= 1 && level <= ClockMinutes.Length ? ClockMinutes[level - 1] : 0;

    /// <summary>The score target the handler shows and reports for a level.</summary>
    public static float ScoreTarget(float targetInLevel, int level) => targetInLevel * level + 500f;

    /// <summary>The goal of a level, in the words the player reads.</summary>
    public static string Instruction(int level)
    {
        int kills = KillTarget(level);
        return kills > 0
            ? "Defeat " + kills.ToString(CultureInfo.InvariantCulture) + " invaders or reach the score target"
            : "Reach the score target";
    }

    /// <summary>The objective list of a level: the lessons first where it teaches, then its one goal.</summary>
    public static List<Objectives_Info> Objectives(int level, bool lessons = false)
    {
        var list = new List<Objectives_Info>();
        if (lessons) list.Add(new Objectives_Info { Instruction = LessonsInstruction });
        list.Add(new Objectives_Info { Instruction = Instruction(level) });
        return list;
    }

    /// <summary>Sets a level's clock and, for a timed level, its reward tiers.</summary>
    public static void Clock(Level_Data data, int level)
    {
        int minutes = Minutes(level);
        data.isTimeBased = minutes > 0;
        data.Minutes = minutes;
        data.Seconds = 0;
        data.GiveReward = minutes > 0;
        data.RewardLevels.Clear();
        if (minutes <= 0) return;
        foreach (var (min, max, coins) in TimeTiers)
            data.RewardLevels.Add(new Reward_Data
            {
                MinTime = min,
                MaxTime = max,
                RewardInfo = { new Reward_Info { RewardType = RewardTypes.Coins, RewardAmount = coins * level } },
            });
    }

    /// <summary>Gives a handler the kill targets and reward of every level.</summary>
    public static void Apply(Handler h)
    {
        h.LevelKills.Clear();
        h.LevelKills.AddRange(KillTargets);
        h.LevelReward = RewardPerLevel;
    }
}
