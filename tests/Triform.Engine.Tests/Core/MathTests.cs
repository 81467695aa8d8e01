/*
 * Pins down the conventions of the maths helpers, the transform hierarchy and the mesh builders
 * with hand-worked values: forward is +Z, right is +X, up is +Y, angles are in degrees and a
 * positive turn about up goes from forward to right. Each test stands alone. Rotated and moved
 * vectors go through Near, which allows for rounding, while scalars are compared to a number of
 * decimals. The transform test creates its game objects inside a host of its own.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Core;

public class MathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void A_positive_turn_about_up_moves_forward_towards_right()
    {
        Near(new Vector3(1, 0, 0), MathX.Rotate(MathX.Euler(0, 90, 0), MathX.Forward));
        float a = 30f;
        // At 30 degrees forward becomes about (0.5, 0, 0.866): sine on X and cosine on Z, so a
        // swapped sign or axis shows.
        Near(new Vector3(MathF.Sin(a * MathX.Deg2Rad), 0, MathF.Cos(a * MathX.Deg2Rad)), MathX.Rotate(MathX.Euler(0, a, 0), MathX.Forward));
        Near(new Vector3(0, -1, 0), MathX.Rotate(MathX.Euler(90, 0, 0), MathX.Forward)); // positive pitch looks down
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 45, 5)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        // Compares angles, not rotations, so the range matters: 350 must come back as 350 and not
        // as -10, and 270 not as -90.
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        Assert.Equal(x, e.X, 2); Assert.Equal(y, e.Y, 2); Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void Look_rotation_from_to_and_angles()
    {
        var q = MathX.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), MathX.Rotate(q, MathX.Forward));
        Near(MathX.Up, MathX.Rotate(q, MathX.Up));
        Assert.Equal(45f, MathX.ToEuler(q).Y, 2);
        Near(new Vector3(1, 0, 0), MathX.Rotate(MathX.FromToRotation(MathX.Forward, MathX.Right), MathX.Forward));
        Assert.Equal(90f, MathX.Angle(MathX.Forward, MathX.Right), 3);
        Assert.Equal(90f, MathX.SignedAngle(MathX.Forward, MathX.Right, MathX.Up), 3);
        Assert.Equal(-90f, MathX.SignedAngle(MathX.Forward, -MathX.Right, MathX.Up), 3);
        // The shorter way round from 10 to 350 is 20 degrees backwards, not 340 forwards.
        Assert.Equal(-20f, MathX.DeltaAngle(10, 350), 3);
        Assert.Equal(180f, MathX.Angle(Quaternion.Identity, MathX.Euler(0, 180, 0)), 2);
    }

    [Fact]
    public void Scalar_helpers_match_their_usual_meanings()
    {
        Assert.Equal(1f, MathX.Lerp(0, 1, 2));
        Assert.Equal(5f, MathX.MoveTowards(0, 10, 5));
        Assert.Equal(10f, MathX.MoveTowards(9, 10, 5));
        Near(new Vector3(0, 0, 3), MathX.ProjectOnPlane(new Vector3(0, 4, 3), MathX.Up));
        Near(new Vector3(-1, 0, 0), MathX.RotateAround(new Vector3(1, 0, 0), Vector3.Zero, MathX.Euler(0, 180, 0)));
        Near(new Vector3(0, 0, 1), MathX.Slerp(MathX.Right, MathX.Forward, 1f));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), MathX.Slerp(MathX.Right, MathX.Forward, 0.5f));

        // smooth damp approaches without overshoot and settles
        float v = 0, x = 0;
        for (int i = 0; i < 200; i++) { x = MathX.SmoothDamp(x, 10, ref v, 0.3f, 1 / 60f); Assert.True(x <= 10.0001f); }
        Assert.Equal(10f, x, 2);
    }

    [Fact]
    public void Transform_hierarchy_composes_and_inverts()
    {
        using var _ = new HeadlessHost();
        var p = new GameObject("P");
        p.transform.position = new Vector3(10, 0, 0);
        p.transform.rotation = MathX.Euler(0, 90, 0);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = new GameObject("C", p.transform);
        c.transform.localPosition = new Vector3(0, 0, 1);
        // The child's offset (0, 0, 1) is scaled to (0, 0, 2), turned 90 degrees about up to (2,
        // 0, 0) and added to the parent's (10, 0, 0).
        Near(new Vector3(12, 0, 0), c.transform.position);
        Near(MathX.Right, c.transform.forward);
        c.transform.position = new Vector3(10, 4, 0);
        // The inverse path: the world offset from the parent is (0, 4, 0), which the turn about up
        // leaves alone and the scale of 2 halves.
        Near(new Vector3(0, 2, 0), c.transform.localPosition);
        // Passing true keeps the world pose, so the parent's scale of 2 moves into the child's own
        // local scale.
        c.transform.SetParent(null, true);
        Near(new Vector3(10, 4, 0), c.transform.position);
        Near(new Vector3(2, 2, 2), c.transform.localScale);
    }

    [Fact]
    public void Mesh_primitives_face_outwards_and_bounds_follow_vertices()
    {
        foreach (var m in new[] { MeshBuilder.Box(2, 4, 6), MeshBuilder.Sphere(1), MeshBuilder.Cylinder(1, 2), MeshBuilder.Capsule(0.5f, 2), MeshBuilder.Cone(1, 2),
                     MeshBuilder.Extrude(new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 2), new Vector2(1, 1), new Vector2(0, 2) }, 3) })
        {
            Assert.True(m.TriangleCount > 0, m.name);
            var centre = m.bounds.Center;
            var tris = m.triangles;
            int outward = 0;
            for (int i = 0; i < tris.Length; i += 3)
            {
                var a = m.vertices[tris[i]]; var b = m.vertices[tris[i + 1]]; var c = m.vertices[tris[i + 2]];
                var n = Mesh.FaceNormal(a, b, c);
                // A triangle counts as outward when its normal points away from the bounds centre;
                // one with no area has a zero normal and counts too.
                if (n == Vector3.Zero || Vector3.Dot(n, (a + b + c) / 3 - centre) >= -1e-4f) outward++;
            }
            // The concave extrusion has faces whose centre lies "behind" the mesh centre; allow a few.
            Assert.True(outward >= tris.Length / 3 * 0.9, $"{m.name}: {outward} of {tris.Length / 3} face outwards");
        }
        var box = MeshBuilder.Box(2, 4, 6);
        Assert.Equal(new Vector3(2, 4, 6), box.bounds.Size);
        // The box starts centred on the origin, and the bounds must follow the assigned array
        // without a further call.
        box.vertices = box.vertices.Select(v => v + new Vector3(10, 0, 0)).ToArray();
        Assert.Equal(new Vector3(10, 0, 0), box.bounds.Center);
        Assert.Throws<ArgumentException>(() => box.SetTriangles(new[] { 0, 1, 999 }, 0));
    }
}
