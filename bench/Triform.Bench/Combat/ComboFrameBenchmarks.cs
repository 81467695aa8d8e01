/*
 * Times a frame of a scripted brawl between one robot and a fixed post. The scene builder
 * assembles the robot and hands its melee component to a button masher, which drives the attacks
 * from its own update, so the benchmark has only to tick the host. Setup runs 600 frames and then
 * a check of 300 that throws unless blows open, land and start over; the timed frames go on from
 * there.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Triform.Content.Characters;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Bench.Combat;

/// <summary>
/// One headless frame of a robot fighting without pause: three-blow combos on a training post,
/// the hit boxes opening and landing, the splashes and impacts playing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ComboFrameBenchmarks
{
    private HeadlessHost _host;
    private RobotAttacks _melee;

    /// <summary>Presses kick or punch every few frames, as a player mashing the buttons would.</summary>
    private sealed class Masher : Component
    {
        public RobotAttacks melee;
        private int _frame;
        public override void Update()
        {
            // Acts on frames 9, 18, 27 and so on; 9 / 9 = 1 is odd and punches, 18 / 9 = 2 is even
            // and kicks, so the two take turns.
            if (++_frame % 9 != 0) return;
            if ((_frame / 9) % 2 == 0) melee.Kickit(); else melee.Punchit();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(s => s.Register("Yard", _ =>
        {
            var floor = new GameObject("Floor") { tag = "Ground" };
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>(b => b.size = new Vector3(60, 1, 60));
            new GameObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>().transform.position = new Vector3(-4, 2, 0);
            var robot = new GameObject("Robot_Player") { tag = "Player", layer = CombatKit.HeroLayer };
            CharacterCatalog.BuildRobot(0, robot.transform);
            robot.AddComponent<CapsuleCollider>(c => { c.radius = 0.38f; c.height = 1.95f; c.center = new Vector3(0, 0.975f, 0); });
            robot.AddComponent<Rigidbody>(r => r.mass = 80f);
            robot.AddComponent<Animator>(a => { a.controller = RobotAnimations.Controller; a.applyRootMotion = true; });
            robot.AddComponent<TPCharacter>(c => { c.Mask = ~(1 << CombatKit.HeroLayer); c.m_GroundCheckDistance = 0.45f; });
            robot.AddComponent<TPUserControl>();
            _melee = CombatKit.AddMelee(robot, null);
            // The robot stands at the origin unrotated, so the post is 1.2 m from it along Z.
            PracticeTargets.Dummy("Post", new Vector3(0, 0, 1.2f));
            // Comes after the melee component exists, because the masher is handed the field's
            // value at this point.
            robot.AddComponent<Masher>(m => m.melee = _melee);
        }));
        _host.Runtime.Time.fixedDeltaTime = 0.02f;
        _host.Start("Yard").Frames(600);
        CheckTheFightGoesOn();
    }

    /// <summary>The timed frames must be frames of a fight: blows open the hit boxes and land on the post.</summary>
    private void CheckTheFightGoesOn()
    {
        int open = 0, landed = 0, restarts = 0;
        bool wasCombo = false;
        for (int i = 0; i < 300; i++)
        {
            _host.Runtime.Tick(1f / 60f);
            if (_melee.collider.Exists(b => b.activeSelf)) open++;
            if (_melee.collider.Exists(b => b.GetComponent<KickPunchAttack>().particleEffect.Exists(fx => fx.activeSelf))) landed++;
            // A combo is counted when the counter falls back to zero: values 1, 2, 3, 0 over the
            // frames add one, and a combo still open at the last frame adds none.
            bool combo = _melee.counter > 0;
            if (wasCombo && !combo) restarts++;
            wasCombo = combo;
        }
        if (open == 0 || landed == 0 || restarts < 3)
            throw new InvalidOperationException($"The robot is not fighting: hit boxes open {open}, impacts {landed}, combos {restarts} in 300 frames.");
        Console.WriteLine($"// fight check: hit boxes open in {open}/300 frames, impacts showing in {landed}, {restarts} combos");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Combo_frame() => _host.Runtime.Tick(1f / 60f);
}
