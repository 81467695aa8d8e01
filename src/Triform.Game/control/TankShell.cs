using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A tank's shell: lives for its lifetime, explodes on its first hit or when that runs out,
/// throws and damages every body in its blast and goes back to the pool "VBullet".
/// </summary>
public class TankShell : Component, IPoolable
{
    public const float DefaultForce = 300000f;
    public const float DefaultRadius = 5f;
    public const int DefaultLifeTime = 5;
    /// <summary>Objects on this layer hang in place until a blast knocks them down.</summary>
    public const int FallingLayer = 28;
    public const string PoolName = "VBullet";
    /// <summary>Room beyond one step's travel that the look-ahead covers (about a shell's size).</summary>
    private const float LookAhead = 0.3f;

    public GameObject explosion;
    public float explosionForce = DefaultForce;
    public float explosionRadius = DefaultRadius;
    public int lifeTime = DefaultLifeTime;
    public float DamageAmount = 50f;

    private Rigidbody _rb;
    private float _age;
    private bool _exploded;
    private float _defaultDamage;
    private GameObject _defaultExplosion;

    public float Age => _age;

    public override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        _defaultDamage = DamageAmount;
        _defaultExplosion = explosion;
    }

    public override void Start()
    {
        if (_rb == null) return;
        _rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        _rb.interpolation = RigidbodyInterpolation.Interpolate;
    }

    public override void OnEnable()
    {
        TakeAmmunition();
        _age = 0f;
        _exploded = false;
    }

    /// <summary>The first ammunition entry of any tank whose projectile is this shell's template; otherwise the defaults.</summary>
    private void TakeAmmunition()
    {
        var entry = TankAmmunition.Find(gameObject.name);
        if (entry != null)
        {
            explosion = entry.explosion;
            explosionForce = entry.explosionForce;
            explosionRadius = entry.explosionRadius;
            lifeTime = entry.lifeTime;
            DamageAmount = entry.DamageAmount;
        }
        else
        {
            explosion = _defaultExplosion;
            explosionForce = DefaultForce;
            explosionRadius = DefaultRadius;
            lifeTime = DefaultLifeTime;
            DamageAmount = _defaultDamage;
        }
    }

    public override void Update()
    {
        _age += Time.deltaTime;
        if (_age > lifeTime && gameObject.activeInHierarchy) Explode();
    }

    public override void OnCollisionEnter(Collision collision) => Explode();

    // A fast shell also looks one step ahead, so it bursts on what it is about to strike
    // even where the contact would come a step late.
    public override void FixedUpdate()
    {
        if (_rb == null || _exploded) return;
        var v = _rb.velocity;
        float dist = v.Length() * Time.deltaTime + LookAhead;
        if (dist < 1e-4f) return;
        var from = transform.position;
        var dir = v / v.Length();
        float best = float.MaxValue;
        foreach (var hit in Physics.RaycastAll(from, dir, dist, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            if (hit.collider != null && hit.collider.attachedRigidbody != _rb && hit.distance < best) best = hit.distance;
        if (best == float.MaxValue) return;
        transform.position = from + dir * best;
        Explode();
    }

    public void Explode()
    {
        if (_exploded) return;
        _exploded = true;
        var pool = ObjectPool.Get(PoolName);
        var at = transform.position;
        GameObject blast = explosion != null ? pool.Spawn(explosion, at, transform.rotation) : null;

        foreach (var c in Physics.OverlapSphere(at, explosionRadius))
        {
            if (!EngineObject.Alive(c)) continue;
            var rb = c.attachedRigidbody;
            if (rb == null || rb == _rb) continue;
            rb.isKinematic = false;
            rb.AddExplosionForce(explosionForce, at, explosionRadius, 0.3f);
            var go = c.gameObject;
            go.SendMessage(DamageMessages.RecieveDamage, DamageAmount, SendMessageOptions.DontRequireReceiver);
            // Agents answer no message: the hero's weapons reach them through their own entry.
            if (!go.IsDestroyed) go.GetComponent<IAgentDamage>()?.GetDamage((int)DamageAmount, null);
            if (!go.IsDestroyed && go.layer == FallingLayer) rb.useGravity = true;
        }

        // A shell placed by hand rather than drawn from the pool just goes out.
        if (pool.IsSpawned(gameObject)) pool.Despawn(gameObject);
        else gameObject.SetActive(false);
        if (blast != null) pool.Despawn(blast, 1f);
    }

    public void OnSpawned() { }

    public void OnDespawned()
    {
        if (_rb == null) return;
        _rb.velocity = Vector3.Zero;
        _rb.angularVelocity = Vector3.Zero;
    }
}
