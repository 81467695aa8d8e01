using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

public static partial class GameplayScene
{
    /// <summary>
    /// The level's enemy waves and how it is won: drop ships and fighters as the level's balance
    /// gives them, and for every level its goal objective, with the lessons before it where the
    /// level teaches, and its clock and reward tiers where it runs against time.
    /// </summary>
    private static void Waves(Handler h, Korvo_GameController c, Transform hud, LevelPlan plan)
    {
        for (int i = 0; i < c.Levels.Count; i++)
        {
            int level = i + 1;
            c.Levels[i].Objectives.Clear();
            c.Levels[i].Objectives.AddRange(LevelGoals.Objectives(level, lessons: level == TutorialLevel));
            LevelGoals.Clock(c.Levels[i], level);
        }
        ShipWaves.Wire(h, plan.Level, hud, 1 << HeroBuilder.HeroLayer, plan.Threat, tornadoMode: plan.Level == TornadoLevel);
    }
}
