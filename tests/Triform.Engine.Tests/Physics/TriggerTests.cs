/*
 * Checks which trigger callbacks the physics step sends, to which objects and on which step. Each
 * test builds a small scene on its own host, changes it between steps, and compares the strings
 * that Recorder components logged, each made of the callback's kind and the other object's name.
 * Moving, enabling or destroying something only changes the scene; the events it leads to are read
 * after a later call to h.Steps. The number of steps therefore matters, since a pair that goes on
 * overlapping adds a stay for each further step.
 */
using System.Numerics;
using Triform.Engine;
using static Triform.Engine.Tests.Physics.PhysicsFixture;

namespace Triform.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A static trigger zone at the origin and a floating body two metres off.</summary>
    private static (GameObject zone, GameObject mover, Recorder zoneRec, Recorder moverRec) Zone(HeadlessHost h)
    {
        // The box reaches from -1 to 1 on each axis and the mover's centre starts at x 5, so no
        // pair exists until a test moves the mover in. Tests that need an overlap set its position
        // to the origin.
        var zone = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), body: false, trigger: true);
        var mover = Ball("Mover", new Vector3(5, 0, 0), gravity: false);
        return (zone, mover, zone.AddComponent<Recorder>(), mover.AddComponent<Recorder>());
    }

    [Fact]
    public void Enter_once_stay_every_step_exit_once_on_both_sides()
    {
        using var h = Host();
        var (_, mover, zr, mr) = Zone(h);
        // Steps with the mover still outside show that nothing is reported for bodies that are
        // merely near.
        h.Steps(2);
        Assert.Empty(zr.Events);
        mover.transform.position = Vector3.Zero;
        // Four steps inside give one enter and three stays. Of the three steps after leaving, the
        // first gives the exit and the other two must add nothing, which makes five events on each
        // side.
        h.Steps(4);
        mover.transform.position = new Vector3(5, 0, 0);
        h.Steps(3);
        string[] expectZone = { "TriggerEnter:Mover", "TriggerStay:Mover", "TriggerStay:Mover", "TriggerStay:Mover", "TriggerExit:Mover" };
        Assert.Equal(expectZone, zr.Events);
        Assert.Equal(new[] { "TriggerEnter:Zone", "TriggerStay:Zone", "TriggerStay:Zone", "TriggerStay:Zone", "TriggerExit:Zone" }, mr.Events);
    }

    // The search keeps a static shape's place between steps: moving the zone (or its parent) by code
    // must count from the next step, with a sphere zone (answered directly) and a box zone.
    [Theory]
    [InlineData("sphere zone", false)]
    [InlineData("box zone", false)]
    [InlineData("sphere zone", true)]
    public void A_static_zone_moved_by_code_leaves_the_body_and_finds_it_at_its_new_place(string kind, bool moveParent)
    {
        using var h = Host();
        var holder = new GameObject("Holder");
        var zone = new GameObject("Zone", holder.transform);
        zone.transform.localPosition = Vector3.Zero;
        // Both kinds reach 1 m from their centre along the axes, so the same positions serve for
        // either.
        if (kind == "sphere zone") zone.AddComponent<SphereCollider>(s => { s.radius = 1f; s.isTrigger = true; });
        else zone.AddComponent<BoxCollider>(b => { b.size = new Vector3(2, 2, 2); b.isTrigger = true; });
        var zr = zone.AddComponent<Recorder>();
        Live(holder);
        var mover = Ball("Mover", Vector3.Zero, 0.3f, gravity: false);
        // The body is kinematic so that only the test's own moves, and no push or fall, can begin
        // or end a pair.
        mover.GetComponent<Rigidbody>().isKinematic = true;
        h.Steps(2);
        Assert.Equal(1, zr.Count("TriggerEnter:Mover"));
        (moveParent ? holder : zone).transform.position = new Vector3(10, 0, 0);
        // One step must be enough for the exit: the mover has not moved, so only the zone's
        // changed place can end the pair. The zone sits at its holder's origin, so moving either
        // one puts it at x 10.
        h.Steps(1);
        Assert.Equal(1, zr.Count("TriggerExit:Mover"));
        // Half a metre from the zone's new centre, well within its 1 m reach. The exit count
        // staying at 1 shows that the pair at the new place holds.
        mover.transform.position = new Vector3(10.5f, 0, 0);
        h.Steps(2);
        Assert.Equal(2, zr.Count("TriggerEnter:Mover"));
        Assert.Equal(1, zr.Count("TriggerExit:Mover"));
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_the_rigid_body_object()
    {
        using var h = Host();
        Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), body: false, trigger: true);
        var root = new GameObject("Root");
        root.transform.position = new Vector3(0, 0, 5);
        root.AddComponent<Rigidbody>(r => r.useGravity = false);
        var rootRec = root.AddComponent<Recorder>();
        var hand = new GameObject("Hand", root.transform);
        hand.AddComponent<SphereCollider>();
        var handRec = hand.AddComponent<Recorder>();
        Live(root);
        h.Steps(1);
        // The hand has no body of its own, so its collider must belong to the one on its parent.
        // That link is what lets the root hear of the hand's contacts.
        Assert.Same(root.GetComponent<Rigidbody>(), hand.GetComponent<SphereCollider>().attachedRigidbody);
        // Moving the root carries the hand into the zone, and a single step leaves exactly one
        // enter on each recorder with no stay after it.
        root.transform.position = Vector3.Zero;
        h.Steps(1);
        Assert.Equal(new[] { "TriggerEnter:Zone" }, handRec.Events);
        Assert.Equal(new[] { "TriggerEnter:Zone" }, rootRec.Events);
    }

    [Theory]
    [InlineData("collider enabled")]
    [InlineData("object activated")]
    [InlineData("trigger added")]
    public void A_trigger_switched_on_while_overlapping_reports_enter_at_the_next_step(string how)
    {
        using var h = Host();
        var (zone, mover, zr, _) = Zone(h);
        // The mover is put inside before the first step, so that only the missing trigger keeps
        // the pair from starting.
        mover.transform.position = Vector3.Zero;
        var col = zone.GetComponent<BoxCollider>();
        if (how == "collider enabled") col.enabled = false;
        if (how == "object activated") zone.SetActive(false);
        // Only the collider goes; the zone and its recorder stay, so the one added later reports
        // to the same log.
        if (how == "trigger added") EngineObject.DestroyImmediate(col);
        h.Steps(2);
        Assert.Empty(zr.Events);
        if (how == "collider enabled") col.enabled = true;
        if (how == "object activated") zone.SetActive(true);
        if (how == "trigger added") zone.AddComponent<BoxCollider>(b => { b.size = new Vector3(2, 2, 2); b.isTrigger = true; });
        Assert.Empty(zr.Events); // not before the step
        h.Steps(1);
        Assert.Equal(new[] { "TriggerEnter:Mover" }, zr.Events);
    }

    [Fact]
    public void Two_colliders_without_a_rigid_body_never_report()
    {
        using var h = Host();
        var zone = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), body: false, trigger: true);
        var wall = Box("Wall", Vector3.Zero, body: false);
        var zr = zone.AddComponent<Recorder>();
        var wr = wall.AddComponent<Recorder>();
        h.Steps(3);
        // The wall's centre is still inside the zone, which reaches to x 1, so the overlap lasts
        // and silence can only come from the lack of a body.
        wall.transform.position = new Vector3(0.5f, 0, 0); // moved by code, still no body
        h.Steps(3);
        Assert.Empty(zr.Events);
        Assert.Empty(wr.Events);
    }

    [Theory]
    [InlineData("disable collider", true)]
    [InlineData("deactivate object", false)]
    [InlineData("destroy object", false)]
    public void Switching_a_collider_off_ends_its_contacts_with_one_exit_and_no_stale_pair(string how, bool ownSideHearsIt)
    {
        using var h = Host();
        var (zone, mover, zr, mr) = Zone(h);
        mover.transform.position = Vector3.Zero;
        h.Steps(2);
        // Drops the enter and stay of the first two steps, so the logs below hold only what the
        // switching off causes.
        zr.Events.Clear(); mr.Events.Clear();
        var col = mover.GetComponent<SphereCollider>();
        if (how == "disable collider") col.enabled = false;
        if (how == "deactivate object") mover.SetActive(false);
        if (how == "destroy object") EngineObject.DestroyImmediate(mover);
        h.Steps(3);
        Assert.Equal(new[] { "TriggerExit:Mover" }, zr.Events);
        // With only its collider disabled the mover is still active and hears its own exit.
        // Deactivated or destroyed, it hears nothing, while the zone is told in all three cases.
        Assert.Equal(ownSideHearsIt ? new[] { "TriggerExit:Zone" } : Array.Empty<string>(), mr.Events.ToArray());
        if (how == "destroy object") return;
        zr.Events.Clear();
        if (how == "disable collider") col.enabled = true; else mover.SetActive(true);
        h.Steps(1);
        Assert.Equal(new[] { "TriggerEnter:Mover" }, zr.Events); // a fresh pair, not a stay of the old one
    }

    [Fact]
    public void No_callback_reaches_an_object_deactivated_or_destroyed_earlier_in_the_same_round()
    {
        using var h = Host();
        // The zone spans x -2 to 2, so A and B both start inside and enter in the same step, while
        // C at z 10 is outside.
        var zone = Box("Zone", Vector3.Zero, new Vector3(4, 2, 2), body: false, trigger: true);
        var a = Ball("A", new Vector3(-1, 0, 0), gravity: false);
        var b = Ball("B", new Vector3(1, 0, 0), gravity: false);
        var c = Ball("C", new Vector3(0, 0, 10), gravity: false);
        var zr = zone.AddComponent<Recorder>();
        var ar = a.AddComponent<Recorder>();
        var br = b.AddComponent<Recorder>();
        var cr = c.AddComponent<Recorder>();
        // The zone's handler switches off whichever ball did not enter first, and destroys a third at once.
        zr.Reaction = (r, kind) =>
        {
            if (kind != "TriggerEnter") return;
            var last = r.Events[^1];
            // Which ball is reported first is left open: if the last event is "TriggerEnter:B", A
            // is switched off, and the checks below pick their recorders by the same rule.
            var other = last.EndsWith(":A") ? b : a;
            other.SetActive(false);
            EngineObject.DestroyImmediate(c);
        };
        h.Steps(1);
        var first = zr.Events[0];
        var firstBall = first.EndsWith(":A") ? ar : br;
        var secondBall = first.EndsWith(":A") ? br : ar;
        Assert.Equal(new[] { first }, zr.Events); // no exit for a pair it never heard begin
        // The ball reported first stays active, so its own side is still told after the zone's
        // handler has run.
        Assert.Equal(new[] { "TriggerEnter:Zone" }, firstBall.Events);
        Assert.Empty(secondBall.Events);
        Assert.Empty(cr.Events);
        Assert.True(c.IsDestroyed);
        h.Steps(2); // the world goes on without the destroyed body
        Assert.DoesNotContain(h.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void DestroyImmediate_of_the_other_object_inside_a_trigger_callback_is_safe()
    {
        using var h = Host();
        var (zone, mover, zr, mr) = Zone(h);
        zr.Reaction = (r, kind) => { if (kind == "TriggerEnter") EngineObject.DestroyImmediate(mover); };
        mover.transform.position = Vector3.Zero;
        h.Steps(3);
        // The zone heard this pair begin, so it is owed the exit even though the mover is already
        // destroyed.
        Assert.Equal(new[] { "TriggerEnter:Mover", "TriggerExit:Mover" }, zr.Events);
        Assert.Empty(mr.Events); // destroyed before its own side was told
        Assert.DoesNotContain(h.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
