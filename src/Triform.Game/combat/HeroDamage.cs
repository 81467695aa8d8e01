using Triform.Engine;

namespace Triform.Game;

/// <summary>The hero's health, shared by all three forms, kept by the handler.</summary>
public static class HeroDamage
{
    /// <summary>Game-over reason reported when the hero's health runs out.</summary>
    public const int OutOfHealthReason = 0;

    /// <summary>Takes a hit off the shared health; an empty bar loses the level (each time, the session ignores repeats).</summary>
    public static void Apply(float amount)
    {
        var h = Handler.Instance;
        if (h == null || h.IsDestroyed) return;
        h.CurrentHealth -= amount;
        float fill = h.MaxHealth > 0 ? h.CurrentHealth / h.MaxHealth : 0f;
        if (h.healthBar != null)
        {
            h.healthBar.fillAmount = fill;
            fill = h.healthBar.fillAmount;
        }
        if (fill <= 0f) GameManager.Instance.GameLoose(OutOfHealthReason);
    }
}
