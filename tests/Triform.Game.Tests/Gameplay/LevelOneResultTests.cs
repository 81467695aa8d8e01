/*
 * Drives level 1 to its end by raising the handler's score, then watches the result panel while
 * time is stopped. Level1 builds the running scene, and the test disposes the host it returns.
 */
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Gameplay;

/// <summary>The end of level 1 in the real scene, reached through the handler's score target.</summary>
public class LevelOneResultTests
{
    private static HeadlessHost Level1()
    {
        var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Start(GameplayScenes.Nova);
        host.Frames(30);
        return host;
    }

    [Fact]
    public void TheResultPanelStaysStillAndSteadyFramesOnItAllocateNothing()
    {
        using var host = Level1();
        // Starting from 1 makes the later 2 proof that completion advanced the saved level; the
        // second check, after the long wait, shows it advanced only once.
        SaveData.Instance.Level = 1;
        Handler.Instance.score = 700;
        host.Seconds(3f);
        Assert.True(host.Find("HUD/LevelComplete").activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(2, SaveData.Instance.Level);

        // Two seconds pass first, so allocations made while the panel settles stay out of the
        // measured ten.
        host.Seconds(2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Seconds(10f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, SaveData.Instance.Level);
        Assert.Equal(1, host.Log.Lines.Count(l => l.Text.StartsWith("Interstitial")));
        Assert.Empty(host.Errors);
    }
}
