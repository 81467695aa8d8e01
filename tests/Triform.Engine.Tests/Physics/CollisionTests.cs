/*
 * Checks how contacts in the physics world become collision callbacks: when enter, stay and exit
 * come, what data they carry and when none may come. The tests open a host, build objects with the
 * helpers imported from PhysicsFixture, attach a Recorder or StayCounter, step the host and then
 * read what the listener gathered. Listeners normally go on before the steps they observe; the
 * last test adds its listener late on purpose. Results depend on step counts, so a changed speed,
 * start height or step length can call for a new count.
 */
using System.Numerics;
using Triform.Engine;
using static Triform.Engine.Tests.Physics.PhysicsFixture;

namespace Triform.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void A_landing_ball_reports_enter_with_contact_normal_and_relative_velocity_then_stay_then_exit()
    {
        using var h = Host();
        var ground = Ground();
        var gr = ground.gameObject.AddComponent<Recorder>();
        var ball = Ball("Ball", new Vector3(1, 2f, 0));
        var br = ball.AddComponent<Recorder>();
        // At 0.02 s a step this is 1.2 s. The 1.5 m fall takes about 0.55 s, or 28 steps, which
        // leaves some 30 steps of contact for the stays counted below.
        h.Steps(60);
        Assert.Equal(1, br.Count("CollisionEnter:Ground"));
        Assert.Equal(1, gr.Count("CollisionEnter:Ball"));
        Assert.True(br.Count("CollisionStay:Ground") > 10);

        var c = br.LastEnter;
        Assert.Same(ground, c.collider);
        // The ground has no body, so the collision gives a null rigidbody and its transform is
        // that of the collider's own object.
        Assert.Null(c.rigidbody);
        Assert.Same(ground.transform, c.transform);
        var p = br.FirstContact;
        Assert.Equal(0f, p.point.Y, 1);
        Assert.Equal(1f, p.point.X, 1);
        Assert.True(p.normal.Y > 0.99f, $"normal {p.normal}"); // from the ground towards the ball
        Assert.Same(ball.GetComponent<SphereCollider>(), p.thisCollider);
        // Fallen 1.5 m: about 5.4 m/s of approach, the ground seen rising from the ball.
        Assert.InRange(br.EnterRelativeVelocity.Y, 4.5f, 6f);
        // The ground hears the same contact from its own side: the other party now has a body, and
        // both the normal and the relative velocity change sign.
        Assert.Same(ball.GetComponent<Rigidbody>(), gr.LastEnter.rigidbody);
        Assert.True(gr.FirstContact.normal.Y < -0.99f);
        Assert.InRange(gr.EnterRelativeVelocity.Y, -6f, -4.5f);

        // Moving the ball by its transform parts the pair without a bounce, so a single step must
        // bring one exit to both listeners.
        ball.transform.position = new Vector3(1, 5, 0);
        h.Steps(1);
        Assert.Equal(1, br.Count("CollisionExit:Ground"));
        Assert.Equal(1, gr.Count("CollisionExit:Ball"));
    }

    /// <summary>
    /// At 0.02 s a step, 3 m/s covers 0.06 m and 30 m/s covers 0.6 m. The count of exactly one
    /// holds in all three modes, so neither a missed enter nor a repeated one passes.
    /// </summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, 3f)]
    [InlineData(CollisionDetectionMode.Continuous, 3f)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic, 30f)]
    public void A_body_with_continuous_detection_reports_its_collisions_as_a_discrete_one_does(CollisionDetectionMode mode, float speed)
    {
        using var h = Host();
        Ground();
        var ball = Ball("Ball", new Vector3(0, 2f, 0), 0.2f);
        var rb = ball.GetComponent<Rigidbody>();
        rb.collisionDetectionMode = mode;
        rb.velocity = new Vector3(0, -speed, 0);
        var br = ball.AddComponent<Recorder>();
        h.Steps(40);
        Assert.Equal(1, br.Count("CollisionEnter:Ground"));
        Assert.True(ball.transform.position.Y > 0f, $"went through the ground to {ball.transform.position.Y}");
    }

    // 1.2 m a step against a 1 m box: a discrete body would pass through it unseen.
    [Theory]
    [InlineData(CollisionDetectionMode.Continuous)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic)]
    public void A_fast_shot_with_continuous_detection_reports_hitting_a_body(CollisionDetectionMode mode)
    {
        using var h = Host();
        Ground();
        // The box is 1 m deep around z = 8, so its near face is at 7.5. At 1.2 m a step the shot
        // gets there in about 6 steps, well inside the 20 that are run.
        var target = Box("Target", new Vector3(0, 1f, 8f), new Vector3(1, 2, 1));
        var shot = Ball("Shot", new Vector3(0, 1f, 0), 0.15f, gravity: false);
        var rb = shot.GetComponent<Rigidbody>();
        rb.collisionDetectionMode = mode;
        rb.velocity = new Vector3(0, 0, 60f);
        var sr = shot.AddComponent<Recorder>();
        h.Steps(20);
        Assert.Equal(1, sr.Count("CollisionEnter:Target"));
    }

    /// <summary>
    /// Ends one pair and then starts another of a different shape at a different place, so that
    /// data left over from the first pair would show up in the second pair's callbacks.
    /// </summary>
    [Fact]
    public void Collision_objects_freed_by_an_exit_carry_only_the_next_pairs_own_data()
    {
        using var h = Host();
        var ground = Ground();
        var gr = ground.gameObject.AddComponent<Recorder>();
        var first = Ball("First", new Vector3(-3, 0.6f, 0));
        h.Steps(20);
        first.transform.position = new Vector3(-3, 8, 0);
        // A kinematic body does not fall, so the first ball stays at 8 m and cannot start a new
        // pair with the ground while the second one is observed.
        first.GetComponent<Rigidbody>().isKinematic = true;
        h.Steps(2);
        Assert.Equal(1, gr.Count("CollisionExit:First"));

        var second = Box("Second", new Vector3(4, 1.2f, 2));
        var sr = second.AddComponent<Recorder>();
        h.Steps(30);
        Assert.Equal(1, sr.Count("CollisionEnter:Ground"));
        var c = sr.LastEnter;
        Assert.Same(ground, c.collider);
        Assert.InRange(c.contactCount, 1, 8);
        for (int i = 0; i < c.contactCount; i++)
        {
            var p = c.GetContact(i);
            Assert.Same(second.GetComponent<BoxCollider>(), p.thisCollider);
            Assert.Same(ground, p.otherCollider);
            // The bounds are the box's centre (4, 2) plus and minus 0.6 m. The first ball touched
            // down at x = -3, z = 0, so a leftover point fails on both axes.
            Assert.InRange(p.point.X, 3.4f, 4.6f);
            Assert.InRange(p.point.Z, 1.4f, 2.6f);
        }
        // The ground's recorder has already heard the first ball, so this shows that its latest
        // enter names the box and its body instead.
        Assert.Same(second.GetComponent<BoxCollider>(), gr.LastEnter.collider);
        Assert.Same(second.GetComponent<Rigidbody>(), gr.LastEnter.rigidbody);
    }

    [Fact]
    public void A_predicted_contact_that_never_touches_raises_no_enter()
    {
        using var h = Host();
        var ground = Ground();
        var gr = ground.gameObject.AddComponent<Recorder>();
        var ball = Ball("Ball", new Vector3(0, 1f, 0), gravity: false);
        var br = ball.AddComponent<Recorder>();
        var rb = ball.GetComponent<Rigidbody>();
        // Fast with continuous detection: the world predicts the contact and stops the ball a hair above the ground.
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        // At 10 m/s the ball covers 0.2 m a step and would sink well below the surface within the
        // 8 steps if nothing stopped it.
        rb.velocity = new Vector3(0, -10f, 0);
        bool predicted = false;
        // The raw contacts are looked at after each step, since one that existed for a single step
        // could be gone by the end of the loop.
        for (int i = 0; i < 8; i++) { h.Steps(1); predicted |= World.World.RawData.Contacts.Length > 0; }
        Assert.True(predicted, "the fixture needs a predicted contact");
        // The ball's radius is 0.5 m, so a centre above 0.505 leaves a gap of more than 5 mm.
        // Without this check the empty event lists could hide a real touch.
        Assert.True(ball.transform.position.Y > 0.505f, $"the ball touched: {ball.transform.position.Y}");
        Assert.Empty(br.Events);
        Assert.Empty(gr.Events);
    }

    [Fact]
    public void A_kinematic_body_collides_with_dynamic_ones_and_static_colliders_never_with_each_other()
    {
        using var h = Host();
        var wall = Box("Wall", new Vector3(0, 0, 0), body: false);
        var wr = wall.AddComponent<Recorder>();
        var mover = Box("Mover", new Vector3(-3, 0, 0));
        mover.GetComponent<Rigidbody>().isKinematic = true;
        var mr = mover.AddComponent<Recorder>();
        Box("Crate", new Vector3(2.5f, 0, 0), gravity: false);
        // Sixty moves of 0.1 m take the mover from x = -3 to x = 3. It overlaps the wall at 0 on
        // the way, and the enter from the crate at 2.5 proves that it got past.
        for (int i = 0; i < 60; i++) { mover.transform.position += new Vector3(0.1f, 0, 0); h.Steps(1); } // through the wall, into the crate
        Assert.Equal(0, wr.Count("CollisionEnter:Mover"));
        Assert.Equal(1, mr.Count("CollisionEnter:Crate"));
    }

    /// <summary>Counts stays and the contact points of the last one.</summary>
    private sealed class StayCounter : Component
    {
        /// <summary>
        /// Enters tells a late listener's stays from a fresh enter, and LastPoints is overwritten
        /// by each stay, so it describes the latest one.
        /// </summary>
        public int Stays, Enters, LastPoints;
        public override void OnCollisionEnter(Collision c) => Enters++;
        public override void OnCollisionStay(Collision c) { Stays++; LastPoints = c.contactCount; }
    }

    // A lasting contact nobody listened to is kept without its points; a listener that arrives later
    // must hear it from the next step on, wherever it sits: on either collider's object or on the
    // object of the body a child collider belongs to.
    [Theory]
    [InlineData("ball")]
    [InlineData("ground")]
    [InlineData("body of a child collider")]
    public void A_listener_added_during_a_silent_contact_hears_its_stays_at_the_next_step(string where)
    {
        using var h = Host();
        var ground = Ground();
        GameObject ball, bodyObject;
        if (where == "body of a child collider")
        {
            // The collider sits on the child and the body on the parent. The listener goes on the
            // parent, which has no collider of its own, so the stay has to be passed up to the
            // body's object.
            bodyObject = new GameObject("Carrier");
            bodyObject.transform.position = new Vector3(0, 0.5f, 0);
            var hull = new GameObject("Hull", bodyObject.transform);
            hull.transform.localPosition = Vector3.Zero;
            hull.AddComponent<SphereCollider>(s => s.radius = 0.5f);
            bodyObject.AddComponent<Rigidbody>();
            Live(bodyObject);
            ball = hull;
        }
        else ball = bodyObject = Ball("Ball", new Vector3(0, 0.5f, 0));
        // The contact starts and lasts through these steps with nobody listening, so its enter is
        // already past when the counter arrives and Enters must stay 0.
        h.Steps(10);
        var listenerOn = where == "ground" ? ground.gameObject : where == "ball" ? ball : bodyObject;
        var counter = listenerOn.AddComponent<StayCounter>();
        h.Steps(3);
        Assert.Equal(0, counter.Enters);
        // Three steps follow the counter's arrival; the range lets one of them go by without a
        // stay.
        Assert.InRange(counter.Stays, 2, 3);
        Assert.True(counter.LastPoints > 0, "the stay carried no contact points");
    }
}
