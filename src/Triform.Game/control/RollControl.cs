/*
 * Drives a rolling body by torque and impulse, with a separate head object that follows it. Each
 * physics step reads the axes, turns them relative to the main camera, adds torque and may jump.
 * canJump links the steps: a jump clears it, contact with an object tagged Ground sets it again,
 * and the head turns only while it is set.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>The rolling body on keyboard axes; the head looks where the body rolls.</summary>
public class RollControl : Component
{
    public GameObject head;
    public float jumpForce = 80f;
    private Vector3 jumpVector = new(0, 1, 0);
    public float moveSpeed = 50f;
    private float normalMaxVelocity = 24f;
    public float headSpeed = 7f;

    private Rigidbody rb;
    private bool canJump;
    private Vector3 lookDirection = MathX.Forward;

    internal bool CanJump => canJump;

    public override void Start()
    {
        rb = GetComponent<Rigidbody>();
        rb.maxAngularVelocity = normalMaxVelocity;
        canJump = true;
    }

    public override void Update()
    {
        if (head != null) head.transform.position = transform.position;
    }

    public override void FixedUpdate()
    {
        float torqueZ = -MathF.Round(Input.GetAxis("Horizontal") * 100f, MidpointRounding.ToEven);
        float torqueX = MathF.Round(Input.GetAxis("Vertical") * 100f, MidpointRounding.ToEven);

        var cam = Camera.main;
        // Rolling forward is a turn about X and rolling sideways one about Z, so Vertical feeds X
        // and the negated Horizontal feeds Z.
        var local = new Vector3(torqueX, 0f, torqueZ);
        var world = cam != null ? cam.transform.TransformDirection(local) : local;
        rb.AddTorque(world * moveSpeed);

        if (canJump && Input.GetButton("Jump"))
        {
            canJump = false;
            rb.AddForce(jumpVector * jumpForce, ForceMode.Impulse);
        }

        var v = rb.velocity;
        if (canJump && v.LengthSquared() > 0f) TurnHead(v, Time.deltaTime);
    }

    private void TurnHead(Vector3 v, float dt)
    {
        float c = MathF.Floor(v.Length() * 0.5f);
        // c is half the speed, floored: speed 9.9 gives 4 and a flat, immediate look; speed 10
        // gives 5 and an eased look that tilts down.
        lookDirection = c > 4f ? MathX.Slerp(lookDirection, new Vector3(v.X, -c, v.Z), dt * 3f) : new Vector3(v.X, 0f, v.Z);
        // Purely vertical motion leaves no flat direction, and LookRotation needs a non-zero one.
        if (lookDirection.LengthSquared() < 1e-12f) lookDirection = MathX.Forward;
        if (head != null)
            head.transform.rotation = MathX.Slerp(head.transform.rotation, MathX.LookRotation(lookDirection), headSpeed * dt);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.CompareTag("Ground")) canJump = true;
    }
}
