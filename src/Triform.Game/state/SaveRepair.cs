namespace Triform.Game;

/// <summary>
/// Values of an accepted record that no screen can use are mended in place: the record is the
/// player's, so it is kept and corrected rather than reset. Values the game itself can produce
/// (negative balances, a level one past the last) are left alone.
/// </summary>
internal static class SaveRepair
{
    private const float NewGameTarget = 200f;

    /// <summary>What was mended, in words for the log, or null when the record was sound.</summary>
    public static string Mend(SaveData d)
    {
        var what = new List<string>();
        if (!float.IsFinite(d.TargetInLevel)) { d.TargetInLevel = NewGameTarget; what.Add("target multiplier"); }
        if (d.Level < 1) { d.Level = 1; what.Add("level below 1"); }
        if (d.players == null) { d.players = new(); what.Add("character list"); }
        for (int i = 0; i < d.players.Count; i++)
        {
            var p = d.players[i];
            bool changed = false;
            if (p.Name == null) { p.Name = ""; changed = true; }
            if (p.colors == null) { p.colors = new(); changed = true; }
            if (p.SelectedColor < 0 || (p.SelectedColor >= p.colors.Count && p.SelectedColor != 0)) { p.SelectedColor = 0; changed = true; }
            if (changed) { d.players[i] = p; what.Add($"character {i}"); }
        }
        if (d.dailyRewardsData != null)
        {
            if (d.dailyRewardsData.rewards == null) { d.dailyRewardsData.rewards = new(); what.Add("daily rewards"); }
            if (d.dailyRewardsData.lastRewardClaimTime == null) { d.dailyRewardsData.lastRewardClaimTime = Korvo_DailyRewardsSaveableData.TimeToText(DateTime.MinValue); what.Add("claim time"); }
        }
        return what.Count > 0 ? string.Join(", ", what) : null;
    }
}
