using System.Collections;

namespace Triform.Engine;

/// <summary>Waits the given seconds of game time (frozen at time scale 0). Reusable: each yield waits in full.</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; private set; }
    public WaitForSeconds(float seconds) { Seconds = seconds; }

    /// <summary>The same wait with a new length, for a routine whose pauses vary: the length is read when
    /// the wait is yielded, so one object serves every pause without garbage.</summary>
    public WaitForSeconds For(float seconds) { Seconds = seconds; return this; }
}

/// <summary>Waits the given seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float Seconds;
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate { public static readonly WaitForFixedUpdate Instance = new(); }

/// <summary>Resumes once the condition holds (checked each frame).</summary>
public sealed class WaitUntil
{
    internal readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>Resumes once the condition stops holding.</summary>
public sealed class WaitWhile
{
    internal readonly Func<bool> Condition;
    public WaitWhile(Func<bool> condition) { Condition = condition; }
}

/// <summary>A running routine.</summary>
public sealed class Routine
{
    internal Component Owner;
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double Due;
    internal int FrameYielded;
    internal Routine Awaited;
    internal Func<bool> Condition;
    internal bool ConditionValue;
    // Which run of the handle this is: a handle started again (RestartCoroutine) leaves its old place
    // in the scheduler's list behind, and only the entry of the current run steps.
    internal int Run;
    public bool IsDone { get; internal set; }
}

internal enum WaitKind { NextFrame, GameTime, RealTime, Fixed, Routine, Condition }

/// <summary>Routines, delayed calls by name and tweens of one runtime.</summary>
internal sealed class Scheduler
{
    private readonly Runtime _rt;
    private readonly List<Listed> _routines = new();
    private readonly List<Invocation> _invokes = new();
    // Spent delayed calls, reused: enemies schedule one per attack, and a record each was garbage.
    private readonly Stack<Invocation> _spentInvokes = new();
    // Records promised to components that schedule calls all through a fight (made when they are),
    // and records made in all: the first time many enemies strike at once takes no new one.
    private int _promisedInvokes, _madeInvokes;
    internal readonly List<Tween> Tweens = new();
    private bool _inFixedResume;

    private readonly struct Listed(Routine routine)
    {
        public readonly Routine Routine = routine;
        private readonly int _run = routine.Run;
        /// <summary>Whether this entry is the handle's current run, not one it was started again after.</summary>
        public bool Current => Routine.Run == _run;
    }

    private sealed class Invocation
    {
        public Component Target;
        public string Name;
        public Action<Component> Call;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    public Scheduler(Runtime rt) { _rt = rt; }

    public int RoutineCount => _routines.Count;

    public Routine Start(Component owner, IEnumerator body) => Begin(new Routine { Owner = owner }, body);

    /// <summary>
    /// Starts the body in a handle of the owner's, stopping what ran in it: a routine started again
    /// on every enable keeps its one handle. Without a handle, or with another's, it is a new start.
    /// </summary>
    public Routine Restart(Component owner, Routine r, IEnumerator body)
    {
        if (r == null || r.Owner != owner) return Start(owner, body);
        Stop(r);
        r.Run++;
        r.IsDone = false;
        r.Kind = WaitKind.NextFrame;
        r.Due = 0;
        r.FrameYielded = 0;
        r.Awaited = null;
        r.Condition = null;
        return Begin(r, body);
    }

    private Routine Begin(Routine r, IEnumerator body)
    {
        var owner = r.Owner;
        if (body == null) { r.IsDone = true; return r; }
        if (owner == null || owner._destroyed || owner._go == null || !owner._go._live)
        {
            Log.Error($"Routine not started: '{owner?.Name}' is not active.");
            r.IsDone = true;
            return r;
        }
        r.Stack.Add(body);
        Step(r);
        if (!r.IsDone) _routines.Add(new Listed(r));
        return r;
    }

    public void Stop(Routine r)
    {
        if (r == null) return;
        r.IsDone = true;
        r.Stack.Clear();
    }

    public void StopAll(Component owner)
    {
        foreach (var e in _routines) if (e.Current && e.Routine.Owner == owner) Stop(e.Routine);
    }

    public void StopRoutinesOf(GameObject go)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i].Routine;
            if (_routines[i].Current && !r.IsDone && r.Owner._go == go) Stop(r);
        }
    }

    public void Forget(Component c)
    {
        for (int i = 0; i < _routines.Count; i++) if (_routines[i].Current && _routines[i].Routine.Owner == c) Stop(_routines[i].Routine);
        for (int i = 0; i < _invokes.Count; i++) if (_invokes[i].Target == c) _invokes[i].Cancelled = true;
    }

    public void ForgetScene(Scene s)
    {
        for (int i = 0; i < _routines.Count; i++) if (_routines[i].Current && _routines[i].Routine.Owner._destroyed) Stop(_routines[i].Routine);
        for (int i = 0; i < _invokes.Count; i++) if (_invokes[i].Target._destroyed) _invokes[i].Cancelled = true;
        for (int i = 0; i < Tweens.Count; i++)
            if (Tweens[i].Owner != null && Tweens[i].Owner._destroyed) { Tweens[i].Done = true; }
        SweepTweens();
        SweepRoutines();
        int kept = 0;
        for (int i = 0; i < _invokes.Count; i++)
        {
            if (!_invokes[i].Cancelled) _invokes[kept++] = _invokes[i];
            else Spend(_invokes[i]);
        }
        _invokes.RemoveRange(kept, _invokes.Count - kept);
    }

    /// <summary>Drops the entries of routines that ended and of runs a handle was started again after.</summary>
    private void SweepRoutines()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Current && !_routines[i].Routine.IsDone) _routines[w++] = _routines[i];
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    private void SweepTweens()
    {
        int w = 0;
        for (int i = 0; i < Tweens.Count; i++)
        {
            var t = Tweens[i];
            if (!t.Done) Tweens[w++] = t;
            else t.Listed = false;
        }
        if (w < Tweens.Count) Tweens.RemoveRange(w, Tweens.Count - w);
    }

    private void Spend(Invocation inv)
    {
        inv.Target = null; inv.Call = null; inv.Name = null;
        _spentInvokes.Push(inv);
    }

    /// <summary>Advances the routine until its next yield.</summary>
    private void Step(Routine r)
    {
        var time = _rt.Time;
        int run = r.Run;
        while (!r.IsDone && r.Stack.Count > 0)
        {
            var top = r.Stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"routine of {r.Owner.GetType().Name} on '{r.Owner.Name}'");
                Stop(r);
                return;
            }
            if (r.IsDone || r.Run != run) return; // stopped, or started again, from inside
            if (!moved)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                continue;
            }
            r.FrameYielded = time.TickSerial;
            switch (top.Current)
            {
                case null: r.Kind = WaitKind.NextFrame; return;
                case WaitForSeconds w: r.Kind = WaitKind.GameTime; r.Due = time.timeAsDouble + w.Seconds; return;
                case WaitForSecondsRealtime w: r.Kind = WaitKind.RealTime; r.Due = time.unscaledTimeAsDouble + w.Seconds; return;
                case WaitForFixedUpdate: r.Kind = WaitKind.Fixed; return;
                case IEnumerator nested: r.Stack.Add(nested); continue;
                case Routine other: r.Kind = WaitKind.Routine; r.Awaited = other; return;
                case WaitUntil u: r.Kind = WaitKind.Condition; r.Condition = u.Condition; r.ConditionValue = true; return;
                case WaitWhile w: r.Kind = WaitKind.Condition; r.Condition = w.Condition; r.ConditionValue = false; return;
                default: r.Kind = WaitKind.NextFrame; return;
            }
        }
        r.IsDone = true;
    }

    private bool Ready(Routine r)
    {
        var time = _rt.Time;
        if (time.TickSerial <= r.FrameYielded && r.Kind != WaitKind.Fixed) return false;
        switch (r.Kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.GameTime: return time.timeAsDouble + 1e-9 >= r.Due;
            case WaitKind.RealTime: return time.unscaledTimeAsDouble + 1e-9 >= r.Due;
            case WaitKind.Routine: return r.Awaited == null || r.Awaited.IsDone;
            case WaitKind.Condition:
                try { return r.Condition() == r.ConditionValue; }
                catch (Exception e) { Log.Exception(e, "routine wait condition"); return true; }
            default: return false;
        }
    }

    internal void ResumeFixed()
    {
        for (int i = 0, n = _routines.Count; i < n; i++)
        {
            var r = _routines[i].Routine;
            if (!_routines[i].Current || r.IsDone || r.Kind != WaitKind.Fixed) continue;
            Step(r);
        }
    }

    public void RunFrame()
    {
        // Routines
        for (int i = 0, n = _routines.Count; i < n; i++)
        {
            var r = _routines[i].Routine;
            if (!_routines[i].Current || r.IsDone || r.Kind == WaitKind.Fixed) continue;
            if (r.Owner._destroyed || !r.Owner._go._live) { Stop(r); continue; }
            if (Ready(r)) Step(r);
        }
        SweepRoutines();

        // Delayed calls
        double now = _rt.Time.timeAsDouble;
        for (int i = 0, n = _invokes.Count; i < n; i++)
        {
            var inv = _invokes[i];
            if (inv.Cancelled) continue;
            if (inv.Target._destroyed) { inv.Cancelled = true; continue; }
            if (now + 1e-9 < inv.Due) continue;
            if (inv.Rate > 0) inv.Due += inv.Rate; else inv.Cancelled = true;
            try { inv.Call(inv.Target); }
            catch (Exception e) { Log.Exception(e, $"delayed call {inv.Name} of {inv.Target.GetType().Name}"); }
        }
        int w = 0;
        for (int i = 0; i < _invokes.Count; i++)
        {
            if (!_invokes[i].Cancelled) _invokes[w++] = _invokes[i];
            else Spend(_invokes[i]);
        }
        if (w < _invokes.Count) _invokes.RemoveRange(w, _invokes.Count - w);

        // Tweens
        float dt = _rt.Time.deltaTime, udt = _rt.Time.unscaledDeltaTime;
        for (int i = 0, n = Tweens.Count; i < n; i++)
        {
            var t = Tweens[i];
            if (t.Done) continue;
            if (t.Owner != null && t.Owner._destroyed) { t.Done = true; continue; }
            t.Advance(t.RealTime ? udt : dt);
        }
        SweepTweens();
    }

    public void Invoke(Component target, string name, float delay, float rate)
    {
        var call = Messages.ParameterlessCall(target.GetType(), name);
        if (call == null)
        {
            Log.Error($"Trying to invoke method: {target.GetType().Name}.{name} couldn't be called.");
            return;
        }
        var inv = _spentInvokes.Count > 0 ? _spentInvokes.Pop() : MakeInvocation();
        inv.Target = target; inv.Name = name; inv.Call = call; inv.Cancelled = false;
        inv.Due = _rt.Time.timeAsDouble + Math.Max(0f, delay); inv.Rate = rate;
        _invokes.Add(inv);
    }

    private Invocation MakeInvocation()
    {
        _madeInvokes++;
        return new Invocation();
    }

    /// <summary>
    /// Makes room now for <paramref name="count"/> more delayed calls pending at once, so scheduling
    /// them later makes nothing; <see cref="ReleaseInvokes"/> hands the promise back.
    /// </summary>
    public void ReserveInvokes(int count)
    {
        if (count <= 0) return;
        _promisedInvokes += count;
        while (_madeInvokes < _promisedInvokes) _spentInvokes.Push(MakeInvocation());
        _spentInvokes.EnsureCapacity(_madeInvokes);
        _invokes.EnsureCapacity(_madeInvokes);
    }

    /// <summary>Gives back a promise of <see cref="ReserveInvokes"/>: its records stay for whoever schedules next.</summary>
    public void ReleaseInvokes(int count) => _promisedInvokes = Math.Max(0, _promisedInvokes - Math.Max(0, count));

    // Tweens promised room in the running list (an enemy's health bar, restarted on every hit).
    private int _promisedTweens;

    /// <summary>Makes room now for <paramref name="count"/> more tweens running at once, so the first hits of a fight do not grow the list.</summary>
    public void ReserveTweens(int count)
    {
        if (count <= 0) return;
        _promisedTweens += count;
        Tweens.EnsureCapacity(Tweens.Count + _promisedTweens);
    }

    public void ReleaseTweens(int count) => _promisedTweens = Math.Max(0, _promisedTweens - Math.Max(0, count));

    public bool IsInvoking(Component target, string name)
    {
        foreach (var i in _invokes)
            if (!i.Cancelled && i.Target == target && (name == null || i.Name == name)) return true;
        return false;
    }

    public void CancelInvoke(Component target, string name)
    {
        foreach (var i in _invokes)
            if (i.Target == target && (name == null || i.Name == name)) i.Cancelled = true;
    }
}
