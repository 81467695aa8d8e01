/*
 * Drives RobotAttacks in a headless scene and checks how kick, punch and fireball calls show up on
 * its animator, hit boxes, splash effects and spawned ball. Build makes the scene and hands back a
 * Rig with the parts a test reads, and each test takes over the rig's host and disposes it. The
 * combo table goes through Play, which runs a string of steps and turns the animator changes into
 * text; the other tests call the component directly and read flags, counters and the spawn
 * journal. The parameter names declared here must match those RobotAttacks sets, because
 * Parameters creates them and Play watches them from the same two arrays.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Combat;

public class ComboTests
{
    /// <summary>
    /// Play compares these before and after a step, so a bool that merely stays on is not reported.
    /// When several change in one step, they are written in this order.
    /// </summary>
    private static readonly string[] Bools = { "SmallKick", "Punch", "FireBallAttack" };
    /// <summary>
    /// Play reads these as set or not set and clears them itself after each step.
    /// </summary>
    private static readonly string[] Triggers = { "MediumKick", "BigKick", "MediumPunch", "BigPunch" };

    /// <summary>
    /// Host is assigned only when CombatScene.Start returns, while the other fields are filled
    /// inside the build callback, so that callback cannot use Host.
    /// </summary>
    private sealed class Rig
    {
        public HeadlessHost Host;
        public RobotAttacks Attacks;
        public Animator Anim;
        public Button FireButton;
        public GameObject InHand, SpawnPoint, LHand, RHand, LLeg, RLeg;
        public readonly List<GameObject> Boxes = new();
        public readonly List<string> Spawned = new();
    }

    // The animator only holds the parameters here, so every change the presses make stays visible.
    private static AnimatorController Parameters()
    {
        var c = new AnimatorController("Combo");
        foreach (var b in Bools) c.AddBool(b);
        foreach (var t in Triggers) c.AddTrigger(t);
        // One state without transitions, so the controller has nothing that would consume a
        // trigger before Play reads it.
        c.baseLayer.AddState("Idle");
        return c;
    }

    private static Rig Build()
    {
        var r = new Rig();
        r.Host = CombatScene.Start(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            r.FireButton = new GameObject("FireBall", canvas.transform).AddComponent<Button>();
            var robot = new GameObject("Robot");
            r.Anim = robot.AddComponent<Animator>(a => a.controller = Parameters());
            // The particles neither start on waking nor loop, so a system found playing later was
            // started by a call on RobotAttacks.
            GameObject Fx(string n) { var g = new GameObject(n, robot.transform); g.AddComponent<ParticleSystem>(p => { p.playOnAwake = false; p.loop = false; }); return g; }
            r.InHand = Fx("InHand"); r.LHand = Fx("LHand"); r.RHand = Fx("RHand"); r.LLeg = Fx("LLeg"); r.RLeg = Fx("RLeg");
            r.SpawnPoint = new GameObject("Spawn", robot.transform);
            // The robot stays at the origin, so this is also the world position the throw test
            // expects in the journal.
            r.SpawnPoint.transform.position = new Vector3(0, 1.4f, 0.8f);
            for (int i = 0; i < 4; i++) r.Boxes.Add(new GameObject("Box" + i, robot.transform));
            // The callback reads the rig's fields, so it has to come after the objects above are
            // made. The boxes are copied in by reference here; one added to r.Boxes later would
            // not reach the component.
            r.Attacks = robot.AddComponent<RobotAttacks>(a =>
            {
                a.anim = r.Anim;
                a.FireBallButton = r.FireButton;
                a.FireBallInHand = r.InHand;
                a.FireBall = CombatScene.Template("Ball", r.Spawned);
                a.spawnPoint = r.SpawnPoint.transform;
                a.splashParticleLHand = r.LHand; a.splashParticleRHand = r.RHand;
                a.splashParticleLLeg = r.LLeg; a.splashParticleRLeg = r.RLeg;
                a.collider.AddRange(r.Boxes);
            });
        });
        // Lets the component's start-up work run before a test acts; the test of what is hidden at
        // the start checks the result with no further call.
        r.Host.Frames(1);
        return r;
    }

    /// <summary>
    /// Runs the steps (K kick, P punch, 1/2/3 the blows' "under way" events, R the restart) and
    /// writes what each changed on the animator: +bool / -bool, or the trigger fired (consumed at
    /// once, as the controller's transition would). "·" is a step that changed nothing.
    /// </summary>
    private static string Play(Rig r, string steps)
    {
        // No frame runs between steps, so an outcome depends on the calls and their order, not on
        // time.
        var outcome = new List<string>();
        // Starts from the animator's present values, so a bool that was already on is not counted
        // as a change of the first step.
        var before = Bools.ToDictionary(b => b, r.Anim.GetBool);
        foreach (var step in steps.Split(' '))
        {
            // A step outside this list calls nothing and is written as "·".
            switch (step)
            {
                case "K": r.Attacks.Kickit(); break;
                case "P": r.Attacks.Punchit(); break;
                case "1": r.Attacks.Press1Time(); break;
                case "2": r.Attacks.Press2Time(); break;
                case "3": r.Attacks.Press3Time(); break;
                case "R": r.Attacks.RestartAttack(); break;
            }
            var changed = new List<string>();
            foreach (var b in Bools)
            {
                bool now = r.Anim.GetBool(b);
                if (now != before[b]) changed.Add((now ? "+" : "-") + b);
                // Carrying the value forward ties a change to the step that made it: "K 1" gives
                // "+SmallKick" and then "-SmallKick", not the same change twice.
                before[b] = now;
            }
            // A trigger left set would be reported again at the next step; "K K K" would then show
            // MediumKick in the third place as well as BigKick.
            foreach (var t in Triggers)
                if (r.Anim.GetBool(t)) { changed.Add(t); r.Anim.ResetTrigger(t); }
            outcome.Add(changed.Count == 0 ? "·" : string.Join(",", changed));
        }
        return string.Join(" ", outcome);
    }

    /// <summary>
    /// The number of presses picks the stage and the button picks the limb. In "K P K" the first
    /// press opens with SmallKick, the second is a punch at stage two and gives MediumPunch, and
    /// the third is a kick at stage three and gives BigKick.
    /// </summary>
    [Theory]
    [InlineData("K", "+SmallKick")]
    [InlineData("P", "+Punch")]
    [InlineData("K K", "+SmallKick MediumKick")]
    [InlineData("K K K", "+SmallKick MediumKick BigKick")]
    [InlineData("P P P", "+Punch MediumPunch BigPunch")]
    [InlineData("K P K", "+SmallKick MediumPunch BigKick")]               // one combo may mix kicks and punches
    [InlineData("P K P", "+Punch MediumKick BigPunch")]
    [InlineData("K K K K P", "+SmallKick MediumKick BigKick · ·")]      // a fourth press and later ones do nothing
    // Presses during the blows: the blow's own events turn the opening off and keep the stages.
    [InlineData("K 1 K 2 K 3 K", "+SmallKick -SmallKick MediumKick · BigKick · ·")]
    [InlineData("P 1 P 2 P 3 R P", "+Punch -Punch MediumPunch · BigPunch · · +Punch")]
    // Only the restart opens a new combo: after it the next press is an opening again.
    [InlineData("K 1 R K", "+SmallKick -SmallKick · +SmallKick")]
    [InlineData("K 1 K K K R K K", "+SmallKick -SmallKick MediumKick BigKick · · +SmallKick MediumKick")]
    // The first blow marked under way before any press: that press is counted and starts nothing, the next one is the second blow.
    [InlineData("1 K K K", "· · MediumKick BigKick")]
    // A blow marked under way twice does not open it again.
    [InlineData("K 1 1 K", "+SmallKick -SmallKick · MediumKick")]
    public void PressesFollowTheComboTable(string steps, string expected)
    {
        var r = Build();
        // The local takes over the host's disposal, which then happens even when an assertion
        // throws.
        using var host = r.Host;
        Assert.Equal(expected, Play(r, steps));
    }

    /// <summary>
    /// Seven presses pass the three stages, yet the counter reads 7 and not 3. All three stage
    /// flags stay on until RestartAttack clears them together with the counter.
    /// </summary>
    [Fact]
    public void PressesAreCountedWithoutLimitUntilTheRestart()
    {
        var r = Build();
        using var host = r.Host;
        for (int i = 0; i < 7; i++) r.Attacks.Kickit();
        Assert.Equal(7, r.Attacks.counter);
        Assert.True(r.Attacks.PressOneTime && r.Attacks.PressTwoTime && r.Attacks.PressThreeTime);
        r.Attacks.RestartAttack();
        Assert.Equal(0, r.Attacks.counter);
        Assert.False(r.Attacks.PressOneTime || r.Attacks.PressTwoTime || r.Attacks.PressThreeTime);
    }

    [Fact]
    public void StartHidesTheHandBallTheSplashesAndEveryHitBox()
    {
        var r = Build();
        using var host = r.Host;
        // These objects are created active and nothing in Build hides them, so finding them
        // inactive shows that the component did it.
        Assert.All(new[] { r.InHand, r.LHand, r.RHand, r.LLeg, r.RLeg }.Concat(r.Boxes), g => Assert.False(g.activeSelf));
    }

    /// <summary>
    /// The second call comes at 0.5 s. At 0.95 s the boxes are still on, and at 1.05 s they are
    /// off; had the second call restarted the second, they would stay on until 1.5 s and the last
    /// check would fail.
    /// </summary>
    [Fact]
    public void HitWindowClosesOneSecondAfterItOpenedEvenWhenOpenedAgain()
    {
        var r = Build();
        using var host = r.Host;
        r.Attacks.ActiveColliders();
        Assert.All(r.Boxes, b => Assert.True(b.activeSelf));
        host.Seconds(0.5f);
        r.Attacks.ActiveColliders();
        host.Seconds(0.45f);
        Assert.All(r.Boxes, b => Assert.True(b.activeSelf));
        host.Seconds(0.1f);                                   // 1.05 s after the first call
        Assert.All(r.Boxes, b => Assert.False(b.activeSelf));
    }

    /// <summary>
    /// A name must match whole and in the same case. "leftHand", an unknown name, an empty one and
    /// null light no limb, and none of them may throw.
    /// </summary>
    [Theory]
    [InlineData("LeftHand", "LHand")]
    [InlineData("RightHand", "RHand")]
    [InlineData("LeftLeg", "LLeg")]
    [InlineData("RightLeg", "RLeg")]
    [InlineData("leftHand", "")]
    [InlineData("RightKick", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void SplashNamesPickTheirLimbExactly(string name, string expected)
    {
        var r = Build();
        using var host = r.Host;
        r.Attacks.SplashEffect(name);
        // Names are joined with commas, so a call that lit a second limb would fail the comparison
        // too.
        var shown = new[] { r.LHand, r.RHand, r.LLeg, r.RLeg }.Where(g => g.activeSelf).ToList();
        Assert.Equal(expected, string.Join(",", shown.Select(g => g.Name)));
        Assert.All(shown, g => Assert.True(g.GetComponent<ParticleSystem>().isPlaying));
        r.Attacks.DisableSplash();
        Assert.DoesNotContain(new[] { r.LHand, r.RHand, r.LLeg, r.RLeg }, g => g.activeSelf);
    }

    [Fact]
    public void FireBallIsPreparedThenThrownFromTheSpawnPoint()
    {
        var r = Build();
        using var host = r.Host;
        r.Attacks.FireBallAttack();
        Assert.True(r.Anim.GetBool("FireBallAttack"));
        Assert.True(r.InHand.activeSelf);
        Assert.True(r.InHand.GetComponent<ParticleSystem>().isPlaying);

        r.Attacks.ThrowBall();
        // Comparing with a one-element list checks the count as well as the place: one ball woke,
        // at the spawn point's position.
        Assert.Equal(new[] { "Ball(Clone)@(0,1.4,0.8)" }, r.Spawned);
        Assert.False(r.InHand.activeSelf);
        Assert.False(r.Anim.GetBool("FireBallAttack"));
    }

    /// <summary>
    /// The second press turns the bool off again but does not hide the hand ball. In the test above
    /// it is ThrowBall that hides it, and here ThrowBall is not called, so the journal stays empty.
    /// </summary>
    [Fact]
    public void SecondFireBallPressCallsTheThrowOffAndLeavesTheHandBallShowing()
    {
        var r = Build();
        using var host = r.Host;
        r.Attacks.FireBallAttack();
        host.Seconds(2.1f);
        r.Attacks.FireBallAttack();
        Assert.False(r.Anim.GetBool("FireBallAttack"));
        Assert.True(r.InHand.activeSelf);
        Assert.Empty(r.Spawned);
    }
}
