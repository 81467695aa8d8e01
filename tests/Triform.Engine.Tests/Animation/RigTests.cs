/*
 * Checks the pose an animator writes to a jointed figure: key interpolation, blend spaces,
 * transitions, layer weights and hand IK. Stage builds the rig and its animator on a host stepping
 * 0.05 s, letting a test add components to the object before the animator is attached. Tests then
 * set parameters, run frames and read joint pitches or bone positions back from the transforms.
 * PoseAt freezes a state at a chosen time, which lets two separate hosts be compared at the same
 * pose; the IK tests rely on that.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Animation;

public class RigTests
{
    private static (HeadlessHost, Animator) Stage(AnimatorController ctrl, Action<GameObject> more = null)
    {
        Animator a = null;
        var host = BoxRig.Host(() =>
        {
            var go = BoxRig.Build();
            more?.Invoke(go);
            a = BoxRig.AddAnimator(go, ctrl);
        }, 0.05f);
        return (host, a);
    }

    /// <summary>Poses the walk at an exact normalised time (speed 0 holds it there for the frame).</summary>
    private static void PoseAt(HeadlessHost host, Animator anim, string state, float normalizedTime)
    {
        // Speed stays 0 after this method returns, so a test that needs motion afterwards has to
        // set it again.
        anim.speed = 0;
        anim.Play(state, 0, normalizedTime);
        host.Frames(1);
    }

    /// <summary>
    /// The walk swings the left leg from 30° at 0 to -30° at 0.5 and back at 1. For t = 0.875 that
    /// is three quarters of the way back: -30 + 0.75 × 60 = 15, with the hips at 1.1 - 0.75 × 0.1 =
    /// 1.025.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, 1.0f)]
    [InlineData(0.5f, -30f, 1.1f)]
    [InlineData(0.25f, 0f, 1.05f)]   // halfway between the keys
    [InlineData(0.125f, 15f, 1.025f)]
    [InlineData(0.875f, 15f, 1.025f)]
    [InlineData(1.25f, 0f, 1.05f)]   // second loop samples like the first
    public void WalkPoseMatchesTheKeysAndInterpolatesBetweenThem(float t, float leftLeg, float hipsY)
    {
        var ctrl = new AnimatorController("Walk");
        ctrl.baseLayer.AddState("Walk", BoxRig.Walk());
        var (host, anim) = Stage(ctrl);
        using var hostScope = host;
        PoseAt(host, anim, "Walk", t);
        var root = anim.transform;
        Assert.Equal(leftLeg, BoxRig.PitchOf(root.Find(BoxRig.LeftLeg)), 2);
        Assert.Equal(-leftLeg, BoxRig.PitchOf(root.Find(BoxRig.RightLeg)), 2);
        Assert.Equal(-leftLeg, BoxRig.PitchOf(root.Find(BoxRig.LeftArm)), 2);
        Assert.Equal(hipsY, root.Find("Hips").localPosition.Y, 4);
        // Unkeyed joints keep their own pose.
        Assert.Equal(-10f, BoxRig.PitchOf(root.Find(BoxRig.LeftLeg + "/LeftLowerLeg")), 2);
    }

    private static AnimatorController Locomotion()
    {
        var c = new AnimatorController("Locomotion").AddFloat("Forward").AddFloat("Turn");
        var idle = BoxRig.Idle().WithRootMotion(Vector3.Zero);
        var walk = BoxRig.Walk(30, 1.5f);
        var run = BoxRig.Walk(60, 4f, "Run");
        // Thresholds are added as 1, 0, 2, so the blend must work without relying on the order of
        // the Add calls.
        c.baseLayer.AddBlendState("Moving", BlendSpace.OneD("Forward").Add(walk, 1).Add(idle, 0).Add(run, 2));
        var turnRight = BoxRig.Idle().WithRootMotion(Vector3.Zero, new Vector3(0, 90, 0));
        var turnLeft = BoxRig.Idle().WithRootMotion(Vector3.Zero, new Vector3(0, -90, 0));
        c.baseLayer.AddBlendState("Grounded", BlendSpace.TwoD("Turn", "Forward")
            .Add(idle, 0, 0).Add(walk, 0, 1).Add(turnRight, 1, 0).Add(turnLeft, -1, 0));
        return c;
    }

    /// <summary>
    /// Forward 1.5 lies midway between walk and run: leg (30 + 60) / 2 = 45°, speed (1.5 + 4) / 2 =
    /// 2.75. The clip count is 2 between thresholds and 1 exactly on a threshold.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1)]
    [InlineData(0.5f, 15f, 0.75f, 2)]
    [InlineData(1f, 30f, 1.5f, 1)]
    [InlineData(1.5f, 45f, 2.75f, 2)]
    [InlineData(3f, 60f, 4f, 1)] // beyond the last threshold: the last clip alone
    public void OneDimensionalBlendPoseAndRootMotionFollowTheParameter(float forward, float leg, float speed, int clips)
    {
        var (host, anim) = Stage(Locomotion());
        using var hostScope = host;
        anim.SetFloat("Forward", forward);
        PoseAt(host, anim, "Moving", 0f);
        Assert.Equal(leg, BoxRig.PitchOf(anim.transform.Find(BoxRig.LeftLeg)), 1);

        // The leg was read at phase 0, where the swing is widest; velocity needs a frame in which
        // the clip advances, so the speed that PoseAt zeroed is restored.
        anim.speed = 1;
        host.Frames(1);
        Assert.Equal(speed, anim.velocity.Z, 3);
        Assert.Equal(clips, anim.GetCurrentAnimatorClipInfoCount(0));
    }

    [Theory]
    [InlineData(0f, 1f, 1.5f, 0f)]
    [InlineData(0f, 0.5f, 0.75f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-0.5f, 0f, 0f, -45f)]
    public void TwoDimensionalBlendRootMotionFollowsForwardAndTurn(float turn, float forward, float speed, float turnRate)
    {
        var (host, anim) = Stage(Locomotion());
        using var hostScope = host;
        anim.Play("Grounded");
        anim.SetFloat("Turn", turn);
        anim.SetFloat("Forward", forward);
        host.Frames(1);
        Assert.Equal(speed, anim.velocity.Z, 3);
        // One 0.05 s frame at -45° per second turns -2.25°, which is the same angle as 357.75°;
        // values above 180 are folded to negative before comparing.
        var yaw = MathX.ToEuler(anim.deltaRotation).Y;
        Assert.Equal(turnRate * 0.05f, yaw > 180 ? yaw - 360 : yaw, 2);
    }

    /// <summary>
    /// One key at time 0 gives the joint the same pitch throughout, so a change in the measured
    /// angle comes from blending or weights and not from the clip's time.
    /// </summary>
    private static AnimationClip Hold(string name, string path, float pitch)
        => new AnimationClip(name, 1f).AddRotationKey(path, 0, new Vector3(pitch, 0, 0));

    [Fact]
    public void PoseDuringABlendMixesSourceAndTargetByElapsedBlendTime()
    {
        var ctrl = new AnimatorController("Blend").AddBool("Go");
        var a = ctrl.baseLayer.AddState("A", Hold("A", BoxRig.LeftLeg, 0));
        var b = ctrl.baseLayer.AddState("B", Hold("B", BoxRig.LeftLeg, 40));
        a.AddTransition(b).Blend(0.5f).When("Go", AnimatorConditionMode.If);
        var (host, anim) = Stage(ctrl);
        using var hostScope = host;
        host.Frames(1);
        anim.SetBool("Go", true);
        host.Frames(1);   // the blend starts
        host.Frames(5);   // 0.25 s into 0.5 s
        // Half the blend has elapsed, so the pitch is halfway from 0° to 40°; six more frames
        // bring it to 0.55 s, past the 0.5 s end.
        Assert.Equal(20f, BoxRig.PitchOf(anim.transform.Find(BoxRig.LeftLeg)), 1);
        host.Frames(6);
        Assert.Equal(40f, BoxRig.PitchOf(anim.transform.Find(BoxRig.LeftLeg)), 2);
    }

    /// <summary>
    /// The arm moves from the base pose to the upper pose by weight: 10 + 0.5 × (60 - 10) = 35. The
    /// leg is keyed only in the base layer and must read 5° at each weight.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(0.5f, 35f)]
    [InlineData(1f, 60f)]
    public void UpperLayerOverridesTheJointsItKeysByItsWeight(float weight, float arm)
    {
        var ctrl = new AnimatorController("Layers");
        ctrl.baseLayer.AddState("Base", Hold("Base", BoxRig.LeftArm, 10).AddRotationKey(BoxRig.LeftLeg, 0, new Vector3(5, 0, 0)));
        ctrl.AddLayer("Arms").AddState("Wave", Hold("Wave", BoxRig.LeftArm, 60));
        var (host, anim) = Stage(ctrl);
        using var hostScope = host;
        anim.SetLayerWeight(1, weight);
        host.Frames(1);
        Assert.Equal(arm, BoxRig.PitchOf(anim.transform.Find(BoxRig.LeftArm)), 2);
        Assert.Equal(5f, BoxRig.PitchOf(anim.transform.Find(BoxRig.LeftLeg)), 2);
    }

    // ---- hand IK ----

    private sealed class Reach : Component
    {
        public Vector3 Goal;
        public float Weight;
        public int Passes;

        public override void OnAnimatorIK(int layerIndex)
        {
            var a = GetComponent<Animator>();
            Passes++;
            a.SetIKPositionWeight(AvatarIKGoal.LeftHand, Weight);
            a.SetIKPosition(AvatarIKGoal.LeftHand, Goal);
        }
    }

    private static Vector3 HandWithoutIK(float t)
    {
        var ctrl = new AnimatorController("Walk");
        ctrl.baseLayer.AddState("Walk", BoxRig.Walk());
        var (host, anim) = Stage(ctrl);
        using var hostScope = host;
        PoseAt(host, anim, "Walk", t);
        // The position is a value read out before the host is disposed, so callers can compare it
        // with a pose from another host.
        return anim.GetBoneTransform(RigBone.LeftHand).position;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void HandGoalPullsTheHandByItsWeight(float weight)
    {
        var free = HandWithoutIK(0.25f);
        var goal = new Vector3(-0.2f, 1.5f, 0.4f);
        var ctrl = new AnimatorController("Walk");
        ctrl.baseLayer.AddState("Walk", BoxRig.Walk());
        Reach reach = null;
        var (host, anim) = Stage(ctrl, go => reach = go.AddComponent<Reach>());
        using var hostScope = host;
        reach.Goal = goal; reach.Weight = weight;
        PoseAt(host, anim, "Walk", 0.25f);

        var hand = anim.GetBoneTransform(RigBone.LeftHand).position;
        var expected = Vector3.Lerp(free, goal, weight);
        Assert.True(Vector3.Distance(hand, expected) < 1e-3f, $"hand {hand}, expected {expected}");
        Assert.Equal(1, reach.Passes);
        // The upper-arm length and forearm length are kept.
        var shoulder = anim.GetBoneTransform(RigBone.LeftUpperArm).position;
        var elbow = anim.GetBoneTransform(RigBone.LeftLowerArm).position;
        // Two segments of 0.3 reach at most 0.6 from the shoulder, so a new goal has to lie within
        // that distance for the weight 1 case to hold.
        Assert.Equal(0.3f, Vector3.Distance(shoulder, elbow), 4);
        Assert.Equal(0.3f, Vector3.Distance(elbow, hand), 4);
    }

    [Fact]
    public void IkDoesNotAccumulateOnceTheWeightDrops()
    {
        var free = HandWithoutIK(0.25f);
        var ctrl = new AnimatorController("Walk");
        ctrl.baseLayer.AddState("Walk", BoxRig.Walk());
        Reach reach = null;
        var (host, anim) = Stage(ctrl, go => reach = go.AddComponent<Reach>());
        using var hostScope = host;
        reach.Goal = new Vector3(-0.2f, 1.5f, 0.4f); reach.Weight = 1;
        PoseAt(host, anim, "Walk", 0.25f);
        // Speed is still 0, so the next frame samples the clip at 0.25 again and the hand must
        // return to the plain walk position.
        reach.Weight = 0;
        host.Frames(1);
        Assert.True(Vector3.Distance(anim.GetBoneTransform(RigBone.LeftHand).position, free) < 1e-4f);
    }
}
