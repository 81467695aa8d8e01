/*
 * Exercises rigid bodies through whole steps: forces, gravity, rotation limits, contacts and the
 * exchange of poses between transforms and the physics world. Each test builds its scene with the
 * fixture, sets properties or moves transforms between steps, and judges the poses and velocities
 * that come out of the steps that follow.
 */
using System.Numerics;
using Triform.Engine;
using static Triform.Engine.Tests.Physics.PhysicsFixture;

namespace Triform.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// With mass 2, amount 10 and a 0.02 step, the expected speeds are 0.1 for Force, 0.2 for
    /// Acceleration, 5 for Impulse and 10 for VelocityChange: only the first two scale with the
    /// step, and only Force and Impulse divide by mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f, 10f * Dt / 2f)]
    [InlineData(ForceMode.Acceleration, 2f, 10f, 10f * Dt)]
    [InlineData(ForceMode.Impulse, 2f, 10f, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f, 10f)]
    public void Force_modes_change_velocity_at_the_step_and_accumulate(ForceMode mode, float mass, float amount, float expected)
    {
        using var h = Host();
        var rb = Box("B", new Vector3(0, 5, 0), gravity: false).GetComponent<Rigidbody>();
        rb.mass = mass;
        // The amount is split into 2.5 and 7.5, so a second call that replaced the first would
        // miss the expected speed.
        rb.AddForce(new Vector3(amount * 0.25f, 0, 0), mode);
        rb.AddForce(new Vector3(amount * 0.75f, 0, 0), mode);
        Assert.Equal(Vector3.Zero, rb.velocity); // nothing before the step
        h.Steps(1);
        Assert.Equal(expected, rb.velocity.X, 3);
        h.Steps(1);
        Assert.Equal(expected, rb.velocity.X, 3); // applied once, not again
    }

    [Fact]
    public void A_box_dropped_on_a_static_box_comes_to_rest_on_it()
    {
        using var h = Host();
        Ground();
        var box = Box("B", new Vector3(0, 3, 0));
        h.Steps(150);
        var rb = box.GetComponent<Rigidbody>();
        // The centre of a unit box at rest is at 0.5; the range allows 0.05 of sinking in and 0.02
        // of hovering.
        Assert.InRange(box.transform.position.Y, 0.45f, 0.52f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_pushes_a_dynamic_one()
    {
        using var h = Host();
        var pusher = Box("Pusher", new Vector3(-2, 0, 0));
        pusher.GetComponent<Rigidbody>().isKinematic = true;
        var target = Box("Target", new Vector3(0, 0, 0), gravity: false);
        // The pusher travels 2 in total but starts with a gap of 1 between the faces, so it
        // touches after about 20 steps and pushes the target for the rest, to about x = 1.
        for (int i = 0; i < 40; i++)
        {
            pusher.transform.position += new Vector3(0.05f, 0, 0); // 2.5 m/s
            h.Steps(1);
        }
        Assert.True(target.transform.position.X > 0.8f, $"target at {target.transform.position}");
        Assert.True(pusher.transform.position.X < target.transform.position.X - 0.9f, "pusher passed through");
    }

    [Fact]
    public void Gravity_off_keeps_a_body_floating_and_on_makes_it_fall()
    {
        using var h = Host();
        var floating = Box("F", new Vector3(0, 5, 0), gravity: false);
        var falling = Box("D", new Vector3(5, 5, 0));
        h.Steps(50);
        Assert.Equal(5f, floating.transform.position.Y, 4);
        Assert.True(falling.transform.position.Y < 1f);
    }

    /// <summary>
    /// yTurns is a switch, not an amount: 0 demands that Y stays still, any other value that it
    /// turns.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotation, 0f)]
    [InlineData(RigidbodyConstraints.FreezeRotationY, 0f)]
    [InlineData(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ, 1f)]
    public void Frozen_rotation_axes_stay_frozen_under_torque(RigidbodyConstraints frozen, float yTurns)
    {
        using var h = Host();
        var go = Box("B", new Vector3(0, 5, 0), gravity: false);
        var rb = go.GetComponent<Rigidbody>();
        rb.constraints = frozen;
        for (int i = 0; i < 20; i++) { rb.AddTorque(new Vector3(3, 3, 3)); h.Steps(1); }
        var w = rb.angularVelocity;
        if ((frozen & RigidbodyConstraints.FreezeRotationX) != 0) Assert.Equal(0f, w.X, 4);
        if ((frozen & RigidbodyConstraints.FreezeRotationZ) != 0) Assert.Equal(0f, w.Z, 4);
        if (yTurns == 0f) Assert.Equal(0f, w.Y, 4);
        else Assert.True(w.Y > 0.5f, $"free axis did not turn: {w}");
        // An unchanged orientation can be asked only with all three axes frozen; the other two
        // rows leave at least one free to turn.
        if (frozen == RigidbodyConstraints.FreezeRotation) Assert.Equal(Quaternion.Identity, go.transform.rotation);
    }

    [Fact]
    public void Maximum_angular_velocity_caps_a_rolling_sphere()
    {
        using var h = Host();
        Ground();
        var ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        var rb = ball.GetComponent<Rigidbody>();
        rb.maxAngularVelocity = 5f;
        float top = 0f;
        for (int i = 0; i < 100; i++)
        {
            rb.AddTorque(new Vector3(0, 0, -50f));
            h.Steps(1);
            // The peak over the run is kept, so the lower bound shows the cap was reached and the
            // upper one that no step ended above it.
            top = MathF.Max(top, rb.angularVelocity.Length());
        }
        Assert.InRange(top, 4.9f, 5.0001f);
        Assert.True(ball.transform.position.X > 1f, "the capped sphere still rolls"); // -Z torque rolls towards +X
    }

    [Fact]
    public void Dynamic_poses_are_written_back_and_code_moves_reach_the_world_before_the_next_step()
    {
        using var h = Host();
        var ground = Ground();
        var box = Box("B", new Vector3(0, 0.5f, 0));
        h.Steps(20);
        // Move the ground up by code, teleport the box above it: the next steps see both.
        ground.transform.position += new Vector3(0, 2f, 0);
        box.transform.position = new Vector3(0, 2.6f, 0);
        h.Steps(1);
        // One step is too short for a fall to matter, so this shows that the teleport took effect;
        // the 60 steps below show that the ground, now with its top at 2, holds the box.
        Assert.InRange(box.transform.position.Y, 2.45f, 2.61f);
        Assert.Equal(box.transform.position, box.GetComponent<Rigidbody>().position);
        h.Steps(60);
        Assert.InRange(box.transform.position.Y, 2.45f, 2.52f); // rests on the moved ground
        // A static collider moved sideways is hit by a ray after the step.
        ground.transform.position = new Vector3(100, 1.5f, 0);
        h.Steps(1);
        // The ground now spans x = 80 to 120, so a ray at x = 100 would have missed it at its
        // former place around x = 0.
        Assert.True(Triform.Engine.Physics.Raycast(new Vector3(100, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(2f, hit.point.Y, 3);
    }

    [Fact]
    public void Instantiated_copies_get_their_own_bodies()
    {
        using var h = Host();
        Ground();
        var template = GameObject.CreateTemplate("Crate");
        template.AddComponent<BoxCollider>();
        template.AddComponent<Rigidbody>();
        var a = EngineObject.Instantiate(template, new Vector3(0, 3, 0), Quaternion.Identity);
        var b = EngineObject.Instantiate(template, new Vector3(3, 6, 0), Quaternion.Identity);
        h.Steps(150);
        Assert.InRange(a.transform.position.Y, 0.45f, 0.52f);
        Assert.InRange(b.transform.position.Y, 0.45f, 0.52f);
        Assert.Equal(3f, b.transform.position.X, 1);
        // A count of three also means the template has no body of its own in the world.
        Assert.Equal(3, World.World.RigidBodies.Count - 1); // ground, two crates (plus the world's null body)
    }
}
