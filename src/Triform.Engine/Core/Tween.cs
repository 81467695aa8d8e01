namespace Triform.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad }

/// <summary>A value moved from one number to another over time, with a completion callback.</summary>
public sealed class Tween
{
    internal EngineObject Owner;
    internal float From, To, Duration, Elapsed;
    internal Action<float> Setter;
    internal Action OnComplete;
    internal bool RealTime;
    internal Ease Ease;
    /// <summary>In the scheduler's list (a finished tween stays there until the frame's sweep).</summary>
    internal bool Listed;
    public bool Done { get; internal set; }

    internal void Advance(float dt)
    {
        Elapsed += dt;
        float t = Duration <= 0 ? 1f : MathX.Clamp01(Elapsed / Duration);
        Apply(t);
        if (t >= 1f)
        {
            Done = true;
            try { OnComplete?.Invoke(); }
            catch (Exception e) { Log.Exception(e, "tween completion"); }
        }
    }

    internal void Apply(float t)
    {
        float e = Ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
            _ => t,
        };
        try { Setter?.Invoke(From + (To - From) * e); }
        catch (Exception ex) { Log.Exception(ex, "tween"); Done = true; }
    }

    /// <summary>Stops the tween without its completion.</summary>
    public void Kill() => Done = true;
}

/// <summary>Tweens of the current runtime. Ends with the owner object when one is given.</summary>
public static class Tweens
{
    /// <summary>Moves a value from <paramref name="from"/> to <paramref name="to"/> over the duration, in game or real time.</summary>
    public static Tween Float(EngineObject owner, float from, float to, float duration, Action<float> setter, Action onComplete = null, bool realTime = false, Ease ease = Ease.Linear)
    {
        Tween t = null;
        return Restart(ref t, owner, from, to, duration, setter, onComplete, realTime, ease);
    }

    /// <summary>
    /// The same as <see cref="Float"/>, but into the tween kept in <paramref name="slot"/>, running or
    /// finished, so a value tweened again and again (a health bar on every hit) makes no garbage.
    /// </summary>
    public static Tween Restart(ref Tween slot, EngineObject owner, float from, float to, float duration, Action<float> setter, Action onComplete = null, bool realTime = false, Ease ease = Ease.Linear)
    {
        var t = slot ??= new Tween();
        t.Owner = owner; t.From = from; t.To = to; t.Duration = duration; t.Elapsed = 0f;
        t.Setter = setter; t.OnComplete = onComplete; t.RealTime = realTime; t.Ease = ease;
        t.Done = false;
        t.Apply(0f);
        if (!t.Listed && !t.Done)
        {
            t.Listed = true;
            Runtime.Current.Scheduler.Tweens.Add(t);
        }
        return t;
    }

    /// <summary>Stops every tween of the owner (without completions).</summary>
    public static void Kill(EngineObject owner)
    {
        foreach (var t in Runtime.Current.Scheduler.Tweens) if (t.Owner == owner) t.Done = true;
    }

    public static int Running(EngineObject owner) => Runtime.Current.Scheduler.Tweens.Count(t => !t.Done && t.Owner == owner);
}

/// <summary>A full-screen colour drawn over everything; fades in and out in real time.</summary>
public sealed class ScreenFader
{
    public Color color = Color.Black;
    /// <summary>0 clear, 1 fully covered.</summary>
    public float alpha;
    private Tween _tween;

    public void FadeOut(float seconds, Action onDone = null) => FadeTo(1f, seconds, onDone);
    public void FadeIn(float seconds, Action onDone = null) => FadeTo(0f, seconds, onDone);

    public void FadeTo(float target, float seconds, Action onDone = null)
    {
        _tween?.Kill();
        _tween = Tweens.Float(null, alpha, target, seconds, v => alpha = v, onDone, realTime: true);
    }
}
