using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// What a loading panel's bar shows: the scene load's progress (full from 90 %), and before the
/// load starts, the screen's wait ahead of it, so the bar moves from the moment the panel opens.
/// </summary>
internal sealed class LoadingProgress
{
    /// <summary>The part of the bar the wait before the load fills.</summary>
    internal const float WaitShare = 0.9f;

    private float _wait, _waited;
    private SceneLoadOperation _load;

    public bool Running { get; private set; }

    public void Wait(float seconds)
    {
        Running = true;
        _wait = seconds;
        _waited = 0f;
    }

    public void Load(SceneLoadOperation load)
    {
        Running = true;
        _load = load;
    }

    /// <summary>Moves the wait on by <paramref name="dt"/> seconds; returns the bar's fill.</summary>
    public float Step(float dt)
    {
        float fill = 0f;
        if (_wait > 0f)
        {
            _waited += dt;
            fill = WaitShare * Math.Min(1f, _waited / _wait);
        }
        if (_load != null) fill = Math.Max(fill, _load.progress >= 0.9f ? 1f : _load.progress);
        return fill;
    }
}
