using Triform.Engine;

namespace Triform.Game;

/// <summary>Removes a spawned effect (an explosion, an impact, a wreck's smoke) once it has played, or hands it back to the pool it came from.</summary>
public class EffectLifetime : Component
{
    public float seconds = 2f;

    private ObjectPool _pool;
    private float _left;

    /// <summary>Spawned from <paramref name="pool"/>: goes back to it once it has played, instead of being removed.</summary>
    public void ReturnTo(ObjectPool pool)
    {
        _pool = pool;
        _left = seconds;
    }

    public override void Start()
    {
        if (_pool == null) Destroy(gameObject, seconds);
    }

    public override void Update()
    {
        if (_pool == null) return;
        _left -= Time.deltaTime;
        if (_left <= 0f) _pool.Despawn(gameObject);
    }
}
