/*
 * Plays the first level's lessons as a player does, by clicking their buttons or pressing Enter,
 * and then wins the level by its kill target. LevelHost.Start opens the level; each lesson is
 * acknowledged and about 3 s are stepped so that the next can appear. The lessons together are one
 * of the level's two objectives, the kills are the other, so the level must not end before both
 * are done.
 */
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Levels.LevelHost;

namespace Triform.Game.Tests.Levels;

/// <summary>Level 1's lessons, acknowledged one by one through their buttons and the Enter key.</summary>
public class LessonTests
{
    /// <summary>
    /// Inactive objects are skipped by the lookup, so a hidden object gives null just as a missing
    /// one does.
    /// </summary>
    private static bool Shown(HeadlessHost host, string path) => host.Runtime.FindByPath(path, includeInactive: false) != null;

    private static void PressEnter(HeadlessHost host)
    {
        var desk = UiSystem.Of(host.Runtime).Desktop;
        // The key is held for two frames and released for two, so the game sees both changes and
        // the next call counts as a new press.
        desk.SetKey("Enter", true);
        host.Frames(2);
        desk.SetKey("Enter", false);
        host.Frames(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EachLessonIsAcknowledgedInTurnAndTheLastLeavesTheGoal(bool keys)
    {
        using var host = Start(1);
        Assert.Equal(2, GameManager.Instance.Objectives);
        Assert.Equal(LevelGoals.LessonsInstruction, TextOf(host, "HUD/ObjectivePill/Objective"));

        int n = GameplayScene.LessonTexts.Length;
        for (int i = 1; i <= n; i++)
        {
            string lesson = "HUD/LessonPanel/Lesson" + i;
            Assert.True(Shown(host, lesson), lesson + " not shown");
            Assert.Equal(GameplayScene.LessonTexts[i - 1].title, TextOf(host, lesson + "/Title"));
            // Checks all the other lessons too, so two shown at once would fail the test.
            for (int other = 1; other <= n; other++)
                if (other != i) Assert.False(Shown(host, "HUD/LessonPanel/Lesson" + other), $"lesson {other} shown with {i}");

            if (keys) PressEnter(host);
            else host.Click(lesson + "/GotIt");
            Assert.False(Shown(host, "HUD/LessonPanel"), "the panel stays after its button");
            // A second press while no lesson is shown acknowledges nothing.
            if (keys) PressEnter(host);
            // Outlasts the pause between lessons, so the next one is up when the loop looks for
            // it.
            host.Seconds(3.2f);
        }

        // All acknowledged: one objective done, the goal shown, the panel gone for good.
        Assert.Equal(1, GameManager.Instance.Objectives);
        Assert.Equal(LevelGoals.Instruction(1), TextOf(host, "HUD/ObjectivePill/Objective"));
        Assert.False(Shown(host, "HUD/LessonPanel"));
        // The new objective is shown again, then put away; the kills stay beside the score.
        Assert.True(Shown(host, "HUD/ObjectivePill"));
        // The pill has to be seen before this wait; otherwise its absence afterwards could mean
        // that it never came back.
        host.Seconds(11f);
        Assert.False(Shown(host, "HUD/ObjectivePill"));
        Assert.True(Shown(host, "HUD/KillsPanel"));
        Assert.Equal(1, GameManager.Instance.Objectives);
        Assert.False(host.Find("HUD/LevelComplete").activeSelf);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void AfterTheLessonsTheKillTargetWinsLevelOne()
    {
        using var host = Start(1, targetInLevel: 1e6f);
        for (int i = 1; i <= GameplayScene.LessonTexts.Length; i++)
        {
            host.Click("HUD/LessonPanel/Lesson" + i + "/GotIt");
            host.Seconds(3.2f);
        }
        var h = Handler.Instance;
        int coins = SaveData.Instance.Coins;
        // Real deaths of the level's own group, one at a time, each one of its kills.
        Assert.True(host.RunUntil(() =>
        {
            // The hero is healed at each check, so the enemies cannot end the level while the
            // kills add up.
            h.CurrentHealth = h.MaxHealth;
            // Takes the first enemy still alive. If none is standing, nothing is hit and the loop
            // waits, for at most 3600 frames.
            var standing = Named(host, "Enemies").GetComponentsInChildren<BaseBehaviour>().FirstOrDefault(b => !b.isDead);
            standing?.RecieveDamage(1e4f);
            return h.KillObjectiveMet;
        }, 60 * 60));
        Assert.Equal(LevelGoals.KillTarget(1), h.Kills);
        host.Frames(1);
        Assert.Equal("Kills 3/3", TextOf(host, "HUD/KillsPanel/Kills"));
        host.Seconds(3f);
        Assert.True(host.Find("HUD/LevelComplete").activeSelf);
        Assert.Equal(2, SaveData.Instance.Level);
        // A lower bound, since coins gained in other ways may come on top of the level's reward.
        Assert.True(SaveData.Instance.Coins >= coins + LevelGoals.RewardPerLevel);
    }
}
