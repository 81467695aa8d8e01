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
    private LitProgram _plain, _instanced;

    /// <summary>Copies of one mesh part with one material, drawn in one instanced call.</summary>
    private readonly struct InstKey : IEquatable<InstKey>
    {
        public readonly RL.Mesh[] Parts; public readonly Engine.Material Mat; public readonly bool Receive;
        public InstKey(RL.Mesh[] parts, Engine.Material mat, bool receive) { Parts = parts; Mat = mat; Receive = receive; }
        public bool Equals(InstKey o) => ReferenceEquals(Parts, o.Parts) && ReferenceEquals(Mat, o.Mat) && Receive == o.Receive;
        public override bool Equals(object obj) => obj is InstKey k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Parts), System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Mat), Receive);
    }
    private sealed class InstBatch { public Matrix4x4[] Models = new Matrix4x4[16]; public int Count; public int LastUsed; }
    private readonly Dictionary<InstKey, InstBatch> _inst = new();
    private readonly List<(InstKey key, InstBatch batch)> _instUsed = new();
    private readonly List<InstKey> _instStale = new();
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
        _plain = new LitProgram(LitShader.Vertex, false);
        _instanced = new LitProgram(LitShader.VertexInstanced, true);
        Initialised = true;
    }

    internal static RL.Color ToRl(EColor c) => new(GpuCache.ToByte(c.r), GpuCache.ToByte(c.g), GpuCache.ToByte(c.b), GpuCache.ToByte(c.a));

    public void Draw(RenderSystem rs, int width, int height, int frame)
    {
        DrawCalls = 0; Triangles = 0;
        var settings = rs.Settings;
        var cam = rs.RenderCamera;
        if (cam == null) { Raylib.ClearBackground(RL.Color.Black); return; }
        if (cam.clearFlags == CameraClearFlags.Skybox)
        {
            Raylib.ClearBackground(ToRl(settings.horizonColor));
            Raylib.DrawRectangleGradientV(0, 0, width, height, ToRl(settings.skyColor), ToRl(settings.horizonColor));
        }
        else Raylib.ClearBackground(ToRl(cam.backgroundColor));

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
        SetFrameUniforms(rs, settings);

        if (_staticVersion != rs.StaticVersion)
        {
            foreach (var m in _staticMeshes) _cache.Release(m);
            _staticMeshes.Clear();
            for (int i = 0; i < rs.StaticBatches.Count; i++) _staticMeshes.Add(rs.StaticBatches[i].mesh);
            _staticVersion = rs.StaticVersion;
        }
        var batches = rs.StaticBatches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!frustum.Intersects(b.bounds)) continue;
            var e = _cache.Get(b.mesh, frame);
            DrawParts(e.Parts[0], b.material, Matrix4x4.Identity, true, frame);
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
            int subs = Math.Min(e.Parts.Length, r.sharedMaterialCount);
            for (int s = 0; s < subs; s++)
            {
                var mat = r.GetSharedMaterial(s);
                if (mat == null) continue;
                if (mat.blend != MaterialBlend.Opaque) { _transparent.Add((Vector3.DistanceSquared(bounds.Center, _camPos), r, s)); continue; }
                AddInstance(new InstKey(e.Parts[s], mat, r.receiveShadows), model, frame);
            }
        }
        DrawInstances(frame);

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
                DrawParts(e.Parts[s], mat, Matrix4x4.Transpose(r.transform.localToWorldMatrix), r.receiveShadows, frame);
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

    private void DrawParts(RL.Mesh[] parts, Engine.Material mat, Matrix4x4 model, bool receive, int frame)
    {
        _plain.SetSurface(mat, _cache.Get(mat.mainTexture, frame), receive);
        if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < parts.Length; i++)
        {
            Raylib.DrawMesh(parts[i], _plain.Material, model);
            DrawCalls++;
            Triangles += parts[i].TriangleCount;
        }
        if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
    }

    private void AddInstance(in InstKey key, in Matrix4x4 model, int frame)
    {
        if (!_inst.TryGetValue(key, out var b)) _inst[key] = b = new InstBatch();
        if (b.Count == 0) _instUsed.Add((key, b));
        if (b.Count == b.Models.Length) Array.Resize(ref b.Models, b.Models.Length * 2);
        b.Models[b.Count++] = model;
        b.LastUsed = frame;
    }

    /// <summary>Dynamic opaque meshes go out grouped by mesh and material: one call per group instead of one per object.</summary>
    private void DrawInstances(int frame)
    {
        for (int i = 0; i < _instUsed.Count; i++)
        {
            var (key, b) = _instUsed[i];
            var mat = key.Mat;
            if (b.Count == 1) DrawParts(key.Parts, mat, b.Models[0], key.Receive, frame);
            else
            {
                _instanced.SetSurface(mat, _cache.Get(mat.mainTexture, frame), key.Receive);
                if (mat.doubleSided) Rlgl.DisableBackfaceCulling();
                fixed (Matrix4x4* m = b.Models)
                    for (int p = 0; p < key.Parts.Length; p++)
                    {
                        Raylib.DrawMeshInstanced(key.Parts[p], _instanced.Material, m, b.Count);
                        DrawCalls++;
                        Triangles += key.Parts[p].TriangleCount * b.Count;
                    }
                if (mat.doubleSided) Rlgl.EnableBackfaceCulling();
            }
            b.Count = 0;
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

    private void SetFrameUniforms(RenderSystem rs, RenderSettingsState s)
    {
        var sun = rs.Sun;
        var dir = sun != null ? Vector3.Normalize(sun.direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        var sc = sun != null ? sun.color * sun.intensity : EColor.Black;
        bool shadows = sun == null || sun.shadows;
        var sunColor = new Vector3(sc.r, sc.g, sc.b);
        var ambient = new Vector3(s.ambientLight.r, s.ambientLight.g, s.ambientLight.b);
        var fogColor = new Vector3(s.fogColor.r, s.fogColor.g, s.fogColor.b);
        var fog = new Vector3(s.fogStartDistance, s.fogEndDistance, s.fog ? 1 : 0);
        float strength = shadows ? s.shadowStrength : 0f;
        int casters = shadows ? _casterCount : 0;
        _plain.SetFrame(dir, sunColor, ambient, _camPos, fogColor, fog, strength, _shadowShift, _casters, casters);
        _instanced.SetFrame(dir, sunColor, ambient, _camPos, fogColor, fog, strength, _shadowShift, _casters, casters);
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
        _plain.Dispose();
        _instanced.Dispose();
        Initialised = false;
    }
}
