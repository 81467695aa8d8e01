/*
 * Defines the playback state of one animator: queued events, one run per layer, and the Live
 * object that owns all the buffers. Live's constructor resolves joints and bones, records the rest
 * pose and copies the behaviours, so stepping and posing can work by index. Joint arrays run
 * parallel to the controller's _paths, and layer and state indices match the controller's lists.
 * The stepping, pose, event and IK code all read and write this one object.
 */
using System.Numerics;

namespace Triform.Engine;

// What one animator keeps while it plays.
public sealed partial class Animator
{
    /// <summary>
    /// At is the event's place within the step, from 0 at its start to 1 at its end. Order is the
    /// queueing number and settles ties in SortEvents.
    /// </summary>
    private struct PendingEvent
    {
        public AnimationEvent Event;
        public float At;
        public int Order;
    }

    /// <summary>
    /// State times are in state lengths, so 1.5 is halfway through the second cycle, while
    /// TransTime and TransDuration are in seconds. The Prev times mark where the step began. A
    /// Fresh flag lets an event lying exactly on the start time fire.
    /// </summary>
    private sealed class LayerRun
    {
        public AnimatorState Current, Next;
        public float CurTime, CurPrev, NextTime, NextPrev;
        public bool CurEntered, CurFresh, NextFresh, InTransition;
        public float TransTime, TransDuration;
        public float Weight = 1;
    }

    /// <summary>Everything one animator keeps while it plays; rebuilt when the controller changes.</summary>
    private sealed class Live
    {
        public readonly int Version;
        /// <summary>
        /// All parameter types share floats: bools and triggers are 0 or 1. Integers are exact only
        /// up to 16777216; 16777217 reads back as 16777216.
        /// </summary>
        public readonly float[] Params;
        public readonly LayerRun[] Layers;
        public readonly Transform[] Joints;
        public readonly Quaternion[] RestRot;
        public readonly Vector3[] RestPos;
        /// <summary>
        /// Acc holds the weighted sums of the layer being blended, Pose the result of the layers so
        /// far. A value means something only where its W entry is above 0.
        /// </summary>
        public readonly Quaternion[] AccRot, PoseRot;
        public readonly Vector3[] AccPos, PosePos;
        public readonly float[] AccRotW, AccPosW, PoseRotW, PosePosW;
        public readonly float[] ClipWeights;
        public readonly StateMachineBehaviour[][][] Behaviours;
        public readonly Transform[] Bones = new Transform[(int)RigBone.RightFoot + 1];
        public readonly Vector3[] IkPos = new Vector3[4];
        /// <summary>
        /// A default quaternion is all zeros and not a rotation, so these start at identity.
        /// </summary>
        public readonly Quaternion[] IkRot = { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity };
        public readonly float[] IkPosWeight = new float[4], IkRotWeight = new float[4];
        /// <summary>
        /// Four goals with three joints each give at most 12 different joints, and Save skips
        /// repeats.
        /// </summary>
        public readonly Transform[] IkSavedJoint = new Transform[12];
        public readonly Quaternion[] IkSavedRot = new Quaternion[12];
        public int IkSavedCount;
        public PendingEvent[] Events = new PendingEvent[8];
        public int EventCount;
        public HashSet<(int, string, int)> Warned;

        public Live(Animator a, AnimatorController c)
        {
            Version = c._version;
            // Cloned so that setting a parameter here leaves the controller's defaults alone.
            Params = (float[])c._paramDefaults.Clone();
            Layers = new LayerRun[c.layers.Count];
            for (int i = 0; i < Layers.Length; i++) Layers[i] = new LayerRun { Current = c.layers[i].defaultState, CurFresh = true, Weight = i == 0 ? 1f : c.layers[i].defaultWeight };

            var root = a.transform;
            int n = c._paths.Length;
            Joints = new Transform[n];
            RestRot = new Quaternion[n];
            RestPos = new Vector3[n];
            AccRot = new Quaternion[n]; PoseRot = new Quaternion[n];
            AccPos = new Vector3[n]; PosePos = new Vector3[n];
            AccRotW = new float[n]; AccPosW = new float[n]; PoseRotW = new float[n]; PosePosW = new float[n];
            for (int i = 0; i < n; i++)
            {
                var path = c._paths[i];
                var t = path.Length == 0 ? root : root.Find(path);
                Joints[i] = t;
                // The entry stays null to keep the indices aligned with _paths; Accumulate and
                // Pose skip it.
                if (t == null) { Log.Warning($"Animator on '{a.Name}': no joint at '{path}'."); continue; }
                // The rest pose is whatever the joints hold at this moment, not something read
                // from the rig.
                RestRot[i] = t.localRotation;
                RestPos[i] = t.localPosition;
            }
            // Scratch space that Gather and Accumulate each refill through Weigh, so its contents
            // don't outlast the next call.
            ClipWeights = new float[Math.Max(1, c._maxClipsPerState)];

            Behaviours = new StateMachineBehaviour[c.layers.Count][][];
            for (int l = 0; l < c.layers.Count; l++)
            {
                var states = c.layers[l].states;
                Behaviours[l] = new StateMachineBehaviour[states.Count][];
                for (int s = 0; s < states.Count; s++)
                {
                    var protos = states[s].behaviours;
                    var copies = protos.Count == 0 ? Array.Empty<StateMachineBehaviour>() : new StateMachineBehaviour[protos.Count];
                    for (int k = 0; k < protos.Count; k++)
                    {
                        var b = protos[k].CreateInstance();
                        b.animator = a;
                        b.stateName = states[s].name;
                        copies[k] = b;
                    }
                    Behaviours[l][s] = copies;
                }
            }

            for (int b = 0; b < Bones.Length; b++) Bones[b] = a.BindBone((RigBone)b);
        }
    }
}
