using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Triform.Engine;

/// <summary>
/// Puts an object under physics. Dynamic bodies are moved by the world and write their pose back
/// after each step; kinematic bodies follow their transform (or MovePosition) and push dynamic ones.
/// Forces accumulate until the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f, _drag, _angularDrag = 0.05f, _maxAngularVelocity = 7f;
    private bool _useGravity = true, _isKinematic;
    private Vector3 _velocity, _angularVelocity;
    private RigidbodyConstraints _constraints;
    private CollisionDetectionMode _cdm;

    public RigidbodyInterpolation interpolation = RigidbodyInterpolation.None;

    internal PhysicsSystem _sys;
    internal JRigidBody _body;
    internal int _index = -1;
    internal List<Collider> _colliders = new(2);
    internal List<ColliderShape> _shapes = new(2);
    // Colliders on objects below this one, whose place in the body is checked every step.
    internal int _childColliders;
    internal Vector3 _com;
    internal long _stamp;
    internal bool _nested;
    internal Vector3 _preVelocity;

    // Accumulated until the step: linear and angular, per kind of mode.
    internal Vector3 _force, _impulse, _accel, _velChange;
    internal Vector3 _torque, _angImpulse, _angAccel, _angVelChange;
    internal bool _pending;

    internal bool _hasTargetPos, _hasTargetRot;
    internal Vector3 _targetPos;
    internal Quaternion _targetRot = Quaternion.Identity;
    internal bool _writeTarget;

    internal Vector3 _prevPos, _curPos;
    internal Quaternion _prevRot = Quaternion.Identity, _curRot = Quaternion.Identity;
    internal int _posesKept;

    public override void OnEnable() => Runtime.Current?.GetSystem<PhysicsSystem>().AddRigidbody(this);
    public override void OnDisable() => _sys?.RemoveRigidbody(this);
    public override void OnDestroy() => _sys?.RemoveRigidbody(this);

    protected internal override void OnCloned()
    {
        _sys = null; _body = null; _index = -1;
        _colliders = new List<Collider>(2);
        _shapes = new List<ColliderShape>(2);
        _stamp = 0; _posesKept = 0;
        ClearPending();
        _hasTargetPos = _hasTargetRot = _writeTarget = false;
    }

    // ---- settings ----

    public float mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-7f, value); if (_body != null) _sys.ApplyMass(this); }
    }

    /// <summary>Linear drag: velocity loses this fraction per second.</summary>
    public float drag { get => _drag; set => _drag = MathF.Max(0f, value); }
    public float angularDrag { get => _angularDrag; set => _angularDrag = MathF.Max(0f, value); }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (_body != null) { _body.AffectedByGravity = value; _body.SetActivationState(true); } }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (_body == null) return;
            _body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            if (value) { _body.Velocity = JVector.Zero; _body.AngularVelocity = JVector.Zero; }
            else { _sys.ApplyMass(this); _body.SetActivationState(true); }
            _stamp = transform.ChangeStamp;
        }
    }

    /// <summary>Angular speed limit in radians per second.</summary>
    public float maxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = MathF.Max(0f, value); }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; if (_body != null) _body.AllowedMotion = AllowedMotion(value); }
    }

    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => _cdm;
        set { _cdm = value; if (_body != null) _body.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    // ---- state ----

    public Vector3 velocity
    {
        get => _body != null ? _body.Velocity.N() : _velocity;
        set
        {
            _velocity = MaskLinear(value);
            if (_body == null) return;
            _body.Velocity = _velocity.J();
            _body.SetActivationState(true);
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity
    {
        get => _body != null ? _body.AngularVelocity.N() : _angularVelocity;
        set
        {
            _angularVelocity = MaskAngular(value);
            if (_body == null) return;
            _body.AngularVelocity = _angularVelocity.J();
            _body.SetActivationState(true);
        }
    }

    /// <summary>Pose of the body (the object's origin), as the world holds it.</summary>
    public Vector3 position
    {
        get => _body != null ? _body.Position.N() - Vector3.Transform(_com, _body.Orientation.N()) : transform.position;
        set
        {
            transform.position = value;
            if (_body != null) _body.Position = (value + Vector3.Transform(_com, rotation)).J();
        }
    }

    public Quaternion rotation
    {
        get => _body != null ? _body.Orientation.N() : transform.rotation;
        set
        {
            var p = position;
            transform.rotation = value;
            if (_body != null) { _body.Orientation = Quaternion.Normalize(value).J(); _body.Position = (p + Vector3.Transform(_com, value)).J(); }
        }
    }

    /// <summary>Centre of mass in the body's frame (rotation only, metres).</summary>
    public Vector3 centerOfMass => _com;
    public Vector3 worldCenterOfMass => _body != null ? _body.Position.N() : transform.TransformPoint(Vector3.Zero) + Vector3.Transform(_com, transform.rotation);
    public bool IsSleeping() => _body != null && !_isKinematic && !_body.IsActive;
    public void Sleep() => _body?.SetActivationState(false);
    public void WakeUp() => _body?.SetActivationState(true);

    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _accel += force; break;
            case ForceMode.Impulse: _impulse += force; break;
            case ForceMode.VelocityChange: _velChange += force; break;
        }
        _pending = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's own frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>Torque about world axes (newton-metres in force mode).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angAccel += torque; break;
            case ForceMode.Impulse: _angImpulse += torque; break;
            case ForceMode.VelocityChange: _angVelChange += torque; break;
        }
        _pending = true;
    }

    public void AddTorque(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddTorque(new Vector3(x, y, z), mode);
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force at a world point: the push plus the turn it gives about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(worldPoint - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="explosionPosition"/>. The push points
    /// from the centre lowered by <paramref name="upwardsModifier"/> to the body's centre of mass and
    /// falls linearly from full at the centre to zero at the radius; a body farther away is untouched.
    /// A radius of 0 or less means full force at any distance.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = worldCenterOfMass;
        float dist = Vector3.Distance(com, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (dist >= explosionRadius) return;
            falloff = 1f - dist / explosionRadius;
        }
        var from = explosionPosition - MathX.Up * upwardsModifier;
        var dir = com - from;
        dir = dir.LengthSquared() < 1e-12f ? MathX.Up : Vector3.Normalize(dir);
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Moves to the position during the next step: a kinematic body sweeps there and pushes, a dynamic one is placed.</summary>
    public void MovePosition(Vector3 position) { _targetPos = position; _hasTargetPos = true; }
    public void MoveRotation(Quaternion rotation) { _targetRot = Quaternion.Normalize(rotation); _hasTargetRot = true; }

    internal void ClearPending()
    {
        _force = _impulse = _accel = _velChange = Vector3.Zero;
        _torque = _angImpulse = _angAccel = _angVelChange = Vector3.Zero;
        _pending = false;
    }

    internal Vector3 MaskLinear(Vector3 v)
    {
        var c = _constraints;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 MaskAngular(Vector3 v)
    {
        var c = _constraints;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        return v;
    }

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal void InitBody(JRigidBody b)
    {
        b.Tag = this;
        b.Damping = (0f, 0f); // drag is ours, per second rather than per step
        b.AffectedByGravity = _useGravity;
        b.EnableCcd = _cdm != CollisionDetectionMode.Discrete;
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = AllowedMotion(_constraints);
    }

    /// <summary>Keeps the last velocities so a body enabled again resumes them.</summary>
    internal void SaveState()
    {
        if (_body == null) return;
        _velocity = _body.Velocity.N();
        _angularVelocity = _body.AngularVelocity.N();
    }
}

/// <summary>Pushes its object's rigid body with the same force and torque every step.</summary>
public sealed class ConstantForce : Component
{
    public Vector3 force;
    /// <summary>Force in the body's own frame.</summary>
    public Vector3 relativeForce;
    public Vector3 torque;
    public Vector3 relativeTorque;
    private Rigidbody _rb;

    public override void FixedUpdate()
    {
        if (_rb == null || _rb.IsDestroyed || _rb.gameObject != gameObject) _rb = GetComponent<Rigidbody>();
        if (_rb == null) return;
        if (force != Vector3.Zero) _rb.AddForce(force);
        if (relativeForce != Vector3.Zero) _rb.AddRelativeForce(relativeForce);
        if (torque != Vector3.Zero) _rb.AddTorque(torque);
        if (relativeTorque != Vector3.Zero) _rb.AddRelativeTorque(relativeTorque);
    }

    protected internal override void OnCloned() => _rb = null;
}
