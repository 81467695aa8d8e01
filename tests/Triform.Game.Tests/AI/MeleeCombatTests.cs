/*
 * Puts one melee enemy through a fight: damage and death, blows landed by hit boxes, the scheduled
 * special attack, the state rules and the sound of its steps. Most tests build a MeleeStage, call
 * the enemy's methods or play animator states directly, then advance the headless host by frames
 * or seconds and assert. That works because the stage's own state routine waits so long that it
 * does not interfere. The leftover-handler test is the exception: it builds its enemy from the
 * content kit in a second host, so the only handler around is a stale one.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.AI;

using State = Triform.Game.State;

public class MeleeCombatTests
{
    /// <summary>
    /// Reward, pickup and explosion must come once although death is asked for several times, and
    /// the body must follow only after a delay. Placed keeps the order of creation, so the
    /// comparisons check sequence as well as number.
    /// </summary>
    [Fact]
    public void DeathPaysOneRewardAndLeavesOnePickupOneExplosionAndLaterTheBody()
    {
        using var s = MeleeStage.Build();
        var e = s.E;
        int score = s.F.H.score;
        // The stage gives 100 health: the first hit leaves 40 and the second goes below zero and
        // kills.
        s.E.RecieveDamage(60f);
        s.E.RecieveDamage(60f);
        s.E.RecieveDamage(60f);  // after death: ignored
        e.Dead();                 // the routine's own call, again
        s.Host.Frames(1);
        Assert.Equal(score + 200, s.F.H.score);
        Assert.Equal(new[] { "Coin(Clone)@(0,3,0)", "Blast(Clone)@(0,3,0)" }, s.Placed);
        Assert.Equal(1, s.DeadEvents);

        // Gone from the fight: no body collider, no view, no navigation, no bar, no marker.
        Assert.False(e.GetComponent<CapsuleCollider>().enabled);
        Assert.False(e.View.enabled);
        Assert.False(e.Agent.enabled);
        Assert.False(s.Fill.transform.parent.gameObject.activeSelf);
        Assert.True(s.Marker.hidden);
        Assert.All(e.HitBox, c => Assert.False(c.enabled));
        Assert.Equal("Dead", s.AnimState);

        // One frame plus 1.9 s is still too early for the delayed event; the next 0.3 s, about 2.2
        // s in all, carries it past the delay.
        s.Host.Seconds(1.9f);
        Assert.Equal(0, s.DelayedEvents);
        s.Host.Seconds(0.3f);
        Assert.Equal(new[] { "Coin(Clone)@(0,3,0)", "Blast(Clone)@(0,3,0)", "Body(Clone)@(0,3,0)" }, s.Placed);
        Assert.Equal(1, s.DelayedEvents);
        Assert.False(e.enabled);
        Assert.Equal(score + 200, s.F.H.score);
    }

    /// <summary>
    /// Handler.Instance is static and can outlive its level, so an enemy dying later could find a
    /// handler whose scene is gone. The death must then neither add score nor place that level's
    /// templates.
    /// </summary>
    [Fact]
    public void AHandlerLeftOverFromAnUnloadedLevelPaysNothing()
    {
        var old = MeleeStage.Build();
        var stale = old.F.H;
        int before = stale.score;
        // Score, handler and list are taken out before Dispose, as they are compared after the
        // first level has ended.
        var placed = old.Placed;
        old.Dispose();
        Handler.Instance = stale; // as a level that ended without tearing down can leave it

        BaseBehaviour b = null;
        using var host = AiYard.Start(() => b = Triform.Content.Gameplay.EnemyKit.Brawler("Brawler", Vector3.Zero, new GameObject("Hud").AddComponent<Canvas>().transform));
        host.Frames(2);
        b.RecieveDamage(500f);
        host.Frames(2);
        Assert.Equal(before, stale.score);
        Assert.Empty(placed);
        Assert.NotNull(GameObject.Find("BrawlerExplosion(Clone)")); // its own explosion instead
        // The static would otherwise carry the stale handler into whichever test runs next in this
        // process.
        Handler.Instance = null;
    }

    /// <summary>
    /// Four message names, carrying an int, a float or a wrapped DamagePack, each take 10: 100 - 4
    /// * 10 = 60. One name or argument type that failed to arrive would leave 70.
    /// </summary>
    [Fact]
    public void TheAliasesOfTheDamageMessageAllReachTheHealth()
    {
        using var s = MeleeStage.Build();
        s.E.gameObject.SendMessage("RecieveDamage", 10);
        s.E.gameObject.SendMessage("ApplyDamage", 10f);
        s.E.gameObject.SendMessage("Damage", 10f);
        s.E.gameObject.SendMessage("TakeDamage", MessageArg.Of(new BaseBehaviour.DamagePack { Damage = 10 }));
        Assert.Equal(60f, s.E.Health);
    }

    [Fact]
    public void WanderIsNotSupported()
    {
        using var s = MeleeStage.Build();
        Assert.Throws<NotImplementedException>(() => s.E.Wander());
    }

    /// <summary>
    /// Entering an attack state arms the matching hit box, its first valid contact spends the
    /// arming, and only a fresh entry arms it again.
    /// </summary>
    [Fact]
    public void AHitBoxReportsOncePerArmingOfItsAttackState()
    {
        using var s = MeleeStage.Build();
        // The fist is a 0.3 m sphere centred 0.6 m ahead, so it reaches to 0.9 m, where the hero
        // is put.
        s.PlaceHero(0.9f);
        s.Host.Frames(2);
        var hero = s.Hero.GetComponent<DamageTaken>();
        Assert.Empty(hero.Hits); // hit boxes start switched off

        // Arming happens inside Play itself: flag and damage are checked before a frame has run.
        // The 20 comes from the stage's Attack1 entry.
        s.E.Anim.Play("Attack1");
        Assert.True(s.Fist.Attack);
        Assert.Equal(20f, s.Fist.DamageAmount);
        s.Host.Frames(5);
        Assert.Equal(new[] { 20f }, hero.Hits);
        Assert.False(s.Fist.Attack);

        s.Host.Frames(5); // staying in contact lands nothing more
        Assert.Single(hero.Hits);

        // Leaving the attack switches the collider off at once, which is what lets the next entry
        // count as a new blow.
        s.E.Anim.Play("Idle");
        Assert.False(s.E.HitBox[0].enabled);
        s.E.Anim.Play("Attack2"); // the kick's entry: the foot with its own damage
        s.Host.Frames(5);
        Assert.Equal(new[] { 20f, 35f }, hero.Hits);

        s.E.Anim.Play("Idle");
        s.E.Anim.Play("Attack1");
        s.Host.Frames(5);
        Assert.Equal(new[] { 20f, 35f, 20f }, hero.Hits);
        Assert.Equal(3, s.Host.Log.Lines.Count(l => l.Text.StartsWith("Damage")));
    }

    /// <summary>
    /// A contact on a layer outside the mask must not spend the arming either, so Attack is still
    /// true after five frames of overlap.
    /// </summary>
    [Fact]
    public void AHitBoxIgnoresLayersOutsideItsMask()
    {
        using var s = MeleeStage.Build();
        s.PlaceHero(0.9f);
        s.Hero.layer = AiYard.WallLayer;
        s.E.Anim.Play("Attack1");
        s.Host.Frames(5);
        Assert.Empty(s.Hero.GetComponent<DamageTaken>().Hits);
        Assert.True(s.Fist.Attack);
    }

    /// <summary>
    /// The second StartAttack, 1 s in, must neither postpone nor double the special attack. Due at
    /// 2 s, it has run by 2.1 s; had the call restarted the wait, it would be due at 3 s, and a
    /// second booking would still show in IsInvoking.
    /// </summary>
    [Fact]
    public void ASpecialAttackIsScheduledOnceAndTheFlameRestartsTheRoutine()
    {
        using var s = MeleeStage.Build(b => { b.useSpecial = true; b.SpecialAttackDelay = 2f; });
        var e = s.E;
        e.AttackState = State.Attack;
        e.View.Target = s.Hero;
        s.PlaceHero(3f);
        e.StartAttack();
        Assert.True(e.IsInvoking(nameof(BaseBehaviour.SpecialAttack)));
        s.Host.Seconds(1f);
        e.StartAttack();
        s.Host.Seconds(1.1f);
        Assert.Equal("Special", s.AnimState);
        Assert.Single(s.Host.Log.Lines, l => l.Text == "Damage300");
        Assert.False(e.IsInvoking(nameof(BaseBehaviour.SpecialAttack)));

        // The routine stands still until the flame's end starts it again.
        e.AttackState = State.Idle;
        s.Host.Seconds(0.5f);
        Assert.Equal(State.Idle, e.AttackState);
        e.StopFireThrow();
        Assert.Equal(State.Rampage, e.AttackState);
        // With the earlier special attack done, a new one can be booked; the once-only rule covers
        // just the time one is pending.
        e.StartAttack();
        Assert.True(e.IsInvoking(nameof(BaseBehaviour.SpecialAttack)));
    }

    /// <summary>
    /// Rampage normally leads to Patrol. Patrol is marked false here and the entry after it, Idle,
    /// is marked true, so the step ends in Idle. Chase has no entry and is entered as asked.
    /// </summary>
    [Fact]
    public void StateRulesRedirectAStateNotInUseToTheOneThatFollowsIt()
    {
        using var s = MeleeStage.Build(b =>
        {
            b.StateConditions.Add(new() { StateToWork = State.Patrol, value = false });
            b.StateConditions.Add(new() { StateToWork = State.Idle, value = true });
        });
        s.E.AttackState = State.Rampage;
        s.E.Rampage();
        Assert.Equal(State.Idle, s.E.AttackState);
        s.E.UpdateState(State.Chase);
        Assert.Equal(State.Chase, s.E.AttackState);
    }

    [Fact]
    public void FootStepsPlayTheirClipsOnTheirOwnSource()
    {
        using var s = MeleeStage.Build();
        var right = AudioClip.Create("R", 4410, 1, 44100);
        var steps = s.E.gameObject.AddComponent<FootStep>(f => { f.volume = 0.4f; f.RightFootClip = right; });
        s.Host.Frames(1);
        var src = s.E.transform.Find("FootStepSound").GetComponent<AudioSource>();
        Assert.Equal(0.4f, src.volume);
        steps.LeftFoot(); // no clip: nothing
        Assert.False(src.isPlaying);
        steps.RightFoot();
        Assert.True(src.isPlaying);
    }

    /// <summary>
    /// Loudness falls in a straight line to zero at the 25 m range: 12.5 m gives 1 - 12.5 / 25 =
    /// 0.5. Beyond the range it stays at 0 and does not go negative, as the 60 m case shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(12.5f, 0.5f)]
    [InlineData(25f, 0f)]
    [InlineData(60f, 0f)]
    public void FootStepsFadeWithDistanceFromTheEar(float metres, float loudness)
    {
        Assert.Equal(loudness, FootStep.Falloff(new Vector3(0, 0, metres), Vector3.Zero, 25f), 3);
    }

    /// <summary>
    /// Distance is judged when the step is taken: the camera moves between the two calls without a
    /// frame in between. At 40 m the source is not even started; at about 4.5 m it plays.
    /// </summary>
    [Fact]
    public void AStepFarFromTheCameraIsNotPlayed()
    {
        using var s = MeleeStage.Build();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var steps = s.E.gameObject.AddComponent<FootStep>(f => f.RightFootClip = AudioClip.Create("R", 4410, 1, 44100));
        s.Host.Frames(1);
        var src = s.E.transform.Find("FootStepSound").GetComponent<AudioSource>();
        cam.transform.position = s.E.transform.position + new Vector3(0, 0, 40f);
        steps.RightFoot();
        Assert.False(src.isPlaying);
        cam.transform.position = s.E.transform.position + new Vector3(0, 2f, -4f);
        steps.RightFoot();
        Assert.True(src.isPlaying);
    }
}
