using Triform.Engine;

namespace Triform.Game;

/// <summary>Removes a spawned effect (an explosion, an impact, a wreck's smoke) once it has played.</summary>
public class EffectLifetime : Component
{
    public float seconds = 2f;

    public override void Start() => Destroy(gameObject, seconds);
}
