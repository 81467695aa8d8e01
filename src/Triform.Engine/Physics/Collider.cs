using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Triform.Engine;

/// <summary>
/// A shape on an object. Without a rigid body on the object or a parent it is static. Layers belong
/// to colliders, so the colliders of one body may sit on different layers.
/// </summary>
public abstract class Collider : Component
{
    private static int s_ids;
    internal int _id = Interlocked.Increment(ref s_ids);
    internal PhysicsSystem _sys;
    internal Rigidbody _rb;
    internal JRigidBody _staticBody;
    internal List<ColliderShape> _shapes = new(2);
    internal long _stamp;
    internal int _index = -1, _staticIndex = -1;
    internal int _pairCount;
    internal int _layer;
    internal Vector3 _relPos;
    internal Quaternion _relRot = Quaternion.Identity;
    // The shapes built last, at that scale and shape version, kept for the next build. The world's
    // shapes are kept both ways, centred and wrapped: a hit box switched on moves its body's centre of
    // mass, so the body's other shapes go from centred to wrapped and back on every blow.
    internal int _shapeVersion, _builtVersion = -1;
    internal Vector3 _builtScale;
    internal List<LocalShape> _builtLocal = new(1);
    internal List<ColliderShape> _builtCentred = new(1), _builtWrapped = new(1);
    private bool _isTrigger;

    /// <summary>A trigger reports overlaps and is never pushed.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            for (int i = 0; i < _shapes.Count; i++) _shapes[i].IsTrigger = value;
        }
    }

    /// <summary>The rigid body this collider moves with (on its object or the nearest parent), or null when static.</summary>
    public Rigidbody attachedRigidbody => _sys != null ? _rb : GetComponentInParent<Rigidbody>();

    /// <summary>World axis-aligned box around the collider.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The point of the collider nearest to the given point (the point itself when inside).</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    /// <summary>Builds the world shapes in the collider's frame, scale applied.</summary>
    internal abstract void CreateLocalShapes(Vector3 scale, List<LocalShape> into);

    public override void OnEnable() => Runtime.Current?.GetSystem<PhysicsSystem>().AddCollider(this);
    public override void OnDisable() => _sys?.RemoveCollider(this);
    public override void OnDestroy() => _sys?.RemoveCollider(this);

    protected internal override void OnCloned()
    {
        _id = Interlocked.Increment(ref s_ids);
        _sys = null; _rb = null; _staticBody = null;
        _shapes = new List<ColliderShape>(2);
        _index = -1; _staticIndex = -1; _pairCount = 0; _stamp = 0;
        _builtVersion = -1;
        _builtLocal = new List<LocalShape>(1);
        _builtCentred = new List<ColliderShape>(1);
        _builtWrapped = new List<ColliderShape>(1);
    }

    /// <summary>Whether the shapes built for one scale and shape version can be built again as they were.</summary>
    internal virtual bool ShapesReusable => true;

    /// <summary>Whether what the kept shapes were built from, beyond the collider's own settings, is still what it is.</summary>
    internal virtual bool BuiltStillFits => true;

    /// <summary>Notes what the shapes just built were built from.</summary>
    internal virtual void NoteBuilt() { }

    /// <summary>The size or shape changed: rebuild what the world holds.</summary>
    protected void ShapeChanged()
    {
        _shapeVersion++;
        _sys?.ColliderChanged(this);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
    internal static float MaxComp(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}

public sealed class BoxCollider : Collider
{
    private Vector3 _center, _size = Vector3.One;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void CreateLocalShapes(Vector3 scale, List<LocalShape> into)
    {
        var s = Vector3.Max(Abs(_size * scale), new Vector3(1e-3f));
        into.Add(new LocalShape(new BoxShape(s.J()), _center * scale, Quaternion.Identity));
    }

    public override Bounds bounds => new Bounds(_center, _size).Transformed(transform.localToWorldMatrix);

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var local = transform.InverseTransformPoint(position);
        var h = _size * 0.5f;
        return transform.TransformPoint(Vector3.Clamp(local, _center - Abs(h), _center + Abs(h)));
    }
}

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    private float WorldRadius => MathF.Max(1e-3f, MathF.Abs(_radius) * MaxComp(Abs(transform.lossyScale)));

    internal override void CreateLocalShapes(Vector3 scale, List<LocalShape> into)
        => into.Add(new LocalShape(new SphereShape(MathF.Max(1e-3f, MathF.Abs(_radius) * MaxComp(Abs(scale)))), _center * scale, Quaternion.Identity));

    public override Bounds bounds => new(transform.TransformPoint(_center), new Vector3(WorldRadius * 2f));

    public override Vector3 ClosestPoint(Vector3 position)
    {
        var c = transform.TransformPoint(_center);
        var d = position - c;
        float r = WorldRadius, len = d.Length();
        return len <= r ? position : c + d * (r / len);
    }
}

public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f, _height = 2f;
    private int _direction = 1;
    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    /// <summary>Total height, caps included.</summary>
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    private static Vector3 Axis(int d) => d == 0 ? Vector3.UnitX : d == 2 ? Vector3.UnitZ : Vector3.UnitY;

    private void Dimensions(Vector3 scale, out float r, out float h)
    {
        var s = Abs(scale);
        float axisScale = _direction == 0 ? s.X : _direction == 2 ? s.Z : s.Y;
        float across = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        r = MathF.Max(1e-3f, MathF.Abs(_radius) * across);
        h = MathF.Max(2f * r, MathF.Abs(_height) * axisScale);
    }

    internal override void CreateLocalShapes(Vector3 scale, List<LocalShape> into)
    {
        Dimensions(scale, out float r, out float h);
        var rot = _direction == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2)
                : _direction == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)
                : Quaternion.Identity;
        RigidBodyShape shape = h - 2f * r < 1e-4f ? new SphereShape(r) : new CapsuleShape(r, h - 2f * r);
        into.Add(new LocalShape(shape, _center * scale, rot));
    }

    /// <summary>World end points of the inner segment and the world radius.</summary>
    internal void Segment(out Vector3 a, out Vector3 b, out float r)
    {
        Dimensions(transform.lossyScale, out r, out float h);
        var c = transform.TransformPoint(_center);
        var axis = Vector3.Transform(Axis(_direction), transform.rotation);
        a = c - axis * (h * 0.5f - r);
        b = c + axis * (h * 0.5f - r);
    }

    public override Bounds bounds
    {
        get
        {
            Segment(out var a, out var b, out float r);
            var bb = Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
            return bb;
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        Segment(out var a, out var b, out float r);
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(position - a, ab) / ab.LengthSquared(), 0f, 1f);
        var c = a + ab * t;
        var d = position - c;
        float len = d.Length();
        return len <= r ? position : c + d * (r / len);
    }
}

/// <summary>
/// A collider from a mesh. Convex (or on a rigid body) it is the hull of the vertices; otherwise a
/// static triangle surface. A mesh with no volume becomes a thin box, an empty one collides with nothing.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh _mesh;
    private bool _convex;
    public Mesh sharedMesh { get => _mesh; set { _mesh = value; ShapeChanged(); } }
    public bool convex { get => _convex; set { _convex = value; ShapeChanged(); } }

    private const float MinThickness = 0.02f;

    // A hull on a body or when convex, triangles otherwise, of the mesh as it is: kept while all of
    // that is unchanged, so a wreck's pieces switched on again take their hulls as they were.
    private Mesh _builtMesh;
    private int _builtMeshVersion;
    private bool _builtHull;
    private bool Hull => _convex || attachedRigidbody != null;

    internal override bool BuiltStillFits
        => ReferenceEquals(_builtMesh, _mesh) && _builtMeshVersion == (_mesh?.Version ?? 0) && _builtHull == Hull;

    internal override void NoteBuilt()
    {
        _builtMesh = _mesh;
        _builtMeshVersion = _mesh?.Version ?? 0;
        _builtHull = Hull;
    }

    internal override void CreateLocalShapes(Vector3 scale, List<LocalShape> into)
    {
        var verts = _mesh?.vertices;
        if (verts == null || verts.Length == 0) return;
        var scaled = new JVector[verts.Length];
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i] * scale;
            scaled[i] = v.J();
            mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v);
        }
        var ext = mx - mn;
        bool flat = ext.X < MinThickness * 0.5f || ext.Y < MinThickness * 0.5f || ext.Z < MinThickness * 0.5f;
        bool hull = Hull;

        if (!hull && !flat)
        {
            var tris = _mesh.triangles;
            if (tris.Length >= 3)
            {
                var tm = TriangleMesh.Create(scaled, tris, ignoreDegenerated: true);
                foreach (var t in TriangleShape.CreateAllShapes(tm)) into.Add(new LocalShape(t, Vector3.Zero, Quaternion.Identity));
                if (into.Count > 0) return;
            }
        }
        if (flat || verts.Length < 4)
        {
            // No volume to take a hull of: a thin box over the bounds keeps the world stable.
            var size = Vector3.Max(ext, new Vector3(MinThickness));
            into.Add(new LocalShape(new BoxShape(size.J()), (mn + mx) * 0.5f, Quaternion.Identity));
            return;
        }
        PointCloudShape cloud;
        JVector com;
        try
        {
            cloud = new PointCloudShape(ShapeHelper.SampleHull(scaled, 3));
            cloud.CalculateMassInertia(out _, out com, out _);
            // Centred so the solver's centre of mass sits inside the piece.
            cloud.Shift = new JVector(-com.X, -com.Y, -com.Z);
        }
        catch (InvalidOperationException)
        {
            // Points all but in one plane (a thin slice cut across its bounds) hold no volume either.
            var size = Vector3.Max(ext, new Vector3(MinThickness));
            into.Add(new LocalShape(new BoxShape(size.J()), (mn + mx) * 0.5f, Quaternion.Identity));
            return;
        }
        into.Add(new LocalShape(cloud, com.N(), Quaternion.Identity));
    }

    public override Bounds bounds
    {
        get
        {
            if (_mesh == null || _mesh.vertexCount == 0) return new Bounds(transform.position, Vector3.Zero);
            return _mesh.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    /// <summary>Nearest point on the mesh's local bounding box (exact for box-like pieces).</summary>
    public override Vector3 ClosestPoint(Vector3 position)
    {
        if (_mesh == null || _mesh.vertexCount == 0) return transform.position;
        var local = transform.InverseTransformPoint(position);
        return transform.TransformPoint(_mesh.bounds.ClosestPoint(local));
    }
}
