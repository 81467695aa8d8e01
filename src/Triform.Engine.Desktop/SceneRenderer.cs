using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;
using EColor = Triform.Engine.Color;

namespace Triform.Engine.Desktop;

/// <summary>
/// Draws the engine's render model with the camera of greatest depth: sky, merged static
/// scenery, dynamic meshes (lit, fogged, with round shadows under characters and vehicles),
/// transparent meshes, lines, trails and particles.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>Objects wider than this (in metres) cast no round shadow: they are ground, not characters or vehicles.</summary>
    public const float MaxShadowRadius = 6f;
    public const float ShadowDistance = 90f;

    private readonly GpuCache _cache = new();
    private readonly LitProgram[] _programs = new LitProgram[LitShader.VariantCount];
    private LitFrame _frameValues;
    private Shader _sky;
    private bool _shadowsOn;

    /// <summary>Copies of one mesh part with one material, drawn in one instanced call.</summary>
    private readonly struct InstKey : IEquatable<InstKey>
    {
        public readonly RL.Mesh[] Parts; public readonly Engine.Material Mat;
        public InstKey(RL.Mesh[] parts, Engine.Material mat) { Parts = parts; Mat = mat; }
        public bool Equals(InstKey o) => ReferenceEquals(Parts, o.Parts) && ReferenceEquals(Mat, o.Mat);
        public override bool Equals(object obj) => obj is InstKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Parts), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Mat));
    }
    private sealed class InstBatch
    {
        public Matrix4x4[] Models = new Matrix4x4[16];
        public float[] Dist = new float[16];
        public int Count;
        public Bounds Bounds;
    }
    /// <summary>The copies of a mesh and material, split into those that shadows can reach and the rest (drawn more cheaply).</summary>
    private sealed class InstPair
    {
        public readonly InstBatch Plain = new(), Shadowed = new();
        public bool Smooth;
        public int LastUsed;
    }
    private readonly Dictionary<InstKey, InstPair> _inst = new();
    private readonly List<(InstKey key, InstBatch batch, bool shadowed, bool smooth)> _instUsed = new();
    private readonly List<InstKey> _instStale = new();

    /// <summary>One opaque draw waiting to be sorted: a merged static mesh, or a group of copies.</summary>
    private struct OpaqueDraw
    {
        public float Dist;
        public RL.Mesh[] Parts;
        public Engine.Material Mat;
        public bool Shadowed, Smooth;
        public Bounds Bounds;
        public InstBatch Batch;
    }
    private readonly List<OpaqueDraw> _opaque = new();
    private static readonly Comparison<OpaqueDraw> s_nearFirst = static (a, b) => a.Dist.CompareTo(b.Dist);
    private readonly Vector4[] _drawCasters = new Vector4[LitShader.MaxCasters];
    private Vector4 _allShadowArea;
    private Vector2 _allShadowHeight;
    private readonly Vector4[] _casters = new Vector4[LitShader.MaxCasters];
    private readonly float[] _casterScores = new float[LitShader.MaxCasters];
    private int _casterCount;
    private readonly Dictionary<Transform, Bounds> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Transform> _groupsTaken = new(ReferenceEqualityComparer.Instance);
    private readonly List<(float dist, Renderer r, int sub)> _transparent = new();
    private readonly List<Renderer> _ribbons = new();
    private static readonly Comparison<(float dist, Renderer r, int sub)> s_farFirst = static (a, b) => b.dist.CompareTo(a.dist);
    private int _staticVersion = -1;
    private readonly List<Mesh> _staticMeshes = new();
    private Vector3 _camPos, _camRight, _camUp;
    private Vector2 _shadowShift;

    /// <summary>How far (in x and z) a shadow moves along the light per metre of height.</summary>
    internal static Vector2 ShadowShift(Light sun)
    {
        var dir = sun != null ? Vector3.Normalize(sun.direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        float down = MathF.Max(0.35f, -dir.Y);
        return new Vector2(dir.X / down, dir.Z / down);
    }

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public bool Initialised { get; private set; }

    public void Init()
    {
        _cache.Init();
        // The variants every scene needs are built now, so the first frames do not stall on them.
        Program(LitVariant.None); Program(LitVariant.Instanced); Program(LitVariant.Shadows); Program(LitVariant.Instanced | LitVariant.Shadows);
        _sky = Raylib.LoadShaderFromMemory(LitShader.SkyVertex, LitShader.SkyFragment);
        Initialised = true;
    }

    internal static RL.Color ToRl(EColor c) => new(GpuCache.ToByte(c.r), GpuCache.ToByte(c.g), GpuCache.ToByte(c.b), GpuCache.ToByte(c.a));

    public void Draw(RenderSystem rs, int width, int height, int frame)
    {
        DrawCalls = 0; Triangles = 0;
        var settings = rs.Settings;
        var cam = rs.RenderCamera;
        if (cam == null) { Raylib.ClearBackground(RL.Color.Black); return; }
        bool sky = cam.clearFlags == CameraClearFlags.Skybox;
        Raylib.ClearBackground(ToRl(sky ? settings.horizonColor : cam.backgroundColor));

        var ct = cam.transform;
        _camPos = ct.position; _camRight = ct.right; _camUp = ct.up;
        var (view, proj) = CameraMatrices.Build(cam, width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        // The flipped projection turns the winding over: the faces to hide are now the "front" ones.
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();

        var frustum = cam.GetFrustum();
        int mask = cam.cullingMask;
        _shadowShift = ShadowShift(rs.Sun);
        ChooseCasters(rs, frustum);
        SetFrameValues(rs, settings);

        if (_staticVersion != rs.StaticVersion)
        {
            foreach (var m in _staticMeshes) _cache.Release(m);
            _staticMeshes.Clear();
            for (int i = 0; i < rs.StaticBatches.Count; i++) _staticMeshes.Add(rs.StaticBatches[i].mesh);
            _staticVersion = rs.StaticVersion;
        }
        _opaque.Clear();
        var batches = rs.StaticBatches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!frustum.Intersects(b.bounds)) continue;
            var e = _cache.Get(b.mesh, frame);
            _opaque.Add(new OpaqueDraw
            {
                Dist = NearDistance(b.bounds), Parts = e.Parts[0], Mat = b.material, Bounds = b.bounds,
                Shadowed = Touched(b.bounds), Smooth = e.Smooth[0],
            });
        }

        _transparent.Clear();
        _ribbons.Clear();
        var list = rs.ActiveRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r._batched || (mask & (1 << r.gameObject.layer)) == 0) continue;
            if (r is LineRenderer || r is TrailRenderer) { _ribbons.Add(r); continue; }
            var mesh = r.DrawnMesh;
            if (mesh == null || r.sharedMaterialCount == 0) continue;
            var bounds = r.bounds;
            if (!frustum.Intersects(bounds)) continue;
            var e = _cache.Get(mesh, frame);
            var model = Matrix4x4.Transpose(r.transform.localToWorldMatrix);
            bool shadowed = r.receiveShadows && Touched(bounds);
            float dist = NearDistance(bounds);
            int subs = Math.Min(e.Parts.Length, r.sharedMaterialCount);
            for (int s = 0; s < subs; s++)
            {
                var mat = r.GetSharedMaterial(s);
                if (mat == null) continue;
                if (mat.blend != MaterialBlend.Opaque) { _transparent.Add((Vector3.DistanceSquared(bounds.Center, _camPos), r, s)); continue; }
                AddInstance(new InstKey(e.Parts[s], mat), shadowed, e.Smooth[s], model, bounds, dist, frame);
            }
        }
        CollectInstances(frame);
        // Nearest first: hidden pixels then fail the depth test before they are shaded.
        _opaque.Sort(s_nearFirst);
        for (int i = 0; i < _opaque.Count; i++) DrawOpaque(_opaque[i], frame);
        if (sky) DrawSky(ToRl(settings.skyColor), ToRl(settings.horizonColor));

        if (_transparent.Count > 0)
        {
            _transparent.Sort(s_farFirst);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++)
            {
                var (_, r, s) = _transparent[i];
                var mat = r.GetSharedMaterial(s);
                Raylib.BeginBlendMode(mat.blend == MaterialBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
                var e = _cache.Get(r.DrawnMesh, frame);
                var bounds = r.bounds;
                DrawParts(e.Parts[s], mat, Matrix4x4.Transpose(r.transform.localToWorldMatrix), r.receiveShadows && Touched(bounds), e.Smooth[s], bounds, frame);
                Raylib.EndBlendMode();
            }
            Rlgl.EnableDepthMask();
        }

        // Billboards and ribbons: both sides, tested against depth but not written to it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _ribbons.Count; i++)
        {
            if (!frustum.Intersects(_ribbons[i].bounds)) continue;
            if (_ribbons[i] is LineRenderer lr) DrawLine(lr, frame); else DrawTrail((TrailRenderer)_ribbons[i], frame);
        }
        var ps = rs.ActiveParticleSystems;
        for (int i = 0; i < ps.Count; i++) DrawParticles(ps[i], frame);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();

        if (frame % 300 == 0) _cache.Evict(frame);
    }

    /// <summary>The gradient from the sky colour at the top of the screen to the horizon colour at the bottom, where nothing opaque was drawn.</summary>
    private void DrawSky(RL.Color top, RL.Color bottom)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(-1, 1, 1);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.Vertex3f(-1, -1, 1);
        Rlgl.Vertex3f(1, -1, 1);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.Vertex3f(1, 1, 1);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private LitProgram Program(LitVariant v)
    {
        var p = _programs[(int)v];
        if (p == null) _programs[(int)v] = p = new LitProgram(v);
        return p;
    }

    /// <summary>The cheapest variant that draws this surface as it should look, with its frame values and casters sent.</summary>
    private LitProgram Prepare(Engine.Material mat, bool instanced, bool shadowed, bool smooth, in Bounds bounds, int frame)
    {
        var v = instanced ? LitVariant.Instanced : LitVariant.None;
        if (mat.mainTexture != null) v |= LitVariant.Textured;
        int count = 0;
        Vector4 area = default; Vector2 height = default;
        if (mat.shading != MaterialShading.Unlit)
        {
            if (smooth) v |= LitVariant.Smooth;
            if (shadowed && (count = PickCasters(bounds, out area, out height)) > 0) v |= LitVariant.Shadows;
        }
        var p = Program(v);
        p.UseFrame(_frameValues);
        p.SetSurface(mat, _cache.Get(mat.mainTexture, frame));
        if (count > 0) p.SetCasters(_drawCasters, count, area, height);
        return p;
    }

    private void DrawParts(RL.Mesh[] parts, Engine.Material mat, Matrix4x4 model, bool shadowed, bool smooth, in Bounds bounds, int frame)
    {
        var p = Prepare(mat, false, shadowed, smooth, bounds, frame);
        if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < parts.Length; i++)
        {
            Raylib.DrawMesh(parts[i], p.Material, model);
            DrawCalls++;
            Triangles += parts[i].TriangleCount;
        }
        if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
    }

    private void DrawOpaque(in OpaqueDraw d, int frame)
    {
        var b = d.Batch;
        if (b == null) { DrawParts(d.Parts, d.Mat, Matrix4x4.Identity, d.Shadowed, d.Smooth, d.Bounds, frame); return; }
        if (b.Count == 1) { DrawParts(d.Parts, d.Mat, b.Models[0], d.Shadowed, d.Smooth, d.Bounds, frame); b.Count = 0; return; }
        // Nearest copies first, as for whole draws.
        Array.Sort(b.Dist, b.Models, 0, b.Count);
        var p = Prepare(d.Mat, true, d.Shadowed, d.Smooth, d.Bounds, frame);
        if (d.Mat.doubleSided) Rlgl.DisableBackfaceCulling();
        fixed (Matrix4x4* m = b.Models)
            for (int i = 0; i < d.Parts.Length; i++)
            {
                Raylib.DrawMeshInstanced(d.Parts[i], p.Material, m, b.Count);
                DrawCalls++;
                Triangles += d.Parts[i].TriangleCount * b.Count;
            }
        if (d.Mat.doubleSided) Rlgl.EnableBackfaceCulling();
        b.Count = 0;
    }

    private void AddInstance(in InstKey key, bool shadowed, bool smooth, in Matrix4x4 model, in Bounds bounds, float dist, int frame)
    {
        if (!_inst.TryGetValue(key, out var pair)) _inst[key] = pair = new InstPair();
        pair.Smooth = smooth;
        pair.LastUsed = frame;
        var b = shadowed ? pair.Shadowed : pair.Plain;
        if (b.Count == 0) { _instUsed.Add((key, b, shadowed, smooth)); b.Bounds = bounds; }
        else b.Bounds.Encapsulate(bounds);
        if (b.Count == b.Models.Length)
        {
            Array.Resize(ref b.Models, b.Models.Length * 2);
            Array.Resize(ref b.Dist, b.Models.Length);
        }
        b.Dist[b.Count] = dist;
        b.Models[b.Count++] = model;
    }

    /// <summary>Dynamic opaque meshes go out grouped by mesh and material: one call per group instead of one per object.</summary>
    private void CollectInstances(int frame)
    {
        for (int i = 0; i < _instUsed.Count; i++)
        {
            var (key, b, shadowed, smooth) = _instUsed[i];
            float near = float.MaxValue;
            for (int k = 0; k < b.Count; k++) near = MathF.Min(near, b.Dist[k]);
            _opaque.Add(new OpaqueDraw { Dist = near, Parts = key.Parts, Mat = key.Mat, Shadowed = shadowed, Smooth = smooth, Bounds = b.Bounds, Batch = b });
        }
        _instUsed.Clear();
        if (frame % 300 == 150)
        {
            // Forget groups of meshes that were released or not drawn for a while.
            foreach (var kv in _inst) if (frame - kv.Value.LastUsed > 300) _instStale.Add(kv.Key);
            foreach (var k in _instStale) _inst.Remove(k);
            _instStale.Clear();
        }
    }

    /// <summary>Distance from the camera to the nearest point of a box.</summary>
    private float NearDistance(in Bounds b)
    {
        var d = Vector3.Max(Vector3.Abs(_camPos - b.Center) - b.Extents, Vector3.Zero);
        return d.Length();
    }

    private void SetFrameValues(RenderSystem rs, RenderSettingsState s)
    {
        var sun = rs.Sun;
        var dir = sun != null ? Vector3.Normalize(sun.direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        var sc = sun != null ? sun.color * sun.intensity : EColor.Black;
        bool shadows = sun == null || sun.shadows;
        _frameValues = new LitFrame
        {
            Stamp = _frameValues.Stamp + 1,
            SunDir = dir,
            SunColor = new Vector3(sc.r, sc.g, sc.b),
            Ambient = new Vector3(s.ambientLight.r, s.ambientLight.g, s.ambientLight.b),
            ViewPos = _camPos,
            FogColor = new Vector3(s.fogColor.r, s.fogColor.g, s.fogColor.b),
            FogParams = new Vector3(s.fogStartDistance, 1f / MathF.Max(s.fogEndDistance - s.fogStartDistance, 0.001f), s.fog ? 1 : 0),
            ShadowStrength = shadows ? s.shadowStrength : 0f,
            ShadowShift = _shadowShift,
        };
        // With no strength a shadow changes nothing: no surface needs the shadow pass.
        _shadowsOn = shadows && s.shadowStrength > 0f && _casterCount > 0;
        _allShadowArea = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        _allShadowHeight = new Vector2(float.MaxValue, float.MinValue);
        if (!_shadowsOn) return;
        for (int i = 0; i < _casterCount; i++)
        {
            var c = _casters[i];
            float hMax = FadeHeight(c.W);
            Reach(c, -ShadowAbove, hMax, out var lo, out var hi);
            _allShadowArea = new Vector4(MathF.Min(_allShadowArea.X, lo.X), MathF.Min(_allShadowArea.Y, lo.Y), MathF.Max(_allShadowArea.Z, hi.X), MathF.Max(_allShadowArea.W, hi.Y));
            _allShadowHeight = new Vector2(MathF.Min(_allShadowHeight.X, c.Y - hMax), MathF.Max(_allShadowHeight.Y, c.Y + ShadowAbove));
        }
    }

    // ---- where a round shadow can fall (the shader's shape: see LitShader) ----

    /// <summary>How far above a caster's lowest point a surface still takes its shadow.</summary>
    private const float ShadowAbove = 0.05f;

    /// <summary>How far below a caster its shadow has faded out completely.</summary>
    internal static float FadeHeight(float radius) => radius * 6f + 4f;

    /// <summary>The x-z box a caster's shadow covers on surfaces from h1 to h2 metres below its lowest point.</summary>
    internal void Reach(Vector4 c, float h1, float h2, out Vector2 lo, out Vector2 hi)
    {
        var a = new Vector2(c.X, c.Z) + _shadowShift * h1;
        var b = new Vector2(c.X, c.Z) + _shadowShift * h2;
        float r = c.W * (1f + MathF.Max(h1, h2) * 0.08f) + 0.01f;
        lo = Vector2.Min(a, b) - new Vector2(r);
        hi = Vector2.Max(a, b) + new Vector2(r);
    }

    /// <summary>Whether any caster's shadow can fall inside the box.</summary>
    private bool Touched(in Bounds b)
    {
        if (!_shadowsOn) return false;
        var mn = b.Min; var mx = b.Max;
        if (mx.X < _allShadowArea.X || mn.X > _allShadowArea.Z || mx.Z < _allShadowArea.Y || mn.Z > _allShadowArea.W
            || mx.Y < _allShadowHeight.X || mn.Y > _allShadowHeight.Y) return false;
        for (int i = 0; i < _casterCount; i++)
            if (CasterReaches(_casters[i], mn, mx, out _, out _, out _, out _)) return true;
        return false;
    }

    private bool CasterReaches(Vector4 c, Vector3 mn, Vector3 mx, out Vector2 lo, out Vector2 hi, out float h1, out float h2)
    {
        h1 = MathF.Max(-ShadowAbove, c.Y - mx.Y);
        h2 = MathF.Min(FadeHeight(c.W), c.Y - mn.Y);
        lo = hi = default;
        if (h1 > h2) return false;
        Reach(c, h1, h2, out lo, out hi);
        return hi.X >= mn.X && lo.X <= mx.X && hi.Y >= mn.Z && lo.Y <= mx.Z;
    }

    /// <summary>Copies the casters whose shadows can fall inside the box, and the part of the box they reach.</summary>
    private int PickCasters(in Bounds b, out Vector4 area, out Vector2 height)
    {
        area = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        height = new Vector2(float.MaxValue, float.MinValue);
        if (!_shadowsOn) return 0;
        var mn = b.Min; var mx = b.Max;
        int n = 0;
        for (int i = 0; i < _casterCount; i++)
        {
            var c = _casters[i];
            if (!CasterReaches(c, mn, mx, out var lo, out var hi, out float h1, out float h2)) continue;
            _drawCasters[n++] = c;
            area = new Vector4(MathF.Min(area.X, lo.X), MathF.Min(area.Y, lo.Y), MathF.Max(area.Z, hi.X), MathF.Max(area.W, hi.Y));
            height = new Vector2(MathF.Min(height.X, c.Y - h2 - 0.01f), MathF.Max(height.Y, c.Y - h1 + 0.01f));
        }
        return n;
    }

    /// <summary>
    /// Picks the shadow casters nearest the camera: moving renderers that cast shadows, joined per
    /// hierarchy root when the whole hierarchy is character-sized (a robot of boxes gets one shadow).
    /// </summary>
    private void ChooseCasters(RenderSystem rs, in Frustum frustum)
    {
        _casterCount = 0;
        _groups.Clear();
        _groupsTaken.Clear();
        var list = rs.ActiveRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!IsCaster(r)) continue;
            var b = r.bounds;
            if (Vector3.DistanceSquared(b.Center, _camPos) > ShadowDistance * ShadowDistance) continue;
            var root = r.transform.root;
            if (_groups.TryGetValue(root, out var gb)) { gb.Encapsulate(b); _groups[root] = gb; }
            else _groups[root] = b;
        }
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!IsCaster(r)) continue;
            var root = r.transform.root;
            if (!_groups.TryGetValue(root, out var gb)) continue;
            Bounds b;
            if (MathF.Max(gb.Extents.X, gb.Extents.Z) <= MaxShadowRadius)
            {
                if (!_groupsTaken.Add(root)) continue;
                b = gb;
            }
            else b = r.bounds;
            float radius = MathF.Max(b.Extents.X, b.Extents.Z) * 1.15f;
            if (radius > MaxShadowRadius || radius < 0.05f || b.Extents.Y < 0.05f) continue;
            // The shadow falls below the box; test the box stretched down to the ground against the view.
            var reach = new Bounds { Center = b.Center - new Vector3(0, 3f, 0), Extents = b.Extents + new Vector3(radius, 3f, radius) };
            if (!frustum.Intersects(reach)) continue;
            float score = radius / (1f + Vector3.Distance(b.Center, _camPos));
            // The body's middle throws the shadow: shift it along the light by half the height, so it shows beside the object.
            var at = new Vector2(b.Center.X, b.Center.Z) + _shadowShift * b.Extents.Y;
            AddCaster(new Vector4(at.X, b.Min.Y, at.Y, radius), score);
        }
    }

    private static bool IsCaster(Renderer r)
        => !r._batched && !r.isStatic && r.castShadows && r.DrawnMesh != null;

    private void AddCaster(Vector4 c, float score)
    {
        int n = _casterCount;
        if (n == _casters.Length && score <= _casterScores[n - 1]) return;
        int at = n < _casters.Length ? n : n - 1;
        while (at > 0 && _casterScores[at - 1] < score)
        {
            _casters[at] = _casters[at - 1];
            _casterScores[at] = _casterScores[at - 1];
            at--;
        }
        _casters[at] = c;
        _casterScores[at] = score;
        if (n < _casters.Length) _casterCount++;
    }

    // ---- ribbons and billboards (immediate quads, flushed with the batch) ----

    private static void Vertex(Vector3 p, float u, float v, RL.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private Vector3 Side(Vector3 p, Vector3 tangent, float halfWidth)
    {
        var s = Vector3.Cross(tangent, _camPos - p);
        float l = s.Length();
        s = l > 1e-6f ? s / l : _camUp;
        return s * halfWidth;
    }

    private void BeginRibbon(Engine.Material mat, int frame)
    {
        var tex = _cache.Get(mat?.mainTexture, frame);
        Raylib.BeginBlendMode(mat != null && mat.blend == MaterialBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
    }

    private static void EndRibbon()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawLine(LineRenderer lr, int frame)
    {
        int n = lr.positionCount;
        if (n < 2) return;
        var mat = lr.sharedMaterial;
        var tint = mat?.color ?? EColor.White;
        float total = lr.Length;
        var vScale = mat?.mainTextureScale.Y ?? 1f;
        var vOff = mat?.mainTextureOffset.Y ?? 0f;
        BeginRibbon(mat, frame);
        int segs = lr.loop && n > 2 ? n : n - 1;
        float dist = 0;
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            var a = lr.WorldPoint(i); var b = lr.WorldPoint(j);
            float len = Vector3.Distance(a, b);
            var ta = MathX.SafeNormalize(b - lr.WorldPoint(Math.Max(0, i - 1)) + (b - a));
            var tb = MathX.SafeNormalize(lr.WorldPoint(Math.Min(n - 1, j + 1)) - a + (b - a));
            float fa = total > 0 ? dist / total : 0, fb = total > 0 ? (dist + len) / total : 1;
            var sa = Side(a, ta, lr.WidthAt(fa) * 0.5f); var sb = Side(b, tb, lr.WidthAt(fb) * 0.5f);
            float ua = lr.TextureU(dist, total, mat), ub = lr.TextureU(dist + len, total, mat);
            var ca = ToRl(lr.ColorAt(fa) * tint); var cb = ToRl(lr.ColorAt(fb) * tint);
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(a - sa, ua, vOff, ca);
            Vertex(a + sa, ua, vOff + vScale, ca);
            Vertex(b + sb, ub, vOff + vScale, cb);
            Vertex(b - sb, ub, vOff, cb);
            dist += len;
        }
        EndRibbon();
    }

    private void DrawTrail(TrailRenderer tr, int frame)
    {
        var pts = tr.Points;
        if (pts.Length == 0) return;
        var mat = tr.sharedMaterial;
        var tint = mat?.color ?? EColor.White;
        var head = tr.transform.position;
        BeginRibbon(mat, frame);
        // From the newest point (the object itself) back to the oldest.
        var prev = head; float prevAge = 0;
        int count = pts.Length;
        for (int k = count - 1; k >= 0; k--)
        {
            var p = pts[k].position;
            if (Vector3.DistanceSquared(p, prev) < 1e-8f) continue;
            float age = tr.AgeFraction(pts[k]);
            var t = MathX.SafeNormalize(p - prev);
            var sa = Side(prev, t, MathX.Lerp(tr.startWidth, tr.endWidth, prevAge) * 0.5f);
            var sb = Side(p, t, MathX.Lerp(tr.startWidth, tr.endWidth, age) * 0.5f);
            var ca = ToRl(EColor.Lerp(tr.startColor, tr.endColor, prevAge) * tint);
            var cb = ToRl(EColor.Lerp(tr.startColor, tr.endColor, age) * tint);
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(prev - sa, prevAge, 0, ca);
            Vertex(prev + sa, prevAge, 1, ca);
            Vertex(p + sb, age, 1, cb);
            Vertex(p - sb, age, 0, cb);
            prev = p; prevAge = age;
        }
        EndRibbon();
    }

    private void DrawParticles(ParticleSystem ps, int frame)
    {
        var parts = ps.Particles;
        if (parts.Length == 0) return;
        var tex = ps.texture != null ? _cache.Get(ps.texture, frame) : _cache.SoftDisc;
        Raylib.BeginBlendMode(ps.additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            var pos = ps.WorldPosition(p);
            float h = ps.SizeOf(p) * 0.5f;
            var c = ToRl(ps.ColorOf(p));
            var r = _camRight * h; var u = _camUp * h;
            Rlgl.CheckRenderBatchLimit(4);
            Vertex(pos - r + u, 0, 1, c);
            Vertex(pos - r - u, 0, 0, c);
            Vertex(pos + r - u, 1, 0, c);
            Vertex(pos + r + u, 1, 1, c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (!Initialised) return;
        _cache.Dispose();
        for (int i = 0; i < _programs.Length; i++) { _programs[i]?.Dispose(); _programs[i] = null; }
        Raylib.UnloadShader(_sky);
        Initialised = false;
    }
}
