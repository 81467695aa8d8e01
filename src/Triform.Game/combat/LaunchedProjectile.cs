using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The projectile gun's shot: each physics step it sweeps a sphere over the distance it is about
/// to fly, so a fast shot stops on a thin wall instead of passing it, and it hurts or wrecks what it meets.
/// </summary>
public class LaunchedProjectile : Component
{
    public const int HitDamage = 100;

    public LayerMask _Mask;
    public GameObject impactParticle;
    public GameObject projectileParticle;
    public GameObject muzzleParticle;
    public float colliderRadius = 1.0f;
    public float collideOffset = 0.15f;

    private Rigidbody _body;
    private SphereCollider _sphere;
    private bool _stopped;
    private readonly List<ParticleSystem> _particles = new();

    public override void Start()
    {
        _body = GetComponent<Rigidbody>();
        _sphere = GetComponent<SphereCollider>();
        if (projectileParticle != null)
        {
            var trail = Instantiate(projectileParticle, transform.position, transform.rotation);
            trail.transform.SetParent(transform, true);
            trail.SetActive(true);
        }
        if (muzzleParticle != null)
        {
            var flash = Instantiate(muzzleParticle, transform.position, transform.rotation);
            flash.SetActive(true);
            Destroy(flash, 1.5f);
        }
    }

    public override void FixedUpdate()
    {
        if (_stopped || _body == null) return;
        var v = _body.velocity;
        if (v.LengthSquared() > 0f) transform.rotation = MathX.LookRotation(v);
        float r = _sphere != null ? _sphere.radius : colliderRadius;
        float dt = Time.fixedDeltaTime;
        var d = v + (_body.useGravity ? Physics.gravity * dt : Vector3.Zero);
        if (d.LengthSquared() < 1e-12f) return;
        d = Vector3.Normalize(d);
        float s = v.Length() * dt;
        if (!Physics.SphereCast(transform.position, r, d, out var h, s)) return;

        transform.position = h.point + h.normal * collideOffset;
        var impact = impactParticle != null ? Instantiate(impactParticle, transform.position, MathX.FromToRotation(MathX.Up, h.normal)) : null;
        impact?.SetActive(true);
        LeaveTrails();

        var hitObject = h.collider.gameObject;
        if (_Mask.Contains(hitObject.layer))
        {
            HitDelivery.WreckTrafficCar(hitObject);
            if (EngineObject.Alive(hitObject) && (hitObject.CompareTag("SpaceShip") || hitObject.CompareTag("Enemy")))
                hitObject.SendMessage(DamageMessages.RecieveDamage, HitDamage);
            if (impact != null) Destroy(impact, 3.5f);
            _stopped = true;
            Destroy(gameObject);
            return;
        }
        // Something it does not hurt: it rests on the surface instead of ploughing on and making an impact every step.
        _stopped = true;
        _body.velocity = Vector3.Zero;
        _body.isKinematic = true;
        if (impact != null) Destroy(impact, 3.5f);
        Destroy(gameObject, 3.5f);
    }

    /// <summary>Trails (all but the first effect) stay behind where they are and fade out.</summary>
    private void LeaveTrails()
    {
        gameObject.GetComponentsInChildren(true, _particles);
        for (int i = 1; i < _particles.Count; i++)
        {
            var go = _particles[i].gameObject;
            if (!go.Name.Contains("Trail")) continue;
            go.transform.SetParent(null, true);
            Destroy(go, 2f);
        }
    }
}
