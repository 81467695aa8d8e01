/*
 * Compares two crowds that differ in their animation graph, each in a host of its own, built by
 * the same stage code from generated clips. Components set parameters and, in the blend crowd, a
 * hand goal, which the animators use during the tick. Both stages are warmed up in setup and keep
 * running from call to call. As two runtimes exist side by side, each benchmark must make its own
 * current before it ticks.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Triform.Engine;

namespace Triform.Bench.Animation;

/// <summary>
/// 100 animated characters of 20 joints each: one frame of the loop, with a single walk clip or
/// with a five-clip blend driven by damped parameters, events, root motion and a hand IK goal.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AnimationBenchmarks
{
    private const int Characters = 100;

    /// <summary>
    /// Each parent stands before its children, because the skeleton is built in this order and
    /// looks the parent up by path. The stage also picks the left arm by index (5, 6, 7), so an
    /// entry inserted earlier would move the IK chain to the wrong joints.
    /// </summary>
    private static readonly string[] Joints =
    {
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
        "Hips/Spine/Chest/LUpper", "Hips/Spine/Chest/LUpper/LLower", "Hips/Spine/Chest/LUpper/LLower/LHand",
        "Hips/Spine/Chest/RUpper", "Hips/Spine/Chest/RUpper/RLower", "Hips/Spine/Chest/RUpper/RLower/RHand",
        "Hips/LThigh", "Hips/LThigh/LShin", "Hips/LThigh/LShin/LFoot", "Hips/LThigh/LShin/LFoot/LToe",
        "Hips/RThigh", "Hips/RThigh/RShin", "Hips/RThigh/RShin/RFoot", "Hips/RThigh/RShin/RFoot/RToe",
        "Hips/Tail",
    };

    /// <summary>Sets the blend's parameters every frame the way a character controller does.</summary>
    private sealed class Driver : Component
    {
        public float Phase;
        private Animator _anim;
        public override void Start() => _anim = GetComponent<Animator>();
        public override void Update()
        {
            Phase += Time.deltaTime;
            // Forward swings over 0 to 1, the span from idle through walk to run, and Turn stays
            // within 0.3 of the middle, so the blend weights keep changing.
            _anim.SetFloat("Forward", 0.5f + 0.5f * MathF.Sin(Phase), 0.1f, Time.deltaTime);
            _anim.SetFloat("Turn", 0.3f * MathF.Cos(Phase * 0.7f), 0.1f, Time.deltaTime);
            _anim.SetBool("OnGround", true);
        }
        public void LeftFoot() { }
        public void RightFoot() { }
    }

    private sealed class HandGoal : Component
    {
        private Animator _anim;
        public override void Start() => _anim = GetComponent<Animator>();
        public override void OnAnimatorIK(int layerIndex)
        {
            _anim.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1);
            // Worked out anew from the root's position because root motion carries the character
            // along; the offset is in world axes and does not turn with it.
            _anim.SetIKPosition(AvatarIKGoal.LeftHand, transform.position + new Vector3(-0.2f, 1.5f, 0.4f));
        }
    }

    private static AnimationClip Cycle(string name, float swing, float speed, float turn)
    {
        var c = new AnimationClip(name, 1f).WithRootMotion(new Vector3(0, 0, speed), new Vector3(0, turn, 0));
        for (int j = 0; j < Joints.Length; j++)
        {
            // Neighbouring joints in the list swing in opposite directions. With a swing of 30 the
            // hips go through X 30, Y 6, X -30, Y -6 and back to X 30, so the last key equals the
            // first and the loop has no jump.
            float a = swing * (j % 2 == 0 ? 1 : -1);
            c.AddRotationKey(Joints[j], 0, new Vector3(a, 0, 0))
             .AddRotationKey(Joints[j], 0.25f, new Vector3(0, a * 0.2f, 0))
             .AddRotationKey(Joints[j], 0.5f, new Vector3(-a, 0, 0))
             .AddRotationKey(Joints[j], 0.75f, new Vector3(0, -a * 0.2f, 0))
             .AddRotationKey(Joints[j], 1f, new Vector3(a, 0, 0));
        }
        c.AddPositionKey("Hips", 0, new Vector3(0, 1, 0)).AddPositionKey("Hips", 0.5f, new Vector3(0, 1.05f, 0)).AddPositionKey("Hips", 1, new Vector3(0, 1, 0));
        c.AddEvent(0.25f, "LeftFoot").AddEvent(0.75f, "RightFoot");
        return c;
    }

    private static GameObject Character(int i)
    {
        var root = new GameObject("Character" + i);
        root.transform.position = new Vector3(i % 10 * 2, 0, i / 10 * 2);
        foreach (var path in Joints)
        {
            // For "Hips/Spine" the cut is at 4, giving parent Hips and name Spine; for "Hips" it
            // is -1, so the root is the parent and the slice from 0 keeps the whole name.
            int cut = path.LastIndexOf('/');
            var parent = cut < 0 ? root.transform : root.transform.Find(path[..cut]);
            var t = new GameObject(path[(cut + 1)..], parent).transform;
            t.localPosition = new Vector3(0, cut < 0 ? 1 : -0.25f, 0);
        }
        return root;
    }

    private HeadlessHost _clipHost, _blendHost;

    private static HeadlessHost Stage(bool blend)
    {
        var walk = Cycle("Walk", 30, 1.5f, 0);
        // Both stages declare all three parameters, since the driver sets them with or without the
        // blend.
        var ctrl = new AnimatorController("Bench").AddFloat("Forward").AddFloat("Turn").AddBool("OnGround", true);
        var rig = new AnimatorRig()
            .Map(RigBone.LeftUpperArm, Joints[5]).Map(RigBone.LeftLowerArm, Joints[6]).Map(RigBone.LeftHand, Joints[7]);
        if (blend)
        {
            var grounded = ctrl.baseLayer.AddBlendState("Grounded", BlendSpace.TwoD("Turn", "Forward")
                .Add(Cycle("Idle", 2, 0, 0), 0, 0).Add(walk, 0, 0.5f).Add(Cycle("Run", 50, 4, 0), 0, 1)
                .Add(Cycle("TurnRight", 10, 0, 90), 1, 0).Add(Cycle("TurnLeft", 10, 0, -90), -1, 0));
            var air = ctrl.baseLayer.AddState("Airborne", Cycle("Fall", 5, 0, 0));
            // The driver sets OnGround to true every frame, so this condition does not hold and
            // the crowd stays in the blend.
            grounded.AddTransition(air).Blend(0.1f).When("OnGround", AnimatorConditionMode.IfNot);
            air.AddTransition(grounded).Blend(0.1f).When("OnGround", AnimatorConditionMode.If);
        }
        else ctrl.baseLayer.AddState("Walk", walk);

        var host = new HeadlessHost(s => s.Register("Bench", _ =>
        {
            for (int i = 0; i < Characters; i++)
            {
                var go = Character(i);
                var a = go.AddComponent<Animator>();
                a.rig = rig;
                a.applyRootMotion = true;
                a.controller = ctrl;
                go.AddComponent<Driver>();
                if (blend) go.AddComponent<HandGoal>();
            }
        }));
        host.Start("Bench").Frames(120);
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        _clipHost = Stage(false);
        _blendHost = Stage(true);
    }

    /// <summary>One frame: 100 animators playing a 20-joint walk clip with events and root motion.</summary>
    [Benchmark]
    public void Frame_100_animators_walk_clip()
    {
        _clipHost.Runtime.MakeCurrent();
        _clipHost.Runtime.Tick(1f / 60f);
    }

    /// <summary>One frame: 100 animators in a five-clip 2D blend with damped parameters, events, root motion and a hand IK goal.</summary>
    [Benchmark]
    public void Frame_100_animators_blend_and_ik()
    {
        _blendHost.Runtime.MakeCurrent();
        _blendHost.Runtime.Tick(1f / 60f);
    }
}
