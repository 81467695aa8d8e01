using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>An instant shot of the launcher kit: one ray from the muzzle; its tracer shows for a moment.</summary>
public class RayShoot : DamageBase, IKitPooled
{
    public int Range = 300;
    public GameObject Explosion;
    public LayerMask Mask = Physics.DefaultRaycastLayers;
    /// <summary>Seconds the tracer line stays before the shot goes back to its pool.</summary>
    public float ShowTime = 0.08f;

    private bool _fired;

    public void OnKitSpawned() => Fire();
    public void OnKitReturned() => _fired = false;

    // A copy made outside the pool fires when it starts.
    public override void Start() { if (!_fired) Fire(); }

    private void Fire()
    {
        _fired = true;
        var from = transform.position;
        var dir = transform.forward;
        var end = from + dir * Range;
        if (Physics.Raycast(from, dir, out var hit, Range, Mask.value, QueryTriggerInteraction.Ignore))
        {
            end = hit.point;
            if (Explosion != null)
            {
                var fx = KitPools.For(Explosion).Spawn(hit.point, MathX.LookRotation(hit.normal));
                if (fx != null) KitPool.ReturnToPool(fx, 3f);
            }
            var h = hit.collider.gameObject;
            HitDelivery.Deliver(h, Damage);
            HitDelivery.WreckTrafficCar(h);
        }
        var line = GetComponent<LineRenderer>();
        if (line != null)
        {
            line.useWorldSpace = true;
            line.positionCount = 2;
            line.SetPosition(0, from);
            line.SetPosition(1, end);
        }
        if (!KitPool.ReturnToPool(gameObject, ShowTime)) Destroy(gameObject, ShowTime);
    }
}
