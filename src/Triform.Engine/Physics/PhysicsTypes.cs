using System.Numerics;

namespace Triform.Engine;

/// <summary>How a force added to a rigid body is turned into a change of velocity at the next step.</summary>
public enum ForceMode
{
    /// <summary>Newtons, over one step, scaled by the mass.</summary>
    Force = 0,
    /// <summary>Metres per second squared, over one step, mass ignored.</summary>
    Acceleration = 5,
    /// <summary>Newton-seconds at once, scaled by the mass.</summary>
    Impulse = 1,
    /// <summary>Metres per second at once, mass ignored.</summary>
    VelocityChange = 2,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>A half line: an origin and a unit direction.</summary>
public struct Ray
{
    private Vector3 _direction;
    public Vector3 origin;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = MathX.SafeNormalize(direction);
    }

    public Vector3 direction { get => _direction; set => _direction = MathX.SafeNormalize(value); }
    public Vector3 GetPoint(float distance) => origin + _direction * distance;
    public override string ToString() => FormattableString.Invariant($"Origin: {origin}, Dir: {_direction}");
}

/// <summary>What a ray or sphere cast met.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Rigidbody rigidbody => collider?.attachedRigidbody;
    /// <summary>The rigid body's transform when the collider has one, else the collider's own.</summary>
    public Transform transform => rigidbody != null ? rigidbody.transform : collider?.transform;
    public GameObject gameObject => collider?.gameObject;
}

/// <summary>One contact of a collision, seen from the receiving collider.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 normal;
    /// <summary>Negative while the surfaces overlap.</summary>
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// A collision as seen by one side. The same object is refreshed on every step the contact lasts,
/// so keep the values, not the object.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 8;
    internal readonly ContactPoint[] _contacts = new ContactPoint[MaxContacts];
    internal int _contactCount;

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; }
    public Rigidbody rigidbody => collider?.attachedRigidbody;
    public GameObject gameObject => collider?.gameObject;
    public Transform transform => rigidbody != null ? rigidbody.transform : collider?.transform;
    /// <summary>Velocity of the other body relative to this one (before the step for an enter).</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Total impulse the solver applied at the contacts during the step, towards this side.</summary>
    public Vector3 impulse { get; internal set; }
    public int contactCount => _contactCount;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _contacts[index];
    }

    /// <summary>Copies the contacts into the array; returns how many were written.</summary>
    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(into.Length, _contactCount);
        Array.Copy(_contacts, into, n);
        return n;
    }

    /// <summary>A fresh array of the contacts (allocates).</summary>
    public ContactPoint[] contacts
    {
        get { var r = new ContactPoint[_contactCount]; Array.Copy(_contacts, r, _contactCount); return r; }
    }
}
