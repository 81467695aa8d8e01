/*
 * Checks whom an AIManager takes as its target and what it then does: chase, flee, follow, attack
 * or let go. Most tests build a scene with the agent and one or more movers parked out of its
 * notice, run a few frames, move a mover close and run on before reading the agent's flags. Others
 * set the target or flags by hand and call Chase, ApplyDamage or AfterAttack directly, to pin down
 * one step. The locals are filled by the scene callback, so they can be read only once the scene
 * has started.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.AI.AgentStage;
using static Triform.Game.Tests.AI.AiYard;

namespace Triform.Game.Tests.AI;

using Type = AgentProperties.BehaviourType;
using Detect = EnemyDetectionProperties.DetectionType;

public class AgentBehaviourTests
{
    /// <summary>
    /// The expected text is the action and the name of the target, as the test puts it together
    /// from the flags. For a companion facing a "Player" the answer is its leader, since the
    /// newcomer is no enemy and following goes on.
    /// </summary>
    public static TheoryData<Type, string, string> Entries => new()
    {
        // behaviour type, tag of what enters → what the agent does about it
        { Type.Aggresive, "Player", "chase Hero" },
        { Type.Aggresive, "Enemy", "none" },
        { Type.Coward, "Player", "flee Hero" },
        { Type.Companion, "Player", "follow Leader" },
        { Type.Companion, "Enemy", "chase Hero" },
        { Type.Indepandent, "Player", "none" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void EachBehaviourTypeTakesTargetsAsItShould(Type type, string enteringTag, string expected)
    {
        // The null is needed because the compiler does not count an assignment inside the lambda
        // as a definite one.
        AIManager a = null;
        GameObject leader = null, hero = null;
        using var host = Start(() =>
        {
            leader = Mover("Leader", new Vector3(-14, 0, 0), "Player");
            hero = Mover("Hero", new Vector3(0, 0, 18), enteringTag);
            a = Agent("Agent", Vector3.Zero, m =>
            {
                m.basicProps.behaviourType = type;
                if (type == Type.Companion)
                {
                    // A companion gets a leader to follow, and its enemy tags are replaced rather
                    // than added to, so that "Enemy" is the sole tag it hunts in these rows.
                    m.basicProps.conpanionTarget = leader;
                    m.detectionProps.enemyTags.Clear();
                    m.detectionProps.enemyTags.Add("Enemy");
                }
            }, tag: type == Type.Companion ? "Companion" : "Enemy");
        });
        // The hero spends these frames 18 units away, so the move to 4 units is a real entry and
        // not a state the scene began with.
        host.Frames(3);
        MoveTo(hero, new Vector3(0, 0, 4));
        host.Frames(3);
        // The flags are read in the order chase, flee, follow, so a chase hides a flag below it. A
        // flag without a target gives "chase " with no name, which fails the comparison instead of
        // throwing.
        string got = a.setChase ? "chase " + a.currentTarget?.Name
            : a.setFlee ? "flee " + a.currentTarget?.Name
            : a.setFollow ? "follow " + a.currentTarget?.Name
            : "none";
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Both movers carry the hunted tag and come in one after the other, First and then Second.
    /// FirstDetected must still hold First at the end, while Dynamic must have gone over to Second.
    /// </summary>
    [Theory]
    [InlineData(Detect.FirstDetected, "First")]
    [InlineData(Detect.Dynamic, "Second")]
    public void FirstDetectedKeepsItsTargetAndDynamicSwitches(Detect detection, string kept)
    {
        AIManager a = null;
        GameObject first = null, second = null;
        using var host = Start(() =>
        {
            first = Mover("First", new Vector3(0, 0, 18), "Player");
            second = Mover("Second", new Vector3(0, 0, -18), "Player");
            a = Agent("Agent", Vector3.Zero, m => { m.detectionProps.detectionType = detection; m.detectionProps.chaseEnemy = false; });
        });
        host.Frames(3);
        MoveTo(first, new Vector3(0, 0, 5));
        host.Frames(3);
        // Second stops 5 units from the origin, as First did, but on the opposite side; what sets
        // the two apart is the order in which they came, not how near they were put.
        MoveTo(second, new Vector3(0, 0, -5));
        host.Frames(3);
        Assert.Equal(kept, a.currentTarget.Name);
    }

    /// <summary>
    /// Fixed stands about 21 units off at (15, 0, 15) and is not moved in the test. Other walks in
    /// and merely sets off the detection; the chase must go to Fixed all the same.
    /// </summary>
    [Fact]
    public void AFixedTargetIsTakenWhenanythingOfItsTagEnters()
    {
        AIManager a = null;
        GameObject fixedOne = null, other = null;
        using var host = Start(() =>
        {
            fixedOne = Mover("Fixed", new Vector3(15, 0, 15), "Player");
            other = Mover("Other", new Vector3(0, 0, 18), "Player");
            a = Agent("Agent", Vector3.Zero, m => m.detectionProps.enemyTarget = fixedOne);
        });
        host.Frames(3);
        MoveTo(other, new Vector3(0, 0, 5));
        host.Frames(3);
        Assert.True(a.setChase);
        Assert.Same(fixedOne, a.currentTarget);
    }

    [Fact]
    public void WithTheViewTestATargetThatEntersBehindIsTakenOnceItComesIntoView()
    {
        AIManager a = null;
        GameObject hero = null;
        using var host = Start(() =>
        {
            hero = Mover("Hero", new Vector3(0, 0, -18), "Player");
            a = Agent("Agent", Vector3.Zero, m => { m.detectionProps.isFOV = true; m.detectionProps.fovAngle = 90f; m.detectionProps.chaseEnemy = false; });
        });
        // The agent has to be started before it can be held: these frames come first, then it is
        // stopped and its own turning is switched off, so the rotations set below stay as given.
        host.Frames(2);
        a.isStaying = true; // holds still, so only the test turns it
        a.agent.isStopped = true;
        a.agent.updateRotation = false;
        a.transform.rotation = Quaternion.Identity;
        MoveTo(hero, new Vector3(0, 0.5f, -5)); // behind
        host.Frames(3);
        Assert.False(a.setChase);
        // Half a turn about Y brings the same spot into view. The hero has not moved, so no new
        // entry takes place, and the agent must have kept checking what was already inside.
        a.transform.rotation = MathX.Euler(0, 180, 0);
        host.Frames(3);
        Assert.True(a.setChase);
        Assert.Same(hero, a.currentTarget);
    }

    [Fact]
    public void ACowardFleesFromWhatItCanNeitherSeeNorReach()
    {
        AIManager a = null;
        GameObject hero = null;
        using var host = Start(() =>
        {
            hero = Mover("Hero", new Vector3(0, 0, 18), "Player");
            a = Agent("Coward", new Vector3(-15, 0, 8), m =>
            {
                m.basicProps.behaviourType = Type.Coward;
                // The view test is on and only 10 degrees wide, yet flight is expected: a coward's
                // fear does not depend on sight, nor on there being a path to what it fears.
                m.detectionProps.isFOV = true;
                m.detectionProps.fovAngle = 10f;
            });
        });
        host.Frames(2);
        a.transform.rotation = Quaternion.Identity; // looking north, at the pen's wall
        MoveTo(hero, PenInside);                    // inside the pen, off any path, behind the wall
        host.Frames(3);
        Assert.True(a.setFlee);
        Assert.Same(hero, a.currentTarget);
    }

    [Fact]
    public void ACowardFleesAwayFromWhatItFears()
    {
        AIManager a = null;
        GameObject hero = null;
        using var host = Start(() =>
        {
            hero = Mover("Hero", new Vector3(0, 0, 18), "Player");
            // With the hero 4 units off towards +Z, a flight distance of 10 must give a goal well
            // on the -Z side.
            a = Agent("Coward", Vector3.Zero, m => { m.basicProps.behaviourType = Type.Coward; m.detectionProps.fleeDistance = 10f; });
        });
        host.Frames(3);
        MoveTo(hero, new Vector3(0, 0, 4));
        // After 0.3 s the choice is checked: state, animation and goal. The distance really
        // covered is checked only after another 1.5 s, so a failure tells a bad goal from an agent
        // that does not move.
        host.Seconds(0.3f);
        Assert.Equal(AgentProperties.States.Flee, a.basicProps.currentState);
        Assert.Equal(Strings.runAnim, a.agentAnimator.GetCurrentAnimatorStateInfo(0).name);
        Assert.True(a.currDestination.Z < -5f, "flees towards " + a.currDestination);
        host.Seconds(1.5f);
        Assert.True(a.transform.position.Z < -2f, "did not run away: " + a.transform.position);
    }

    [Fact]
    public void AnAggressiveAgentRunsToItsTargetAttacksAndItsBlowWearsTheTarget()
    {
        AIManager a = null;
        GameObject hero = null;
        using var host = Start(() =>
        {
            hero = Mover("Hero", new Vector3(0, 0, 18), "Player");
            hero.AddComponent<PlayerHealthManager>();
            a = Agent("Agent", Vector3.Zero, m => m.basicProps.agentDamage = 15);
        });
        host.Frames(3);
        MoveTo(hero, new Vector3(0, 0, 7));
        Assert.True(host.RunUntil(() => a.isAttacking, 300), "never attacked");
        // Reach is attackDistance plus stoppingDelta, measured flat, without height; the 0.05 is
        // leeway for where the last step ended.
        Assert.True(Flat(a.transform.position, hero.transform.position) <= a.basicProps.attackDistance + a.stoppingDelta + 0.05f);
        Assert.Equal(Strings.attackAnim, a.agentAnimator.GetCurrentAnimatorStateInfo(0).name);
        // The test strikes the blow itself: full health of 100 less agentDamage of 15 leaves 85.
        // AfterAttack then ends the swing and clears isAttacking.
        a.ApplyDamage();
        Assert.Equal(85, hero.GetComponent<PlayerHealthManager>().playerHealth);
        a.AfterAttack();
        Assert.False(a.isAttacking);
    }

    [Fact]
    public void BlowAfterBlowOnATargetInReachAndTheChaseGoesOnWhenItStepsAway()
    {
        // The game's own agent animations: the next blow is asked for just as the last one ends.
        AIManager a = null;
        GameObject hero = null;
        using var host = Start(() =>
        {
            hero = Mover("Hero", new Vector3(0, 0, 18), "Player");
            a = Agent("Agent", Vector3.Zero);
            // The controller is swapped while the scene is being built, before the first frame.
            // From here on the test does not call AfterAttack, so isAttacking has to fall by
            // itself when a swing is over.
            a.GetComponent<Animator>().controller = Triform.Content.Gameplay.EnemyAnimations.Agent;
        });
        host.Frames(3);
        MoveTo(hero, new Vector3(0, 0, 7));
        Assert.True(host.RunUntil(() => a.isAttacking, 300), "never attacked");
        // Three blows' time in reach: each swing ends, and the next starts from its beginning.
        int swings = 0; bool was = true;
        for (int i = 0; i < 150; i++)
        {
            host.Frames(1);
            // Counts changes from not attacking to attacking. Because "was" starts as true, the
            // blow already under way is left out. A swing that ended and restarted within one
            // frame would not be counted, so the flag must be seen down for at least a frame
            // between blows.
            if (a.isAttacking && !was) swings++;
            was = a.isAttacking;
        }
        Assert.True(swings >= 2, $"{swings} new swings in 2.5 s");
        // The new place is measured from where the agent now stands, not from the origin, so the
        // target is out of reach wherever the chase ended.
        MoveTo(hero, a.transform.position + new Vector3(0, 0, 6));
        // isChasing alone would not do: the flag can be up while the navigation agent is still
        // stopped from the attack, so both are asked for.
        Assert.True(host.RunUntil(() => a.isChasing && !a.agent.isStopped, 60), "stands with isAttacking " + a.isAttacking);
        var from = a.transform.position;
        host.Seconds(0.5f);
        Assert.True(Flat(a.transform.position, from) > 1f, "does not run after it");
    }

    /// <summary>
    /// The limit belongs to the attack: at exactly attackDistance plus stoppingDelta the agent
    /// strikes, and 0.01 further it chases. Exactly one of the two flags is up in each row.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.01f, false)]
    public void AtAttackDistanceItAttacksAndJustBeyondItChases(float beyond, bool attacks)
    {
        AIManager a = null;
        GameObject hero = null;
        using var host = Start(() =>
        {
            hero = Mover("Hero", new Vector3(0, 0, 18), "Player");
            a = Agent("Agent", Vector3.Zero);
        });
        host.Frames(2);
        // The target is set by hand and Chase is called straight after the move with no frame
        // between, so the agent cannot walk and change the distance under test.
        a.currentTarget = hero;
        MoveTo(hero, new Vector3(0, 0, a.basicProps.attackDistance + a.stoppingDelta + beyond));
        a.Chase();
        Assert.Equal(attacks, a.isAttacking);
        Assert.Equal(!attacks, a.isChasing);
    }

    [Fact]
    public void WhileAttackingAChaseOnlyAims()
    {
        AIManager a = null;
        GameObject hero = null;
        using var host = Start(() =>
        {
            hero = Mover("Hero", new Vector3(0, 0, 18), "Player");
            a = Agent("Agent", Vector3.Zero);
        });
        host.Frames(2);
        a.currentTarget = hero;
        a.setChase = true;
        // Raising the flag by hand puts the agent in mid-blow without any animation to end it, so
        // the state lasts until AfterAttack is called below.
        a.isAttacking = true;
        var dest = a.currDestination;
        MoveTo(hero, new Vector3(6, 0, 6));
        hero.tag = "Untagged"; // not hunted, yet kept while the blow plays
        var before = a.transform.rotation;
        // During the blow the target, the chase flag and the destination must stay as they were;
        // only the rotation may change, as the agent turns after the hero.
        host.Frames(5);
        Assert.Same(hero, a.currentTarget);
        Assert.True(a.setChase);
        Assert.Equal(dest, a.currDestination);
        Assert.NotEqual(before, a.transform.rotation);
        // Once the blow is over the agent looks at its target again, and one frame is enough for
        // it to drop the hero, whose tag is no longer hunted.
        a.AfterAttack();
        host.Frames(1);
        Assert.Null(a.currentTarget);
        Assert.False(a.setChase);
    }

    /// <summary>
    /// Runs one scene through four stages that build on each other: catch up with the leader, spare
    /// the leader, fight the foe, return to the leader. Their order matters, since each starts from
    /// the position and target the last one left.
    /// </summary>
    [Fact]
    public void ACompanionFollowsItsLeaderFightsItsEnemiesAndNeverTheLeader()
    {
        AIManager pal = null;
        GameObject leader = null, foe = null;
        using var host = Start(() =>
        {
            leader = Mover("Leader", new Vector3(8, 0, 0), "Player");
            leader.AddComponent<PlayerHealthManager>();
            foe = Mover("Foe", new Vector3(0, 0, -18), "Enemy", EnemyLayer);
            foe.AddComponent<DamageTaken>();
            pal = Agent("Pal", Vector3.Zero, m =>
            {
                m.basicProps.behaviourType = Type.Companion;
                m.basicProps.conpanionTarget = leader;
                m.detectionProps.enemyTags.Clear();
                m.detectionProps.enemyTags.AddRange(new[] { "Enemy", "Player" }); // even told to, it spares the hero
            }, tag: "Companion");
        });
        Assert.True(host.RunUntil(() => pal.stopFollowing, 300), "never caught up with the leader");
        Assert.True(Flat(pal.transform.position, leader.transform.position) <= pal.basicProps.stopDistance + pal.stoppingDelta + 0.05f);
        // The leader is forced in as the target to reach the damage step itself; its health must
        // stay at 100 even though "Player" is among the enemy tags.
        pal.currentTarget = leader;
        pal.ApplyDamage();
        Assert.Equal(100, leader.GetComponent<PlayerHealthManager>().playerHealth);

        MoveTo(foe, pal.transform.position + new Vector3(0, 0, -5));
        Assert.True(host.RunUntil(() => pal.isAttacking, 300), "never attacked the foe");
        Assert.Same(foe, pal.currentTarget);
        pal.ApplyDamage();
        // One blow gives one entry. The 10 is the damage an agent has when the test does not set
        // agentDamage.
        Assert.Equal(new[] { 10f }, foe.GetComponent<DamageTaken>().Hits);
        Assert.Equal(100, leader.GetComponent<PlayerHealthManager>().playerHealth);

        // The foe is beaten: back to the leader.
        pal.AfterAttack();
        foe.SetActive(false);
        host.Seconds(0.5f);
        Assert.Same(leader, pal.currentTarget);
        Assert.Equal(AgentProperties.States.Follow, pal.basicProps.currentState);
    }

    [Fact]
    public void ACompanionWithoutALeaderSaysSoAndIdles()
    {
        AIManager pal = null;
        // No leader is assigned here, which is the case under test: the agent must log it and
        // stand idle rather than throw.
        using var host = Start(() => pal = Agent("Pal", Vector3.Zero, m => m.basicProps.behaviourType = Type.Companion));
        host.Frames(2);
        Assert.Contains(host.Log.Lines, l => l.Text == "Companion target reference not assigned");
        Assert.Equal(Strings.ildeAnim, pal.agentAnimator.GetCurrentAnimatorStateInfo(0).name);
        host.Seconds(1f);
        Assert.Equal(AgentProperties.States.None, pal.basicProps.currentState); // a companion never wanders
    }
}
