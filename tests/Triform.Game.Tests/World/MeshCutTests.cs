/*
 * Checks that cutting a mesh by planes yields closed, correctly capped pieces that together keep
 * the volume of the source. The Solid helpers build awkward test meshes and measure a piece from
 * its triangles. The theory over Solids drives the whole MeshDestroy cascade with seeded
 * randomness, while the other tests load a mesh into a PartMesh and ask MeshCutter for one side of
 * a known plane at a time. Passing true selects the side the plane's normal points to, so the cap
 * of that piece faces against the normal.
 */
using System.Numerics;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;
using Xunit;

namespace Triform.Game.Tests.World;

/// <summary>Measures a piece: enclosed volume, whether its surface is closed, the cap it got.</summary>
internal static class Solid
{
    /// <summary>
    /// Adds up the signed volume of the tetrahedron each triangle forms with the origin. On a
    /// closed surface the parts outside the solid cancel, so its position does not matter; on an
    /// open one the number depends on where it lies. The result is positive when Cross(b - a, c -
    /// a) points outward, and an inside-out solid comes out negative.
    /// </summary>
    public static double Volume(PartMesh p)
    {
        double v = 0;
        for (int s = 0; s < p.SubMeshCount; s++)
        {
            var t = p.TrianglesOf(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var a = p._Verticies[t[i]]; var b = p._Verticies[t[i + 1]]; var c = p._Verticies[t[i + 2]];
                v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            }
        }
        return v;
    }

    public static double Volume(Mesh m)
    {
        var part = new PartMesh();
        part.Load(m);
        return Volume(part);
    }

    /// <summary>Every edge is met once in each direction (positions matched to a tenth of a millimetre).</summary>
    public static bool IsClosed(PartMesh p, out string firstOpen)
    {
        // One tally serves all submeshes, because a mesh such as SplitBox closes only when its
        // submeshes are taken together.
        var count = new Dictionary<(long, long, long, long, long, long), int>();
        for (int s = 0; s < p.SubMeshCount; s++)
        {
            var t = p.TrianglesOf(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
                for (int k = 0; k < 3; k++)
                {
                    var a = Key(p._Verticies[t[i + k]]); var b = Key(p._Verticies[t[i + (k + 1) % 3]]);
                    // Corners that round to the same key make an edge of no length, which has no
                    // opposite to wait for. A sliver P, P, Q thus leaves only P to Q and Q to P,
                    // which cancel each other.
                    if (a == b) continue;
                    var fwd = (a.Item1, a.Item2, a.Item3, b.Item1, b.Item2, b.Item3);
                    var back = (b.Item1, b.Item2, b.Item3, a.Item1, a.Item2, a.Item3);
                    // An edge uses up a waiting opposite edge, or else waits itself. Two triangles
                    // that both run A to B leave a count of 2 and need two edges B to A before the
                    // surface counts as closed.
                    if (count.TryGetValue(back, out int n) && n > 0) count[back] = n - 1;
                    else count[fwd] = count.GetValueOrDefault(fwd) + 1;
                }
        }
        // With nothing left over this yields the default pair, whose value is 0, and so a null
        // firstOpen.
        var open = count.FirstOrDefault(kv => kv.Value > 0);
        firstOpen = open.Value > 0 ? open.Key.ToString() : null;
        return firstOpen == null;
    }

    /// <summary>
    /// Rounding lets corners that were computed separately still meet: 0.49996 and 0.50004 both
    /// become 5000.
    /// </summary>
    private static (long, long, long) Key(Vector3 v) => ((long)MathF.Round(v.X * 1e4f), (long)MathF.Round(v.Y * 1e4f), (long)MathF.Round(v.Z * 1e4f));

    /// <summary>The summed area vector of the triangles whose normals are the given cap normal.</summary>
    public static Vector3 CapArea(PartMesh p, Vector3 capNormal)
    {
        // The cap is told apart by its normals alone, so a source face with the same normal would
        // be added in too. A square cut straight across a unit box gives a vector of length 1
        // along the cap normal.
        var sum = Vector3.Zero;
        for (int s = 0; s < p.SubMeshCount; s++)
        {
            var t = p.TrianglesOf(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                if (!Same(p._Normals[t[i]], capNormal) || !Same(p._Normals[t[i + 1]], capNormal) || !Same(p._Normals[t[i + 2]], capNormal)) continue;
                var a = p._Verticies[t[i]]; var b = p._Verticies[t[i + 1]]; var c = p._Verticies[t[i + 2]];
                sum += Vector3.Cross(b - a, c - a) * 0.5f;
            }
        }
        return sum;
    }

    /// <summary>
    /// The limit is on the squared distance, so normals may differ by up to 1e-4.
    /// </summary>
    private static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-8f;

    public static Plane PlaneThrough(Vector3 normal, Vector3 point)
    {
        // A unit normal makes the plane equation give true distances. Normal X through x = 0.6 has
        // D = -0.6, so a corner at x = 0.5 lies at -0.1, on the negative side.
        normal = Vector3.Normalize(normal);
        return new Plane(normal, -Vector3.Dot(normal, point));
    }

    public static Mesh CarMesh(TrafficCars.Shape shape) => TrafficCars.MeshOf(shape);

    /// <summary>A unit box whose faces are dealt over two submeshes, so neither is closed on its own.</summary>
    public static Mesh SplitBox()
    {
        var box = MeshBuilder.Cube();
        var all = box.GetTriangles(0);
        var even = new List<int>(); var odd = new List<int>();
        // Triangle number i / 3 decides the list: indices 0 to 2 go to even, 3 to 5 to odd, 6 to 8
        // to even again.
        for (int i = 0; i < all.Length; i += 3) (i / 3 % 2 == 0 ? even : odd).AddRange(all[i..(i + 3)]);
        box.subMeshCount = 2;
        box.SetTriangles(even.ToArray(), 0);
        box.SetTriangles(odd.ToArray(), 1);
        return box;
    }

    /// <summary>A unit box with a zero-area triangle added (two corners the same).</summary>
    public static Mesh BoxWithSliver()
    {
        var box = MeshBuilder.Cube();
        var verts = box.vertices.ToList();
        int first = verts.Count;
        // The sliver runs through the middle of the box from x = -0.5 to 0.5, so planes can cross
        // it. It adds no volume, and its normals are given by hand because its cross product is
        // zero.
        verts.Add(new Vector3(-0.5f, 0, 0)); verts.Add(new Vector3(-0.5f, 0, 0)); verts.Add(new Vector3(0.5f, 0, 0));
        var normals = box.normals.ToList(); normals.AddRange(new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY });
        var uvs = box.uv.ToList(); uvs.AddRange(new Vector2[3]);
        var tris = box.GetTriangles(0).ToList(); tris.AddRange(new[] { first, first + 1, first + 2 });
        var m = new Mesh { vertices = verts.ToArray(), normals = normals.ToArray(), uv = uvs.ToArray() };
        m.SetTriangles(tris.ToArray(), 0);
        return m;
    }
}

public class MeshCutTests
{
    public static TheoryData<string, int> Solids => new()
    {
        { "box", 1 }, { "box", 3 }, { "split box", 2 }, { "sliver box", 2 },
        { "Sedan", 1 }, { "Sedan", 3 }, { "Van", 2 }, { "Pickup", 2 }, { "Hatchback", 3 },
    };

    /// <summary>
    /// Names outside the first three must match a TrafficCars.Shape member exactly, or Enum.Parse
    /// throws.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => MeshBuilder.Cube(),
        "split box" => Solid.SplitBox(),
        "sliver box" => Solid.BoxWithSliver(),
        _ => Solid.CarMesh(Enum.Parse<TrafficCars.Shape>(name)),
    };

    [Theory, MemberData(nameof(Solids))]
    public void Cascades_give_two_to_the_power_closed_pieces_whose_volumes_add_up(string solid, int cascades)
    {
        var mesh = Make(solid);
        double whole = Solid.Volume(mesh);
        Assert.True(whole > 0, "the source mesh encloses a positive volume");
        for (int seed = 1; seed <= 5; seed++)
        {
            var random = new GameRandomSource();
            random.Seed(seed);
            var pieces = new List<PartMesh>();
            // The pieces are handed back through MeshDestroy.Return in the finally block, so that
            // happens even when an assertion fails.
            MeshDestroy.Cut(mesh, cascades, random, pieces);
            try
            {
                // Each cascade doubles the count, so 3 cascades must give 1 << 3 = 8 pieces.
                Assert.Equal(1 << cascades, pieces.Count);
                double sum = 0;
                foreach (var p in pieces)
                {
                    Assert.True(Solid.IsClosed(p, out var open), $"seed {seed}: a piece is open at {open}");
                    Assert.Equal(mesh.subMeshCount, p.SubMeshCount);
                    double v = Solid.Volume(p);
                    // The small negative allowance covers rounding in pieces that are empty or
                    // nearly flat.
                    Assert.True(v >= -1e-4, $"seed {seed}: a piece encloses {v}");
                    // One NaN or infinite coordinate makes the sum non-finite, so a single test
                    // covers all three.
                    foreach (var x in p._Verticies) Assert.True(float.IsFinite(x.X + x.Y + x.Z));
                    sum += v;
                }
                // Closed pieces could still overlap or leave gaps; comparing the total with the
                // source, to one part in a thousand, catches that.
                Assert.Equal(whole, sum, whole * 1e-3);
            }
            finally { foreach (var p in pieces) MeshDestroy.Return(p); }
        }
    }

    /// <summary>
    /// The normals need not be of unit length, since PlaneThrough normalizes them. The last plane
    /// leaves a slab only 0.01 thick on its positive side.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Planes => new()
    {
        { new Vector3(0, 1, 0), new Vector3(0, 0.1f, 0) },
        { new Vector3(1, 1, 0), new Vector3(0.2f, 0, 0) },
        { new Vector3(0.3f, -0.7f, 0.64f), new Vector3(-0.1f, 0.2f, 0.05f) },
        { new Vector3(0, 0, 1), new Vector3(0, 0, 0.49f) },
    };

    [Theory, MemberData(nameof(Planes))]
    public void Each_side_of_a_box_gets_a_cap_facing_out_of_it(Vector3 normal, Vector3 point)
    {
        var box = new PartMesh();
        box.Load(MeshBuilder.Cube());
        var plane = Solid.PlaneThrough(normal, point);
        var cutter = new MeshCutter();
        foreach (bool left in new[] { true, false })
        {
            var piece = cutter.GenerateMesh(box, plane, left, new PartMesh());
            // The positive piece lies ahead of the plane, so the way out of it through the cut is
            // backwards along the normal.
            var outward = left ? -plane.Normal : plane.Normal;
            var cap = Solid.CapArea(piece, outward);
            Assert.True(Vector3.Dot(cap, outward) > 0.1f, $"cap of the {(left ? "positive" : "negative")} side faces {cap}");
            // A convex section: every cap triangle on its own faces out too.
            for (int i = 0; i + 2 < piece._Verticies.Count; i += 3)
            {
                // Reading vertices in threes relies on the piece storing each triangle's corners
                // in a row. The comparison is exact, so a cap normal that differs in the last bit
                // would be passed over here, though CapArea would still accept it.
                if (piece._Normals[i] != outward) continue;
                var n = Vector3.Cross(piece._Verticies[i + 1] - piece._Verticies[i], piece._Verticies[i + 2] - piece._Verticies[i]);
                // The slack lets cap triangles of zero area through.
                Assert.True(Vector3.Dot(n, outward) >= -1e-6f);
            }
            Assert.True(Solid.IsClosed(piece, out var open), open);
            foreach (var uv in piece._UVs) Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y));
        }
    }

    [Fact]
    public void Separate_outlines_get_separate_caps_with_nothing_spanning_the_gap_between_them()
    {
        // Two boxes 2 m apart in one submesh, cut straight through both.
        var box = MeshBuilder.Cube();
        var verts = box.vertices.Select(v => v - Vector3.UnitX).Concat(box.vertices.Select(v => v + Vector3.UnitX)).ToArray();
        var mesh = new Mesh { vertices = verts, normals = box.normals.Concat(box.normals).ToArray(), uv = box.uv.Concat(box.uv).ToArray() };
        // The second box's indices are shifted past the first box's vertices, so the two share no
        // corner.
        mesh.SetTriangles(box.GetTriangles(0).Concat(box.GetTriangles(0).Select(i => i + box.vertexCount)).ToArray(), 0);
        var source = new PartMesh();
        source.Load(mesh);
        // The tilted plane meets the boxes at heights from -0.075 to 0.275, so it crosses all
        // their side walls and neither top nor bottom.
        var plane = Solid.PlaneThrough(new Vector3(0.1f, 1f, 0.05f), new Vector3(0, 0.1f, 0));
        var cutter = new MeshCutter();
        double sum = 0;
        foreach (bool left in new[] { true, false })
        {
            var piece = cutter.GenerateMesh(source, plane, left, new PartMesh());
            var outward = left ? -plane.Normal : plane.Normal;
            for (int i = 0; i + 2 < piece._Verticies.Count; i += 3)
            {
                if (piece._Normals[i] != outward) continue;
                // Comparing signs of x is enough, because the boxes keep to x from -1.5 to -0.5
                // and from 0.5 to 1.5.
                var a = piece._Verticies[i]; var b = piece._Verticies[i + 1]; var c = piece._Verticies[i + 2];
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= -1e-6f, "a cap triangle faces into the piece");
                // Each cap triangle stays within one box's section.
                Assert.True(MathF.Sign(a.X) == MathF.Sign(b.X) && MathF.Sign(b.X) == MathF.Sign(c.X), $"a cap triangle spans the gap: {a} {b} {c}");
            }
            Assert.True(Solid.IsClosed(piece, out var open), open);
            sum += Solid.Volume(piece);
        }
        Assert.Equal(Solid.Volume(mesh), sum, 1e-4);
    }

    [Fact]
    public void A_plane_missing_the_mesh_leaves_one_whole_piece_and_one_empty_one_with_every_submesh()
    {
        var mesh = Solid.SplitBox();
        var source = new PartMesh();
        source.Load(mesh);
        // The box ends at x = 0.5, so it lies wholly on the negative side.
        var plane = Solid.PlaneThrough(Vector3.UnitX, new Vector3(0.6f, 0, 0));
        var cutter = new MeshCutter();
        var positive = cutter.GenerateMesh(source, plane, true, new PartMesh());
        var negative = cutter.GenerateMesh(source, plane, false, new PartMesh());

        Assert.Equal(0, positive.TriangleCount);
        // The empty piece must still list both submeshes, so that a submesh index means the same
        // in each piece.
        Assert.Equal(2, positive.SubMeshCount);
        Assert.Equal(mesh.TriangleCount, negative.TriangleCount);
        Assert.Equal(Solid.Volume(mesh), Solid.Volume(negative), 1e-5);
        Assert.Equal(mesh.GetTriangles(1).Length, negative.TrianglesOf(1).Length);
    }

    [Fact]
    public void A_submesh_wholly_on_one_side_stays_empty_on_the_other_and_keeps_its_index()
    {
        // Two boxes, one per material, side by side along x; the plane runs between them.
        var left = MeshBuilder.Box(1, 1, 1); var right = MeshBuilder.Box(1, 1, 1);
        var verts = left.vertices.Select(v => v - Vector3.UnitX).Concat(right.vertices.Select(v => v + Vector3.UnitX)).ToArray();
        var mesh = new Mesh { vertices = verts, normals = left.normals.Concat(right.normals).ToArray(), uv = left.uv.Concat(right.uv).ToArray() };
        mesh.SetTriangles(left.GetTriangles(0), 0);
        mesh.SetTriangles(right.GetTriangles(0).Select(i => i + left.vertexCount).ToArray(), 1);
        var source = new PartMesh();
        source.Load(mesh);
        // This plane is x + 0.2y = 1, which crosses the right box between x = 0.9 and 1.1. The
        // left box ends at x = -0.5 and stays wholly on the negative side.
        var plane = Solid.PlaneThrough(new Vector3(1, 0.2f, 0), new Vector3(1f, 0, 0));
        var positive = new MeshCutter().GenerateMesh(source, plane, true, new PartMesh());

        Assert.Equal(2, positive.SubMeshCount);
        Assert.Equal(0, positive.TrianglesOf(0).Length);
        Assert.NotEqual(0, positive.TrianglesOf(1).Length);
        // With submesh 0 empty, the piece can only be closed if the cap went into submesh 1.
        Assert.True(Solid.IsClosed(positive, out var open), open);
    }
}
