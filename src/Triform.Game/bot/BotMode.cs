namespace Triform.Game;

/// <summary>What the bot plays for.</summary>
public enum BotMode
{
    /// <summary>Win every level it plays: fight, pick up health, down ships, press "next".</summary>
    Win,
    /// <summary>Walk up to the enemies and stand still among them until the health runs out.</summary>
    Stand,
    /// <summary>Keep away from every enemy and fight none, until the clock (or the health) runs out.</summary>
    Evade,
}

/// <summary>How one level the bot played ended, as the result panel and the HUD showed it.</summary>
public sealed record BotResult(int Level, bool Won, string Reason, float Seconds, int Score, int Kills, int ShipsDowned, int CoinsCollected, float Health, int? ClockLeft = null, int? Reward = null)
{
    /// <summary>The one line the bot logs for it (tests and watchers read it).</summary>
    public string Line()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int s = (int)Seconds;
        string clock = ClockLeft is { } c ? string.Format(inv, ", clock {0}:{1:00} left", c / 60, c % 60) : "";
        if (Reward is { } r) clock += string.Format(inv, ", reward {0}", r);
        return string.Format(inv, "Bot: level {0} {1}{2} after {3}:{4:00} (score {5}, kills {6}, ships {7}, coins {8}, health {9:0}%{10})",
            Level, Won ? "won" : "lost", Reason != null ? " (" + Reason + ")" : "", s / 60, s % 60, Score, Kills, ShipsDowned, CoinsCollected, Health * 100f, clock);
    }
}
