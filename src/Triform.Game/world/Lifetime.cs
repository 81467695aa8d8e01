using Triform.Engine;

namespace Triform.Game;

/// <summary>Removes its object <see cref="Time"/> seconds after its first update.</summary>
public sealed class Lifetime : Component
{
    public float Time;

    public override void Start() => Destroy(gameObject, Time);
}
