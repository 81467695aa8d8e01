/*
 * Checks how Camera maps between world and screen, which camera it gives as main and which boxes
 * it sees. The scenes come from RenderKit.Host, whose 1280x720 screen is what the expected pixels
 * rest on. Cameras are created inside the host's build callback and caught in captured locals. No
 * test steps a frame, so changes to the field of view, enabled or active state must show in the
 * very next query.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Rendering;

public class CameraTests
{
    [Theory]
    // Camera at the origin looking along +Z, 1280x720: +X is right of centre, +Y above it (origin bottom-left).
    [InlineData(0, 0, 10, 640, 360)]
    [InlineData(2, 0, 10, 640 + 1, 360)]
    [InlineData(-2, 0, 10, 0, 360)]
    [InlineData(0, 2, 10, 640, 360 + 1)]
    [InlineData(0, -2, 10, 640, 0)]
    public void World_to_screen_keeps_right_right_and_up_up(float x, float y, float z, float minX, float minY)
    {
        Camera cam = null;
        using var _ = RenderKit.Host(() => cam = RenderKit.Camera(Vector3.Zero));
        var p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        // Z is the distance along the camera's forward axis, not a 0 to 1 depth: it is 10 in each
        // row, also for points off to the side.
        Assert.Equal(10f, p.Z, 3);
        // The sign of the input picks the check: positive must pass the given pixel, negative must
        // stay below the centre, and zero must hit the centre itself.
        if (x > 0) Assert.True(p.X >= minX, $"x {p.X}"); else if (x < 0) Assert.True(p.X < 640, $"x {p.X}"); else Assert.Equal(640f, p.X, 2);
        if (y > 0) Assert.True(p.Y >= minY, $"y {p.Y}"); else if (y < 0) Assert.True(p.Y < 360, $"y {p.Y}"); else Assert.Equal(360f, p.Y, 2);
    }

    [Fact]
    public void A_point_on_the_top_edge_of_the_view_lands_on_the_top_pixel_row()
    {
        Camera cam = null;
        using var _ = RenderKit.Host(() => cam = RenderKit.Camera(Vector3.Zero));
        cam.fieldOfView = 90f; // tan(45°) = 1: at distance 10 the view spans y -10..10
        var p = cam.WorldToScreenPoint(new Vector3(0, 10, 10));
        Assert.Equal(720f, p.Y, 2);
        // Horizontal half span is 10 × aspect.
        var q = cam.WorldToScreenPoint(new Vector3(10 * 1280f / 720f, 0, 10));
        Assert.Equal(1280f, q.X, 1);
    }

    [Theory]
    [InlineData(640, 360)]
    [InlineData(0, 0)]
    [InlineData(1280, 720)]
    [InlineData(100, 600)]
    public void Screen_point_ray_passes_back_through_the_same_pixel(float sx, float sy)
    {
        Camera cam = null;
        // Moved and turned off the axes, so a ray and a projection that disagree about position or
        // rotation cannot cancel out.
        using var _ = RenderKit.Host(() => cam = RenderKit.Camera(new Vector3(3, 2, -5), new Vector3(20, 35, 0)));
        var ray = cam.ScreenPointToRay(new Vector3(sx, sy, 0));
        Assert.Equal(1f, ray.direction.Length(), 4);
        // The pixel must hold at any depth along the ray, near or far.
        foreach (var d in new[] { 1f, 25f, 300f })
        {
            var p = cam.WorldToScreenPoint(ray.GetPoint(d));
            Assert.Equal(sx, p.X, 1);
            Assert.Equal(sy, p.Y, 1);
        }
    }

    [Fact]
    public void Centre_ray_goes_along_the_camera_forward_from_the_near_plane()
    {
        Camera cam = null;
        // A yaw of 90 degrees turns +Z into +X, so the ray starts at x = 1 plus the near distance
        // and y and z stay as they were.
        using var _ = RenderKit.Host(() => cam = RenderKit.Camera(new Vector3(1, 2, 3), new Vector3(0, 90, 0)));
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), ray.direction) < 1e-4f, ray.direction.ToString());
        Assert.True(Vector3.Distance(new Vector3(1 + cam.nearClipPlane, 2, 3), ray.origin) < 1e-4f, ray.origin.ToString());
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_camera_tagged_MainCamera()
    {
        Camera other = null, main = null, second = null;
        using var _ = RenderKit.Host(() =>
        {
            // Made first but without the tag, so being first alone is not enough.
            other = RenderKit.Camera(Vector3.Zero, tag: "Untagged");
            main = RenderKit.Camera(Vector3.One);
            second = RenderKit.Camera(Vector3.One * 2);
        });
        Assert.Same(main, Camera.main);
        main.enabled = false;
        Assert.Same(second, Camera.main);
        // An inactive object rules its camera out just as disabling the component does.
        second.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }

    /// <summary>
    /// The box reaches 2 to each side of its centre: at x 9 it spans 7 to 11, across the right
    /// edge, and at z 0.1 it spans -1.9 to 2.1, across the near plane.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, true)]       // straight ahead
    [InlineData(0, 0, -10, false)]     // behind
    [InlineData(0, 0, 2000, false)]    // past the far plane
    [InlineData(40, 0, 10, false)]     // far to the right
    [InlineData(9, 0, 10, true)]       // partly inside the right edge (box of 4)
    [InlineData(0, 0, 0.1, true)]      // straddles the near plane
    public void Frustum_keeps_boxes_that_touch_the_view(float x, float y, float z, bool seen)
    {
        Camera cam = null;
        using var _ = RenderKit.Host(() => cam = RenderKit.Camera(Vector3.Zero));
        Assert.Equal(seen, cam.Sees(new Bounds(new Vector3(x, y, z), new Vector3(4))));
    }
}
