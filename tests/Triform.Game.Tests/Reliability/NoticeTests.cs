/*
 * Checks the notices a player sees by reading the UI draw list or the overlay's own text, not the
 * log. Two tests start on an in-memory disk, one holding a record with a stale digest and one
 * whose writes fail, and the third posts a notice directly. Each then advances the host's time
 * until the notice should have changed.
 */
using System.Numerics;
using Triform.Content;
using Triform.Engine;
using static Triform.Game.Tests.Reliability.SaveFixture;

namespace Triform.Game.Tests.Reliability;

/// <summary>What the player is told on screen about their progress.</summary>
public class NoticeTests
{
    private static string[] DrawnTexts(HeadlessHost host)
    {
        var list = UiSystem.Of(host.Runtime).DrawList;
        var texts = new List<string>();
        foreach (ref readonly var c in list.Commands) if (c.Kind == UiDrawKind.Text) texts.Add(c.Text);
        return texts.ToArray();
    }

    [Fact]
    public void The_reset_warning_is_drawn_over_every_scene_for_a_while_then_leaves()
    {
        var disk = new MemoryStoreFiles();
        // The stale digest makes the next start reset the record and raise the warning.
        disk.Put(SavePath, StoreWith(Text(Played(), digest: false)));
        using var host = Start(disk, ContentRegistry.RegisterAll);
        host.Input.screenSize = new Vector2(1280, 720);
        host.Start("MainMenu").Frames(2);
        Assert.Contains(DrawnTexts(host), t => t.StartsWith(Warning));
        host.Start("LevelSelection").Frames(2); // the notice lives outside the scenes
        Assert.Contains(DrawnTexts(host), t => t.StartsWith(Warning));

        host.Seconds(NoticeBoard.ShowSeconds + 0.5f);
        Assert.DoesNotContain(DrawnTexts(host), t => t.StartsWith(Warning));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_refused_save_stays_on_screen_until_a_retry_goes_through()
    {
        var disk = new MemoryStoreFiles();
        using var host = Start(disk, ContentRegistry.RegisterAll);
        host.Start("MainMenu").Frames(2);
        // The callback sees each store operation and returns the exception to raise, or null to
        // let it through; here only writes fail.
        disk.Fault = (op, _) => op == StoreFileOp.Write ? new IOException("No space left on device", 28) : null;
        Helper.Coins(250);
        host.Seconds(20f);
        Assert.Contains("Progress not saved: the disk is full. Retrying...", DrawnTexts(host));

        disk.Fault = null;
        host.Seconds(11f); // the next retry comes within the longest wait
        Assert.Contains("Progress saved.", DrawnTexts(host));
        // A second start on the same disk shows that the retry stored the coins, not only that the
        // message changed.
        using var next = Start(disk);
        Assert.Equal(250, SaveData.Instance.Coins);
    }

    [Fact]
    public void A_paused_level_does_not_hold_a_notice_on_screen()
    {
        using var host = new HeadlessHost();
        GameManager.SessionStart();
        NoticeBoard.Post("Saved progress could not be read; the previous save was used.");
        host.Frames(2);
        var overlay = host.Find(NoticeOverlay.ObjectName).GetComponent<NoticeOverlay>();
        Assert.NotEqual("", overlay.ShownText);
        // A timer on scaled time would stand still from here, so the text clears only if the
        // overlay counts unscaled time.
        Time.timeScale = 0f;
        host.Seconds(NoticeBoard.ShowSeconds + 0.5f);
        Assert.Equal("", overlay.ShownText);
    }
}
