using Triform.Engine;

namespace Triform.Game;

/// <summary>What every projectile of the launcher kit carries: its shooter, the amount of one hit and whom it spares.</summary>
public class DamageBase : Component
{
    public GameObject Effect;
    public GameObject Owner;
    public int Damage = 20;
    public List<string> TargetTag = new();
    public List<string> IgnoreTag = new();

    protected bool Ignores(GameObject go)
    {
        for (int i = 0; i < IgnoreTag.Count; i++) if (go.CompareTag(IgnoreTag[i])) return true;
        return false;
    }

    /// <summary>The end effect at a pose: from the kit's pool, back after a while.</summary>
    protected void ShowEffect(System.Numerics.Vector3 at, System.Numerics.Quaternion rotation, float seconds = 3f)
    {
        if (Effect == null) return;
        var fx = KitPools.For(Effect).Spawn(at, rotation);
        if (fx == null) return;
        fx.GetComponent<ParticleSystem>()?.Play();
        KitPool.ReturnToPool(fx, seconds);
    }
}
