using System.Numerics;

namespace Triform.Engine;

public enum CameraClearFlags { Skybox, SolidColor }

/// <summary>
/// A perspective camera looking along its object's forward axis (+Z). Screen points are pixels with
/// the origin at the bottom-left corner of the game's screen.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    private static readonly List<GameObject> s_tagged = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    /// <summary>Cameras draw in order of depth; the deepest enabled one is the picture.</summary>
    public float depth;
    /// <summary>Layers this camera sees (a bit per layer).</summary>
    public int cullingMask = -1;

    internal int _systemIndex = -1;
    internal RenderSystem _system;

    public override void OnEnable() => (_system = Runtime.Current.GetSystem<RenderSystem>()).Register(this);
    public override void OnDisable() => _system?.Unregister(this);
    protected internal override void OnCloned() { _systemIndex = -1; _system = null; }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera main
    {
        get
        {
            GameObject.FindGameObjectsWithTag(MainCameraTag, s_tagged);
            Camera found = null;
            for (int i = 0; i < s_tagged.Count && found == null; i++)
            {
                var c = s_tagged[i].GetComponent<Camera>();
                if (c != null && c.isActiveAndEnabled) found = c;
            }
            s_tagged.Clear();
            return found;
        }
    }

    /// <summary>Every enabled camera of the running scenes.</summary>
    public static int allCamerasCount => Runtime.Current.GetSystem<RenderSystem>().Cameras.Count;
    public static Camera[] allCameras => Runtime.Current.GetSystem<RenderSystem>().Cameras.ToArray();

    private static Vector2 Screen => Runtime.Current?.GetSystem<RenderSystem>().screenSize ?? new Vector2(1280, 720);
    public int pixelWidth => (int)Screen.X;
    public int pixelHeight => (int)Screen.Y;
    public float aspect { get { var s = Screen; return s.Y > 0 ? s.X / s.Y : 1f; } }

    // ---- projection maths (left-handed: x right, y up, z forward) ----

    /// <summary>World to camera space: x right, y up, z the distance in front of the camera.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Camera-space point to screen pixels (origin bottom-left) and depth, for a viewport of the given size.</summary>
    public static Vector3 ProjectCameraPoint(Vector3 v, float fovDegrees, float width, float height)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f);
        float asp = height > 0 ? width / height : 1f;
        float z = MathF.Abs(v.Z) < 1e-7f ? 1e-7f : v.Z;
        float nx = v.X * f / asp / z, ny = v.Y * f / z;
        return new Vector3((nx * 0.5f + 0.5f) * width, (ny * 0.5f + 0.5f) * height, v.Z);
    }

    /// <summary>Screen pixels (origin bottom-left; z = distance along the view axis) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Screen;
        return ProjectCameraPoint(Vector3.Transform(world, worldToCameraMatrix), fieldOfView, s.X, s.Y);
    }

    /// <summary>Viewport position (0..1 from the bottom-left) and depth of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = Screen;
        var p = WorldToScreenPoint(world);
        return new Vector3(p.X / s.X, p.Y / s.Y, p.Z);
    }

    /// <summary>The world point at screen position (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = ScreenDirectionCamera(screen.X, screen.Y);
        return transform.TransformPoint(dir * screen.Z);
    }

    /// <summary>A ray from the near plane through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var local = ScreenDirectionCamera(screen.X, screen.Y);
        var t = transform;
        var dirWorld = Vector3.Transform(local, t.rotation);
        return new Ray(t.position + dirWorld * nearClipPlane, dirWorld);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var s = Screen;
        return ScreenPointToRay(new Vector3(viewport.X * s.X, viewport.Y * s.Y, 0));
    }

    /// <summary>Camera-space direction through a screen point, scaled so its z is 1.</summary>
    private Vector3 ScreenDirectionCamera(float x, float y)
    {
        var s = Screen;
        float tanY = MathF.Tan(fieldOfView * MathX.Deg2Rad * 0.5f);
        float asp = s.Y > 0 ? s.X / s.Y : 1f;
        float nx = x / s.X * 2f - 1f, ny = y / s.Y * 2f - 1f;
        return new Vector3(nx * tanY * asp, ny * tanY, 1f);
    }

    /// <summary>The six planes of what this camera sees, in world space.</summary>
    public Frustum GetFrustum()
    {
        var s = Screen;
        var t = transform;
        return Frustum.Create(t.position, t.rotation, fieldOfView, s.Y > 0 ? s.X / s.Y : 1f, nearClipPlane, farClipPlane);
    }

    /// <summary>Whether a world box is (at least partly) inside what the camera sees.</summary>
    public bool Sees(Bounds b) => GetFrustum().Intersects(b);
}

/// <summary>Six inward-facing planes (normal, offset): a point p is inside when n·p + d ≥ 0 for all.</summary>
public struct Frustum
{
    public Vector4 Left, Right, Bottom, Top, Near, Far;

    public static Frustum Create(Vector3 pos, Quaternion rot, float fovDegrees, float aspect, float near, float far)
    {
        float tanY = MathF.Tan(fovDegrees * MathX.Deg2Rad * 0.5f), tanX = tanY * aspect;
        Vector4 P(Vector3 nView, float dView)
        {
            var n = Vector3.Normalize(Vector3.Transform(nView, rot));
            float len = nView.Length();
            float d = dView / len - Vector3.Dot(n, pos);
            return new Vector4(n, d);
        }
        return new Frustum
        {
            Left = P(new Vector3(1, 0, tanX), 0),
            Right = P(new Vector3(-1, 0, tanX), 0),
            Bottom = P(new Vector3(0, 1, tanY), 0),
            Top = P(new Vector3(0, -1, tanY), 0),
            Near = P(new Vector3(0, 0, 1), -near),
            Far = P(new Vector3(0, 0, -1), far),
        };
    }

    private static bool Outside(in Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float r = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
        return Vector3.Dot(n, b.Center) + p.W + r < 0;
    }

    public bool Intersects(in Bounds b)
        => !(Outside(Left, b) || Outside(Right, b) || Outside(Bottom, b) || Outside(Top, b) || Outside(Near, b) || Outside(Far, b));

    public bool Contains(Vector3 p) => Intersects(new Bounds(p, Vector3.Zero));
}
