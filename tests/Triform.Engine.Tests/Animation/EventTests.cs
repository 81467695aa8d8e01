/*
 * Checks when an animator fires the events placed on a clip, with which argument, and what happens
 * when the receiver is missing or switches its object off. Stage puts one clip into a one-state
 * controller and runs it on a headless host with a fixed frame length, so a test moves time on by
 * asking for frames. An EventLog on the same object records the calls, and the tests compare its
 * Calls list with the expected order.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Animation;

public class EventTests
{
    /// <summary>
    /// The locals are filled inside the callback and read after Host returns, so the callback has
    /// to have run by then.
    /// </summary>
    private static (HeadlessHost host, Animator anim, EventLog log) Stage(AnimationClip clip, float frame)
    {
        var ctrl = new AnimatorController("Events");
        ctrl.baseLayer.AddState("Walk", clip);
        Animator anim = null; EventLog log = null;
        var host = BoxRig.Host(() =>
        {
            var go = BoxRig.Build();
            log = go.AddComponent<EventLog>();
            anim = BoxRig.AddAnimator(go, ctrl);
        }, frame);
        return (host, anim, log);
    }

    // Events at 0, three close together, and one just before the loop's end.
    private static AnimationClip Stepping(bool loop)
    {
        var c = new AnimationClip("Steps", 1f, loop);
        c.AddEvent(0.95f, "Step", "D");
        c.AddEvent(0.06f, "Step", "B");  // added out of order on purpose
        c.AddEvent(0.05f, "Step", "A");
        c.AddEvent(0.07f, "Step", "C");
        c.AddEvent(0f, "Step", "S");
        return c;
    }

    /// <summary>
    /// The distance played is frame × speed × frames: the first row gives 75 / 60 = 1.25 clip
    /// lengths, so the second pass has reached C at 0.07 but not D at 0.95.
    /// </summary>
    [Theory]
    [InlineData(true, 1f / 60, 1f, 75, "S A B C D S A B C")]  // small frames over one loop boundary
    [InlineData(true, 0.1f, 3f, 4, "S A B C D S A B C")]      // each frame jumps 0.3 of the clip: 0.9 → 1.2 crosses the end
    [InlineData(true, 0.1f, 10.2f, 1, "S A B C D S")]         // one frame of 1.02 clip lengths
    [InlineData(false, 0.1f, 3f, 10, "S A B C D")]            // a clip that does not loop plays its events once
    public void EventsFireOncePerPassInTimeOrder(bool loop, float frame, float speed, int frames, string expected)
    {
        var (host, anim, log) = Stage(Stepping(loop), frame);
        using var hostScope = host;
        anim.speed = speed;
        host.Frames(frames);
        Assert.Equal(expected, string.Join(" ", log.Calls));
    }

    [Fact]
    public void NoEventsFireAtTimeScaleZero()
    {
        var (host, anim, log) = Stage(Stepping(true), 1f / 60);
        using var hostScope = host;
        Time.timeScale = 0;
        host.Frames(30);
        Assert.Empty(log.Calls);
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);

        // S sits at time 0 and was still pending through the paused frames, so it is the first to
        // fire now; 0.1 s also passes A, B and C.
        Time.timeScale = 1;
        host.Frames(6); // 0.1 s
        Assert.Equal("S A B C", string.Join(" ", log.Calls));
    }

    [Theory]
    [InlineData("text", "Text", "text:LeftHand")]
    [InlineData("int", "Count", "int:3")]
    [InlineData("float", "Amount", "float:2.5")]
    [InlineData("none", "Mark", "Mark")]
    [InlineData("text", "Ping", "ping")] // a receiver without a parameter still gets an event that carries one
    public void EventDeliversItsArgument(string kind, string function, string expected)
    {
        MessageArg arg = kind switch { "text" => "LeftHand", "int" => 3, "float" => 2.5f, _ => MessageArg.None };
        var clip = new AnimationClip("Punch", 1f, loop: false).AddEvent(0.2f, function, arg);
        var (host, _, log) = Stage(clip, 0.1f);
        using var hostScope = host;
        // Three frames reach 0.3 s, past the event at 0.2 s, so rounding at exactly 0.2 does not
        // decide the result.
        host.Frames(3);
        Assert.Equal(new[] { expected }, log.Calls);
    }

    [Fact]
    public void EventWithoutReceiverIsReportedOnceAndPlayGoesOn()
    {
        var clip = new AnimationClip("Loop", 0.5f, loop: true).AddEvent(0.1f, "Nobody");
        var (host, anim, _) = Stage(clip, 0.1f);
        using var hostScope = host;
        // 1.2 s of a 0.5 s loop passes the event three times, at 0.1, 0.6 and 1.1 s, yet a single
        // log line is expected; play ends at 2.4 loops.
        host.Frames(12);
        Assert.Single(host.Log.Lines, l => l.Text.Contains("'Nobody'"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).normalizedTime > 2f);
    }

    [Fact]
    public void EventThatDeactivatesItsObjectStopsTheRestOfThePass()
    {
        var clip = new AnimationClip("Death", 1f, loop: false)
            .AddEvent(0.02f, "Hide")
            .AddEvent(0.04f, "Step", "after");
        var ctrl = new AnimatorController("Death");
        ctrl.baseLayer.AddState("Death", clip);
        GameObject go = null; EventLog log = null;
        using var host = BoxRig.Host(() =>
        {
            go = BoxRig.Build();
            log = go.AddComponent<EventLog>();
            go.AddComponent<Hider>();
            BoxRig.AddAnimator(go, ctrl);
        }, 0.1f);
        // A single 0.1 s frame covers both events, so Hide at 0.02 runs first and has to suppress
        // Step at 0.04 within the same pass.
        host.Frames(1);
        Assert.False(go.activeSelf);
        Assert.Empty(log.Calls);
    }

    private sealed class Hider : Component
    {
        public void Hide() => gameObject.SetActive(false);
    }
}
