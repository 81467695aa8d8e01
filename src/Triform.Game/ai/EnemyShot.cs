using Triform.Engine;

namespace Triform.Game;

/// <summary>A shot lent out per firing, told at once whom it may hurt and how much.</summary>
public interface IAimedShot
{
    void Arm(int layer, LayerMask mask, float damage);
}

/// <summary>
/// A gunman's pooled shot: it hurts the first thing of its target layers it touches with its damage
/// and goes back to the pool a moment later; one that meets nothing goes back after its life time.
/// Only an armed shot hurts: going back forgets whom it was fired at.
/// </summary>
public class EnemyShot : Component, IAimedShot, IPoolable
{
    public int EnemyLayer;
    public LayerMask Mask;
    public float DamageAmount = 1f;
    public float LifeTime = 10f;
    public float AfterHit = 0.05f;
    public GameObject HitEffect;
    /// <summary>Seconds a pooled hit effect stays out.</summary>
    public float HitEffectTime = 2f;

    private bool _spent;
    private Rigidbody _body;

    private static ObjectPool Pool => ObjectPool.Get(ShootingBehaviour.ShotPoolName);

    /// <summary>True once it has struck, until it goes back to the pool.</summary>
    public bool Spent => _spent;

    public override void Awake() => _body = GetComponent<Rigidbody>();

    public void Arm(int layer, LayerMask mask, float damage)
    {
        EnemyLayer = layer;
        Mask = mask;
        DamageAmount = damage;
    }

    // A copy made outside the pool still clears itself.
    public override void Start()
    {
        if (!Pool.IsSpawned(gameObject)) Destroy(gameObject, LifeTime);
    }

    public void OnSpawned()
    {
        _spent = false;
        Pool.Despawn(gameObject, LifeTime);
    }

    public void OnDespawned()
    {
        _spent = false;
        Mask = default;
        DamageAmount = 0f;
        if (_body != null)
        {
            _body.velocity = System.Numerics.Vector3.Zero;
            _body.angularVelocity = System.Numerics.Vector3.Zero;
        }
    }

    public override void OnTriggerEnter(Collider other) => Strike(other.gameObject);

    public override void OnCollisionEnter(Collision collision) => Strike(collision.gameObject);

    private void Strike(GameObject hit)
    {
        if (_spent || !Mask.Contains(hit.layer)) return;
        _spent = true;
        hit.SendMessageUpwards(DamageMessages.RecieveDamage, DamageAmount);
        if (HitEffect != null)
        {
            var fx = Pool.Spawn(HitEffect, transform.position, transform.rotation);
            fx?.GetComponent<ParticleSystem>()?.Play();
            if (fx != null) Pool.Despawn(fx, HitEffectTime);
        }
        if (Pool.IsSpawned(gameObject)) Pool.Despawn(gameObject, AfterHit);
        else Destroy(gameObject, AfterHit);
    }
}
