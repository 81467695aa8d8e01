/*
 * Checks what LineRenderer and TrailRenderer work out before drawing: the texture coordinate along
 * a line, its points and bounds in world space, and how a trail gains and loses points. The line
 * tests read their results straight after setting the points, while the trail test steps frames,
 * since its points come with movement and go with time.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Rendering;

public class LineAndTrailTests
{
    /// <summary>
    /// Stretch gives at / length × scale + offset, so 12 / 12 × 4 = 4. Tile leaves out the length
    /// and counts metres: 6 × 0.5 + 0.25 = 3.25.
    /// </summary>
    [Theory]
    // mode, distance along a 12 m line, scale x, offset x, expected u
    [InlineData(LineTextureMode.Stretch, 6f, 1f, 0f, 0.5f)]
    [InlineData(LineTextureMode.Stretch, 12f, 4f, 0f, 4f)]      // the laser: length / 3 repeats
    [InlineData(LineTextureMode.Stretch, 0f, 4f, -0.8f, -0.8f)] // scrolled offset
    [InlineData(LineTextureMode.Tile, 6f, 1f, 0f, 6f)]
    [InlineData(LineTextureMode.Tile, 6f, 0.5f, 0.25f, 3.25f)]
    public void Texture_runs_along_the_line_with_scale_and_offset(LineTextureMode mode, float at, float scaleX, float offsetX, float u)
    {
        LineRenderer line = null;
        using var _ = RenderKit.Host(() => line = new GameObject("Beam").AddComponent<LineRenderer>());
        line.textureMode = mode;
        // Points 0 and 1 are set without touching positionCount, so a new line must already have
        // room for two.
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, new Vector3(0, 0, 12));
        var m = new Material { mainTextureScale = new Vector2(scaleX, 1), mainTextureOffset = new Vector2(offsetX, 0) };
        Assert.Equal(12f, line.Length, 4);
        Assert.Equal(u, line.TextureU(at, line.Length, m), 4);
    }

    [Fact]
    public void Line_points_follow_the_object_when_not_in_world_space_and_bound_the_line()
    {
        LineRenderer line = null;
        using var _ = RenderKit.Host(() => line = new GameObject("Beam").AddComponent<LineRenderer>());
        // Three points make 2 the last valid index; SetPosition throws at 3 and does not grow the
        // line.
        line.positionCount = 3;
        line.SetPosition(2, new Vector3(0, 0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
        line.useWorldSpace = false;
        line.transform.position = new Vector3(10, 0, 0);
        // The stored point stays (0, 0, 4) and is read relative to the object, so moving the
        // object by 10 along X moves both the point and the bounds.
        Assert.Equal(new Vector3(10, 0, 4), line.WorldPoint(2));
        Assert.True(line.bounds.Contains(new Vector3(10, 0, 4)));
    }

    [Fact]
    public void Trail_drops_points_as_it_moves_and_forgets_them_after_its_time()
    {
        TrailRenderer trail = null;
        using var host = RenderKit.Host(() => trail = new GameObject("Orb").AddComponent<TrailRenderer>());
        trail.time = 0.5f;
        trail.minVertexDistance = 0.5f;
        // The position is set before each frame, so the first frame sees x = 0. The last one is
        // 0.9, short of a third point at 1.0.
        for (int i = 0; i < 10; i++) { trail.transform.position = new Vector3(i * 0.1f, 0, 0); host.Frames(1, 0.02f); }
        Assert.Equal(2, trail.positionCount); // moved 0.9 m in steps of 0.1: a point at 0 and at 0.5
        // With emission off no new point can appear, and 30 frames of 0.02 s make 0.6 s, longer
        // than the 0.5 s a point lives.
        trail.emitting = false;
        host.Frames(30, 0.02f);
        Assert.Equal(0, trail.positionCount);
    }
}
