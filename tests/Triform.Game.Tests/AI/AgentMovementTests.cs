/*
 * Checks how an agent gets about: wandering by mesh or waypoints, recovering when stuck, chasing
 * across walls and off the mesh, and the view and look helpers. Each test builds a small yard with
 * one agent, runs two frames or fewer so that it starts up, then sets its state or calls its
 * methods and compares currDestination, position or flags. Where only one mechanism is under test,
 * the AIManager is disabled so that its own behaviour cannot interfere.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.AI.AgentStage;
using static Triform.Game.Tests.AI.AiYard;

namespace Triform.Game.Tests.AI;

using Move = AgentProperties.MovementType;

public class AgentMovementTests
{
    /// <summary>
    /// Goals are compared with these by exact value, so an agent must head for the waypoint's own
    /// position and not for one shifted onto the mesh.
    /// </summary>
    private static readonly Vector3[] Points = { new(6, 0, 10), new(-6, 0, 10), new(-6, 0, -6) };

    /// <summary>
    /// Hangs one child per point under a group; the agent reads its waypoints from the group's
    /// children.
    /// </summary>
    private static GameObject Waypoints()
    {
        var group = new GameObject("Route");
        foreach (var p in Points) new GameObject("Point", group.transform).transform.position = p;
        return group;
    }

    [Theory]
    [InlineData(Move.Navmesh)]
    [InlineData(Move.NavmeshWayPoints)]
    [InlineData(Move.WayPoints)]
    public void EachMovementTypeWandersItsOwnWay(Move type)
    {
        AIManager a = null;
        using var host = Start(() =>
        {
            var route = Waypoints();
            // All three types are given the route, so the plain Navmesh row also shows that it is
            // ignored there: 0 waypoints against 3.
            a = Agent("Walker", new Vector3(0, 0, -15), m => { m.basicProps.movementType = type; m.basicProps.waypointsGroup = route; });
        });
        host.Frames(2);
        a.SetDestination(); // the first was chosen before the mesh was baked
        // Pure waypoint walking does without a NavMeshAgent component, so code that uses it must
        // allow for its absence with that type.
        Assert.Equal(type != Move.WayPoints, a.GetComponent<NavMeshAgent>() != null);
        Assert.Equal(type == Move.Navmesh ? 0 : 3, a.wayPoins.Count);
        var firstGoal = a.currDestination;
        if (type == Move.Navmesh) Assert.True(Flat(firstGoal, new Vector3(0, 0, -15)) <= a.basicProps.wanderDistance + 0.5f);
        else Assert.Contains(firstGoal, Points);

        // It arrives, then picks the next goal of the same kind.
        Assert.True(host.RunUntil(() => Flat(a.transform.position, firstGoal) <= a.basicProps.stopDistance + a.stoppingDelta, 1500), "never arrived at " + firstGoal);
        // Gives the agent time to notice that it has arrived and choose again. The next goal only
        // has to be one of the points; it is not required to differ from the last.
        host.Frames(2);
        if (type != Move.Navmesh) Assert.Contains(a.currDestination, Points);
        Assert.Equal(AgentProperties.States.Wander, a.basicProps.currentState);
    }

    [Fact]
    public void AnAgentWithoutWaypointsSaysSoAndWandersTheMesh()
    {
        AIManager a = null;
        // The type asks for waypoints but no group is given. The agent must log this and fall back
        // to a goal on the mesh within wanderDistance.
        using var host = Start(() => a = Agent("Walker", Vector3.Zero, m => m.basicProps.movementType = Move.NavmeshWayPoints));
        host.Frames(2);
        a.SetDestination();
        Assert.Contains(host.Log.Lines, l => l.Text == "Waypoints are not assigned");
        Assert.Empty(a.wayPoins);
        Assert.True(Flat(a.currDestination, Vector3.Zero) <= a.basicProps.wanderDistance + 0.5f);
    }

    /// <summary>
    /// Only an agent that is neither pausing nor chasing counts as stuck; in the other two rows
    /// standing still is left alone.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]   // pausing
    [InlineData(false, true, false)]   // chasing
    public void AStuckAgentIsGivenANewDestination(bool staying, bool chasing, bool replanned)
    {
        AIManager a = null;
        using var host = Start(() => a = Agent("Walker", Vector3.Zero));
        host.Frames(2);
        a.enabled = false; // no behaviour runs: only the tracker can move it on
        // Held in place as if wedged against something.
        a.isStaying = staying;
        a.setChase = chasing;
        a.agent.isStopped = true;
        // A goal far from the origin serves as a marker: if it has changed after 3.2 s, the
        // tracker has planned anew. It must then also have set the stopped agent going again.
        var stuckGoal = a.currDestination = new Vector3(30, 0, 30);
        host.Seconds(3.2f);
        Assert.Equal(replanned, a.currDestination != stuckGoal);
        Assert.Equal(replanned, !a.agent.isStopped);
    }

    [Fact]
    public void AnAgentThatKeepsMovingIsLeftToItsWay()
    {
        AIManager a = null;
        // With wanderDistance at 1, a newly planned goal would lie close to the agent and could
        // not pass for the one set below.
        using var host = Start(() => a = Agent("Walker", Vector3.Zero, m => m.basicProps.wanderDistance = 1f));
        host.Frames(2);
        a.currDestination = new Vector3(0, 0, 15);
        // The goal is given both to the manager's field and to the navigation agent, so the two
        // agree. At 15 units it is too far to reach in 3.2 s; arriving would bring a new goal and
        // spoil the check.
        a.agent.SetDestination(a.currDestination);
        host.Seconds(3.2f);
        Assert.Equal(new Vector3(0, 0, 15), a.currDestination);
    }

    [Fact]
    public void ATargetInsideAClosedPenIsChasedOnlyToItsWall()
    {
        AIManager a = null;
        GameObject hero = null;
        using var host = Start(() =>
        {
            hero = Mover("Hero", PenInside, "Player");
            a = Agent("Agent", new Vector3(-15, 0, 6));
        });
        host.Frames(2);
        a.currentTarget = hero;
        a.setChase = true;
        host.Seconds(5f);
        // The limit of 11.5 lies on the agent's side of the pen's wall. Unable to get in, the
        // agent goes on chasing and does not strike through the wall.
        Assert.True(a.transform.position.Z < 11.5f, "went through the pen's wall: " + a.transform.position);
        Assert.False(a.isAttacking);
        Assert.True(a.isChasing);
    }

    [Fact]
    public void AnAgentOffTheMeshFindsNoPathAndDropsTheChase()
    {
        AIManager a = null;
        GameObject hero = null;
        using var host = Start(() =>
        {
            hero = Mover("Hero", new Vector3(0, 0, 0), "Player");
            a = Agent("Stray", new Vector3(60, 0, 60));
        });
        host.Frames(2);
        a.setChase = a.targetLocked = a.isAttacking = true;
        // More than a query: when no path is found, IsOnNavMesh also clears the chase, the lock
        // and the attack, which is why all three are raised first.
        Assert.False(a.IsOnNavMesh(hero));
        Assert.False(a.setChase || a.targetLocked || a.isAttacking);
        a.transform.position = new Vector3(0, 0, 5);
        Assert.True(a.IsOnNavMesh(hero));
    }

    [Fact]
    public void AWallBlocksTheAgentsView()
    {
        AIManager a = null;
        GameObject seen = null, hidden = null;
        using var host = Start(() =>
        {
            seen = Mover("Seen", new Vector3(3, 0.5f, 4), "Player");
            hidden = Mover("Hidden", new Vector3(8, 0.5f, 0), "Player");
            // A width of 180 means 90 degrees to either side of forward.
            a = Agent("Agent", new Vector3(0, 0, 0), m => m.detectionProps.fovAngle = 180f);
        });
        host.Frames(1);
        // Forward is now +X. Seen lies about 53 degrees off it and is visible; Hidden is straight
        // ahead, so only the wall can be what blocks it. Facing -X instead, Seen is about 127
        // degrees off and falls outside.
        a.transform.rotation = MathX.Euler(0, 90, 0);
        Assert.True(a.FieldOFView(seen));
        Assert.False(a.FieldOFView(hidden));
        a.transform.rotation = MathX.Euler(0, -90, 0);
        Assert.False(a.FieldOFView(seen)); // behind
    }

    [Theory]
    [InlineData(0f, 10f, 15f)]     // straight above: at most the yaw angle up
    [InlineData(0f, -10f, -15f)]
    [InlineData(10f, 1f, 5.71f)]   // a gentle rise is kept
    public void LookTowardsRisesOrFallsByAtMostTheYawAngle(float ahead, float up, float pitchUp)
    {
        AIManager a = null;
        // The waypoint type has no navigation agent, so with the manager disabled below nothing
        // but LookTowards turns the body.
        using var host = Start(() => a = Agent("Agent", Vector3.Zero, m => m.basicProps.movementType = Move.WayPoints));
        host.Frames(1);
        a.enabled = false;
        // Each call turns the agent only part of the way, hence the many rounds to let it settle.
        // The 0.001 keeps a trace of horizontal direction when the point is straight above or
        // below.
        for (int i = 0; i < 120; i++) { host.Frames(1); a.LookTowards(new Vector3(0.001f, up, ahead), a.gameObject); }
        var f = a.transform.forward;
        // Pitch is the angle between forward and its flat part. For 1 up and 10 ahead it is
        // atan(0.1), about 5.71 degrees, under the cap of 15 and so kept.
        float pitch = MathF.Atan2(f.Y, new Vector2(f.X, f.Z).Length()) * 180f / MathF.PI;
        Assert.Equal(pitchUp, pitch, 1);
    }

    [Fact]
    public void AnAgentWithHalfHealthStartsWithAHalfFullBar()
    {
        AIManager a = null;
        using var host = Start(() => a = Agent("Agent", Vector3.Zero, m => m.basicProps.agentHealth = 50));
        host.Frames(1);
        // The bar is filled from the health at start, 50 out of 100, without any damage having
        // been dealt.
        Assert.Equal(0.5f, a.basicProps.agentHealtBar.fillAmount);
    }
}
