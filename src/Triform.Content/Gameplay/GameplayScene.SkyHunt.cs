using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// The lizard's spin as a blow: what it reaches while the hit volume is open takes the damage, so
// every character's lizard can bring down the fighters that hunt it.
public static partial class GameplayScene
{
    /// <summary>One spin's damage: a fighter goes down to one, a drop ship to two.</summary>
    public const float SpinDamage = 50f;

    private static void SpinStrikes(HeroBuilder heroes)
    {
        var volume = heroes.Roller?.Collider;
        if (volume == null) return;
        volume.gameObject.AddComponent<SpinStrike>(s => { s.volume = volume; s.damage = SpinDamage; s.mask = 1 << CombatKit.EnemyLayer; });
    }
}

/// <summary>
/// While the spin's hit volume is open, everything on the enemy layer that it reaches takes one
/// blow per spin: ships and ground enemies through their damage message, agents through their
/// damage call.
/// </summary>
public sealed class SpinStrike : Component
{
    public SphereCollider volume;
    public float damage = 50f;
    public int mask;
    /// <summary>Reach beyond the volume's own radius: a ship's body is met at its edge, not its centre.</summary>
    public float margin = 0.5f;

    private readonly Collider[] _hits = new Collider[16];
    private readonly List<GameObject> _struck = new();
    private bool _open;

    public override void Update()
    {
        bool open = volume != null && volume.enabled;
        if (open && !_open) _struck.Clear();
        _open = open;
        if (!open) return;
        float radius = volume.radius * MathF.Max(transform.lossyScale.X, 1e-3f) + margin;
        int n = Physics.OverlapSphereNonAlloc(transform.position, radius, _hits, mask, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i];
            if (c == null) continue;
            var target = c.attachedRigidbody != null ? c.attachedRigidbody.gameObject : c.gameObject;
            if (_struck.Contains(target)) continue;
            _struck.Add(target);
            var agent = target.GetComponent<AIManager>();
            if (agent != null) agent.GetDamage((int)damage, null);
            else target.SendMessage(DamageMessages.RecieveDamage, damage);
        }
    }
}
