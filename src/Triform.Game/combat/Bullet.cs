using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>The aiming gun's pooled bullet: it ends at the first thing its trigger touches, damaging it when it is a target.</summary>
public class Bullet : Component, IPoolable
{
    public LayerMask TargetLayer;
    public float DamageAmount;
    public float DestroyTime = 5.0f;
    public GameObject ImpactEffect;
    /// <summary>Seconds a wall's impact copy (made outside the pool) stays before it is removed.</summary>
    public float WallImpactTime = 2f;

    private Rigidbody _body;

    private static ObjectPool Pool => ObjectPool.Get(aimNshoot.PoolName);

    public override void Awake() => _body = GetComponent<Rigidbody>();

    public void OnSpawned() => Pool.Despawn(gameObject, DestroyTime);

    public void OnDespawned()
    {
        if (_body != null) _body.velocity = Vector3.Zero;
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!Pool.IsSpawned(gameObject)) return;
        var hit = other.gameObject;
        var at = transform.position;
        if (TargetLayer.Contains(hit.layer))
        {
            if (ImpactEffect != null) Pool.Spawn(ImpactEffect, at, Quaternion.Identity);
            hit.SendMessage(DamageMessages.RecieveDamage, DamageAmount);
        }
        else if (ImpactEffect != null)
        {
            // Not pooled, so it must be removed here or every wall hit would leave one behind.
            var fx = Instantiate(ImpactEffect, at, Quaternion.Identity);
            Destroy(fx, WallImpactTime);
        }
        Pool.Despawn(gameObject);
    }
}
