using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;
using EColor = Triform.Engine.Color;

namespace Triform.Engine.Desktop;

/// <summary>
/// Draws the engine's render model with the camera of greatest depth. A frame goes in stages:
/// camera, light (sun, fog, the round shadows' casters), gathering the merged scenery and the
/// renderers, the opaque world nearest first, the sky where nothing was drawn, transparent meshes
/// farthest first, then lines, trails and particles.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int EvictEveryFrames = 300;

    private readonly GpuCache _cache = new();
    private readonly LitProgram[] _programs = new LitProgram[LitShader.VariantCount];
    private readonly ShadowCasters _casters = new();
    private readonly InstanceGroups _instances = new();
    private readonly Ribbons _ribbons;
    private LitFrame _frameValues;
    private Shader _sky;

    private readonly List<OpaqueDraw> _opaque = new();
    private static readonly Comparison<OpaqueDraw> s_nearFirst = static (a, b) => a.Dist.CompareTo(b.Dist);
    private readonly List<(float dist, Renderer r, int sub)> _transparent = new();
    private static readonly Comparison<(float dist, Renderer r, int sub)> s_farFirst = static (a, b) => b.dist.CompareTo(a.dist);
    private readonly Vector4[] _drawCasters = new Vector4[LitShader.MaxCasters];
    private int _staticVersion = -1;
    private readonly List<Mesh> _staticMeshes = new();
    private Vector3 _camPos;

    public SceneRenderer() => _ribbons = new Ribbons(_cache);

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
        var cam = rs.RenderCamera;
        if (cam == null) { Raylib.ClearBackground(RL.Color.Black); return; }
        var settings = rs.Settings;
        bool sky = cam.clearFlags == CameraClearFlags.Skybox;
        Raylib.ClearBackground(ToRl(sky ? settings.horizonColor : cam.backgroundColor));

        BeginCamera(cam, width, height);
        var frustum = cam.GetFrustum();
        LightFrame(rs, frustum);
        GatherScenery(rs, frustum, frame);
        GatherRenderers(rs, frustum, cam.cullingMask, frame);
        DrawOpaque(frame);
        if (sky) DrawSky(ToRl(settings.skyColor), ToRl(settings.horizonColor));
        DrawTransparent(frame);
        _ribbons.Draw(frustum, rs, frame);
        EndCamera();

        if (frame % EvictEveryFrames == 0) _cache.Evict(frame);
    }

    // ---- the stages of a frame ----

    private void BeginCamera(Camera cam, int width, int height)
    {
        var ct = cam.transform;
        _camPos = ct.position;
        _ribbons.Begin(_camPos, ct.right, ct.up);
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
    }

    private static void EndCamera()
    {
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>The sun, ambient light and fog every draw of the frame shares, and the round shadows' casters.</summary>
    private void LightFrame(RenderSystem rs, in Frustum frustum)
    {
        var s = rs.Settings;
        var sun = rs.Sun;
        var dir = Light.SunDirection(sun);
        var sc = sun != null ? sun.color * sun.intensity : EColor.Black;
        bool shadows = sun == null || sun.shadows;
        // With no strength a shadow changes nothing: no surface needs the shadow pass.
        _casters.Choose(rs, frustum, _camPos, dir, shadows && s.shadowStrength > 0f);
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
            ShadowShift = _casters.Shift,
        };
    }

    /// <summary>The merged static meshes the camera sees (uploads them again when they were rebuilt).</summary>
    private void GatherScenery(RenderSystem rs, in Frustum frustum, int frame)
    {
        var batches = rs.StaticBatches;
        if (_staticVersion != rs.StaticVersion)
        {
            foreach (var m in _staticMeshes) _cache.Release(m);
            _staticMeshes.Clear();
            for (int i = 0; i < batches.Count; i++) _staticMeshes.Add(batches[i].mesh);
            _staticVersion = rs.StaticVersion;
        }
        _opaque.Clear();
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!frustum.Intersects(b.bounds)) continue;
            var e = _cache.Get(b.mesh, frame);
            _opaque.Add(new OpaqueDraw
            {
                Dist = NearDistance(b.bounds), Parts = e.Parts[0], Mat = b.material, Bounds = b.bounds,
                Shadowed = _casters.Touches(b.bounds), Smooth = e.Smooth[0],
            });
        }
    }

    /// <summary>Every renderer the camera sees: opaque parts into instanced groups, the rest for the transparent and ribbon stages.</summary>
    private void GatherRenderers(RenderSystem rs, in Frustum frustum, int mask, int frame)
    {
        _transparent.Clear();
        var list = rs.ActiveRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r._batched || (mask & (1 << r.gameObject.layer)) == 0) continue;
            if (_ribbons.TryAdd(r)) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null || r.sharedMaterialCount == 0) continue;
            var bounds = r.bounds;
            if (!frustum.Intersects(bounds)) continue;
            var e = _cache.Get(mesh, frame);
            var model = Matrix4x4.Transpose(r.transform.localToWorldMatrix);
            bool shadowed = r.receiveShadows && _casters.Touches(bounds);
            float dist = NearDistance(bounds);
            int subs = Math.Min(e.Parts.Length, r.sharedMaterialCount);
            for (int s = 0; s < subs; s++)
            {
                var mat = r.GetSharedMaterial(s);
                if (mat == null) continue;
                if (mat.blend != MaterialBlend.Opaque) { _transparent.Add((Vector3.DistanceSquared(bounds.Center, _camPos), r, s)); continue; }
                _instances.Add(e.Parts[s], mat, shadowed, e.Smooth[s], model, bounds, dist, frame);
            }
        }
        _instances.MoveTo(_opaque, frame);
    }

    private void DrawOpaque(int frame)
    {
        // Nearest first: hidden pixels then fail the depth test before they are shaded.
        _opaque.Sort(s_nearFirst);
        for (int i = 0; i < _opaque.Count; i++) DrawOpaque(_opaque[i], frame);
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

    /// <summary>Blended meshes, farthest first, tested against depth but not written to it.</summary>
    private void DrawTransparent(int frame)
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(s_farFirst);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var (_, r, s) = _transparent[i];
            var mat = r.GetSharedMaterial(s);
            Raylib.BeginBlendMode(mat.blend == MaterialBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            var e = _cache.Get(r.DrawnMesh, frame);
            var bounds = r.bounds;
            DrawParts(e.Parts[s], mat, Matrix4x4.Transpose(r.transform.localToWorldMatrix), r.receiveShadows && _casters.Touches(bounds), e.Smooth[s], bounds, frame);
            Raylib.EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }

    // ---- issuing draws ----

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
            if (shadowed && (count = _casters.Pick(bounds, _drawCasters, out area, out height)) > 0) v |= LitVariant.Shadows;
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

    /// <summary>Distance from the camera to the nearest point of a box.</summary>
    private float NearDistance(in Bounds b)
    {
        var d = Vector3.Max(Vector3.Abs(_camPos - b.Center) - b.Extents, Vector3.Zero);
        return d.Length();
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
