using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>The light, fog and shadow values shared by every draw of a frame.</summary>
internal struct LitFrame
{
    public int Stamp;
    public Vector3 SunDir, SunColor, Ambient, ViewPos, FogColor, FogParams;
    public float ShadowStrength;
    public Vector2 ShadowShift;
    /// <summary>The shadow grid's corner and cells per metre, and its columns and rows (see <see cref="ShadowGrid"/>).</summary>
    public Vector3 GridArea;
    public int GridColumns, GridRows;
    public RL.Texture2D GridTexture;
}

/// <summary>A compiled world shader variant with its native material, uniform locations and the values last sent.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public readonly LitVariant Variant;
    public Shader Shader;
    public RL.Material Material;
    private readonly int _sunDir, _sunColor, _ambient, _viewPos, _fogColor, _fogParams, _texScale, _texOffset,
        _unlit, _shadowStrength, _shadowShift, _gridArea, _gridSize, _shadowArea, _shadowHeight;
    private int _frameStamp = int.MinValue;
    private int _lastUnlit = -1;
    private Vector2 _lastScale = new(float.NaN), _lastOffset = new(float.NaN);
    private Vector4 _sentArea = new(float.NaN);
    private Vector2 _sentHeight = new(float.NaN);

    public LitProgram(LitVariant variant)
    {
        Variant = variant;
        Shader = Raylib.LoadShaderFromMemory(LitShader.Vertex(variant), LitShader.Fragment(variant));
        if ((variant & LitVariant.Instanced) != 0) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _sunDir = Loc("sunDir"); _sunColor = Loc("sunColor"); _ambient = Loc("ambient"); _viewPos = Loc("viewPos");
        _fogColor = Loc("fogColor"); _fogParams = Loc("fogParams"); _texScale = Loc("texScale"); _texOffset = Loc("texOffset");
        _unlit = Loc("unlit"); _shadowStrength = Loc("shadowStrength"); _shadowShift = Loc("shadowShift");
        _gridArea = Loc("gridArea"); _gridSize = Loc("gridSize"); _shadowArea = Loc("shadowArea"); _shadowHeight = Loc("shadowHeight");
        // The grid goes in the material's second map: each draw binds it to unit 1 and names the sampler.
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Loc("shadowGrid");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Sends the frame's values the first time this variant is used in a frame.</summary>
    public void UseFrame(in LitFrame f)
    {
        if (_frameStamp == f.Stamp) return;
        _frameStamp = f.Stamp;
        Raylib.SetShaderValue(Shader, _sunDir, f.SunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, f.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, f.Ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, f.ViewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, f.FogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogParams, f.FogParams, ShaderUniformDataType.Vec3);
        if (_shadowStrength >= 0) Raylib.SetShaderValue(Shader, _shadowStrength, f.ShadowStrength, ShaderUniformDataType.Float);
        if (_shadowShift >= 0) Raylib.SetShaderValue(Shader, _shadowShift, f.ShadowShift, ShaderUniformDataType.Vec2);
        if (_gridArea >= 0)
        {
            Raylib.SetShaderValue(Shader, _gridArea, f.GridArea, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(Shader, _gridSize, new Vector2Int(f.GridColumns, f.GridRows), ShaderUniformDataType.IVec2);
            Material.Maps[(int)MaterialMapIndex.Metalness].Texture = f.GridTexture;
        }
    }

    private readonly record struct Vector2Int(int X, int Y);

    /// <summary>Sends what differs from the last draw: shading, texture scale and offset; sets colour and texture.</summary>
    public void SetSurface(Engine.Material mat, RL.Texture2D tex)
    {
        Material.Maps[0].Color = SceneRenderer.ToRl(mat.color);
        Material.Maps[0].Texture = tex;
        int unlit = mat.shading == MaterialShading.Unlit ? 1 : 0;
        if (unlit != _lastUnlit) { _lastUnlit = unlit; Raylib.SetShaderValue(Shader, _unlit, unlit, ShaderUniformDataType.Int); }
        if (_texScale < 0) return;
        if (mat.mainTextureScale != _lastScale) { _lastScale = mat.mainTextureScale; Raylib.SetShaderValue(Shader, _texScale, _lastScale, ShaderUniformDataType.Vec2); }
        if (mat.mainTextureOffset != _lastOffset) { _lastOffset = mat.mainTextureOffset; Raylib.SetShaderValue(Shader, _texOffset, _lastOffset, ShaderUniformDataType.Vec2); }
    }

    /// <summary>Sends the box this draw's casters can darken, unless it is the one sent last.</summary>
    public void SetShadowReach(Vector4 area, Vector2 height)
    {
        if (_shadowArea < 0 || (area == _sentArea && height == _sentHeight)) return;
        _sentArea = area; _sentHeight = height;
        Raylib.SetShaderValue(Shader, _shadowArea, area, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _shadowHeight, height, ShaderUniformDataType.Vec2);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
