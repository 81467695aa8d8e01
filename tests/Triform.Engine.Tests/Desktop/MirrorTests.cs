/*
 * Holds the matrices that CameraMatrices builds for drawing against the engine's own idea of where
 * things are. A wrong handedness would show a mirrored world in which clicks and labels miss their
 * objects, and would cull the wrong side of each face. The tests compare projected points with
 * WorldToScreenPoint, check the directions of x and y on screen, and check the winding of a box's
 * faces.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Engine.Desktop;
using Triform.Engine.Tests.Rendering;

namespace Triform.Engine.Tests.Desktop;

public class MirrorTests
{
    [Theory]
    // camera position, camera euler angles, world point
    [InlineData(0, 0, 0, 0, 0, 0, 5, 0, 10)]
    [InlineData(0, 0, 0, 0, 0, 0, -3, 2, 7)]
    [InlineData(3, 4, -9, 15, 0, 0, 4.2f, 0.8f, 1.5f)]
    [InlineData(10, 2, 5, 10, 120, 0, 18, 0, 0)]
    [InlineData(-4, 6, 2, 30, -60, 10, -8, 1, 9)]
    public void The_gpu_puts_a_point_where_the_engine_says_it_is(float cx, float cy, float cz, float ex, float ey, float ez, float px, float py, float pz)
    {
        Camera cam = null;
        // The host is kept in a variable so that it lives until the test ends; its setup callback
        // is what assigns cam.
        using var _ = RenderKit.Host(() => cam = RenderKit.Camera(new Vector3(cx, cy, cz), new Vector3(ex, ey, ez)));
        var world = new Vector3(px, py, pz);
        var engine = cam.WorldToScreenPoint(world);
        // A point behind the camera can still project to some pixel, so comparing it would prove
        // nothing.
        Assert.True(engine.Z > 0, "the fixture point must be in front of the camera");
        var (view, proj) = CameraMatrices.Build(cam, 1280, 720);
        var gpu = CameraMatrices.ProjectToGame(world, view, proj, 1280, 720);
        // The last argument is a tolerance of half a pixel, since the two results come by
        // different calculations.
        Assert.Equal(engine.X, gpu.X, 0.5f);
        Assert.Equal(engine.Y, gpu.Y, 0.5f);
    }

    [Fact]
    public void Plus_x_shows_right_of_centre_when_looking_along_plus_z()
    {
        var (view, proj) = CameraMatrices.Build(Vector3.Zero, Quaternion.Identity, 60, 0.3f, 1000, 1280, 720);
        // The screen centre is (640, 360); the 20 pixel margins make sure the point has clearly
        // moved to its side and is not just off by rounding. Game y grows upwards, so the raised
        // point needs the larger y.
        Assert.True(CameraMatrices.ProjectToGame(new Vector3(2, 0, 10), view, proj, 1280, 720).X > 660);
        Assert.True(CameraMatrices.ProjectToGame(new Vector3(-2, 0, 10), view, proj, 1280, 720).X < 620);
        Assert.True(CameraMatrices.ProjectToGame(new Vector3(0, 2, 10), view, proj, 1280, 720).Y > 380);
    }

    [Fact]
    public void Faces_towards_the_camera_turn_clockwise_on_screen_so_the_other_winding_is_culled()
    {
        // The box's -Z face looks at a camera standing at -Z; the +Z face looks away.
        var box = MeshBuilder.Box(1, 1, 1);
        var (view, proj) = CameraMatrices.Build(new Vector3(0, 0, -5), Quaternion.Identity, 60, 0.3f, 100, 1280, 720);
        var v = box.vertices; var t = box.GetTriangles(0);
        int towards = 0, away = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var n = Mesh.FaceNormal(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            bool ccw = CameraMatrices.FrontFaceIsCounterClockwiseOnScreen(v[t[i]], v[t[i + 1]], v[t[i + 2]], view, proj);
            if (n.Z < -0.9f) { Assert.False(ccw); towards++; }
            if (n.Z > 0.9f) { Assert.True(ccw); away++; }
        }
        // A box face is two triangles. Without these counts the test would also pass if no
        // triangle had matched either normal.
        Assert.Equal(2, towards);
        Assert.Equal(2, away);
    }
}
