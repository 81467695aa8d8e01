using System.Globalization;
using Triform.Engine;
using Triform.Game;
using Triform.Game.Tests.Level;
using Triform.Game.Tests.Levels;
using Triform.Testing;

namespace Triform.Game.Tests.Gameplay;

/// <summary>The HUD's changing figures are written as characters: a frame that changes them makes no string.</summary>
public class HudAllocationTests
{
    private static long Allocated() => GC.GetAllocatedBytesForCurrentThread();

    [Fact]
    public void TheLevelClockCountsDownWithoutAllocating()
    {
        using var host = LevelFixture.Host(3); // a 2-minute clock
        var c = LevelFixture.Controller;
        var text = LevelFixture.Find(host, "Timer_txt").GetComponent<Text>();
        host.Seconds(2.01f);
        Assert.Equal("01:58", text.text);

        var seen = new List<string>();
        long bytes = 0;
        for (int f = 0; f < 5 * 60; f++)
        {
            long before = Allocated();
            host.Runtime.Tick(1f / 60f);
            bytes += Allocated() - before;
            if (!text.chars.SequenceEqual(seen.Count > 0 ? seen[^1] : "01:58")) seen.Add(text.chars.ToString());
        }

        Assert.Equal(0, bytes);
        Assert.Equal(new[] { "01:57", "01:56", "01:55", "01:54", "01:53" }, seen);
        Assert.Equal("01:53", text.text);
        Assert.Equal("01:53", c.time);
        Assert.Equal((1, 53), (c.minutes, c.seconds));
    }

    [Fact]
    public void TheScoreAndCountersReadTheirNewFiguresAndAllocateNothingWhenTheyChange()
    {
        using var f = HandlerFixture.Build();
        var h = f.H;
        f.Host.Frames(3);
        h.score = 5;
        h.IncreaseCoin();
        f.Host.Frames(3); // the first change grows the counters' buffers

        long before = Allocated();
        h.score += 200;
        f.Host.Frames(1);
        long bytes = Allocated() - before;

        Assert.Equal(0, bytes);
        Assert.Equal("205", h.scoreGain.text);
        Assert.Equal("100", h.coinCollected.text);
    }

    [Fact]
    public void InLevelOneAKillAndItsScoreShowInAFrameThatAllocatesNothing()
    {
        using var host = LevelHost.Start(1);
        host.Frames(120);
        var h = Handler.Instance;
        h.Kills += 1;
        h.score += 200;
        host.Frames(2); // the first change grows the counters' buffers

        // Each window is another kill shown in its frame: one that allocates shows in every window.
        var (bytes, _) = SteadyAllocation.Least(() =>
        {
            h.Kills += 1;
            h.score += 200;
            host.Runtime.Tick(1f / 60f);
        });

        Assert.Equal(0, bytes);
        string target = h.LevelKills[0].ToString(CultureInfo.InvariantCulture);
        Assert.Equal("Kills " + h.Kills.ToString(CultureInfo.InvariantCulture) + "/" + target, LevelHost.TextOf(host, "HUD/KillsPanel/Kills"));
        Assert.Equal(h.score.ToString(CultureInfo.InvariantCulture), h.scoreGain.text);
    }
}
