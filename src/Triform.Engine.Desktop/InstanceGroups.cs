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
/// Dynamic opaque meshes grouped by mesh and by how their material looks, so the copies go out in
/// one call instead of one per object. Materials are compared by what the draw reads from them
/// (colour, texture, shading, texture scale and offset, sides), not by reference: objects that
/// each carry their own copy of a material (an enemy's, to flash when hit) still share a draw while
/// their copies look the same. Each group is split into the copies that shadows can reach and the
/// rest (drawn with the cheaper shader).
/// </summary>
internal sealed class InstanceGroups
{
    private const int ForgetAfterFrames = 300;

    /// <summary>What the opaque draw takes from a material.</summary>
    private readonly record struct Look(Color Colour, Texture2D Texture, MaterialShading Shading, Vector2 Scale, Vector2 Offset, bool DoubleSided)
    {
        public static Look Of(Engine.Material m) => new(m.color, m.mainTexture, m.shading, m.mainTextureScale, m.mainTextureOffset, m.doubleSided);

        public bool Equals(Look o) => Colour.Equals(o.Colour) && ReferenceEquals(Texture, o.Texture) && Shading == o.Shading
            && Scale == o.Scale && Offset == o.Offset && DoubleSided == o.DoubleSided;

        public override int GetHashCode() => HashCode.Combine(Colour, Texture == null ? 0 : RuntimeHelpers.GetHashCode(Texture), Shading, Scale, Offset, DoubleSided);
    }

    private readonly struct Key : IEquatable<Key>
    {
        public readonly RL.Mesh[] Parts; public readonly Look Look;
        public Key(RL.Mesh[] parts, Look look) { Parts = parts; Look = look; }
        public bool Equals(Key o) => ReferenceEquals(Parts, o.Parts) && Look.Equals(o.Look);
        public override bool Equals(object obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Parts), Look.GetHashCode());
    }

    private sealed class Pair
    {
        public readonly InstanceBatch Plain = new(), Shadowed = new();
        public bool Smooth;
        public int LastUsed;
    }

    private readonly Dictionary<Key, Pair> _groups = new();
    // This frame's groups, each with one of its materials to draw with (they all look the same).
    private readonly List<(Key key, InstanceBatch batch, bool shadowed, bool smooth, Engine.Material mat)> _used = new();
    private readonly List<Key> _stale = new();
    private readonly Stack<Pair> _spare = new();

    public void Add(RL.Mesh[] parts, Engine.Material mat, bool shadowed, bool smooth, in Matrix4x4 model, in Bounds bounds, float dist, int frame)
    {
        var key = new Key(parts, Look.Of(mat));
        if (!_groups.TryGetValue(key, out var pair)) _groups[key] = pair = _spare.Count > 0 ? _spare.Pop() : new Pair();
        pair.Smooth = smooth;
        pair.LastUsed = frame;
        var b = shadowed ? pair.Shadowed : pair.Plain;
        if (b.Count == 0) { _used.Add((key, b, shadowed, smooth, mat)); b.Bounds = bounds; }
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
            var (key, b, shadowed, smooth, mat) = _used[i];
            float near = float.MaxValue;
            for (int k = 0; k < b.Count; k++) near = MathF.Min(near, b.Dist[k]);
            opaque.Add(new OpaqueDraw { Dist = near, Parts = key.Parts, Mat = mat, Shadowed = shadowed, Smooth = smooth, Bounds = b.Bounds, Batch = b });
        }
        _used.Clear();
        if (frame % ForgetAfterFrames == ForgetAfterFrames / 2)
        {
            // Forget groups of meshes that were released or not drawn for a while.
            foreach (var kv in _groups) if (frame - kv.Value.LastUsed > ForgetAfterFrames) _stale.Add(kv.Key);
            // A material whose colour is animated (a hit flash) makes a group per colour it passes
            // through: the groups forgotten are kept for the next ones.
            foreach (var k in _stale) { _spare.Push(_groups[k]); _groups.Remove(k); }
            _stale.Clear();
        }
    }
}
