using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>What a kit projectile's owner components do when it meets something or runs out of life.</summary>
public interface IProjectileImpact
{
    void OnImpact(GameObject hit, Vector3 point, Vector3 normal);
    void OnExpired();
}

/// <summary>
/// The kit's projectile mover: flies on its own (no rigid body), sweeps a sphere along each step so
/// a fast shot cannot pass through a thin wall, and homes on a target it was given while it still
/// sees it; a target behind cover is lost and the projectile flies on straight.
/// </summary>
public class KitProjectile : Component, IKitPooled
{
    public float Speed = 40f;
    public float SpeedMax = 80f;
    /// <summary>Metres per second gained each second, up to <see cref="SpeedMax"/>.</summary>
    public float Acceleration;
    public float LifeTime = 5f;
    public float Radius = 0.15f;
    /// <summary>Degrees per second the projectile turns towards its target.</summary>
    public float TurnSpeed = 160f;
    public bool UseGravity;
    public LayerMask HitMask = Physics.DefaultRaycastLayers;
    /// <summary>What hides a target from a homing projectile.</summary>
    public LayerMask CoverMask = Physics.DefaultRaycastLayers;
    /// <summary>Sweep each step for what lies ahead; without it only a rigid body's own collisions stop it.</summary>
    public bool ContinuousCheck = true;

    public Transform Target { get; private set; }
    public GameObject Owner { get; private set; }
    public Vector3 Velocity => _velocity;
    public float Lived => _age;
    /// <summary>Set once the projectile has lost the target it was launched at.</summary>
    public bool LostTarget { get; private set; }

    private Vector3 _velocity;
    private float _speed, _age;
    private bool _done, _stuck;
    private IProjectileImpact[] _impact = Array.Empty<IProjectileImpact>();

    public override void Awake() => _impact = GetComponents<IProjectileImpact>();

    public void OnKitSpawned() => Reset();
    public void OnKitReturned() { Target = null; _done = true; }

    private void Reset()
    {
        _age = 0f;
        _speed = Speed;
        _velocity = transform.forward * _speed;
        _done = _stuck = false;
        LostTarget = false;
    }

    /// <summary>Sends it off along its facing, from the owner, homing on the target when one is given.</summary>
    public void Launch(GameObject owner, Transform target, float speed = -1f)
    {
        Reset();
        if (speed > 0f) { _speed = speed; _velocity = transform.forward * speed; }
        Owner = owner;
        Target = target;
    }

    public override void FixedUpdate()
    {
        if (_done) return;
        float dt = Time.fixedDeltaTime;
        if (_stuck) { Age(dt); return; }
        Home(dt);
        _speed = MathF.Min(MathF.Max(SpeedMax, Speed), _speed + Acceleration * dt);
        if (UseGravity) _velocity += Physics.gravity * dt;
        else _velocity = transform.forward * _speed;
        if (_velocity.LengthSquared() > 1e-8f) transform.rotation = MathX.LookRotation(_velocity);

        var from = transform.position;
        float distance = _velocity.Length() * dt;
        if (ContinuousCheck && distance > 1e-6f && Sweep(from, _velocity / _velocity.Length(), distance, out var hit))
        {
            // It stops at the surface; what it hit decides whether it ends there (it rests until its life runs out otherwise).
            transform.position = hit.point + hit.normal * Radius;
            _stuck = true;
            var other = hit.collider.gameObject;
            if (_impact.Length == 0) End();
            for (int i = 0; i < _impact.Length; i++) _impact[i].OnImpact(other, hit.point, hit.normal);
            return;
        }
        transform.position = from + _velocity * dt;
        Age(dt);
    }

    private void Age(float dt)
    {
        _age += dt;
        if (LifeTime > 0f && _age >= LifeTime)
        {
            _done = true;
            if (_impact.Length == 0) End();
            for (int i = 0; i < _impact.Length; i++) _impact[i].OnExpired();
        }
    }

    /// <summary>The first thing on the hit layers along the step that is not the owner.</summary>
    private bool Sweep(Vector3 from, Vector3 dir, float distance, out RaycastHit hit)
    {
        for (int tries = 0; tries < 3; tries++)
        {
            if (!Physics.SphereCast(from, Radius, dir, out hit, distance, HitMask.value, QueryTriggerInteraction.Ignore)) return false;
            if (!IsOwner(hit.collider.transform)) return true;
            // Step past the owner's collider and look on.
            float skip = hit.distance + Radius * 2f;
            from += dir * skip;
            distance -= skip;
            if (distance <= 0f) return false;
        }
        hit = default;
        return false;
    }

    private bool IsOwner(Transform t)
    {
        if (Owner == null) return false;
        var o = Owner.transform;
        for (; t != null; t = t.parent) if (t == o) return true;
        return false;
    }

    private void Home(float dt)
    {
        if (Target == null) return;
        if (Target.IsDestroyed || !Target.gameObject.activeInHierarchy || !InSight(Target))
        {
            Target = null;
            LostTarget = true;
            return;
        }
        var to = Target.position - transform.position;
        if (to.LengthSquared() < 1e-6f) return;
        var want = MathX.LookRotation(to);
        transform.rotation = MathX.RotateTowards(transform.rotation, want, TurnSpeed * dt);
    }

    /// <summary>Nothing on the cover layers stands between the projectile and the target.</summary>
    private bool InSight(Transform target)
    {
        if (!Physics.Linecast(transform.position, target.position, out var hit, CoverMask.value, QueryTriggerInteraction.Ignore)) return true;
        for (var t = hit.collider.transform; t != null; t = t.parent) if (t == target) return true;
        return IsOwner(hit.collider.transform);
    }

    /// <summary>Back to the kit's pool, or gone when it was never pooled.</summary>
    public void End()
    {
        _done = true;
        if (!KitPool.ReturnToPool(gameObject)) Destroy(gameObject);
    }
}
