/*
 * Carries one shot from creation to removal: Awake starts a lifetime timer, and the first trigger
 * contact stops the shot and either hurts a target or removes the object at once.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>An enemy shooter's projectile, made per shot: a hit stops it, hides its body and shows the hit effect.</summary>
public class BulletAttribute : Component
{
    public LayerMask targetLayerMask;
    public int EnemyLayer;
    public float DamageAmount;
    public float DestroyTime = 2.0f;
    public GameObject HitEffect;
    public float LifeTime = 10f;

    /// <summary>
    /// Set at the first contact, because a shot that struck a target stays in the scene for
    /// DestroyTime and would otherwise hurt whatever touches it next.
    /// </summary>
    private bool _spent;

    public override void Awake() => Destroy(gameObject, LifeTime);

    public override void OnTriggerEnter(Collider other)
    {
        if (_spent) return;
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = Vector3.Zero;
        _spent = true;
        if (targetLayerMask.Contains(other.gameObject.layer))
        {
            other.gameObject.SendMessage(DamageMessages.RecieveDamage, 1);
            HitEffect?.SetActive(true);
            if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(false);
            Destroy(gameObject, DestroyTime);
        }
        else Destroy(gameObject);
    }
}
