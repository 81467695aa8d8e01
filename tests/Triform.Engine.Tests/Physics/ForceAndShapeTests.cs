/*
 * Checks forces, collider shapes, layers and the life of the physics world by what can be seen
 * from outside: velocities, resting heights, ray hits and object counts. The tests open a host,
 * build objects with the PhysicsFixture helpers or by hand, step the host and read the result.
 * Objects built by hand are passed to Live once their first components are on, and the tests that
 * add or change something later do so to see the running world take it up. Here P is an alias for
 * the engine's Physics class. The shutdown test at the end closes the host first and then goes on
 * using the runtime.
 */
using System.Numerics;
using Triform.Engine;
using static Triform.Engine.Tests.Physics.PhysicsFixture;
using P = Triform.Engine.Physics;

namespace Triform.Engine.Tests.Physics;

public class ForceAndShapeTests
{
    [Theory]
    [InlineData(2f, 0f, 0f, 0.8f)]   // beside the centre: 1 - 2/10 of the force, straight out
    [InlineData(5f, 0f, 3f, 0.5f)]   // lowered centre: the push tilts upwards, still half strength
    [InlineData(9.9f, 0f, 0f, 0.01f)]
    [InlineData(10.5f, 0f, 0f, 0f)]  // beyond the radius: nothing
    public void Explosion_force_falls_linearly_from_the_lowered_centre(float x, float y, float upwards, float fraction)
    {
        using var h = Host();
        var rb = Ball("B", new Vector3(x, y, 0), gravity: false).GetComponent<Rigidbody>();
        // VelocityChange leaves mass out, so the 100 can be read back directly as metres per
        // second, and with gravity off nothing else adds to the speed.
        rb.AddExplosionForce(100f, Vector3.Zero, 10f, upwards, ForceMode.VelocityChange);
        h.Steps(1);
        var v = rb.velocity;
        Assert.Equal(100f * fraction, v.Length(), 2);
        // Beyond the radius the velocity is zero, and normalising a zero vector gives NaN, so the
        // direction is checked only where there was a push.
        if (fraction > 0f)
        {
            // Lowering the centre turns the push but does not weaken it. For (5, 0, 0) with
            // upwards 3 the direction is (5, 3, 0) normalised, while the strength is still 1 -
            // 5/10. Measured from the lowered centre, 5.83 m away, it would be about 0.42.
            var expectedDir = Vector3.Normalize(new Vector3(x, y, 0) - new Vector3(0, -upwards, 0));
            Assert.True(Vector3.Dot(Vector3.Normalize(v), expectedDir) > 0.9999f, $"direction {v}");
        }
    }

    /// <summary>
    /// Both bodies are 2 m from the centre, so each should gain 50 * (1 - 2/10) = 40 m/s. A push
    /// given once per collider would bring the two-collider body to about 80.
    /// </summary>
    [Fact]
    public void A_world_explosion_pushes_each_body_once_however_many_colliders_it_has()
    {
        using var h = Host();
        var single = Ball("Single", new Vector3(0, 0, 2), gravity: false).GetComponent<Rigidbody>();
        var multi = Ball("Multi", new Vector3(0, 0, -2), gravity: false);
        var extra = new GameObject("Extra", multi.transform);
        extra.AddComponent<BoxCollider>();
        Live(extra);
        P.AddExplosionForce(50f, Vector3.Zero, 10f, 0f, ForceMode.VelocityChange);
        h.Steps(1);
        Assert.Equal(40f, single.velocity.Length(), 2);
        Assert.Equal(40f, multi.GetComponent<Rigidbody>().velocity.Length(), 1);
    }

    [Fact]
    public void A_constant_force_pushes_every_step()
    {
        using var h = Host();
        var go = Box("B", Vector3.Zero, gravity: false);
        go.AddComponent<ConstantForce>(c => c.force = new Vector3(0, 0, 2f));
        h.Steps(10);
        // Speed is force times time for a mass of 1: with steps of 0.02 s, 2 * 0.02 * 10 = 0.4
        // m/s. A force that acted in the first step alone would leave 0.04.
        Assert.Equal(2f * Dt * 10, go.GetComponent<Rigidbody>().velocity.Z, 3);
    }

    /// <summary>A lopsided eight-cornered piece whose vertices sit far from the object's origin, like a cut part of a car.</summary>
    private static Mesh CutPiece()
    {
        var m = new Mesh();
        // The offset is part of the vertices and not of the transform, so the object's origin lies
        // outside the piece.
        var o = new Vector3(3, 1, -2);
        m.vertices = new[]
        {
            o + new Vector3(0, 0, 0), o + new Vector3(1.2f, 0, 0.1f), o + new Vector3(1, 0, 0.9f), o + new Vector3(0, 0, 1),
            o + new Vector3(0.1f, 0.6f, 0), o + new Vector3(0.9f, 0.5f, 0.2f), o + new Vector3(0.8f, 0.7f, 0.8f), o + new Vector3(0.2f, 0.4f, 0.9f),
        };
        // Twelve triangles close the piece: two for the base, two for the top and two for each of
        // the four sides.
        m.triangles = new[] { 0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6, 0, 4, 5, 0, 5, 1, 1, 5, 6, 1, 6, 2, 2, 6, 7, 2, 7, 3, 3, 7, 4, 3, 4, 0 };
        return m;
    }

    [Fact]
    public void A_convex_mesh_piece_falls_and_rests_on_the_ground()
    {
        using var h = Host();
        Ground();
        var piece = new GameObject("Piece");
        piece.transform.position = new Vector3(0, 2, 0);
        piece.AddComponent<MeshCollider>(c => { c.sharedMesh = CutPiece(); c.convex = true; });
        piece.AddComponent<Rigidbody>();
        Live(piece);
        h.Steps(200);
        // The collider's bounds are read and not the transform, because the piece's base is 1 m
        // above its origin in local space. When the base rests at 0 the origin is below the
        // ground.
        var b = piece.GetComponent<MeshCollider>().bounds;
        Assert.InRange(b.Min.Y, -0.03f, 0.03f);
        Assert.True(piece.GetComponent<Rigidbody>().velocity.Length() < 0.1f);
    }

    /// <summary>
    /// An empty mesh must stop nothing, while the two flat ones must still hold up a crate. In all
    /// three cases positions stay finite and no warning is logged.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("flat")]
    [InlineData("tilted")] // flat across its bounds: no thin axis, and no volume for a hull either
    public void An_empty_or_flat_mesh_gives_a_collider_that_does_not_upset_the_world(string kind)
    {
        using var h = Host();
        var mesh = new Mesh();
        if (kind == "flat")
        {
            mesh.vertices = new[] { new Vector3(-2, 0, -2), new Vector3(2, 0, -2), new Vector3(2, 0, 2), new Vector3(-2, 0, 2) };
            mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        }
        if (kind == "tilted")
        {
            // All five vertices lie in the plane x = y, yet the bounds measure 4 m along each
            // axis, so flatness cannot be told from the bounds alone.
            mesh.vertices = new[] { new Vector3(-2, -2, -2), new Vector3(2, 2, -2), new Vector3(2, 2, 2), new Vector3(-2, -2, 2), new Vector3(0, 0, 0) };
            mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        }
        var sheet = new GameObject("Sheet");
        sheet.AddComponent<MeshCollider>(c => { c.sharedMesh = mesh; c.convex = true; });
        // A kinematic sheet stays where it is, so the crate's height depends on the sheet's shape
        // and not on the sheet falling too.
        sheet.AddComponent<Rigidbody>(r => r.isKinematic = true);
        Live(sheet);
        var crate = Box("Crate", new Vector3(0, 3, 0), gravity: true);
        // At 0.02 s a step this is 2 s, in which a free fall covers nearly 20 m. The crate starts
        // at 3 m, so it ends far below -5 unless something holds it.
        h.Steps(100);
        var p = crate.transform.position;
        Assert.True(float.IsFinite(p.Y) && float.IsFinite(sheet.transform.position.Y));
        if (kind != "empty") Assert.True(p.Y > 0.3f, $"the crate fell through the sheet: {p}");
        else Assert.True(p.Y < -5f, "an empty mesh stops nothing");
        Assert.Equal(0, h.Log.Count(LogLevel.Warning));
    }

    /// <summary>
    /// One body carries a head on layer 9 and a torso on another layer. Both ray masks and the
    /// layer matrix have to go by the collider's own object, not by the body's.
    /// </summary>
    [Fact]
    public void Colliders_of_one_body_can_sit_on_different_layers()
    {
        using var h = Host();
        var body = new GameObject("Body");
        body.AddComponent<Rigidbody>(r => r.useGravity = false);
        var head = new GameObject("Head", body.transform);
        head.transform.localPosition = new Vector3(0, 2, 0);
        head.layer = 9;
        head.AddComponent<SphereCollider>();
        var torso = new GameObject("Torso", body.transform);
        torso.AddComponent<BoxCollider>();
        Live(body);
        Assert.True(P.Raycast(new Vector3(0, 2, -5), Vector3.UnitZ, out var hit, 10f, 1 << 9));
        Assert.Equal("Head", hit.collider.Name);
        // The hit names the child's collider, but its rigidbody and transform are those of the
        // parent that owns the body.
        Assert.Same(body.GetComponent<Rigidbody>(), hit.rigidbody);
        Assert.Same(body.transform, hit.transform);
        // The same mask aimed at the torso finds nothing, though the body it belongs to also has a
        // collider on layer 9.
        Assert.False(P.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10f, 1 << 9));
        P.IgnoreLayerCollision(9, 0);
        var ball = Ball("Ball", new Vector3(0, 2, -3), gravity: false);
        ball.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, 5);
        // In 1.2 s at 5 m/s the ball goes from z = -3 to about 3. Stopped by the head at z = 0 it
        // would not get beyond 2.
        h.Steps(60);
        Assert.True(ball.transform.position.Z > 2f, "the layer matrix should let the ball pass the head");
    }

    // Layers are taken again only in steps after some object's layer changed: a change after the
    // colliders were registered, on a static wall or a body's own object, must still count.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_objects_layer_changed_after_its_collider_joined_is_used_from_the_next_step(bool wallHasBody)
    {
        using var h = Host();
        P.IgnoreLayerCollision(9, 0);
        var wall = Box("Wall", new Vector3(0, 0, 0), new Vector3(4, 4, 0.5f), body: wallHasBody, gravity: false);
        if (wallHasBody) wall.GetComponent<Rigidbody>().isKinematic = true;
        var ball = Ball("Ball", new Vector3(0, 0, -3), gravity: false);
        // These steps let the wall join the world on its first layer, so the change below reaches
        // a collider that is already registered.
        h.Steps(5);
        wall.layer = 9;
        h.Steps(1);
        // Above the ball, through the wall.
        Assert.False(P.Raycast(new Vector3(0, 1.5f, -5), Vector3.UnitZ, 10f, 1 << 0), "the wall still answers on its old layer");
        Assert.True(P.Raycast(new Vector3(0, 1.5f, -5), Vector3.UnitZ, 10f, 1 << 9));
        ball.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, 5);
        h.Steps(60);
        Assert.True(ball.transform.position.Z > 2f, $"the ball stopped at the wall: {ball.transform.position}");
    }

    /// <summary>
    /// Goes through a static object gaining a body while the world runs, then a resize of its
    /// capsule. The child's collider must follow the new body, and the feet must stay on the ground
    /// throughout.
    /// </summary>
    [Fact]
    public void A_rigid_body_added_at_run_time_takes_over_static_colliders_and_a_capsule_can_crouch()
    {
        using var h = Host();
        Ground();
        var robot = new GameObject("Robot");
        robot.transform.position = new Vector3(0, 3, 0);
        var capsule = robot.AddComponent<CapsuleCollider>(c => { c.center = new Vector3(0, 1, 0); });
        var arm = new GameObject("Arm", robot.transform);
        arm.transform.localPosition = new Vector3(1, 1, 0);
        arm.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f, 0.5f, 0.5f));
        Live(robot);
        h.Steps(10);
        Assert.Equal(3f, robot.transform.position.Y); // static so far
        // The arm sticks out at x = 1 and would tip the robot over. With rotation frozen it comes
        // down upright, which the height and arm checks below rely on.
        var rb = robot.AddComponent<Rigidbody>(r => r.freezeRotation = true);
        // The child's collider has to report the new body at once, before another step runs.
        Assert.Same(rb, arm.GetComponent<Collider>().attachedRigidbody);
        h.Steps(150);
        Assert.InRange(robot.transform.position.Y, -0.03f, 0.03f); // the capsule's foot rests on the ground
        Assert.Equal(1f, arm.transform.position.X, 2);              // the arm moved with the body

        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var top));
        Assert.Equal(2f, top.point.Y, 1);
        capsule.height = 1f;
        // Height and centre change together to keep the foot in place: 0.5 - 1/2 = 0, just as 1 -
        // 2/2 = 0 before. With the height alone changed, the foot would hang 0.5 m above the
        // origin.
        capsule.center = new Vector3(0, 0.5f, 0);
        // No step runs between the resize and this ray, so the query itself must already see the
        // shorter capsule.
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out top));
        Assert.Equal(1f, top.point.Y, 1);
        h.Steps(20);
        Assert.InRange(robot.transform.position.Y, -0.03f, 0.03f);
    }

    /// <summary>
    /// The new pose is written to the transform and the radius changed before a step has taken the
    /// pose over. A rebuild that put the body's old pose back would return the object to x = 0 and
    /// undo the turn.
    /// </summary>
    [Fact]
    public void A_move_made_by_code_just_before_a_resize_survives_the_rebuild()
    {
        using var h = Host();
        var go = new GameObject("Body");
        var capsule = go.AddComponent<CapsuleCollider>(c => c.center = new Vector3(0, 1, 0));
        go.AddComponent<Rigidbody>(r => { r.useGravity = false; r.freezeRotation = true; });
        Live(go);
        h.Steps(2);
        go.transform.SetPositionAndRotation(new Vector3(5, 0, 0), MathX.Euler(0, 90, 0));
        capsule.radius *= 0.9f; // the centre of mass stays where it was
        h.Steps(1);
        Assert.Equal(5f, go.transform.position.X, 3);
        Assert.Equal(90f, go.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void Unloading_a_scene_drops_its_bodies()
    {
        // Two named scenes are needed, so the test builds its own host and has to set the step
        // length to Dt itself.
        using var h = new HeadlessHost(s =>
        {
            s.Register("Yard", _ => { Ground(); Box("Crate", new Vector3(0, 2, 0)); });
            s.Register("Empty2", _ => { });
        });
        h.Runtime.Time.fixedDeltaTime = Dt;
        h.Start("Yard");
        h.Steps(5);
        // The ground is a collider without a body and the crate has both, so this is 1 body + 2
        // colliders - 1 = 2.
        Assert.Equal(2, World.Bodies.Count + World.Colliders.Count - 1);
        h.Start("Empty2");
        h.Steps(2);
        Assert.Empty(World.Bodies);
        Assert.Empty(World.Colliders);
        Assert.Equal(1, World.World.RigidBodies.Count); // only the world's own null body
    }
}

/// <summary>
/// Covers what happens to objects that outlive their physics world: components switched off or
/// destroyed after the close, and new ones created later.
/// </summary>
public class PhysicsShutdownTests
{
    [Fact]
    public void A_shut_down_runtime_releases_its_world_and_late_calls_are_harmless()
    {
        using var host = PhysicsFixture.Host();
        PhysicsFixture.Ground();
        var box = new GameObject("Box");
        box.AddComponent<BoxCollider>();
        var rb = box.AddComponent<Rigidbody>();
        PhysicsFixture.Live(box);
        host.Steps(2);
        // The explicit calls come on top of the one that the using declaration makes at the end of
        // the test, so disposal has to bear being repeated, even after the runtime has been
        // stepped again.
        host.Dispose();
        host.Dispose(); // twice is fine
        box.SetActive(false); // unregisters from the closed world
        EngineObject.DestroyImmediate(box);
        // A new world serves the same runtime if it keeps going.
        var other = new GameObject("Other");
        other.AddComponent<SphereCollider>();
        other.AddComponent<Rigidbody>();
        PhysicsFixture.Live(other);
        other.transform.position = new System.Numerics.Vector3(0, 5, 0);
        host.Steps(5);
        // Five steps of fall are only a few centimetres, but a drop at all shows that the new body
        // is being simulated.
        Assert.True(other.transform.position.Y < 5f);
    }
}
