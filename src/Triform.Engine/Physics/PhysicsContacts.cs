using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Triform.Engine;

internal enum ContactEventKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

internal struct PhysicsEvent
{
    public ContactEventKind Kind;
    public Collider A, B;
    // The rigid body objects when they differ from the colliders' own (kept, since a removed collider forgets its body).
    public GameObject RbA, RbB;
    public Collision ForA, ForB;
}

internal struct PairState
{
    public Collider A, B; // A has the lower id
    public int Stamp;
    public int FilledStep;
    public bool Trigger;
    public Collision ForA, ForB;
}

public sealed partial class PhysicsSystem
{
    private static long PairKey(Collider a, Collider b) => PairKey(a._id, b._id);

    private static long PairKey(int a, int b)
    {
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        return ((long)lo << 32) | (uint)hi;
    }

    private static GameObject RbObject(Collider c)
    {
        var rb = c._rb;
        return rb != null && rb.gameObject != c.gameObject ? rb.gameObject : null;
    }

    private void AddEvent(ContactEventKind kind, in PairState p)
    {
        _events.Add(new PhysicsEvent
        {
            Kind = kind, A = p.A, B = p.B, RbA = RbObject(p.A), RbB = RbObject(p.B), ForA = p.ForA, ForB = p.ForB,
        });
    }

    /// <summary>Marks a pair seen this step; a new pair starts with an enter.</summary>
    private ref PairState Touch(Collider x, Collider y, bool trigger, out bool isNew) => ref Touch(x, y, PairKey(x, y), trigger, out isNew);

    private ref PairState Touch(Collider x, Collider y, long key, bool trigger, out bool isNew)
    {
        ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool exists);
        isNew = !exists;
        if (isNew)
        {
            st.A = x._id < y._id ? x : y;
            st.B = x._id < y._id ? y : x;
            st.Trigger = trigger;
            st.FilledStep = -1;
            if (!trigger) { st.ForA = RentCollision(st.B); st.ForB = RentCollision(st.A); }
            x._pairCount++; y._pairCount++;
        }
        st.Stamp = _step;
        return ref st;
    }

    // ---- collision objects: reused once their exit has been delivered, so new contacts allocate nothing ----

    private readonly Stack<Collision> _collisionPool = new();

    private Collision RentCollision(Collider other)
    {
        var c = _collisionPool.Count > 0 ? _collisionPool.Pop() : new Collision();
        c.collider = other;
        return c;
    }

    private void ReturnCollision(Collision c)
    {
        if (c == null) return;
        c.collider = null;
        c._contactCount = 0;
        c.impulse = default; c.relativeVelocity = default;
        Array.Clear(c._contacts);
        _collisionPool.Push(c);
    }

    // ---- triggers: searched from the colliders of rigid bodies, confirmed with an exact overlap ----

    private readonly List<Collider> _triggers = new();

    /// <summary>
    /// Every trigger pair has a trigger on one side and a rigid body on one side, so the search starts
    /// from whichever of the two groups is smaller this step.
    /// </summary>
    private void FindTriggerPairs()
    {
        _triggers.Clear();
        int triggerShapes = 0, bodyShapes = 0;
        var colliders = Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.isTrigger && c._shapes.Count > 0) { _triggers.Add(c); triggerShapes += c._shapes.Count; }
        }
        if (_triggers.Count == 0) return;
        var bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++) bodyShapes += bodies[i]._shapes.Count;
        if (bodyShapes == 0) { _triggers.Clear(); return; }

        if (triggerShapes <= bodyShapes)
        {
            for (int i = 0; i < _triggers.Count; i++) SearchFrom(_triggers[i], fromBodies: false);
        }
        else
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                var cols = bodies[i]._colliders;
                for (int ci = 0; ci < cols.Count; ci++) SearchFrom(cols[ci], fromBodies: true);
            }
        }
        _triggers.Clear();
        _candidates.Clear();
    }

    private void SearchFrom(Collider c, bool fromBodies)
    {
        var tree = World.DynamicTree;
        var shapes = c._shapes;
        var rb = c._rb;
        for (int si = 0; si < shapes.Count; si++)
        {
            var s = shapes[si];
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            var box = s.WorldBoundingBox;
            tree.Query(ref sink, in box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var o = ColliderShape.Of(_candidates[k]);
                if (o == null) continue;
                var oc = o.Owner;
                if (oc == c) continue;
                if (rb == null ? oc._rb == null : oc._rb == rb) continue; // no body on either side, or the same body
                if (!s.IsTrigger && !o.IsTrigger) continue;
                if (fromBodies && oc._rb != null && oc._id < c._id) continue; // the other body's pass handles it
                if (!LayersCollide(s.Layer, o.Layer)) continue;
                if (_pairs.TryGetValue(PairKey(c, oc), out var seen) && seen.Stamp == _step) continue;
                if (!ShapesOverlap(s, o)) continue;
                ref var st = ref Touch(c, oc, true, out bool isNew);
                AddEvent(isNew ? ContactEventKind.TriggerEnter : ContactEventKind.TriggerStay, st);
            }
        }
    }

    private static bool ShapesOverlap(ColliderShape a, ColliderShape b)
    {
        var sa = a.Shape; var sb = b.Shape;
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    // ---- collisions: the world's contacts, counted only once the surfaces touch ----

    private void FindCollisionPairs()
    {
        var raw = World.RawData;
        var active = raw.ActiveContacts;
        for (int i = 0; i < active.Length; i++) ReadContact(ref active[i], true);
        var resting = raw.InactiveContacts;
        for (int i = 0; i < resting.Length; i++) ReadContact(ref resting[i], false);
    }

    private void ReadContact(ref ContactData cd, bool active)
    {
        if ((cd.UsageMask & ContactData.MaskContactAll) == 0) return;
        if (!ShapeById.TryGetValue(cd.Key.Key1, out var s1) || !ShapeById.TryGetValue(cd.Key.Key2, out var s2)) return;
        if (s1.RigidBody.Handle != cd.Body1) (s1, s2) = (s2, s1);
        ref var d1 = ref cd.Body1.Data;
        ref var d2 = ref cd.Body2.Data;

        bool touching = false;
        for (int k = 0; k < 4 && !touching; k++)
        {
            if ((cd.UsageMask & (1u << k)) == 0) continue;
            ref var c = ref ContactAt(ref cd, k);
            touching = Separation(ref c, ref d1, ref d2) < TouchSlop;
        }
        if (!touching) return;
        if (s1.OwnerId == s2.OwnerId) return;
        var a = s1.Owner; var b = s2.Owner;

        ref var st = ref Touch(a, b, PairKey(s1.OwnerId, s2.OwnerId), false, out bool isNew);
        // A lasting contact nobody listens to needs only its stamp: no points to gather, no stay to send.
        if (!isNew && !Hears(s1) && !Hears(s2)) { st.FilledStep = _step; return; }
        bool aIsFirst = st.A == a;
        if (st.FilledStep != _step)
        {
            st.FilledStep = _step;
            st.ForA._contactCount = 0; st.ForB._contactCount = 0;
            st.ForA.impulse = Vector3.Zero; st.ForB.impulse = Vector3.Zero;
            var va = BodyVelocity(st.A, isNew); var vb = BodyVelocity(st.B, isNew);
            st.ForA.relativeVelocity = vb - va;
            st.ForB.relativeVelocity = va - vb;
            if (isNew) AddEvent(ContactEventKind.CollisionEnter, st);
            else if (active) AddEvent(ContactEventKind.CollisionStay, st);
        }
        var forFirst = aIsFirst ? st.ForA : st.ForB;
        var forSecond = aIsFirst ? st.ForB : st.ForA;
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & (1u << k)) == 0) continue;
            ref var c = ref ContactAt(ref cd, k);
            float sep = Separation(ref c, ref d1, ref d2);
            var p1 = (d1.Position + c.RelativePosition1).N();
            var p2 = (d2.Position + c.RelativePosition2).N();
            var n = -c.Normal.N(); // the world's normal pushes body 2 away from body 1; ours points towards the receiver
            var point = (p1 + p2) * 0.5f;
            var imp = n * c.Impulse;
            forFirst.impulse += imp;
            forSecond.impulse -= imp;
            AddContact(forFirst, new ContactPoint { point = point, normal = n, separation = sep, thisCollider = a, otherCollider = b });
            AddContact(forSecond, new ContactPoint { point = point, normal = -n, separation = sep, thisCollider = b, otherCollider = a });
        }
    }

    /// <summary>Whether the shape's collider side takes collision callbacks, looked up once a step.</summary>
    private bool Hears(ColliderShape s)
    {
        if (s.HearsStep != _step) { s.HearsStep = _step; s.Hears = HearsCollisions(s.Owner); }
        return s.Hears;
    }

    /// <summary>Whether a component of the collider's object, or of its body's, takes collision callbacks.</summary>
    private static bool HearsCollisions(Collider c)
    {
        if (HasCollisionReceiver(c.gameObject)) return true;
        var rb = c._rb;
        return rb != null && rb.gameObject != c.gameObject && HasCollisionReceiver(rb.gameObject);
    }

    private static bool HasCollisionReceiver(GameObject go)
    {
        if (go == null) return false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i]._mask & CallbackMask.Collision) != 0 && !comps[i].IsDestroyed) return true;
        return false;
    }

    private static void AddContact(Collision c, in ContactPoint p)
    {
        if (c._contactCount < Collision.MaxContacts) c._contacts[c._contactCount++] = p;
    }

    private static float Separation(ref ContactData.Contact c, ref RigidBodyData d1, ref RigidBodyData d2)
    {
        var p1 = d1.Position + c.RelativePosition1;
        var p2 = d2.Position + c.RelativePosition2;
        var d = p1 - p2;
        var n = c.Normal;
        return -JVector.Dot(in d, in n);
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private static Vector3 BodyVelocity(Collider c, bool beforeStep)
    {
        var rb = c._rb;
        if (rb == null || rb._body == null) return Vector3.Zero;
        return beforeStep && !rb.isKinematic ? rb._preVelocity : rb._body.Velocity.N();
    }

    // ---- ends ----

    private void EndUnseenPairs()
    {
        _ended.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.Stamp != _step) _ended.Add(kv.Key);
        for (int i = 0; i < _ended.Count; i++)
        {
            _pairs.Remove(_ended[i], out var st);
            st.A._pairCount--; st.B._pairCount--;
            AddEvent(st.Trigger ? ContactEventKind.TriggerExit : ContactEventKind.CollisionExit, st);
        }
        _ended.Clear();
    }

    /// <summary>A collider leaves the world: each of its contacts ends with an exit.</summary>
    private void EndPairsOf(Collider c)
    {
        if (c._pairCount == 0) return;
        _ended.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.A == c || kv.Value.B == c) _ended.Add(kv.Key);
        for (int i = 0; i < _ended.Count; i++)
        {
            _pairs.Remove(_ended[i], out var st);
            st.A._pairCount--; st.B._pairCount--;
            if (EnterStillQueued(st.A, st.B)) continue; // never announced, so nothing to end
            var e = new PhysicsEvent
            {
                Kind = st.Trigger ? ContactEventKind.TriggerExit : ContactEventKind.CollisionExit,
                A = st.A, B = st.B, RbA = RbObject(st.A), RbB = RbObject(st.B), ForA = st.ForA, ForB = st.ForB,
            };
            _events.Add(e);
        }
        _ended.Clear();
    }

    private bool EnterStillQueued(Collider a, Collider b)
    {
        for (int i = _dispatchPos; i < _events.Count; i++)
        {
            var e = _events[i];
            if ((e.Kind == ContactEventKind.TriggerEnter || e.Kind == ContactEventKind.CollisionEnter) && e.A == a && e.B == b) return true;
        }
        return false;
    }

    // ---- delivery ----

    private int _dispatchPos;

    private void Dispatch()
    {
        // Callbacks may add exits (a collider switched off); they are delivered in this same round.
        for (int i = 0; i < _events.Count; i++)
        {
            _dispatchPos = i + 1;
            var e = _events[i];
            bool exit = e.Kind == ContactEventKind.TriggerExit || e.Kind == ContactEventKind.CollisionExit;
            // A pair whose collider left during this round already has its exit queued.
            if (!exit && (e.A._sys != this || e.B._sys != this)) continue;
            DeliverSide(e.A, e.RbA, e.B, e.ForA, e.Kind);
            if (exit || (e.A._sys == this && e.B._sys == this)) DeliverSide(e.B, e.RbB, e.A, e.ForB, e.Kind);
            // The pair is gone: its collision objects serve the next pair (receivers keep values, not the object).
            if (e.Kind == ContactEventKind.CollisionExit) { ReturnCollision(e.ForA); ReturnCollision(e.ForB); }
        }
        _events.Clear();
        _dispatchPos = 0;
    }

    private static void DeliverSide(Collider self, GameObject rbObject, Collider other, Collision col, ContactEventKind kind)
    {
        Deliver(self.gameObject, other, col, kind);
        if (rbObject != null) Deliver(rbObject, other, col, kind);
    }

    private static void Deliver(GameObject go, Collider other, Collision col, ContactEventKind kind)
    {
        if (go == null || go.IsDestroyed || !go.IsLive) return;
        var need = kind <= ContactEventKind.TriggerExit ? CallbackMask.Trigger : CallbackMask.Collision;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (go.IsDestroyed || !go.IsLive) return;
            var comp = comps[i];
            if (comp.IsDestroyed || (comp._mask & need) == 0) continue;
            try
            {
                switch (kind)
                {
                    case ContactEventKind.TriggerEnter: comp.OnTriggerEnter(other); break;
                    case ContactEventKind.TriggerStay: comp.OnTriggerStay(other); break;
                    case ContactEventKind.TriggerExit: comp.OnTriggerExit(other); break;
                    case ContactEventKind.CollisionEnter: comp.OnCollisionEnter(col); break;
                    case ContactEventKind.CollisionStay: comp.OnCollisionStay(col); break;
                    case ContactEventKind.CollisionExit: comp.OnCollisionExit(col); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, $"{kind} of {comp.GetType().Name} on '{go.Name}'"); }
        }
    }
}
