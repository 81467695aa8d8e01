using Triform.Engine;

namespace Triform.Game;

/// <summary>A limb's hit box: lands one blow on the first thing of its layers it touches, shows an impact and switches itself off.</summary>
public class KickPunchAttack : Component
{
    /// <summary>What an agent-managed enemy loses to a blow, whatever the box's own amount.</summary>
    internal const int AgentDamage = 10;

    public LayerMask _Mask;
    public int _DamageAmount = 20;
    public List<GameObject> particleEffect = new();

    public override void Start()
    {
        for (int i = 0; i < particleEffect.Count; i++)
            if (particleEffect[i] != null) particleEffect[i].SetActive(false);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var target = other.gameObject;
        if (!_Mask.Contains(target.layer)) return;

        var agent = target.GetComponent<IAgentDamage>();
        if (agent != null) agent.GetDamage(AgentDamage, null);
        else target.SendMessage(DamageMessages.RecieveDamage, _DamageAmount);

        if (particleEffect.Count > 0)
        {
            var fx = particleEffect[GameRandom.Range(0, particleEffect.Count)];
            if (fx != null)
            {
                fx.transform.SetPositionAndRotation(transform.position, transform.rotation);
                fx.SetActive(true);
                fx.GetComponent<ParticleSystem>()?.Play();
            }
        }
        // One activation lands one blow.
        gameObject.SetActive(false);
    }
}
