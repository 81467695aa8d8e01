using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>One wheel of a vehicle: where it hangs and the visible part that spins and steers.</summary>
public class VehicleWheel
{
    public Transform visual;
    /// <summary>Wheel centre at rest, in the vehicle's frame.</summary>
    public Vector3 localPosition;
    public bool steers;
    public bool driven;

    /// <summary>Leaves a mark on the road while the wheel slides (optional).</summary>
    public TrailRenderer skid;

    internal bool grounded;
    internal float compression;
    internal float spin;
    internal Vector3 contact;
    internal float slip;
}

/// <summary>Vehicle settings all vehicles of a game share.</summary>
public class VehicleSettings
{
    /// <summary>Sliding wheels leave marks on the road.</summary>
    public bool skidMarks = true;

    public static VehicleSettings Shared => Runtime.Current.Services.GetOrAdd<VehicleSettings>();
}

/// <summary>
/// Drives a car on ray-cast wheels: springs hold the body up, the driven wheels push, the brakes
/// stop, the front wheels steer and side grip keeps the car from sliding. Reads the pedals and the
/// steering by input name.
/// </summary>
public class VehicleController : Component
{
    public List<VehicleWheel> wheels = new();
    public float wheelRadius = 0.35f;
    public float suspensionTravel = 0.35f;
    public float spring = 32000f;
    public float damper = 3800f;
    public float motorForce = 8000f;
    public float brakeForce = 16000f;
    public float reverseForce = 6000f;
    public float maxSpeed = 24f;
    public float maxReverseSpeed = 8f;
    public float maxSteerAngle = 32f;
    /// <summary>Steering shrinks to this fraction at top speed, so the car stays stable.</summary>
    public float highSpeedSteerFactor = 0.35f;
    public float steerSpeed = 140f;
    /// <summary>0..1: how much of the sideways slip each step removes.</summary>
    public float sideGrip = 0.75f;
    public float rollingResistance = 0.6f;
    public LayerMask groundMask = Physics.DefaultRaycastLayers;
    /// <summary>0 pushes at the centre of mass's height (no body roll), 1 at the tyres.</summary>
    public float rollFactor = 0.25f;

    public string throttleAxis = "Vertical";
    public string steerAxis = "Horizontal";
    public string gasButton = "Gas";
    public string brakeButton = "Brake";
    public string steerLeftButton = "SteerLeft";
    public string steerRightButton = "SteerRight";

    // ---- two-wheelers ----
    /// <summary>Torque per unit of mass that keeps the body from tipping (a bike has no side wheels).</summary>
    public float uprightStrength;
    public float uprightDamping = 6f;
    /// <summary>The visible body that leans into turns, up to <see cref="maxLean"/> degrees.</summary>
    public Transform leanRoot;
    public float maxLean;
    public float leanSpeed = 4f;
    /// <summary>Sideways slip, in metres per second, from which a wheel leaves skid marks.</summary>
    public float skidSlip = 2.5f;

    private Rigidbody _rb;
    private float _lean;
    private float _steer;
    private float _throttle, _steerInput;

    public float ForwardSpeed => _rb != null ? Vector3.Dot(_rb.velocity, transform.forward) : 0f;
    public float SteerAngle => _steer;
    public float Lean => _lean;
    public int GroundedWheels { get { int n = 0; foreach (var w in wheels) if (w.grounded) n++; return n; } }

    // The springs settle by this much under the car's weight; the wheels hang that much lower so the
    // body rests where it was modelled.
    private float _restDrop;

    public override void Start()
    {
        _rb = GetComponent<Rigidbody>();
        _restDrop = _rb.mass * 9.81f / (MathF.Max(1, wheels.Count) * spring);
    }

    private Vector3 Mount(VehicleWheel w) => w.localPosition - new Vector3(0, _restDrop, 0);

    public override void OnDisable()
    {
        _steer = 0f;
    }

    /// <summary>Pedal and steering inputs for the next step, -1..1 each.</summary>
    public void ReadInput()
    {
        var d = DriverInput;
        _throttle = d.Y;
        _steerInput = d.X;
    }

    /// <summary>
    /// What the driver asks for right now, from the pedals, the keyboard or a gamepad: steering
    /// in x (right positive) and throttle in y (forward positive), -1..1 each.
    /// </summary>
    public Vector2 DriverInput
    {
        get
        {
            float y = Input.GetAxis(throttleAxis);
            if (Input.GetButton(gasButton)) y += 1f;
            if (Input.GetButton(brakeButton)) y -= 1f;
            float x = Input.GetAxis(steerAxis);
            if (Input.GetButton(steerRightButton)) x += 1f;
            if (Input.GetButton(steerLeftButton)) x -= 1f;
            return new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
        }
    }

    public override void FixedUpdate()
    {
        if (_rb == null || _rb.isKinematic) return;
        ReadInput();
        float dt = Time.deltaTime;
        var up = transform.up;
        var forward = transform.forward;
        float speed = Vector3.Dot(_rb.velocity, forward);

        float speedT = Math.Clamp(MathF.Abs(speed) / maxSpeed, 0f, 1f);
        float steerLimit = maxSteerAngle * MathX.Lerp(1f, highSpeedSteerFactor, speedT);
        _steer = MathX.MoveTowards(_steer, _steerInput * steerLimit, steerSpeed * dt);

        // Pushing against the way the car rolls is braking; from a standstill it drives that way.
        float drive = 0f, brake = 0f;
        if (_throttle > 0.01f)
        {
            if (speed < -0.5f) brake = _throttle;
            else if (speed < maxSpeed) drive = _throttle * motorForce;
        }
        else if (_throttle < -0.01f)
        {
            if (speed > 0.5f) brake = -_throttle;
            else if (speed > -maxReverseSpeed) drive = _throttle * reverseForce;
        }

        KeepUpright(dt);

        int grounded = 0, driven = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var top = transform.TransformPoint(Mount(w) + new Vector3(0, suspensionTravel, 0));
            float reach = suspensionTravel + wheelRadius;
            w.grounded = Physics.Raycast(top, -up, out RaycastHit hit, reach, groundMask.value, QueryTriggerInteraction.Ignore);
            w.compression = w.grounded ? reach - hit.distance : 0f;
            w.contact = w.grounded ? hit.point : top - up * reach;
            if (w.grounded) { grounded++; if (w.driven) driven++; }
        }

        float massPerWheel = _rb.mass / MathF.Max(1, wheels.Count);
        var steerRot = MathX.AngleAxis(_steer, up);
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var wf = w.steers ? Vector3.Transform(forward, steerRot) : forward;
            var wr = Vector3.Cross(up, wf);
            var pv = _rb.GetPointVelocity(w.contact);
            float along = Vector3.Dot(pv, wf);
            w.spin += along / wheelRadius * dt * MathX.Rad2Deg;
            if (!w.grounded) continue;

            float springForce = w.compression * spring - Vector3.Dot(pv, up) * damper;
            if (springForce > 0f) _rb.AddForceAtPosition(up * springForce, w.contact);

            // Side grip: cancel part of the sideways slip of this wheel's share of the mass.
            float side = Vector3.Dot(pv, wr);
            w.slip = MathF.Abs(side);
            // Pushing near the centre of mass's height keeps the tall body from rolling over.
            var at = w.contact + up * (Vector3.Dot(_rb.worldCenterOfMass - w.contact, up) * (1f - rollFactor));
            _rb.AddForceAtPosition(-wr * (side * sideGrip * massPerWheel / dt), at);

            var push = Vector3.Zero;
            if (w.driven && driven > 0) push += wf * (drive / driven);
            if (brake > 0f)
            {
                float stop = along * massPerWheel / dt;
                float b = MathF.Min(MathF.Abs(stop), brake * brakeForce / grounded);
                push -= wf * (MathF.Sign(along) * b);
            }
            else if (drive == 0f)
                push -= wf * (along * rollingResistance * massPerWheel);
            if (push != Vector3.Zero) _rb.AddForceAtPosition(push, at);
        }
    }

    /// <summary>Rights the body against roll and pitch; nothing for a car, whose four wheels do it.</summary>
    private void KeepUpright(float dt)
    {
        if (uprightStrength <= 0f) return;
        var up = transform.up;
        var axis = Vector3.Cross(up, Vector3.UnitY);
        var spin = _rb.angularVelocity;
        var yawSpin = Vector3.UnitY * spin.Y;
        _rb.AddTorque((axis * uprightStrength - (spin - yawSpin) * uprightDamping) * _rb.mass);
    }

    private void LeanAndSkid(float dt)
    {
        if (leanRoot != null && maxLean > 0f)
        {
            float speedT = Math.Clamp(MathF.Abs(ForwardSpeed) / maxSpeed, 0f, 1f);
            float want = maxSteerAngle > 0f ? -_steer / maxSteerAngle * maxLean * speedT : 0f;
            _lean = MathX.MoveTowards(_lean, want, maxLean * leanSpeed * dt);
            leanRoot.localRotation = MathX.Euler(0f, 0f, _lean);
        }
        bool marks = VehicleSettings.Shared.skidMarks;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.skid == null) continue;
            w.skid.transform.position = w.contact + transform.up * 0.02f;
            w.skid.emitting = marks && w.grounded && w.slip > skidSlip;
        }
    }

    public override void LateUpdate()
    {
        LeanAndSkid(Time.deltaTime);
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.visual == null) continue;
            float lift = w.grounded ? Math.Clamp(w.compression, 0f, suspensionTravel) : 0f;
            w.visual.localPosition = Mount(w) + new Vector3(0, lift, 0);
            float steer = w.steers ? _steer : 0f;
            w.visual.localRotation = MathX.Euler(0, steer, 0) * MathX.Euler(MathX.Wrap360(w.spin), 0, 0);
        }
    }
}
