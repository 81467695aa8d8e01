using System.Numerics;

namespace Triform.Engine;

// The state machine: switching and blending states, finding and taking transitions, state length and speed.
public sealed partial class Animator
{
    private void PlayState(int l, AnimatorState state, float normalizedTime)
    {
        var lr = _live.Layers[l];
        bool timeGiven = !float.IsNegativeInfinity(normalizedTime);
        if (state == lr.Current && !timeGiven)
        {
            if (lr.InTransition) { lr.InTransition = false; var n = lr.Next; lr.Next = null; Exit(l, n, lr.NextTime); }
            return;
        }
        bool keep = !timeGiven && lr.InTransition && state == lr.Next; // the blend target carries on
        float t = timeGiven ? normalizedTime : keep ? lr.NextTime : 0f;
        bool fresh = !keep || lr.NextFresh;
        var oldCur = lr.Current; float oldCurTime = lr.CurTime; bool oldEntered = lr.CurEntered;
        var oldNext = lr.InTransition ? lr.Next : null; float oldNextTime = lr.NextTime;
        lr.InTransition = false;
        lr.Next = null;
        lr.Current = state; lr.CurTime = lr.CurPrev = t; lr.CurFresh = fresh; lr.CurEntered = true;
        if (oldNext != null && !keep) Exit(l, oldNext, oldNextTime);
        if (oldEntered && oldCur != null) Exit(l, oldCur, oldCurTime);
        if (!keep) Enter(l, state, t);
    }

    private void CrossFadeState(int l, AnimatorState state, float duration, float normalizedOffset)
    {
        var lr = _live.Layers[l];
        bool timeGiven = !float.IsNegativeInfinity(normalizedOffset);
        if (!timeGiven && ((state == lr.Current && !lr.InTransition) || (lr.InTransition && state == lr.Next))) return;
        if (duration <= 0 || !lr.CurEntered || state == lr.Current) { PlayState(l, state, timeGiven ? normalizedOffset : 0f); return; }
        BeginTransition(l, state, duration, timeGiven ? normalizedOffset : 0f);
    }

    private void BeginTransition(int l, AnimatorState dest, float duration, float offset)
    {
        var lr = _live.Layers[l];
        if (lr.InTransition)
        {
            // Interrupted: the old target becomes the source of the new blend.
            var src = lr.Current; float srcTime = lr.CurTime;
            lr.Current = lr.Next; lr.CurTime = lr.NextTime; lr.CurPrev = lr.NextPrev; lr.CurFresh = lr.NextFresh; lr.CurEntered = true;
            lr.InTransition = false; lr.Next = null;
            Exit(l, src, srcTime);
        }
        lr.Next = dest;
        lr.NextTime = lr.NextPrev = offset;
        lr.NextFresh = true;
        lr.TransTime = 0;
        lr.TransDuration = duration;
        lr.InTransition = true;
        Enter(l, dest, offset);
    }

    // ---- the layer step ----

    private void StepLayer(int l, LayerRun lr, float adt)
    {
        if (lr.Current == null) return;
        if (!lr.CurEntered) { lr.CurEntered = true; Enter(l, lr.Current, lr.CurTime); if (!lr.CurEntered) return; }

        lr.CurPrev = lr.CurTime;
        lr.CurTime += adt * StateSpeed(lr.Current) / StateLength(lr.Current);
        if (lr.InTransition)
        {
            lr.NextPrev = lr.NextTime;
            lr.NextTime += adt * StateSpeed(lr.Next) / StateLength(lr.Next);
            lr.TransTime += MathF.Abs(adt);
            if (lr.TransTime >= lr.TransDuration)
            {
                var src = lr.Current; float srcTime = lr.CurTime;
                lr.Current = lr.Next; lr.CurTime = lr.NextTime; lr.CurPrev = lr.NextPrev; lr.CurFresh = lr.NextFresh;
                lr.InTransition = false; lr.Next = null;
                Exit(l, src, srcTime);
                if (lr.Current == null) return;
            }
        }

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

    private AnimatorStateTransition FindTransition(int l, LayerRun lr)
    {
        var layer = _controller.layers[l];
        var any = layer.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            var d = t.destinationState;
            if (d == null) continue;
            if (lr.InTransition ? d == lr.Next : d == lr.Current && !t.canTransitionToSelf) continue;
            if (Ready(t, lr)) return t;
        }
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
            var oldCur = lr.Current; float oldTime = lr.CurTime;
            var oldNext = lr.InTransition ? lr.Next : null; float oldNextTime = lr.NextTime;
            lr.InTransition = false; lr.Next = null;
            lr.Current = t.destinationState; lr.CurTime = lr.CurPrev = t.offset; lr.CurFresh = true; lr.CurEntered = true;
            if (oldNext != null) Exit(l, oldNext, oldNextTime);
            Exit(l, oldCur, oldTime);
            Enter(l, lr.Current, lr.CurTime);
            return;
        }
        BeginTransition(l, t.destinationState, t.duration, t.offset);
    }

    // ---- state helpers ----

    private AnimatorStateInfo Info(AnimatorState st, float time) => new(st, time, StateLength(st), StateSpeed(st));

    private float StateSpeed(AnimatorState st)
    {
        float s = st.speed;
        if (st._speedParam >= 0) s *= _live.Params[st._speedParam];
        return s;
    }

    /// <summary>Blend weights of the state's clips into w; returns the clip count.</summary>
    private int Weigh(AnimatorState st, float[] w)
    {
        var b = st.blend;
        if (b != null)
        {
            var p = _live.Params;
            float x = b._px >= 0 ? p[b._px] : 0, y = b._py >= 0 ? p[b._py] : 0;
            b.Weigh(x, y, w);
            return b.childCount;
        }
        if (st.clip != null) { w[0] = 1; return 1; }
        return 0;
    }

    private const float MinLength = 0.01f;

    private float StateLength(AnimatorState st)
    {
        var w = _live.ClipWeights;
        int n = Weigh(st, w);
        if (n == 0) return 1f; // an empty state lasts a second, so exit times still work
        float len = 0;
        for (int i = 0; i < n; i++) len += w[i] * (st.ClipAt(i)?.length ?? 0);
        return MathF.Max(len, MinLength);
    }
}
