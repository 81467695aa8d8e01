/*
 * Checks the robot's walking, sprinting, jumping, crouching and turning through the same input
 * names the game reads. Scene builds a floor, an optional camera and a robot with body, animator,
 * character and user control, then runs five steps so that tests begin with the components already
 * updated. Each test sets axes or buttons, steps 0.02 s at a time, and reads the state off the
 * Robot holder, whose disposal ends the host.
 */
using System.Numerics;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Control;

public class RobotTests
{
    private const int HeroLayer = 8;

    private sealed class Robot : IDisposable
    {
        public HeadlessHost Host;
        public GameObject Go, Kick, Punch;
        public TPCharacter Character;
        public Rigidbody Body;
        public Animator Animator;
        /// <summary>
        /// The capsule is 1.9 high and centred at 0.95, so its lower end is at the object's origin
        /// and Y is the height of the feet.
        /// </summary>
        public float Y => Go.transform.position.Y;
        public float HorizontalSpeed { get { var v = Body.velocity; v.Y = 0; return v.Length(); } }
        public void Steps(int n) => Host.Frames(n, 0.02f);
        public void Dispose() => Host.Dispose();
    }

    private static Robot Scene(bool canSprint = true, float startY = 0.02f, bool camera = true)
    {
        var r = new Robot();
        // The callback fills in r when Start runs the scene, so the holder's fields are null until
        // then.
        r.Host = new HeadlessHost(s => s.Register("Robot", _ =>
        {
            var g = new GameObject("Floor") { tag = "Ground" };
            g.transform.position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>(b => b.size = new Vector3(200, 1, 200));
            if (camera) new GameObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>();
            r.Kick = new GameObject("Kick");
            r.Punch = new GameObject("Punch");
            r.Go = new GameObject("Robot_Player") { layer = HeroLayer };
            r.Go.transform.position = new Vector3(0, startY, 0);
            r.Go.AddComponent<CapsuleCollider>(c => { c.radius = 0.35f; c.height = 1.9f; c.center = new Vector3(0, 0.95f, 0); });
            r.Body = r.Go.AddComponent<Rigidbody>(b => b.mass = 70f);
            r.Animator = r.Go.AddComponent<Animator>(a => { a.controller = RobotAnimations.Controller; a.applyRootMotion = true; });
            r.Character = r.Go.AddComponent<TPCharacter>(c =>
            {
                // Leaves the robot's own layer out of the mask, so its capsule is not among the
                // things the mask selects.
                c.Mask = ~(1 << HeroLayer);
                c.CanUseSprint = canSprint;
                c.m_GroundCheckDistance = 0.4f;
                c.Kick = r.Kick; c.punch = r.Punch;
            });
            r.Go.AddComponent<TPUserControl>();
        }));
        r.Host.Runtime.Time.fixedDeltaTime = 0.02f;
        r.Host.Start("Robot");
        // For a start at 3 m these five steps cover 0.1 s, so the robot is still well above the
        // floor when the test takes over.
        r.Steps(5);
        return r;
    }

    /// <summary>
    /// Where sprint is available, walking halves the stick and Sprint doubles it: 0.3 gives 0.15 or
    /// 0.6, and a full push times two is held at 1. Where it is not, a full push gives 1 with or
    /// without the button.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1f, 0.5f)]
    [InlineData(true, true, 1f, 1f)]
    [InlineData(false, false, 1f, 1f)]
    [InlineData(false, true, 1f, 1f)]
    [InlineData(true, true, 0.3f, 0.6f)]
    [InlineData(true, false, 0.3f, 0.15f)]
    public void SprintDoublesTheRequestButNeverBeyondFullSpeed(bool canSprint, bool sprint, float stick, float forward)
    {
        using var r = Scene(canSprint);
        r.Host.SetAxis("Joystick Move Y", stick);
        if (sprint) r.Host.Press("Sprint");
        r.Steps(3);
        Assert.Equal(forward, r.Character.ForwardAmount, 3);
    }

    [Theory]
    [InlineData(false, RobotAnimations.WalkSpeed)]
    [InlineData(true, RobotAnimations.RunSpeed)]
    public void RootMotionCarriesTheRobotAtTheBlendsSpeed(bool sprint, float speed)
    {
        using var r = Scene();
        r.Host.SetAxis("Joystick Move Y", 1f);
        if (sprint) r.Host.Press("Sprint");
        // Two seconds of motion. The distance check asks only for one second's worth at full
        // speed, which leaves room for the blend to build up.
        r.Steps(100);
        Assert.InRange(r.HorizontalSpeed, speed * 0.9f, speed * 1.1f);
        Assert.True(r.Go.transform.position.Z > speed);
        Assert.True(r.Character.m_IsGrounded);
    }

    [Fact]
    public void AJumpFromTheGroundLeavesItAndLandsAgain()
    {
        using var r = Scene();
        r.Host.Press("Jump");
        r.Steps(2);
        r.Host.Release("Jump");
        Assert.False(r.Character.m_IsGrounded);
        float top = 0;
        // The flight lasts about 2 × 12 / 19.6 = 1.2 s, so these two seconds take in both the peak
        // and the landing.
        for (int i = 0; i < 100; i++) { r.Steps(1); top = MathF.Max(top, r.Y); }
        // 12 m/s against twice gravity reaches about 3.7 m.
        Assert.InRange(top, 3f, 4.2f);
        Assert.True(r.Character.m_IsGrounded);
    }

    [Fact]
    public void AJumpWhileCrouchingIsDroppedNotKeptForLater()
    {
        using var r = Scene();
        r.Host.Press("C");
        // The crouch has to be in force before Jump is pressed, or the request would count as an
        // ordinary jump.
        r.Steps(5);
        Assert.True(r.Character.Crouching);
        r.Host.Press("Jump");
        r.Steps(2);
        r.Host.Release("Jump");
        r.Host.Release("C");
        float top = 0;
        // Both buttons are up by now, so a jump that had been stored would show as a rise within
        // these 1.2 s.
        for (int i = 0; i < 60; i++) { r.Steps(1); top = MathF.Max(top, r.Y); }
        Assert.True(top < 0.2f);
        Assert.False(r.Character.Crouching);
    }

    [Fact]
    public void AJumpOutsideTheGroundedStateIsDropped()
    {
        using var r = Scene();
        r.Animator.Play("Crouching"); // blends back to "Grounded" over a few frames
        // Pressed before a frame has run since Play, so the request meets the animator while it is
        // still away from "Grounded".
        r.Host.Press("Jump");
        r.Steps(2);
        r.Host.Release("Jump");
        float top = 0;
        for (int i = 0; i < 60; i++) { r.Steps(1); top = MathF.Max(top, r.Y); }
        Assert.True(top < 0.2f);
    }

    [Fact]
    public void TheKickAndPunchButtonsVanishInTheAirAndReturnOnLanding()
    {
        using var r = Scene(startY: 3f);
        Assert.False(r.Kick.activeSelf);
        Assert.False(r.Punch.activeSelf);
        // These steps last 1.6 s, and a fall of 3 m takes under 0.8 s at normal gravity.
        r.Steps(80);
        Assert.True(r.Character.m_IsGrounded);
        Assert.True(r.Kick.activeSelf);
        Assert.True(r.Punch.activeSelf);
    }

    [Fact]
    public void TheStickTurnsTheBodyWhileStanding()
    {
        using var r = Scene();
        // With no forward input the robot should turn on the spot; the pitch check below makes
        // sure it does not tip over while doing so.
        r.Host.SetAxis("Joystick Move X", 1f);
        r.Steps(10);
        float yaw = r.Go.transform.eulerAngles.Y;
        Assert.InRange(yaw, 20f, 120f); // towards the right, at the standing turn speed
        Assert.Equal(0f, r.Go.transform.eulerAngles.X, 2);
    }

    [Fact]
    public void WithoutAMainCameraTheControlWarnsOnce()
    {
        using var r = Scene(camera: false);
        // Scene has already run several steps, so a warning repeated on each frame would make this
        // count exceed one.
        Assert.Equal(1, r.Host.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text == TPUserControl.NoCameraWarning));
    }
}
