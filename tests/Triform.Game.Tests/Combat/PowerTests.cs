/*
 * Tests the area blasts of two robots, the fire ball and the button cooldowns, mostly on stub
 * targets instead of full characters. A builder makes the scene inside the start callback and
 * returns a holder; the test sets the attack off or lets time run, then turns what the logs and
 * stubs recorded into one short text and compares it with the expected one. A table row is thus
 * checked as a whole, and an extra effect fails as surely as a missing one. The code that builds
 * the text fixes the order of its parts, which new rows must follow.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Combat.CombatScene;

namespace Triform.Game.Tests.Combat;

public class PowerTests
{
    // ---- the area blast ----

    private sealed class Blast
    {
        public HeadlessHost Host;
        public GameObject Hero, Thing;
        /// <summary>
        /// Holds a NovaEffect or a Robot, depending on the style, so a test has to cast it before
        /// it can set off the blast.
        /// </summary>
        public Component Power;
        public readonly List<string> Spawned = new();
    }

    /// <summary>A blasting hero at the origin and one thing of the given kind at a distance along +Z.</summary>
    private static Blast Build(string style, string kind, float distance)
    {
        var b = new Blast();
        b.Host = Start(() =>
        {
            b.Hero = new GameObject("Hero") { tag = "Player", layer = 8 };
            if (style == "Nova")
            {
                var ground = GameObject.CreateTemplate("Ground");
                ground.AddComponent<ParticleSystem>(p => p.playOnAwake = false);
                ground.AddComponent<SpawnLog>(s => s.Write = b.Spawned.Add);
                b.Power = b.Hero.AddComponent<NovaEffect>(n => n.earthParticle = ground.GetComponent<ParticleSystem>());
            }
            else b.Power = b.Hero.AddComponent<Robot>(r => r.punchParticle = Template("Punch", b.Spawned));
            b.Thing = MakeThing(kind, new Vector3(0, 0, distance));
        });
        b.Host.Frames(1);
        return b;
    }

    private static GameObject MakeThing(string kind, Vector3 at)
    {
        // The things all sit on OtherLayer, so the tag and the components alone make the
        // difference between kinds. A crate, like a kind not named here, gets no tag.
        var tag = kind switch { "player" => "Player", "car" => "TrafficCar", "props" => "Props", "enemy" or "agent" => "Enemy", _ => null };
        var go = Target(kind, at, OtherLayer, tag);
        go.AddComponent<HitLog>();
        // The shatterer sits on a child while the HitLog stays on the root, so a message sent in
        // spite of the direct damage would be seen.
        if (kind is "agent") { go.AddComponent<AgentStub>(); new GameObject("Mesh", go.transform).AddComponent<ShatterStub>(); }
        // Without gravity, any speed found later comes from the blast. Props start kinematic so
        // that their release can be seen.
        if (kind is "player" or "props" or "crate") go.AddComponent<Rigidbody>(r => { r.useGravity = false; r.isKinematic = kind == "props"; });
        if (kind is "car")
        {
            var car = new GameObject("Car");
            car.AddComponent<CarStub>();
            // The thing that is hit becomes a child of the car and keeps its world position, so
            // its CarStub has to be looked for among the parents.
            go.transform.SetParent(car.transform, true);
            go.AddComponent<ShatterStub>();
        }
        return go;
    }

    /// <summary>What the blast did to the thing, read three seconds later.</summary>
    private static string Outcome(Blast b)
    {
        var go = b.Thing;
        var parts = new List<string>();
        var agent = go.GetComponent<AgentStub>();
        if (agent?.Damage.Count > 0) parts.Add("agent " + string.Join("+", agent.Damage));
        var log = go.GetComponent<HitLog>();
        if (log.Shattered > 0) parts.Add("shattered x" + log.Shattered);
        if (log.Damage.Count > 0) parts.Add("damage " + log.Summary);
        if (go.GetComponentInParent<CarStub>()?.crashed == true) parts.Add("wrecked");
        // MakeThing gives a body to players, props and crates only, so a push on an enemy, agent
        // or car would leave no trace in the text.
        var rb = go.GetComponent<Rigidbody>();
        if (rb != null && !rb.isKinematic && go.CompareTag("Props")) parts.Add("freed");
        if (rb != null && rb.velocity.Length() > 1e-3f) parts.Add("thrown");
        if (!go.activeSelf) parts.Add("hidden");
        return parts.Count == 0 ? "untouched" : string.Join(", ", parts);
    }

    public static TheoryData<string, string, float, string> Blasts => new()
    {
        // who blasts, what stands there, how far → what becomes of it
        { "Nova", "enemy", 3, "shattered x1, damage 100" },
        { "Titan", "enemy", 3, "shattered x1, damage 100" },
        { "Nova", "agent", 3, "agent 100" },                          // an agent with a shatterer: direct damage, no message
        { "Titan", "agent", 3, "agent 100" },
        { "Nova", "player", 3, "thrown" },                            // the hero's side takes no message but is pushed
        { "Titan", "player", 3, "thrown" },
        { "Nova", "crate", 3, "shattered x1, damage 100, thrown" },
        { "Nova", "props", 3, "shattered x1, damage 100, freed, thrown" },   // a kinematic prop is freed, then pushed
        { "Titan", "props", 10, "shattered x1, damage 100, freed, thrown" },
        { "Nova", "car", 3, "shattered x2, damage 100+100, wrecked, hidden" }, // a car gets both messages twice
        { "Titan", "car", 3, "shattered x2, damage 100+100, wrecked" },          // and stays where it was wrecked
        { "Nova", "enemy", 10, "untouched" },                         // radius 5
        { "Titan", "enemy", 10, "shattered x1, damage 100" },         // radius 20
        { "Titan", "crate", 19, "shattered x1, damage 100, thrown" },
        { "Titan", "enemy", 25, "untouched" },
    };

    [Theory]
    [MemberData(nameof(Blasts))]
    public void AreaBlastDiffersBetweenTheTwoRobots(string style, string kind, float distance, string expected)
    {
        var b = Build(style, kind, distance);
        using var host = b.Host;
        // Nova's blast is called directly, while Titan goes through ActivateEffect, whose blast
        // comes about a tenth of a second later; the three seconds cover that delay.
        if (b.Power is NovaEffect nova) nova.ExplosionEffectNearestObjects();
        else ((Robot)b.Power).ActivateEffect();
        host.Seconds(3f);
        Assert.Equal(expected, Outcome(b));
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData("Nova", "Ground(Clone)@(0,0,0)")]   // the ground effect at the hero
    [InlineData("Titan", "Punch(Clone)@(0,0,0)")]   // the impact effect
    public void EachRobotLeavesItsOwnEffect(string style, string expected)
    {
        var b = Build(style, "enemy", 3);
        using var host = b.Host;
        if (b.Power is NovaEffect nova) nova.ExplosionEffectNearestObjects();
        else ((Robot)b.Power).ActivateEffect();
        host.Seconds(0.5f);
        // Comparing with a one-item list also proves that the effect was spawned once, and at the
        // hero, not at the enemy 3 away.
        Assert.Equal(new[] { expected }, b.Spawned);
    }

    [Fact]
    public void TitansBlastFollowsItsImpactEffectAfterATenthOfASecond()
    {
        var b = Build("Titan", "enemy", 3);
        using var host = b.Host;
        ((Robot)b.Power).ActivateEffect();
        Assert.Single(b.Spawned);
        host.Seconds(0.08f);
        Assert.Equal("untouched", Outcome(b));
        // The blast has not come at 0.08 s and has come at 0.08 + 0.05 = 0.13 s, which pins the
        // delay between the two.
        host.Seconds(0.05f);
        Assert.Equal("shattered x1, damage 100", Outcome(b));
    }

    [Fact]
    public void EnemyKilledByTheBlastIsSkippedForTheRestOfIt()
    {
        var b = Build("Titan", "crate", 3);
        using var host = b.Host;
        // The blast deals 100 and the health is 50, so the first hit kills.
        b.Thing.AddComponent<Healthmanager>(h => { h.Enemy = true; h.MaxHealth = 50; h.Currenthalth = 50; });
        // A second collider under the same object lets the blast meet that object again after the
        // first hit has killed it.
        new GameObject("Part", b.Thing.transform).AddComponent<BoxCollider>();
        host.Frames(1);
        ((Robot)b.Power).ExplosionEffectNearestObjects();
        host.Frames(2);
        Assert.True(b.Thing.IsDestroyed);
        Assert.Empty(host.Errors);
    }

    /// <summary>A barrel that goes off when hit: its own small blast runs inside the one that hit it.</summary>
    private sealed class Barrel : Component
    {
        private bool _gone;
        public void RecieveDamage(float amount)
        {
            if (_gone) return;
            // Set before Explode is called: the barrel stands at the centre of its own blast, so
            // without the flag it would be hit again and set off blast after blast without end.
            _gone = true;
            AreaBlast.Explode(transform.position, 1f, 10f, AreaBlast.Titan, null);
        }
    }

    [Fact]
    public void BlastSetOffInsideABlastLeavesTheOuterOneWhole()
    {
        var b = Build("Titan", "enemy", 3);
        using var host = b.Host;
        // Pebbles round the barrel take both blasts; crates farther off only the outer one.
        var pebbles = Enumerable.Range(0, 12).Select(i => Target("Pebble" + i, new Vector3(-2, 0, -2) + 0.7f * new Vector3(MathF.Cos(i * 0.52f), 0, MathF.Sin(i * 0.52f)), OtherLayer, size: 0.2f).AddComponent<HitLog>()).ToList();
        // These stand at least 6 from the barrel, beyond its small blast, and at most 9.5 from the
        // hero, within Titan's 20. The pebbles circle the barrel at 0.7, inside the reach of both.
        var crates = Enumerable.Range(0, 6).Select(i => Target("Crate" + i, new Vector3(4 + i, 0, -3), OtherLayer).AddComponent<HitLog>()).ToList();
        Target("Barrel", new Vector3(-2, 0, -2), OtherLayer).AddComponent<Barrel>(); // made last: the query finds it first
        host.Frames(1);
        ((Robot)b.Power).ExplosionEffectNearestObjects();
        // The barrel's blast runs while the outer one is still dealing its hits. Each crate must
        // be hit exactly once all the same, so the outer blast may neither lose its remaining
        // targets nor start over.
        Assert.All(crates, c => Assert.Equal(new[] { 100f }, c.Damage));
        Assert.All(pebbles, p => Assert.Equal(new[] { 100f, 100f }, p.Damage));
        Assert.Equal("shattered x1, damage 100", Outcome(b));
    }

    // ---- the fire ball ----

    private sealed class Ball
    {
        public HeadlessHost Host;
        public GameObject Go, Target;
        public FireBall Fire;
        public readonly List<string> Spawned = new();
    }

    /// <summary>A ball 2 m before a target (on +X), flying at 10 m/s towards it.</summary>
    private static Ball Shoot(string target, int layer, string tag, Action<FireBall> set = null)
    {
        // Unlike Build, this runs no frame after the start, so the waits in a test make up the
        // whole flight.
        var b = new Ball();
        b.Host = Start(() =>
        {
            b.Go = new GameObject("FireBall") { layer = 8 };
            b.Go.transform.SetPositionAndRotation(new Vector3(0, 1, 0), MathX.Euler(0, 90, 0));
            b.Go.AddComponent<SphereCollider>(c => { c.radius = 0.3f; c.isTrigger = true; });
            b.Go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
            b.Fire = b.Go.AddComponent<FireBall>(f =>
            {
                f._Mask = 1 << EnemyLayer; f.EnemyDamageAmount = 20; f.MoveSpeed = 10f; f.AttackName = "FireBall";
                f.PlasmaParticle = Template("Plasma", b.Spawned);
                // Comes after the defaults above, so a test can replace any of them, such as the
                // lifetime or the attack name.
                set?.Invoke(f);
            });
            if (target != null)
            {
                b.Target = Target(target, new Vector3(2.5f, 1, 0), layer, tag);
                b.Target.AddComponent<HitLog>();
                if (target.Contains("agent")) b.Target.AddComponent<AgentStub>();
                if (target.Contains("car"))
                {
                    new GameObject("Shatter", b.Target.transform).AddComponent<ShatterStub>();
                    b.Target.AddComponent<CarStub>();
                }
            }
        });
        return b;
    }

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(0.5f, 5f)]
    public void FireBallFliesStraightAlongItsFacing(float seconds, float metres)
    {
        var b = Shoot(null, 0, null);
        using var host = b.Host;
        host.Seconds(seconds);
        var p = b.Go.transform.position;
        // At 10 m/s, 1 s should give 10 m and 0.5 s should give 5 m; the 0.2 allows for a step
        // more or less. Y and Z must hold to three decimals, so a drift sideways fails.
        Assert.Equal(metres, p.X, 0.2f);
        Assert.Equal(1f, p.Y, 3);
        Assert.Equal(0f, p.Z, 3);
    }

    [Theory]
    [InlineData("FireBall", 6f, 6.1f, true)]
    [InlineData("FireBall", 6f, 5.9f, false)]
    [InlineData("FireBall", 0f, 20f, false)]       // 0 keeps the ball until it hits
    [InlineData("FireThrowing", 6f, 20f, false)]   // a flame is the dragon's own object: never removed by time
    public void FireBallThatMeetsNothingGoesAfterItsLifetime(string name, float life, float after, bool gone)
    {
        var b = Shoot(null, 0, null, f => { f.AttackName = name; f.LifeTime = life; });
        using var host = b.Host;
        host.Seconds(after);
        Assert.Equal(gone, b.Go.IsDestroyed);
    }

    [Fact]
    public void FlameNeverMovesByItself()
    {
        var b = Shoot(null, 0, null, f => f.AttackName = FireBall.Flame);
        using var host = b.Host;
        host.Seconds(2f);
        // Compared without any tolerance, because a flame's position must not be changed at all.
        Assert.Equal(new Vector3(0, 1, 0), b.Go.transform.position);
    }

    /// <summary>
    /// Two rules add up here. A layer in the mask brings 20 and the plasma; the tag Enemy or
    /// SpaceShip brings 100, whatever the layer. So EnemyLayer with the tag Enemy reads 20+100 with
    /// plasma, while OtherLayer with the same tag reads 100 and no plasma.
    /// </summary>
    public static TheoryData<string, int, string, bool, string> BallTargets => new()
    {
        // target, layer, tag, destroyable → what it took, then "spent" when the ball went
        { "receiver", EnemyLayer, null, true, "damage 20, plasma, spent" },
        { "agent", EnemyLayer, "Enemy", true, "damage 20+100, agent 100, plasma, spent" },   // by message, directly, then as an enemy
        { "receiver", OtherLayer, "SpaceShip", true, "damage 100, spent" },
        { "receiver", OtherLayer, "Enemy", true, "damage 100, spent" },
        { "receiver", OtherLayer, null, true, "flies on" },
        { "car", OtherLayer, "TrafficCar", true, "wrecked, shatter x1, flies on" },
        { "receiver", EnemyLayer, "Enemy", false, "damage 20+100, plasma, flies on" },
    };

    [Theory]
    [MemberData(nameof(BallTargets))]
    public void FireBallDamagesWhatItMeets(string target, int layer, string tag, bool destroyable, string expected)
    {
        var b = Shoot(target, layer, tag, f => f.IsDestroyAble = destroyable);
        using var host = b.Host;
        // At 10 m/s the ball covers about 6 m in this time, well past the target at 2.5, so "flies
        // on" means that it went through and not that it has yet to arrive.
        host.Seconds(0.6f);
        var parts = new List<string>();
        var log = b.Target.GetComponent<HitLog>();
        if (log.Damage.Count > 0) parts.Add("damage " + log.Summary);
        var agent = b.Target.GetComponent<AgentStub>();
        if (agent?.Damage.Count > 0) parts.Add("agent " + string.Join("+", agent.Damage));
        if (b.Target.GetComponent<CarStub>()?.crashed == true) parts.Add("wrecked");
        var shatter = b.Target.GetComponentInChildren<ShatterStub>();
        if (shatter?.Calls > 0) parts.Add("shatter x" + shatter.Calls);
        if (b.Spawned.Count > 0) parts.Add("plasma");
        parts.Add(b.Go.IsDestroyed ? "spent" : "flies on");
        Assert.Equal(expected, string.Join(", ", parts));
    }

    // ---- cooldowns ----

    [Theory]
    [InlineData("fire ball", 2f)]
    [InlineData("leap", 7f)]
    public void PowerButtonsLockForTheirCooldown(string power, float seconds)
    {
        Button button = null; Action press = null; ButtonCooldown shown = null;
        using var host = Start(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            button = new GameObject("Button", canvas.transform).AddComponent<Button>();
            var fill = new GameObject("Fill", button.transform).AddComponent<Image>();
            shown = button.gameObject.AddComponent<ButtonCooldown>(c => { c.button = button; c.fill = fill; c.seconds = seconds; });
            var robot = new GameObject("Robot");
            if (power == "leap") { var n = robot.AddComponent<NovaEffect>(x => x.superPunchButton = button); press = n.SuperPunchClick; }
            else { var a = robot.AddComponent<RobotAttacks>(x => x.FireBallButton = button); press = a.FireBallAttack; }
        });
        host.Frames(1);
        press();
        // The lock is immediate: no frame has run since the press.
        Assert.False(button.interactable);
        // At half time, 1 s of 2 or 3.5 s of 7, the fill should stand at one half, give or take
        // 0.05.
        host.Seconds(seconds / 2);
        Assert.InRange(shown.fill.fillAmount, 0.45f, 0.55f);
        Assert.False(button.interactable);
        // The last checks stand 0.05 s on either side of the end: with a cooldown of 2 s, still
        // locked at 1.95 s and free at 2.05 s.
        host.Seconds(seconds / 2 - 0.05f);
        Assert.False(button.interactable);
        host.Seconds(0.1f);
        Assert.True(button.interactable);
        Assert.Equal(0f, shown.fill.fillAmount);
    }
}
