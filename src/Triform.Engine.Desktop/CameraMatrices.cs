using System.Numerics;
using Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>
/// The view and projection handed to the GPU for an engine camera, in the native library's matrix
/// layout (column vectors). The world is left-handed while the native maths is right-handed, so
/// the projection turns clip-space x over once: the picture comes out unmirrored and triangles
/// that face the camera end up wound the other way (the renderer culls front faces instead).
/// </summary>
internal static class CameraMatrices
{
    public static (Matrix4x4 view, Matrix4x4 projection) Build(Vector3 position, Quaternion rotation, float fovDegrees, float near, float far, float width, float height)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var view = Raymath.MatrixLookAt(position, position + fwd, up);
        var proj = Raymath.MatrixPerspective(fovDegrees * MathX.Deg2Rad, width / Math.Max(1f, height), near, far);
        // The first row produces clip x (fields M11..M14 hold the native m0, m4, m8, m12).
        proj.M11 = -proj.M11; proj.M12 = -proj.M12; proj.M13 = -proj.M13; proj.M14 = -proj.M14;
        return (view, proj);
    }

    public static (Matrix4x4 view, Matrix4x4 projection) Build(Camera cam, float width, float height)
    {
        var t = cam.transform;
        return Build(t.position, t.rotation, cam.fieldOfView, cam.nearClipPlane, cam.farClipPlane, width, height);
    }

    /// <summary>Column-vector product in the native layout.</summary>
    public static Vector4 Mul(in Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    /// <summary>Where the GPU puts a world point, in game pixels (origin bottom-left), as the shader's mvp does.</summary>
    public static Vector2 ProjectToGame(Vector3 world, in Matrix4x4 view, in Matrix4x4 proj, float width, float height)
    {
        var clip = Mul(proj, Mul(view, new Vector4(world, 1)));
        return PixelSpace.NdcToGame(clip.X / clip.W, clip.Y / clip.W, width, height);
    }

    /// <summary>Whether a triangle given in the world's front-face order (clockwise seen from its front) lands counter-clockwise on screen.</summary>
    public static bool FrontFaceIsCounterClockwiseOnScreen(Vector3 a, Vector3 b, Vector3 c, in Matrix4x4 view, in Matrix4x4 proj)
    {
        var pa = ProjectToGame(a, view, proj, 2, 2); var pb = ProjectToGame(b, view, proj, 2, 2); var pc = ProjectToGame(c, view, proj, 2, 2);
        float cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        return cross > 0;
    }
}
