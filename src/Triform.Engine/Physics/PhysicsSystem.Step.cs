/*
 * Runs one fixed physics step and keeps engine transforms and native bodies in agreement on either
 * side of it. FixedStep pushes transform changes, kinematic targets and queued forces into the
 * native bodies, steps the world, writes poses back, then finds and dispatches contact pairs. The
 * two sides are compared through change stamps: a transform whose stamp differs from the one last
 * recorded was moved by other code, so each pose write here must record the stamp again. Between
 * steps, AfterUpdate may show interpolated or extrapolated poses on the transforms without moving
 * the bodies.
 */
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
    // ================= the step =================

    protected internal override void FixedStep(float dt)
    {
        if (_shutDown) return;
        PushTransforms(dt);
        // Must run before _step goes up, as Unpark counts from the number recorded here: a body
        // aged at step 10 can be taken again once _step is 12, after two world steps.
        AgeParked();
        // MultiThreaded forces threading; otherwise the active body count decides, and only when
        // Repeatable is off and the threshold is above zero.
        LastStepThreaded = MultiThreaded || (!Repeatable && ThreadedFromBodies > 0 && World.RigidBodies.ActiveCount >= ThreadedFromBodies);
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

    /// <summary>
    /// A dt of zero means poses only: velocities, queued forces and kinematic targets are left for
    /// the next real step.
    /// </summary>
    private void PushTransforms(float dt)
    {
        // Comparing one counter spares a walk over the colliders on steps where no layer changed.
        int layers = Volatile.Read(ref s_layersVersion);
        if (layers != _layersSeen)
        {
            _layersSeen = layers;
            var colliders = Colliders;
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                int layer = c.gameObject.layer;
                if (layer == c._layer) continue;
                c._layer = layer;
                for (int k = 0; k < c._shapes.Count; k++) c._shapes[k].Layer = layer;
            }
        }
        var statics = StaticColliders;
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.transform;
            if (t.ChangeStamp == c._stamp) continue;
            c._stamp = t.ChangeStamp;
            var sb = c._staticBody;
            sb.Position = t.position.J();
            sb.Orientation = t.rotation.J();
            for (int k = 0; k < c._shapes.Count; k++) c._shapes[k].PoseChanged();
        }

        var bodies = Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            // Comes before the stamp is compared: a rebuild that shifts the centre of mass places
            // the body and records the stamp itself, so the move is not applied twice.
            if (rb._childColliders > 0 && ChildCollidersMoved(rb)) RebuildBody(rb, placeBody: false);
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
                    // A target given for only one of position and rotation keeps the body's
                    // present value for the other. _writeTarget makes WriteBack update the
                    // transform even if the body is asleep.
                    Place(rb, rb._hasTargetPos ? rb._targetPos : rb.position, rb._hasTargetRot ? rb._targetRot : rb.rotation);
                    rb._hasTargetPos = rb._hasTargetRot = false;
                    rb._writeTarget = true;
                }
                if (dt <= 0f) continue;
                if (rb._pending) ApplyPending(rb, b, dt);
                // With drag 0.5 and dt 0.02 the velocity is scaled by 0.99. The floor at zero
                // stops a large drag from reversing the motion.
                if (rb.drag > 0f) b.Velocity = (b.Velocity.N() * MathF.Max(0f, 1f - rb.drag * dt)).J();
                if (rb.angularDrag > 0f) b.AngularVelocity = (b.AngularVelocity.N() * MathF.Max(0f, 1f - rb.angularDrag * dt)).J();
            }
            // Kept from before the world step, whose contacts may change the velocity.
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
            // Measured against the pose stored by the last GatherShapes, so slow drift adds up
            // until it triggers a rebuild. The limits are 0.0001 units and about 0.16 degrees; the
            // absolute value is needed because q and -q are the same rotation.
            if ((relPos - c._relPos).LengthSquared() > 1e-8f || MathF.Abs(Quaternion.Dot(relRot, c._relRot)) < 0.999999f) return true;
        }
        return false;
    }

    private static void Place(Rigidbody rb, Vector3 pos, Quaternion rot)
    {
        var b = rb._body;
        // The native body sits at the centre of mass, not at the transform's origin; WritePose
        // undoes this offset.
        b.Position = (pos + Vector3.Transform(rb._com, rot)).J();
        b.Orientation = Quaternion.Normalize(rot).J();
        rb._stamp = rb.transform.ChangeStamp;
        // Drops the kept poses so that interpolation does not sweep across the jump.
        rb._posesKept = 0;
    }

    private static void MoveKinematic(Rigidbody rb, JRigidBody b, Transform t, bool moved, float dt)
    {
        bool byCall = rb._hasTargetPos || rb._hasTargetRot;
        if (!moved && !byCall)
        {
            // Without this the body would coast on with the velocity of its last move.
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            return;
        }
        var curRot = b.Orientation.N();
        // A requested target wins over a moved transform, and what neither supplies stays as it
        // is.
        var targetRot = rb._hasTargetRot ? rb._targetRot : moved ? t.rotation : curRot;
        var targetPos = rb._hasTargetPos ? rb._targetPos : moved ? t.position : rb.position;
        rb._hasTargetPos = rb._hasTargetRot = false;
        rb._writeTarget = byCall;
        var targetCom = targetPos + Vector3.Transform(rb._com, targetRot);
        var delta = targetCom - b.Position.N();
        // Too far to sweep: the body jumps there with no velocity, rather than striking things at
        // an enormous speed.
        if (delta.Length() > KinematicSweepLimit)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            Place(rb, targetPos, targetRot);
            rb._targetPos = targetPos; rb._targetRot = targetRot;
            return;
        }
        // The speed that arrives in exactly one step: 0.1 units in 0.02 s gives 5 units per
        // second.
        b.Velocity = (delta / dt).J();
        var dq = Quaternion.Normalize(targetRot * Quaternion.Inverse(curRot));
        // Takes the shorter way round: a turn of 270 degrees becomes 90 the other way.
        if (dq.W < 0) dq = Quaternion.Negate(dq);
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        Vector3 w = Vector3.Zero;
        // A turn this small has no dependable axis, and dividing by sinHalf would blow up.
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
        // Forces and accelerations act over dt, impulses and velocity changes at once; only forces
        // and impulses are divided by mass. A force of 10 on mass 2 for 0.02 s adds 0.1.
        var dv = (rb._force * dt + rb._impulse) * invMass + rb._accel * dt + rb._velChange;
        var angular = rb._torque * dt + rb._angImpulse;
        var dw = rb._angAccel * dt + rb._angVelChange;
        if (angular != Vector3.Zero)
        {
            var j = angular.J();
            dw += JVector.Transform(j, b.Data.InverseInertiaWorld).N();
        }
        // Cleared before the early return, so pushes along frozen axes do not pile up.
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
        bool anyNested = false, nestedWritten = false;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb._body;
            var t = rb.transform;
            anyNested |= rb._nested;
            if (rb.isKinematic)
            {
                if (rb._writeTarget)
                {
                    t.SetPositionAndRotation(rb._targetPos, rb._targetRot);
                    rb._writeTarget = false;
                }
                rb._stamp = t.ChangeStamp;
                continue;
            }
            float maxW = rb.maxAngularVelocity;
            var w = b.AngularVelocity;
            float w2 = w.LengthSquared();
            // Scales the whole vector, which keeps the spin axis while limiting its speed.
            if (w2 > maxW * maxW) b.AngularVelocity = JVector.Multiply(w, maxW / MathF.Sqrt(w2));
            if (b.IsActive || rb._writeTarget)
            {
                WritePose(rb, b);
                rb._writeTarget = false;
                nestedWritten |= rb._nested;
            }
            if (rb.interpolation != RigidbodyInterpolation.None)
            {
                // Interpolation needs two stepped poses, so AfterUpdate waits until _posesKept
                // reaches 2.
                rb._prevPos = rb._curPos; rb._prevRot = rb._curRot;
                rb._curPos = rb.position; rb._curRot = rb.rotation;
                if (rb._posesKept < 2) rb._posesKept++;
            }
            rb._stamp = t.ChangeStamp;
        }
        if (!anyNested) return;
        // A body inside another moved with its parent's new pose: its own goes on top, and every stamp is taken again.
        if (nestedWritten)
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
        // The share of a step elapsed since the last one: 0.005 s into a 0.02 s step gives 0.25.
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
                // Extrapolation runs ahead from the newest pose by velocity; rotation is held.
                p = rb._curPos + rb.velocity * (alpha * fdt);
                q = rb._curRot;
            }
            rb.transform.SetPositionAndRotation(p, q);
            // Recording the stamp keeps the next PushTransforms from taking this display pose for
            // a move and dragging the body to it.
            rb._stamp = rb.transform.ChangeStamp;
        }
    }
}
