using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A smooth third-person rig: the rig's root trails the target, its yaw swings round behind it, and
/// the look axes orbit it for a while before it settles back. The camera never looks through a
/// wall: it pulls in in front of whatever stands between it and the target, and eases back out
/// once the way is clear.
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

    /// <summary>The camera kept in sight of the target; by default the first camera under the pivot.</summary>
    public Transform cameraTransform;
    /// <summary>What the camera may not see through (the city, not the hero itself).</summary>
    public LayerMask obstacleMask = Physics.DefaultRaycastLayers;
    /// <summary>Room kept between the camera and a wall, so the near plane does not cut into it.</summary>
    public float collisionRadius = 0.3f;
    /// <summary>The camera comes no closer to the pivot than this, even pressed against a wall.</summary>
    public float minDistance = 0.6f;
    /// <summary>Metres per second the camera eases back out once nothing is in the way.</summary>
    public float returnSpeed = 4f;

    private Vector3 _velocity;
    private float _yaw;
    private float _orbitYaw;
    private float _pitch;
    private float _idle;
    private bool _placed;
    private Rigidbody _targetBody;
    private Vector3 _restLocal;
    private Quaternion _restRotation = Quaternion.Identity;
    private float _restDistance, _distance;
    private bool _haveRest;

    public float Yaw => _yaw + _orbitYaw;

    public override void OnEnable()
    {
        _placed = false;
    }

    public override void LateUpdate()
    {
        if (target == null || target.IsDestroyed) return;
        float dt = Time.deltaTime;
        TakeBackCamera();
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
        KeepInSight(dt);
    }

    /// <summary>Pulls the camera in along its arm in front of the first obstacle, eases it back out after.</summary>
    private void KeepInSight(float dt)
    {
        var cam = CameraTransform();
        if (cam == null || cam.parent == null) return;
        if (!_haveRest) RecordRest(cam);
        if (_restDistance < 1e-4f) return;

        var arm = cam.parent;
        var focus = arm.position;
        var along = arm.TransformPoint(_restLocal) - focus;
        float length = along.Length();
        if (length < 1e-4f) return;
        along /= length;

        float allowed = _restDistance;
        if (Physics.SphereCast(focus, collisionRadius, along, out var hit, length, obstacleMask.value, QueryTriggerInteraction.Ignore))
            allowed = MathF.Max(minDistance, hit.distance * (_restDistance / length));
        allowed = MathF.Min(allowed, _restDistance);

        // In at once (a wall must never be seen through), out gently.
        _distance = allowed < _distance ? allowed : MathX.MoveTowards(_distance, allowed, returnSpeed * dt);
        cam.localPosition = _restLocal * (_distance / _restDistance);
    }

    private void RecordRest(Transform cam)
    {
        _restLocal = cam.localPosition;
        _restRotation = cam.localRotation;
        _restDistance = _restLocal.Length();
        _distance = _restDistance;
        _haveRest = true;
    }

    /// <summary>
    /// A camera lent elsewhere (the aiming view parents it to a shoulder point) comes back under
    /// the pivot at its resting place as soon as the rig runs again.
    /// </summary>
    private void TakeBackCamera()
    {
        var cam = CameraTransform();
        if (cam == null || pivot == null || cam.IsDestroyed) return;
        if (cam.parent == pivot)
        {
            if (!_haveRest) RecordRest(cam);
            return;
        }
        if (!_haveRest) return;
        cam.SetParent(pivot, true);
        cam.localPosition = _restLocal;
        cam.localRotation = _restRotation;
        _distance = _restDistance;
    }

    /// <summary>
    /// Focuses the rig on a new target point: it follows that point from now on and drops its own
    /// distance, height and pan back to rest (orbit centred, base pitch, full arm), jumping behind it.
    /// </summary>
    public void FocusOn(Transform newTarget)
    {
        if (newTarget == null) return;
        target = newTarget;
        TakeBackCamera();
        var cam = CameraTransform();
        if (cam != null && _haveRest && cam.parent == pivot)
        {
            cam.localPosition = _restLocal;
            cam.localRotation = _restRotation;
            _distance = _restDistance;
        }
        _idle = 0f;
        _placed = false;
        Snap();
        transform.rotation = MathX.Euler(0f, Yaw, 0f);
        if (pivot != null) pivot.localRotation = MathX.Euler(_pitch, 0f, 0f);
    }

    private Transform CameraTransform()
    {
        if (cameraTransform == null && pivot != null)
        {
            var c = pivot.GetComponentInChildren<Camera>(true);
            if (c != null) cameraTransform = c.transform;
        }
        return cameraTransform;
    }

    /// <summary>How far the camera stands from the pivot now, as a share of its arm's full length.</summary>
    public float ArmShare => _haveRest && _restDistance > 0f ? _distance / _restDistance : 1f;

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
