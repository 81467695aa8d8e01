using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Triform.Engine;

public sealed partial class PhysicsSystem
{
    // ================= registration =================

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_shutDown) return;
        if (rb._sys != null) return;
        rb._sys = this;
        Bodies.Add(rb);
        ListenersChanged(); // colliders below may move to this body, whose object may listen

        // Colliders already registered below this body now move with it. They leave what held them
        // first, so a static body one leaves is the native body this one takes.
        _colliderWork.Clear();
        CollectColliders(rb.transform, _colliderWork);
        foreach (var c in _colliderWork)
        {
            if (c._rb == rb || NearestRigidbody(c.transform, null) != rb) continue;
            Detach(c);
            c._rb = rb;
            rb._colliders.Add(c);
        }
        _colliderWork.Clear();

        var b = Unpark();
        rb._body = b;
        rb.InitBody(b);
        rb._nested = rb.transform.parent != null && NearestRigidbody(rb.transform.parent, null) != null;
        RebuildBody(rb, placeBody: true);
        b.Velocity = rb.MaskLinear(rb.velocity).J();
        b.AngularVelocity = rb.MaskAngular(rb.angularVelocity).J();
        b.SetActivationState(true);
        rb._posesKept = 0;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (_shutDown) return;
        if (rb._sys != this) return;
        rb.SaveState();
        Bodies.Remove(rb);
        ListenersChanged();
        foreach (var s in rb._shapes) ShapeById.Remove(s.ShapeId);
        rb._shapes.Clear();
        Park(rb._body);
        rb._body = null;
        rb._sys = null;
        rb.ClearPending();
        _colliderWork.Clear();
        _colliderWork.AddRange(rb._colliders);
        rb._colliders.Clear();
        foreach (var c in _colliderWork)
        {
            c._rb = null;
            c._shapes.Clear();
            // Colliders that stay live fall back to the next body up, or become static.
            if (c._sys == this && c.isActiveAndEnabled && !c.IsDestroyed) Attach(c);
        }
        _colliderWork.Clear();
    }

    internal void AddCollider(Collider c)
    {
        if (_shutDown) return;
        if (c._sys != null) return;
        c._sys = this;
        c._layer = c.gameObject.layer;
        Colliders.Add(c);
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (_shutDown) return;
        if (c._sys != this) return;
        EndPairsOf(c);
        Detach(c);
        Colliders.Remove(c);
        c._sys = null;
    }

    internal void ColliderChanged(Collider c)
    {
        if (_shutDown) return;
        if (c._sys != this) return;
        if (c._rb != null) RebuildBody(c._rb, placeBody: false);
        else { DropStatic(c); BuildStatic(c); }
    }

    private void Attach(Collider c)
    {
        ListenersChanged();
        var rb = NearestRigidbody(c.transform, null);
        if (rb != null)
        {
            c._rb = rb;
            rb._colliders.Add(c);
            RebuildBody(rb, placeBody: false);
        }
        else if (!BodyStillToCome(c.transform)) BuildStatic(c);
    }

    /// <summary>
    /// Whether a rigid body at or above the collider is switched on but not yet told (a pooled shot
    /// coming on, its collider told first): that body takes the collider in a moment later, so a
    /// static body built for it now would only be parked again.
    /// </summary>
    private static bool BodyStillToCome(Transform from)
    {
        for (var t = from; t != null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody r && r._sys == null && !r._enableNotified && !r._destroyed && r.isActiveAndEnabled) return true;
        }
        return false;
    }

    private void Detach(Collider c)
    {
        ListenersChanged();
        if (c._rb != null)
        {
            var rb = c._rb;
            c._rb = null;
            rb._colliders.Remove(c);
            c._shapes.Clear();
            if (rb._body != null) RebuildBody(rb, placeBody: false);
        }
        else DropStatic(c);
    }

    private void DropStatic(Collider c)
    {
        foreach (var s in c._shapes) ShapeById.Remove(s.ShapeId);
        c._shapes.Clear();
        if (c._staticBody != null) { Park(c._staticBody); c._staticBody = null; StaticColliders.Remove(c); }
    }

    private void BuildStatic(Collider c)
    {
        var t = c.transform;
        _localShapes.Clear();
        TryCreateShapes(c, t.lossyScale);
        c._stamp = t.ChangeStamp;
        if (_localShapes.Count == 0) return;
        var b = Unpark();
        b.MotionType = MotionType.Static;
        b.Position = t.position.J();
        b.Orientation = t.rotation.J();
        for (int k = 0; k < _localShapes.Count; k++)
        {
            var ls = _localShapes[k];
            var s = PlaceShape(c, k, ls.Shape, ls.Position, ls.Rotation);
            c._shapes.Add(s);
            b.AddShape(s.Shape, MassInertiaUpdateMode.Preserve);
            ShapeById[s.ShapeId] = s;
        }
        _localShapes.Clear();
        c._staticBody = b;
        StaticColliders.Add(c);
    }

    private void TryCreateShapes(Collider c, Vector3 scale)
    {
        if (c.ShapesReusable && c._builtVersion == c._shapeVersion && c._builtScale == scale && c.BuiltStillFits)
        {
            _localShapes.AddRange(c._builtLocal);
            return;
        }
        int before = _localShapes.Count;
        try { c.CreateLocalShapes(scale, _localShapes); }
        catch (Exception e)
        {
            _localShapes.RemoveRange(before, _localShapes.Count - before);
            Log.Warning($"Collider on '{c.gameObject?.Name}' has no usable shape ({e.Message}).");
        }
        c._builtLocal.Clear();
        c._builtCentred.Clear();
        c._builtWrapped.Clear();
        c._builtVersion = -1;
        if (!c.ShapesReusable) return;
        for (int i = before; i < _localShapes.Count; i++) c._builtLocal.Add(_localShapes[i]);
        c._builtVersion = c._shapeVersion;
        c._builtScale = scale;
        c.NoteBuilt();
    }

    /// <summary>
    /// The world shape for a collider's k-th shape at a place in its body: the one built last time
    /// for that shape, centred or wrapped as the place needs, when no body holds it. So a collider
    /// switched off and on again (a pooled shot), a body rebuilt because a child collider moved, or
    /// one whose centre of mass a hit box moves back and forth makes nothing new.
    /// </summary>
    private static long _shapesPlaced;

    private static ColliderShape PlaceShape(Collider c, int k, RigidBodyShape inner, Vector3 position, Quaternion rotation)
    {
        bool centred = ColliderShape.GoesInCentred(inner, position, rotation);
        var built = centred ? c._builtCentred : c._builtWrapped;
        var other = centred ? c._builtWrapped : c._builtCentred;
        if (k < built.Count)
        {
            var old = built[k];
            if (old != null && old.TryPlaceAgain(inner, position, rotation, out bool asNew))
            {
                // Where the last one placed was of the other kind, a new shape used to be made.
                var last = k < other.Count ? other[k] : null;
                if (asNew || (last != null && last.PlacedAt > old.PlacedAt)) old.Renumber();
                old.Refresh();
                old.PlacedAt = ++_shapesPlaced;
                return old;
            }
        }
        var s = ColliderShape.Place(inner, position, rotation, c);
        s.PlacedAt = ++_shapesPlaced;
        if (!c.ShapesReusable) return s;
        while (built.Count <= k) built.Add(null);
        built[k] = s;
        return s;
    }

    // ================= parked bodies =================

    /// <summary>
    /// Native bodies of switched-off rigid bodies and static colliders, kept without shapes for the
    /// next one switched on: making a native body costs about 700 B, and pooled shots switch theirs
    /// on and off all the time. A body parked before the last step is not taken until a second step
    /// has run: the world puts it to sleep one step late, and would put a body taken in between back
    /// to sleep under its new owner. Emptied when a scene unloads.
    /// </summary>
    private readonly Stack<JRigidBody> _parkedThisStep = new();
    private readonly Queue<(JRigidBody Body, int Step)> _parked = new();
    private readonly List<Arbiter> _arbiterWork = new();
    private const int ParkedLimit = 512;

    private JRigidBody Unpark()
    {
        if (_parkedThisStep.Count > 0) return _parkedThisStep.Pop();
        if (_parked.Count > 0 && _parked.Peek().Step + 2 <= _step) return _parked.Dequeue().Body;
        return World.CreateRigidBody();
    }

    private void Park(JRigidBody b)
    {
        if (_parked.Count + _parkedThisStep.Count >= ParkedLimit) { World.Remove(b); return; }
        // Its contacts end now, as a removed body's would.
        _arbiterWork.Clear();
        foreach (var a in b.Contacts) _arbiterWork.Add(a);
        foreach (var a in _arbiterWork) World.Remove(a);
        _arbiterWork.Clear();
        RemoveShapes(b);
        b.MotionType = MotionType.Static;
        b.Tag = null;
        b.EnableCcd = false;
        b.AffectedByGravity = true;
        b.AllowedMotion = MotionAxes.All;
        b.Position = JVector.Zero;
        b.Orientation = JQuaternion.Identity;
        _parkedThisStep.Push(b);
    }

    /// <summary>Before a step: the bodies parked since the last one start waiting out theirs.</summary>
    private void AgeParked()
    {
        while (_parkedThisStep.Count > 0) _parked.Enqueue((_parkedThisStep.Pop(), _step));
    }

    /// <summary>Takes every shape off a body one by one (the world's ClearShapes copies its list each call).</summary>
    private static void RemoveShapes(JRigidBody b)
    {
        var shapes = b.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) b.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    private void DropParked()
    {
        while (_parkedThisStep.Count > 0) World.Remove(_parkedThisStep.Pop());
        while (_parked.Count > 0) World.Remove(_parked.Dequeue().Body);
    }

    /// <summary>Rebuilds a body's shapes from its colliders, with the centre of mass at the body's origin.</summary>
    internal void RebuildBody(Rigidbody rb, bool placeBody)
    {
        if (_shutDown) return;
        var b = rb._body;
        if (b == null) return;
        foreach (var s in rb._shapes) ShapeById.Remove(s.ShapeId);
        rb._shapes.Clear();
        RemoveShapes(b);

        var t = rb.transform;
        var P = t.position;
        var R = t.rotation;
        var newCom = GatherShapes(t, rb._colliders);
        int children = 0;
        foreach (var c in rb._colliders) if (c.transform != t) children++;
        rb._childColliders = children;
        // Placed only now: a shape whose place is the centre of mass goes in unwrapped.
        Collider last = null;
        int k = 0;
        foreach (var (ls, c) in _placed)
        {
            k = c == last ? k + 1 : 0;
            last = c;
            var s = PlaceShape(c, k, ls.Shape, ls.Position - newCom, ls.Rotation);
            c._shapes.Add(s);
            rb._shapes.Add(s);
            b.AddShape(s.Shape, MassInertiaUpdateMode.Preserve);
            ShapeById[s.ShapeId] = s;
        }
        _placed.Clear();
        bool comMoved = (newCom - rb._com).LengthSquared() > 1e-10f;
        rb._com = newCom;
        ApplyMass(rb);
        if (placeBody || comMoved)
        {
            b.Position = (P + Vector3.Transform(newCom, R)).J();
            b.Orientation = R.J();
            rb._stamp = t.ChangeStamp;
        }
        // Otherwise the stamp stays: a move of the transform made before this rebuild is still pushed before the step.
    }

    /// <summary>
    /// Puts the colliders' shapes, in the frame of the body at <paramref name="t"/>, into _placed
    /// (placed against the centre of mass only once it is known); returns that centre of mass.
    /// </summary>
    private Vector3 GatherShapes(Transform t, List<Collider> colliders)
    {
        var P = t.position;
        var invR = Quaternion.Inverse(t.rotation);
        Vector3 comSum = Vector3.Zero;
        float massSum = 0f;
        foreach (var c in colliders)
        {
            c._shapes.Clear();
            var ct = c.transform;
            c._relRot = ct == t ? Quaternion.Identity : Quaternion.Normalize(invR * ct.rotation);
            c._relPos = ct == t ? Vector3.Zero : Vector3.Transform(ct.position - P, invR);
            _localShapes.Clear();
            TryCreateShapes(c, ct.lossyScale);
            foreach (var ls in _localShapes)
            {
                var rot = Quaternion.Normalize(c._relRot * ls.Rotation);
                var pos = c._relPos + Vector3.Transform(ls.Position, c._relRot);
                ls.Shape.CalculateMassInertia(out _, out var innerCom, out float m);
                var com = pos + Vector3.Transform(innerCom.N(), rot);
                if (float.IsFinite(m) && m > 0f && float.IsFinite(com.X + com.Y + com.Z))
                {
                    comSum += com * m;
                    massSum += m;
                }
                _placed.Add((new LocalShape(ls.Shape, pos, rot), c));
            }
            _localShapes.Clear();
        }
        return massSum > 0f ? comSum / massSum : Vector3.Zero;
    }

    internal void ApplyMass(Rigidbody rb)
    {
        var b = rb._body;
        if (b == null || rb.isKinematic) return;
        try { b.SetMassInertia(rb.mass); }
        catch (Exception)
        {
            // Shapes without volume: a unit inertia per kilogram keeps the body usable.
            var inertia = JSymmetricMatrix.Identity;
            inertia = JSymmetricMatrix.Multiply(inertia, rb.mass * 0.1f);
            b.SetMassInertia(in inertia, rb.mass, false);
        }
        b.AllowedMotion = Rigidbody.AllowedMotion(rb.constraints);
    }

    private Rigidbody NearestRigidbody(Transform from, Rigidbody except)
    {
        for (var t = from; t != null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody r && r._sys == this && r != except) return r;
        }
        return null;
    }

    private void CollectColliders(Transform t, List<Collider> into)
    {
        var comps = t.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c._sys == this) into.Add(c);
        var ch = t._children;
        for (int i = 0; i < ch.Count; i++) CollectColliders(ch[i], into);
    }
}
