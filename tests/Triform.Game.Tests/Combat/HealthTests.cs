/*
 * Checks where damage goes: to the hero's health held by the handler, to an enemy's or ship's own
 * health, or nowhere for a plain Health component. The hero and ship scenes stand on
 * HandlerFixture, which supplies the handler with its health bar and score, while BuildEnemy uses
 * the smaller CombatScene. Hits are mostly sent as messages by the name "RecieveDamage", so the
 * receivers must keep that exact spelling. Some effects are due at once and others only after time
 * has passed, so the place of each check before or after a frame is part of what is tested.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using Triform.Game.Tests.Gameplay;
using static Triform.Game.Tests.Combat.CombatScene;

namespace Triform.Game.Tests.Combat;

public class HealthTests
{
    /// <summary>
    /// Used both for the failure entry and for the expected text, so the two cannot drift apart.
    /// </summary>
    private const string OutOfHealth = "Out of health";

    /// <summary>A level around the handler whose failure panel names the reason; the hero starts at 50 of 108.</summary>
    private static (HandlerFixture f, Korvo_GameController level, Text reason, GameObject hit) Hero(Type receiver)
    {
        GameObject hit = null;
        var f = HandlerFixture.Build(extra: _ =>
        {
            hit = new GameObject("HeroHitBox");
            // Only the receiver is added and its settings stay as they are. For Healthmanager this
            // leaves Enemy unset, which sends hits to the hero's shared health and not to the
            // component's own.
            hit.AddComponent(receiver);
        });
        var level = GameObject.FindWithTag("GameController").GetComponent<Korvo_GameController>();
        var canvas = new GameObject("FailCanvas");
        canvas.AddComponent<Canvas>();
        var reason = new GameObject("Reason", canvas.transform).AddComponent<Text>();
        level.ReasonBased = true;
        // The second entry gives the level a wrong reason it could pick, so the text check shows
        // that the choice follows the cause of the loss.
        level.States = new List<GameOver> { new() { Reason = OutOfHealth }, new() { Reason = "Out of time" } };
        level.Game_Elements.GameOverText = reason;
        return (f, level, reason, hit);
    }

    /// <summary>
    /// The bar is what is left of 50 divided by the maximum of 108: a hit of 20 leaves 30 / 108.
    /// Hits of 20 and 29.9 leave 0.1, which is not yet a loss, while exactly zero is.
    /// </summary>
    public static TheoryData<Type, float[], float, bool> HeroHits => new()
    {
        // receiver, hits → bar left, level lost
        { typeof(Healthmanager), new[] { 20f }, 30f / 108f, false },
        { typeof(Healthmanager), new[] { 20f, 29.9f }, 0.1f / 108f, false },
        { typeof(Healthmanager), new[] { 50f }, 0f, true },
        { typeof(Healthmanager), new[] { 500f }, 0f, true },                // more than is left: empty, never negative
        { typeof(PlayerHealthManager), new[] { 10f, 10f }, 30f / 108f, false },
        { typeof(PlayerHealthManager), new[] { 30f, 30f }, 0f, true },
    };

    [Theory]
    [MemberData(nameof(HeroHits))]
    public void HitsCountAgainstTheHerosSharedHealth(Type receiver, float[] hits, float bar, bool lost)
    {
        var (f, level, reason, hit) = Hero(receiver);
        using var host = f.Host;
        foreach (var amount in hits) hit.SendMessage("RecieveDamage", amount);
        Assert.Equal(bar, f.HealthBar.fillAmount, 4);
        // Only the bar stops at zero. The health itself goes on below it, so the hit of 500 leaves
        // -450 here.
        Assert.Equal(50f - hits.Sum(), f.H.CurrentHealth, 3);
        // The bar and the health are read straight after the hits, but the level's verdict only
        // after half a second.
        host.Seconds(0.5f);
        // A level that is not lost keeps a null status.
        Assert.Equal(lost ? GameManager.LooseStatus : null, GameManager.Instance.GameStatus);
        Assert.Equal(lost ? OutOfHealth : "", reason.text);
    }

    [Fact]
    public void HitsOnAnEmptyBarChangeNothingFurther()
    {
        var (f, level, reason, hit) = Hero(typeof(Healthmanager));
        using var host = f.Host;
        hit.SendMessage("RecieveDamage", 60f);
        host.Seconds(0.5f);
        // Taken after the first loss has settled, so any increase would come from the hits that
        // follow.
        int checks = level.LevelChecks;

        hit.SendMessage("RecieveDamage", 10f);
        // The same amount as an int. The two warnings counted below, one for each late hit, show
        // that this form is received as well.
        hit.SendMessage("RecieveDamage", 10);
        host.Seconds(0.5f);
        Assert.Equal(0f, f.HealthBar.fillAmount);
        Assert.Equal(checks, level.LevelChecks);
        Assert.Equal(OutOfHealth, reason.text);
        Assert.Equal(2, host.Log.Lines.Count(l => l.Text == GameManager.LooseTwiceWarning));
    }

    /// <summary>
    /// PlayerHealthManager has two separate ways in. GetDamage lowers its own playerHealth and
    /// leaves the shared health at 50, while the message lowers the shared health to 45 and leaves
    /// playerHealth at 10. When playerHealth reaches zero the object is switched off, and the
    /// shared health still does not move.
    /// </summary>
    [Fact]
    public void AgentBlowsWearTheirOwnCounterAndMessagesTheSharedHealth()
    {
        var (f, _, _, hit) = Hero(typeof(PlayerHealthManager));
        using var host = f.Host;
        var p = hit.GetComponent<PlayerHealthManager>();
        p.playerHealth = 30;

        p.GetDamage(20);
        Assert.Equal(10, p.playerHealth);
        Assert.True(hit.activeSelf);
        Assert.Equal(50f, f.H.CurrentHealth);

        hit.SendMessage("RecieveDamage", 5f);
        Assert.Equal(10, p.playerHealth);
        Assert.Equal(45f, f.H.CurrentHealth);

        p.GetDamage(10);                                  // exactly used up
        Assert.False(hit.activeSelf);
        Assert.Equal(45f, f.H.CurrentHealth);
    }

    // ---- enemies with their own bar ----

    private sealed class Enemy
    {
        public HeadlessHost Host;
        public GameObject Go;
        public Healthmanager Health;
        public Image Bar;
        /// <summary>
        /// Sits on a child object, so its end shows that the whole hierarchy goes with the enemy.
        /// </summary>
        public WeaponStub Gun;
        public readonly List<string> Spawned = new();
    }

    private static Enemy BuildEnemy()
    {
        var e = new Enemy();
        e.Host = Start(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            e.Bar = new GameObject("Bar", canvas.transform).AddComponent<Image>(i => i.type = ImageType.Filled);
            e.Go = new GameObject("Enemy") { tag = "Enemy" };
            e.Go.transform.position = new Vector3(4, 0, 2);
            e.Gun = new GameObject("Gun", e.Go.transform).AddComponent<WeaponStub>();
            e.Health = e.Go.AddComponent<Healthmanager>(h =>
            {
                // Enemy sends hits to this component's own Currenthalth. With a maximum of 100 the
                // bar reads directly as a share: after 60 and 39 it stands at 0.01.
                h.Enemy = true; h.MaxHealth = 100; h.Currenthalth = 100; h.HealthBar = e.Bar;
                h.ExplosionParticle = Template("Boom", e.Spawned);
                h.destroyBody = Template("Wreck", e.Spawned);
            });
        });
        e.Host.Frames(1);
        return e;
    }

    [Theory]
    [InlineData(new[] { 40f }, 0.6f, false)]
    [InlineData(new[] { 60f, 39f }, 0.01f, false)]
    [InlineData(new[] { 60f, 40f }, 0f, true)]     // exactly zero dies
    [InlineData(new[] { 250f }, 0f, true)]
    public void EnemyBarFallsAndTheEnemyExplodesAtZero(float[] hits, float bar, bool dead)
    {
        var e = BuildEnemy();
        using var host = e.Host;
        foreach (var amount in hits) e.Go.SendMessage("RecieveDamage", amount);
        Assert.Equal(bar, e.Bar.fillAmount, 4);
        Assert.Equal(dead, e.Go.IsDestroyed);       // at once, not at the end of the frame
        Assert.Equal(dead, e.Gun.IsDestroyed);
        // The journal is compared in order: the explosion wakes first, at the enemy's position,
        // then the wreck 3 higher, so (4,0,2) gives (4,3,2). An enemy that survives leaves it
        // empty.
        Assert.Equal(dead ? new[] { "Boom(Clone)@(4,0,2)", "Wreck(Clone)@(4,3,2)" } : Array.Empty<string>(), e.Spawned);
    }

    /// <summary>
    /// The hero's handler is present here, so a hit sent to the wrong place would show as less than
    /// 50. The enemy has no HealthBar assigned, unlike in BuildEnemy, and a hit of 30 must still
    /// leave it 70.
    /// </summary>
    [Fact]
    public void EnemyHealthDoesNotTouchTheHerosHealth()
    {
        var f = HandlerFixture.Build(extra: _ =>
            new GameObject("Enemy").AddComponent<Healthmanager>(h => { h.Enemy = true; h.MaxHealth = 100; h.Currenthalth = 100; }));
        using var host = f.Host;
        GameObject.Find("Enemy").SendMessage("RecieveDamage", 30f);
        Assert.Equal(50f, f.H.CurrentHealth);
        Assert.Equal(70f, GameObject.Find("Enemy").GetComponent<Healthmanager>().Currenthalth);
    }

    /// <summary>
    /// After the kill both ways in are tried, a direct call on the component and a message to the
    /// destroyed object. The count stays at one explosion and one wreck, and neither call may
    /// report an error.
    /// </summary>
    [Fact]
    public void DamageOnADeadEnemyDoesNothing()
    {
        var e = BuildEnemy();
        using var host = e.Host;
        var health = e.Health;
        e.Go.SendMessage("RecieveDamage", 100f);
        health.RecieveDamage(50f);                  // a caller still holding the component
        e.Go.SendMessage("RecieveDamage", 50f);
        Assert.Equal(2, e.Spawned.Count);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void PlainHealthTakesAnyHitWithoutEffect()
    {
        using var host = Start(() => new GameObject("Dummy").AddComponent<Health>());
        host.Frames(1);
        var dummy = GameObject.Find("Dummy");
        for (int i = 0; i < 5; i++) dummy.SendMessage("RecieveDamage", 1000f);
        host.Frames(2);
        Assert.True(EngineObject.Alive(dummy) && dummy.activeSelf);
        // The log must be empty too, so the hits may not even cause a warning.
        Assert.Empty(host.Log.Lines);
    }

    // ---- flying ships ----

    private static (HandlerFixture f, GameObject ship, MarkerStub marker, List<string> spawned) Ship(float health = 50f)
    {
        var spawned = new List<string>();
        GameObject ship = null; MarkerStub marker = null;
        var f = HandlerFixture.Build(extra: fx =>
        {
            // Two blasts are offered and a kill must spawn one of them; the test accepts either.
            fx.H.Blast_Particle.Add(Template("BlastA", spawned));
            fx.H.Blast_Particle.Add(Template("BlastB", spawned));
            ship = new GameObject("Ship") { tag = "SpaceShip" };
            ship.transform.position = new Vector3(10, 20, 30);
            ship.AddComponent<BoxCollider>(b => b.size = new Vector3(3, 1, 3));
            // Without gravity the ship stays at (10, 20, 30), where the blast is expected.
            ship.AddComponent<Rigidbody>(r => r.useGravity = false);
            marker = ship.AddComponent<MarkerStub>();
            ship.AddComponent<SpaceShipHeath>(s => s.Currenthalth = health);
        });
        // Switched off after the build, so finding it on later can be put down to the kill.
        f.H.airItemKillCrash.SetActive(false);
        return (f, ship, marker, spawned);
    }

    /// <summary>
    /// In the last row 50 falls to 20 and then to -10, which kills. The third hit still finds the
    /// ship, because removal waits for the end of the frame, yet the reward must stay at 200 and
    /// the blasts at one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 20f }, false)]
    [InlineData(new[] { 20f, 30f }, true)]
    [InlineData(new[] { 80f }, true)]
    [InlineData(new[] { 30f, 30f, 30f }, true)]   // hits of the same frame after the killing one pay nothing more
    public void ShipAtZeroExplodesPaysTheAirRewardAndGoes(float[] hits, bool dead)
    {
        var (f, ship, marker, spawned) = Ship();
        using var host = f.Host;
        // Only the gain matters, so the score the fixture begins with is subtracted.
        int score = f.H.score;
        foreach (var amount in hits) ship.SendMessage("RecieveDamage", amount);
        Assert.Equal(dead ? 200 : 0, f.H.score - score);
        Assert.Equal(dead, marker.Hidden);
        Assert.Equal(dead ? 1 : 0, spawned.Count);
        if (dead) Assert.Matches(@"^Blast[AB]\(Clone\)@\(10,20,30\)$", spawned[0]);
        Assert.False(ship.IsDestroyed);             // removal waits for the end of the frame
        host.Frames(1);
        Assert.Equal(dead, ship.IsDestroyed);
        Assert.Equal(dead, f.H.airItemKillCrash.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShipTouchedByAnythingStopsBeingMovedByPhysics(bool trigger)
    {
        var (f, ship, _, _) = Ship();
        using var host = f.Host;
        var body = ship.GetComponent<Rigidbody>();
        body.velocity = new Vector3(0, 0, -5);
        // Shows that moving alone does not make the body kinematic, so the later change comes from
        // the touch.
        host.Frames(2);
        Assert.False(body.isKinematic);

        var other = new GameObject("Rock");
        // Placed from the ship's present position, since it has already moved. The ship reaches
        // 1.5 along z from its centre and the rock 0.5, so at a distance of 1.5 the boxes overlap,
        // whether the rock is solid or a trigger.
        other.transform.position = ship.transform.position + new Vector3(0, 0, -1.5f);
        other.AddComponent<BoxCollider>(b => { b.size = Vector3.One; b.isTrigger = trigger; });
        host.Frames(10);
        Assert.True(body.isKinematic);
        Assert.Equal(50f, ship.GetComponent<SpaceShipHeath>().Currenthalth); // touched, not damaged
    }
}
