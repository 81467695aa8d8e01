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
}

/// <summary>A compiled world shader variant with its native material, uniform locations and the values last sent.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public readonly LitVariant Variant;
    public Shader Shader;
    public RL.Material Material;
    private readonly int _sunDir, _sunColor, _ambient, _viewPos, _fogColor, _fogParams, _texScale, _texOffset,
        _unlit, _shadowStrength, _shadowShift, _casterCount, _casters, _shadowArea, _shadowHeight;
    private int _frameStamp = int.MinValue;
    private int _lastUnlit = -1;
    private Vector2 _lastScale = new(float.NaN), _lastOffset = new(float.NaN);
    private readonly Vector4[] _sentCasters = new Vector4[LitShader.MaxCasters];
    private int _sentCount = -1;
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
        _casterCount = Loc("casterCount"); _casters = Loc("casters"); _shadowArea = Loc("shadowArea"); _shadowHeight = Loc("shadowHeight");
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
        _sentCount = -1;
    }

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

    /// <summary>Sends the casters that can reach this draw and the box they reach, unless they are what was sent last.</summary>
    public void SetCasters(Vector4[] casters, int count, Vector4 area, Vector2 height)
    {
        if (_casterCount < 0) return;
        bool same = count == _sentCount && area == _sentArea && height == _sentHeight;
        for (int i = 0; same && i < count; i++) same = casters[i] == _sentCasters[i];
        if (same) return;
        Array.Copy(casters, _sentCasters, count);
        _sentCount = count; _sentArea = area; _sentHeight = height;
        Raylib.SetShaderValue(Shader, _casterCount, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, _shadowArea, area, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _shadowHeight, height, ShaderUniformDataType.Vec2);
        if (count > 0)
            fixed (Vector4* p = casters) Raylib.SetShaderValueV(Shader, _casters, p, ShaderUniformDataType.Vec4, count);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
