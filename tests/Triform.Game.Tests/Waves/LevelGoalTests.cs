/*
 * Checks that a level can be won by kills alone or by score alone, and that its objective text
 * names the kill target. Level swaps the fixture's objectives for those from LevelGoals and
 * applies its targets to the handler; the tests then add kills or set the score and watch the
 * remaining objectives fall from 1 to 0.
 */
using Triform.Engine;
using Triform.Game;
using Triform.Game.Tests.Gameplay;

namespace Triform.Game.Tests.Waves;

public class LevelGoalTests
{
    /// <summary>A level set up with the goals' objectives and kill targets, the spawner idle.</summary>
    private static HandlerFixture Level(int level, float targetInLevel = 200f) => HandlerFixture.Build(targetInLevel, level, f =>
    {
        var c = f.H.gameObject.scene.GetRootGameObjects()
            .Select(g => g.GetComponent<Korvo_GameController>()).First(k => k != null);
        // The list counts from 0 but levels count from 1, hence i + 1. Clearing first keeps the
        // fixture's own objectives from adding to the count.
        for (int i = 0; i < c.Levels.Count; i++)
        {
            c.Levels[i].Objectives.Clear();
            c.Levels[i].Objectives.AddRange(LevelGoals.Objectives(i + 1));
        }
        LevelGoals.Apply(f.H);
        f.H.RespawnE_Zero = true;
    });

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    public void TheKillTargetAloneWinsTheLevel(int level)
    {
        using var f = Level(level);
        for (int i = 0; i < LevelGoals.KillTarget(level) - 1; i++) f.H.OnLevelCompleteCondition();
        f.Run(0.5f);
        Assert.Equal(1, GameManager.Instance.Objectives);
        f.H.OnLevelCompleteCondition();
        Assert.True(f.H.KillObjectiveMet, $"kills {f.H.Kills} targets {string.Join(",", f.H.LevelKills)} errors {string.Join("|", f.Host.Errors)}");
        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.NotEqual(GameManager.LooseStatus, GameManager.Instance.GameStatus);
    }

    [Fact]
    public void TheScoreTargetAloneWinsTheLevelToo()
    {
        using var f = Level(2);
        // The 200 must match Level's default targetInLevel, or the score set here belongs to a
        // different target.
        f.H.score = (int)LevelGoals.ScoreTarget(200f, 2);
        f.Run(0.1f);
        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.Equal(0, f.H.Kills);
    }

    [Fact]
    public void EveryLevelNamesItsKillTarget()
    {
        for (int level = 1; level <= LevelGoals.KillTargets.Length; level++)
        {
            // Single fails unless the level has exactly one objective, and returns it for the text
            // check.
            var o = Assert.Single(LevelGoals.Objectives(level));
            Assert.Contains("Defeat " + LevelGoals.KillTarget(level) + " invaders", o.Instruction);
        }
    }
}
