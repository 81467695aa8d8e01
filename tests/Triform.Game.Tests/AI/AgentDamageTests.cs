/*
 * Checks what damage does to an agent: health, health bar, hit reaction, death, explosion, minimap
 * marker and target. Strike builds a weapon from real components beside the agent made by Victim,
 * and the frames run afterwards let it land; other tests call GetDamage directly when the weapon
 * does not matter. The explosion template notes each copy it spawns in the list called placed, so
 * an empty list means that nothing blew up.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using Triform.Game.Tests.Combat;
using static Triform.Game.Tests.AI.AgentStage;
using static Triform.Game.Tests.AI.AiYard;

namespace Triform.Game.Tests.AI;

public class AgentDamageTests
{
    public enum Weapon { Blow, FireBall, AreaBlast }

    /// <summary>An agent with its own explosion and minimap marker; its shatterable mesh lets blasts reach it.</summary>
    private static AIManager Victim(int health, List<string> placed)
    {
        var a = Agent("Victim", Vector3.Zero, m =>
        {
            m.basicProps.agentHealth = health;
            m.basicProps.explosionParticles = CombatScene.Template("Boom", placed);
        });
        new GameObject("Mesh", a.transform).AddComponent<ShatterStub>();
        a.gameObject.AddComponent<MinimapMarker>();
        return a;
    }

    /// <summary>
    /// Delivers one hit at a point a unit above the target's origin, or beside it for the blast.
    /// Blow and FireBall only set up objects, so the caller must run frames before it looks at the
    /// result.
    /// </summary>
    private static void Strike(Weapon w, AIManager target)
    {
        var at = target.transform.position + new Vector3(0, 1, 0);
        switch (w)
        {
            case Weapon.Blow:
                // A limb's hit box switched on over the agent, as the combo's event does.
                var box = new GameObject("Fist") { layer = HeroLayer };
                // Kept inactive until collider, body and mask are in place, so the box cannot
                // touch anything while half set up; switching it on is what lands the blow.
                box.SetActive(false);
                box.transform.position = at;
                box.AddComponent<SphereCollider>(c => { c.radius = 0.3f; c.isTrigger = true; });
                box.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
                // A layer mask holds one bit per layer, so the shift picks out the enemy layer
                // alone.
                box.AddComponent<KickPunchAttack>(k => k._Mask = 1 << EnemyLayer);
                box.SetActive(true);
                break;
            case Weapon.FireBall:
                var ball = new GameObject("FireBall") { layer = HeroLayer };
                // Starts 1.5 units short of the target and has to fly in; the caller's 20 frames
                // cover the flight.
                ball.transform.position = at - new Vector3(0, 0, 1.5f);
                ball.AddComponent<SphereCollider>(c => { c.radius = 0.3f; c.isTrigger = true; });
                ball.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
                ball.AddComponent<FireBall>(f => { f._Mask = 1 << EnemyLayer; f.MoveSpeed = 10f; });
                break;
            case Weapon.AreaBlast:
                AreaBlast.Explode(target.transform.position + new Vector3(2, 0, 0), 5f, 10f, AreaBlast.Titan, null);
                break;
        }
    }

    /// <summary>
    /// A blow takes 10, a fireball and a blast 100 each. Every weapon has one row that the agent
    /// survives and one that brings it to exactly 0.
    /// </summary>
    public static TheoryData<Weapon, int, int> Hits => new()
    {
        // weapon, agent's health → health left (0 or below: dead)
        { Weapon.Blow, 100, 90 },
        { Weapon.Blow, 10, 0 },
        { Weapon.FireBall, 150, 50 },
        { Weapon.FireBall, 100, 0 },
        { Weapon.AreaBlast, 150, 50 },
        { Weapon.AreaBlast, 100, 0 },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void TheHerosWeaponsReachTheAgentDirectly(Weapon weapon, int health, int left)
    {
        AIManager a = null;
        var placed = new List<string>();
        using var host = Start(() => a = Victim(health, placed));
        host.Frames(2);
        Strike(weapon, a);
        host.Frames(20);

        Assert.Equal(left, a.basicProps.agentHealth);
        // Zero already counts as dead, and the checks below all turn on this one value: a dead
        // agent is inactive, not alive, hidden on the map and has exploded once.
        bool dead = left <= 0;
        Assert.Equal(!dead, a.gameObject.activeSelf);
        Assert.Equal(!dead, a.isAlive);
        Assert.Equal(dead, a.GetComponent<MinimapMarker>().hidden);
        // The explosion is expected 3 units above the agent's origin, and the text must match the
        // form in which the template notes it.
        var boom = "Boom(Clone)@" + CombatScene.F(a.transform.position + new Vector3(0, 3, 0));
        Assert.Equal(dead ? new[] { boom } : Array.Empty<string>(), placed.ToArray());
        // The bar is measured against 100 and not against the starting health: an agent that began
        // with 150 and has 50 left shows 0.5, not a third.
        Assert.Equal(left / 100f, a.basicProps.agentHealtBar.fillAmount, 4);
        if (!dead)
        {
            Assert.True(a.isStaying);
            Assert.Equal(Strings.getHitAnim, a.agentAnimator.GetCurrentAnimatorStateInfo(0).name);
            // The hit holds the agent in place until AfterGetHit lets it go; the test makes that
            // call itself.
            a.AfterGetHit();
            Assert.False(a.isStaying);
        }
    }

    [Fact]
    public void ADeadAgentIsGoneFromTheWorldAndTakesNoFurtherDamage()
    {
        AIManager a = null;
        var placed = new List<string>();
        using var host = Start(() => a = Victim(30, placed));
        host.Frames(2);
        // Damage equal to the health kills at once, within the call and before any frame runs.
        a.GetDamage(30, null);
        Assert.False(a.gameObject.activeSelf);
        host.Frames(2);

        // Neither its body nor its detection sphere is found any more.
        var near = Physics.OverlapSphere(Vector3.Zero + new Vector3(0, 1, 0), 3f);
        // The test covers the whole hierarchy, so colliders on child objects count as well.
        Assert.DoesNotContain(near, c => c.transform.IsChildOf(a.transform));
        // A second hit must change nothing: health stays at 0 instead of falling to -30, and no
        // second explosion is placed.
        a.GetDamage(30, null);
        Assert.Equal(0, a.basicProps.agentHealth);
        Assert.Single(placed);
        // The handler is called directly, past the physics, so the dead agent itself has to turn
        // the newcomer away.
        a.OnTriggerEnter(Mover("Late", Vector3.Zero, "Player").GetComponent<Collider>());
        Assert.Null(a.currentTarget);
    }

    [Fact]
    public void AKilledAgentPaysNoReward()
    {
        using var s = MeleeStage.Build();
        var a = Agent("Agent", new Vector3(5, 0, 5));
        s.Host.Frames(2);
        // Noted before the kill, so the comparison holds whatever score the stage starts with.
        int score = s.F.H.score;
        a.GetDamage(500, null);
        s.Host.Frames(2);
        Assert.False(a.gameObject.activeSelf);
        Assert.Equal(score, s.F.H.score);
    }

    [Fact]
    public void AnAttackerNamedWithTheDamageBecomesTheTarget()
    {
        AIManager a = null;
        GameObject hero = null;
        // The hero stays 18 units away throughout, so the target can only come from the second
        // argument of GetDamage.
        using var host = Start(() => { hero = Mover("Hero", new Vector3(0, 0, 18), "Player"); a = Agent("Agent", Vector3.Zero); });
        host.Frames(2);
        a.GetDamage(10, hero);
        Assert.Same(hero, a.currentTarget);
        Assert.True(a.agent.isStopped);
    }
}
