using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Navigation;

/// <summary>
/// Paths against the exact shortest way: a block of axis-aligned buildings on open ground, where
/// the shortest way between two points is a taut line round the buildings' corners (each building
/// grown by the clearance the bake keeps), found by a search over the corners that see each other.
/// </summary>
public class NavMeshShortestPathTests
{
    // Buildings as x0, z0, x1, z1 on a ground of 80 x 80; the last is a closed, hollow shell.
    private static readonly float[][] Solid =
    {
        new[] { -20f, -20f, -10f, 10f },
        new[] { 0f, -30f, 8f, -5f },
        new[] { 5f, 5f, 25f, 15f },
        new[] { 12f, -20f, 30f, -14f },
    };
    private static readonly float[] Shell = { -30f, 20f, -22f, 28f };
    // A floor 5 m off the ground's east edge (x = 40) that nothing joins.
    private static readonly Vector3 IslandCenter = new(50, -0.5f, 0), IslandSize = new(10, 1, 10);

    private static readonly NavMeshData Mesh = Build();
    private static readonly float Clearance = MeasureClearance();

    private static NavMeshData Build()
    {
        var sources = new List<NavMeshBuildSource> { NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80)) };
        foreach (var b in Solid)
            sources.Add(NavMeshBuildSource.Box(new Vector3((b[0] + b[2]) / 2, 4, (b[1] + b[3]) / 2), new Vector3(b[2] - b[0], 8, b[3] - b[1])));
        sources.Add(HollowShell(Shell, 6f));
        sources.Add(NavMeshBuildSource.Box(IslandCenter, IslandSize));
        return NavMeshBuilder.Build(sources, FixtureCity.Settings());
    }

    /// <summary>Floor, four walls and a roof as triangles: a building nobody can get into.</summary>
    private static NavMeshBuildSource HollowShell(float[] r, float height)
    {
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
            v[i] = new Vector3((i & 1) != 0 ? r[2] : r[0], (i & 4) != 0 ? height : 0.01f, (i & 2) != 0 ? r[3] : r[1]);
        int[] idx =
        {
            0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6,
            0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7,
            0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5,
        };
        return NavMeshBuildSource.Triangles(v, idx);
    }

    /// <summary>How far the walkable floor keeps from a wall, read off the mesh in front of the first building's west face.</summary>
    private static float MeasureClearance()
    {
        float west = Solid[0][0];
        Mesh.Raycast(new Vector3(west - 5f, 0, 0), new Vector3(west + 1f, 0, 0), out var hit, NavMesh.AllAreas);
        return west - hit.position.X;
    }

    private static IEnumerable<float[]> Grown()
    {
        foreach (var b in Solid) yield return new[] { b[0] - Clearance, b[1] - Clearance, b[2] + Clearance, b[3] + Clearance };
        yield return new[] { Shell[0] - Clearance, Shell[1] - Clearance, Shell[2] + Clearance, Shell[3] + Clearance };
    }

    /// <summary>Whether the segment passes through the inside of a grown building (touching its edge is allowed).</summary>
    private static bool Blocked(Vector2 a, Vector2 b)
    {
        const float shrink = 1e-3f;
        foreach (var r in Grown())
        {
            float t0 = 0f, t1 = 1f;
            var d = b - a;
            if (!Slab(a.X, d.X, r[0] + shrink, r[2] - shrink, ref t0, ref t1)) continue;
            if (!Slab(a.Y, d.Y, r[1] + shrink, r[3] - shrink, ref t0, ref t1)) continue;
            if (t0 < t1) return true;
        }
        return false;
    }

    private static bool Slab(float p, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return p > lo && p < hi;
        float a = (lo - p) / d, b = (hi - p) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
        return t0 < t1;
    }

    /// <summary>The exact shortest way from a to b round the grown buildings: Dijkstra over the corners that see each other.</summary>
    private static float Shortest(Vector2 a, Vector2 b)
    {
        var nodes = new List<Vector2> { a, b };
        foreach (var r in Grown())
        {
            nodes.Add(new Vector2(r[0], r[1])); nodes.Add(new Vector2(r[2], r[1]));
            nodes.Add(new Vector2(r[0], r[3])); nodes.Add(new Vector2(r[2], r[3]));
        }
        var dist = Enumerable.Repeat(float.PositiveInfinity, nodes.Count).ToArray();
        var done = new bool[nodes.Count];
        dist[0] = 0;
        for (int round = 0; round < nodes.Count; round++)
        {
            int u = -1;
            for (int i = 0; i < nodes.Count; i++) if (!done[i] && (u < 0 || dist[i] < dist[u])) u = i;
            if (u < 0 || float.IsInfinity(dist[u])) break;
            done[u] = true;
            for (int v = 0; v < nodes.Count; v++)
                if (!done[v] && !Blocked(nodes[u], nodes[v]))
                    dist[v] = MathF.Min(dist[v], dist[u] + Vector2.Distance(nodes[u], nodes[v]));
        }
        return dist[1];
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    public static TheoryData<string, Vector3, Vector3, NavMeshPathStatus> Ends => new()
    {
        { "across the whole block", new Vector3(-35, 0, -35), new Vector3(35, 0, 35), NavMeshPathStatus.PathComplete },
        { "across it the other way", new Vector3(35, 0, -35), new Vector3(-35, 0, 35), NavMeshPathStatus.PathComplete },
        { "round one corner", new Vector3(-25, 0, 0), new Vector3(-5, 0, 16), NavMeshPathStatus.PathComplete },
        { "round two corners", new Vector3(-15, 0, -25), new Vector3(-15, 0, 14), NavMeshPathStatus.PathComplete },
        { "down the street between two buildings", new Vector3(-5, 0, -35), new Vector3(20, 0, 0), NavMeshPathStatus.PathComplete },
        { "along a wall", new Vector3(-21, 0, -25), new Vector3(-21, 0, 15), NavMeshPathStatus.PathComplete },
        { "in sight over open ground", new Vector3(-35, 0, 33), new Vector3(35, 0, 31), NavMeshPathStatus.PathComplete },
        { "inside one rectangle", new Vector3(33, 0, 33), new Vector3(33.6f, 0, 33.4f), NavMeshPathStatus.PathComplete },
        { "the same point", new Vector3(-35, 0, 0), new Vector3(-35, 0, 0), NavMeshPathStatus.PathComplete },
        { "from inside a solid building", new Vector3(-18, 0, 0), new Vector3(-35, 0, 5), NavMeshPathStatus.PathComplete },
        { "into the closed building", new Vector3(0, 0, 35), new Vector3(-26, 0, 24), NavMeshPathStatus.PathComplete },
        { "onto a floor nobody can reach", new Vector3(20, 0, 30), new Vector3(48, 0, 2), NavMeshPathStatus.PathPartial },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_path_is_within_two_percent_of_the_exact_shortest(string what, Vector3 from, Vector3 to, NavMeshPathStatus status)
    {
        Assert.InRange(Clearance, FixtureCity.Radius - 0.01f, FixtureCity.Radius + 0.3f);
        var path = new NavMeshPath();
        Assert.True(Mesh.CalculatePath(from, to, NavMesh.AllAreas, path), what);
        Assert.Equal(status, path.status);
        var c = path.corners;
        // The ends: the start's nearest mesh point; the goal, or for a partial way the reachable point nearest it.
        Assert.True(Mesh.SamplePosition(from, out var start, NavMeshData.PathEndpointSearch, NavMesh.AllAreas));
        Assert.True(Vector2.Distance(Flat(c[0]), Flat(start.position)) < 0.01f, $"{what}: starts at {c[0]}, not {start.position}");
        bool inShell = to.X > Shell[0] && to.X < Shell[2] && to.Z > Shell[1] && to.Z < Shell[3];
        if (inShell)
        {
            // Nobody gets into the shell: the way ends at its wall, the clearance out, on the side facing the target.
            Assert.False(Mesh.SamplePosition(to, out _, 1f, NavMesh.AllAreas), $"{what}: floor inside the closed building");
            float outside = MathF.Min(MathF.Min(to.X - (Shell[0] - Clearance), Shell[2] + Clearance - to.X), MathF.Min(to.Z - (Shell[1] - Clearance), Shell[3] + Clearance - to.Z));
            Assert.InRange(Vector2.Distance(Flat(c[^1]), Flat(to)), outside - 0.05f, outside + 0.3f);
        }
        else if (status == NavMeshPathStatus.PathPartial)
        {
            // The reachable point nearest the target: on the ground's east edge, level with it.
            Assert.True(Mesh.SamplePosition(to, out _, 0.5f, NavMesh.AllAreas), $"{what}: the island was not baked");
            Assert.InRange(c[^1].X, 39f, 40f);
            Assert.InRange(c[^1].Z, to.Z - 0.3f, to.Z + 0.3f);
        }
        else Assert.True(Vector2.Distance(Flat(c[^1]), Flat(to)) < 0.01f, $"{what}: ends at {c[^1]}");

        float exact = Shortest(Flat(c[0]), Flat(c[^1]));
        float length = path.Length();
        Assert.True(length <= exact * 1.02f + 0.01f, $"{what}: {length:F3} m against the shortest {exact:F3} m");
        Assert.True(length >= exact - 0.05f, $"{what}: {length:F3} m cuts through something (shortest {exact:F3} m)");
        for (int k = 1; k < c.Length; k++)
            Assert.False(Mesh.Raycast(c[k - 1], c[k], out var hit, NavMesh.AllAreas) && Vector2.Distance(Flat(hit.position), Flat(c[k])) > 0.05f,
                $"{what}: leaves the mesh at {hit.position} between {c[k - 1]} and {c[k]}");
    }

    [Fact]
    public void A_start_far_off_the_mesh_gives_no_path()
    {
        var path = new NavMeshPath();
        Assert.False(Mesh.CalculatePath(new Vector3(0, 0, 70), new Vector3(0, 0, 35), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.cornerCount);
    }
}
