using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A smooth third-person rig: the rig's root trails the target, its yaw swings round behind it, and
/// the look axes orbit it for a while before it settles back.
/// </summary>
public class FollowCamera : Component
{
    public Transform target;
    /// <summary>The child that carries the camera; it is pitched for the look's vertical axis.</summary>
    public Transform pivot;
    public float positionSmoothTime = 0.08f;
    /// <summary>Degrees per second the rig swings round to the heading.</summary>
    public float yawFollowSpeed = 240f;
    /// <summary>Follow the direction the target travels in rather than the way it faces (a rolling body spins).</summary>
    public bool headingFromVelocity;
    public float minSpeedForHeading = 2f;
    public float lookSensitivity = 3f;
    public float minPitch = -10f, maxPitch = 45f;
    public float basePitch = 12f;
    /// <summary>Seconds without look input before the orbit swings back behind the target.</summary>
    public float recentreDelay = 1.5f;
    public float recentreSpeed = 90f;

    private Vector3 _velocity;
    private float _yaw;
    private float _orbitYaw;
    private float _pitch;
    private float _idle;
    private bool _placed;
    private Rigidbody _targetBody;

    public float Yaw => _yaw + _orbitYaw;

    public override void OnEnable()
    {
        _placed = false;
    }

    public override void LateUpdate()
    {
        if (target == null || target.IsDestroyed) return;
        float dt = Time.deltaTime;
        if (!_placed) Snap();

        transform.position = MathX.SmoothDamp(transform.position, target.position, ref _velocity, positionSmoothTime, dt);

        float heading = Heading();
        _yaw = MathX.MoveTowardsAngle(_yaw, heading, yawFollowSpeed * dt);

        float lookX = Input.GetAxis("Mouse X"), lookY = Input.GetAxis("Mouse Y");
        if (lookX != 0f || lookY != 0f)
        {
            _idle = 0f;
            _orbitYaw = MathX.Wrap360(_orbitYaw + lookX * lookSensitivity + 180f) - 180f;
            _pitch = Math.Clamp(_pitch - lookY * lookSensitivity, minPitch, maxPitch);
        }
        else
        {
            _idle += dt;
            if (_idle > recentreDelay)
            {
                _orbitYaw = MathX.MoveTowardsAngle(_orbitYaw, 0f, recentreSpeed * dt);
                _pitch = MathX.MoveTowards(_pitch, basePitch, recentreSpeed * 0.5f * dt);
            }
        }

        transform.rotation = MathX.Euler(0f, _yaw + _orbitYaw, 0f);
        if (pivot != null) pivot.localRotation = MathX.Euler(_pitch, 0f, 0f);
    }

    /// <summary>Jumps straight behind the target (after a form change moved it).</summary>
    public void Snap()
    {
        if (target == null) return;
        _targetBody = target.GetComponent<Rigidbody>();
        transform.position = target.position;
        _velocity = Vector3.Zero;
        _yaw = headingFromVelocity ? transform.eulerAngles.Y : target.eulerAngles.Y;
        _orbitYaw = 0f;
        _pitch = basePitch;
        _placed = true;
    }

    private float Heading()
    {
        if (!headingFromVelocity) return target.eulerAngles.Y;
        if (_targetBody == null) return _yaw;
        var v = _targetBody.velocity;
        v.Y = 0f;
        if (v.Length() < minSpeedForHeading) return _yaw;
        float h = MathF.Atan2(v.X, v.Z) * MathX.Rad2Deg;
        // Rolling back towards the camera must not spin the view round.
        return MathF.Abs(MathX.DeltaAngle(_yaw, h)) > 100f ? _yaw : h;
    }
}
