using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Triform.Engine;

/// <summary>
/// The physics world of a runtime, on Jitter2. Each fixed step, after FixedUpdate: moved transforms
/// go into the world, queued forces are applied, the world steps, dynamic poses are written back,
/// then trigger and collision callbacks run.
/// </summary>
/// <remarks>
/// Contact rules:
/// - A trigger pair needs a rigid body (dynamic or kinematic) on at least one side. Two colliders
///   without one never report: neither is expected to move, and the per-step search then only has
///   to start from the colliders that belong to rigid bodies.
/// - Disabling, deactivating or destroying a collider (or the object) ends each of its contacts
///   with one exit, delivered after the current callback (or in the next step's callbacks) to each
///   side whose object is still active. The collider's own object gets it too when only the collider
///   was switched off. This keeps the pair set honest (no stale pair, a fresh enter when enabled
///   again) without calling game code from inside OnDisable.
/// - Callbacks go to every component of the collider's object, and of the rigid body's object when
///   that is another one, including components that are switched off, so a component can switch
///   itself on in response; nothing reaches an object deactivated or destroyed earlier in the same
///   round of callbacks.
/// </remarks>
public sealed partial class PhysicsSystem : EngineSystem
{
    /// <summary>Below this separation (metres) a contact counts as touching; predicted contacts farther apart raise nothing.</summary>
    internal const float TouchSlop = 0.005f;
    /// <summary>A kinematic body moved farther than this in one step is placed rather than swept.</summary>
    internal const float KinematicSweepLimit = 2f;

    public override int Order => -100;

    internal readonly World World;
    internal readonly IndexedList<Rigidbody> Bodies = new(static rb => ref rb._index, 64);
    internal readonly IndexedList<Collider> Colliders = new(static c => ref c._index, 256);
    internal readonly Dictionary<ulong, ColliderShape> ShapeById = new();
    internal readonly uint[] LayerMatrix = new uint[32];

    private readonly Dictionary<long, PairState> _pairs = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<long> _ended = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<LocalShape> _localShapes = new();
    // A body's shapes in body space while its centre of mass is found.
    private readonly List<(LocalShape Shape, Collider Owner)> _placed = new();
    private readonly List<Collider> _colliderWork = new();
    private int _step;

    /// <summary>Step the world on worker threads whatever the number of bodies.</summary>
    public bool MultiThreaded { get; set; }
    /// <summary>
    /// From this many awake bodies on the world steps on worker threads (below it one thread is
    /// faster: about 100 bodies on the development machine). Threaded steps solve contacts in an
    /// order that varies from run to run, so code that needs repeatable results stays below it or
    /// sets 0, which keeps every step on one thread unless MultiThreaded asks otherwise.
    /// </summary>
    public int ThreadedFromBodies { get; set; } = 128;
    /// <summary>Whether the last step ran on worker threads.</summary>
    public bool LastStepThreaded { get; private set; }
    /// <summary>Whether queries asked with UseGlobal report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>Fixed steps run so far.</summary>
    public int StepCount => _step;

    public PhysicsSystem()
    {
        World = new World();
        World.Gravity = new JVector(0f, -9.81f, 0f);
        for (int i = 0; i < 32; i++) LayerMatrix[i] = ~0u;
        World.BroadPhaseFilter = new LayerFilter(LayerMatrix);
        _rayPre = RayPre; _rayPost = RayPost; _sweepPre = SweepPre; _sweepPost = SweepPost;
    }

    public Vector3 Gravity
    {
        get => World.Gravity.N();
        set => World.Gravity = value.J();
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0 to 31.");
        if (ignore) { LayerMatrix[a] &= ~(1u << b); LayerMatrix[b] &= ~(1u << a); }
        else { LayerMatrix[a] |= 1u << b; LayerMatrix[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (LayerMatrix[a] & (1u << b)) == 0;

    internal bool LayersCollide(int a, int b) => (LayerMatrix[a] & (1u << b)) != 0;

    // ================= registration =================

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_shutDown) return;
        if (rb._sys != null) return;
        rb._sys = this;
        Bodies.Add(rb);
        var b = World.CreateRigidBody();
        rb._body = b;
        rb.InitBody(b);
        rb._nested = rb.transform.parent != null && NearestRigidbody(rb.transform.parent, null) != null;

        // Colliders already registered below this body now move with it.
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
        RebuildBody(rb, placeBody: true);
        b.Velocity = rb.MaskLinear(rb.velocity).J();
        b.AngularVelocity = rb.MaskAngular(rb.angularVelocity).J();
        rb._posesKept = 0;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (_shutDown) return;
        if (rb._sys != this) return;
        rb.SaveState();
        Bodies.Remove(rb);
        foreach (var s in rb._shapes) ShapeById.Remove(s.ShapeId);
        rb._shapes.Clear();
        World.Remove(rb._body);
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
        var rb = NearestRigidbody(c.transform, null);
        if (rb != null)
        {
            c._rb = rb;
            rb._colliders.Add(c);
            RebuildBody(rb, placeBody: false);
        }
        else BuildStatic(c);
    }

    private void Detach(Collider c)
    {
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
        if (c._staticBody != null) { World.Remove(c._staticBody); c._staticBody = null; }
    }

    private void BuildStatic(Collider c)
    {
        var t = c.transform;
        _localShapes.Clear();
        TryCreateShapes(c, t.lossyScale);
        c._stamp = t.ChangeStamp;
        if (_localShapes.Count == 0) return;
        var b = World.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Position = t.position.J();
        b.Orientation = t.rotation.J();
        foreach (var ls in _localShapes)
        {
            var s = ColliderShape.Place(ls.Shape, ls.Position, ls.Rotation, c);
            c._shapes.Add(s);
            b.AddShape(s.Shape, MassInertiaUpdateMode.Preserve);
            ShapeById[s.ShapeId] = s;
        }
        _localShapes.Clear();
        c._staticBody = b;
    }

    private void TryCreateShapes(Collider c, Vector3 scale)
    {
        int before = _localShapes.Count;
        try { c.CreateLocalShapes(scale, _localShapes); }
        catch (Exception e)
        {
            _localShapes.RemoveRange(before, _localShapes.Count - before);
            Log.Warning($"Collider on '{c.gameObject?.Name}' has no usable shape ({e.Message}).");
        }
    }

    /// <summary>Rebuilds a body's shapes from its colliders, with the centre of mass at the body's origin.</summary>
    internal void RebuildBody(Rigidbody rb, bool placeBody)
    {
        if (_shutDown) return;
        var b = rb._body;
        if (b == null) return;
        foreach (var s in rb._shapes) ShapeById.Remove(s.ShapeId);
        rb._shapes.Clear();
        b.ClearShapes(MassInertiaUpdateMode.Preserve);

        var t = rb.transform;
        var P = t.position;
        var R = t.rotation;
        var invR = Quaternion.Inverse(R);
        Vector3 comSum = Vector3.Zero;
        float massSum = 0f;
        foreach (var c in rb._colliders)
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
        var newCom = massSum > 0f ? comSum / massSum : Vector3.Zero;
        // Placed only now: a shape whose place is the centre of mass goes in unwrapped.
        foreach (var (ls, c) in _placed)
        {
            var s = ColliderShape.Place(ls.Shape, ls.Position - newCom, ls.Rotation, c);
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

    // ================= the step =================

    protected internal override void FixedStep(float dt)
    {
        if (_shutDown) return;
        PushTransforms(dt);
        LastStepThreaded = MultiThreaded || (ThreadedFromBodies > 0 && World.RigidBodies.ActiveCount >= ThreadedFromBodies);
        World.Step(dt, LastStepThreaded);
        WriteBack(dt);
        _step++;
        FindTriggerPairs();
        FindCollisionPairs();
        EndUnseenPairs();
        Dispatch();
    }

    /// <summary>Moves the world's bodies to transforms changed by code since the last step (also before queries, on request).</summary>
    public void SyncTransforms() => PushTransforms(0f);

    private void PushTransforms(float dt)
    {
        var colliders = Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            int layer = c.gameObject.layer;
            if (layer != c._layer)
            {
                c._layer = layer;
                for (int k = 0; k < c._shapes.Count; k++) c._shapes[k].Layer = layer;
            }
            var sb = c._staticBody;
            if (sb == null) continue;
            var t = c.transform;
            if (t.ChangeStamp == c._stamp) continue;
            c._stamp = t.ChangeStamp;
            sb.Position = t.position.J();
            sb.Orientation = t.rotation.J();
        }

        var bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            if (ChildCollidersMoved(rb)) RebuildBody(rb, placeBody: false);
            var b = rb._body;
            bool moved = t.ChangeStamp != rb._stamp;
            if (rb.isKinematic)
            {
                if (dt <= 0f) { if (moved) Place(rb, t.position, t.rotation); continue; }
                MoveKinematic(rb, b, t, moved, dt);
            }
            else
            {
                if (moved) Place(rb, t.position, t.rotation);
                if (rb._hasTargetPos || rb._hasTargetRot)
                {
                    Place(rb, rb._hasTargetPos ? rb._targetPos : rb.position, rb._hasTargetRot ? rb._targetRot : rb.rotation);
                    rb._hasTargetPos = rb._hasTargetRot = false;
                    rb._writeTarget = true;
                }
                if (dt <= 0f) continue;
                if (rb._pending) ApplyPending(rb, b, dt);
                if (rb.drag > 0f) b.Velocity = (b.Velocity.N() * MathF.Max(0f, 1f - rb.drag * dt)).J();
                if (rb.angularDrag > 0f) b.AngularVelocity = (b.AngularVelocity.N() * MathF.Max(0f, 1f - rb.angularDrag * dt)).J();
            }
            rb._preVelocity = b.Velocity.N();
        }
    }

    private static bool ChildCollidersMoved(Rigidbody rb)
    {
        var list = rb._colliders;
        var t = rb.transform;
        Quaternion invR = default;
        bool haveInv = false;
        for (int i = 0; i < list.Count; i++)
        {
            var ct = list[i].transform;
            if (ct == t) continue;
            if (!haveInv) { invR = Quaternion.Inverse(t.rotation); haveInv = true; }
            var relPos = Vector3.Transform(ct.position - t.position, invR);
            var relRot = invR * ct.rotation;
            var c = list[i];
            if ((relPos - c._relPos).LengthSquared() > 1e-8f || MathF.Abs(Quaternion.Dot(relRot, c._relRot)) < 0.999999f) return true;
        }
        return false;
    }

    private static void Place(Rigidbody rb, Vector3 pos, Quaternion rot)
    {
        var b = rb._body;
        b.Position = (pos + Vector3.Transform(rb._com, rot)).J();
        b.Orientation = Quaternion.Normalize(rot).J();
        rb._stamp = rb.transform.ChangeStamp;
        rb._posesKept = 0;
    }

    private static void MoveKinematic(Rigidbody rb, JRigidBody b, Transform t, bool moved, float dt)
    {
        bool byCall = rb._hasTargetPos || rb._hasTargetRot;
        if (!moved && !byCall)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            return;
        }
        var curRot = b.Orientation.N();
        var targetRot = rb._hasTargetRot ? rb._targetRot : moved ? t.rotation : curRot;
        var targetPos = rb._hasTargetPos ? rb._targetPos : moved ? t.position : rb.position;
        rb._hasTargetPos = rb._hasTargetRot = false;
        rb._writeTarget = byCall;
        var targetCom = targetPos + Vector3.Transform(rb._com, targetRot);
        var delta = targetCom - b.Position.N();
        if (delta.Length() > KinematicSweepLimit)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            Place(rb, targetPos, targetRot);
            rb._targetPos = targetPos; rb._targetRot = targetRot;
            return;
        }
        b.Velocity = (delta / dt).J();
        var dq = Quaternion.Normalize(targetRot * Quaternion.Inverse(curRot));
        if (dq.W < 0) dq = Quaternion.Negate(dq);
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        Vector3 w = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
        }
        b.AngularVelocity = w.J();
        rb._targetPos = targetPos; rb._targetRot = targetRot;
        if (!byCall) rb._stamp = t.ChangeStamp;
    }

    private static void ApplyPending(Rigidbody rb, JRigidBody b, float dt)
    {
        float invMass = 1f / rb.mass;
        var dv = (rb._force * dt + rb._impulse) * invMass + rb._accel * dt + rb._velChange;
        var angular = rb._torque * dt + rb._angImpulse;
        var dw = rb._angAccel * dt + rb._angVelChange;
        if (angular != Vector3.Zero)
        {
            var j = angular.J();
            dw += JVector.Transform(j, b.Data.InverseInertiaWorld).N();
        }
        rb.ClearPending();
        dv = rb.MaskLinear(dv);
        dw = rb.MaskAngular(dw);
        if (dv == Vector3.Zero && dw == Vector3.Zero) return;
        b.Velocity = (b.Velocity.N() + dv).J();
        b.AngularVelocity = (b.AngularVelocity.N() + dw).J();
        if (!b.IsActive) b.SetActivationState(true);
    }

    private void WriteBack(float dt)
    {
        var bodies = Bodies;
        bool anyNested = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb._body;
            if (rb.isKinematic)
            {
                if (rb._writeTarget)
                {
                    rb.transform.SetPositionAndRotation(rb._targetPos, rb._targetRot);
                    rb._writeTarget = false;
                }
                rb._stamp = rb.transform.ChangeStamp;
                continue;
            }
            float maxW = rb.maxAngularVelocity;
            var w = b.AngularVelocity;
            float w2 = w.LengthSquared();
            if (w2 > maxW * maxW) b.AngularVelocity = JVector.Multiply(w, maxW / MathF.Sqrt(w2));
            if (b.IsActive || rb._writeTarget)
            {
                WritePose(rb, b);
                rb._writeTarget = false;
                anyNested |= rb._nested;
            }
            if (rb.interpolation != RigidbodyInterpolation.None)
            {
                rb._prevPos = rb._curPos; rb._prevRot = rb._curRot;
                rb._curPos = rb.position; rb._curRot = rb.rotation;
                if (rb._posesKept < 2) rb._posesKept++;
            }
        }
        if (anyNested)
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i]._nested && !bodies[i].isKinematic) WritePose(bodies[i], bodies[i]._body);
        for (int i = 0; i < bodies.Count; i++) bodies[i]._stamp = bodies[i].transform.ChangeStamp;
    }

    private static void WritePose(Rigidbody rb, JRigidBody b)
    {
        var rot = b.Orientation.N();
        rb.transform.SetPositionAndRotation(b.Position.N() - Vector3.Transform(rb._com, rot), rot);
    }

    /// <summary>Shows interpolated poses between the last two steps for bodies that ask for it.</summary>
    protected internal override void AfterUpdate(float dt)
    {
        if (_shutDown) return;
        var time = Runtime.Time;
        float fdt = time.fixedDeltaTime;
        if (fdt <= 0f) return;
        float alpha = Math.Clamp((float)((time.timeAsDouble - time.fixedTime) / fdt), 0f, 1f);
        var bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.interpolation == RigidbodyInterpolation.None || rb.isKinematic || rb._posesKept < 2) continue;
            if (rb.transform.ChangeStamp != rb._stamp) { rb._posesKept = 0; continue; } // moved by code: leave it
            Vector3 p; Quaternion q;
            if (rb.interpolation == RigidbodyInterpolation.Interpolate)
            {
                p = Vector3.Lerp(rb._prevPos, rb._curPos, alpha);
                q = Quaternion.Slerp(rb._prevRot, rb._curRot, alpha);
            }
            else
            {
                p = rb._curPos + rb.velocity * (alpha * fdt);
                q = rb._curRot;
            }
            rb.transform.SetPositionAndRotation(p, q);
            rb._stamp = rb.transform.ChangeStamp;
        }
    }

    // ================= scenes =================

    private bool _shutDown;

    /// <summary>Releases the world's native buffers; components still pointing here find it closed and do nothing.</summary>
    protected internal override void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        World.Dispose();
    }

    protected internal override void SceneUnloaded(Scene scene)
    {
        for (int i = Bodies.Count - 1; i >= 0; i--)
        {
            if (i >= Bodies.Count) continue;
            var rb = Bodies[i];
            if (rb.IsDestroyed || rb.gameObject == null || rb.gameObject.scene == scene || rb.gameObject.IsDestroyed) RemoveRigidbody(rb);
        }
        for (int i = Colliders.Count - 1; i >= 0; i--)
        {
            if (i >= Colliders.Count) continue;
            var c = Colliders[i];
            if (c.IsDestroyed || c.gameObject == null || c.gameObject.scene == scene || c.gameObject.IsDestroyed) RemoveCollider(c);
        }
        // Exits for the old scene's objects have nobody left to hear them.
        _events.RemoveAll(e => !Hears(e.A, e.RbA) && !Hears(e.B, e.RbB));
    }

    private static bool Hears(Collider c, GameObject rbObject)
        => (c?.gameObject != null && !c.gameObject.IsDestroyed) || (rbObject != null && !rbObject.IsDestroyed);
}
