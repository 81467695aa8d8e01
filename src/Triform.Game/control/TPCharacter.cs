/*
 * Turns a world-space movement request into turning, jumping, crouching and animator parameters.
 * Move is the main entry, called by TPUserControl in its physics step, and its order matters: the
 * ground check sets the normal and grounded flag that the later steps read, and the animator is
 * fed last. Walking speed is not set in Move: OnAnimatorMove derives it from the animation's root
 * motion. While aiming, ResetAnimator and StrafeMotion are called instead of Move, so the grounded
 * and crouch state keep their last values. Start must run first, since it fetches the components
 * and records the standing capsule.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>The robot's body: moved by the animation's root motion, turned, made to jump and crouch, kept on the ground.</summary>
public class TPCharacter : Component
{
    public float m_MovingTurnSpeed = 360f;
    public float m_StationaryTurnSpeed = 180f;
    public float m_JumpPower = 12f;
    public float m_GravityMultiplier = 2f;
    public float m_RunCycleLegOffset = 0.2f;
    public float m_MoveSpeedMultiplier = 1f;
    public float m_AnimSpeedMultiplier = 1f;
    public float m_GroundCheckDistance = 0.1f;
    public LayerMask Mask;
    public bool CanUseSprint;
    public GameObject Kick, punch;
    /// <summary>Heard as the robot leaves the ground; either may be left empty.</summary>
    public AudioSource JumpSource;
    public AudioClip JumpSound;

    public bool m_IsGrounded;
    private Rigidbody m_Rigidbody;
    private Animator m_Animator;
    private CapsuleCollider m_Capsule;
    private float m_OrigGroundCheckDistance;
    private float m_TurnAmount;
    private float m_ForwardAmount;
    private Vector3 m_GroundNormal = MathX.Up;
    private float m_CapsuleHeight;
    private Vector3 m_CapsuleCenter;
    private bool m_Crouching;

    internal bool Crouching => m_Crouching;
    internal float ForwardAmount => m_ForwardAmount;
    internal float TurnAmount => m_TurnAmount;

    public override void Start()
    {
        m_Animator = GetComponent<Animator>();
        m_Rigidbody = GetComponent<Rigidbody>();
        m_Capsule = GetComponent<CapsuleCollider>();
        m_CapsuleHeight = m_Capsule.height;
        m_CapsuleCenter = m_Capsule.center;
        m_Rigidbody.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;
        m_OrigGroundCheckDistance = m_GroundCheckDistance;
    }

    public void Move(Vector3 move, bool crouch, bool jump)
    {
        // Only longer requests are shortened, so a half push stays a half push. With sprint in
        // use, a full stick arrives as 2 and becomes 1, or arrives as 0.5 and stays so.
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        move = transform.InverseTransformDirection(move);
        CheckGroundStatus();
        move = MathX.ProjectOnPlane(move, m_GroundNormal);
        // An angle in radians from straight ahead: 0 for forward, about 1.57 for fully right, and
        // 0 when there is no input.
        m_TurnAmount = MathF.Atan2(move.X, move.Z);
        m_ForwardAmount = move.Z;

        ApplyExtraTurnRotation();

        if (m_IsGrounded) HandleGroundedMovement(crouch, jump);
        else HandleAirborneMovement();

        ScaleCapsuleForCrouching(crouch);
        PreventStandingInLowHeadroom();

        UpdateAnimator(move);
    }

    private void CheckGroundStatus()
    {
        float r = m_Capsule.radius;
        // The sphere has half the capsule's radius, so its lowest point starts r/2 + 0.1 above the
        // position. For a radius of 0.3 it must travel 0.25 to touch ground level with the
        // position.
        var origin = transform.position + MathX.Up * (r + 0.1f);
        if (Physics.SphereCast(origin, r * 0.5f, -MathX.Up, out RaycastHit hit, m_GroundCheckDistance, Mask.value))
        {
            m_GroundNormal = hit.normal;
            m_IsGrounded = true;
            m_Animator.applyRootMotion = true;
            SetButtons(true);
        }
        else
        {
            m_IsGrounded = false;
            m_GroundNormal = MathX.Up;
            m_Animator.applyRootMotion = false;
            SetButtons(false);
        }
    }

    private void SetButtons(bool shown)
    {
        if (Kick != null && Kick.activeSelf != shown) Kick.SetActive(shown);
        if (punch != null && punch.activeSelf != shown) punch.SetActive(shown);
    }

    private void ApplyExtraTurnRotation()
    {
        float turnSpeed = MathX.Lerp(m_StationaryTurnSpeed, m_MovingTurnSpeed, m_ForwardAmount);
        // At forward 0.5 the default speed is 270, so a turn amount of 1.57 over 0.02 s gives
        // about 8.5 degrees.
        float degrees = m_TurnAmount * turnSpeed * Time.deltaTime;
        if (degrees != 0f) transform.Rotate(0, degrees, 0);
    }

    public void HandleGroundedMovement(bool crouch, bool jump)
    {
        // A jump asked for in any other animator state is dropped, because TPUserControl clears
        // its request after each physics step.
        if (jump && !crouch && m_Animator.GetCurrentAnimatorStateInfo(0).IsName("Grounded"))
        {
            var v = m_Rigidbody.velocity;
            m_Rigidbody.velocity = new Vector3(v.X, m_JumpPower, v.Z);
            // Cleared at once so that the rest of this Move treats the robot as airborne and
            // OnAnimatorMove leaves the jump's velocity alone.
            m_IsGrounded = false;
            m_Animator.applyRootMotion = false;
            m_GroundCheckDistance = 0.1f;
            if (JumpSource != null && JumpSound != null) JumpSource.PlayOneShot(JumpSound);
        }
    }

    private void HandleAirborneMovement()
    {
        // Taken as an acceleration so the multiple of gravity holds whatever the body's mass.
        var g = Physics.gravity;
        m_Rigidbody.AddForce(g * m_GravityMultiplier - g, ForceMode.Acceleration);
        // While rising, the check shrinks to 0.01 so the ground just left is not found again; once
        // falling, the distance recorded in Start returns so the landing is caught.
        m_GroundCheckDistance = m_Rigidbody.velocity.Y < 0 ? m_OrigGroundCheckDistance : 0.01f;
    }

    private void ScaleCapsuleForCrouching(bool crouch)
    {
        if (m_IsGrounded && crouch)
        {
            // Halve only on entering the crouch; otherwise each step would halve again, 1.8 to 0.9
            // to 0.45.
            if (m_Crouching) return;
            m_Capsule.height = m_Capsule.height / 2f;
            m_Capsule.center = m_Capsule.center / 2f;
            m_Crouching = true;
        }
        else
        {
            // Also reached in the air. With something overhead the capsule keeps its present size,
            // and standing up waits for a later call that finds room.
            if (HeadroomBlocked())
            {
                m_Crouching = true;
                return;
            }
            // Only a real change reshapes the collider (a reshape rebuilds the body).
            if (m_Capsule.height != m_CapsuleHeight) m_Capsule.height = m_CapsuleHeight;
            if (m_Capsule.center != m_CapsuleCenter) m_Capsule.center = m_CapsuleCenter;
            m_Crouching = false;
        }
    }

    private void PreventStandingInLowHeadroom()
    {
        if (!m_Crouching && HeadroomBlocked()) m_Crouching = true;
    }

    /// <summary>
    /// Casts to the recorded standing height, not the current one, so a crouched robot tests
    /// whether it could stand. With radius 0.3 and height 1.8, the sphere of 0.15 travels 1.65 and
    /// its top reaches 1.95.
    /// </summary>
    private bool HeadroomBlocked()
    {
        float half = m_Capsule.radius * 0.5f;
        var origin = transform.position + MathX.Up * half;
        return Physics.SphereCast(origin, half, MathX.Up, out _, m_CapsuleHeight - half, Physics.AllLayers, QueryTriggerInteraction.Ignore);
    }

    private void UpdateAnimator(Vector3 move)
    {
        float dt = Time.deltaTime;
        m_Animator.SetFloat("Forward", m_ForwardAmount, 0.1f, dt);
        m_Animator.SetFloat("Turn", m_TurnAmount, 0.1f, dt);
        m_Animator.SetBool("Crouch", m_Crouching);
        m_Animator.SetBool("OnGround", m_IsGrounded);
        if (!m_IsGrounded) m_Animator.SetFloat("Jump", m_Rigidbody.velocity.Y);

        float runCycle = MathX.Repeat(m_Animator.GetCurrentAnimatorStateInfo(0).normalizedTime + m_RunCycleLegOffset, 1f);
        // The sign tells which half of the run cycle is playing: a time of 3.45 plus offset 0.2
        // wraps to 0.65 and gives -1. It is sent only while grounded, so the value from take-off
        // holds through the flight.
        float jumpLeg = (runCycle < 0.5f ? 1f : -1f) * m_ForwardAmount;
        if (m_IsGrounded) m_Animator.SetFloat("JumpLeg", jumpLeg);

        m_Animator.speed = m_IsGrounded && move.LengthSquared() > 0f ? m_AnimSpeedMultiplier : 1f;
    }

    public override void OnAnimatorMove()
    {
        if (m_IsGrounded && Time.deltaTime > 0f)
        {
            // Distance per frame becomes velocity: 0.1 units in 0.02 s is 5 units per second. The
            // body's own Y is kept so gravity still acts, and the check on deltaTime prevents a
            // division by zero.
            var v = m_Animator.deltaPosition * m_MoveSpeedMultiplier / Time.deltaTime;
            v.Y = m_Rigidbody.velocity.Y;
            m_Rigidbody.velocity = v;
        }
    }

    public void StrafeMotion(float turn, float forward)
    {
        m_Animator.SetFloat("StrafeForward", forward, 0.1f, Time.deltaTime);
        m_Animator.SetFloat("StrafeTurn", turn, 0.1f, Time.deltaTime);
    }

    public void ResetAnimator()
    {
        // The 0.1 damping eases the value towards 0, so it takes repeated calls to settle there.
        m_Animator.SetFloat("Forward", 0f, 0.1f, Time.deltaTime);
        m_Animator.SetFloat("Turn", 0f, 0.1f, Time.deltaTime);
    }

    public bool UseSprint() => CanUseSprint;
}
