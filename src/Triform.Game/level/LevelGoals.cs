using System.Globalization;

namespace Triform.Game;

/// <summary>
/// What wins each level. The handler reports a reached score target in every frame and each report
/// completes one objective, so any objectives beyond the first fall to the score within frames.
/// Each level therefore has exactly one objective, won by whichever goal the player reaches first:
/// the level's kill target or its score target. Both are shown to the player.
/// </summary>
public static class LevelGoals
{
    /// <summary>Kills needed in level n at index n - 1.</summary>
    public static readonly int[] KillTargets = { 3, 8, 6, 6, 10, 12 };

    /// <summary>Coins per level number paid when the kill target is met.</summary>
    public const int RewardPerLevel = 100;

    public static int KillTarget(int level) => level >= 1 && level <= KillTargets.Length ? KillTargets[level - 1] : 0;

    /// <summary>The score target the handler shows and reports for a level.</summary>
    public static float ScoreTarget(float targetInLevel, int level) => targetInLevel * level + 500f;

    /// <summary>The one objective of a level, in the words the player reads.</summary>
    public static string Instruction(int level)
    {
        int kills = KillTarget(level);
        return kills > 0
            ? "Defeat " + kills.ToString(CultureInfo.InvariantCulture) + " invaders or reach the score target"
            : "Reach the score target";
    }

    /// <summary>The objective list of a level: one entry, so the kill target alone can win it.</summary>
    public static List<Objectives_Info> Objectives(int level) => new() { new Objectives_Info { Instruction = Instruction(level) } };

    /// <summary>Gives a handler the kill targets and reward of every level.</summary>
    public static void Apply(Handler h)
    {
        h.LevelKills.Clear();
        h.LevelKills.AddRange(KillTargets);
        h.LevelReward = RewardPerLevel;
    }
}
