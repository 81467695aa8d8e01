/*
 * Checks the enemies built from game content: the times of their animation events, their hit
 * boxes, the damage they deal and take, their death, and the companion and coward agents. Apart
 * from the fight scene test and the event table, the tests build enemies through EnemyKit inside
 * AiYard.Start, step the headless host, then read state or the log. Duel adds a hero whose
 * DamageTaken list records the blows. Variables filled in the build callback are null until Start
 * has run it.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.AI.AiYard;

namespace Triform.Game.Tests.AI;

public class EnemyContentTests
{
    private static Transform Hud()
    {
        var hud = new GameObject("Hud");
        hud.AddComponent<Canvas>();
        return hud.transform;
    }

    [Fact]
    public void TheFightYardPlaysWithoutAFault()
    {
        using var host = new HeadlessHost(ContentRegistry.RegisterAll);
        host.Runtime.Random.Seed(3);
        host.Start(EnemyFightScene.Name);
        var heavy = host.Find("Heavy").GetComponent<BaseBehaviour>();
        // The limit is in frames: 900 at 60 a second give the gunman 15 s to fire.
        Assert.True(host.RunUntil(() => GameObject.Find("EnemyShot") != null, 900), "the gunman never fired");
        host.Seconds(4f);
        Assert.True(heavy.Health < heavy.MaxHealthValue, "the robot's blows never landed");
        // A warning or error logged at any point of the run fails the test, even when the fight
        // itself went well.
        Assert.DoesNotContain(host.Log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// A state may hold the same event twice, as Attack1 does with InstantiateBullet, so each time
    /// has a row of its own.
    /// </summary>
    public static TheoryData<string, string, string, float> Events => new()
    {
        // controller, state, event → at (seconds)
        { "Brawler", "Walk", "LeftFoot", 0.02f },
        { "Brawler", "Walk", "RightFoot", 0.45f },
        { "Brawler", "Run", "RightFoot", 0.3f },
        { "Brawler", "Attack2", "StartMeleeAttack", 0.86f },
        { "Brawler", "Special", "StartFireThrow", EnemyAnimations.FlameStart },
        { "Brawler", "Special", "StopFireThrow", EnemyAnimations.FlameEnd },
        { "Gunman", "Attack1", "InstantiateBullet", EnemyAnimations.FirstShot },
        { "Gunman", "Attack1", "InstantiateBullet", EnemyAnimations.SecondShot },
        { "Agent", "Attack", "ApplyDamage", EnemyAnimations.AgentHitFrame },
        { "Agent", "Attack", "AfterAttack", 0.68f },
        { "Agent", "GetHit", "AfterGetHit", 0.48f },
        { "Agent", "Idle", "AfterIdle", 1.58f },
        { "Agent", "Death", "FinalDeath", 1.15f },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void AnimationsCallBackAtTheirFrames(string controller, string state, string evt, float at)
    {
        // Any name other than Brawler or Gunman falls through to the agent's controller, so a
        // misspelt row would test the wrong animations.
        var c = controller switch { "Brawler" => EnemyAnimations.Brawler, "Gunman" => EnemyAnimations.Gunman, _ => EnemyAnimations.Agent };
        var clip = c.baseLayer.FindState(state).clip;
        // Name and time must match on one and the same event, within 0.1 ms; other events in the
        // clip are ignored.
        Assert.Contains(clip.events, e => e.functionName == evt && MathF.Abs(e.time - at) < 1e-4f);
    }

    [Fact]
    public void TheAttackStatesArmHitBoxesAndBothFistsAndFeetHaveThem()
    {
        BaseBehaviour b = null;
        using var host = Start(() => b = EnemyKit.Brawler("Brawler", Vector3.Zero, Hud()));
        host.Frames(1);
        // Both sides are sorted, so the order of the hit boxes is free, but a missing, extra or
        // duplicate one still fails.
        Assert.Equal(new[] { ColliderType.RightHand, ColliderType.LeftHand, ColliderType.RightKick, ColliderType.LeftKick }.OrderBy(t => t),
            b.HitBoxDamageCache.Select(h => h.Type).OrderBy(t => t));
        // Outside an attack the hit boxes must be closed, or mere contact could count as a blow.
        Assert.All(b.HitBox, c => Assert.False(c.enabled));
        foreach (var name in new[] { "Attack1", "Attack2" })
            Assert.Single(EnemyAnimations.Brawler.baseLayer.FindState(name).behaviours.OfType<AIAttackBehaviour>());
    }

    [Theory]
    [InlineData("Attack1", EnemyAnimations.JabImpact, EnemyRigs.HandR)]
    [InlineData("Attack1", EnemyAnimations.CrossImpact, EnemyRigs.HandL)]
    [InlineData("Attack2", EnemyAnimations.KickImpact, EnemyRigs.FootR)]
    public void AtTheImpactTheStrikingLimbIsOutInFront(string state, float impact, string limb)
    {
        BaseBehaviour b = null;
        using var host = Start(() => b = EnemyKit.Brawler("Brawler", Vector3.Zero, Hud()));
        host.Frames(1);
        // With the behaviour off, the enemy's own logic cannot switch the state while the clip is
        // played by hand from its start.
        b.enabled = false;
        b.Anim.Play(state, 0, 0f);
        // Turns the impact time into whole frames at 60 a second: an impact at 0.5 s would be 30
        // frames.
        host.Frames((int)MathF.Round(impact * 60f));
        var at = b.transform.Find(limb).position;
        // The brawler stands unturned at the origin, so the limb's world Z is its reach ahead and
        // Y its height above the ground.
        Assert.True(at.Z > 0.6f, $"{limb} only {at.Z:0.00} m ahead at the impact");
        Assert.InRange(at.Y, 0.6f, 1.8f);
    }

    /// <summary>A kit enemy against a hero stand-in that records its hits.</summary>
    private static (HeadlessHost host, GameObject hero) Duel(Func<Transform, Component> enemy, float heroZ)
    {
        // Start runs the build callback before it returns, so hero is set by the time the tuple is
        // made. The caller owns the host and has to dispose it.
        GameObject hero = null;
        var host = Start(() =>
        {
            hero = Hero(new Vector3(0, 0, heroZ));
            hero.AddComponent<DamageTaken>();
            enemy(Hud());
        });
        return (host, hero);
    }

    [Theory]
    [InlineData("brawler", 5f, new[] { 12f, 18f })]
    [InlineData("heavy", 4f, new[] { 16f, 24f, 15f })]
    [InlineData("gunman", 10f, new[] { 6f })]
    public void EachEnemySeesTheHeroAndHurtsIt(string kind, float distance, float[] blows)
    {
        var (host, hero) = Duel(hud => kind switch
        {
            "brawler" => EnemyKit.Brawler("Brawler", Vector3.Zero, hud),
            "heavy" => EnemyKit.Heavy("Heavy", Vector3.Zero, hud),
            _ => EnemyKit.Gunman("Gunman", Vector3.Zero, hud),
        }, distance);
        using var _ = host;
        var hits = hero.GetComponent<DamageTaken>().Hits;
        // Two hits are awaited, for at most 1200 frames.
        Assert.True(host.RunUntil(() => hits.Count >= 2, 1200), $"the {kind} landed {hits.Count} hits in 20 s");
        // Each hit must be one of the listed amounts, but not every amount has to occur: a heavy
        // that lands 16 twice passes.
        Assert.All(hits, h => Assert.Contains(h, blows));
        Assert.DoesNotContain(host.Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void TheHeavysFlameBurnsTheHero()
    {
        var (host, hero) = Duel(hud => EnemyKit.Heavy("Heavy", Vector3.Zero, hud), 2f);
        using var _ = host;
        var hits = hero.GetComponent<DamageTaken>().Hits;
        // The wait is for the flame's amount, 15, among whatever else lands; the heavy's other
        // blows in the table above are 16 and 24. It may take up to 1500 frames, or 25 s.
        Assert.True(host.RunUntil(() => hits.Contains(15f), 1500), "the flame never reached the hero");
        Assert.Contains(host.Log.Lines, l => l.Text == "Damage300");
    }

    [Fact]
    public void TheHerosBlowLandsOnTheBodyEvenWithAFistInTheWay()
    {
        BaseBehaviour b = null;
        using var host = Start(() => b = EnemyKit.Brawler("Brawler", Vector3.Zero, Hud()));
        host.Frames(2);
        // Stops the enemy's own logic, so the hit boxes opened next stay open until the blow
        // arrives.
        b.enabled = false;
        foreach (var c in b.HitBox) c.enabled = true; // mid-attack: every hit box open
        var fist = b.transform.Find(EnemyRigs.HandR).position;
        var blow = new GameObject("HeroFist") { layer = HeroLayer };
        // Kept inactive until position, collider, body and attack are all in place, so the blow
        // enters the scene complete.
        blow.SetActive(false);
        // The sphere is level with the fist but centred at z = 0.2; with its radius of 0.45 it
        // spans z from -0.25 to 0.65, reaching back past the plane of the body's origin.
        blow.transform.position = new Vector3(fist.X, fist.Y, 0.2f);
        blow.AddComponent<SphereCollider>(c => { c.radius = 0.45f; c.isTrigger = true; });
        blow.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        blow.AddComponent<KickPunchAttack>(k => { k._Mask = 1 << EnemyKit.EnemyLayer; k._DamageAmount = 20; });
        blow.SetActive(true);
        host.Frames(3);
        // Exactly one hit of 20 may count: from 100 that leaves 80, while a second through an open
        // hit box would leave 60.
        Assert.Equal(80f, b.Health);
    }

    [Fact]
    public void AKilledBrawlerLeavesItsBodyAndItsBarGoes()
    {
        BaseBehaviour b = null;
        using var host = Start(() => b = EnemyKit.Brawler("Brawler", Vector3.Zero, Hud()));
        host.Frames(2);
        b.gameObject.SendMessage("RecieveDamage", 200f);
        // Read with no frame in between, so the bar has to go within the damage call itself; the
        // body and explosion below get 2.2 s to appear.
        Assert.False(b.FG.transform.parent.gameObject.activeSelf);
        host.Seconds(2.2f);
        Assert.NotNull(GameObject.Find("BrawlerBody(Clone)"));
        Assert.NotNull(GameObject.Find("BrawlerExplosion(Clone)"));
        Assert.True(b.GetComponent<MinimapMarker>().hidden);
    }

    [Fact]
    public void TheCompanionKeepsUpWithItsLeaderAndTheCowardRunsFromTheHero()
    {
        AIManager pal = null, coward = null;
        GameObject leader = null;
        using var host = Start(() =>
        {
            var hud = Hud();
            // Hero tags this object Player, so one object serves as the companion's leader and as
            // the threat the coward flees.
            leader = Hero(new Vector3(0, 0, 0), "Leader");
            leader.AddComponent<Rigidbody>();
            pal = EnemyKit.Companion("Companion", new Vector3(-8, 0, -8), hud, leader);
            coward = EnemyKit.Coward("Coward", new Vector3(4, 0, 4), hud);
        });
        host.Seconds(4f);
        // Both limits need real movement: the companion starts about 11.3 m from the leader and
        // must come within 4 m, the coward starts about 5.7 m away and must pass 8 m. Flat leaves
        // height out.
        Assert.True(Flat(pal.transform.position, leader.transform.position) < 4f, "the companion lagged behind");
        Assert.True(Flat(coward.transform.position, leader.transform.position) > 8f, "the coward stayed near the hero");
        Assert.Equal(AgentProperties.BehaviourType.Coward, coward.basicProps.behaviourType);
        Assert.Equal(AgentProperties.Information[AgentProperties.BehaviourType.Companion], pal.basicProps.information);
    }
}
