/*
 * Checks ray casts, sphere casts and overlap queries for what they hit, in which order, and what
 * they leave out. Three tests share a row of walls whose layers and trigger flag differ, so that
 * masks and options pick out different subsets; the last probes downwards from inside a capsule.
 * No step runs before the queries, so colliders must be visible to them as soon as they are built.
 */
using System.Numerics;
using Triform.Engine;
using static Triform.Engine.Tests.Physics.PhysicsFixture;
using P = Triform.Engine.Physics;

namespace Triform.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Three walls along +X at 2, 4 and 6 m: layer 0, layer 8 and a trigger on layer 0.</summary>
    private static (GameObject near, GameObject mid, GameObject far) Walls()
    {
        var near = Box("Near", new Vector3(2, 0, 0), new Vector3(0.2f, 2, 2), body: false);
        var mid = Box("Mid", new Vector3(4, 0, 0), new Vector3(0.2f, 2, 2), body: false);
        mid.layer = 8;
        var far = Box("Far", new Vector3(6, 0, 0), new Vector3(0.2f, 2, 2), body: false, trigger: true);
        return (near, mid, far);
    }

    [Fact]
    public void Raycast_reports_the_first_hit_and_RaycastAll_every_hit_nearest_first()
    {
        using var h = Host();
        var (near, mid, far) = Walls();
        // The direction has length 5, yet the distance to the face at x = 1.9 must come back in
        // world units, not as the fraction 0.38 of that vector.
        Assert.True(P.Raycast(Vector3.Zero, new Vector3(5, 0, 0), out var hit)); // direction need not be unit
        Assert.Same(near.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(1.9f, hit.distance, 3);
        Assert.Equal(new Vector3(1.9f, 0, 0), hit.point);
        Assert.Equal(-Vector3.UnitX, hit.normal);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitX, 1.5f));

        // Looking back from x = 10, the walls' +X faces are met: 10 - 6.1 = 3.9, 10 - 4.1 = 5.9
        // and 10 - 2.1 = 7.9. The trigger wall counts although no option is passed.
        var all = P.RaycastAll(new Vector3(10, 0.5f, 0), -Vector3.UnitX);
        Assert.Equal(new[] { "Far", "Mid", "Near" }, all.Select(x => x.collider.Name).ToArray());
        Assert.Equal(new[] { 3.9f, 5.9f, 7.9f }, all.Select(x => MathF.Round(x.distance, 3)).ToArray());
    }

    /// <summary>
    /// Expected names are in order along the ray, so the first one also serves as the answer for
    /// the single ray and the sphere cast. Bit 8 of the mask stands for layer 8.
    /// </summary>
    [Theory]
    [InlineData(P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Near,Mid,Far")]
    [InlineData(P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Near,Mid")]
    [InlineData(1 << 8, QueryTriggerInteraction.Collide, "Mid")]
    [InlineData(~(1 << 8), QueryTriggerInteraction.Collide, "Near,Far")]
    public void Queries_honour_the_layer_mask_and_the_trigger_option(int mask, QueryTriggerInteraction q, string expected)
    {
        using var h = Host();
        Walls();
        var names = string.Join(",", P.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f, mask, q).Select(x => x.collider.Name));
        Assert.Equal(expected, names);
        var first = expected.Split(',')[0];
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, mask, q));
        Assert.Equal(first, hit.collider.Name);
        Assert.True(P.SphereCast(new Vector3(-2, 0, 0), 0.5f, Vector3.UnitX, out var sweep, 100f, mask, q));
        Assert.Equal(first, sweep.collider.Name);
        // The sphere spans x from 1.5 to 6.5 and so reaches all three walls; both sides are sorted
        // because the order of overlap results is not under test.
        var overlap = P.OverlapSphere(new Vector3(4, 0, 0), 2.5f, mask, q).Select(c => c.Name).OrderBy(n => n);
        Assert.Equal(expected.Split(',').OrderBy(n => n), overlap);
    }

    [Fact]
    public void Layer_two_is_skipped_by_default_ray_casts_but_not_by_overlaps()
    {
        using var h = Host();
        var (near, _, _) = Walls();
        near.layer = 2;
        Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Equal("Mid", hit.collider.Name);
        Assert.Contains(near.GetComponent<Collider>(), P.OverlapSphere(new Vector3(2, 0, 0), 0.5f));
    }

    [Fact]
    public void A_ground_probe_starting_inside_its_own_capsule_hits_the_ground_and_overlaps_report_the_capsule()
    {
        using var h = Host();
        var ground = Ground();
        var robot = new GameObject("Robot");
        robot.transform.position = new Vector3(0, 0.05f, 0);
        var capsule = robot.AddComponent<CapsuleCollider>(c => { c.height = 1.8f; c.radius = 0.3f; c.center = new Vector3(0, 0.9f, 0); });
        robot.AddComponent<Rigidbody>(r => r.freezeRotation = true);
        Live(robot);
        // The origin is at y = 0.45, on the axis of a capsule spanning 0.05 to 1.85, so both casts
        // start inside the robot's own collider and must ignore it.
        var origin = robot.transform.position + new Vector3(0, 0.4f, 0);
        Assert.True(P.Raycast(origin, -Vector3.UnitY, out var ray, 1f));
        Assert.Same(ground, ray.collider);
        Assert.Equal(0.45f, ray.distance, 3);
        Assert.True(P.SphereCast(origin, 0.15f, -Vector3.UnitY, out var sweep, 1f));
        Assert.Same(ground, sweep.collider);
        Assert.Equal(0.3f, sweep.distance, 2);
        Assert.True(sweep.normal.Y > 0.99f, $"normal {sweep.normal}");
        Assert.Equal(0f, sweep.point.Y, 2);
        Assert.Contains(capsule, P.OverlapSphere(origin, 0.1f));
        // This sphere ends at y = 0.35, above the ground, so only the capsule can make the check
        // true.
        Assert.True(P.CheckSphere(origin, 0.1f));
    }
}
