/*
 * Blends the clips of all weighted layers into joint transforms and sums the root motion of the
 * base layer. For each layer, Accumulate adds weighted samples from the current state and, during
 * a blend, the next one. Pose then turns the sums into averages and lays them over the layers
 * below. Joints are written once, after the last layer. The Acc and Pose buffers in Live are
 * reused between calls, with their weight arrays telling which entries are valid.
 */
using System.Numerics;

namespace Triform.Engine;

// The pose: every layer's states and clips blended into the joints, with the root's motion taken out.
public sealed partial class Animator
{
    /// <summary>
    /// rootLocal and turnLocal are added to, not reset, so the caller supplies the starting values.
    /// </summary>
    private void Pose(Live lv, float adt, ref Vector3 rootLocal, ref Vector3 turnLocal)
    {
        // Joints the IK pass bent last frame go back to where the animation left them.
        for (int i = 0; i < lv.IkSavedCount; i++) lv.IkSavedJoint[i].localRotation = lv.IkSavedRot[i];
        // Emptied once restored, so the next IK pass saves the newly animated rotations.
        lv.IkSavedCount = 0;

        int nj = lv.Joints.Length;
        // Clearing the weights is enough, since a value with weight 0 is overwritten before it is
        // read.
        Array.Clear(lv.PoseRotW, 0, nj);
        Array.Clear(lv.PosePosW, 0, nj);
        for (int l = 0; l < lv.Layers.Length; l++)
        {
            var lr = lv.Layers[l];
            if (lr.Current == null) continue;
            float lw = l == 0 ? 1f : lr.Weight;
            if (lw <= 0) continue;
            Array.Clear(lv.AccRotW, 0, nj);
            Array.Clear(lv.AccPosW, 0, nj);
            // The share of the next state: 0.1 s into a 0.4 s blend gives 0.25, leaving 0.75 for
            // the current one. A blend without duration counts as complete.
            float tw = lr.InTransition ? Math.Clamp(lr.TransDuration > 0 ? lr.TransTime / lr.TransDuration : 1f, 0f, 1f) : 0f;
            Accumulate(lv, l, lr.Current, lr.CurTime, 1f - tw, adt, l == 0, ref rootLocal, ref turnLocal);
            if (lr.InTransition) Accumulate(lv, l, lr.Next, lr.NextTime, tw, adt, l == 0, ref rootLocal, ref turnLocal);

            for (int j = 0; j < nj; j++)
            {
                float rw = lv.AccRotW[j];
                if (rw > 1e-6f)
                {
                    var q = Quaternion.Normalize(lv.AccRot[j]);
                    // Partly keyed (or a light upper layer): the rest of the weight stays on what lies below.
                    float k = lw * MathF.Min(rw, 1f);
                    // Lower layers count if they wrote this joint, otherwise the rest pose does.
                    // With layer weight 0.5 and keyed weight 0.6, k is 0.3 and 70% stays with what
                    // is below.
                    var below = lv.PoseRotW[j] > 0 ? lv.PoseRot[j] : lv.RestRot[j];
                    lv.PoseRot[j] = k < 0.9999f ? Quaternion.Slerp(below, q, k) : q;
                    lv.PoseRotW[j] = 1;
                }
                float pw = lv.AccPosW[j];
                if (pw > 1e-6f)
                {
                    // Dividing by the summed weight gives the average; for rotations, normalizing
                    // does the same job.
                    var p = lv.AccPos[j] / pw;
                    float k = lw * MathF.Min(pw, 1f);
                    var below = lv.PosePosW[j] > 0 ? lv.PosePos[j] : lv.RestPos[j];
                    lv.PosePos[j] = k < 0.9999f ? Vector3.Lerp(below, p, k) : p;
                    lv.PosePosW[j] = 1;
                }
            }
        }

        for (int j = 0; j < nj; j++)
        {
            var t = lv.Joints[j];
            if (t == null) continue;
            bool r = lv.PoseRotW[j] > 0, p = lv.PosePosW[j] > 0;
            // A joint that no clip keyed is not written, so it keeps its present transform.
            if (r && p) t.SetLocalPositionAndRotation(lv.PosePos[j], lv.PoseRot[j]);
            else if (r) t.localRotation = lv.PoseRot[j];
            else if (p) t.localPosition = lv.PosePos[j];
        }
    }

    private void Accumulate(Live lv, int l, AnimatorState st, float normTime, float weight, float adt, bool root, ref Vector3 rootLocal, ref Vector3 turnLocal)
    {
        if (st == null || weight <= 0) return;
        var w = lv.ClipWeights;
        int n = Weigh(st, w);
        var maps = _controller._clipMaps[l][st._index];
        // Seconds of motion this state contributes. A 0.02 s step at speed 1 and weight 0.75 gives
        // 0.015, and a clip with half the state's weight then moves the root for 0.0075 s.
        float move = adt * StateSpeed(st) * weight;
        for (int c = 0; c < n && c < maps.Length; c++)
        {
            float cw = w[c] * weight;
            if (cw <= 0) continue;
            var m = maps[c];
            var clip = m.Clip;
            if (clip == null) continue;
            if (root)
            {
                rootLocal += clip.rootVelocity * (w[c] * move);
                turnLocal += clip.rootAngularVelocity * (w[c] * move);
            }
            float ct = clip.ClipTime(normTime);
            var chans = m.Channels;
            for (int k = 0; k < chans.Length; k++)
            {
                int j = m.Joint[k];
                if (lv.Joints[j] == null) continue;
                var ch = chans[k];
                if (ch.HasRotation)
                {
                    var q = ch.SampleRotation(ct, clip.length, clip.loop);
                    // The first sample replaces the old contents, because only the weights were
                    // cleared.
                    if (lv.AccRotW[j] <= 0) lv.AccRot[j] = q * cw;
                    else
                    {
                        // q and -q are the same rotation, but summing samples of opposite sign
                        // would cancel them out, so each is flipped to the side of the sum.
                        if (Quaternion.Dot(lv.AccRot[j], q) < 0) q = -q;
                        lv.AccRot[j] += q * cw;
                    }
                    lv.AccRotW[j] += cw;
                }
                if (ch.HasPosition)
                {
                    var p = ch.SamplePosition(ct, clip.length, clip.loop);
                    if (lv.AccPosW[j] <= 0) lv.AccPos[j] = p * cw; else lv.AccPos[j] += p * cw;
                    lv.AccPosW[j] += cw;
                }
            }
        }
    }
}
