/*
 * Splits each attack into a request and an effect. FlameAttack and FireBall, reached from the F
 * and E keys, only set an animator trigger, and only while neither attack is playing. Animation
 * events then call ThrowFireBall, or FireThrow followed by FireThrowOff. Those two belong
 * together: without the second the body stays kinematic, the touch pad hidden and the flame on.
 */
using Triform.Engine;

namespace Triform.Game;

/// <summary>The dragon's attacks: a flame breathed while hovering still, and fire balls.</summary>
public class Dragon : Component
{
    public Animator anim;
    public GameObject particle;
    public GameObject fireBall;
    public GameObject fireBallSpawn;
    public GameObject _Dragon;
    public GameObject touch_TrackPad;

    public override void Start()
    {
        anim ??= GetComponent<Animator>();
        if (particle != null) particle.SetActive(false);
    }

    public override void Update()
    {
        if (Input.GetKeyDown("F")) FlameAttack();
        if (Input.GetKeyDown("E")) FireBall();
    }

    public void FlameAttack()
    {
        if (anim == null || Busy()) return;
        anim.SetTrigger("FlyFlame");
    }

    public void FireBall()
    {
        if (anim == null || Busy()) return;
        anim.SetTrigger("FireBall");
    }

    private bool Busy()
    {
        // Looks at animator layer 0 by state name, not trigger name: the trigger FlyFlame is
        // checked here as the state "Fly Flame Attack". Renaming a state in the animator would
        // stop it from blocking a new attack.
        var state = anim.GetCurrentAnimatorStateInfo(0);
        return state.IsName("Fly Flame Attack") || state.IsName("FireBall");
    }

    /// <summary>Animation event: the ball leaves the mouth.</summary>
    public void ThrowFireBall()
    {
        if (fireBall == null || fireBallSpawn == null) return;
        // fireBallSpawn gives only the direction; the ball starts at this object's own position.
        Instantiate(fireBall, transform.position, fireBallSpawn.transform.rotation);
    }

    /// <summary>Animation event: the flame starts; the body hangs still and the touch pad hides.</summary>
    public void FireThrow()
    {
        SetKinematic(true);
        if (touch_TrackPad != null) touch_TrackPad.SetActive(false);
        if (particle == null) return;
        particle.SetActive(true);
        particle.GetComponent<ParticleSystem>()?.Play();
    }

    /// <summary>Animation event: the flame ends.</summary>
    public void FireThrowOff()
    {
        SetKinematic(false);
        if (touch_TrackPad != null) touch_TrackPad.SetActive(true);
        if (particle != null) particle.SetActive(false);
    }

    private void SetKinematic(bool on)
    {
        var rb = _Dragon != null ? _Dragon.GetComponent<Rigidbody>() : null;
        if (rb != null) rb.isKinematic = on;
    }
}
