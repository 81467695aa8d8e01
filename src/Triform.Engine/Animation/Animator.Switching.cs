/*
 * Changes a layer's current state at once or through a timed blend, and works out a state's speed,
 * length and clip weights. CrossFadeState falls back to PlayState where there is nothing to blend,
 * and otherwise calls BeginTransition. Both update the layer's fields before they call Exit or
 * Enter, so code run from those calls sees the new situation. Negative infinity as a time means
 * that none was given.
 */
using System.Numerics;

namespace Triform.Engine;

// Switching and blending states, on request or by a transition, and a state's length, speed and clip weights.
public sealed partial class Animator
{
    private void PlayState(int l, AnimatorState state, float normalizedTime)
    {
        var lr = _live.Layers[l];
        bool timeGiven = !float.IsNegativeInfinity(normalizedTime);
        if (state == lr.Current && !timeGiven)
        {
            // Asking for the source of a running blend cancels the blend: the target is left and
            // the source plays on from its time.
            if (lr.InTransition) { lr.InTransition = false; var n = lr.Next; lr.Next = null; Exit(l, n, lr.NextTime); }
            return;
        }
        // In a blend from A to B with B at 0.3, Play(B) without a time keeps B at 0.3 and exits
        // only A. With time 0, B and A both exit and B is entered again.
        bool keep = !timeGiven && lr.InTransition && state == lr.Next; // the blend target carries on
        float t = timeGiven ? normalizedTime : keep ? lr.NextTime : 0f;
        bool fresh = !keep || lr.NextFresh;
        var oldCur = lr.Current; float oldCurTime = lr.CurTime; bool oldEntered = lr.CurEntered;
        var oldNext = lr.InTransition ? lr.Next : null; float oldNextTime = lr.NextTime;
        lr.InTransition = false;
        lr.Next = null;
        lr.Current = state; lr.CurTime = lr.CurPrev = t; lr.CurFresh = fresh; lr.CurEntered = true;
        if (oldNext != null && !keep) Exit(l, oldNext, oldNextTime);
        // A default state set by Restart has not been entered yet, so it gets no Exit.
        if (oldEntered && oldCur != null) Exit(l, oldCur, oldCurTime);
        if (!keep) Enter(l, state, t);
    }

    private void CrossFadeState(int l, AnimatorState state, float duration, float normalizedOffset)
    {
        var lr = _live.Layers[l];
        bool timeGiven = !float.IsNegativeInfinity(normalizedOffset);
        if (!timeGiven && ((state == lr.Current && !lr.InTransition) || (lr.InTransition && state == lr.Next))) return;
        // An explicit 0 is passed, since negative infinity would make PlayState leave the current
        // state running.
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
            // With A blending to B, a request for C makes B the source at its present time and
            // exits A. B was entered when its blend began, so it is not entered again.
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
        // A blend takes precedence over a single clip, which has to match AnimatorState.ClipCount
        // and ClipAt.
        if (st.clip != null) { w[0] = 1; return 1; }
        return 0;
    }

    private const float MinLength = 0.01f;

    private float StateLength(AnimatorState st)
    {
        // Overwrites the shared weight buffer, so weights read from it earlier must be used before
        // this call.
        var w = _live.ClipWeights;
        int n = Weigh(st, w);
        if (n == 0) return 1f; // an empty state lasts a second, so exit times still work
        float len = 0;
        // The length follows the blend: weights 0.25 and 0.75 on clips of 1 s and 2 s give 1.75 s.
        // A missing clip adds nothing.
        for (int i = 0; i < n; i++) len += w[i] * (st.ClipAt(i)?.length ?? 0);
        return MathF.Max(len, MinLength);
    }
}
