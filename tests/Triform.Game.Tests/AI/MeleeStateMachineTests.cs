/*
 * Checks how the melee enemy moves from state to state. A table of situations runs one step each
 * from a given state and target and compares the next state and the field of view; further tests
 * cover the transition table, the choice of blow, the death threshold and the patrol timer. Most
 * tests call the step methods by hand, relying on the stage's long wait to keep the routine out of
 * the way. The last ones shorten UpdateDelay and let the host's frames drive the routine, using
 * PatrolTimer to count its steps.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.AI.AiYard;

namespace Triform.Game.Tests.AI;

using State = Triform.Game.State;

public class MeleeStateMachineTests
{
    /// <summary>Where the enemy's target is when the step runs.</summary>
    public enum Where { None, Destroyed, Close, Near, AtAttackRange, Far, InactiveNear, InactiveFar }

    /// <summary>What runs: the state routine's step for the state, the close melee's animation event, or a hit.</summary>
    public enum Step { Routine, Melee, Hit30, Hit100 }

    /// <summary>
    /// Close is inside the stay distance of 1.5, Near lies between that and the melee range of 4,
    /// and Far is beyond the attack range of 10. None and Destroyed fall to 0, which goes unused
    /// because the test does not place the hero for them.
    /// </summary>
    private static float Distance(Where w) => w switch
    {
        Where.Close => 1f,
        Where.Near or Where.InactiveNear => 3f,
        Where.AtAttackRange => MeleeStage.AttackRange,
        Where.Far or Where.InactiveFar => 15f,
        _ => 0f,
    };

    /// <summary>
    /// The two rows at exactly 10 m fix the boundary: a chaser must come closer than the range to
    /// attack, while an attacker gives up only beyond it. At 10 m both therefore keep their state
    /// instead of flipping back and forth.
    /// </summary>
    public static TheoryData<State, Where, Step, State, bool?> Situations => new()
    {
        // from, target, what runs → next state, field of view afterwards (null: untouched)
        { State.Idle, Where.None, Step.Routine, State.Rampage, null },
        { State.Rampage, Where.None, Step.Routine, State.Patrol, null },
        { State.Patrol, Where.None, Step.Routine, State.Patrol, null },
        { State.Patrol, Where.Near, Step.Routine, State.Chase, null },
        { State.Chase, Where.None, Step.Routine, State.Patrol, true },
        { State.Chase, Where.Destroyed, Step.Routine, State.Patrol, true },
        { State.Chase, Where.Near, Step.Routine, State.Attack, false },
        { State.Chase, Where.AtAttackRange, Step.Routine, State.Chase, null },
        { State.Chase, Where.InactiveFar, Step.Routine, State.Chase, null },
        { State.Attack, Where.Near, Step.Routine, State.Attack, null },
        { State.Attack, Where.AtAttackRange, Step.Routine, State.Attack, null },
        { State.Attack, Where.Far, Step.Routine, State.Chase, true },
        { State.Attack, Where.InactiveNear, Step.Routine, State.Chase, true },
        { State.Attack, Where.None, Step.Routine, State.Chase, true },
        { State.Attack, Where.Destroyed, Step.Routine, State.Chase, true },
        { State.MeleeAttack, Where.Far, Step.Melee, State.Attack, false },
        { State.MeleeAttack, Where.Near, Step.Melee, State.MeleeAttack, null },
        { State.MeleeAttack, Where.Close, Step.Melee, State.MeleeAttack, true },
        { State.MeleeAttack, Where.None, Step.Melee, State.MeleeAttack, null },
        { State.Patrol, Where.Far, Step.Melee, State.Attack, false },
        // a hit that does not kill changes no state, also during an attack
        { State.Attack, Where.Near, Step.Hit30, State.Attack, null },
        { State.Chase, Where.Far, Step.Hit30, State.Chase, null },
        // death from any state
        { State.Idle, Where.None, Step.Hit100, State.Dead, false },
        { State.Rampage, Where.None, Step.Hit100, State.Dead, false },
        { State.Patrol, Where.None, Step.Hit100, State.Dead, false },
        { State.Chase, Where.Near, Step.Hit100, State.Dead, false },
        { State.Attack, Where.Near, Step.Hit100, State.Dead, false },
        { State.MeleeAttack, Where.Close, Step.Hit100, State.Dead, false },
    };

    /// <summary>
    /// Each row sets the state directly, skipping whatever would normally lead there, so the step
    /// under test is the only cause of the result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Situations))]
    public void EachSituationLeadsToItsNextState(State from, Where where, Step step, State next, bool? viewAfter)
    {
        using var s = MeleeStage.Build();
        var e = s.E;
        e.AttackState = from;
        // The view starts as the opposite of the expected value, so a step that forgets to set it
        // fails: expecting true, it starts false. For null it starts on and must stay on.
        bool viewBefore = viewAfter is bool v ? !v : true;
        e.View.enabled = viewBefore;
        e.View.Target = where switch
        {
            Where.None => null,
            Where.Destroyed => Destroyed(),
            _ => s.Hero,
        };
        // Without a usable target the hero stays at its distant starting place, where it cannot
        // affect the result.
        if (where is not (Where.None or Where.Destroyed)) s.PlaceHero(Distance(where), active: where is not (Where.InactiveNear or Where.InactiveFar));

        switch (step)
        {
            case Step.Routine: RunStep(e, from); break;
            case Step.Melee: e.StartMeleeAttack(); break;
            // Of 100 health, 30 leaves 70 and changes no state; the 100 below leaves exactly zero,
            // which counts as death.
            case Step.Hit30: e.RecieveDamage(30f); break;
            case Step.Hit100: e.RecieveDamage(100f); break;
        }

        Assert.Equal(next, e.AttackState);
        Assert.Equal(viewAfter ?? viewBefore, e.View.enabled);
    }

    /// <summary>
    /// Gives a reference that is not null in C# though its engine object is gone, the case a plain
    /// null check would miss. DestroyImmediate takes effect at once, so no frame has to pass before
    /// the step runs.
    /// </summary>
    private static GameObject Destroyed()
    {
        var go = new GameObject("Gone");
        EngineObject.DestroyImmediate(go);
        return go;
    }

    /// <summary>
    /// Covers the five states that have a step here. Any other state falls through and nothing
    /// runs, so a Routine row for MeleeAttack or Dead would test nothing.
    /// </summary>
    private static void RunStep(BaseBehaviour e, State state)
    {
        switch (state)
        {
            case State.Idle: e.Idle(); break;
            case State.Rampage: e.Rampage(); break;
            case State.Patrol: e.Patrol(); break;
            case State.Chase: e.Chase(); break;
            case State.Attack: e.StartAttack(); break;
        }
    }

    /// <summary>
    /// A repeated pair of From and When would make the next state ambiguous, and an entry leaving
    /// Dead would bring an enemy back to life.
    /// </summary>
    [Fact]
    public void TheTransitionTableHasOneWayOutPerStateAndSituation()
    {
        var keys = StateTransitions.Table.Select(t => (t.From, t.When)).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.DoesNotContain(StateTransitions.Table, t => t.From == State.Dead);
    }

    /// <summary>
    /// The blow is a random 1 or 2, so the test checks the range and that the animator received the
    /// same number. At 15 m the target is out of range, and both number and flag must be cleared or
    /// the animator would go on attacking.
    /// </summary>
    [Fact]
    public void AnAttackThatLosesItsTargetResetsTheAnimatorAndOneThatHoldsItChoosesABlow()
    {
        using var s = MeleeStage.Build();
        var e = s.E;
        e.AttackState = State.Attack;
        e.View.Target = s.Hero;
        s.PlaceHero(3f);
        e.StartAttack();
        Assert.InRange(e.AttackNumber, 1, 2);
        Assert.Equal(e.AttackNumber, e.Anim.GetInteger("AttackNumber"));
        Assert.True(e.Anim.GetBool("AttackEnter"));
        Assert.True(e.Agent.isStopped);

        s.PlaceHero(15f);
        e.StartAttack();
        Assert.Equal(State.Chase, e.AttackState);
        Assert.Equal(0, e.AttackNumber);
        Assert.False(e.Anim.GetBool("AttackEnter"));
    }

    /// <summary>
    /// At 3 m, outside the stay distance of 1.5, the enemy walks while already in melee; at 1 m it
    /// stops and picks a blow.
    /// </summary>
    [Fact]
    public void TheCloseMeleeWalksInThenStrikesWithAPunchOrAKick()
    {
        using var s = MeleeStage.Build();
        var e = s.E;
        e.AttackState = State.MeleeAttack;
        e.View.Target = s.Hero;
        s.PlaceHero(3f);
        e.StartMeleeAttack();
        Assert.True(e.Anim.GetBool("Walk"));
        Assert.True(e.Anim.GetBool("MeleeAttack"));
        // For unit vectors the dot product is 1 when they point the same way, so the difference is
        // zero when facing +Z, where the hero stands.
        Assert.Equal(0f, Vector3.Dot(e.transform.forward, Vector3.UnitZ) - 1f, 3); // faces the target

        s.PlaceHero(1f);
        e.StartMeleeAttack();
        Assert.False(e.Anim.GetBool("Walk"));
        Assert.InRange(e.AttackNumber, 1, 2);
        // The animator needs frames to follow its parameters into the strike, where 1 leads to
        // Punch and 2 to Kick.
        s.Host.Frames(2);
        Assert.Equal(e.AttackNumber == 1 ? "Punch" : "Kick", s.AnimState);
    }

    /// <summary>
    /// Pairs on either side of the limit: 99.9 leaves 0.1 and life, 60 + 40 leaves zero and death.
    /// Single and summed hits must agree.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100f }, true)]
    [InlineData(new[] { 99.9f }, false)]
    [InlineData(new[] { 60f, 40f }, true)]
    [InlineData(new[] { 60f, 39.9f }, false)]
    public void HealthOfExactlyZeroKills(float[] hits, bool dead)
    {
        using var s = MeleeStage.Build();
        foreach (var h in hits) s.E.RecieveDamage(h);
        Assert.Equal(dead, s.E.isDead);
        Assert.Equal(dead, s.E.AttackState == State.Dead);
    }

    /// <summary>
    /// normalizedTime would drop back towards zero if the second hit restarted the clip, so it may
    /// only stay or grow. The bar still follows both hits: 100 - 20 - 30 = 50, a fill of 0.5.
    /// </summary>
    [Fact]
    public void ASecondHitDuringTheHitAnimationLowersTheBarWithoutRestartingIt()
    {
        using var s = MeleeStage.Build();
        s.E.RecieveDamage(20f);
        Assert.Equal("Hit", s.AnimState);
        s.Host.Seconds(0.5f);
        float played = s.E.Anim.GetCurrentAnimatorStateInfo(0).normalizedTime;
        Assert.Equal(0.8f, s.Fill.fillAmount, 3);

        s.E.RecieveDamage(30f);
        Assert.True(s.E.Anim.GetCurrentAnimatorStateInfo(0).normalizedTime >= played);
        s.Host.Seconds(0.3f);
        Assert.Equal(0.5f, s.Fill.fillAmount, 3);
        Assert.Equal(50f, s.E.Health);
    }

    [Fact]
    public void APatrolPicksItsFirstDestinationAtOnceAndTheNextWhenItsTimerIsUp()
    {
        using var s = MeleeStage.Build(b => { b.wanderTimer = 0.05f; b.wanderRadius = 6f; });
        var e = s.E;
        // Switching the component off stops its routine, so only the calls below move the patrol
        // timer.
        e.enabled = false;
        e.Rampage();                       // sets the timer full: the first step picks
        Assert.Equal(State.Patrol, e.AttackState);
        e.Patrol();
        var first = e.Agent.destination;
        Assert.Equal(0f, e.PatrolTimer);
        Assert.True(Flat(first, Vector3.Zero) <= 6.01f);

        // One frame's worth per step: three steps of 1/60 s are not yet 0.05 s.
        s.Host.Frames(1);
        for (int i = 0; i < 2; i++) { e.Patrol(); Assert.Equal(first, e.Agent.destination); }
        // Calls three and four bring the timer to 3/60 = 0.05 and 4/60, about 0.067 s. The third
        // lands on the limit, where rounding decides, so the destination is compared only after
        // the fourth.
        e.Patrol();
        e.Patrol();
        Assert.NotEqual(first, e.Agent.destination);
    }

    /// <summary>
    /// PatrolTimer grows by one frame's time per step, which makes it a step counter: 1/60 after
    /// one frame and 4/60 after four. The wander timer of 1000 keeps it from being reset meanwhile.
    /// </summary>
    [Fact]
    public void WithNoWaitTheRoutineStepsOnceAFrame()
    {
        using var s = MeleeStage.Build(b => { b.UpdateDelay = 0f; b.wanderTimer = 1000f; });
        var e = s.E;
        s.Host.Frames(2);
        Assert.Equal(State.Patrol, e.AttackState);
        float t = e.PatrolTimer;
        s.Host.Frames(1);
        Assert.Equal(1f / 60f, e.PatrolTimer - t, 4);
        s.Host.Frames(3);
        Assert.Equal(4f / 60f, e.PatrolTimer - t, 4);
    }

    /// <summary>
    /// Both re-enabling and StopFireThrow start the routine. If an older one kept running beside
    /// the new one, the timer would gain 2/60 or more in a single frame.
    /// </summary>
    [Fact]
    public void EnablingAgainOrEndingTheFlameLeavesOneRoutineStepping()
    {
        using var s = MeleeStage.Build(b => { b.UpdateDelay = 0f; b.wanderTimer = 1000f; });
        var e = s.E;
        s.Host.Frames(2);
        e.enabled = false;
        e.enabled = true;
        e.StopFireThrow();
        // StopFireThrow puts the state back to Rampage, which refills the timer, so the enemy must
        // be patrolling again before t is read.
        s.Host.Frames(2);
        float t = e.PatrolTimer;
        s.Host.Frames(1);
        Assert.Equal(1f / 60f, e.PatrolTimer - t, 4);
    }

    [Fact]
    public void WithoutATargetItPatrolsAndATargetInViewIsChasedAndAttacked()
    {
        using var s = MeleeStage.Build(b => b.UpdateDelay = 0.1f);
        var e = s.E;
        // Re-enabled with the short wait: the routine steps every 0.1 s from now.
        e.enabled = false;
        e.enabled = true;
        s.Host.Seconds(2f);
        Assert.Equal(State.Patrol, e.AttackState);
        Assert.True(AiYard.Flat(e.transform.position, Vector3.Zero) > 0.3f, "stood still instead of patrolling");

        // 11 m is inside the 12 m detection range but outside the 10 m attack range, so the enemy
        // has to see the hero and then close in. Height is set to 0 to keep the hero on the
        // ground.
        var ahead = e.transform.position + e.transform.forward * 11f;
        s.Hero.transform.position = new Vector3(ahead.X, 0, ahead.Z);
        Assert.True(s.Host.RunUntil(() => e.AttackState == State.Attack, 600), "never closed in to attack");
        Assert.True(Vector3.Distance(e.transform.position, s.Hero.transform.position) < MeleeStage.AttackRange);
        Assert.False(e.View.enabled);
    }
}
