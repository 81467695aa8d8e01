/*
 * Checks how a walking agent treats another one on its way: it goes round one that stands still
 * and stays in line behind one that moves as fast. A helper builds a plain field with one wall,
 * places the agents and steps the first frame, so the mesh is baked before a test gives orders.
 * The tests then advance frame by frame, because passing side and sideways drift can only be seen
 * along the way.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Navigation;

public class NavMeshAvoidanceTests
{
    private static HeadlessHost Field(out NavMeshAgent[] agents, params Vector3[] at)
    {
        var made = new NavMeshAgent[at.Length];
        var host = new HeadlessHost(s => s.Register("Field", _ =>
        {
            // The wall's west face is at x = 10.4. Less the 0.5 m build radius, the mesh ends at x
            // = 9.9, which is the way used in the last Blockers case.
            Blocks.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            // A wall along the east side of the way, for the walker that can only step west.
            Blocks.Box("Wall", new Vector3(10.9f, 1.5f, 0), new Vector3(1, 3, 30));
            for (int i = 0; i < at.Length; i++)
            {
                var go = new GameObject("Agent" + i);
                go.transform.position = at[i];
                made[i] = go.AddComponent<NavMeshAgent>(a => { a.radius = 0.4f; a.speed = 4f; });
            }
        }));
        host.Runtime.GetSystem<NavigationSystem>().Settings = FixtureCity.Settings();
        host.Start("Field");
        host.Frames(1);
        agents = made;
        return host;
    }

    /// <summary>
    /// Both radii are 0.4, so passing takes 0.8 m between centres. With the stopped agent at x =
    /// 0.25 that means x = -0.55 on the west but 1.05 on the east, hence -1.
    /// </summary>
    public static TheoryData<float, float, int> Blockers => new()
    {
        // x of the way, the stopped one's offset across it → the side (sign of x) the walker passes on
        { 0f, 0f, 0 },      // dead ahead: either side
        { 0f, 0.25f, -1 },  // a little east of the way: it goes west of it
        { 0f, -0.25f, 1 },
        { 9.9f, 0f, -1 },   // against the wall: only west is free
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void AWalkerGoesRoundAStoppedAgentOnItsWayInsteadOfShovingIt(float wayX, float offset, int side)
    {
        using var host = Field(out var a, new Vector3(wayX, 0, -8), new Vector3(wayX + offset, 0, -3));
        var walker = a[0];
        var stopped = a[1];
        stopped.isStopped = true;
        var from = stopped.transform.position;
        walker.SetDestination(new Vector3(wayX, 0, 6));
        // NaN stands for "not passed yet"; it ends the loop on the first frame in which the walker
        // is ahead, and still being NaN afterwards means it never got by.
        float passedX = float.NaN;
        for (int f = 0; f < 300 && float.IsNaN(passedX); f++)
        {
            host.Frames(1);
            // Taken against where the stopped agent is now, since it may have been nudged a little
            // from its start.
            if (walker.transform.position.Z > stopped.transform.position.Z) passedX = walker.transform.position.X - stopped.transform.position.X;
        }
        Assert.False(float.IsNaN(passedX), $"queued behind it at {walker.transform.position}, it at {stopped.transform.position}");
        if (side != 0) Assert.Equal(side, Math.Sign(passedX));
        var shoved = stopped.transform.position - from;
        Assert.True(new Vector2(shoved.X, shoved.Z).Length() < 0.5f, $"shoved {shoved}");
        host.Seconds(3f);
        Assert.True(new Vector2(walker.transform.position.X - wayX, walker.transform.position.Z - 6).Length() < 0.3f, $"ended at {walker.transform.position}");
    }

    [Fact]
    public void AWalkerBehindOneAsFastKeepsToItsWay()
    {
        // The centres are 1.1 m apart and the radii add up to 0.8, so the follower starts with a
        // gap of only 0.3 m.
        using var host = Field(out var a, new Vector3(0, 0, -12), new Vector3(0, 0, -10.9f));
        // The leader's goal is 2 m beyond the follower's, so it does not come to rest on the spot
        // the follower needs.
        a[1].SetDestination(new Vector3(0, 0, 12));
        a[0].SetDestination(new Vector3(0, 0, 10));
        float widest = 0;
        for (int f = 0; f < 420; f++)
        {
            host.Frames(1);
            widest = MathF.Max(widest, MathF.Abs(a[0].transform.position.X));
        }
        Assert.True(widest < 0.05f, $"left its way by {widest} m");
        Assert.True(MathF.Abs(a[0].transform.position.Z - 10f) < 0.3f, $"at {a[0].transform.position}");
    }
}
