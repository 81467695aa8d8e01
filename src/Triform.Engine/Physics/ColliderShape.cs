using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Triform.Engine;

/// <summary>
/// A collider's shape as the world holds it, with the owner, its layer and trigger flag for the
/// filters. A box, sphere or capsule centred on its body goes into the world as itself; any other
/// goes in a transform wrapper, which costs every support query of the narrow phase a second call.
/// </summary>
internal sealed class ColliderShape
{
    /// <summary>The shape in the world: one of the tagged kinds below, each pointing back here.</summary>
    public readonly RigidBodyShape Shape;
    public readonly Collider Owner;
    /// <summary>The owner's id, kept here so the contact pass keys pairs without reaching the collider.</summary>
    public readonly int OwnerId;
    /// <summary>The owner's rigid body when placed (null for a static collider); a shape changes body only by being placed again.</summary>
    public Rigidbody Body;
    // Read by the broad-phase filter on worker threads; written on the main thread between steps.
    public int Layer;
    public bool IsTrigger;
    // Whether the owner's side takes collision callbacks, as found on step HearsStep.
    internal int HearsStep = -1;
    internal bool Hears;
    /// <summary>What the direct overlap tests see in it; Other for shapes only the general test handles.</summary>
    public readonly PrimitiveKind Kind;
    private readonly Vector3 _half;
    private readonly float _radius, _halfLength;
    // The primitive as found on step _primStep, or kept (a static body's, until the body moves).
    private WorldPrimitive _prim;
    private int _primStep = int.MinValue;
    private bool _primKept;

    // What it was placed from, so a rebuild in the same place can take it again.
    private readonly RigidBodyShape _inner;
    /// <summary>When it was last placed (a count over all shapes): of a collider's two kept kinds, the later is the one a rebuild last used.</summary>
    internal long PlacedAt;
    private Vector3 _position;
    private Quaternion _rotation;

    private ColliderShape(RigidBodyShape inner, Vector3 position, Quaternion rotation, Collider owner)
    {
        _inner = inner; _position = position; _rotation = rotation;
        Owner = owner;
        OwnerId = owner._id;
        Body = owner._rb;
        Layer = owner.gameObject?.layer ?? 0;
        IsTrigger = owner.isTrigger;
        Shape = GoesInCentred(inner, position, rotation) ? Unwrapped(inner) : null;
        Shape ??= new WrappedShape(inner, position.J(), JConv.Matrix(rotation), this);
        switch (inner)
        {
            case SphereShape sp: Kind = PrimitiveKind.Sphere; _radius = sp.Radius; break;
            case BoxShape bx: Kind = PrimitiveKind.Box; _half = bx.Size.N() * 0.5f; break;
            case CapsuleShape cp: Kind = PrimitiveKind.Capsule; _radius = cp.Radius; _halfLength = cp.Length * 0.5f; break;
        }
    }

    /// <summary>
    /// The primitive for the trigger search of a step: found once a step for a moving body, once for
    /// a static one (the step's push marks it moved).
    /// </summary>
    public ref readonly WorldPrimitive PrimitiveAt(int step)
    {
        if (_primKept || _primStep == step) return ref _prim;
        _prim = WorldPrimitive();
        if (Shape.RigidBody.MotionType == Jitter2.Dynamics.MotionType.Static) _primKept = true;
        else _primStep = step;
        return ref _prim;
    }

    /// <summary>The body was moved by code: the primitive is found again when next asked.</summary>
    public void PoseChanged()
    {
        _primKept = false;
        _primStep = int.MinValue;
    }

    /// <summary>The shape's primitive at its body's current pose (only for Kind other than Other).</summary>
    public WorldPrimitive WorldPrimitive()
    {
        var body = Shape.RigidBody;
        var q = body.Orientation.N();
        var p = new WorldPrimitive { Kind = Kind, Radius = _radius, HalfLength = _halfLength, Half = _half };
        p.Centre = body.Position.N();
        // A wrapped shape sits at its place in the body; an unwrapped one is the body's centre.
        bool wrapped = Shape is WrappedShape;
        if (wrapped) p.Centre += Vector3.Transform(_position, q);
        if (Kind == PrimitiveKind.Sphere) return p;
        if (wrapped) q *= _rotation; // the place in the body first, then the body's turn
        var m = Matrix4x4.CreateFromQuaternion(q);
        p.AxisX = new Vector3(m.M11, m.M12, m.M13);
        p.AxisY = new Vector3(m.M21, m.M22, m.M23);
        p.AxisZ = new Vector3(m.M31, m.M32, m.M33);
        return p;
    }

    /// <summary>The world's shape for an inner shape placed at a position and rotation in its body.</summary>
    public static ColliderShape Place(RigidBodyShape inner, Vector3 position, Quaternion rotation, Collider owner)
        => new(inner, position, rotation, owner);

    /// <summary>
    /// Whether this shape can go back in for the inner shape at a place: the same shape, centred
    /// now as it was, or wrapped now as it was (then moved to the new place: a child collider that
    /// moved in its body). Only for a shape no body holds.
    /// </summary>
    public bool TryPlaceAgain(RigidBodyShape inner, Vector3 position, Quaternion rotation, out bool asNew)
    {
        asNew = false;
        if (!ReferenceEquals(inner, _inner) || Shape.RigidBody != null) return false;
        if (position == _position && rotation == _rotation) return true;
        bool wrapped = Shape is WrappedShape;
        if (wrapped == GoesInCentred(inner, position, rotation)) return false;
        asNew = !wrapped; // a centred one only ever went back in at the very same place
        if (wrapped && Shape is WrappedShape w)
        {
            w.Translation = position.J();
            w.Transformation = JConv.Matrix(rotation);
        }
        PoseChanged();
        _position = position;
        _rotation = rotation;
        return true;
    }

    /// <summary>
    /// Takes a new id, as a shape made now would: the world orders the two sides of a contact by
    /// their shapes' ids, so a shape taken again where a new one used to be made keeps the
    /// simulation as it was. Only for a shape no body holds.
    /// </summary>
    public void Renumber() => System.Runtime.CompilerServices.Unsafe.AsRef(in Shape.ShapeId) = Jitter2.World.RequestId();

    /// <summary>Takes the owner's layer and trigger flag again before it goes back into the world.</summary>
    public void Refresh()
    {
        Layer = Owner.gameObject?.layer ?? 0;
        IsTrigger = Owner.isTrigger;
        Body = Owner._rb;
        HearsStep = -1;
        PoseChanged();
    }

    public ulong ShapeId => Shape.ShapeId;
    public Jitter2.Dynamics.RigidBody RigidBody => Shape.RigidBody;
    public JBoundingBox WorldBoundingBox => Shape.WorldBoundingBox;

    /// <summary>The collider shape behind a proxy of the world's tree, or null for one that is not ours.</summary>
    public static ColliderShape Of(IDynamicTreeProxy proxy) => proxy switch
    {
        CentredBox b => b.Tag,
        WrappedShape w => w.Tag,
        CentredSphere s => s.Tag,
        CentredCapsule c => c.Tag,
        _ => null,
    };

    /// <summary>Whether the inner shape at a place goes into the world as itself (a primitive at its body's centre) rather than wrapped.</summary>
    public static bool GoesInCentred(RigidBodyShape inner, Vector3 p, Quaternion r)
        => inner is BoxShape or SphereShape or CapsuleShape
           && p.LengthSquared() < 1e-12f && r.X * r.X + r.Y * r.Y + r.Z * r.Z < 1e-14f;

    private RigidBodyShape Unwrapped(RigidBodyShape inner) => inner switch
    {
        BoxShape b => new CentredBox(b.Size, this),
        SphereShape s => new CentredSphere(s.Radius, this),
        CapsuleShape c => new CentredCapsule(c.Radius, c.Length, this),
        _ => null,
    };
}

internal sealed class WrappedShape(RigidBodyShape inner, JVector translation, JMatrix transform, ColliderShape tag)
    : TransformedShape(inner, translation, transform)
{
    public readonly ColliderShape Tag = tag;
}

internal sealed class CentredBox(JVector size, ColliderShape tag) : BoxShape(size)
{
    public readonly ColliderShape Tag = tag;
}

internal sealed class CentredSphere(float radius, ColliderShape tag) : SphereShape(radius)
{
    public readonly ColliderShape Tag = tag;
}

internal sealed class CentredCapsule(float radius, float length, ColliderShape tag) : CapsuleShape(radius, length)
{
    public readonly ColliderShape Tag = tag;
}

/// <summary>A shape in the collider's own frame (scale already applied).</summary>
internal struct LocalShape
{
    public RigidBodyShape Shape;
    public Vector3 Position;
    public Quaternion Rotation;

    public LocalShape(RigidBodyShape shape, Vector3 position, Quaternion rotation)
    {
        Shape = shape; Position = position; Rotation = rotation;
    }
}

/// <summary>Keeps trigger shapes out of the solver and applies the layer collision matrix. Pure, so worker threads may call it.</summary>
internal sealed class LayerFilter : IBroadPhaseFilter
{
    private readonly uint[] _matrix;
    public LayerFilter(uint[] matrix) { _matrix = matrix; }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = ColliderShape.Of(proxyA);
        var b = ColliderShape.Of(proxyB);
        if (a == null || b == null) return true;
        if (a.IsTrigger || b.IsTrigger) return false;
        return (_matrix[a.Layer] & (1u << b.Layer)) != 0;
    }
}

/// <summary>Collects tree query results into a reused list.</summary>
internal struct ProxySink : Jitter2.DataStructures.ISink<IDynamicTreeProxy>
{
    public List<IDynamicTreeProxy> List;
    public ProxySink(List<IDynamicTreeProxy> list) { List = list; }
    public void Add(in IDynamicTreeProxy item) => List.Add(item);
}

internal static class JConv
{
    public static JVector J(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Matrix(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q).J();
        var y = Vector3.Transform(Vector3.UnitY, q).J();
        var z = Vector3.Transform(Vector3.UnitZ, q).J();
        return JMatrix.FromColumns(x, y, z);
    }
}
