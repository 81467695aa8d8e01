/*
 * Turns the step's local root motion into world deltas and a velocity, then offers them to
 * components through OnAnimatorMove. If no enabled component takes them and applyRootMotion is
 * set, the transform is moved here.
 */
using System.Numerics;

namespace Triform.Engine;

// Root motion: handed to OnAnimatorMove or applied to the object.
public sealed partial class Animator
{
    private void RootMotion(Vector3 local, Vector3 turn, float dt)
    {
        var tr = transform;
        var rot = tr.rotation;
        deltaPosition = Vector3.Transform(local, rot);
        var dqLocal = turn == Vector3.Zero ? Quaternion.Identity : MathX.Euler(turn);
        // Re-expresses the local turn in world space, so that deltaRotation * rot equals rot *
        // dqLocal.
        deltaRotation = Quaternion.Normalize(rot * dqLocal * Quaternion.Inverse(rot));
        velocity = dt > 0 ? deltaPosition / dt : Vector3.Zero;

        bool taken = false;
        var comps = _go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c._mask & CallbackMask.AnimatorMove) == 0 || c._destroyed || !c._enabled) continue;
            // Set before the call, so a handler that throws still suppresses the built-in motion.
            taken = true;
            try { c.OnAnimatorMove(); }
            catch (Exception e) { Log.Exception(e, $"OnAnimatorMove of {c.GetType().Name} on '{Name}'"); }
        }
        if (taken || !applyRootMotion) return;
        if (local != Vector3.Zero) tr.position += deltaPosition;
        if (turn != Vector3.Zero) tr.rotation = deltaRotation * rot;
    }
}
