using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

public static partial class GameplayScene
{
    /// <summary>Levels whose ships and spawn points exist; the others wait for their own content.</summary>
    public const int LevelsWithWaves = 2;

    /// <summary>
    /// The level's enemy waves and how it is won: drop ships and fighters for the levels that have
    /// them, and for every level one objective that its kill target or its score target wins.
    /// </summary>
    private static void Waves(Handler h, Korvo_GameController c, Transform hud)
    {
        for (int i = 0; i < c.Levels.Count; i++)
        {
            c.Levels[i].Objectives.Clear();
            c.Levels[i].Objectives.AddRange(LevelGoals.Objectives(i + 1));
        }
        int level = GameManager.Instance?.CurrentLevel ?? 1;
        if (level <= LevelsWithWaves) ShipWaves.Wire(h, level, hud, 1 << HeroBuilder.HeroLayer);
        else
        {
            LevelGoals.Apply(h);
            h.RespawnE_Zero = true;
        }
    }
}
