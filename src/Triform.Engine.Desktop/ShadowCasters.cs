using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Triform.Engine.Desktop;

/// <summary>
/// The round shadows of a frame: which moving objects cast one (the nearest, up to the shader's
/// limit), where each falls, and which of them can reach a given draw. Each caster is
/// (x, lowest y, z, radius); the lit shader draws the same shape (see <see cref="LitShader"/>).
/// </summary>
internal sealed class ShadowCasters
{
    /// <summary>Objects wider than this (in metres) cast no round shadow: they are ground, not characters or vehicles.</summary>
    public const float MaxRadius = 6f;
    /// <summary>Casters farther than this from the camera are left out.</summary>
    public const float Distance = 90f;
    /// <summary>
    /// How far above a caster's lowest point a surface still takes its shadow, fading out to
    /// nothing at this height: a surface lying about there (the plinth under a character's soles)
    /// must not flicker between shadowed and lit.
    /// </summary>
    public const float Above = 0.15f;
    /// <summary>How much a shadow widens per metre it falls below its caster (a soft, spreading penumbra).</summary>
    public const float Spread = 0.08f;
    /// <summary>A renderer thinner than this (half height, metres) is a decal or a mat: it throws no shadow.</summary>
    public const float MinHalfHeight = 0.05f;

    /// <summary>A shadow has faded out completely this far below its caster, plus this much per metre of its radius.</summary>
    public const float FadeBase = 4f, FadePerRadius = 6f;

    internal static float FadeHeight(float radius) => radius * FadePerRadius + FadeBase;

    private readonly Vector4[] _casters = new Vector4[LitShader.MaxCasters];
    private readonly float[] _scores = new float[LitShader.MaxCasters];
    /// <summary>A renderer that may cast, with its hierarchy root, box and lowest point.</summary>
    private struct Candidate { public Transform Root; public Bounds Box; public float Lowest; }
    /// <summary>A hierarchy's casting renderers together: one shadow when it is character-sized.</summary>
    private struct Group { public Bounds Box; public float Lowest; public bool Taken; }
    private Candidate[] _candidates = new Candidate[64];
    private readonly Dictionary<Transform, Group> _groups = new(ReferenceEqualityComparer.Instance);
    private Vector4 _area;
    private Vector2 _height;
    private readonly Vector4[] _reaches = new Vector4[LitShader.MaxCasters];
    private float _floor;

    /// <summary>The casters binned per cell of the ground they can darken (see <see cref="Bin"/>).</summary>
    public ShadowGrid Grid { get; } = new();

    public int Count { get; private set; }
    /// <summary>Whether any surface needs the shadow pass this frame.</summary>
    public bool On { get; private set; }
    /// <summary>How far (in x and z) a shadow moves along the light per metre it falls.</summary>
    public Vector2 Shift { get; private set; }
    public Vector4 this[int i] => _casters[i];

    /// <summary>How far (in x and z) a shadow moves along the light per metre of height.</summary>
    internal static Vector2 ShadowShift(Vector3 sunDir)
    {
        var dir = Vector3.Normalize(sunDir);
        float down = MathF.Max(0.35f, -dir.Y);
        return new Vector2(dir.X / down, dir.Z / down);
    }

    /// <summary>
    /// Picks the shadow casters nearest the camera: moving renderers that cast shadows, joined per
    /// hierarchy root when the whole hierarchy is character-sized (a robot of boxes gets one shadow).
    /// With <paramref name="enabled"/> false no surface takes a shadow.
    /// </summary>
    public void Choose(RenderSystem rs, in Frustum frustum, Vector3 camPos, Vector3 sunDir, bool enabled)
    {
        Count = 0;
        _floor = float.MaxValue;
        Shift = ShadowShift(sunDir);
        _groups.Clear();
        var list = rs.ActiveRenderers;
        if (_candidates.Length < list.Count) Array.Resize(ref _candidates, Math.Max(list.Count, _candidates.Length * 2));
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!IsCaster(r)) continue;
            var b = r.bounds;
            // A flat piece (a ring or a mat at the feet) would widen the shadow and sink it below the soles.
            if (b.Extents.Y < MinHalfHeight) continue;
            if (Vector3.DistanceSquared(b.Center, camPos) > Distance * Distance) continue;
            var root = r.transform.root;
            float low = Lowest(r, b);
            _candidates[n++] = new Candidate { Root = root, Box = b, Lowest = low };
            ref var g = ref CollectionsMarshal.GetValueRefOrAddDefault(_groups, root, out bool known);
            if (!known) g = new Group { Box = b, Lowest = low };
            else { g.Box.Encapsulate(b); g.Lowest = MathF.Min(g.Lowest, low); }
        }
        for (int i = 0; i < n; i++)
        {
            ref var c = ref _candidates[i];
            ref var g = ref CollectionsMarshal.GetValueRefOrNullRef(_groups, c.Root);
            Bounds b = c.Box;
            float lowest = c.Lowest;
            if (MathF.Max(g.Box.Extents.X, g.Box.Extents.Z) <= MaxRadius)
            {
                if (g.Taken) continue;
                g.Taken = true;
                b = g.Box; lowest = g.Lowest;
            }
            c.Root = null; // the array keeps no object alive past the frame
            float radius = MathF.Max(b.Extents.X, b.Extents.Z) * 1.15f;
            if (radius > MaxRadius || radius < 0.05f) continue;
            // The shadow falls below the box; test the box stretched down to the ground against the view.
            var reach = new Bounds { Center = b.Center - new Vector3(0, 3f, 0), Extents = b.Extents + new Vector3(radius, 3f, radius) };
            if (!frustum.Intersects(reach)) continue;
            float score = radius / (1f + Vector3.Distance(b.Center, camPos));
            // Centred under the body at its soles; it moves along the light only on surfaces below them (a jump).
            Add(new Vector4(b.Center.X, lowest, b.Center.Z, radius), score);
        }
        On = enabled && Count > 0;
        _area = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        _height = new Vector2(float.MaxValue, float.MinValue);
        if (!On) return;
        for (int i = 0; i < Count; i++)
        {
            var c = _casters[i];
            float hMax = FadeHeight(c.W);
            Reach(c, -Above, hMax, out var lo, out var hi);
            _area = new Vector4(MathF.Min(_area.X, lo.X), MathF.Min(_area.Y, lo.Y), MathF.Max(_area.Z, hi.X), MathF.Max(_area.W, hi.Y));
            _height = new Vector2(MathF.Min(_height.X, c.Y - hMax), MathF.Max(_height.Y, c.Y + Above));
        }
    }

    /// <summary>Per mesh, how far its farthest vertex lies from the centre of its box.</summary>
    private sealed class MeshSpan { public int Version = int.MinValue; public float Radius; }
    private static readonly ConditionalWeakTable<Mesh, MeshSpan> s_spans = new();

    /// <summary>
    /// A renderer's lowest point: the bottom of its box, or higher where its mesh cannot reach that
    /// far down (the box of a rolling ball sinks into the ground as it turns; the ball does not).
    /// </summary>
    internal static float Lowest(Renderer r, in Bounds b)
    {
        // Upright (turned about the vertical only, or hardly tilted): the box's bottom is the mesh's.
        var m = r.transform.localToWorldMatrix;
        if (MathF.Abs(m.M12) + MathF.Abs(m.M32) <= 0.02f * MathF.Abs(m.M22)) return b.Min.Y;
        var mesh = r.DrawnMesh;
        var span = s_spans.GetValue(mesh, static _ => new MeshSpan());
        if (span.Version != mesh.Version)
        {
            var c = mesh.bounds.Center;
            float far = 0;
            foreach (var v in mesh.vertices) far = MathF.Max(far, Vector3.DistanceSquared(v, c));
            span.Radius = MathF.Sqrt(far);
            span.Version = mesh.Version;
        }
        // How far a unit of the mesh's own space can reach down in the world.
        float down = new Vector3(m.M12, m.M22, m.M32).Length();
        return MathF.Max(b.Min.Y, b.Center.Y - span.Radius * down);
    }

    private static bool IsCaster(Renderer r)
        => !r._batched && !r.isStatic && r.castShadows && r.DrawnMesh != null;

    /// <summary>Keeps the best-scored casters, best first.</summary>
    private void Add(Vector4 c, float score)
    {
        int n = Count;
        if (n == _casters.Length && score <= _scores[n - 1]) return;
        int at = n < _casters.Length ? n : n - 1;
        while (at > 0 && _scores[at - 1] < score)
        {
            _casters[at] = _casters[at - 1];
            _scores[at] = _scores[at - 1];
            at--;
        }
        _casters[at] = c;
        _scores[at] = score;
        if (n < _casters.Length) Count++;
    }

    /// <summary>The x-z box a caster's shadow covers on surfaces from h1 to h2 metres below its lowest point.</summary>
    internal void Reach(Vector4 c, float h1, float h2, out Vector2 lo, out Vector2 hi)
    {
        // Above the soles the shadow neither moves nor widens (as in the shader).
        var a = new Vector2(c.X, c.Z) + Shift * MathF.Max(h1, 0f);
        var b = new Vector2(c.X, c.Z) + Shift * MathF.Max(h2, 0f);
        float r = c.W * (1f + MathF.Max(MathF.Max(h1, h2), 0f) * Spread) + 0.01f;
        lo = Vector2.Min(a, b) - new Vector2(r);
        hi = Vector2.Max(a, b) + new Vector2(r);
    }

    /// <summary>Whether any caster's shadow can fall inside the box (the lowest such box bounds the grid's reach, see <see cref="Bin"/>).</summary>
    public bool Touches(in Bounds b)
    {
        if (!On) return false;
        var mn = b.Min; var mx = b.Max;
        if (mx.X < _area.X || mn.X > _area.Z || mx.Z < _area.Y || mn.Z > _area.W
            || mx.Y < _height.X || mn.Y > _height.Y) return false;
        for (int i = 0; i < Count; i++)
            if (Reaches(_casters[i], mn, mx, out _, out _, out _, out _)) { _floor = MathF.Min(_floor, mn.Y); return true; }
        return false;
    }

    /// <summary>
    /// Bins the chosen casters into <see cref="Grid"/>, each over the ground its shadow can reach on
    /// the surfaces found to take shadows this frame: a caster standing on the lowest of them covers
    /// its own disc, one in the air also the stretch its shadow moves along the light.
    /// </summary>
    public void Bin()
    {
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        for (int i = 0; i < Count; i++)
        {
            var c = _casters[i];
            float h2 = MathF.Min(FadeHeight(c.W), c.Y - _floor);
            if (!On || h2 < -Above) { _reaches[i] = new Vector4(1, 1, -1, -1); continue; }
            Reach(c, -Above, h2, out var a, out var b);
            _reaches[i] = new Vector4(a.X, a.Y, b.X, b.Y);
            lo = Vector2.Min(lo, a); hi = Vector2.Max(hi, b);
        }
        Grid.Build(On ? _casters.AsSpan(0, Count) : default, _reaches.AsSpan(0, Count), lo, hi);
    }

    private bool Reaches(Vector4 c, Vector3 mn, Vector3 mx, out Vector2 lo, out Vector2 hi, out float h1, out float h2)
    {
        h1 = MathF.Max(-Above, c.Y - mx.Y);
        h2 = MathF.Min(FadeHeight(c.W), c.Y - mn.Y);
        lo = hi = default;
        if (h1 > h2) return false;
        Reach(c, h1, h2, out lo, out hi);
        return hi.X >= mn.X && lo.X <= mx.X && hi.Y >= mn.Z && lo.Y <= mx.Z;
    }

    /// <summary>Copies into <paramref name="into"/> the casters whose shadows can fall inside the box, and the part of the box they reach.</summary>
    public int Pick(in Bounds b, Vector4[] into, out Vector4 area, out Vector2 height)
    {
        area = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        height = new Vector2(float.MaxValue, float.MinValue);
        if (!On) return 0;
        var mn = b.Min; var mx = b.Max;
        int n = 0;
        for (int i = 0; i < Count; i++)
        {
            var c = _casters[i];
            if (!Reaches(c, mn, mx, out var lo, out var hi, out float h1, out float h2)) continue;
            into[n++] = c;
            area = new Vector4(MathF.Min(area.X, lo.X), MathF.Min(area.Y, lo.Y), MathF.Max(area.Z, hi.X), MathF.Max(area.W, hi.Y));
            height = new Vector2(MathF.Min(height.X, c.Y - h2 - 0.01f), MathF.Max(height.Y, c.Y - h1 + 0.01f));
        }
        return n;
    }
}
