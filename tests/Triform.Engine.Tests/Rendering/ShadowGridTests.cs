/*
 * Builds shadow grids from hand-placed discs and reads them back cell by cell. Disc pairs a caster
 * with the box its shadow reaches, Build hands such pairs to a new grid, and CellAt turns a ground
 * position into the cell to look in. CountIn then tells how many casters that cell holds. The
 * checks cover which cells are filled, which casters stay in a crowded cell, how wide areas fit,
 * and that a second build starts empty.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Engine.Desktop;

namespace Triform.Engine.Tests.Rendering;

/// <summary>The round-shadow casters binned per ground cell, so a pixel only runs over the casters that can reach it.</summary>
public class ShadowGridTests
{
    /// <summary>A caster (x, lowest y, z, radius) and the x-z box its shadow reaches: its disc.</summary>
    private static (Vector4 caster, Vector4 reach) Disc(float x, float z, float r)
        => (new Vector4(x, 0, z, r), new Vector4(x - r, z - r, x + r, z + r));

    private static ShadowGrid Build(Vector2 lo, Vector2 hi, params (Vector4 caster, Vector4 reach)[] casters)
    {
        // The two arrays run in parallel: entry i of each describes the same caster, so both must
        // come from the list in the same order.
        var g = new ShadowGrid();
        g.Build(casters.Select(c => c.caster).ToArray(), casters.Select(c => c.reach).ToArray(), lo, hi);
        return g;
    }

    private static int CountIn(ShadowGrid g, int column, int row)
    {
        // A slot whose W, the radius, is 0 ends the cell's list, so slots must be filled from 0
        // without gaps. The bound is tested first, so At is not asked for a slot past the last.
        int n = 0;
        while (n < ShadowGrid.Slots && g.At(column, row, n).W > 0) n++;
        return n;
    }

    /// <summary>
    /// Floor, not a bare cast, because a cast rounds towards zero and would put a point just below
    /// the origin into cell 0. With the origin at 0 and 2 cells per metre, x = 5.1 gives 10.2 and
    /// so column 10.
    /// </summary>
    private static (int column, int row) CellAt(ShadowGrid g, float x, float z)
        => ((int)MathF.Floor((x - g.Origin.X) * g.CellsPerMetre), (int)MathF.Floor((z - g.Origin.Y) * g.CellsPerMetre));

    [Fact]
    public void A_caster_fills_exactly_the_cells_its_shadow_reaches()
    {
        // 10 m square, 0.5 m cells; the disc of radius 0.8 at (3.1, 3.1) spans x and z from 2.3 to 3.9.
        var g = Build(Vector2.Zero, new Vector2(10, 10), Disc(3.1f, 3.1f, 0.8f));

        Assert.Equal(new Vector2(0, 0), g.Origin);
        Assert.True(g.Columns == 20 && g.Rows == 20, $"{g.Columns} x {g.Rows} cells");
        for (int row = 0; row < g.Rows; row++)
            for (int column = 0; column < g.Columns; column++)
            {
                float x = column / g.CellsPerMetre, z = row / g.CellsPerMetre, size = 1 / g.CellsPerMetre;
                // The reach box decides, not the circle. Columns and rows 4 to 7 overlap 2.3 to
                // 3.9, which makes 16 filled cells. The corner cell (4, 4) counts too, though its
                // nearest point (2.5, 2.5) lies 0.85 m from the centre, outside the 0.8 m disc.
                bool reached = x < 3.9f && x + size > 2.3f && z < 3.9f && z + size > 2.3f;
                Assert.True(CountIn(g, column, row) == (reached ? 1 : 0), $"cell ({column}, {row}) from ({x}, {z})");
            }
        Assert.Equal(0, g.Dropped);
    }

    public static TheoryData<string, float, float, bool> Crowds => new()
    {
        // name, radius of the far casters, how far out they stand, whether the nearest four are the ones kept
        { "six overlapping over one cell: the four lying deepest stay", 1.5f, 1.2f, true },
        { "just as many as the cell holds: all stay", 1.5f, 1.2f, false },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void Where_more_casters_overlap_than_a_cell_holds_the_ones_lying_deepest_over_it_stay(string why, float radius, float spread, bool crowded)
    {
        // A dense crowd round (5, 5): four near the middle, and (when crowded) two more farther out,
        // listed first so the order of the list is not what decides.
        var list = new List<(Vector4, Vector4)>();
        // With a spread of 1.2 these two stand 2.4 m out, at (7.4, 5) and (5, 2.6).
        if (crowded) { list.Add(Disc(5 + spread * 2, 5, radius)); list.Add(Disc(5, 5 - spread * 2, radius)); }
        list.Add(Disc(5.1f, 5.1f, radius)); list.Add(Disc(4.9f, 5.1f, radius));
        list.Add(Disc(5.1f, 4.9f, radius)); list.Add(Disc(4.9f, 4.9f, radius));
        var g = Build(Vector2.Zero, new Vector2(10, 10), list.ToArray());

        var (column, row) = CellAt(g, 5.1f, 5.1f);
        Assert.True(CountIn(g, column, row) == ShadowGrid.Slots, why);
        for (int s = 0; s < ShadowGrid.Slots; s++)
        {
            var c = g.At(column, row, s);
            // The near four are 0.1 m off the middle on each axis and pass the 0.2 m limit; a
            // caster 2.4 m out fails it.
            Assert.True(MathF.Abs(c.X - 5) < 0.2f && MathF.Abs(c.Z - 5) < 0.2f, $"{why}: kept the caster at ({c.X}, {c.Z})");
        }
        // Cells beside the sampled one overflow: column 12, row 10 is reached by the near four and
        // by the caster at x = 7.4, five for four slots. Without the far pair nothing may be
        // dropped.
        Assert.True(crowded == g.Dropped > 0, $"{why}: {g.Dropped} left out");
    }

    [Fact]
    public void A_wide_area_grows_the_cells_and_its_far_corner_still_lands_in_the_last_one()
    {
        // Both discs touch the bounds exactly: the first reach starts at (-100, -10) and the
        // second ends at (100, 10), so the last cell must still take a reach that ends on the
        // upper limit.
        var g = Build(new Vector2(-100, -10), new Vector2(100, 10), Disc(-99.5f, -9.5f, 0.5f), Disc(99.5f, 9.5f, 0.5f));

        Assert.True(g.Columns <= ShadowGrid.MaxCells && g.Rows <= ShadowGrid.MaxCells, $"{g.Columns} x {g.Rows} cells");
        Assert.True(g.Columns / g.CellsPerMetre >= 200, $"the cells cover {g.Columns / g.CellsPerMetre} m of 200");
        Assert.Equal(1, CountIn(g, 0, 0));
        Assert.Equal(1, CountIn(g, g.Columns - 1, g.Rows - 1));
    }

    [Fact]
    public void The_next_frame_keeps_nothing_of_the_last()
    {
        var g = new ShadowGrid();
        var a = Disc(2, 2, 1);
        g.Build(new[] { a.caster }, new[] { a.reach }, Vector2.Zero, new Vector2(10, 10));
        var (column, row) = CellAt(g, 2, 2);
        Assert.Equal(1, CountIn(g, column, row));

        // The same grid is built again on purpose. The new disc spans 7 to 9, clear of the first
        // one's cell, so a caster still found there would be left over from the first build.
        var b = Disc(8, 8, 1);
        g.Build(new[] { b.caster }, new[] { b.reach }, Vector2.Zero, new Vector2(10, 10));
        Assert.Equal(0, CountIn(g, column, row));
        var (c2, r2) = CellAt(g, 8, 8);
        Assert.Equal(b.caster, g.At(c2, r2, 0));
    }

    public static TheoryData<string, Vector2, Vector2, Vector4> Nothing => new()
    {
        { "no area", new Vector2(5, 5), new Vector2(5, 5), Disc(5, 5, 1).reach },
        { "a reach turned inside out (a caster that reaches no surface)", Vector2.Zero, new Vector2(10, 10), new Vector4(1, 1, -1, -1) },
        { "a reach outside the area", Vector2.Zero, new Vector2(10, 10), new Vector4(20, 20, 22, 22) },
    };

    [Theory]
    [MemberData(nameof(Nothing))]
    public void A_caster_that_reaches_no_cell_takes_none(string why, Vector2 lo, Vector2 hi, Vector4 reach)
    {
        var g = new ShadowGrid();
        // The caster stays at (5, 5) with radius 1 in every case and only the area and reach vary,
        // so its position alone must not earn it a cell.
        g.Build(new[] { new Vector4(5, 0, 5, 1) }, new[] { reach }, lo, hi);
        for (int row = 0; row < g.Rows; row++)
            for (int column = 0; column < g.Columns; column++)
                Assert.True(CountIn(g, column, row) == 0, $"{why}: cell ({column}, {row})");
    }
}
