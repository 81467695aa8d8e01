using System.Numerics;
using Triform.Engine;
using Triform.Testing;
using static Triform.Engine.Tests.Physics.PhysicsFixture;

namespace Triform.Engine.Tests.Physics;

/// <summary>
/// Bodies switched off and on again, as pooled shots and props are, and bodies rebuilt as their
/// child colliders move: the native body and shapes left behind are taken again, and must behave
/// as new ones would.
/// </summary>
public class SwitchedBodyTests
{
    [Fact]
    public void A_body_switched_on_again_elsewhere_falls_and_lands_there()
    {
        using var h = Host();
        Ground();
        var box = Box("Crate", new Vector3(0, 0.5f, 0));
        h.Steps(20);
        box.SetActive(false);
        h.Steps(5);
        box.transform.position = new Vector3(6, 4, 0);
        box.SetActive(true);
        h.Steps(10);
        Assert.True(box.transform.position.Y < 3.9f, $"did not fall: {box.transform.position}");
        h.Steps(140);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.52f);
        Assert.Equal(6f, box.transform.position.X, 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_body_switched_on_steps_after_another_went_off_moves_from_its_first_step(int stepsBetween)
    {
        using var h = Host();
        var first = Ball("First", new Vector3(0, 5, 0));
        h.Steps(3);
        first.SetActive(false);
        h.Steps(stepsBetween);
        // Switched on once (the body before the collider, no off and on in the same frame), it takes the first one's native body.
        var second = new GameObject("Second");
        second.SetActive(false);
        second.transform.position = new Vector3(10, 5, 0);
        second.AddComponent<Rigidbody>(r => r.useGravity = false);
        second.AddComponent<SphereCollider>();
        second.SetActive(true);
        second.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, 5);
        h.Steps(1);
        Assert.Equal(0.1f, second.transform.position.Z, 3);
        h.Steps(9);
        Assert.Equal(1f, second.transform.position.Z, 2);
    }

    [Fact]
    public void A_body_resting_on_a_switched_off_one_falls_through_where_it_was()
    {
        using var h = Host();
        Ground();
        var under = Box("Under", new Vector3(0, 0.5f, 0));
        under.GetComponent<Rigidbody>().isKinematic = true;
        var top = Box("Top", new Vector3(0, 1.5f, 0));
        h.Steps(60);
        Assert.InRange(top.transform.position.Y, 1.45f, 1.52f);
        under.SetActive(false);
        h.Steps(60);
        Assert.InRange(top.transform.position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void A_switched_off_body_is_no_longer_hit_by_rays()
    {
        using var h = Host();
        var box = Box("Target", new Vector3(0, 0, 5), gravity: false);
        h.Steps(1);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        box.SetActive(false);
        h.Steps(1);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        // A static box whose parked body the next one takes: only the new one is hit.
        Box("Wall", new Vector3(0, 0, 8), body: false);
        h.Steps(1);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("Wall", hit.collider.gameObject.Name);
    }

    [Fact]
    public void A_shot_switched_on_again_enters_a_trigger_afresh()
    {
        using var h = Host();
        var zone = Box("Zone", new Vector3(0, 0, 0), size: new Vector3(4, 4, 4), body: false, trigger: true);
        var rec = zone.AddComponent<Recorder>();
        var shot = Ball("Shot", new Vector3(0, 0, 0), radius: 0.12f, gravity: false, trigger: true);
        h.Steps(3);
        Assert.Equal(1, rec.Count("TriggerEnter:Shot"));
        shot.SetActive(false);
        h.Steps(2);
        Assert.Equal(1, rec.Count("TriggerExit:Shot"));
        shot.transform.position = new Vector3(0.5f, 0, 0);
        shot.SetActive(true);
        h.Steps(2);
        Assert.Equal(2, rec.Count("TriggerEnter:Shot"));
    }

    [Fact]
    public void A_collider_resized_while_switched_off_comes_back_at_its_new_size()
    {
        using var h = Host();
        Ground();
        var ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        h.Steps(60);
        ball.SetActive(false);
        ball.GetComponent<SphereCollider>().radius = 1f;
        ball.SetActive(true);
        h.Steps(60);
        Assert.InRange(ball.transform.position.Y, 0.95f, 1.02f);
    }

    [Theory]
    [InlineData(true, true)]   // a pooled shot: body and trigger sphere
    [InlineData(true, false)]  // a body without a collider
    [InlineData(false, true)]  // a static trigger
    public void Switching_off_and_on_again_makes_nothing_new(bool body, bool collider)
    {
        using var h = Host();
        Ground();
        var go = new GameObject("Shot");
        go.transform.position = new Vector3(0, 3, 0);
        if (body) go.AddComponent<Rigidbody>(r => r.useGravity = false);
        if (collider) go.AddComponent<SphereCollider>(s => { s.radius = 0.12f; s.isTrigger = true; });
        Live(go);
        h.Steps(2);
        long bytes = 0;
        for (int i = 0; i < 6; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            go.SetActive(false);
            go.transform.position = new Vector3(i, 3, 0);
            go.SetActive(true);
            long after = GC.GetAllocatedBytesForCurrentThread();
            if (i > 0) bytes += after - before; // the first round makes the parked list's room
            h.Steps(1);
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_child_collider_moving_in_its_body_is_hit_where_it_is_and_makes_nothing_new()
    {
        using var h = Host();
        var body = new GameObject("Body");
        body.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        body.AddComponent<SphereCollider>(c => c.radius = 0.3f); // keeps the arm off the centre of mass
        var arm = new GameObject("Arm", body.transform);
        arm.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f, 0.5f, 0.5f));
        Live(body);
        h.Steps(2);
        long bytes = 0;
        for (int i = 0; i < 8; i++)
        {
            float x = i % 2 == 0 ? 2f : -2f;
            arm.transform.localPosition = new Vector3(x, 0, 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Steps(1);
            if (i > 1) bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(Engine.Physics.Raycast(new Vector3(x, 0.2f, -5), Vector3.UnitZ, 10f), $"the arm is not hit at x {x}");
            Assert.False(Engine.Physics.Raycast(new Vector3(-x, 0.2f, -5), Vector3.UnitZ, 10f), $"the arm is still hit at x {-x}");
        }
        Assert.Equal(0, bytes);
    }

    /// <summary>An enemy's body: a capsule at its centre and a trigger sphere on its hand, switched on per blow.</summary>
    private static (GameObject Body, SphereCollider Fist) Fighter(Vector3 at)
    {
        var body = new GameObject("Fighter");
        body.transform.position = at;
        body.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        body.AddComponent<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 1.8f; });
        var hand = new GameObject("Fist", body.transform);
        hand.transform.localPosition = new Vector3(0.6f, 0.3f, 0.5f);
        var fist = hand.AddComponent<SphereCollider>(c => { c.radius = 0.3f; c.isTrigger = true; });
        Live(body);
        return (body, fist);
    }

    [Theory]
    [InlineData(false)] // armed and disarmed between steps
    [InlineData(true)]  // and switched on and off twice within one frame
    public void A_hit_box_armed_and_disarmed_again_and_again_makes_nothing_new(bool twicePerFrame)
    {
        using var h = Host();
        var (_, fist) = Fighter(Vector3.Zero);
        fist.enabled = false;
        h.Steps(2);
        void Blow()
        {
            for (int k = twicePerFrame ? 2 : 1; k > 0; k--)
            {
                fist.enabled = true;
                if (twicePerFrame) { fist.enabled = false; fist.enabled = true; }
                h.Steps(1);
                fist.enabled = false;
            }
            h.Steps(1);
        }
        Blow(); // the first blow builds the shapes
        var (bytes, _) = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 25; i++) Blow();
        });
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_kept_shape_going_back_in_where_a_new_one_used_to_be_made_takes_a_new_id()
    {
        using var h = Host();
        var (body, fist) = Fighter(Vector3.Zero);
        var rb = body.GetComponent<Rigidbody>();
        fist.enabled = false;
        h.Steps(2);
        ulong Capsule() => rb._shapes.Single(s => s.Owner is CapsuleCollider).ShapeId;
        // The world orders a contact's sides by shape id: each switch must leave the capsule with an
        // id newer than any shape's before it, as a capsule made anew would have.
        for (int i = 0; i < 4; i++)
        {
            ulong before = rb._shapes.Max(s => s.ShapeId);
            ulong capsule = Capsule();
            fist.enabled = i % 2 == 0;
            Assert.True(Capsule() > before, $"switch {i}: the capsule kept id {Capsule()} (was {capsule}, newest {before})");
            h.Steps(1);
        }
    }

    [Fact]
    public void A_hit_box_armed_again_after_a_resize_reaches_as_far_as_its_new_size()
    {
        using var h = Host();
        var (_, fist) = Fighter(Vector3.Zero);
        var target = Ball("Target", new Vector3(1.5f, 0.3f, 0.5f), radius: 0.2f, gravity: false);
        target.GetComponent<Rigidbody>().isKinematic = true;
        var rec = fist.gameObject.AddComponent<Recorder>();
        h.Steps(3);
        Assert.Equal(0, rec.Count("TriggerEnter:Target")); // 0.9 m away, out of a 0.3 m fist's reach
        fist.enabled = false;
        h.Steps(2);
        fist.radius = 0.8f;
        fist.enabled = true;
        h.Steps(3);
        Assert.Equal(1, rec.Count("TriggerEnter:Target"));
        // Back to the small fist: the target is out of reach again once it is switched on.
        fist.enabled = false;
        fist.radius = 0.3f;
        h.Steps(2);
        fist.enabled = true;
        h.Steps(3);
        Assert.Equal(1, rec.Count("TriggerEnter:Target"));
    }

    [Fact]
    public void A_disarmed_hit_box_touches_nothing_and_an_armed_one_touches_again()
    {
        using var h = Host();
        var (_, fist) = Fighter(Vector3.Zero);
        var target = Ball("Target", new Vector3(0.6f, 0.3f, 0.5f), radius: 0.2f, gravity: false);
        target.GetComponent<Rigidbody>().isKinematic = true;
        var rec = target.AddComponent<Recorder>();
        h.Steps(3);
        Assert.Equal(1, rec.Count("TriggerEnter:Fist"));
        for (int i = 0; i < 3; i++)
        {
            fist.enabled = false;
            h.Steps(3);
            Assert.Equal(i + 1, rec.Count("TriggerExit:Fist"));
            int stays = rec.Count("TriggerStay:Fist");
            h.Steps(3);
            Assert.Equal(stays, rec.Count("TriggerStay:Fist"));
            fist.enabled = true;
            h.Steps(2);
            Assert.Equal(i + 2, rec.Count("TriggerEnter:Fist"));
        }
    }

    /// <summary>A shot template as a pool holds it: a trigger ball, its collider told before its body.</summary>
    private static GameObject ShotTemplate(bool body)
    {
        var t = GameObject.CreateTemplate("Shot");
        t.AddComponent<SphereCollider>(c => { c.radius = 0.12f; c.isTrigger = true; });
        if (body) t.AddComponent<Rigidbody>(r => r.useGravity = false);
        return t;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reserved_copys_first_switching_on_builds_no_shapes_and_it_still_meets_what_it_flies_into(bool body)
    {
        using var h = Host();
        Ball("Target", new Vector3(0, 1, 3), gravity: false);
        var pool = ObjectPool.Get("Shots");
        var template = ShotTemplate(body);
        pool.Reserve(template, SteadyAllocation.Windows);
        // Native bodies parked by another kind of shot, for the copies below to take, and the pool's own lists grown once.
        var other = ShotTemplate(body: true);
        var warm = Enumerable.Range(0, SteadyAllocation.Windows).Select(k => pool.Spawn(other, new Vector3(3f * k, 1, -5), Quaternion.Identity)).ToList();
        h.Steps(1);
        warm.ForEach(pool.Despawn);
        h.Steps(3);

        // Each window switches on a copy never switched on before.
        var fresh = new List<GameObject>();
        var (bytes, runs) = SteadyAllocation.Least(() =>
        {
            fresh.Add(pool.Spawn(template, new Vector3(3f * fresh.Count, 1, -5), Quaternion.Identity));
            h.Steps(1);
        });
        Assert.Equal(0, bytes);
        Assert.Equal(runs, fresh.Distinct().Count());

        // Made ahead, its shape is the one the world holds: it meets what it is moved into, there.
        var shot = fresh[^1];
        var hits = shot.AddComponent<Recorder>();
        h.Steps(2);
        Assert.Equal(0, hits.Count("TriggerEnter:Target"));
        shot.transform.position = new Vector3(0, 1, 2.4f);
        h.Steps(2);
        Assert.Equal(1, hits.Count("TriggerEnter:Target"));
    }

    [Fact]
    public void A_mesh_piece_switched_on_again_keeps_its_hull_and_a_changed_mesh_gets_a_new_one()
    {
        using var h = Host();
        Ground();
        var mesh = MeshBuilder.Box(1f, 1f, 1f);
        var piece = new GameObject("Piece");
        piece.SetActive(false);
        piece.AddComponent<MeshCollider>(c => c.sharedMesh = mesh);
        piece.AddComponent<Rigidbody>();
        void Drop()
        {
            piece.transform.position = new Vector3(0, 2, 0);
            piece.SetActive(true);
            h.Steps(120);
        }
        Drop();
        Assert.InRange(piece.transform.position.Y, 0.45f, 0.55f);
        piece.SetActive(false);
        h.Steps(3);

        // Off and on again, as a wreck's kept pieces are: the hull is the one built before.
        var (bytes, _) = SteadyAllocation.Least(() =>
        {
            piece.transform.position = new Vector3(0, 2, 0);
            piece.SetActive(true);
            h.Steps(1);
            piece.SetActive(false);
            h.Steps(3);
        });
        Assert.Equal(0, bytes);

        // A mesh made twice as tall is a new hull: the piece rests on its new bottom.
        var v = mesh.vertices;
        for (int k = 0; k < v.Length; k++) v[k] = new Vector3(v[k].X, v[k].Y * 2f, v[k].Z);
        mesh.vertices = v;
        Drop();
        Assert.InRange(piece.transform.position.Y, 0.95f, 1.05f);
    }
}
