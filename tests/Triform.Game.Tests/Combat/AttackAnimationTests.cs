/*
 * Plays the robot's attacks on its real rig, animator and components in a headless scene, and
 * checks the combo order, hit boxes, thrown ball and smoothness of motion. Build sets up the
 * floor, camera and robot and lets them settle. The tests then call RobotAttacks, or play an
 * animator state directly, and advance the host at 60 frames a second, reading the result after a
 * frame has run. Run does this from a short script of timed presses and returns the states passed
 * through. Each test disposes the host that Build started.
 */
using System.Numerics;
using Triform.Content.Characters;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Combat;

/// <summary>The robot rig's attack animations driving the real components.</summary>
public class AttackAnimationTests
{
    /// <summary>
    /// State is read from the animator at every access, so a value kept across a frame can be out
    /// of date.
    /// </summary>
    private sealed class Hero
    {
        public HeadlessHost Host;
        public GameObject Go;
        public Animator Anim;
        public RobotAttacks Attacks;
        public string State => StateOf(Anim);
    }

    /// <summary>
    /// A state can only be recognised by asking for its name, so one missing from this list is
    /// reported as "?" and breaks the expected sequences.
    /// </summary>
    private static readonly string[] States =
        { "Grounded", "SmallKick", "Punch", "MediumKick", "MediumPunch", "BigKick", "BigPunch", "FireBall", "MoveAttack", "SuperPunch", "Airborne", "Crouching" };

    private static string StateOf(Animator a)
    {
        var info = a.GetCurrentAnimatorStateInfo(0);
        return States.FirstOrDefault(info.IsName) ?? "?";
    }

    private static Hero Build(Action<GameObject> extra = null)
    {
        var h = new Hero();
        h.Host = CombatScene.Start(() =>
        {
            // Centred at -0.5 and 1 high, the floor has its top at y = 0, where the robot's
            // capsule also ends (0.975 - 1.95 / 2 = 0).
            var floor = new GameObject("Floor") { tag = "Ground" };
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>(b => b.size = new Vector3(100, 1, 100));
            new GameObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>().transform.position = new Vector3(0, 2, -6);
            h.Go = new GameObject("Robot_Player") { tag = "Player", layer = CombatKit.HeroLayer };
            CharacterCatalog.BuildRobot(0, h.Go.transform);
            h.Go.AddComponent<CapsuleCollider>(c => { c.radius = 0.38f; c.height = 1.95f; c.center = new Vector3(0, 0.975f, 0); });
            h.Go.AddComponent<Rigidbody>(r => r.mass = 80f);
            h.Anim = h.Go.AddComponent<Animator>(a => { a.controller = RobotAnimations.Controller; a.applyRootMotion = true; });
            // The mask leaves out the hero's own layer, so the ground check cannot take the
            // robot's collider for the floor.
            h.Go.AddComponent<TPCharacter>(c => { c.Mask = ~(1 << CombatKit.HeroLayer); c.m_GroundCheckDistance = 0.45f; c.m_JumpPower = 11f; });
            h.Go.AddComponent<TPUserControl>();
            h.Attacks = CombatKit.AddMelee(h.Go, null);
            extra?.Invoke(h.Go);
        });
        // The robot needs a few frames to come to rest in Grounded, the state every expected
        // sequence starts with.
        h.Host.Frames(10);
        return h;
    }

    /// <summary>Presses at the given times (K kick, P punch, F fire ball) and lists the states the robot passed through.</summary>
    private static string Run(Hero h, string presses, float seconds)
    {
        // "K0.15" becomes key K at 0.15 s. The invariant culture keeps the decimal point valid on
        // any machine.
        var plan = presses.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => (key: p[0], at: float.Parse(p[1..], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        var seen = new List<string> { h.State };
        float t = 0;
        int frames = (int)MathF.Ceiling(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            // The window includes its start but not its end, so a press on a frame boundary is
            // made once. Presses come before the frame is run, so that frame already reacts to
            // them.
            foreach (var p in plan.Where(p => p.at >= t && p.at < t + 1f / 60))
            {
                if (p.key == 'K') h.Attacks.Kickit();
                else if (p.key == 'P') h.Attacks.Punchit();
                else h.Attacks.FireBallAttack();
            }
            h.Host.Frames(1);
            t += 1f / 60;
            // Only changes are noted, so a state held for many frames appears once, and one
            // re-entered directly would not show twice.
            if (seen[^1] != h.State) seen.Add(h.State);
        }
        return string.Join(" ", seen);
    }

    /// <summary>
    /// The place in the combo sets the size of the blow and the key sets the limb: P, K, P gives
    /// Punch, MediumKick, BigPunch.
    /// </summary>
    [Theory]
    [InlineData("K0", "Grounded SmallKick Grounded")]
    [InlineData("P0", "Grounded Punch Grounded")]
    [InlineData("K0 K0.15", "Grounded SmallKick MediumKick Grounded")]
    [InlineData("K0 K0.15 K0.45", "Grounded SmallKick MediumKick BigKick Grounded")]
    [InlineData("P0 K0.1 P0.4", "Grounded Punch MediumKick BigPunch Grounded")]
    [InlineData("K0 K0.05 K0.1 K0.15 K0.2", "Grounded SmallKick MediumKick BigKick Grounded")]   // mashing: three blows, no more
    [InlineData("K0 K1.0", "Grounded SmallKick Grounded SmallKick Grounded")]                    // after the combo closed: a new opening
    [InlineData("F0", "Grounded FireBall Grounded")]
    public void PressesPlayTheBlowsOfTheCombo(string presses, string expected)
    {
        var h = Build();
        using var host = h.Host;
        Assert.Equal(expected, Run(h, presses, 2.6f));
        Assert.Equal(0, h.Attacks.counter);                     // each combo restarted itself
        Assert.DoesNotContain(host.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("K", "SmallKick", "Splash_RightLeg")]
    [InlineData("P", "Punch", "Splash_RightHand")]
    public void BlowOpensTheHitBoxesJustBeforeItsSplash(string press, string state, string splash)
    {
        var h = Build();
        using var host = h.Host;
        var boxes = h.Attacks.collider;
        var shownAt = new List<(string state, bool boxes)>();
        if (press == "K") h.Attacks.Kickit(); else h.Attacks.Punchit();
        for (int i = 0; i < 60; i++)
        {
            host.Frames(1);
            // The search includes inactive objects because the splash is hidden until its blow
            // lands.
            var s = h.Go.transform.Find("Robot").GetComponentsInChildren<Transform>(true).First(t => t.gameObject.Name == splash).gameObject;
            // The boxes are sampled in the same frame as the splash, so the first entry tells
            // whether they were already open when it appeared.
            if (s.activeSelf) shownAt.Add((h.State, boxes.All(b => b.activeSelf)));
        }
        Assert.NotEmpty(shownAt);
        Assert.Equal(state, shownAt[0].state);
        Assert.True(shownAt[0].boxes);
        // By now more than two seconds have passed since the press, and the boxes must have closed
        // again.
        host.Seconds(1.2f);
        Assert.All(boxes, b => Assert.False(b.activeSelf));
    }

    [Fact]
    public void ThrowReleasesOneBallFromInFrontOfTheRobot()
    {
        var h = Build();
        using var host = h.Host;
        h.Attacks.FireBallAttack();
        // Half a second in, the ball is still held; the throw comes later in the animation, within
        // the next second.
        host.Seconds(0.5f);
        Assert.True(h.Attacks.FireBallInHand.activeSelf);
        host.Seconds(1.0f);
        var balls = host.Find("FireBall(Clone)");
        Assert.NotNull(balls);
        Assert.False(h.Attacks.FireBallInHand.activeSelf);
        Assert.True(balls.transform.position.Z > 1f);          // thrown forward, already on its way
        Assert.Equal("Grounded", h.State);
    }

    /// <summary>Largest turn of any rig joint from one 60 fps frame to the next while each attack plays.</summary>
    [Theory]
    [InlineData("SmallKick")]
    [InlineData("Punch")]
    [InlineData("MediumKick")]
    [InlineData("MediumPunch")]
    [InlineData("BigKick")]
    [InlineData("BigPunch")]
    [InlineData("FireBall")]
    [InlineData("MoveAttack")]
    [InlineData("SuperPunch")]
    public void BlowsMoveThroughTheirPosesInsteadOfJumping(string state)
    {
        var h = Build();
        using var host = h.Host;
        // Joints are the nodes that have children and no mesh, which leaves out the visible parts
        // and the end points.
        var joints = h.Go.transform.Find("Robot").GetComponentsInChildren<Transform>(true)
            .Where(t => t.gameObject.GetComponent<MeshFilter>() == null && t.Children.Count > 0).ToArray();
        // Starting the state directly lets later blows be measured without playing the combo that
        // leads to them. One frame then puts its first pose on the rig.
        h.Anim.Play(state, 0, 0f);
        host.Frames(1);
        var before = joints.Select(j => j.localRotation).ToArray();
        float worst = 0, widest = 0;
        // A separate copy, because before is overwritten every frame while the widest turn is
        // measured from the first pose.
        var rest = before.ToArray();
        for (int f = 0; f < 90; f++)
        {
            host.Frames(1);
            for (int i = 0; i < joints.Length; i++)
            {
                var q = joints[i].localRotation;
                worst = MathF.Max(worst, MathX.Angle(before[i], q));
                widest = MathF.Max(widest, MathX.Angle(rest[i], q));
                before[i] = q;
            }
        }
        // The upper bound catches a pose that snaps within one frame, the lower one a rig that
        // does not move. The check after it wants some joint to get more than 60 degrees from its
        // first pose.
        Assert.InRange(worst, 1f, 42f);   // fast, but spread over frames
        Assert.True(widest > 60f, $"{state} barely moves ({widest:0}°)");
    }
}
