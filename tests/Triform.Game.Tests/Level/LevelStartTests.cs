/*
 * Checks what a level looks like when it opens and how it runs until its end: which content stays,
 * which objective marker is lit, how the clock counts, and which configuration faults are logged.
 * LevelFixture.Host starts the scene for a level number, with an optional callback that alters the
 * configuration first. The tests then read scene objects by name, move time with Seconds or
 * Frames, and report objectives through GameManager. Expected clock values depend on the level:
 * level 1 is untimed, level 2 starts at 16 s and level 3 at 120 s.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Level;

public class LevelStartTests
{
    [Fact]
    public void StartUpKeepsOnlyTheChosenLevelAndArmsItsFirstObjective()
    {
        using var host = LevelFixture.Host(2);
        var c = LevelFixture.Controller;

        // Find also returns inactive objects, as GoalB below shows, so null means the other levels
        // are gone and not merely hidden.
        Assert.True(LevelFixture.Find(host, "Level1") == null && LevelFixture.Find(host, "Level3") == null);
        Assert.True(LevelFixture.Find(host, "Level2").activeInHierarchy);
        Assert.Equal(2, GameManager.Instance.Objectives);
        Assert.Equal(16f, c.LevelTime);
        Assert.Equal("关卡 2", LevelFixture.Find(host, "InstructionText").GetComponent<Text>().text);
        Assert.True(LevelFixture.Find(host, "GoalA").activeSelf);
        Assert.False(LevelFixture.Find(host, "GoalB").activeSelf);
        foreach (var panel in new[] { "LevelComplete", "FinalComplete", "LevelFailed", "GameExit", "LoadingScreen", "PauseMenu", "HelpScreen" })
            Assert.False(LevelFixture.Find(host, panel).activeSelf, panel);

        var crate = LevelFixture.Find(host, "Crate").transform;
        Assert.Equal(new Vector3(4, 0, 9), crate.position);
        // The dot product of two unit quaternions nears 1 as the rotations agree. The tolerance
        // allows for float rounding in the expected yaw of 1 radian.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromYawPitchRoll(1f, 0, 0), crate.rotation) > 0.9999f);

        var fx = LevelFixture.Find(host, "FX_AudioSource");
        Assert.Same(LevelFixture.Find(host, "SFXController").transform, fx.transform.parent);
        Assert.Equal(new Vector3(0, 5, 0), fx.transform.position);
        Assert.Equal(128, fx.GetComponent<AudioSource>().priority);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void OnlyATimedLevelShowsTheClock(int level, bool timed)
    {
        using var host = LevelFixture.Host(level);
        Assert.Equal(timed, LevelFixture.Find(host, "Timer").activeSelf);
    }

    [Fact]
    public void ConfigurationFaultsAreLoggedAndPlayGoesOn()
    {
        using var host = LevelFixture.Host(3, k =>
        {
            // The lists count from 0 and the messages from 1: Levels[2] is level 3, the one being
            // played. Levels[0] is emptied too, although level 1 is not played.
            k.Levels[2].Objectives[0].Instruction = "";
            k.Levels[2].RewardLevels.Clear();
            k.Levels[0].Objectives.Clear();
        });
        Assert.True(host.Log.Contains("Please write insctruction for Level->3 Objective->1 in the inspector !", LogLevel.Warning));
        // The start-up message writes Rewards with a capital and the one at the win in lower case,
        // so each check names its own line.
        Assert.True(host.Log.Contains("No Rewards have been defined in the inspector !", LogLevel.Error));

        GameManager.Instance.TaskComplete();
        Assert.True(host.Log.Contains("No rewards have been defined in the inspector !", LogLevel.Error));
        host.Frames(2);
        Assert.True(LevelFixture.Find(host, "FinalComplete").activeSelf);
    }

    [Fact]
    public void ALevelWithoutObjectivesSaysSoAtStartAndOnEachReport()
    {
        using var host = LevelFixture.Host(1, k => k.Levels[0].Objectives.Clear());
        Assert.True(host.Log.Contains("No Objectives have been defined in the inspector !", LogLevel.Error));
        GameManager.Instance.TaskComplete();
        // The text is the same as at start; the log level tells them apart, an error at start and
        // a warning for a report.
        Assert.True(host.Log.Contains("No Objectives have been defined in the inspector !", LogLevel.Warning));
    }

    [Fact]
    public void ObjectiveReportsMoveTheMarkerToTheNextFinishPoint()
    {
        using var host = LevelFixture.Host(2);
        var a = LevelFixture.Find(host, "GoalA");
        var b = LevelFixture.Find(host, "GoalB");

        GameManager.Instance.TaskComplete();
        Assert.Equal((false, true), (a.activeSelf, b.activeSelf));
        Assert.Equal(1, GameManager.Instance.Objectives);
        // Three frames are more than a finished level needs to show its panel, so its absence
        // shows that one report of two ends nothing.
        host.Frames(3);
        Assert.False(LevelFixture.Find(host, "LevelComplete").activeSelf);

        GameManager.Instance.TaskComplete();
        Assert.Equal((false, false), (a.activeSelf, b.activeSelf));
        host.Frames(2);
        Assert.True(LevelFixture.Find(host, "LevelComplete").activeSelf);
    }

    [Fact]
    public void TheClockTurnsRedBelowSixteenSecondsAndLosesTheLevelAtZero()
    {
        using var host = LevelFixture.Host(2);
        var c = LevelFixture.Controller;
        var text = LevelFixture.Find(host, "Timer_txt").GetComponent<Text>();
        var countDown = LevelFixture.Find(host, "CountDown");
        Assert.NotEqual(Color.Red, text.color);

        // Level 2 opens at 16 s, where the text is not yet red, so the first counted second, down
        // to 15, is the one that crosses the limit. The 0.01 s puts the check just behind the
        // tick.
        host.Seconds(1.01f);
        Assert.Equal(15f, c.LevelTime);
        Assert.Equal("00:15", text.text);
        Assert.Equal(Color.Red, text.color);
        Assert.True(countDown.activeSelf);

        // At 15.01 s played one second is left, and the level must still be undecided.
        host.Seconds(14f);
        Assert.Equal(1f, c.LevelTime);
        Assert.Null(GameManager.Instance.GameStatus);
        Assert.Equal(0, c.LevelChecks);

        // The tick at 16 s brings the clock to 0, and the clock itself reports the loss; the test
        // makes no call to GameLoose.
        host.Seconds(1f);
        Assert.Equal(0f, c.LevelTime);
        Assert.Equal("00:00", text.text);
        Assert.Equal("Loose", GameManager.Instance.GameStatus);
        Assert.Equal(1, c.LevelChecks);
        Assert.False(countDown.activeSelf);

        host.Frames(2);
        Assert.True(LevelFixture.Find(host, "LevelFailed").activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // The clock stays at 0 after the loss and does not run below it.
        Assert.Equal(0f, c.LevelTime);
    }

    [Fact]
    public void APausedClockDoesNotCount()
    {
        using var host = LevelFixture.Host(3);
        var c = LevelFixture.Controller;
        host.Seconds(2.01f);
        Assert.Equal(118f, c.LevelTime);
        GameManager.Instance.PauseTimer();
        host.Seconds(5f);
        Assert.Equal(118f, c.LevelTime);
        GameManager.Instance.ResumeTimer();
        // The 5 paused seconds must be neither counted nor caught up: one more second takes 118 to
        // 117, shown as 01:57.
        host.Seconds(1f);
        Assert.Equal(117f, c.LevelTime);
        Assert.Equal("01:57", LevelFixture.Find(host, "Timer_txt").GetComponent<Text>().text);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnObjectiveWithoutInstructionIsReported(string instruction)
    {
        // Empty and null text must give the same warning. Levels[1].Objectives[1] is reported as
        // level 2, objective 2, and the intact first objective must not be named.
        using var host = LevelFixture.Host(2, k => k.Levels[1].Objectives[1].Instruction = instruction);
        Assert.True(host.Log.Contains("Please write insctruction for Level->2 Objective->2 in the inspector !", LogLevel.Warning));
        Assert.False(host.Log.Contains("Please write insctruction for Level->2 Objective->1 in the inspector !", LogLevel.Warning));
    }

    [Theory]
    [InlineData(false, "LevelComplete")]
    [InlineData(true, "LevelFailed")]
    public void ALevelWithoutAnEntryStaysPlayableAndItsReportsReachTheLog(bool lose, string panel)
    {
        // The configuration has no entry for level 5. Start-up must log that and leave the scene
        // running, so that both kinds of report still lead to their panels.
        using var host = LevelFixture.Host(5);
        var c = LevelFixture.Controller;
        Assert.Contains(host.Errors, l => l.Text.Contains("Level 5 is not defined"));
        // The scene stays as built and the game runs on.
        foreach (var content in new[] { "Level1", "Level2", "Level3" }) Assert.NotNull(LevelFixture.Find(host, content));
        Assert.Equal(1f, Time.timeScale);
        Assert.False(LevelFixture.Find(host, "Timer").activeSelf);
        host.Seconds(2f);

        if (lose) GameManager.Instance.GameLoose(0);
        else GameManager.Instance.TaskComplete();
        // With no objectives to count down, a single report goes straight to the controller and
        // ends the level.
        Assert.Equal(1, c.LevelChecks);
        Assert.True(host.Log.Contains("No Objectives have been defined in the inspector !", LogLevel.Warning));
        host.Frames(2);
        Assert.True(LevelFixture.Find(host, panel).activeSelf);
    }
}
