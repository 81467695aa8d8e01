/*
 * Checks when an animator's transitions fire: parameter conditions, triggers, exit times, blends,
 * any-state transitions and CrossFade. Make creates a controller with idle and walk states, lets
 * the test wire parameters and transitions through a callback, and only then attaches the
 * animator. Tests set parameters, advance the host and look at the state reported by Current. Idle
 * is the first state added and the one the animator starts in. A zero blend is used where the
 * switch itself is under test, so the new state is current in the same frame.
 */
using Triform.Engine;

namespace Triform.Engine.Tests.Animation;

public class TransitionTests
{
    private static (HeadlessHost host, Animator anim, AnimatorController ctrl) Make(Action<AnimatorController, AnimatorState, AnimatorState> wire)
    {
        var ctrl = new AnimatorController("Test");
        var layer = ctrl.baseLayer;
        var idle = layer.AddState("Idle", BoxRig.Idle());
        var walk = layer.AddState("Walk", BoxRig.Walk());
        wire(ctrl, idle, walk);
        Animator anim = null;
        var host = BoxRig.Host(() => anim = BoxRig.AddAnimator(BoxRig.Build(), ctrl));
        return (host, anim, ctrl);
    }

    /// <summary>
    /// During a blend this still gives the source state; the target is available from
    /// GetNextAnimatorStateInfo.
    /// </summary>
    private static string Current(Animator a) => a.GetCurrentAnimatorStateInfo(0).name;

    /// <summary>
    /// Rows whose value equals the threshold show that Greater and Less are strict: 0.1 is not
    /// greater than 0.1. A new row needs a condition that the starting value does not meet, since
    /// the test first requires three frames in Idle.
    /// </summary>
    [Theory]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 2f, 2f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 2f, 1f, false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 0f, 1f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 0f, 0f, false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Greater, 1f, 2f, true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Greater, 1f, 1f, false)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.1f, 0.11f, true)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.1f, 0.1f, false)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, -0.5f, -0.6f, true)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, -0.5f, -0.5f, false)]
    public void ConditionDecidesTheSwitch(AnimatorControllerParameterType type, AnimatorConditionMode mode, float threshold, float value, bool switches)
    {
        var (host, anim, _) = Make((c, idle, walk) =>
        {
            // IfNot on a bool that starts false would fire at once; start it true so only the set value decides.
            c.AddParameter("P", type).defaultBool = mode == AnimatorConditionMode.IfNot;
            idle.AddTransition(walk).Blend(0).When("P", mode, threshold);
        });
        using var hostScope = host;
        host.Frames(3);
        Assert.Equal("Idle", Current(anim));

        // The setter is picked to match the declared parameter type; for a bool, a value other
        // than 0 counts as true.
        if (type == AnimatorControllerParameterType.Bool) anim.SetBool("P", value != 0);
        else if (type == AnimatorControllerParameterType.Int) anim.SetInteger("P", (int)value);
        else anim.SetFloat("P", value);
        host.Frames(1);

        Assert.Equal(switches ? "Walk" : "Idle", Current(anim));
    }

    [Fact]
    public void AllConditionsOfATransitionMustHold()
    {
        var (host, anim, _) = Make((c, idle, walk) =>
        {
            c.AddBool("Grounded").AddFloat("Forward");
            // Both When calls add to the same transition, so Forward at 1 passes its 0.1 limit but
            // cannot switch the state while Grounded is false.
            idle.AddTransition(walk).Blend(0).When("Grounded", AnimatorConditionMode.If).When("Forward", AnimatorConditionMode.Greater, 0.1f);
        });
        using var hostScope = host;
        anim.SetFloat("Forward", 1);
        host.Frames(2);
        Assert.Equal("Idle", Current(anim));
        anim.SetBool("Grounded", true);
        host.Frames(1);
        Assert.Equal("Walk", Current(anim));
    }

    [Fact]
    public void TriggerStaysSetUntilATransitionUsesItThenIsConsumed()
    {
        AnimatorState hit = null;
        var (host, anim, _) = Make((c, idle, walk) =>
        {
            c.AddTrigger("Go");
            // The transition may only leave once the idle cycle has played to the end.
            idle.AddTransition(walk).ExitAt(1f).Blend(0).When("Go", AnimatorConditionMode.If);
            // Walk would leave at once on a trigger still set.
            hit = c.baseLayer.AddState("Hit");
            walk.AddTransition(hit).Blend(0).When("Go", AnimatorConditionMode.If);
        });
        using var hostScope = host;
        anim.SetTrigger("Go");
        host.Seconds(0.5f);
        Assert.Equal("Idle", Current(anim));
        // GetBool also reads a trigger. It is still pending halfway through the cycle, because a
        // transition held back by its exit time does not use it up.
        Assert.True(anim.GetBool("Go"));

        host.Seconds(0.6f);
        Assert.Equal("Walk", Current(anim));
        Assert.False(anim.GetBool("Go"));
        host.Frames(5);
        Assert.Equal("Walk", Current(anim));

        anim.SetTrigger("Go");
        host.Frames(1);
        Assert.Equal("Hit", Current(anim));
    }

    [Fact]
    public void ResetTriggerCancelsAPendingTrigger()
    {
        var (host, anim, _) = Make((c, idle, walk) =>
        {
            c.AddTrigger("Go");
            idle.AddTransition(walk).ExitAt(0.5f).Blend(0).When("Go", AnimatorConditionMode.If);
        });
        using var hostScope = host;
        anim.SetTrigger("Go");
        host.Seconds(0.2f);
        // The reset has to come before the exit time of 0.5 opens the transition; the further
        // second then plays past 0.5 with no trigger left to satisfy the condition.
        anim.ResetTrigger("Go");
        host.Seconds(1f);
        Assert.Equal("Idle", Current(anim));
    }

    /// <summary>
    /// One idle cycle lasts a second, so seconds and normalised time match here. With coarse 0.1 s
    /// frames an exit time can fall between two frames and must still be noticed.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 0.5f, 0.45f, false)]
    [InlineData(1f / 60, 0.5f, 0.52f, true)]
    [InlineData(0.1f, 0.5f, 0.4f, false)]
    [InlineData(0.1f, 0.5f, 0.6f, true)]
    [InlineData(0.1f, 0.95f, 0.9f, false)]
    [InlineData(0.1f, 0.95f, 1.0f, true)] // the frame from 0.9 to 1.0 jumps over 0.95 into the next loop
    public void ExitTimeOfALoopingStateOpensAtThatTime(float frame, float exitTime, float seconds, bool left)
    {
        var (host, anim, _) = Make((c, idle, walk) => idle.AddTransition(walk).ExitAt(exitTime).Blend(0));
        using var hostScope = host;
        host.Seconds(seconds, frame);
        Assert.Equal(left ? "Walk" : "Idle", Current(anim));
    }

    /// <summary>
    /// An exit time below 1 comes round in each loop, at 0.9, 1.9 and so on. A condition that turns
    /// true at 1.2 has missed the first opening and waits for the second, though 1.2 is already
    /// greater than 0.9.
    /// </summary>
    [Fact]
    public void ExitTimeBelowOneIsReachedOnALaterLoopWhenTheConditionComesLate()
    {
        var (host, anim, _) = Make((c, idle, walk) =>
        {
            c.AddBool("Stop");
            idle.AddTransition(walk).ExitAt(0.9f).Blend(0).When("Stop", AnimatorConditionMode.If);
        });
        using var hostScope = host;
        host.Seconds(1.2f);           // past the first 0.9, condition false
        anim.SetBool("Stop", true);
        host.Seconds(0.5f);           // 1.7: not yet 1.9
        Assert.Equal("Idle", Current(anim));
        host.Seconds(0.25f);          // 1.95
        Assert.Equal("Walk", Current(anim));
    }

    [Fact]
    public void BlendKeepsTheSourceCurrentUntilItEnds()
    {
        var (host, anim, ctrl) = Make((c, idle, walk) =>
        {
            c.AddBool("Move");
            idle.AddTransition(walk).Blend(0.5f).When("Move", AnimatorConditionMode.If);
        });
        using var hostScope = host;
        host.Frames(2);
        anim.SetBool("Move", true);
        // This frame starts the blend, so 0.4 s later it is still short of its 0.5 s, and a
        // further 0.15 s carries it past the end.
        host.Frames(1);
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("Walk"));

        host.Seconds(0.4f);
        Assert.True(anim.IsInTransition(0));
        Assert.Equal("Idle", Current(anim));

        host.Seconds(0.15f);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal("Walk", Current(anim));
        Assert.False(anim.GetNextAnimatorStateInfo(0).isValid);
    }

    [Fact]
    public void AnyStateTransitionLeavesFromEveryStateButNotFromItsOwnTarget()
    {
        AnimatorState hit = null;
        var (host, anim, _) = Make((c, idle, walk) =>
        {
            c.AddTrigger("Hit").AddBool("Move");
            // Move takes the animator to Walk first, so the any-state transition is seen leaving a
            // state that has no transition of its own to Hit.
            idle.AddTransition(walk).Blend(0).When("Move", AnimatorConditionMode.If);
            hit = c.baseLayer.AddState("Hit", new AnimationClip("HitClip", 0.5f, loop: false));
            hit.AddTransition(idle).ExitAt(1f).Blend(0);
            c.baseLayer.AddAnyStateTransition(hit).Blend(0).When("Hit", AnimatorConditionMode.If);
            hit.AddStateMachineBehaviour<VisitCounter>();
        });
        using var hostScope = host;
        anim.SetBool("Move", true);
        host.Frames(2);
        Assert.Equal("Walk", Current(anim));

        anim.SetTrigger("Hit");
        host.Frames(1);
        Assert.Equal("Hit", Current(anim));
        // Hit is already playing and its exit-time return to Idle is not yet due, so no transition
        // can use this trigger; re-entering Hit would raise Enters to 2.
        anim.SetTrigger("Hit");
        host.Frames(1);
        Assert.Equal("Hit", Current(anim));
        var counter = anim.GetBehaviour<VisitCounter>();
        Assert.Equal(1, counter.Enters);
        Assert.True(anim.GetBool("Hit"), "a trigger no transition could use stays set");
    }

    [Fact]
    public void CrossFadeEntersTheTargetNowAndLeavesTheSourceWhenTheFadeEnds()
    {
        // No transition is wired, so CrossFade alone moves the state. Only Walk carries a
        // behaviour, which makes GetBehaviour return Walk's counter.
        var (host, anim, _) = Make((c, idle, walk) => walk.AddStateMachineBehaviour<VisitCounter>());
        using var hostScope = host;
        host.Frames(2);
        anim.CrossFade("Walk", 0.2f);
        Assert.True(anim.IsInTransition(0));
        Assert.Equal(1, anim.GetBehaviour<VisitCounter>().Enters);
        anim.CrossFade("Walk", 0.2f); // already fading there: nothing new
        host.Seconds(0.15f);
        Assert.Equal("Idle", Current(anim));
        host.Seconds(0.1f);
        Assert.Equal("Walk", Current(anim));
        // A single entry shows that the repeated CrossFade opened no second visit; Walk is still
        // playing, so there is no exit.
        Assert.Equal((1, 0), (anim.GetBehaviour<VisitCounter>().Enters, anim.GetBehaviour<VisitCounter>().Exits));
    }
}
