/*
 * Advances one layer by a step of animator time. StepLayer enters the first state if needed, moves
 * the clocks, finishes a blend that has run its time and gathers events. It then asks
 * FindTransition for the first ready transition and hands it to Take, which switches at once or
 * starts a blend. Behaviours are updated last, for whichever states the layer is in by then. Their
 * calls can change the layer, so fields are updated before calls and checked again after some of
 * them.
 */
namespace Triform.Engine;

// The state machine's step of one layer: time moves on, a blend ends, events are gathered, and the first ready transition is taken.
public sealed partial class Animator
{
    private void StepLayer(int l, LayerRun lr, float adt)
    {
        if (lr.Current == null) return;
        // CurEntered is set before the call and tested after it, because a behaviour may end the
        // visit from inside OnStateEnter; the step then stops.
        if (!lr.CurEntered) { lr.CurEntered = true; Enter(l, lr.Current, lr.CurTime); if (!lr.CurEntered) return; }

        lr.CurPrev = lr.CurTime;
        // Time counts in state lengths: 0.5 s at speed 1 in a 2 s state adds 0.25.
        lr.CurTime += adt * StateSpeed(lr.Current) / StateLength(lr.Current);
        if (lr.InTransition)
        {
            lr.NextPrev = lr.NextTime;
            lr.NextTime += adt * StateSpeed(lr.Next) / StateLength(lr.Next);
            // The absolute value lets a blend finish even when time runs backwards.
            lr.TransTime += MathF.Abs(adt);
            if (lr.TransTime >= lr.TransDuration)
            {
                var src = lr.Current; float srcTime = lr.CurTime;
                // The next state takes over with its own clock and fresh flag, before Exit runs,
                // so the old state's behaviours already see the new layer state.
                lr.Current = lr.Next; lr.CurTime = lr.NextTime; lr.CurPrev = lr.NextPrev; lr.CurFresh = lr.NextFresh;
                lr.InTransition = false; lr.Next = null;
                Exit(l, src, srcTime);
                if (lr.Current == null) return;
            }
        }

        // Events are gathered only when time moves forward. The fresh flags survive a paused step,
        // so an event at the very start is still found later.
        if (adt > 0)
        {
            Gather(l, lr.Current, lr.CurPrev, lr.CurTime, lr.CurFresh, 0);
            lr.CurFresh = false;
            if (lr.InTransition)
            {
                Gather(l, lr.Next, lr.NextPrev, lr.NextTime, lr.NextFresh, 1);
                lr.NextFresh = false;
            }
        }

        var t = FindTransition(l, lr);
        if (t != null) Take(l, lr, t);

        if (lr.Current != null && lr.CurEntered) StateUpdate(l, lr.Current, lr.CurTime);
        if (lr.InTransition) StateUpdate(l, lr.Next, lr.NextTime);
    }

    /// <summary>
    /// Any-state transitions come before the state's own, and within each list the first ready one
    /// wins.
    /// </summary>
    private AnimatorStateTransition FindTransition(int l, LayerRun lr)
    {
        var layer = _controller.layers[l];
        var any = layer.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            var d = t.destinationState;
            if (d == null) continue;
            // During a blend, a transition to the state already being blended in is skipped, or it
            // would restart while its conditions hold. Otherwise the current state is a valid
            // target only with canTransitionToSelf.
            if (lr.InTransition ? d == lr.Next : d == lr.Current && !t.canTransitionToSelf) continue;
            if (Ready(t, lr)) return t;
        }
        // A running blend can be interrupted only by an any-state transition.
        if (lr.InTransition) return null;
        var own = lr.Current.transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.destinationState != null && Ready(t, lr)) return t;
        }
        return null;
    }

    private bool Ready(AnimatorStateTransition t, LayerRun lr)
    {
        if (t.hasExitTime)
        {
            float e = t.exitTime, cur = lr.CurTime, prev = lr.CurPrev;
            // For a looping state with an exit time below 1, the test repeats each cycle. The
            // floor comparison catches a step that jumps over the mark: with e = 0.75, going from
            // 0.7 to 1.1 leaves a fraction of only 0.1, but the floor of cur - e rises from -1 to
            // 0. From 1 upwards, the exit time counts total cycles.
            bool reached = lr.Current.Loops && e < 1f
                ? cur - MathF.Floor(cur) >= e || MathF.Floor(cur - e) > MathF.Floor(prev - e)
                : cur >= e;
            if (!reached) return false;
        }
        var p = _live.Params;
        var conds = t.conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            // A condition without a resolved parameter blocks the transition.
            if (c._param < 0) return false;
            float v = p[c._param];
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(int l, LayerRun lr, AnimatorStateTransition t)
    {
        // The transition uses up the triggers it tested.
        var p = _live.Params;
        var types = _controller._paramTypes;
        foreach (var c in t.conditions)
            if (c._param >= 0 && types[c._param] == AnimatorControllerParameterType.Trigger) p[c._param] = 0;

        // A state restarting itself does so at once: its behaviours see one exit, then one enter.
        if (t.duration <= 0 || (t.destinationState == lr.Current && !lr.InTransition))
        {
            // The outgoing states and times are copied first, because the fields are overwritten
            // before the exit calls need them.
            var oldCur = lr.Current; float oldTime = lr.CurTime;
            var oldNext = lr.InTransition ? lr.Next : null; float oldNextTime = lr.NextTime;
            lr.InTransition = false; lr.Next = null;
            // Marked as entered here because Enter is called directly below; otherwise the next
            // StepLayer would enter the state again.
            lr.Current = t.destinationState; lr.CurTime = lr.CurPrev = t.offset; lr.CurFresh = true; lr.CurEntered = true;
            if (oldNext != null) Exit(l, oldNext, oldNextTime);
            Exit(l, oldCur, oldTime);
            Enter(l, lr.Current, lr.CurTime);
            return;
        }
        BeginTransition(l, t.destinationState, t.duration, t.offset);
    }
}
