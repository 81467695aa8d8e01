using Triform.Engine;

namespace Triform.Game;

/// <summary>Removes its object <see cref="Time"/> seconds after its first update.</summary>
public sealed class Lifetime : Component
{
    public float Time;

    public override void Start() => Destroy(gameObject, Time);
}

/// <summary>Deactivates its object <see cref="time"/> seconds after its first update, or at once when asked.</summary>
public sealed class SetAcitveState : Component
{
    public float time = 1f;

    public override void Start() => Invoke(nameof(OffGameObj), time);

    public void OffGameObj() => gameObject.SetActive(false);

    /// <summary>Bound to a button or an animation event.</summary>
    public void SetActiveFalse() => gameObject.SetActive(false);
}
