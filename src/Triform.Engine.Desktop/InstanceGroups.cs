using System.Numerics;
using System.Runtime.CompilerServices;
using RL = Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>One opaque draw waiting to be sorted: a merged static mesh, or a group of copies.</summary>
internal struct OpaqueDraw
{
    public float Dist;
    public RL.Mesh[] Parts;
    public Engine.Material Mat;
    public bool Shadowed, Smooth;
    public Bounds Bounds;
    /// <summary>The copies to draw, or null for one mesh already in world space.</summary>
    public InstanceBatch Batch;
}

/// <summary>The copies of one mesh part with one material gathered in a frame: their model matrices and distances.</summary>
internal sealed class InstanceBatch
{
    public Matrix4x4[] Models = new Matrix4x4[16];
    public float[] Dist = new float[16];
    public int Count;
    public Bounds Bounds;
}

/// <summary>
/// Dynamic opaque meshes grouped by mesh and material, so the copies go out in one call instead of
/// one per object. Each group is split into the copies that shadows can reach and the rest (drawn
/// with the cheaper shader).
/// </summary>
internal sealed class InstanceGroups
{
    private const int ForgetAfterFrames = 300;

    private readonly struct Key : IEquatable<Key>
    {
        public readonly RL.Mesh[] Parts; public readonly Engine.Material Mat;
        public Key(RL.Mesh[] parts, Engine.Material mat) { Parts = parts; Mat = mat; }
        public bool Equals(Key o) => ReferenceEquals(Parts, o.Parts) && ReferenceEquals(Mat, o.Mat);
        public override bool Equals(object obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Parts), RuntimeHelpers.GetHashCode(Mat));
    }

    private sealed class Pair
    {
        public readonly InstanceBatch Plain = new(), Shadowed = new();
        public bool Smooth;
        public int LastUsed;
    }

    private readonly Dictionary<Key, Pair> _groups = new();
    private readonly List<(Key key, InstanceBatch batch, bool shadowed, bool smooth)> _used = new();
    private readonly List<Key> _stale = new();

    public void Add(RL.Mesh[] parts, Engine.Material mat, bool shadowed, bool smooth, in Matrix4x4 model, in Bounds bounds, float dist, int frame)
    {
        var key = new Key(parts, mat);
        if (!_groups.TryGetValue(key, out var pair)) _groups[key] = pair = new Pair();
        pair.Smooth = smooth;
        pair.LastUsed = frame;
        var b = shadowed ? pair.Shadowed : pair.Plain;
        if (b.Count == 0) { _used.Add((key, b, shadowed, smooth)); b.Bounds = bounds; }
        else b.Bounds.Encapsulate(bounds);
        if (b.Count == b.Models.Length)
        {
            Array.Resize(ref b.Models, b.Models.Length * 2);
            Array.Resize(ref b.Dist, b.Models.Length);
        }
        b.Dist[b.Count] = dist;
        b.Models[b.Count++] = model;
    }

    /// <summary>Hands this frame's groups to the opaque list (each at the distance of its nearest copy) and starts the next frame empty.</summary>
    public void MoveTo(List<OpaqueDraw> opaque, int frame)
    {
        for (int i = 0; i < _used.Count; i++)
        {
            var (key, b, shadowed, smooth) = _used[i];
            float near = float.MaxValue;
            for (int k = 0; k < b.Count; k++) near = MathF.Min(near, b.Dist[k]);
            opaque.Add(new OpaqueDraw { Dist = near, Parts = key.Parts, Mat = key.Mat, Shadowed = shadowed, Smooth = smooth, Bounds = b.Bounds, Batch = b });
        }
        _used.Clear();
        if (frame % ForgetAfterFrames == ForgetAfterFrames / 2)
        {
            // Forget groups of meshes that were released or not drawn for a while.
            foreach (var kv in _groups) if (frame - kv.Value.LastUsed > ForgetAfterFrames) _stale.Add(kv.Key);
            foreach (var k in _stale) _groups.Remove(k);
            _stale.Clear();
        }
    }
}
