/*
 * Checks how a clip's root motion reaches the animator's owner, and how damped float parameters
 * approach their target. Stage gives the rig a starting yaw, optional extra components and a
 * one-state controller, on a host stepping 0.05 s. Motion tests set applyRootMotion, advance the
 * host and read either the transform or the displacement the animator reports. The damping tests
 * run no frames, since SetFloat is given its own time step.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Animation;

public class RootMotionTests
{
    private static (HeadlessHost, Animator) Stage(AnimationClip clip, Action<GameObject> more = null, float yaw = 0)
    {
        var ctrl = new AnimatorController("Walker");
        ctrl.baseLayer.AddState("Walk", clip);
        Animator a = null;
        var host = BoxRig.Host(() =>
        {
            var go = BoxRig.Build();
            go.transform.rotation = MathX.Euler(0, yaw, 0);
            more?.Invoke(go);
            a = BoxRig.AddAnimator(go, ctrl);
        }, 0.05f);
        return (host, a);
    }

    /// <summary>
    /// The walk's root speed is 1.5 per second along the owner's forward axis, so one second at
    /// speed 2 covers 3 units.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1.5f)]
    [InlineData(2f, 0f, 0f, 3f)]
    [InlineData(0.5f, 0f, 0f, 0.75f)]
    [InlineData(1f, 90f, 1.5f, 0f)] // facing +X, the walk carries it along +X
    public void WalkMovesTheOwnerByVelocityTimesSpeed(float speed, float yaw, float x, float z)
    {
        var (host, anim) = Stage(BoxRig.Walk(), yaw: yaw);
        using var hostScope = host;
        anim.applyRootMotion = true;
        anim.speed = speed;
        host.Seconds(1f);
        var p = anim.transform.position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);
        Assert.Equal(0f, p.Y, 5);
    }

    [Fact]
    public void AngularRootMotionTurnsTheOwner()
    {
        var clip = BoxRig.Walk().WithRootMotion(Vector3.Zero, new Vector3(0, 45, 0));
        var (host, anim) = Stage(clip);
        using var hostScope = host;
        anim.applyRootMotion = true;
        host.Seconds(2f);
        Assert.Equal(90f, anim.transform.eulerAngles.Y, 2);
    }

    [Fact]
    public void WithoutRootMotionTheTransformStaysAndTheDisplacementIsReported()
    {
        var (host, anim) = Stage(BoxRig.Walk());
        using var hostScope = host;
        anim.applyRootMotion = false;
        host.Frames(1);
        Assert.Equal(Vector3.Zero, anim.transform.position);
        Assert.Equal(1.5f * 0.05f, anim.deltaPosition.Z, 5);
        Assert.Equal(1.5f, anim.velocity.Z, 4);
    }

    /// <summary>
    /// The owner has a component that overrides OnAnimatorMove, so the transform must stay put
    /// although applyRootMotion is on. The 20 frames of 0.05 s each report 0.075 along Z and 1.5°
    /// of turn, which sum to 1.5 and 30°.
    /// </summary>
    [Fact]
    public void AnOwnerTakingTheMotionLeavesTheTransformAndReadsTheDisplacement()
    {
        MotionTaker taker = null;
        var (host, anim) = Stage(BoxRig.Walk().WithRootMotion(new Vector3(0, 0, 1.5f), new Vector3(0, 30, 0)),
            go => taker = go.AddComponent<MotionTaker>());
        using var hostScope = host;
        anim.applyRootMotion = true;
        host.Seconds(1f);
        Assert.Equal(Vector3.Zero, anim.transform.position);
        Assert.Equal(Quaternion.Identity, anim.transform.rotation);
        Assert.Equal(20, taker.Calls);
        Assert.Equal(1.5f, taker.Moved.Z, 3);
        Assert.Equal(30f, MathX.ToEuler(taker.Turned).Y, 2);
    }

    private sealed class MotionTaker : Component
    {
        public int Calls;
        public Vector3 Moved;
        /// <summary>
        /// A default Quaternion is all zeros and would keep the product at zero, so accumulation
        /// has to start from identity.
        /// </summary>
        public Quaternion Turned = Quaternion.Identity;

        public override void OnAnimatorMove()
        {
            var a = GetComponent<Animator>();
            Calls++;
            Moved += a.deltaPosition;
            Turned = a.deltaRotation * Turned;
        }
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 20)]
    [InlineData(0.02f)]
    public void DampedFloatClosesTheGapByTheDocumentedCurveAtAnyRate(float dt)
    {
        var ctrl = new AnimatorController("Damp").AddFloat("Forward");
        ctrl.baseLayer.AddState("Idle", BoxRig.Idle());
        Animator anim = null;
        using var _ = BoxRig.Host(() => anim = BoxRig.AddAnimator(BoxRig.Build(), ctrl));

        float t = 0, last = 0;
        // The small margin stops rounding in the summed dt from adding a step past 0.3; the three
        // rates take 18, 6 and 15 steps.
        while (t < 0.3f - 1e-4f)
        {
            anim.SetFloat("Forward", 1f, 0.1f, dt);
            t += dt;
            float v = anim.GetFloat("Forward");
            Assert.True(v > last && v < 1f, "rises without overshoot");
            last = v;
            // After one damp time the gap has shrunk by a factor of e, so the value is 1 - 1/e ≈
            // 0.632; after three it is about 0.950, whatever the step.
            if (MathF.Abs(t - 0.1f) < 1e-4f) Assert.Equal(1 - MathF.Exp(-1), v, 4);
        }
        Assert.Equal(1 - MathF.Exp(-3), last, 4);
    }

    [Fact]
    public void DampedFloatWithNoDampTimeJumpsAndWithNoTimeStays()
    {
        var ctrl = new AnimatorController("Damp").AddFloat("Turn");
        ctrl.baseLayer.AddState("Idle");
        Animator anim = null;
        using var _ = BoxRig.Host(() => anim = BoxRig.AddAnimator(BoxRig.Build(), ctrl));
        anim.SetFloat("Turn", 0.7f, 0f, 0.02f);
        Assert.Equal(0.7f, anim.GetFloat("Turn"));
        // With a zero time step the damped value must stay at 0.7 and not start towards -1.
        anim.SetFloat("Turn", -1f, 0.1f, 0f);
        Assert.Equal(0.7f, anim.GetFloat("Turn"));
    }
}
