using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Flies a quad-rotor drone: the stick moves it forwards and sideways, the look input and the turn
/// buttons yaw it, the climb and descend buttons change its height. It hovers where it is left and
/// tilts the way it accelerates.
/// </summary>
public class DroneController : Component
{
    public float maxSpeed = 14f;
    public float acceleration = 12f;
    public float climbSpeed = 6f;
    /// <summary>Yaw rate in degrees per second at full input.</summary>
    public float turnSpeed = 90f;
    public float maxTilt = 18f;
    public float tiltSpeed = 6f;
    /// <summary>The visible frame that tilts; the physical body stays level.</summary>
    public Transform body;
    public float minHeight = 0.5f;
    public float maxHeight = 60f;

    public string forwardAxis = "Vertical";
    public string sideAxis = "Horizontal";
    public string climbButton = "Jump";
    public string descendButton = "Descend";
    public string turnLeftButton = "TurnLeft";
    public string turnRightButton = "TurnRight";

    private Rigidbody _rb;
    private float _yaw;
    private Vector3 _tilt;

    /// <summary>The pilot's inputs this step: x = side, y = climb, z = forward, w = yaw, each -1..1.</summary>
    public Vector4 Inputs { get; private set; }
    public Rigidbody Body => _rb;

    public override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        if (_rb != null) _rb.useGravity = false;
        _yaw = transform.eulerAngles.Y;
    }

    public override void OnDisable()
    {
        Inputs = Vector4.Zero;
        if (_rb != null && !_rb.isKinematic) _rb.velocity = Vector3.Zero;
    }

    private Vector4 ReadInputs()
    {
        float side = Math.Clamp(Input.GetAxis(sideAxis), -1f, 1f);
        float fwd = Math.Clamp(Input.GetAxis(forwardAxis), -1f, 1f);
        float climb = (Input.GetButton(climbButton) ? 1f : 0f) - (Input.GetButton(descendButton) || Input.GetKey("C") ? 1f : 0f);
        float yaw = Math.Clamp(Input.GetAxis("Mouse X") * 0.5f, -1f, 1f);
        if (Input.GetButton(turnRightButton)) yaw += 1f;
        if (Input.GetButton(turnLeftButton)) yaw -= 1f;
        return new Vector4(side, climb, fwd, Math.Clamp(yaw, -1f, 1f));
    }

    public override void FixedUpdate()
    {
        if (_rb == null || _rb.isKinematic) return;
        float dt = Time.deltaTime;
        var input = ReadInputs();
        Inputs = input;

        _yaw = MathX.Wrap360(_yaw + input.W * turnSpeed * dt);
        var heading = MathX.Euler(0f, _yaw, 0f);
        var fwd = Vector3.Transform(Vector3.UnitZ, heading);
        var right = Vector3.Transform(Vector3.UnitX, heading);

        var wanted = (fwd * input.Z + right * input.X) * maxSpeed;
        float h = transform.position.Y;
        float vy = input.Y * climbSpeed;
        if (h <= minHeight && vy < 0f) vy = 0f;
        if (h >= maxHeight && vy > 0f) vy = 0f;
        wanted.Y = vy;
        _rb.velocity = MathX.MoveTowards(_rb.velocity, wanted, acceleration * dt);
        _rb.angularVelocity = Vector3.Zero;
        _rb.MoveRotation(heading);
    }

    public override void Update()
    {
        if (body == null) return;
        // Lean into the way it is asked to go, like a real quad pitching its rotors.
        var target = new Vector3(Inputs.Z * maxTilt, 0f, -Inputs.X * maxTilt);
        _tilt = Vector3.Lerp(_tilt, target, Math.Clamp(tiltSpeed * Time.deltaTime, 0f, 1f));
        body.localRotation = MathX.Euler(_tilt.X, 0f, _tilt.Z);
    }
}
