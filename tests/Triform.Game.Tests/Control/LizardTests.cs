/*
 * Checks the rolling ball that the stick and hop button drive, stepping physics 0.02 s at a time.
 * Scene builds a stick fixture and adds the ball, with a floor if asked, and the tests then read
 * the body's spin or vertical speed. One group compares spins to find the stick's dead zone; the
 * others hold the button, or move the body, to test hopping and the ground probe.
 */
using System.Numerics;
using JoyPad.Input;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Control;

public class LizardTests : IDisposable
{
    /// <summary>
    /// Scene adds each fixture here so that Dispose ends the ones a test does not dispose itself. A
    /// test that also has its own using disposes the fixture twice.
    /// </summary>
    private readonly List<StickFixture> _scenes = new();

    public void Dispose() { foreach (var s in _scenes) s.Dispose(); }

    private (StickFixture f, RollCtrlMobile ball, Rigidbody rb) Scene(bool ground, string groundTag = "Ground", bool gravity = true, float mass = 8f)
    {
        RollCtrlMobile ball = null;
        Rigidbody rb = null;
        var f = StickFixture.Build(960f, extra: () =>
        {
            if (ground)
            {
                var g = new GameObject("Floor") { tag = groundTag };
                g.transform.position = new Vector3(0, -0.5f, 0);
                g.AddComponent<BoxCollider>(b => b.size = new Vector3(60, 1, 60));
            }
            var go = new GameObject("Ball");
            // The floor's top is at height 0, so a ball of radius 0.6 starts just touching it.
            // Without a floor it hangs at 5.
            go.transform.position = new Vector3(0, ground ? 0.6f : 5f, 0);
            go.AddComponent<SphereCollider>(s => s.radius = 0.6f);
            rb = go.AddComponent<Rigidbody>(r => { r.mass = mass; r.useGravity = gravity; r.angularDrag = 0f; });
            ball = go.AddComponent<RollCtrlMobile>(c => c.m_GroundCheckDistance = 0.9f);
        });
        _scenes.Add(f);
        // Matches the 0.02 s the tests pass to Frames, so one frame advances one physics step.
        f.Host.Runtime.Time.fixedDeltaTime = 0.02f;
        return (f, ball, rb);
    }

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(-10f, 0f)]
    [InlineData(9.5f, 0f)]
    [InlineData(11f, 1f)]
    [InlineData(100f, 90f)]
    [InlineData(-55f, -45f)]
    public void StickOutputsInsideTheDeadZoneDoNothingAndLargerOnesLoseIt(float stick, float effective)
    {
        // Reference: a full push, which the dead zone turns into 90.
        var (f, _, rb) = Scene(ground: false, gravity: false, mass: 800f); // heavy: no speed limit reached
        JoystickMove.instance._v = 100f;
        f.Host.Frames(1, 0.02f);
        // One step from rest with no angular drag makes the spin a measure of the torque, so
        // dividing by this value cancels mass and inertia.
        float full = rb.angularVelocity.X;
        Assert.True(full > 0f);

        var (g, _, rb2) = Scene(ground: false, gravity: false, mass: 800f); // heavy: no speed limit reached
        JoystickMove.instance._v = stick;
        JoystickMove.instance._h = stick;
        g.Host.Frames(1, 0.02f);
        // The dead zone takes 10 off the size of the push: 11 leaves 1, and -55 leaves -45, half
        // of the reference spin and reversed. V turns the ball about X and H about Z with the
        // opposite sign.
        Assert.Equal(effective / 90f, rb2.angularVelocity.X / full, 3);
        Assert.Equal(-effective / 90f, rb2.angularVelocity.Z / full, 3);
    }

    private static int CountHops(StickFixture f, Rigidbody rb, float seconds)
    {
        Assert.True(f.Fire.GetComponent<RectTransform>().TryGetScreenCenter(out var c));
        f.Host.PointerDown(3, c);
        int hops = 0;
        float last = rb.velocity.Y;
        for (int i = 0; i < seconds / 0.02f; i++)
        {
            f.Host.Frames(1, 0.02f);
            float vy = rb.velocity.Y;
            // Counts the jump in speed at take-off. While the ball slows from 10 m/s on the way
            // up, last is still above 2, so one hop is not counted twice.
            if (vy > 5f && last < 2f) hops++;
            last = vy;
        }
        return hops;
    }

    [Fact]
    public void HoldingTheButtonHopsOncePerGroundContact()
    {
        var (f, ball, rb) = Scene(ground: true);
        using var _ = f;
        f.Host.Frames(10, 0.02f);
        int hops = CountHops(f, rb, 5f);
        // Each hop of 10 m/s lasts about two seconds up and down, so five seconds hold two or three.
        Assert.InRange(hops, 2, 3);
    }

    [Fact]
    public void GroundNotTaggedGroundNeverAllowsASecondHop()
    {
        var (f, ball, rb) = Scene(ground: true, groundTag: "Props");
        using var _ = f;
        f.Host.Frames(10, 0.02f);
        // The first hop is allowed before any landing is needed; the button then stays down for
        // five seconds without another.
        Assert.Equal(1, CountHops(f, rb, 5f));
        Assert.False(ball.CanJump);
    }

    [Fact]
    public void TheGroundProbeFollowsTheBodyAndTheHeadStaysOnIt()
    {
        GameObject head = null;
        var (f, ball, rb) = Scene(ground: true);
        using var _ = f;
        head = new GameObject("Head");
        // Far from the ball, so the equal positions below can only come from the ball moving its
        // head.
        head.transform.position = new Vector3(9, 9, 9);
        ball.head = head;
        f.Host.Frames(10, 0.02f);
        Assert.True(ball.IsGrounded);
        Assert.Equal(ball.transform.position, head.transform.position);
        rb.position = new Vector3(0, 6, 0);
        f.Host.Frames(2, 0.02f);
        Assert.False(ball.IsGrounded);
    }
}
