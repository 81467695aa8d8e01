using System.Collections;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A jumping robot's powers: a landing effect chosen by how the jump began, the super-punch leap
/// with its button cooldown, and the area blast raised by the super punch's animation.
/// </summary>
public class NovaEffect : Component
{
    public float radius = 5f;
    public float power = 10f;
    public Button superPunchButton;
    public ParticleSystem earthParticle;
    public ParticleSystem NovaBlast;
    public ParticleSystem jumpParticle;
    public ParticleSystem superPunch;
    public ParticleSystem tempParticle;
    public bool canBlast;

    internal const float LeapLock = 7.0f;
    internal const float LandingJumpPower = 15f;
    internal const float LeapJumpPower = 10f;

    private TPCharacter _character;
    private Animator _anim;
    private Action<GameObject> _carWrecked;
    private WaitForSeconds _leapLock, _carLinger;

    public override void Start()
    {
        _character = GetComponent<TPCharacter>();
        _anim = GetComponent<Animator>();
        tempParticle = NovaBlast;
        _carWrecked = go => StartCoroutine(SetActiveFalse(go));
    }

    public override void Update()
    {
        if (_character == null) return;
        if (!_character.m_IsGrounded) canBlast = false;
        else if (!canBlast)
        {
            NovaBlast?.Play();
            canBlast = true;
            NovaBlast = tempParticle;
            _character.m_JumpPower = LandingJumpPower;
        }
        if (Input.GetButtonDown("Jump")) NovaBlast = jumpParticle;
    }

    public void JumpClick() => NovaBlast = jumpParticle;

    public void SuperPunchClick()
    {
        if (superPunchButton != null) StartCoroutine(DisableButton(superPunchButton));
        if (_anim == null || _character == null || !_anim.GetCurrentAnimatorStateInfo(0).IsName("Grounded")) return;
        _character.m_JumpPower = LeapJumpPower;
        _character.HandleGroundedMovement(false, true);
        _anim.SetTrigger("MoveAttack");
        NovaBlast = superPunch;
    }

    /// <summary>Raised by the super punch's animation where the fist meets the ground.</summary>
    public void ExplosionEffectNearestObjects()
    {
        AreaBlast.Explode(transform.position, radius, power, AreaBlast.Nova, _carWrecked);
        if (earthParticle == null) return;
        var ground = Instantiate(earthParticle.gameObject, transform.position, transform.rotation);
        ground.SetActive(true);
        ground.GetComponent<ParticleSystem>()?.Play();
    }

    public IEnumerator DisableButton(Button btn)
    {
        btn.interactable = false;
        yield return _leapLock ??= new WaitForSeconds(LeapLock);
        btn.interactable = true;
    }

    /// <summary>A car wrecked by the blast disappears a little later, if it is still there.</summary>
    public IEnumerator SetActiveFalse(GameObject gm)
    {
        yield return _carLinger ??= new WaitForSeconds(AreaBlast.Nova.HideWreckedCarAfter);
        if (EngineObject.Alive(gm)) gm.SetActive(false);
    }
}
