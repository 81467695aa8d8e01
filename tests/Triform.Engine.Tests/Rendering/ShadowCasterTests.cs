/*
 * Checks which objects ShadowCasters picks to throw a round shadow and where each shadow lies.
 * Each test builds a scene with a camera, and Choose steps one frame and hands the render system's
 * view and sun direction to a fresh ShadowCasters. A caster is read as four numbers: X and Z for
 * the centre, Y for the height of the soles and W for the size. The grid test goes on to call
 * Touches and then Bin before it reads where the shadows fall.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Engine.Desktop;

namespace Triform.Engine.Tests.Rendering;

/// <summary>Which objects throw a round shadow and where it falls (the renderer's choice, made before any drawing).</summary>
public class ShadowCasterTests
{
    private static readonly Material Mat = new();

    /// <summary>A character of boxes under one root: a body and two feet, standing with its soles at the root's height.</summary>
    private static Transform Character(string name, Vector3 at)
    {
        // The feet span 0 to 0.5 m above the root and the body 0.5 to 1.7 m, so the lowest point
        // is the root's own height. The three renderers share one root, and the tests expect one
        // shadow for them together.
        var root = new GameObject(name).transform;
        root.position = at;
        Part(root, "Body", new Vector3(0, 1.1f, 0), new Vector3(0.7f, 1.2f, 0.4f));
        Part(root, "FootL", new Vector3(-0.18f, 0.25f, 0), new Vector3(0.22f, 0.5f, 0.3f));
        Part(root, "FootR", new Vector3(0.18f, 0.25f, 0), new Vector3(0.22f, 0.5f, 0.3f));
        return root;
    }

    private static MeshRenderer Part(Transform parent, string name, Vector3 local, Vector3 size)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        // The size goes into the mesh and not into the scale, so the part keeps a scale of 1.
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(size.X, size.Y, size.Z);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = Mat;
        return r;
    }

    /// <summary>
    /// Registers the light as RenderSettings.sun; a scene that skips this call is lit from the
    /// default direction.
    /// </summary>
    private static Light Sun(Vector3 euler)
    {
        var go = new GameObject("Sun");
        go.transform.rotation = MathX.Euler(euler);
        var l = go.AddComponent<Light>();
        RenderSettings.sun = l;
        return l;
    }

    /// <summary>The casters as the renderer chooses them, seen by the scene's camera.</summary>
    private static ShadowCasters Choose(HeadlessHost host)
    {
        // The frame runs first, so the camera, frustum and sun read below belong to the scene just
        // built.
        host.Frames(1);
        var rs = host.Runtime.GetSystem<RenderSystem>();
        var cam = rs.RenderCamera;
        var casters = new ShadowCasters();
        casters.Choose(rs, cam.GetFrustum(), cam.transform.position, Light.SunDirection(rs.Sun), true);
        return casters;
    }

    /// <summary>
    /// The angles are Euler degrees for Sun; null builds no light at all. They cover steep, low and
    /// turned light, since the results must hold under each.
    /// </summary>
    public static TheoryData<string, Vector3?> Suns => new()
    {
        { "no sun (the default direction)", null },
        { "street sun, high and to the side", new Vector3(48f, -35f, 0f) },
        { "low evening sun", new Vector3(20f, 70f, 0f) },
        { "sun from the camera's side", new Vector3(35f, 180f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Suns))]
    public void A_standing_character_s_shadow_is_centred_under_its_body_at_its_soles(string why, Vector3? sun)
    {
        using var host = RenderKit.Host(() =>
        {
            RenderKit.Camera(new Vector3(0, 3, -8), new Vector3(15, 0, 0));
            if (sun != null) Sun(sun.Value);
            // Placed off the origin on each axis, so a centre or sole height left at zero cannot
            // pass.
            Character("Hero", new Vector3(2f, 0.5f, 3f));
        });
        var casters = Choose(host);

        // Three renderers but one caster: the parts are joined under their root.
        Assert.True(casters.Count == 1, why);
        var c = casters[0];
        Assert.True(MathF.Abs(c.X - 2f) < 0.01f && MathF.Abs(c.Z - 3f) < 0.01f, $"{why}: shadow centred at ({c.X:0.00}, {c.Z:0.00}), the body at (2, 3)");
        // The soles' height is the root's y, not the ground's.
        Assert.Equal(0.5f, c.Y, 3);
        // One shadow for the whole character, about as wide as its body.
        Assert.InRange(c.W, 0.35f, 0.6f);
    }

    [Theory]
    [MemberData(nameof(Suns))]
    public void The_ground_under_the_feet_takes_the_shadow_and_ground_off_to_the_side_does_not(string why, Vector3? sun)
    {
        using var host = RenderKit.Host(() =>
        {
            RenderKit.Camera(new Vector3(0, 3, -8), new Vector3(15, 0, 0));
            if (sun != null) Sun(sun.Value);
            Character("Hero", Vector3.Zero);
        });
        var casters = Choose(host);

        // A slab 0.1 m thick centred at -0.05 has its top at 0, right where the soles stand. The
        // second slab is the same, 3 m to the side.
        var underFeet = new Bounds(new Vector3(0, -0.05f, 0), new Vector3(0.3f, 0.1f, 0.3f));
        var aside = new Bounds(new Vector3(3f, -0.05f, 0), new Vector3(0.3f, 0.1f, 0.3f));
        Assert.True(casters.Touches(underFeet), why);
        Assert.False(casters.Touches(aside), why);
    }

    [Theory]
    [MemberData(nameof(Suns))]
    public void The_grid_holds_each_shadow_where_it_falls_on_the_ground_that_takes_it(string why, Vector3? sun)
    {
        using var host = RenderKit.Host(() =>
        {
            RenderKit.Camera(new Vector3(0, 4, -10), new Vector3(15, 0, 0));
            if (sun != null) Sun(sun.Value);
            Character("Standing", new Vector3(-2f, 0, 2f));
            // Its soles are 2 m up, which moves its shadow along the light and lets Holds tell it
            // from the standing one by height.
            Character("Jumping", new Vector3(2f, 2f, 2f));
        });
        var casters = Choose(host);
        // The ground goes through Touches before Bin fills the grid, and the grid is read only
        // after that; keep this order.
        Assert.True(casters.Touches(new Bounds(new Vector3(0, -0.05f, 0), new Vector3(20, 0.05f, 20))), why);
        casters.Bin();

        var g = casters.Grid;
        // Looks up the cell for a ground point, where the vector's Y is world Z, and searches its
        // slots for a shadow with the given sole height. A point outside the grid counts as not
        // held.
        bool Holds(Vector2 at, float soles)
        {
            // Floor and not a plain cast: -0.4 must become -1 and be turned away below, where a
            // cast would make it cell 0.
            int column = (int)MathF.Floor((at.X - g.Origin.X) * g.CellsPerMetre), row = (int)MathF.Floor((at.Y - g.Origin.Y) * g.CellsPerMetre);
            if (column < 0 || row < 0 || column >= g.Columns || row >= g.Rows) return false;
            // A slot counts only if its W is above 0; without that test an empty slot with Y = 0
            // would pass for a shadow at ground level.
            for (int s = 0; s < ShadowGrid.Slots; s++) if (g.At(column, row, s).W > 0 && MathF.Abs(g.At(column, row, s).Y - soles) < 0.01f) return true;
            return false;
        }
        // On the ground the jumper's shadow has moved along the light by its height.
        Assert.True(Holds(new Vector2(-2, 2), 0), $"{why}: under the standing one");
        // Shift is the sideways move for each metre of height, so soles at 2 m need twice as much.
        // The slot still holds the caster's own height, 2, not the ground's.
        Assert.True(Holds(new Vector2(2, 2) + casters.Shift * 2f, 2f), $"{why}: where the jumper's shadow falls");
        Assert.False(Holds(new Vector2(-2, 2) + new Vector2(1.5f, 0), 0), $"{why}: beside the standing one");
    }

    [Fact]
    public void A_flat_ring_at_the_feet_neither_widens_nor_lowers_the_character_s_shadow()
    {
        using var host = RenderKit.Host(() =>
        {
            RenderKit.Camera(new Vector3(0, 3, -8), new Vector3(15, 0, 0));
            Sun(new Vector3(40f, -25f, 0f));
            var hero = Character("Showroom", new Vector3(0, 0.16f, 0));
            // A glowing ring half sunk into the plinth around the feet, as a showroom has.
            Part(hero, "Ring", new Vector3(0, 0.01f, 0), new Vector3(2.44f, 0.05f, 2.44f));
        });
        var c = Choose(host)[0];

        // The ring is 2.44 m wide and reaches 0.015 m below the soles. Counted in, it would push
        // the size far past 0.6 and pull the height down to 0.145.
        Assert.InRange(c.W, 0.35f, 0.6f);
        Assert.Equal(0.16f, c.Y, 3);
    }

    /// <summary>
    /// Turns of the ball. A sphere looks the same in each, but the box around its mesh does not: at
    /// 45 degrees about X that box reaches 0.6 × 1.41 = 0.85 m down from the centre.
    /// </summary>
    public static TheoryData<Vector3> Turns => new() { Vector3.Zero, new Vector3(45, 0, 0), new Vector3(45, 0, 45), new Vector3(30, 60, 80) };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_rolling_ball_s_shadow_stays_on_the_ground_it_rolls_on(Vector3 turn)
    {
        using var host = RenderKit.Host(() =>
        {
            RenderKit.Camera(new Vector3(0, 3, -8), new Vector3(15, 0, 0));
            Sun(new Vector3(48f, -35f, 0f));
            var ball = new GameObject("Ball");
            // The centre is one radius, 0.6 m, above the road at 0, so the ball just touches it.
            ball.transform.position = new Vector3(0, 0.6f, 2);
            ball.transform.rotation = MathX.Euler(turn);
            ball.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Sphere(0.6f);
            ball.AddComponent<MeshRenderer>().sharedMaterial = Mat;
        });
        var casters = Choose(host);

        // Its turned box reaches below the road; the ball itself touches it.
        Assert.InRange(casters[0].Y, -0.02f, 0.02f);
        Assert.True(casters.Touches(new Bounds(new Vector3(0, -0.05f, 2), new Vector3(0.4f, 0.1f, 0.4f))));
    }

    /// <summary>
    /// Each row changes at most one thing on the same 1 m box, so a different result can only come
    /// from that change.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>, bool> Who => new()
    {
        { "a moving box", _ => { }, true },
        { "static scenery", r => r.isStatic = true, false },
        { "a renderer that casts no shadows", r => r.castShadows = false, false },
        { "a mat lying on the ground", r => r.transform.localScale = new Vector3(1, 0.04f, 1), false },
        { "something wider than a vehicle", r => r.transform.localScale = new Vector3(12, 1, 12), false },
    };

    [Theory]
    [MemberData(nameof(Who))]
    public void Only_moving_objects_of_character_or_vehicle_size_cast(string what, Action<MeshRenderer> make, bool casts)
    {
        using var host = RenderKit.Host(() =>
        {
            RenderKit.Camera(new Vector3(0, 3, -8), new Vector3(15, 0, 0));
            // The change is made while the scene is built, before the frame in which the casters
            // are chosen.
            make(RenderKit.Box("Thing", new Vector3(0, 0.5f, 2), Mat));
        });
        Assert.True(casts == (Choose(host).Count == 1), what);
    }

    [Fact]
    public void With_more_casters_than_the_shader_takes_the_nearest_are_kept()
    {
        // Six more than fit, so some must be dropped whatever the limit is.
        int n = LitShader.MaxCasters + 6;
        using var host = RenderKit.Host(() =>
        {
            RenderKit.Camera(new Vector3(0, 3, -8), new Vector3(10, 0, 0));
            // Each character stands 2 m deeper than the one before, on alternating sides at the
            // same distance from the middle, so the order of depth is also the order of distance
            // from the camera.
            for (int i = 0; i < n; i++) Character("C" + i, new Vector3(i % 2 == 0 ? -1 : 1, 0, 2 + i * 2f));
        });
        var casters = Choose(host);

        Assert.Equal(LitShader.MaxCasters, casters.Count);
        float farthestKept = 0;
        for (int i = 0; i < casters.Count; i++) farthestKept = MathF.Max(farthestKept, casters[i].Z);
        // The nearest ones have i from 0 to MaxCasters - 1, the last of them at z = 2 +
        // (MaxCasters - 1) × 2. The first that must be dropped stands exactly at the limit, hence
        // the strict comparison.
        Assert.True(farthestKept < 2 + LitShader.MaxCasters * 2f, $"a far caster was kept (z {farthestKept})");
    }
}
