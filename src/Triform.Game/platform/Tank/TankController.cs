using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Drives a tank on its tracks: the stick's forward axis sets the speed, its side axis turns the
/// hull on the spot, and the turret (with the barrel) turns on its own from the look input or the
/// turret buttons.
/// </summary>
public class TankController : Component
{
    public float maxSpeed = 9f;
    public float maxReverseSpeed = 4f;
    public float acceleration = 6f;
    /// <summary>Hull turn rate in degrees per second at full stick.</summary>
    public float turnSpeed = 55f;
    public Transform turret;
    public Transform barrel;
    public float turretSpeed = 70f;
    public float minBarrelPitch = -6f, maxBarrelPitch = 18f;
    public float lookSensitivity = 2.5f;

    public string throttleAxis = "Vertical";
    public string steerAxis = "Horizontal";
    public string turretLeftButton = "TurretLeft";
    public string turretRightButton = "TurretRight";
    public string barrelUpButton = "BarrelUp";
    public string barrelDownButton = "BarrelDown";

    private Rigidbody _rb;
    private float _turretYaw, _barrelPitch;

    public float TurretYaw => _turretYaw;
    public float ForwardSpeed => _rb != null ? Vector3.Dot(_rb.velocity, transform.forward) : 0f;

    public override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
    }

    public override void OnDisable()
    {
        // Left alone, a tank stops where it is.
        if (_rb != null && !_rb.isKinematic) _rb.velocity = new Vector3(0f, _rb.velocity.Y, 0f);
    }

    public override void FixedUpdate()
    {
        if (_rb == null || _rb.isKinematic) return;
        float dt = Time.deltaTime;
        float throttle = Math.Clamp(Input.GetAxis(throttleAxis), -1f, 1f);
        float steer = Math.Clamp(Input.GetAxis(steerAxis), -1f, 1f);

        var forward = transform.forward;
        var v = _rb.velocity;
        float along = Vector3.Dot(v, forward);
        float wanted = throttle >= 0f ? throttle * maxSpeed : throttle * maxReverseSpeed;
        along = MathX.MoveTowards(along, wanted, acceleration * dt);
        // Tracks do not slide sideways: all of the ground speed is along the hull.
        _rb.velocity = new Vector3(forward.X * along, v.Y, forward.Z * along);
        _rb.angularVelocity = new Vector3(0f, steer * turnSpeed * MathX.Deg2Rad, 0f);
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        float yaw = Input.GetAxis("Mouse X") * lookSensitivity;
        if (Input.GetButton(turretRightButton)) yaw += turretSpeed * dt;
        if (Input.GetButton(turretLeftButton)) yaw -= turretSpeed * dt;
        // A heavy turret: even a fast swipe of the look turns it at most three times its button speed.
        _turretYaw = MathX.Wrap360(_turretYaw + Math.Clamp(yaw, -turretSpeed * dt * 3f, turretSpeed * dt * 3f));
        float pitch = -Input.GetAxis("Mouse Y") * lookSensitivity;
        if (Input.GetButton(barrelUpButton)) pitch -= turretSpeed * 0.5f * dt;
        if (Input.GetButton(barrelDownButton)) pitch += turretSpeed * 0.5f * dt;
        _barrelPitch = Math.Clamp(_barrelPitch + pitch, -maxBarrelPitch, -minBarrelPitch);
        if (turret != null) turret.localRotation = MathX.Euler(0f, _turretYaw, 0f);
        if (barrel != null) barrel.localRotation = MathX.Euler(_barrelPitch, 0f, 0f);
    }
}
