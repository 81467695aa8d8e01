/*
 * Runs the power components on full character rigs and their animation controllers, where timing
 * and states matter. BuildNova and BuildDragon each make a scene and return a holder with the host
 * and the parts the tests read; the heavy punch test builds its own. The tests press keys or call
 * the click handler, let time pass, then compare playing effects, animator state, height or logged
 * damage. Waits are fixed times or RunUntil with a limit, whose result is asserted, so a state
 * that never comes fails the test instead of hanging it.
 */
using System.Numerics;
using Triform.Content.Characters;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Combat;

/// <summary>The characters' powers on their rigs: the jumping robot's landings and leap, the heavy punch, the dragon.</summary>
public class PowerAnimationTests
{
    private sealed class Nova
    {
        public HeadlessHost Host;
        public GameObject Go;
        public NovaEffect Power;
        public TPCharacter Body;
        public Button Leap;
        public readonly List<string> Blasts = new();
        /// <summary>
        /// Joins the names of the landing effects now playing. None gives an empty text and two at
        /// once give a text with a comma, so a match with one name also proves that it plays alone.
        /// </summary>
        public string Playing => string.Join(",", new[] { Power.tempParticle, Power.jumpParticle, Power.superPunch }
            .Where(p => p.isPlaying).Select(p => p.gameObject.Name));
    }

    private static Nova BuildNova(float startHeight = 0.02f)
    {
        var n = new Nova();
        n.Host = CombatScene.Start(() =>
        {
            var floor = new GameObject("Floor") { tag = "Ground" };
            // The floor is 1 high and centred at -0.5, so its top is at y 0 and startHeight is the
            // gap below the robot's origin.
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>(b => b.size = new Vector3(100, 1, 100));
            new GameObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>().transform.position = new Vector3(0, 2, -6);
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            n.Leap = new GameObject("SuperPunch", canvas.transform).AddComponent<Button>();
            n.Go = new GameObject("Robot_Player") { tag = "Player", layer = CombatKit.HeroLayer };
            n.Go.transform.position = new Vector3(0, startHeight, 0);
            CharacterCatalog.BuildRobot(0, n.Go.transform);
            n.Go.AddComponent<CapsuleCollider>(c => { c.radius = 0.38f; c.height = 1.95f; c.center = new Vector3(0, 0.975f, 0); });
            n.Go.AddComponent<Rigidbody>(r => r.mass = 80f);
            n.Go.AddComponent<Animator>(a => { a.controller = RobotAnimations.Controller; a.applyRootMotion = true; });
            // The mask leaves out the hero's layer, so the ground check cannot take the robot's
            // own collider for ground. The jump power of 11 is only a starting value: the tests
            // expect to find 15 later.
            n.Body = n.Go.AddComponent<TPCharacter>(c => { c.Mask = ~(1 << CombatKit.HeroLayer); c.m_GroundCheckDistance = 0.45f; c.m_JumpPower = 11f; });
            n.Go.AddComponent<TPUserControl>();
            n.Power = CombatKit.AddNovaPowers(n.Go, n.Leap);
            n.Power.earthParticle.gameObject.AddComponent<SpawnLog>(s => s.Write = n.Blasts.Add);
        });
        n.Host.Frames(2);
        return n;
    }

    [Fact]
    public void StartingOnTheGroundPlaysTheDefaultLandingOnce()
    {
        var n = BuildNova();
        using var host = n.Host;
        Assert.Equal("Landing", n.Playing);
        Assert.Equal(15f, n.Body.m_JumpPower);
        host.Seconds(2f);
        Assert.Equal("", n.Playing);
    }

    [Theory]
    [InlineData("jump", "JumpLanding")]
    [InlineData("fall", "Landing")]
    public void LandingShowsHowTheJumpBegan(string how, string expected)
    {
        // A start at 3 m gives a fall without any jump; a start at 0.02 m gives a robot on the
        // ground that has to press the key.
        var n = BuildNova(startHeight: how == "fall" ? 3f : 0.02f);
        using var host = n.Host;
        if (how == "jump")
        {
            host.Seconds(1.5f);
            host.Tap("Jump");
        }
        // Waiting for the robot to be off the ground first keeps the next wait from ending on the
        // landing at the scene's start.
        Assert.True(host.RunUntil(() => !n.Body.m_IsGrounded, 30));
        Assert.True(host.RunUntil(() => n.Playing.Length > 0 && n.Body.m_IsGrounded, 180));
        Assert.Equal(expected, n.Playing);
        Assert.Same(n.Power.tempParticle, n.Power.NovaBlast);    // the next landing is plain again
        Assert.Equal(15f, n.Body.m_JumpPower);
    }

    [Fact]
    public void SuperPunchLeapsAndItsFistMeetsTheGroundWithTheBlast()
    {
        var n = BuildNova();
        using var host = n.Host;
        host.Seconds(1f);
        n.Power.SuperPunchClick();
        Assert.False(n.Leap.interactable);
        // NaN lies in no range, so the height check below fails if the blast never comes.
        float top = 0, heightAtBlast = float.NaN;
        // Goes frame by frame so that the height is taken in the very frame of the first blast;
        // the loop ends there, or after 120 frames.
        for (int i = 0; i < 120 && n.Blasts.Count == 0; i++)
        {
            host.Frames(1);
            top = MathF.Max(top, n.Go.transform.position.Y);
            if (n.Blasts.Count > 0) heightAtBlast = n.Go.transform.position.Y;
        }
        Assert.True(top > 1.5f, $"the leap reached only {top:0.00} m");
        Assert.InRange(heightAtBlast, -0.05f, 0.6f);            // the blast comes as the robot is back down
        Assert.Equal("SuperPunchLanding", n.Playing);          // it landed a moment before
        Assert.Single(n.Blasts);
    }

    [Fact]
    public void SuperPunchInTheAirOnlyLocksTheButton()
    {
        var n = BuildNova();
        using var host = n.Host;
        host.Seconds(1f);
        host.Tap("Jump");
        host.Frames(5);
        n.Power.SuperPunchClick();
        Assert.False(n.Leap.interactable);
        host.Seconds(2f);
        // The button locks whether or not the leap happens, so the lock alone proves little; the
        // empty list shows that no blast ran.
        Assert.Empty(n.Blasts);
    }

    [Fact]
    public void KeyPThrowsTheHeavyPunchAndItsBlastFollowsTheImpact()
    {
        var spawned = new List<string>();
        GameObject go = null; Animator anim = null;
        using var host = CombatScene.Start(() =>
        {
            go = new GameObject("Titan") { tag = "Player", layer = CombatKit.HeroLayer };
            CharacterCatalog.BuildRobot(1, go.transform);
            anim = go.AddComponent<Animator>(a => a.controller = RobotAnimations.Controller);
            var titan = CombatKit.AddTitanPowers(go);
            titan.punchParticle.AddComponent<SpawnLog>(s => s.Write = spawned.Add);
            var crate = CombatScene.Target("Crate", new Vector3(0, 0.5f, 6), CombatKit.EnemyLayer);
            crate.AddComponent<HitLog>();
        });
        host.Frames(2);
        host.Tap("P");
        // The times below count from the moment the punch state is entered, not from the key
        // press.
        Assert.True(host.RunUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("SuperPunch"), 20));
        host.Seconds(0.75f);
        Assert.Single(spawned);
        // The effect was there at 0.75 s and the damage is read at 0.95 s, since the blast comes a
        // little after its effect.
        host.Seconds(0.2f);
        Assert.Equal(new[] { 100f }, GameObject.Find("Crate").GetComponent<HitLog>().Damage);
        Assert.True(host.RunUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("Grounded"), 120));
    }

    private sealed class Drake
    {
        public HeadlessHost Host;
        public GameObject Go, Pad;
        public Dragon Dragon;
        public Rigidbody Body;
        public Animator Anim;
        /// <summary>
        /// First throws when the animator is in none of these three states, so a stray state fails
        /// the test.
        /// </summary>
        public string State => new[] { "Fly", "Fly Flame Attack", "FireBall" }.First(Anim.GetCurrentAnimatorStateInfo(0).IsName);
    }

    private static Drake BuildDragon()
    {
        var d = new Drake();
        d.Host = CombatScene.Start(() =>
        {
            d.Go = new GameObject("Dragon") { layer = CombatKit.HeroLayer };
            d.Go.transform.SetPositionAndRotation(new Vector3(0, 10, 0), MathX.Euler(0, 90, 0));
            DragonKit.BuildModel(d.Go.transform, new Color(0.2f, 0.6f, 0.3f), new Color(0.9f, 0.8f, 0.4f));
            d.Body = d.Go.AddComponent<Rigidbody>(r => r.useGravity = false);
            d.Go.AddComponent<SphereCollider>(s => s.radius = 1f);
            d.Anim = d.Go.AddComponent<Animator>(a => a.controller = DragonKit.Controller);
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            d.Pad = new GameObject("TrackPad", canvas.transform);
            d.Dragon = CombatKit.AddDragon(d.Go, d.Go.transform.Find(DragonKit.MouthPath), d.Go, d.Pad);
        });
        d.Host.Frames(2);
        return d;
    }

    [Fact]
    public void FlameHoldsTheDragonStillWhileItPoursAndOtherAttacksWait()
    {
        var d = BuildDragon();
        using var host = d.Host;
        Assert.False(d.Dragon.particle.activeSelf);
        host.Tap("F");
        host.Seconds(0.5f);
        Assert.Equal("Fly Flame Attack", d.State);
        Assert.True(d.Dragon.particle.activeSelf && d.Dragon.particle.GetComponent<ParticleSystem>().isPlaying);
        Assert.True(d.Body.isKinematic);
        Assert.False(d.Pad.activeSelf);

        host.Tap("E");                                          // no fire ball in the middle of the flame
        host.Tap("F");
        // Had either key been taken, its bool would be set and the attack could follow as soon as
        // the flame ended.
        Assert.False(d.Anim.GetBool("FireBall") || d.Anim.GetBool("FlyFlame"));

        // What the flame changed must be undone by the time the animator is back in Fly: particle
        // off, body no longer kinematic, pad shown.
        Assert.True(host.RunUntil(() => d.State == "Fly", 240));
        Assert.False(d.Dragon.particle.activeSelf);
        Assert.False(d.Body.isKinematic);
        Assert.True(d.Pad.activeSelf);
    }

    [Fact]
    public void SpitThrowsOneBallFromTheDragonAlongTheMouthsFacing()
    {
        var d = BuildDragon();
        using var host = d.Host;
        host.Tap("E");
        host.Seconds(0.45f);
        var ball = host.Find("FireBall(Clone)");
        Assert.NotNull(ball);
        // Measured from the dragon's root, not from the mouth. A dot product above 0.9 allows
        // about 26 degrees between the two directions.
        var along = Vector3.Normalize(ball.transform.position - d.Go.transform.position);
        Assert.True(Vector3.Dot(along, d.Dragon.fireBallSpawn.transform.forward) > 0.9f);
        Assert.Equal("FireBall", d.State);
    }
}
