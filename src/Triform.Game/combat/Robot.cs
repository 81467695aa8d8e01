using Triform.Engine;

namespace Triform.Game;

/// <summary>A heavy robot's super punch: its impact makes an effect and, a moment later, a wide area blast.</summary>
public class Robot : Component
{
    public GameObject punchParticle;
    public float radius = 20f;
    public float power = 100f;
    public Animator anim;

    internal const float BlastDelay = 0.1f;

    public override void Start() => anim ??= GetComponent<Animator>();

    public override void Update()
    {
        if (Input.GetKeyDown("P")) FlameAttack();
    }

    public void FlameAttack()
    {
        if (anim == null || anim.GetCurrentAnimatorStateInfo(0).IsName("FireBall")) return;
        anim.SetTrigger("SuperPunch");
    }

    /// <summary>Raised by the super punch's animation at the impact.</summary>
    public void ActivateEffect()
    {
        if (punchParticle != null)
        {
            var fx = Instantiate(punchParticle, transform.position, transform.rotation);
            fx.SetActive(true);
            fx.GetComponent<ParticleSystem>()?.Play();
        }
        Invoke(nameof(ExplosionEffectNearestObjects), BlastDelay);
    }

    public void ExplosionEffectNearestObjects()
        => AreaBlast.Explode(transform.position, radius, power, AreaBlast.Titan, null);

    // Receivers for the animation's decorative events.
    public void ActivateAdditionalEffect() { }
    public void ActivateCharacterEffect() { }
    public void ActivateCharacterEffect2() { }
}
