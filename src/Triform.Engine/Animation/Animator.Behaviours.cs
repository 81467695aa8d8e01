/*
 * Finds this animator's own behaviour copies and delivers their enter, update and exit calls. The
 * copies sit in Live.Behaviours, indexed by layer, then by the state's _index, then by position in
 * the state's list. StepLayer and Take drive the calls for one layer, and ExitAll closes every
 * open visit. Enter, Exit and StateUpdate read _live directly, so it must exist before they run.
 */
namespace Triform.Engine;

// State machine behaviours: this animator's copies, and their enter, update and exit calls.
public sealed partial class Animator
{
    /// <summary>This animator's copy of the first behaviour of the type.</summary>
    public T GetBehaviour<T>() where T : StateMachineBehaviour
    {
        var lv = EnsureLive();
        if (lv == null) return null;
        foreach (var layer in lv.Behaviours)
            foreach (var state in layer)
                foreach (var b in state)
                    if (b is T t) return t;
        return null;
    }

    public T[] GetBehaviours<T>() where T : StateMachineBehaviour
    {
        // With no live data or no match the result is an empty array, not null.
        var r = new List<T>();
        var lv = EnsureLive();
        if (lv == null) return r.ToArray();
        foreach (var layer in lv.Behaviours)
            foreach (var state in layer)
                foreach (var b in state)
                    if (b is T t) r.Add(t);
        return r.ToArray();
    }

    private void Enter(int l, AnimatorState st, float time)
    {
        var bs = _live.Behaviours[l][st._index];
        if (bs.Length == 0) return;
        var info = Info(st, time);
        for (int i = 0; i < bs.Length; i++)
        {
            // Each call is guarded on its own, so a behaviour that throws is logged and the ones
            // after it still run.
            try { bs[i].OnStateEnter(this, info, l); }
            catch (Exception e) { Log.Exception(e, $"OnStateEnter of {bs[i].GetType().Name} in state '{st.name}' on '{Name}'"); }
        }
    }

    private void Exit(int l, AnimatorState st, float time)
    {
        var bs = _live.Behaviours[l][st._index];
        if (bs.Length == 0) return;
        var info = Info(st, time);
        for (int i = 0; i < bs.Length; i++)
        {
            try { bs[i].OnStateExit(this, info, l); }
            catch (Exception e) { Log.Exception(e, $"OnStateExit of {bs[i].GetType().Name} in state '{st.name}' on '{Name}'"); }
        }
    }

    private void StateUpdate(int l, AnimatorState st, float time)
    {
        var bs = _live.Behaviours[l][st._index];
        if (bs.Length == 0) return;
        var info = Info(st, time);
        for (int i = 0; i < bs.Length; i++)
        {
            try { bs[i].OnStateUpdate(this, info, l); }
            catch (Exception e) { Log.Exception(e, $"OnStateUpdate of {bs[i].GetType().Name} in state '{st.name}' on '{Name}'"); }
        }
    }

    /// <summary>Ends every visit: each entered state's behaviours are told it was left.</summary>
    private void ExitAll()
    {
        var lv = _live;
        for (int l = 0; l < lv.Layers.Length; l++)
        {
            var lr = lv.Layers[l];
            var next = lr.InTransition ? lr.Next : null;
            var cur = lr.CurEntered ? lr.Current : null;
            // The run is marked as left before any behaviour is called. Should an exit call lead
            // back here, the second pass finds no open visit and nothing is exited twice. During a
            // blend both states are open, and the incoming one is exited first.
            lr.InTransition = false; lr.Next = null; lr.CurEntered = false;
            if (next != null) Exit(l, next, lr.NextTime);
            if (cur != null) Exit(l, cur, lr.CurTime);
        }
    }
}
