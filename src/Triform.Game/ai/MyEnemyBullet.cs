using System.Collections;
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>A simple pooled bullet: it goes out on its first contact, or after a few seconds in flight.</summary>
public class MyEnemyBullet : Component
{
    public int giveDamage;

    internal const float FlightTime = 4f;

    protected Rigidbody rb;
    private WaitForSeconds _flight;

    public override void Start() => rb = GetComponent<Rigidbody>();

    public override void OnEnable()
    {
        _flight ??= new WaitForSeconds(FlightTime);
        StartCoroutine(Expire());
    }

    private IEnumerator Expire()
    {
        yield return _flight;
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }

    public override void OnCollisionEnter(Collision collision) => Spent(collision.gameObject);

    public override void OnTriggerEnter(Collider other)
    {
        // Another agent's detection sphere is no obstacle.
        if (other.gameObject.layer == Physics.IgnoreRaycastLayerIndex) return;
        Spent(other.gameObject);
    }

    private void Spent(GameObject hit)
    {
        if (!gameObject.activeSelf || Ignores(hit)) return;
        OnHit(hit);
        rb ??= GetComponent<Rigidbody>();
        if (rb != null) rb.velocity = Vector3.Zero;
        gameObject.SetActive(false);
    }

    /// <summary>Contacts that do not stop the bullet.</summary>
    protected virtual bool Ignores(GameObject hit) => false;

    /// <summary>What the bullet does to what it struck before it goes out.</summary>
    protected virtual void OnHit(GameObject hit) { }
}

/// <summary>A bullet an agent makes once and fires again and again; it learns its shooter and damage when made.</summary>
public interface IAgentBullet
{
    void GetValues(GameObject shooter, int damage);
}

/// <summary>
/// An agent's pooled bullet that hurts: what it strikes takes the damage message when the shooter
/// hunts it (the hero, for a hostile agent; the hero's enemies, for a companion).
/// </summary>
public class EnemyBullet : MyEnemyBullet, IAgentBullet
{
    public GameObject _Target;

    public void GetValues(GameObject shooter, int damage)
    {
        _Target = shooter;
        giveDamage = damage;
    }

    // It leaves from inside its shooter's reach.
    protected override bool Ignores(GameObject hit) => _Target != null && EngineObject.Alive(_Target) && hit.transform.IsChildOf(_Target.transform);

    protected override void OnHit(GameObject hit)
    {
        var shooter = _Target != null && EngineObject.Alive(_Target) ? _Target.GetComponent<AIManager>() : null;
        for (var t = hit.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            bool victim = shooter != null ? shooter.MayHurt(go) : go.CompareTag(Tags.playerTag);
            if (!victim) continue;
            var agent = go.GetComponent<IAgentDamage>();
            if (agent != null) agent.GetDamage(giveDamage, null);
            else go.SendMessage(DamageMessages.RecieveDamage, giveDamage);
            return;
        }
    }
}
