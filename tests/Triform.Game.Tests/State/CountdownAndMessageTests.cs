/*
 * Covers the real-time countdown and the fading message by stepping a headless host and reading
 * the text component after each step. Screen builds a one-scene host with a component that owns
 * the routines and a text they write to. It returns the host undisposed, so each test binds it to
 * a using variable.
 */
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.State;

public class CountdownAndMessageTests
{
    private sealed class Owner : Component { }

    private static (HeadlessHost host, Owner owner, Text text) Screen()
    {
        var host = new HeadlessHost(s => s.Register("Screen", _ =>
        {
            new GameObject("Owner").AddComponent<Owner>();
            new GameObject("Due").AddComponent<Text>();
        }));
        host.Start("Screen");
        return (host, host.Find("Owner").GetComponent<Owner>(), host.Find("Due").GetComponent<Text>());
    }

    [Fact]
    public void ADayLongCountdownStartedAMinuteAgoShowsOneSecondLessEachRealSecond()
    {
        var (host, owner, text) = Screen();
        using var _ = host;
        var start = host.Clock.Now;
        host.MoveClock(TimeSpan.FromMinutes(1));
        Time.timeScale = 0f; // real time, whatever the time scale
        int ended = 0;
        Helper.StartRealtimeCountdown(owner, start, 24 * 60, "下个奖励: {0}", text, () => ended++);

        // The duration is in minutes: 1440 less the one already gone leaves 86,340 seconds, or
        // 23:59:00, and the first text shown is already one second lower.
        Assert.Equal("下个奖励: 23:58:59", text.text);
        Assert.True(host.Log.Contains("86340 total seconds..."));
        // The extra hundredth carries this and the later reads past a tick instead of landing on
        // it.
        host.Seconds(1.01f);
        Assert.Equal("下个奖励: 23:58:58", text.text);
        host.Seconds(60f);
        Assert.Equal("下个奖励: 23:57:58", text.text);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void ShortCountdownShowsPlainNumbersAndEndsAtZero()
    {
        var (host, owner, text) = Screen();
        using var _ = host;
        int ended = 0;
        Helper.StartRealtimeCountdown(owner, host.Clock.Now, 1.9f, "{0}", text, () => ended++); // one whole minute
        Assert.Equal("0:0:59", text.text);
        host.Seconds(58.01f);
        Assert.Equal("0:0:1", text.text);
        host.Seconds(1f);
        Assert.Equal("0:0:0", text.text);
        // Zero stays up for a second of its own; the callback comes on the following tick, 60
        // seconds after the start.
        Assert.Equal(0, ended);
        host.Seconds(1f);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void AnExpiredCountdownSetsNoTextAndEndsAtOnce()
    {
        var (host, owner, text) = Screen();
        using var _ = host;
        text.text = "before";
        var start = host.Clock.Now;
        host.MoveClock(TimeSpan.FromHours(25));
        int ended = 0;
        Helper.StartRealtimeCountdown(owner, start, 24 * 60, "{0}", text, () => ended++);
        // No frame has run since the call, so the callback was invoked inside it.
        Assert.Equal(1, ended);
        Assert.Equal("before", text.text);
    }

    [Fact]
    public void StartingACountdownStopsTheOwnersOtherRoutines()
    {
        var (host, owner, text) = Screen();
        using var _ = host;
        var start = host.Clock.Now;
        Helper.StartRealtimeCountdown(owner, start, 10, "A {0}", text, null);
        // Five minutes first show as 0:4:59, and three ticks later as 0:4:56. The first countdown
        // must be gone, as both write to the same text.
        Helper.StartRealtimeCountdown(owner, start, 5, "B {0}", text, null);
        host.Seconds(3.01f);
        Assert.Equal("B 0:4:56", text.text);
    }

    [Fact]
    public void MessageFadesInStaysFadesOutAndHides()
    {
        var (host, _, text) = Screen();
        using var lifetime = host;
        text.gameObject.SetActive(false);
        Helper.ShowMessage(text, "获得 100 Coins", new Color(1, 0.5f, 0, 1), 1f);
        Assert.True(text.gameObject.activeSelf);
        Assert.Equal("获得 100 Coins", text.text);
        Assert.Equal(0f, text.color.a);
        Assert.Equal(0.5f, text.color.g);

        host.Seconds(0.31f);
        Assert.Equal(1f, text.color.a);
        host.Seconds(1f);
        Assert.Equal(1f, text.color.a, 3);
        // About 1.46 seconds in, the message has passed its one-second stay and is partly faded;
        // 0.2 seconds later it is hidden.
        host.Seconds(0.15f);
        Assert.InRange(text.color.a, 0.1f, 0.9f);
        host.Seconds(0.2f);
        Assert.False(text.gameObject.activeSelf);
    }
}
