/*
 * Checks how a level ends: the win and loss panels with their delays, the unlock of the next
 * level, the rewards for time left, and reports that arrive after the end. Each test builds its
 * own headless game through LevelFixture.Host, reports through GameManager.TaskComplete or
 * GameLoose, then steps the host by frames or seconds before it looks at a panel, since the panel
 * follows the report instead of coming with it. Results are read from scene objects, the log and
 * the shared GameManager.Instance and SaveData.Instance, which the tests touch only once the host
 * is up.
 */
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Level;

/// <summary>Reports the objective in every frame, as the handler does once its target is met.</summary>
public sealed class EveryFrameReporter : Component
{
    public override void Update() => GameManager.Instance.TaskComplete();
}

public class LevelOutcomeTests
{
    /// <summary>
    /// Count compares whole lines, so this must match the logged interstitial request character for
    /// character.
    /// </summary>
    private const string Interstitial = "Interstitial advertisement requested; none is shown on the desktop.";

    /// <summary>
    /// Counts exact matches of the whole line, which lets a test tell one request from a repeated
    /// one.
    /// </summary>
    private static int Count(HeadlessHost host, string text) => host.Log.Lines.Count(l => l.Text == text);

    /// <summary>Names of the clips sounding on the effects source.</summary>
    private static string[] Sounding(HeadlessHost host)
    {
        var source = LevelFixture.Find(host, "FX_AudioSource").GetComponent<AudioSource>();
        // Only voices still active on this one source are listed, so music is left out and a clip
        // that has ended no longer appears.
        return host.Runtime.GetSystem<AudioSystem>().Voices.Where(v => v.Active && v.Source == source).Select(v => v.Clip.name).ToArray();
    }

    [Fact]
    public void SuccessPanelComesAfterTheWinDelayInGameTimeThenTimeFreezes()
    {
        using var host = LevelFixture.Host(1, k => k.GameWinDelay = 2f);
        GameManager.Instance.TaskComplete();
        Assert.False(LevelFixture.Find(host, "Music").activeSelf);
        Assert.Equal(new[] { "win" }, Sounding(host));

        // The 2 s delay is checked from both sides: hidden at 1.9 s, shown after 0.15 s more, at
        // 2.05 s. The spare 0.05 s leaves room for whole frame steps.
        host.Seconds(1.9f);
        Assert.False(LevelFixture.Find(host, "LevelComplete").activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Count(host, Interstitial));

        host.Seconds(0.15f);
        Assert.True(LevelFixture.Find(host, "LevelComplete").activeSelf);
        Assert.False(LevelFixture.Find(host, "FinalComplete").activeSelf);
        Assert.True(LevelFixture.Controller.isGameWin);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, Count(host, Interstitial));

        // Ten more seconds of host time must not set game time going again.
        host.Seconds(10f);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void FailureSoundPlaysAtOnceAndThePanelAfterTheLossDelay()
    {
        using var host = LevelFixture.Host(2, k => k.GameLooseDelay = 1.5f);
        var source = LevelFixture.Find(host, "FX_AudioSource").GetComponent<AudioSource>();
        // Silence before the report proves that the clip found after it was started by the loss.
        Assert.False(source.isPlaying);

        GameManager.Instance.GameLoose(0);
        Assert.Equal(new[] { "lose" }, Sounding(host));
        // The clock stops with the report and not with the panel, so it cannot run on during the
        // 1.5 s delay.
        Assert.True(LevelFixture.Controller.TimerPaused);
        host.Seconds(1.4f);
        Assert.False(LevelFixture.Find(host, "LevelFailed").activeSelf);
        host.Seconds(0.15f);
        Assert.True(LevelFixture.Find(host, "LevelFailed").activeSelf);
        Assert.False(LevelFixture.Find(host, "LevelComplete").activeSelf);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void CompletingTheHighestLevelUnlocksTheNextOnceAndLowerLevelsChangeNothing()
    {
        // With 6 playable levels, level 3 is not the last, so a win leads to the ordinary panel
        // and a real next level.
        using var host = LevelFixture.Host(3, k => k.PlayableLevels = 6);
        // The unlock depends on the saved level: it equals the level played here, so the win
        // raises it from 3 to 4. Further reports find 4 saved against level 3 played and leave it
        // alone.
        SaveData.Instance.Level = 3;
        GameManager.Instance.TaskComplete();
        host.Frames(2);
        Assert.Equal(4, SaveData.Instance.Level);
        Assert.Equal(4, StoredLevel());

        // The handler keeps reporting the reached target.
        for (int i = 0; i < 5; i++) { GameManager.Instance.TaskComplete(); host.Frames(1); }
        Assert.Equal(4, SaveData.Instance.Level);

        // Replays a level below the saved one. The scene has to start again to take up the changed
        // number, and level 2 has two objectives, so it takes two reports to win.
        GameManager.Instance.CurrentLevel = 2;
        host.Start(LevelFixture.Scene).Frames(1);
        GameManager.Instance.TaskComplete();
        GameManager.Instance.TaskComplete();
        host.Frames(2);
        Assert.True(LevelFixture.Find(host, "LevelComplete").activeSelf);
        Assert.Equal(4, StoredLevel());
    }

    private static int StoredLevel()
    {
        // Reads the stored text into a fresh object, so the check covers what was written to the
        // preferences and not just the values held in SaveData.Instance.
        var d = new SaveData();
        Korvo_SaveLoad.ReadOver(Prefs.GetString("SaveProgress"), d);
        return d.Level;
    }

    [Fact]
    public void TheLastPlayableLevelShowsTheFinalPanelAndHasNoNextLevel()
    {
        // PlayableLevels keeps the fixture's value here, under which level 3 is the last one.
        using var host = LevelFixture.Host(3);
        SaveData.Instance.Level = 3;
        GameManager.Instance.TaskComplete();
        host.Frames(2);
        Assert.True(LevelFixture.Find(host, "FinalComplete").activeSelf);
        Assert.False(LevelFixture.Find(host, "LevelComplete").activeSelf);
        // The saved level still rises past the last playable one, from 3 to 4.
        Assert.Equal(4, SaveData.Instance.Level);

        var c = LevelFixture.Controller;
        c.NextLevel();
        host.Frames(2);
        // A scene load would have built another controller, so finding the same instance shows
        // that NextLevel loaded nothing.
        Assert.Same(c, LevelFixture.Controller);
        Assert.Equal(3, GameManager.Instance.CurrentLevel);
    }

    [Theory]
    [InlineData(30, true, false)]  // 90 s of 120 left: 75 %
    [InlineData(29, true, false)]  // 91 s left: 75.8 %, counted as 75
    [InlineData(28, false, true)]  // 92 s left: 76.7 %
    [InlineData(60, true, false)]  // 60 s left: 50 %
    [InlineData(61, false, false)] // 59 s left: 49.2 %
    [InlineData(0, false, true)]   // the full time left: 100 %
    public void RewardTiersApplyByWholePercentOfTimeLeftWithBothBoundsIncluded(int secondsPlayed, bool lowTier, bool highTier)
    {
        using var host = LevelFixture.Host(3);
        var c = LevelFixture.Controller;
        // The extra 0.01 s carries the clock just past the whole second, so that second is already
        // counted when the level ends.
        host.Seconds(secondsPlayed + 0.01f);
        Assert.Equal(120 - secondsPlayed, c.LevelTime);
        GameManager.Instance.TaskComplete();
        Assert.Equal(lowTier, host.Log.Contains("Reward # 0-> 50 Coins", LogLevel.Info));
        Assert.Equal(highTier, host.Log.Contains("Reward # 0-> 99 Other", LogLevel.Info));
        // TimePerct keeps its fraction although the tiers use the whole percent: 91 s left gives
        // 75.83 here, while the reward is chosen by 75.
        Assert.Equal((120 - secondsPlayed) / 120f * 100f, c.TimePerct);
    }

    [Fact]
    public void ReportsAfterTheEndRepeatTheEndingWithoutRepeatingTheSoundOrTheUnlock()
    {
        using var host = LevelFixture.Host(3);
        SaveData.Instance.Level = 3;
        var c = LevelFixture.Controller;
        GameManager.Instance.TaskComplete();
        host.Frames(2);
        LevelFixture.Find(host, "Music").SetActive(true); // something turned the music back on
        var goal = LevelFixture.Find(host, "Goal3");
        // Music and goal marker are switched back on by hand, so the second report has something
        // to switch off and the checks below cannot pass by leftovers.
        goal.SetActive(true);

        GameManager.Instance.TaskComplete();
        Assert.Equal(new[] { "win" }, Sounding(host));
        // LevelChecks rises with each report that reaches the controller, so it is 2 after two
        // completions and 3 after the loss below.
        Assert.Equal(2, c.LevelChecks);
        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.False(goal.activeSelf);
        Assert.False(LevelFixture.Find(host, "Music").activeSelf);
        // The reward is chosen again with each ending, so its line appears twice, while the saved
        // level moved just once.
        Assert.Equal(2, Count(host, "Reward # 0-> 99 Other"));
        Assert.Equal(4, SaveData.Instance.Level);

        // A loss reported after the count reached 0 ends on the failure panel.
        GameManager.Instance.GameLoose(0);
        Assert.Equal(new[] { "win" }, Sounding(host));
        Assert.Equal(3, c.LevelChecks);
        // The loss replaces the ending that the second completion had left pending.
        host.Frames(2);
        Assert.True(LevelFixture.Find(host, "LevelFailed").activeSelf);
    }

    [Fact]
    public void TaskCompleteAtZeroObjectivesStaysAtZeroAndStillReachesTheController()
    {
        // Level 1 has a single objective: the first report uses it up and the second starts from
        // 0, where the count must not turn negative.
        using var host = LevelFixture.Host(1);
        GameManager.Instance.TaskComplete();
        Assert.Equal(0, GameManager.Instance.Objectives);
        GameManager.Instance.TaskComplete();
        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.Equal(2, LevelFixture.Controller.LevelChecks);
    }

    [Fact]
    public void ASecondLossIsRefusedWithAWarning()
    {
        using var host = LevelFixture.Host(2);
        GameManager.Instance.GameLoose(0);
        GameManager.Instance.GameLoose(0);
        // The refused report stops before the controller, so the count stays at 1.
        Assert.Equal(1, LevelFixture.Controller.LevelChecks);
        Assert.Equal(1, Count(host, "Game loose being called multiple times !"));
    }

    [Theory]
    [InlineData(0, true, "Out of time")]
    [InlineData(3, false, null)]
    public void FailureReasonsAreShownWhenConfigured(int reason, bool shown, string text)
    {
        using var host = LevelFixture.Host(2, k => k.ReasonBased = true);
        GameManager.Instance.GameLoose(reason);
        host.Frames(2);
        Assert.True(LevelFixture.Find(host, "LevelFailed").activeSelf);
        Assert.Equal(shown, LevelFixture.Find(host, "ReasonObject").activeSelf);
        if (shown)
        {
            Assert.Equal(text, LevelFixture.Find(host, "GameOverText").GetComponent<Text>().text);
            Assert.Equal("skull", LevelFixture.Find(host, "GameOverLogo").GetComponent<Image>().sprite.name);
        }
        else Assert.True(host.Log.Contains("Game over reason for index 3 does not exist !", LogLevel.Error));
    }

    [Fact]
    public void ReportsInEveryFrameAfterTheEndKeepOneEndingPendingAndAllocateNothing()
    {
        using var host = LevelFixture.Host(1, k => { k.GameWinDelay = 1.5f; k.PlayableLevels = 6; });
        SaveData.Instance.Level = 1;
        // The reporter calls TaskComplete in each update. If a report restarted the 1.5 s delay,
        // the panel would never come; if each one queued its own ending, the interstitial would be
        // requested more than once.
        new GameObject("Reporter").AddComponent<EveryFrameReporter>();
        host.Frames(1);
        Assert.Equal(new[] { "win" }, Sounding(host));

        host.Seconds(1.4f);
        Assert.False(LevelFixture.Find(host, "LevelComplete").activeSelf);
        host.Seconds(0.2f);
        Assert.True(LevelFixture.Find(host, "LevelComplete").activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // The many reports raise the saved level a single step, from 1 to 2.
        Assert.Equal(2, SaveData.Instance.Level);
        Assert.Equal(1, Count(host, Interstitial));

        // Thirteen seconds on the result panel: nothing more happens and nothing is allocated.
        host.Seconds(3f);
        // This counter covers the calling thread alone, so the check says nothing about
        // allocations on other threads.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Seconds(10f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(LevelFixture.Find(host, "LevelComplete").activeSelf);
        Assert.Equal(2, SaveData.Instance.Level);
        Assert.Equal(1, Count(host, Interstitial));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void ALossDuringTheWinDelayEndsOnTheFailurePanelAlone()
    {
        using var host = LevelFixture.Host(1, k => { k.GameWinDelay = 2f; k.GameLooseDelay = 1f; });
        GameManager.Instance.TaskComplete();
        host.Seconds(0.5f);
        GameManager.Instance.GameLoose(0);
        Assert.Equal(new[] { "win" }, Sounding(host)); // the result sound is not repeated
        // The loss comes at 0.5 s and is due at 1.5 s, before the win's 2 s. Stepping on to 3.5 s
        // passes both times, so a win left pending would show its panel and request a second
        // interstitial.
        host.Seconds(3f);
        Assert.True(LevelFixture.Find(host, "LevelFailed").activeSelf);
        Assert.False(LevelFixture.Find(host, "LevelComplete").activeSelf);
        Assert.Equal(1, Count(host, Interstitial));
    }
}
