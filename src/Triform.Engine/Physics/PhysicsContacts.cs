using System.Numerics;
using Jitter2.Collision;
using Jitter2.Unmanaged;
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

/// <summary>A pair of colliders in contact, kept while they touch; pooled, so contacts that begin allocate nothing.</summary>
internal sealed class PairState
{
    public Collider A, B; // A has the lower id
    /// <summary>Where the pair's key and last step seen are kept, in arrays the contact pass reads without touching this object.</summary>
    public readonly int Index;
    public int FilledStep;
    public bool Trigger;
    public Collision ForA, ForB;
    // The colliders' body objects (when not their own), as found at listener version RbVersion.
    public GameObject RbA, RbB;
    public int RbVersion;

    public PairState(int index) { Index = index; }
}

/// <summary>
/// What the contact pass found last step for one slot of the world's contact list. The list keeps
/// its order while contacts last, so a slot holding the same shape pair on the same bodies is the
/// same contact: its shapes and pair need no look-up.
/// </summary>
internal struct ContactSlot
{
    public ulong Key1, Key2;
    public JHandle<RigidBodyData> Body1;
    public ColliderShape S1, S2; // S1 on Body1; null when the shapes are not ours or share a collider
    public PairState Pair;
    public int PairIndex, PairGen; // the pair object's index and generation when taken: another generation means it ended since
    public long PairKey;
    public bool Trigger;
    // Whether neither side takes collision callbacks, as found at listener version HearsVersion.
    public bool Silent;
    public int HearsVersion;
}

public sealed partial class PhysicsSystem
{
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

    private void AddEvent(ContactEventKind kind, PairState p)
    {
        // The body objects change only when a collider joins or leaves a body, which bumps the version.
        int version = ListenersVersion;
        if (p.RbVersion != version) { p.RbA = RbObject(p.A); p.RbB = RbObject(p.B); p.RbVersion = version; }
        _events.Add(new PhysicsEvent
        {
            Kind = kind, A = p.A, B = p.B, RbA = p.RbA, RbB = p.RbB, ForA = p.ForA, ForB = p.ForB,
        });
    }

    private readonly Stack<PairState> _pairPool = new();
    private int _pairsMade;
    // Per pair object (by its index): the step it was last seen, how many pairs it served before this
    // one, the key it serves now (-1 when free) and the object, so the per-step passes over every
    // pair read packed arrays instead of reaching each object.
    private int[] _pairStampAt = new int[64];
    private int[] _pairGenAt = new int[64];
    private long[] _pairKeyAt = new long[64];
    private PairState[] _pairAt = new PairState[64];

    /// <summary>A pair seen for the first time this step: it starts with an enter.</summary>
    private PairState AddPair(Collider x, Collider y, long key, bool trigger)
    {
        if (_pairPool.Count == 0) MakePairs();
        var st = _pairPool.Pop();
        st.A = x._id < y._id ? x : y;
        st.B = x._id < y._id ? y : x;
        st.Trigger = trigger;
        st.FilledStep = -1;
        st.RbVersion = ListenersVersion - 1;
        _pairStampAt[st.Index] = _step;
        _pairKeyAt[st.Index] = key;
        if (!trigger) { st.ForA = RentCollision(st.B); st.ForB = RentCollision(st.A); }
        x._pairCount++; y._pairCount++;
        _pairs.Add(key, st);
        return st;
    }

    /// <summary>
    /// Doubles the pair objects at once, as a dictionary grows: a crowd whose number of pairs creeps
    /// up to a new high every few frames then allocates only now and then, not a pair at a time.
    /// The first making is sized from the colliders there are by then (a level's, made with it):
    /// a pair for every two of them, so a fight's crowding rarely finds the stock short.
    /// </summary>
    private void MakePairs()
    {
        int n = Math.Max(Math.Max(64, _pairsMade * 2), Colliders.Count / 2);
        if (n > _pairStampAt.Length)
        {
            Array.Resize(ref _pairStampAt, n);
            Array.Resize(ref _pairGenAt, n);
            Array.Resize(ref _pairKeyAt, n);
            Array.Resize(ref _pairAt, n);
        }
        for (int i = n - 1; i >= _pairsMade; i--)
        {
            var st = new PairState(i);
            _pairAt[i] = st;
            _pairKeyAt[i] = -1;
            _pairPool.Push(st);
        }
        _pairsMade = n;
        // Room now for all of them live or free at once, and for a step's events (an enter, stay or exit
        // per pair, and the exits of colliders removed since), not a doubling the first time many
        // pairs end together.
        _pairPool.EnsureCapacity(n);
        _pairs.EnsureCapacity(n);
        if (_events.Capacity < n + n / 2) _events.Capacity = n + n / 2;
    }

    private bool SeenThisStep(PairState st) => _pairStampAt[st.Index] == _step;

    /// <summary>The pair is gone from the set; its object serves the next pair (events keep copies of what they need).</summary>
    private void FreePair(PairState st)
    {
        st.A._pairCount--; st.B._pairCount--;
        _pairGenAt[st.Index]++;
        _pairKeyAt[st.Index] = -1;
        st.A = st.B = null;
        st.ForA = st.ForB = null;
        st.RbA = st.RbB = null;
        _pairPool.Push(st);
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
                // Rejected from the shape alone: its collider is reached only for a new pair.
                if (o.Owner == c) continue;
                var orb = o.Body;
                if (rb == null ? orb == null : orb == rb) continue; // no body on either side, or the same body
                if (!s.IsTrigger && !o.IsTrigger) continue;
                if (fromBodies && orb != null && o.OwnerId < c._id) continue; // the other body's pass handles it
                if (!LayersCollide(s.Layer, o.Layer)) continue;
                long key = PairKey(c._id, o.OwnerId);
                _pairs.TryGetValue(key, out var seen);
                if (seen != null && SeenThisStep(seen)) continue;
                if (ShapeOverlap.Direct(s.Kind, o.Kind)
                    ? !ShapeOverlap.Test(in s.PrimitiveAt(_step), in o.PrimitiveAt(_step), s, o)
                    : !ShapeOverlap.General(s, o)) continue;
                if (seen == null) AddEvent(ContactEventKind.TriggerEnter, AddPair(c, o.Owner, key, true));
                else { _pairStampAt[seen.Index] = _step; AddEvent(ContactEventKind.TriggerStay, seen); }
            }
        }
    }

    // ---- collisions: the world's contacts, counted only once the surfaces touch ----

    private ContactSlot[] _activeSlots = new ContactSlot[256], _restingSlots = new ContactSlot[64];
    private int _activeUsed, _restingUsed;

    private void FindCollisionPairs()
    {
        var raw = World.RawData;
        ReadContacts(raw.ActiveContacts, ref _activeSlots, ref _activeUsed, true);
        ReadContacts(raw.InactiveContacts, ref _restingSlots, ref _restingUsed, false);
    }

    private void ReadContacts(Span<ContactData> contacts, ref ContactSlot[] slots, ref int used, bool active)
    {
        if (slots.Length < contacts.Length) Array.Resize(ref slots, Math.Max(contacts.Length, slots.Length * 2));
        for (int i = 0; i < contacts.Length; i++) ReadContact(ref contacts[i], ref slots[i], active);
        // Slots past the end would hold on to shapes and pairs of contacts gone, and so to whole scenes.
        if (used > contacts.Length) Array.Clear(slots, contacts.Length, used - contacts.Length);
        used = contacts.Length;
    }

    /// <summary>Forgets what the contact slots held (a scene went away).</summary>
    private void ClearContactSlots()
    {
        Array.Clear(_activeSlots, 0, _activeUsed);
        Array.Clear(_restingSlots, 0, _restingUsed);
        _activeUsed = _restingUsed = 0;
    }

    private void ReadContact(ref ContactData cd, ref ContactSlot slot, bool active)
    {
        if ((cd.UsageMask & ContactData.MaskContactAll) == 0) return;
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

        if (slot.Key1 != cd.Key.Key1 || slot.Key2 != cd.Key.Key2 || slot.Body1 != cd.Body1)
        {
            if (!ShapeById.TryGetValue(cd.Key.Key1, out var n1) || !ShapeById.TryGetValue(cd.Key.Key2, out var n2)) return;
            if (n1.RigidBody.Handle != cd.Body1) (n1, n2) = (n2, n1);
            slot.Key1 = cd.Key.Key1; slot.Key2 = cd.Key.Key2; slot.Body1 = cd.Body1;
            bool same = n1.OwnerId == n2.OwnerId;
            slot.S1 = same ? null : n1; slot.S2 = same ? null : n2;
            slot.Pair = null;
            slot.PairKey = same ? -1 : PairKey(n1.OwnerId, n2.OwnerId);
            slot.HearsVersion = ListenersVersion - 1;
        }
        if (slot.S1 == null) return; // two shapes of one collider

        // A slot that still holds its pair reaches neither the pair nor the shapes for a lasting contact nobody listens to.
        var st = slot.Pair;
        bool isNew = false;
        if (st == null || _pairGenAt[slot.PairIndex] != slot.PairGen)
        {
            _pairs.TryGetValue(slot.PairKey, out st);
            if (st == null) { st = AddPair(slot.S1.Owner, slot.S2.Owner, slot.PairKey, false); isNew = true; }
            slot.Pair = st;
            slot.PairIndex = st.Index;
            slot.PairGen = _pairGenAt[st.Index];
            slot.Trigger = st.Trigger;
        }
        if (slot.Trigger) return; // a collider turned trigger this step: its pair is the trigger search's now
        _pairStampAt[slot.PairIndex] = _step;
        if (slot.HearsVersion != ListenersVersion)
        {
            slot.Silent = !Hears(slot.S1) && !Hears(slot.S2);
            slot.HearsVersion = ListenersVersion;
        }
        // A lasting contact nobody listens to needs only its stamp: no points to gather, no stay to send.
        if (!isNew && slot.Silent) return;
        var a = slot.S1.Owner; var b = slot.S2.Owner;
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

    private static int s_listenersVersion;

    /// <summary>
    /// Bumped whenever a collider may have gained a listener: a component taking collision callbacks
    /// was added somewhere, or a collider joined, left or changed its body. Until then a contact
    /// found silent stays silent (losing a listener only costs a stay nobody hears).
    /// </summary>
    internal static int ListenersVersion => Volatile.Read(ref s_listenersVersion);

    internal static void ListenersChanged() => Interlocked.Increment(ref s_listenersVersion);

    /// <summary>Whether the shape's collider side takes collision callbacks, looked up at most once a step.</summary>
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
        var stamps = _pairStampAt;
        var keys = _pairKeyAt;
        for (int i = 0; i < _pairsMade; i++)
        {
            if (stamps[i] == _step || keys[i] == -1) continue;
            var st = _pairAt[i];
            _pairs.Remove(keys[i]);
            AddEvent(st.Trigger ? ContactEventKind.TriggerExit : ContactEventKind.CollisionExit, st);
            FreePair(st);
        }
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
            // One never announced has nothing to end.
            if (!EnterStillQueued(st.A, st.B))
                AddEvent(st.Trigger ? ContactEventKind.TriggerExit : ContactEventKind.CollisionExit, st);
            FreePair(st);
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
