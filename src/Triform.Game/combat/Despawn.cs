using Triform.Engine;

namespace Triform.Game;

/// <summary>A pooled effect that goes back to the pool a while after it is shown.</summary>
public class Despawn : Component, IPoolable
{
    public float Time = 2.0f;

    public void OnSpawned() => ObjectPool.Get(aimNshoot.PoolName).Despawn(gameObject, Time);
    public void OnDespawned() { }
}
