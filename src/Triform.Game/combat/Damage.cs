using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>The hit of a flying kit projectile: on what it meets, or as a blast around where it ends.</summary>
public class Damage : DamageBase, IProjectileImpact, IKitPooled
{
    public bool Explosive;
    public float DamageRadius = 4f;
    public float ExplosionRadius = 6f;
    public float ExplosionForce = 600f;
    /// <summary>A collision ends the projectile.</summary>
    public bool HitedActive = true;
    /// <summary>The kit sweeps ahead of the projectile each step (a fast shot cannot pass through a thin wall).</summary>
    public bool RayChecker = true;
    /// <summary>Seconds the projectile flies before it ends by itself (0 keeps the mover's own life).</summary>
    public float TimeActive;

    // Each projectile keeps its own buffer: a blast that sets off another must not lose its list.
    private readonly Collider[] _caught = new Collider[64];
    private KitProjectile _mover;
    private bool _ended;

    public override void Awake()
    {
        _mover = GetComponent<KitProjectile>();
        if (_mover != null)
        {
            _mover.ContinuousCheck = RayChecker;
            if (TimeActive > 0f) _mover.LifeTime = TimeActive;
        }
    }

    public void OnKitSpawned() => _ended = false;
    public void OnKitReturned() => _ended = true;

    public override void OnCollisionEnter(Collision collision) => Collide(collision.gameObject);

    public void OnImpact(GameObject hit, Vector3 point, Vector3 normal) => Collide(hit);

    public void OnExpired() => End();

    /// <summary>A collision with h: a car is wrecked; a live projectile ends on anything it does not spare.</summary>
    public void Collide(GameObject h)
    {
        HitDelivery.WreckTrafficCar(h);
        if (_ended || (KitPool.IsPooled(gameObject) && !KitPool.IsOut(gameObject))) return;
        if (h == null || h.IsDestroyed) return;
        if (!HitedActive || Ignores(h) || SameKind(h)) return;
        if (!Explosive) HitDelivery.Deliver(h, Damage);
        End();
    }

    // Projectiles of one tag pass each other; an untagged one is of no kind, or it would fly through every untagged wall.
    private bool SameKind(GameObject h) => !gameObject.CompareTag("Untagged") && h.CompareTag(gameObject.tag);

    /// <summary>Ends the flight where it is: the effect, the blast if it is explosive, then back to the pool.</summary>
    public void End()
    {
        if (_ended) return;
        _ended = true;
        var at = transform.position;
        ShowEffect(at, transform.rotation);
        if (Explosive) Explode(at);
        if (_mover != null) _mover.End();
        else if (!KitPool.ReturnToPool(gameObject)) Destroy(gameObject);
    }

    private void Explode(Vector3 c)
    {
        int n = Physics.OverlapSphereNonAlloc(c, ExplosionRadius, _caught, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var rb = _caught[i].attachedRigidbody;
            if (rb == null || PushedBefore(rb, i)) continue;
            rb.AddExplosionForce(ExplosionForce, c, ExplosionRadius, 3f);
        }

        n = Physics.OverlapSphereNonAlloc(c, DamageRadius, _caught, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var col = _caught[i];
            if (col == null || col.IsDestroyed) continue;
            var go = col.gameObject;
            if (!Ignores(go) && (Owner == null || go != Owner)) HitDelivery.Deliver(go, Damage);
            HitDelivery.WreckTrafficCar(go);
        }
    }

    private bool PushedBefore(Rigidbody rb, int upTo)
    {
        for (int j = 0; j < upTo; j++) if (_caught[j].attachedRigidbody == rb) return true;
        return false;
    }
}
