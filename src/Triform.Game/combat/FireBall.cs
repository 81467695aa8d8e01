/*
 * Burns what its trigger touches, either as a ball moving along its own forward axis or as a flame
 * that holds its position. Start sets the ball's time limit and Update moves it, while
 * OnTriggerEnter deals the damage, first by layer mask and then by tag. Both kinds of hit end in
 * Spent, which removes the object only if it is destroyable.
 */
using Triform.Engine;

namespace Triform.Game;

/// <summary>A thrown fire ball that flies straight on, or (named "FireThrowing") a flame that stays put; both burn what they touch.</summary>
public class FireBall : Component
{
    public const string Flame = "FireThrowing";
    internal const int HeavyDamage = 100;

    public LayerMask _Mask;
    public string AttackName;
    public int EnemyDamageAmount = 20;
    public float MoveSpeed = 20f;
    public GameObject PlasmaParticle;
    public bool IsDestroyAble = true;
    /// <summary>A ball that meets nothing is removed after this many seconds (0 keeps it); a flame never is.</summary>
    public float LifeTime = 6f;

    private bool IsFlame => AttackName == Flame;

    public override void Start()
    {
        if (!IsFlame && LifeTime > 0f) Destroy(gameObject, LifeTime);
    }

    public override void Update()
    {
        if (IsFlame) return;
        transform.position += transform.forward * (MoveSpeed * Time.deltaTime);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var target = other.gameObject;
        if (_Mask.Contains(target.layer))
        {
            var agent = target.GetComponent<IAgentDamage>();
            target.SendMessage(DamageMessages.RecieveDamage, EnemyDamageAmount);
            // The message can destroy the target at once, as Healthmanager does at zero health, so
            // the agent fetched beforehand is used only if the target still lives.
            if (agent != null && EngineObject.Alive(target)) agent.GetDamage(HeavyDamage, null);
            if (PlasmaParticle != null)
            {
                var fx = Instantiate(PlasmaParticle, transform.position, transform.rotation);
                fx.SetActive(true);
                fx.GetComponent<ParticleSystem>()?.Play();
            }
            Spent();
        }
        if (!EngineObject.Alive(target)) return;

        if (target.CompareTag("TrafficCar"))
        {
            var shatter = target.GetComponentInChildren<IMeshShatter>();
            if (shatter != null)
            {
                var car = target.GetComponentInParent<ITrafficCar>();
                if (car != null) car.crashed = true;
                shatter.DestroyMesh();
            }
        }
        if (!EngineObject.Alive(target)) return;

        // This adds to the mask branch: an enemy whose layer is in the mask gets both messages, 20
        // + 100 = 120 damage with the defaults.
        if (target.CompareTag("SpaceShip") || target.CompareTag("Enemy"))
        {
            target.SendMessage(DamageMessages.RecieveDamage, HeavyDamage);
            Spent();
        }
    }

    private void Spent()
    {
        if (IsDestroyAble) Destroy(gameObject);
    }
}
