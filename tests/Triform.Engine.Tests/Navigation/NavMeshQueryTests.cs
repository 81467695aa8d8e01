/*
 * Checks path finding, point sampling and corner skipping on baked meshes, without scenes or
 * agents. Most tests query one city mesh that is baked once and shared, so they must leave it
 * unchanged; a test that needs other sources, costs or search settings builds its own. Expected
 * values come from the fixture's geometry, such as edges drawn in by the 0.5 m radius, or from a
 * slower method run beside the fast one. The random tests use fixed seeds, so a failure can be
 * repeated.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Navigation;

public class NavMeshQueryTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test; this way the bake runs
    /// once for all of them.
    /// </summary>
    private static readonly NavMeshData City = NavMeshBuilder.Build(FixtureCity.Sources(), FixtureCity.Settings());

    private static Vector3[] Path(Vector3 from, Vector3 to, out NavMeshPathStatus status, int mask = NavMesh.AllAreas)
    {
        var path = new NavMeshPath();
        City.CalculatePath(from, to, mask, path);
        status = path.status;
        return path.corners;
    }

    /// <summary>
    /// Adds up the legs in three dimensions, so climbing counts; fewer than two corners give 0.
    /// </summary>
    private static float Length(Vector3[] c) { float d = 0; for (int i = 1; i < c.Length; i++) d += Vector3.Distance(c[i - 1], c[i]); return d; }

    [Fact]
    public void Path_around_a_building_keeps_the_agent_radius_and_is_near_the_shortest()
    {
        var c = Path(new Vector3(-10, 0, 0), new Vector3(10, 0, 0), out var status);
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.True(c.Length >= 3, "expected corners around the tower: " + string.Join(" ", c));
        // Checking the corners alone would miss a leg that clips the tower between them, so points
        // are taken every 0.1 m.
        foreach (var p in FixtureCity.Along(c))
            Assert.True(FixtureCity.FootprintDistance(p, FixtureCity.TowerCenter, FixtureCity.TowerSize) >= FixtureCity.Radius - 0.02f, $"path touches the tower at {p}");
        // Shortest way round the tower grown by the radius: via two of its corners.
        float h = FixtureCity.TowerSize.X / 2 + FixtureCity.Radius;
        // With h = 4.5 each slanted leg is sqrt(5.5² + 4.5²) = 7.11 m and the side between the
        // corners is 9 m, 23.21 m in all. The path may differ by 2 percent, about 0.46 m.
        float best = 2 * MathF.Sqrt((10 - h) * (10 - h) + h * h) + 2 * h;
        Assert.True(MathF.Abs(Length(c) - best) <= best * 0.02f, $"length {Length(c)} against {best}: " + string.Join(" ", c));
    }

    [Theory]
    [InlineData(-25, -25, -10, -12)]
    [InlineData(-25, 5, -25, 25)]
    [InlineData(25, -25, 8, -10)]
    public void Path_on_open_ground_is_one_straight_segment(float x0, float z0, float x1, float z1)
    {
        var c = Path(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), out var status);
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.Equal(2, c.Length);
        // Compared exactly: an end that is already on the mesh must come back unaltered.
        Assert.Equal(new Vector3(x1, 0, z1), c[1]);
    }

    [Theory]
    [InlineData(18, -2)] // straight up from the south
    [InlineData(8, 18)]  // from beside the deck: round to the ramp
    public void Path_onto_the_deck_climbs_the_ramp(float x0, float z0)
    {
        var target = new Vector3(18, 2, 20);
        var c = Path(new Vector3(x0, 0, z0), target, out var status);
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.Equal(target.Y, c[^1].Y, 0.05f);
        Assert.Equal(target.X, c[^1].X, 0.01f);
        // It crosses the middle of the ramp's run within the ramp's width.
        bool crossed = false;
        for (int i = 1; i < c.Length; i++)
        {
            var a = c[i - 1]; var b = c[i];
            float zm = (FixtureCity.RampZ0 + FixtureCity.RampZ1) / 2;
            // A positive product means both ends lie on the same side of the line, so the leg does
            // not cross it. The second test guards the division below when a leg runs along the
            // line itself.
            if ((a.Z - zm) * (b.Z - zm) > 0 || a.Z == b.Z) continue;
            // A leg from z = -2 to z = 20 against zm = 8 gives t = 10/22, and x is read at that
            // share of the way. It must fall between 16.4 and 19.6.
            float t = (zm - a.Z) / (b.Z - a.Z);
            float x = a.X + (b.X - a.X) * t;
            crossed |= x > FixtureCity.RampX0 + 0.4f && x < FixtureCity.RampX1 - 0.4f;
        }
        Assert.True(crossed, "path does not go over the ramp: " + string.Join(" ", c));
        // Away from the deck the path has to stay low: at z = 11.4 the ramp has only risen to 1.85
        // m.
        foreach (var p in FixtureCity.Along(c))
            if (p.X < 12 - 0.6f || p.Z < 12 - 0.6f) Assert.True(p.Y < 2.2f);
    }

    [Theory]
    [InlineData(6, 0, -2, 18, 2, 20)]    // to the ramp's foot, up it onto the deck
    [InlineData(8, 0, 18, 18, 2, 20)]    // round the deck's corner to the ramp, then up
    [InlineData(22, 2, 22, -20, 0, -25)] // down the ramp and across the city
    [InlineData(-8, 0, -8, 8, 0, 8)]     // round the tower
    public void Path_corners_lie_on_the_floor_they_turn_on(float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var c = Path(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), out var status);
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        Assert.True(c.Length > 2, "expected a path that turns: " + string.Join(" ", c));
        foreach (var p in c)
        {
            Assert.True(City.SamplePosition(p, out var hit, 0.3f, NavMesh.AllAreas), $"{p} is off the mesh");
            // The sample can succeed at a point up to 0.3 m away, so the height is compared on its
            // own. A corner given a height blended between the ends of the path would fail here.
            Assert.True(MathF.Abs(hit.position.Y - p.Y) < 0.05f, $"{p} is not on the floor there ({hit.position.Y})");
        }
    }

    [Fact]
    public void Path_to_the_island_is_partial_and_ends_at_the_nearest_reachable_point()
    {
        var path = new NavMeshPath();
        // The call returns true for a partial path too; only the status tells it from a complete
        // one.
        Assert.True(City.CalculatePath(new Vector3(-20, 0, 0), new Vector3(45, 0, 1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.corners[^1];
        // The point of the mainland nearest to (45, 0, 1) is straight west of it, on the ground's
        // edge at 30 drawn in by the radius: (29.5, 0, 1).
        Assert.Equal(30 - FixtureCity.Radius, end.X, 0.05f);
        Assert.Equal(1, end.Z, 0.05f);
    }

    [Fact]
    public void Path_from_inside_a_building_starts_at_the_nearest_mesh_point()
    {
        var c = Path(new Vector3(-3, 0, 1), new Vector3(-10, 0, 1), out var status);
        Assert.Equal(NavMeshPathStatus.PathComplete, status);
        // From (-3, 0, 1) the west edge at x = -4.5 is 1.5 m off and the north edge 3.5 m, so the
        // start moves west and keeps its z.
        Assert.Equal(-4 - FixtureCity.Radius, c[0].X, 0.02f);
        Assert.Equal(1, c[0].Z, 0.02f);
        Assert.Equal(2, c.Length);
    }

    [Fact]
    public void Path_from_far_off_the_mesh_is_invalid()
    {
        var path = new NavMeshPath();
        // With no mesh near the start there is nothing to begin from, so the call returns false,
        // unlike the partial case.
        Assert.False(City.CalculatePath(new Vector3(0, 40, 0), new Vector3(10, 0, 10), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.GetCornersNonAlloc(new Vector3[4]));
    }

    /// <summary>
    /// The distances decide the pairs: from x = -3 the eroded edge is 1.5 m off, so 2 finds it and
    /// 1 does not. From x = 34 the mainland is 4.5 m off and the island 6.5 m, so 5 finds the
    /// mainland and 4 finds nothing.
    /// </summary>
    [Theory]
    [InlineData(-20, 0.3f, -20, 1, true, -20, 0, -20)]      // above open ground
    [InlineData(-3, 0, 1, 2, true, -4.5f, 0, 1)]            // inside a building: out to the eroded edge
    [InlineData(-3, 0, 1, 1, false, 0, 0, 0)]               // ... but not within 1 m
    [InlineData(34, 0, 0, 5, true, 29.5f, 0, 0)]            // over the water: the mainland edge
    [InlineData(34, 0, 0, 4, false, 0, 0, 0)]
    [InlineData(18, 3, 18, 2, true, 18, 2, 18)]             // above the deck: its top, not the ground
    public void SamplePosition_finds_the_nearest_point_within_the_distance(float x, float y, float z, float max, bool found, float ex, float ey, float ez)
    {
        bool ok = City.SamplePosition(new Vector3(x, y, z), out var hit, max, NavMesh.AllAreas);
        Assert.Equal(found, ok);
        Assert.Equal(found, hit.hit);
        // A miss leaves an infinite position, so there are no coordinates left to compare.
        if (!found) { Assert.True(float.IsInfinity(hit.position.X)); return; }
        Assert.Equal(ex, hit.position.X, 0.02f);
        Assert.Equal(ey, hit.position.Y, 0.02f);
        Assert.Equal(ez, hit.position.Z, 0.02f);
        Assert.Equal(Vector3.Distance(new Vector3(x, y, z), hit.position), hit.distance, 0.001f);
    }

    /// <summary>The nearest mesh point within max of p over every cell of the mesh, the slow way.</summary>
    private static (bool found, float distance) NearestByScan(NavMeshData m, Vector3 p, float max)
    {
        float best = float.MaxValue;
        for (int s = 0; s < m.SpanCount; s++)
        {
            // Splits the cell index, which counts along x first: with a width of 100, index 205 is
            // row 2, column 5.
            int c = m.Cell[s], cz = c / m.Width, cx = c - cz * m.Width;
            float x0 = m.OriginX + cx * m.CellSize, z0 = m.OriginZ + cz * m.CellSize;
            // Clamping gives the cell's nearest point in the ground plane; the floor's height is
            // then read at that point. A cell that holds p gives p's own x and z.
            float qx = Math.Clamp(p.X, x0, x0 + m.CellSize), qz = Math.Clamp(p.Z, z0, z0 + m.CellSize);
            best = MathF.Min(best, Vector3.Distance(p, new Vector3(qx, m.HeightAt(s, qx, qz), qz)));
        }
        // The distance is returned even when it exceeds max, so that a failure message can show
        // how far off the nearest floor was.
        return (best <= max, best);
    }

    [Theory]
    [InlineData("open ground, inside a cell", -20.1f, 0f, -20.1f, "", 1f)]
    [InlineData("on a cell edge", -20.1f, 0f, -20.1f, "x", 1f)]
    [InlineData("on a cell corner", -20.1f, 0f, -20.1f, "xz", 1f)]
    [InlineData("above a cell corner", -20.1f, 0.4f, -20.1f, "xz", 1f)]
    [InlineData("on the deck, a floor over another", 18.1f, 2f, 18.1f, "x", 1f)]
    [InlineData("between the deck and the ground below its edge", 12.3f, 1f, 15f, "z", 3f)]
    [InlineData("over the ground, the deck five cells off is nearer", 11.45f, 1.28f, 15.1f, "", 2f)]
    [InlineData("on the ramp", 18f, 1f, 8f, "x", 1f)]
    [InlineData("on the eroded edge beside the tower", -4.5f, 0f, 1f, "xz", 1f)]
    [InlineData("inside the tower", -3f, 0f, 1f, "", 2f)]
    [InlineData("just off the mesh's outer edge", 29.55f, 0f, 3f, "", 1f)]
    [InlineData("off the mesh, farther than asked", 34f, 0f, 0f, "z", 4f)]
    public void SamplePosition_agrees_with_a_scan_of_every_cell(string where, float x, float y, float z, string onEdge, float max)
    {
        float cs = City.CellSize;
        // Moves x to the nearest cell boundary, where neighbouring cells tie: with 0.25 m cells an
        // offset of 9.9 m is 39.6 cells, rounds to 40 and becomes 10 m. Counting from the mesh's
        // origin keeps the point on the grid wherever that begins.
        if (onEdge.Contains('x')) x = City.OriginX + MathF.Round((x - City.OriginX) / cs) * cs;
        if (onEdge.Contains('z')) z = City.OriginZ + MathF.Round((z - City.OriginZ) / cs) * cs;
        var p = new Vector3(x, y, z);
        var (found, distance) = NearestByScan(City, p, max);
        bool ok = City.SamplePosition(p, out var hit, max, NavMesh.AllAreas);
        Assert.True(found == ok, $"{where}: found {ok}, the scan says {found} ({distance} m)");
        // Distances are compared and not positions, since on a tie either point would be right.
        if (ok) Assert.True(MathF.Abs(distance - hit.distance) < 1e-4f, $"{where}: {hit.distance} m to {hit.position}, the scan's nearest is {distance} m");
    }

    /// <summary>
    /// A false answer does not mean the way is clear. The fourth case also runs through the tower,
    /// but its point nearest the corner falls on a cell edge, so the question is left to the full
    /// walk.
    /// </summary>
    [Theory]
    [InlineData("through the tower", -8f, 0.1f, 8f, 0.1f, 0.1f, 3f, true)]
    [InlineData("over open ground", -20f, -20f, -10f, -20f, -15f, -19f, false)]
    [InlineData("past the tower's corner, outside its eroded edge", -8f, -4.9f, 8f, -4.9f, 0f, -4f, false)]
    [InlineData("nearest the corner on a cell edge: left to the walk", -8f, 0.5f, 8f, 0.5f, 0f, 1f, false)]
    [InlineData("off the mesh beyond the grid", 20f, 40.1f, 40f, 40.1f, 30.1f, 41f, true)]
    [InlineData("over the water to the island", 25f, 0.1f, 45f, 0.1f, 35.1f, 0f, true)]
    [InlineData("under the deck, a floor above and none below", 10f, 18.1f, 26f, 18.1f, 18f, 17f, false)]
    [InlineData("the corner not beside the segment", -20f, -20f, -10f, -20f, -25f, -19f, false)]
    public void A_corner_skip_over_a_cell_without_floor_is_refused_before_any_walk(string what, float ax, float az, float bx, float bz, float cx, float cz, bool solid)
    {
        // The arguments go start, corner, end, while the data rows list start, end, corner.
        Assert.True(solid == City.CutsThroughSolid(new Vector2(ax, az), new Vector2(cx, cz), new Vector2(bx, bz), NavMesh.AllAreas), what);
    }

    /// <summary>
    /// Holds the quick check to one direction: where it refuses a skip, the full walk must refuse
    /// it too. Skips it lets through are not examined, as it may leave those to the walk.
    /// </summary>
    [Fact]
    public void A_corner_skip_is_refused_early_only_where_the_walk_refuses_it()
    {
        var rnd = new Random(5);
        int refused = 0;
        for (int i = 0; i < 2000; i++)
        {
            Vector3 P() => new(-29 + (float)rnd.NextDouble() * 58, 0, -29 + (float)rnd.NextDouble() * 58);
            // Both ends must be within 0.1 m of the mesh, which drops points in buildings. The
            // spans found also give the rectangles the walk starts and ends in.
            if (!City.FindNearest(P(), 0.1f, NavMesh.AllAreas, out int sa, out var a) || !City.FindNearest(P(), 0.1f, NavMesh.AllAreas, out int sb, out var b)) continue;
            var c = P();
            if (!City.CutsThroughSolid(new(a.X, a.Z), new(c.X, c.Z), new(b.X, b.Z), NavMesh.AllAreas)) continue;
            refused++;
            Assert.False(City.StraightOverRects(City.Rect[sa], new(a.X, a.Z), City.Rect[sb], new(b.X, b.Z), NavMesh.AllAreas), $"{a} to {b} past {c}");
        }
        // Without enough refusals the assertion in the loop would hardly run, and the test would
        // pass without showing anything.
        Assert.True(refused > 50, $"only {refused} skips refused early");
    }

    [Fact]
    public void Areas_filter_samples_and_paths()
    {
        const int road = 3;
        var sources = new List<NavMeshBuildSource>
        {
            NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)),
            // A road strip across the middle, slightly raised so its top is the floor there.
            NavMeshBuildSource.Box(new Vector3(0, -0.45f, 0), new Vector3(20, 1, 4), road),
        };
        var mesh = NavMeshBuilder.Build(sources, FixtureCity.Settings());
        Assert.True(mesh.SamplePosition(new Vector3(0, 0, 6), out var hit, 10, 1 << road));
        // The road covers z from -2 to 2, so its nearest point to z = 6 is its very edge. Where
        // two areas meet, the floor is not drawn in by the radius as it is at a wall.
        Assert.Equal(2f, hit.position.Z, 0.02f);
        Assert.Equal(1 << road, hit.mask);
        var path = new NavMeshPath();
        // The road spans the ground's full width, so without its area there is no way across and
        // the path ends short of it.
        mesh.CalculatePath(new Vector3(0, 0, -6), new Vector3(0, 0, 6), 1 << NavMesh.WalkableArea, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        mesh.CalculatePath(new Vector3(0, 0, -6), new Vector3(0, 0, 6), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    /// <summary>
    /// A strip of area 3 across open ground, 4 m wide, with a 4 m gap at its north end. Masked out
    /// or ten times dearer it sends the way through the gap: round its corners at (-2, 6) and
    /// (2, 6), 10 + 4 + 10 m; at one cost the way crosses it straight.
    /// </summary>
    [Theory]
    [InlineData("masked out", false, 1f, 24f)]
    [InlineData("ten times dearer", true, 10f, 24f)]
    [InlineData("at one cost", true, 1f, 20f)]
    public void A_masked_or_dear_area_is_walked_round_through_the_gap(string what, bool allowed, float cost, float shortest)
    {
        const int Strip = 3;
        var sources = new List<NavMeshBuildSource>
        {
            NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 20)),
            NavMeshBuildSource.Box(new Vector3(0, 0.025f, -2), new Vector3(4, 0.05f, 16), Strip),
        };
        var mesh = NavMeshBuilder.Build(sources, FixtureCity.Settings());
        // Changes the mesh itself, which is why this test builds its own and does not use the
        // shared one.
        mesh.AreaCost[Strip] = cost;
        // Clears only the strip's bit, so the other areas stay open.
        int mask = allowed ? NavMesh.AllAreas : NavMesh.AllAreas & ~(1 << Strip);
        var path = new NavMeshPath();
        mesh.CalculatePath(new Vector3(-10, 0, 0), new Vector3(10, 0, 0), mask, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        float length = path.Length();
        // The length is in plain metres, not weighted by cost. Crossing at ten times the cost
        // would weigh 16 + 4 * 10 = 56 against 24 for the detour, so the detour wins. For 24 m the
        // bounds are 23.95 and 24.53.
        Assert.True(length >= shortest - 0.05f && length <= shortest * 1.02f + 0.05f, $"{what}: {length} against {shortest}: " + string.Join(" ", path.corners));
    }

    [Fact]
    public void A_step_higher_than_the_climb_blocks_and_a_low_one_does_not()
    {
        // Both strips run the full 20 m of the ground, so neither can be walked round. Their tops
        // are at 0.3 m and 0.6 m, and the climb allowed by the settings must fall between the two.
        var sources = new List<NavMeshBuildSource>
        {
            NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)),
            NavMeshBuildSource.Box(new Vector3(-5, 0.15f, 0), new Vector3(1, 0.3f, 20)), // curb
            NavMeshBuildSource.Box(new Vector3(5, 0.3f, 0), new Vector3(1, 0.6f, 20)),   // wall
        };
        var mesh = NavMeshBuilder.Build(sources, FixtureCity.Settings());
        var path = new NavMeshPath();
        mesh.CalculatePath(new Vector3(-8, 0, 0), new Vector3(0, 0, 0), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        mesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(8, 0, 0), NavMesh.AllAreas, path);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
    }

    [Fact]
    public void A_query_gives_the_same_path_whatever_was_asked_before_it()
    {
        // A mesh of its own, so that queries from other tests cannot mix into the order being
        // tested.
        var mesh = NavMeshBuilder.Build(FixtureCity.Sources(), FixtureCity.Settings());
        var rnd = new Random(9);
        var ends = new List<(Vector3, Vector3)>();
        for (int i = 0; i < 60; i++)
            ends.Add((new Vector3(-29 + (float)rnd.NextDouble() * 58, 0, -29 + (float)rnd.NextDouble() * 58),
                      new Vector3(-29 + (float)rnd.NextDouble() * 58, 0, -29 + (float)rnd.NextDouble() * 58)));
        var path = new NavMeshPath();
        var first = new List<Vector3[]>();
        // Keeps the answers of the first round, in order, as the reference for the second.
        foreach (var (a, b) in ends) { mesh.CalculatePath(a, b, NavMesh.AllAreas, path); first.Add(path.corners); }
        // Again backwards, each after a partial path to the island and one onto the deck.
        for (int i = ends.Count - 1; i >= 0; i--)
        {
            // These two queries end in other places and, for the island, cover much ground without
            // arriving. Anything a search left behind in the mesh would show in the one that
            // follows.
            mesh.CalculatePath(ends[i].Item1, FixtureCity.IslandCenter, NavMesh.AllAreas, path);
            mesh.CalculatePath(ends[i].Item2, new Vector3(18, 2, 20), NavMesh.AllAreas, path);
            mesh.CalculatePath(ends[i].Item1, ends[i].Item2, NavMesh.AllAreas, path);
            // Exact, corner by corner: even a different path of equal length would fail.
            Assert.Equal(first[i], path.corners);
        }
    }

    [Fact]
    public void Paths_between_random_points_stay_on_the_mesh_and_within_two_percent_of_the_thorough_search()
    {
        // The thorough search: small rectangles, searched portal by portal, shortcuts checked cell by cell.
        var fine = FixtureCity.Settings();
        fine.maxRegionCells = 24;
        var thorough = NavMeshBuilder.Build(FixtureCity.Sources(), fine);
        thorough.ThoroughSearch = true;
        var rnd = new Random(21);
        var fast = new NavMeshPath(); var slow = new NavMeshPath();
        int compared = 0;
        for (int i = 0; i < 300; i++)
        {
            var a = new Vector3(-29 + (float)rnd.NextDouble() * 58, 0, -29 + (float)rnd.NextDouble() * 58);
            var b = new Vector3(-29 + (float)rnd.NextDouble() * 58, 0, -29 + (float)rnd.NextDouble() * 58);
            // The points are drawn at y = 0 and may be moved 0.1 m at most, so those in buildings,
            // under the deck or high on the ramp are skipped. Both searches then start from the
            // same sampled positions.
            if (!City.SamplePosition(a, out var ha, 0.1f, NavMesh.AllAreas) || !City.SamplePosition(b, out var hb, 0.1f, NavMesh.AllAreas)) continue;
            City.CalculatePath(ha.position, hb.position, NavMesh.AllAreas, fast);
            thorough.CalculatePath(ha.position, hb.position, NavMesh.AllAreas, slow);
            Assert.Equal(slow.status, fast.status);
            // Bounded on one side only: the fast path may be the shorter one, and the extra 0.01 m
            // keeps very short paths from failing on rounding.
            Assert.True(fast.Length() <= slow.Length() * 1.02f + 0.01f, $"{ha.position} to {hb.position}: {fast.Length()} against {slow.Length()}");
            var c = fast.corners;
            // Each leg is cast along the mesh. A hit within 0.05 m of the leg's end is accepted,
            // because corners lie right on the eroded edge, where the ray may touch it on arrival.
            for (int k = 1; k < c.Length; k++)
                Assert.False(City.Raycast(c[k - 1], c[k], out var hit, NavMesh.AllAreas) && Vector2.Distance(new(hit.position.X, hit.position.Z), new(c[k].X, c[k].Z)) > 0.05f,
                    $"{ha.position} to {hb.position} leaves the mesh at {hit.position} between {c[k - 1]} and {c[k]}");
            compared++;
        }
        // Makes sure that at least half of the 300 draws were really compared and not skipped.
        Assert.True(compared > 150, $"only {compared} pairs on the mesh");
    }
}
