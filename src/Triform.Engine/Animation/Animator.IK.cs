/*
 * Holds the goals for four limbs, maps rig bones to transforms and bends the limbs over the
 * animated pose. The setters and getters share arrays in Live, indexed by the goal's number.
 * IkPass lets components set goals in OnAnimatorIK, then solves all four, once for each layer with
 * iKPass on. Local rotations are saved before a limb is bent, and Pose puts them back when it next
 * runs.
 */
using System.Numerics;

namespace Triform.Engine;

// IK: the goals game code sets, bones by role, and the two-bone pass after OnAnimatorIK.
public sealed partial class Animator
{
    public void SetIKPosition(AvatarIKGoal goal, Vector3 goalPosition) { var lv = EnsureLive(); if (lv != null) lv.IkPos[(int)goal] = goalPosition; }
    public void SetIKRotation(AvatarIKGoal goal, Quaternion goalRotation) { var lv = EnsureLive(); if (lv != null) lv.IkRot[(int)goal] = goalRotation; }
    public void SetIKPositionWeight(AvatarIKGoal goal, float value) { var lv = EnsureLive(); if (lv != null) lv.IkPosWeight[(int)goal] = Math.Clamp(value, 0f, 1f); }
    public void SetIKRotationWeight(AvatarIKGoal goal, float value) { var lv = EnsureLive(); if (lv != null) lv.IkRotWeight[(int)goal] = Math.Clamp(value, 0f, 1f); }
    public Vector3 GetIKPosition(AvatarIKGoal goal) => EnsureLive()?.IkPos[(int)goal] ?? Vector3.Zero;
    public Quaternion GetIKRotation(AvatarIKGoal goal) => EnsureLive()?.IkRot[(int)goal] ?? Quaternion.Identity;
    public float GetIKPositionWeight(AvatarIKGoal goal) => EnsureLive()?.IkPosWeight[(int)goal] ?? 0f;
    public float GetIKRotationWeight(AvatarIKGoal goal) => EnsureLive()?.IkRotWeight[(int)goal] ?? 0f;

    /// <summary>
    /// Uses the bones bound when Live was built; without live data the path is looked up on each
    /// call.
    /// </summary>
    public Transform GetBoneTransform(RigBone bone)
    {
        var lv = EnsureLive();
        if (lv != null) return lv.Bones[(int)bone];
        return BindBone(bone);
    }

    public Transform GetBoneTransform(string boneName)
        => Enum.TryParse<RigBone>(boneName, out var b) ? GetBoneTransform(b) : null;

    private Transform BindBone(RigBone bone)
    {
        var path = rig?.PathOf(bone);
        if (path == null || transform == null) return null;
        // An empty path stands for the animator's own transform.
        return path.Length == 0 ? transform : transform.Find(path);
    }

    // ---- the pass ----

    private void IkPass(Live lv)
    {
        var comps = _go._components;
        for (int l = 0; l < lv.Layers.Length; l++)
        {
            if (!_controller.layers[l].iKPass) continue;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if ((c._mask & CallbackMask.AnimatorIK) == 0 || c._destroyed || !c._enabled) continue;
                try { c.OnAnimatorIK(l); }
                catch (Exception e) { Log.Exception(e, $"OnAnimatorIK of {c.GetType().Name} on '{Name}'"); }
                // A callback may swap the controller or disable the animator. The lv held here is
                // then out of date, so the pass stops before solving.
                if (_live != lv || !isActiveAndEnabled) return;
            }
            for (int g = 0; g < 4; g++) SolveGoal(lv, g);
        }
    }

    private void SolveGoal(Live lv, int g)
    {
        float pw = lv.IkPosWeight[g], rw = lv.IkRotWeight[g];
        if (pw <= 0 && rw <= 0) return;
        // Only the upper bone is chosen here. The next two lines rely on RigBone numbering each
        // limb's lower and end bones directly after it.
        int b = g switch { 0 => (int)RigBone.LeftUpperLeg, 1 => (int)RigBone.RightUpperLeg, 2 => (int)RigBone.LeftUpperArm, _ => (int)RigBone.RightUpperArm };
        Transform upper = lv.Bones[b], lower = lv.Bones[b + 1], end = lv.Bones[b + 2];
        if (upper == null || lower == null || end == null) return;
        Save(lv, upper); Save(lv, lower); Save(lv, end);
        if (pw > 0) TwoBoneIK.Solve(upper, lower, end, lv.IkPos[g], pw);
        // Rotation comes after the position solve, because turning the upper and lower bones also
        // turns the end bone in world space.
        if (rw > 0) end.rotation = Quaternion.Slerp(end.rotation, lv.IkRot[g], rw);
    }

    private static void Save(Live lv, Transform t)
    {
        // Only the first save of a joint counts. With two IK layers, the second would otherwise
        // record a rotation the first had already bent.
        for (int i = 0; i < lv.IkSavedCount; i++) if (lv.IkSavedJoint[i] == t) return;
        lv.IkSavedJoint[lv.IkSavedCount] = t;
        lv.IkSavedRot[lv.IkSavedCount] = t.localRotation;
        lv.IkSavedCount++;
    }
}
