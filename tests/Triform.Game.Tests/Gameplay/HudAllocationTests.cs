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

        // Each second's text, made before the windows: the check inside them compares, it makes nothing.
        var expected = Enumerable.Range(0, 5 * SteadyAllocation.Windows).Select(k => $"01:{57 - k:00}").ToArray();
        int changes = 0, wrong = -1;
        string shown = "01:58";
        var (bytes, runs) = SteadyAllocation.Least(() =>
        {
            for (int f = 0; f < 5 * 60; f++)
            {
                host.Runtime.Tick(1f / 60f);
                if (text.chars.SequenceEqual(shown)) continue;
                if (wrong < 0 && (changes >= expected.Length || !text.chars.SequenceEqual(expected[changes]))) wrong = changes;
                shown = changes < expected.Length ? expected[changes] : shown;
                changes++;
            }
        });

        Assert.Equal(0, bytes);
        // Every second of the windows shown once, in order: 01:57, 01:56, ...
        Assert.Equal((5 * runs, -1), (changes, wrong));
        int last = 58 - 5 * runs;
        Assert.Equal($"01:{last:00}", text.text);
        Assert.Equal($"01:{last:00}", c.time);
        Assert.Equal((1, last), (c.minutes, c.seconds));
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

        var (bytes, runs) = SteadyAllocation.Least(() =>
        {
            h.score += 200;
            f.Host.Frames(1);
        });

        Assert.Equal(0, bytes);
        Assert.Equal((5 + 200 * runs).ToString(CultureInfo.InvariantCulture), h.scoreGain.text);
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
