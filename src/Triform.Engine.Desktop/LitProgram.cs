using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>A compiled world shader with its native material, uniform locations and the per-draw values last sent.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public Shader Shader;
    public RL.Material Material;
    private readonly int _sunDir, _sunColor, _ambient, _viewPos, _fogColor, _fogParams, _texScale, _texOffset,
        _unlit, _receive, _shadowStrength, _shadowShift, _casterCount, _casters;
    private int _lastUnlit = -1, _lastReceive = -1;
    private Vector2 _lastScale = new(float.NaN), _lastOffset = new(float.NaN);

    public LitProgram(string vertex, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, LitShader.Fragment);
        if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        _sunDir = Loc("sunDir"); _sunColor = Loc("sunColor"); _ambient = Loc("ambient"); _viewPos = Loc("viewPos");
        _fogColor = Loc("fogColor"); _fogParams = Loc("fogParams"); _texScale = Loc("texScale"); _texOffset = Loc("texOffset");
        _unlit = Loc("unlit"); _receive = Loc("receiveShadows"); _shadowStrength = Loc("shadowStrength");
        _shadowShift = Loc("shadowShift"); _casterCount = Loc("casterCount"); _casters = Loc("casters");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void SetFrame(Vector3 sunDir, Vector3 sunColor, Vector3 ambient, Vector3 viewPos, Vector3 fogColor, Vector3 fogParams,
        float shadowStrength, Vector2 shadowShift, Vector4[] casters, int casterCount)
    {
        Raylib.SetShaderValue(Shader, _sunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogParams, fogParams, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _shadowStrength, shadowStrength, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _shadowShift, shadowShift, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _casterCount, casterCount, ShaderUniformDataType.Int);
        if (casterCount > 0)
            fixed (Vector4* p = casters) Raylib.SetShaderValueV(Shader, _casters, p, ShaderUniformDataType.Vec4, casterCount);
        _lastUnlit = -1; _lastReceive = -1; _lastScale = new(float.NaN); _lastOffset = new(float.NaN);
    }

    /// <summary>Sends what differs from the last draw: shading, shadow receiving, texture scale and offset; sets colour and texture.</summary>
    public void SetSurface(Engine.Material mat, RL.Texture2D tex, bool receive)
    {
        Material.Maps[0].Color = SceneRenderer.ToRl(mat.color);
        Material.Maps[0].Texture = tex;
        int unlit = mat.shading == MaterialShading.Unlit ? 1 : 0;
        if (unlit != _lastUnlit) { _lastUnlit = unlit; Raylib.SetShaderValue(Shader, _unlit, unlit, ShaderUniformDataType.Int); }
        int rec = receive ? 1 : 0;
        if (rec != _lastReceive) { _lastReceive = rec; Raylib.SetShaderValue(Shader, _receive, rec, ShaderUniformDataType.Int); }
        if (mat.mainTextureScale != _lastScale) { _lastScale = mat.mainTextureScale; Raylib.SetShaderValue(Shader, _texScale, _lastScale, ShaderUniformDataType.Vec2); }
        if (mat.mainTextureOffset != _lastOffset) { _lastOffset = mat.mainTextureOffset; Raylib.SetShaderValue(Shader, _texOffset, _lastOffset, ShaderUniformDataType.Vec2); }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
