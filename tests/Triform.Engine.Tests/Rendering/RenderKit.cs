using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Rendering;

/// <summary>Fixtures for render tests: a host on a 1280x720 screen and small scene pieces.</summary>
internal static class RenderKit
{
    public static HeadlessHost Host(Action build)
    {
        var host = new HeadlessHost(s => s.Register("R", _ => build()));
        host.Runtime.GetSystem<RenderSystem>().screenSize = new Vector2(1280, 720);
        host.Start("R");
        return host;
    }

    /// <summary>A camera at a position looking along +Z (or turned by the given Euler angles).</summary>
    public static Camera Camera(Vector3 pos, Vector3? euler = null, string tag = "MainCamera")
    {
        var go = new GameObject("Cam") { tag = tag };
        go.transform.position = pos;
        go.transform.rotation = MathX.Euler(euler ?? Vector3.Zero);
        return go.AddComponent<Camera>();
    }

    public static MeshRenderer Box(string name, Vector3 pos, Material mat, float size = 1f, bool isStatic = false)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(size, size, size);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        r.isStatic = isStatic;
        return r;
    }
}
