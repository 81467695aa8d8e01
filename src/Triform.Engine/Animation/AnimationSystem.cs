namespace Triform.Engine;

/// <summary>
/// Advances every enabled animator once a frame, after the routines and before LateUpdate:
/// state changes, pose, events, root motion, then the IK pass. Animators are advanced in the
/// order they were enabled.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<Animator> _animators = new();
    private bool _stepping;
    private bool _holes;

    /// <summary>Animators currently enabled.</summary>
    public int animatorCount { get { int n = 0; for (int i = 0; i < _animators.Count; i++) if (_animators[i] != null) n++; return n; } }

    internal void Add(Animator a)
    {
        if (a._registered) return;
        a._registered = true;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        if (!a._registered) return;
        a._registered = false;
        int i = _animators.IndexOf(a);
        if (i < 0) return;
        // While stepping, leave a hole so the loop's indices stay valid.
        if (_stepping) { _animators[i] = null; _holes = true; }
        else _animators.RemoveAt(i);
    }

    protected internal override void Animate(float dt, float unscaledDt)
    {
        _stepping = true;
        try
        {
            // Animators enabled during the pass wait for the next frame.
            int count = _animators.Count;
            for (int i = 0; i < count; i++)
            {
                var a = _animators[i];
                if (a == null || a.IsDestroyed) continue;
                try { a.Step(a.updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDt : dt); }
                catch (Exception e) { Log.Exception(e, $"animator on '{a.Name}'"); }
            }
        }
        finally
        {
            _stepping = false;
            if (_holes)
            {
                _holes = false;
                _animators.RemoveAll(static a => a == null);
            }
        }
    }
}
