/*
 * Checks which state an animator is in, how far it has played, and when state behaviours are
 * entered and left. Controller wires idle, walk, hit and attack states and puts a VisitCounter on
 * each; Stage clears the shared static Journal and starts one animator on that controller. Tests
 * drive it through parameters or Play, then compare the state info and the order of journal
 * entries. Tests with two animators build their own host and clear the journal themselves.
 */
using Triform.Engine;

namespace Triform.Engine.Tests.Animation;

public class StateTests
{
    /// <summary>Idle ⇄ Walk on the bool "Move" (blend given), plus a one-shot "Hit" and a looping "Attack1".</summary>
    private static AnimatorController Controller(float blend = 0)
    {
        var c = new AnimatorController("Robot").AddBool("Move").AddTrigger("Attack");
        var l = c.baseLayer;
        var idle = l.AddState("Idle", BoxRig.Idle());
        var walk = l.AddState("Walk", BoxRig.Walk());
        var hit = l.AddState("Hit", new AnimationClip("HitClip", 0.5f, loop: false));
        var attack = l.AddState("Attack1", BoxRig.Walk(name: "Kick"));
        idle.AddTransition(walk).Blend(blend).When("Move", AnimatorConditionMode.If);
        // Walk returns to Idle whenever Move is false, so a test that wants to remain in Walk has
        // to set Move first, even when it enters by Play.
        walk.AddTransition(idle).Blend(blend).When("Move", AnimatorConditionMode.IfNot);
        idle.AddTransition(attack).Blend(0).When("Attack", AnimatorConditionMode.If);
        // Neither this transition nor the one from Hit has a condition: both leave by exit time
        // alone, once the clip has played through.
        attack.AddTransition(idle).ExitAt(1f).Blend(0);
        hit.AddTransition(idle).ExitAt(1f).Blend(0);
        // The loop covers just the states already in the layer, so it has to come after the
        // AddState calls.
        foreach (var s in l.states) s.AddStateMachineBehaviour<VisitCounter>();
        return c;
    }

    private static (HeadlessHost, Animator) Stage(AnimatorController c)
    {
        // The list is static and keeps entries from earlier tests, so it is emptied before the
        // animator can enter its first state.
        VisitCounter.Journal.Clear();
        Animator a = null;
        var host = BoxRig.Host(() => a = BoxRig.AddAnimator(BoxRig.Build(), c));
        return (host, a);
    }

    /// <summary>
    /// With a zero blend the exit of the old state is journalled before the entry of the new one.
    /// The last visit to Walk is still open, so it has no exit entry.
    /// </summary>
    [Fact]
    public void BehaviourSeesEnterAndExitOncePerVisit()
    {
        var (host, anim) = Stage(Controller());
        using var hostScope = host;
        host.Frames(2);
        anim.SetBool("Move", true); host.Frames(3);
        anim.SetBool("Move", false); host.Frames(3);
        anim.SetBool("Move", true); host.Frames(3);
        Assert.Equal(new[]
        {
            "Robot:enter Idle", "Robot:exit Idle", "Robot:enter Walk", "Robot:exit Walk",
            "Robot:enter Idle", "Robot:exit Idle", "Robot:enter Walk",
        }, VisitCounter.Journal);
    }

    [Fact]
    public void DuringABlendTheTargetIsEnteredAtTheStartAndTheSourceLeftAtTheEnd()
    {
        var (host, anim) = Stage(Controller(blend: 0.3f));
        using var hostScope = host;
        host.Frames(2);
        anim.SetBool("Move", true);
        host.Frames(1);
        Assert.Equal(new[] { "Robot:enter Idle", "Robot:enter Walk" }, VisitCounter.Journal);
        host.Seconds(0.35f);
        Assert.Equal(new[] { "Robot:enter Idle", "Robot:enter Walk", "Robot:exit Idle" }, VisitCounter.Journal);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1.5f)] // a looping state counts its loops in the integer part
    public void StateNameAndNormalisedTimeReadBack(float seconds)
    {
        var (host, anim) = Stage(Controller());
        using var hostScope = host;
        anim.SetBool("Move", true);
        anim.Play("Walk");
        host.Seconds(seconds, 0.05f);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Walk"));
        Assert.True(info.IsName("Base Layer.Walk"));
        Assert.False(info.IsName("Idle"));
        Assert.Equal("Walk", info.name);
        Assert.Equal(seconds, info.normalizedTime, 3);
        Assert.Equal(1f, info.length);
        Assert.Equal(1, anim.GetCurrentAnimatorClipInfoCount(0));
    }

    [Fact]
    public void PlayingAStateByNameSwitchesAtOnce()
    {
        var (host, anim) = Stage(Controller());
        using var hostScope = host;
        host.Frames(3);
        anim.Play("Hit");
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Hit"));
        Assert.Equal(new[] { "Robot:enter Idle", "Robot:exit Idle", "Robot:enter Hit" }, VisitCounter.Journal);

        host.Seconds(0.2f, 0.05f);
        anim.Play("Hit"); // already playing: carries on
        // 0.2 s of a 0.5 s clip is 0.4; a restart by the second Play would have read 0.
        Assert.Equal(0.4f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        anim.Play("Hit", 0, 0f); // with a time: starts again, a new visit
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.Equal(2, VisitCounter.Journal.Count(j => j == "Robot:enter Hit"));

        host.Seconds(0.55f, 0.05f); // the one-shot ends and its exit-time transition returns to Idle
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo(0).name);
    }

    /// <summary>
    /// Reactivation must take effect before a frame runs, so the state, time and parameter are read
    /// straight after SetActive. If Move had survived, the two frames that follow would go on to
    /// Walk.
    /// </summary>
    [Fact]
    public void ActivatingTheObjectRestartsFromTheInitialStateWithDefaultParameters()
    {
        var (host, anim) = Stage(Controller());
        using var hostScope = host;
        anim.SetBool("Move", true);
        host.Frames(10);
        Assert.Equal("Walk", anim.GetCurrentAnimatorStateInfo(0).name);

        anim.gameObject.SetActive(false);
        // Deactivating closes the open visit, so the exit entry is the last one in the journal.
        Assert.Equal("Robot:exit Walk", VisitCounter.Journal[^1]);
        anim.gameObject.SetActive(true);
        var info = anim.GetCurrentAnimatorStateInfo(0);
        Assert.Equal("Idle", info.name);
        Assert.Equal(0f, info.normalizedTime);
        Assert.False(anim.GetBool("Move"));
        host.Frames(2);
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal("Robot:enter Idle", VisitCounter.Journal[^1]);
    }

    [Fact]
    public void AnimatorsSharingAControllerKeepSeparateBehaviourState()
    {
        var ctrl = Controller();
        VisitCounter.Journal.Clear();
        Animator a = null, b = null;
        using var host = BoxRig.Host(() =>
        {
            a = BoxRig.AddAnimator(BoxRig.Build("EnemyA"), ctrl);
            b = BoxRig.AddAnimator(BoxRig.Build("EnemyB"), ctrl);
        }, 0.1f);
        a.SetTrigger("Attack"); b.SetTrigger("Attack");
        // 13 frames of 0.1 s cover the one-second attack and the return. The two frames after the
        // next trigger put only A into a second, unfinished attack, hence enters of 2 and 1 but
        // exits of 1 and 1.
        host.Frames(13);          // both attack once and return to Idle
        a.SetTrigger("Attack");
        host.Frames(2);           // A attacks again

        var ca = a.GetBehaviours<VisitCounter>().Single(v => v.stateName == "Attack1");
        var cb = b.GetBehaviours<VisitCounter>().Single(v => v.stateName == "Attack1");
        Assert.NotSame(ca, cb);
        Assert.Same(a, ca.animator);
        Assert.Equal((2, 1), (ca.Enters, cb.Enters));
        Assert.Equal((1, 1), (ca.Exits, cb.Exits));
        // The behaviour attached to the controller serves as a template and is not the one an
        // animator runs, so its own counter must stay at 0.
        var prototype = ctrl.baseLayer.FindState("Attack1").behaviours.OfType<VisitCounter>().Single();
        Assert.Equal(0, prototype.Enters);
    }

    [Fact]
    public void CopiesOfAnAnimatedTemplateGetTheirOwnBehaviours()
    {
        var ctrl = Controller();
        VisitCounter.Journal.Clear();
        Animator a = null, copy = null;
        using var host = BoxRig.Host(() =>
        {
            a = BoxRig.AddAnimator(BoxRig.Build("Enemy"), ctrl);
            // The copy is taken after the animator is attached, so it must end up with separate
            // behaviours and not share those of its source.
            copy = EngineObject.Instantiate(a.gameObject).GetComponent<Animator>();
        }, 0.1f);
        host.Frames(1);
        a.SetTrigger("Attack");
        host.Frames(2);
        Assert.Equal("Attack1", a.GetCurrentAnimatorStateInfo(0).name);
        Assert.Equal("Idle", copy.GetCurrentAnimatorStateInfo(0).name);
        Assert.NotSame(a.GetBehaviour<VisitCounter>(), copy.GetBehaviour<VisitCounter>());
        Assert.Same(copy, copy.GetBehaviour<VisitCounter>().animator);
    }
}
