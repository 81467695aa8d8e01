/*
 * Covers the level controller's buttons: pause, retry, next level, menu and unlocking, along with
 * the reports sent to GameManager. Most tests start a level through LevelFixture.Host, call a
 * button method directly and run a frame or two so that a scene load can take effect. A reload
 * replaces the controller, so later checks fetch it again through LevelFixture.Controller.
 */
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Level;

public class LevelButtonTests
{
    private const string Interstitial = "Interstitial advertisement requested; none is shown on the desktop.";

    [Fact]
    public void PauseFreezesTimeAndSoundAndResumeUndoesIt()
    {
        using var host = LevelFixture.Host(1);
        var c = LevelFixture.Controller;
        c.PauseGame();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(AudioListener.pause);
        Assert.True(host.Log.Contains(Interstitial));
        c.ResumeGame();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void RetryReloadsTheSceneWithTheSameLevelThroughTheLoadingPanel()
    {
        using var host = LevelFixture.Host(2);
        // Kept before the reload, because LevelFixture.Controller gives the new one afterwards.
        var old = LevelFixture.Controller;
        GameManager.Instance.GameLoose(0);
        host.Frames(2);
        Assert.Equal(0f, Time.timeScale);

        old.RetryLevel();
        Assert.True(LevelFixture.Find(host, "LoadingScreen").activeSelf);
        Assert.True(host.Log.Contains(Interstitial));
        host.Frames(2);
        var fresh = LevelFixture.Controller;
        Assert.NotSame(old, fresh);
        Assert.True(old.IsDestroyed);
        Assert.Equal(1f, Time.timeScale);
        Assert.Null(GameManager.Instance.GameStatus);
        // Level 2 has two objectives, so the count is back at its full value after the lost
        // attempt.
        Assert.Equal(2, GameManager.Instance.Objectives);
        Assert.True(LevelFixture.Find(host, "Level2").activeInHierarchy);
        // The scene builder leaves this panel active, so finding it hidden means the new
        // controller turned it off.
        Assert.False(LevelFixture.Find(host, "LoadingScreen").activeSelf);
    }

    [Fact]
    public void NextLevelReloadsWithTheNextLevelNumber()
    {
        using var host = LevelFixture.Host(1);
        GameManager.Instance.TaskComplete();
        host.Frames(2);
        LevelFixture.Controller.NextLevel();
        host.Frames(2);
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Assert.Equal(LevelFixture.Scene, host.ActiveScene);
        Assert.True(LevelFixture.Find(host, "Level2").activeInHierarchy);
        // The builder creates all three level objects on each load, so null here means the level
        // not chosen was destroyed, not just left inactive.
        Assert.Null(LevelFixture.Find(host, "Level1"));
    }

    [Fact]
    public void ThePopupButtonBehavesLikeNextLevel()
    {
        using var host = LevelFixture.Host(2);
        LevelFixture.Controller.ShowUnlockEverythingPopup();
        host.Frames(2);
        Assert.Equal(3, GameManager.Instance.CurrentLevel);
        // Level 3 is set to 2 minutes, which the controller holds as 120 seconds.
        Assert.Equal(120f, LevelFixture.Controller.LevelTime);
    }

    [Fact]
    public void MainMenuLoadsThePreviousScene()
    {
        using var host = LevelFixture.Host(1);
        LevelFixture.Controller.MainMenu();
        Assert.True(LevelFixture.Find(host, "LoadingScreen").activeSelf);
        host.Frames(1);
        Assert.Equal(LevelFixture.Menu, host.ActiveScene);
    }

    [Fact]
    public void UnlockEverythingUnlocksAndLeavesForTheMenuWhileTheOtherFormStays()
    {
        using var host = LevelFixture.Host(1);
        GameManager.totalLevelsCount = 6;
        // This form must run first: the other one leaves the scene, and its controller with it.
        LevelFixture.Controller.UnlockEverything_();
        host.Frames(1);
        Assert.Equal(LevelFixture.Scene, host.ActiveScene);
        Assert.Equal(6, SaveData.Instance.Level);
        Assert.True(SaveData.Instance.RemoveAds);

        LevelFixture.Controller.UnlockEverything();
        host.Frames(1);
        Assert.Equal(LevelFixture.Menu, host.ActiveScene);
    }

    /// <summary>
    /// Both conditions must hold. Level 7 against a count of 6 gives false, so the level has to
    /// match the count and not merely reach it.
    /// </summary>
    [Theory]
    [InlineData(7, true, false)]
    [InlineData(6, true, true)]
    [InlineData(6, false, false)]
    public void CheckEverythingUnlocked(int level, bool removeAds, bool expected)
    {
        using var _ = LevelFixture.Host(1);
        GameManager.totalLevelsCount = 6;
        SaveData.Instance.Level = level;
        SaveData.Instance.RemoveAds = removeAds;
        Assert.Equal(expected, LevelFixture.Controller.CheckEverythingUnlocked());
    }

    [Fact]
    public void DemoButtonsForwardToTheSessionState()
    {
        using var host = LevelFixture.Host(2, extra: _ => new GameObject("Demo").AddComponent<KorvoDemo>());
        var demo = LevelFixture.Find(host, "Demo").GetComponent<KorvoDemo>();
        var c = LevelFixture.Controller;
        demo.PauseTimer();
        Assert.True(c.TimerPaused);
        demo.ResumeTimer();
        Assert.False(c.TimerPaused);
        demo.TaskComplete();
        // One of level 2's two objectives is done, so the level is still open when the loss is
        // reported.
        Assert.Equal(1, GameManager.Instance.Objectives);
        demo.GameLoose(0);
        Assert.Equal("Loose", GameManager.Instance.GameStatus);
        // One check for the completed task and one for the loss; pausing and resuming the timer
        // add none.
        Assert.Equal(2, c.LevelChecks);
    }

    [Fact]
    public void ReportsWithoutALevelControllerAreDroppedWithAWarning()
    {
        using var host = new HeadlessHost();
        GameManager.Instance.Objectives = 1;
        GameManager.Instance.TaskComplete();
        GameManager.Instance.GameLoose(0);
        GameManager.Instance.PauseTimer();
        // Only the call to the controller is dropped: the objective count and the status still
        // change, and each of the three calls logs its own warning.
        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.Equal("Loose", GameManager.Instance.GameStatus);
        Assert.Equal(3, host.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.StartsWith("No level controller")));
        Assert.Empty(host.Errors);
    }
}
