/*
 * Rolls a physics body from an on-screen stick, jumps it from an on-screen button and runs a timed
 * special attack. FixedUpdate does the driving: rolling sound, dead zone, camera-relative torque,
 * jump, then the ground ray that switches the trail. canJump comes from Ground collisions and
 * IsGrounded from the ray; neither affects the other. SpecialEffect stands apart from that loop
 * and finishes its work in two coroutines.
 */
using System.Collections;
using System.Numerics;
using JoyPad.Input;
using Triform.Engine;

namespace Triform.Game;

/// <summary>The lizard's rolling body: rolled by torque from the on-screen stick, hopping with the on-screen button.</summary>
public class RollCtrlMobile : Component
{
    public GameObject head;
    public AudioSource Source;
    public AudioSource EmptySource;
    public AudioClip BallJump;
    public AudioClip SpecialAttackSound;
    public float jumpForce = 80f;
    private Vector3 jumpVector = new(0, 1, 0);
    public float moveSpeed = 50f;
    public SphereCollider Collider;
    public GameObject AttackButton;
    public float WaitToDisable = 0.5f;
    public float waitforbuttonforactivate = 3f;
    private float normalMaxVelocity = 24f;
    private float deadZoneH = 10f;
    private float deadZoneV = 10f;
    private bool canJump;
    public List<TrailRenderer> Trail = new();
    /// <summary>
    /// Which trail is the hero's: a gameplay scene plays one character and says which. Below 0 the
    /// session's chosen character is used, which the level map has already set back to 0.
    /// </summary>
    public int trailIndex = -1;
    public bool IsGrounded;
    public float m_GroundCheckDistance = 0.9f;

    private Rigidbody rb;
    private TrailRenderer activeTrail;

    internal bool CanJump => canJump;

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        rb.maxAngularVelocity = normalMaxVelocity;
        canJump = true;
        for (int i = 0; i < Trail.Count; i++)
            if (Trail[i] != null) Trail[i].gameObject.SetActive(false);
        // An index past the end of the list or an empty slot leaves activeTrail null, and
        // FixedUpdate then skips the trail.
        int chosen = trailIndex >= 0 ? trailIndex : GameManager.Instance.CurrentPlayer;
        if (chosen >= 0 && chosen < Trail.Count && Trail[chosen] != null)
        {
            activeTrail = Trail[chosen];
            activeTrail.gameObject.SetActive(true);
        }
    }

    public override void Update()
    {
        if (head != null) head.transform.position = transform.position;
    }

    public override void FixedUpdate()
    {
        var stick = JoystickMove.instance;
        var fire = JoystickFire.instance;
        float torqueZ = stick != null ? -stick.H : 0f;
        float torqueX = stick != null ? stick.V : 0f;

        if (Source != null)
        {
            // Tested on the raw stick, before the dead zone is taken off, so a push of 5 plays the
            // sound but adds no torque.
            if (torqueZ == 0f && torqueX == 0f) Source.Stop();
            else if (!Source.isPlaying) Source.Play();
        }

        torqueZ = DeadZone(torqueZ, deadZoneH);
        torqueX = DeadZone(torqueX, deadZoneV);

        var cam = Camera.main;
        var local = new Vector3(torqueX, 0f, torqueZ);
        var world = cam != null ? cam.transform.TransformDirection(local) : local;
        rb.AddTorque(world * moveSpeed);

        if (canJump && fire != null && fire.Fire)
        {
            canJump = false;
            rb.AddForce(jumpVector * jumpForce, ForceMode.Impulse);
        }

        // The ray starts 0.15 above the position and is 0.9 long by default, so it reaches 0.75
        // below the position.
        IsGrounded = Physics.Raycast(transform.position + MathX.Up * 0.15f, -MathX.Up, m_GroundCheckDistance);
        if (activeTrail != null) activeTrail.emitting = IsGrounded;
    }

    /// <summary>Values inside the dead zone give nothing; larger ones lose the dead zone's width.</summary>
    internal static float DeadZone(float value, float zone)
    {
        // Subtracting the zone lets the output grow from 0 at its edge instead of jumping: with
        // zone 10, 10 gives 0, 12 gives 2 and -35 gives -25.
        if (MathF.Abs(value) > zone) return value - MathF.Sign(value) * zone;
        return 0f;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (!collision.gameObject.CompareTag("Ground")) return;
        canJump = true;
        if (EmptySource != null && BallJump != null) EmptySource.PlayOneShot(BallJump);
    }

    /// <summary>
    /// Collider and AttackButton must be assigned. Both waits start together, so by default the hit
    /// volume closes after 0.5 s and the button returns after 3 s. Keep WaitToDisable the shorter
    /// one: otherwise the first attack's coroutine could switch off the volume of a second attack.
    /// </summary>
    public void SpecialEffect()
    {
        Collider.enabled = true;
        AttackButton.SetActive(false);
        if (EmptySource != null && SpecialAttackSound != null) EmptySource.PlayOneShot(SpecialAttackSound);
        StartCoroutine(DisableHitVolume());
        StartCoroutine(ShowAttackButton());
    }

    private IEnumerator DisableHitVolume()
    {
        yield return new WaitForSeconds(WaitToDisable);
        Collider.enabled = false;
    }

    private IEnumerator ShowAttackButton()
    {
        yield return new WaitForSeconds(waitforbuttonforactivate);
        AttackButton.SetActive(true);
    }
}
