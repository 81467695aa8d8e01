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
    /// <summary>Seconds an impact without its own return timer stays out of the pool.</summary>
    public float WallImpactTime = 2f;

    private Rigidbody _body;
    private SphereCollider _sphere;
    private bool _fresh;
    private readonly Collider[] _inside = new Collider[4];

    private static ObjectPool Pool => ObjectPool.Get(aimNshoot.PoolName);

    public override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _sphere = GetComponent<SphereCollider>();
    }

    public void OnSpawned()
    {
        _fresh = true;
        Pool.Despawn(gameObject, DestroyTime);
    }

    // A muzzle pushed into a wall spawns the bullet inside it: a fast bullet would be out the other
    // side before its trigger is first tested, so the first step looks where it starts.
    public override void FixedUpdate()
    {
        if (!_fresh) return;
        _fresh = false;
        float r = _sphere != null ? _sphere.radius : 0.05f;
        int n = Physics.OverlapSphereNonAlloc(transform.position, r, _inside, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            if (_inside[i].gameObject == gameObject) continue;
            OnTriggerEnter(_inside[i]);
            return;
        }
    }

    public void OnDespawned()
    {
        if (_body != null) _body.velocity = Vector3.Zero;
    }

    public override void OnTriggerEnter(Collider other)
    {
        // Other trigger volumes (pickups, hit boxes, other bullets) are not things a bullet stops at.
        if (!Pool.IsSpawned(gameObject) || other.isTrigger) return;
        _fresh = false;
        var hit = other.gameObject;
        var at = transform.position;
        // Impacts on walls come from the pool too: a copy made per wall hit would cost a template copy every shot.
        if (ImpactEffect != null)
        {
            var fx = Pool.Spawn(ImpactEffect, at, Quaternion.Identity);
            if (fx != null && fx.GetComponent<Despawn>() == null) Pool.Despawn(fx, WallImpactTime);
        }
        if (TargetLayer.Contains(hit.layer)) hit.SendMessage(DamageMessages.RecieveDamage, DamageAmount);
        Pool.Despawn(gameObject);
    }
}
