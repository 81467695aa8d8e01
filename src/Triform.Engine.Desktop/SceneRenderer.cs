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
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int EvictEveryFrames = 300;

    private readonly GpuCache _cache = new();
    private readonly LitProgram[] _programs = new LitProgram[LitShader.VariantCount];
    private readonly ShadowCasters _casters = new();
    private readonly InstanceGroups _instances = new();
    private readonly Ribbons _ribbons;
    private LitFrame _frameValues;
    private Shader _sky;
    private RL.Texture2D _gridTexture;

    private readonly List<OpaqueDraw> _opaque = new();
    private static readonly Comparison<OpaqueDraw> s_nearFirst = static (a, b) => a.Dist.CompareTo(b.Dist);
    private readonly List<(float dist, Renderer r, int sub)> _transparent = new();
    private static readonly Comparison<(float dist, Renderer r, int sub)> s_farFirst = static (a, b) => b.dist.CompareTo(a.dist);
    private readonly Vector4[] _drawCasters = new Vector4[LitShader.MaxCasters];
    private int _staticVersion = -1;
    private readonly List<Mesh> _staticMeshes = new();
    private Vector3 _camPos;
    /// <summary>Where the fog starts this frame (infinity without fog): draws wholly nearer take the variant without it.</summary>
    private float _fogFrom;

    private readonly WorldTarget _target = new();

    public SceneRenderer() => _ribbons = new Ribbons(_cache);

    /// <summary>How large the world is drawn this frame; the host reports each frame's time to it.</summary>
    public WorldResolution Resolution { get; } = new();
    /// <summary>The last frame's world was drawn smaller and waits in its picture: <see cref="StretchWorld"/> puts it in the window.</summary>
    public bool WorldLeftInPicture { get; private set; }
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    public bool Initialised { get; private set; }

    public void Init()
    {
        _cache.Init();
        // The variants every scene needs are built now, so the first frames do not stall on them.
        foreach (var fog in new[] { LitVariant.None, LitVariant.Fog })
            foreach (var v in new[] { LitVariant.None, LitVariant.Instanced, LitVariant.Shadows, LitVariant.Instanced | LitVariant.Shadows }) Program(v | fog);
        _sky = Raylib.LoadShaderFromMemory(LitShader.SkyVertex, LitShader.SkyFragment);
        _gridTexture = new RL.Texture2D
        {
            Id = Rlgl.LoadTexture(null, ShadowGrid.TextureWidth, ShadowGrid.TextureHeight, PixelFormat.UncompressedR32G32B32A32, 1),
            Width = ShadowGrid.TextureWidth, Height = ShadowGrid.TextureHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32,
        };
        Initialised = true;
    }

    internal static RL.Color ToRl(EColor c) => new(GpuCache.ToByte(c.r), GpuCache.ToByte(c.g), GpuCache.ToByte(c.b), GpuCache.ToByte(c.a));

    public void Draw(RenderSystem rs, int width, int height, int frame)
    {
        DrawCalls = 0; Triangles = 0;
        WorldLeftInPicture = false;
        var cam = rs.RenderCamera;
        if (cam == null) { Raylib.ClearBackground(RL.Color.Black); return; }
        var settings = rs.Settings;
        // Over budget, the world goes into a smaller picture, stretched over the window by StretchWorld (the HUD comes after, full size).
        float scale = Resolution.Scale;
        bool scaled = scale < 1f && width > 0 && height > 0;
        if (scaled)
        {
            width = Math.Max(1, (int)MathF.Round(width * scale));
            height = Math.Max(1, (int)MathF.Round(height * scale));
            _target.Begin(width, height);
        }
        bool sky = cam.clearFlags == CameraClearFlags.Skybox;
        Raylib.ClearBackground(ToRl(sky ? settings.horizonColor : cam.backgroundColor));

        BeginCamera(cam, width, height);
        var frustum = cam.GetFrustum();
        LightFrame(rs, frustum);
        GatherScenery(rs, frustum, frame);
        GatherRenderers(rs, frustum, cam.cullingMask, frame);
        SendShadowGrid();
        DrawOpaque(frame);
        if (sky) DrawSky(ToRl(settings.skyColor), ToRl(settings.horizonColor));
        DrawTransparent(frame);
        _ribbons.Draw(frustum, rs, frame);
        EndCamera();
        if (scaled) _target.End();
        WorldLeftInPicture = scaled;

        if (frame % EvictEveryFrames == 0) _cache.Evict(frame);
    }

    /// <summary>Stretches the smaller picture of the last frame's world over the window (nothing when it was drawn full size).</summary>
    public void StretchWorld(int width, int height)
    {
        if (!WorldLeftInPicture) return;
        WorldLeftInPicture = false;
        _target.Stretch(width, height);
    }

    // ---- the stages of a frame: camera and light (gathering and drawing are in their own files) ----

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
        _fogFrom = s.fog ? s.fogStartDistance : float.PositiveInfinity;
    }

    /// <summary>Bins the casters over the surfaces gathered to take shadows and sends the rows of cells in use.</summary>
    private void SendShadowGrid()
    {
        _casters.Bin();
        var g = _casters.Grid;
        _frameValues.GridArea = new Vector3(g.Origin, g.CellsPerMetre);
        _frameValues.GridColumns = g.Columns;
        _frameValues.GridRows = g.Rows;
        _frameValues.GridTexture = _gridTexture;
        if (g.Rows == 0) return;
        fixed (Vector4* t = g.Texels)
            Rlgl.UpdateTexture(_gridTexture.Id, 0, 0, g.Columns * ShadowGrid.Slots, g.Rows, PixelFormat.UncompressedR32G32B32A32, t);
    }

    public void Dispose()
    {
        if (!Initialised) return;
        Rlgl.UnloadTexture(_gridTexture.Id);
        _target.Dispose();
        _cache.Dispose();
        for (int i = 0; i < _programs.Length; i++) { _programs[i]?.Dispose(); _programs[i] = null; }
        Raylib.UnloadShader(_sky);
        Initialised = false;
    }
}
