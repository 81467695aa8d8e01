using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>How one character's area blast differs from the other's.</summary>
public readonly record struct BlastStyle(
    string Owner,
    float DefaultRadius,
    float DefaultPower,
    float HideWreckedCarAfter,   // seconds; 0 = the wreck stays
    bool CopiesGroundEffect);

/// <summary>
/// The area blast of the robot characters: everything near is damaged or shattered, loose props
/// are freed, bodies are thrown away and traffic cars are wrecked.
/// </summary>
public static class AreaBlast
{
    public static readonly BlastStyle Nova = new("NovaEffect", DefaultRadius: 5f, DefaultPower: 10f, HideWreckedCarAfter: 2.5f, CopiesGroundEffect: true);
    public static readonly BlastStyle Titan = new("Robot", DefaultRadius: 20f, DefaultPower: 100f, HideWreckedCarAfter: 0f, CopiesGroundEffect: false);

    public const int Damage = 100;
    public const float UpwardsModifier = 5f;

    // A blast may reach many colliders; the buffer grows when a blast fills it.
    private static Collider[] s_found = new Collider[64];
    private static bool s_busy;

    /// <summary>Runs the blast at <paramref name="centre"/>; <paramref name="carWrecked"/> is told of each car's object when the style hides wrecks.</summary>
    public static void Explode(Vector3 centre, float radius, float power, in BlastStyle style, Action<GameObject> carWrecked)
    {
        // A blast set off by something this blast hit gets its own buffer.
        var found = s_busy ? new Collider[s_found.Length] : s_found;
        bool outer = !s_busy;
        s_busy = true;
        try
        {
            int n = Physics.OverlapSphereNonAlloc(centre, radius, found, Physics.AllLayers);
            while (n == found.Length)
            {
                found = new Collider[found.Length * 2];
                if (outer) s_found = found;
                n = Physics.OverlapSphereNonAlloc(centre, radius, found, Physics.AllLayers);
            }
            for (int i = 0; i < n; i++)
            {
                var col = found[i];
                found[i] = null;
                if (!EngineObject.Alive(col)) continue; // removed by an earlier hit of this blast
                Hit(col, centre, radius, power, style, carWrecked);
            }
        }
        finally { if (outer) s_busy = false; }
    }

    private static void Hit(Collider col, Vector3 centre, float radius, float power, in BlastStyle style, Action<GameObject> carWrecked)
    {
        var go = col.gameObject;
        if (go.CompareTag("TrafficCar"))
        {
            var car = go.GetComponentInParent<ITrafficCar>();
            if (car != null) car.crashed = true;
            if (style.HideWreckedCarAfter > 0f) carWrecked?.Invoke(go);
            Shatter(go);
            if (!Alive(go)) return;
        }

        if (go.GetComponentInChildren<IMeshShatter>() != null)
        {
            var agent = go.GetComponent<IAgentDamage>();
            if (agent != null) agent.GetDamage(Damage, null);
            else Shatter(go);
        }
        else if (!go.CompareTag("Player")) Shatter(go);
        if (!Alive(go)) return;

        var rb = col.attachedRigidbody;
        if (go.CompareTag("Props") && rb != null) rb.isKinematic = false;
        if (rb != null && EngineObject.Alive(rb)) rb.AddExplosionForce(power, centre, radius, UpwardsModifier, ForceMode.Force);
    }

    private static void Shatter(GameObject go)
    {
        go.SendMessage(DamageMessages.DestroyMesh);
        if (Alive(go)) go.SendMessage(DamageMessages.RecieveDamage, Damage);
    }

    private static bool Alive(GameObject go) => EngineObject.Alive(go);
}
