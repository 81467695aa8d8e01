using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Triform.Engine;

/// <summary>A collider's shape as the world holds it: the owner, its layer and trigger flag ride along for the filters.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;
    /// <summary>The owner's id, kept here so the contact pass keys pairs without reaching the collider.</summary>
    public readonly int OwnerId;
    // Read by the broad-phase filter on worker threads; written on the main thread between steps.
    public int Layer;
    public bool IsTrigger;
    // Whether the owner's side takes collision callbacks, as found on step HearsStep.
    internal int HearsStep = -1;
    internal bool Hears;

    public ColliderShape(RigidBodyShape inner, JVector translation, JMatrix transform, Collider owner)
        : base(inner, translation, transform)
    {
        Owner = owner;
        OwnerId = owner._id;
        Layer = owner.gameObject?.layer ?? 0;
        IsTrigger = owner.isTrigger;
    }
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
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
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
