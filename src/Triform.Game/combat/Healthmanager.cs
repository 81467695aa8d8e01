using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A damage receiver: an enemy with its own health bar that explodes at zero, or (with
/// <see cref="Enemy"/> clear) an object whose hits count against the hero's health.
/// </summary>
public class Healthmanager : Component
{
    public bool Enemy;
    public Image HealthBar;
    public GameObject ExplosionParticle;
    public GameObject destroyBody;
    public float MaxHealth = 100f;
    public float Currenthalth = 100f;

    private const float WreckHeight = 3f;
    private bool _dead;

    public void RecieveDamage(float damage)
    {
        if (!Enemy) { HeroDamage.Apply(damage); return; }
        if (_dead) return;

        Currenthalth -= damage;
        float fill = MaxHealth > 0 ? Math.Clamp(Currenthalth / MaxHealth, 0f, 1f) : 0f;
        if (HealthBar != null) HealthBar.fillAmount = fill;
        if (fill <= 0f) Die();
    }

    private void Die()
    {
        _dead = true;
        var t = transform;
        if (ExplosionParticle != null) Instantiate(ExplosionParticle, t.position, t.rotation);
        StopFiring();
        if (destroyBody != null) Instantiate(destroyBody, t.position + new Vector3(0, WreckHeight, 0), t.rotation);
        // At once, so no later hit of this frame reaches the dead enemy.
        DestroyImmediate(gameObject);
    }

    private void StopFiring()
    {
        for (var weapon = GetComponentInChildren<IEnemyWeapon>(true); weapon != null; weapon = GetComponentInChildren<IEnemyWeapon>(true))
            DestroyImmediate((Component)weapon);
    }
}
