/*
 * Runs navigation agents in a headless engine over a scene built from the shared test city and
 * checks where they are after a given time. A helper registers the scene, hands the navigation
 * system its settings and only then starts the host. The mesh does not exist until the first frame
 * has run, so the tests step at least one frame before they give an agent orders. A test then sets
 * a destination, a path or a position, lets time pass, and compares the transform and the agent's
 * own reports with a tolerance.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>The fixture city as scene objects; extra builds more in the same scene.</summary>
    private static HeadlessHost City(Action extra = null)
    {
        // The fixture's smaller blocks are not placed here, so this scene is more open than a mesh
        // built from FixtureCity.Sources().
        var host = new HeadlessHost(s => s.Register("City", scene =>
        {
            Blocks.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            Blocks.Box("Tower", FixtureCity.TowerCenter, FixtureCity.TowerSize);
            Blocks.Box("Deck", FixtureCity.DeckCenter, FixtureCity.DeckSize);
            Blocks.Box("Island", FixtureCity.IslandCenter, FixtureCity.IslandSize);
            // The ramp's box is centred on its own origin, so the local centre can be dropped and
            // the matrix alone places it: its translation becomes the position, its rotation part
            // the transform's rotation. It carries no scale, which CreateFromRotationMatrix needs
            // to give a true rotation.
            var m = FixtureCity.RampMatrix(out _, out var size);
            var ramp = Blocks.Box("Ramp", m.Translation, size);
            ramp.transform.rotation = Quaternion.CreateFromRotationMatrix(m);
            extra?.Invoke();
        }));
        // Set before Start, so that the bake in the first frame already uses the cell size and
        // radius the expected distances are worked out from.
        host.Runtime.GetSystem<NavigationSystem>().Settings = FixtureCity.Settings();
        host.Start("City");
        return host;
    }

    /// <summary>The city with agents made while the scene is built.</summary>
    private static HeadlessHost City(out NavMeshAgent[] agents, params Vector3[] at)
    {
        // A lambda cannot capture an out parameter, so the scene callback fills this local array
        // and the caller receives the same array.
        var made = new NavMeshAgent[at.Length];
        var host = City(() => { for (int i = 0; i < at.Length; i++) made[i] = Agent(at[i], "Agent" + i); });
        agents = made;
        return host;
    }

    private static NavMeshAgent Agent(Vector3 at, string name = "Agent")
    {
        // The object is moved before the component is added, so the agent begins at its place and
        // not at the origin.
        var go = new GameObject(name);
        go.transform.position = at;
        return go.AddComponent<NavMeshAgent>();
    }

    /// <summary>
    /// Height is left out, so a tolerance on this distance says nothing about Y; the ramp test
    /// checks Y on its own.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void The_mesh_is_baked_at_the_end_of_the_first_frame_without_removed_content()
    {
        using var host = City(() =>
        {
            // Its block stands across the first path, x from -19 to -16 at z = -20, and goes when
            // Start destroys the parent. A bake taken before that removal would bend the path.
            new GameObject("Level2").AddComponent<RemoveOnStart>();
            // Neither a moving body nor a trigger volume blocks the way.
            Blocks.Box("Crate", new Vector3(-20, 0.5f, -25), new Vector3(2, 1, 2)).AddComponent<Rigidbody>();
            Blocks.Box("Zone", new Vector3(-15, 1, -25), new Vector3(3, 2, 3)).GetComponent<BoxCollider>().isTrigger = true;
        });
        var sys = host.Runtime.GetSystem<NavigationSystem>();
        // Starting the host builds the scene but bakes nothing; the frame that follows does.
        Assert.Null(sys.Mesh);
        host.Frames(1);
        Assert.NotNull(sys.Mesh);
        // The removed level's block in the open south-west no longer blocks a straight path there.
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-25, 0, -20), new Vector3(-10, 0, -20), NavMesh.AllAreas, path));
        // Two corners are just the start and the end, so this count means that nothing bends the
        // way.
        Assert.Equal(2, path.cornerCount);
        // The line at z = -25 runs through the crate (x from -21 to -19) and the zone (x from
        // -16.5 to -13.5), so either one counted as solid would add corners.
        Assert.True(NavMesh.CalculatePath(new Vector3(-25, 0, -25), new Vector3(-10, 0, -25), NavMesh.AllAreas, path));
        Assert.Equal(2, path.cornerCount);
        // A block added later counts once the mesh is baked again on request.
        var kiosk = new GameObject("Kiosk");
        // Stands where the removed block stood, now as a mesh collider, so the query that went
        // straight before has to turn.
        kiosk.transform.position = new Vector3(-17.5f, 2, -20);
        kiosk.AddComponent<MeshCollider>().sharedMesh = MeshBuilder.Box(3, 4, 3);
        NavMesh.Bake();
        NavMesh.CalculatePath(new Vector3(-25, 0, -20), new Vector3(-10, 0, -20), NavMesh.AllAreas, path);
        Assert.True(path.cornerCount > 2);
    }

    private sealed class RemoveOnStart : Component
    {
        /// <summary>
        /// Made a child so that destroying the parent in Start takes the block along.
        /// </summary>
        public override void Awake() => Blocks.Box("Level2Block", new Vector3(-17.5f, 2, -20), new Vector3(3, 4, 3)).transform.SetParent(transform);
        public override void Start() => EngineObject.Destroy(gameObject);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void An_agent_walks_round_the_tower_and_stops_within_the_stopping_distance(float stopping)
    {
        // The straight line to the target goes through the tower. With z = 0.5 the north side is
        // the shorter way round, about 22.6 m against 23.9 m.
        using var host = City(out var a, new Vector3(-10, 0, 0.5f));
        var agent = a[0];
        agent.stoppingDistance = stopping;
        var target = new Vector3(10, 0, 0.5f);
        host.Frames(1);
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(target));
        // SetDestination only files the request; the path is there after the next frame.
        Assert.True(agent.pathPending);
        host.Frames(1);
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 15; i++)
        {
            host.Frames(1);
            // Measured in each frame, because a corner cut on the way would not show in the final
            // position. The distance runs from the agent's centre to the tower's footprint.
            closest = MathF.Min(closest, FixtureCity.FootprintDistance(agent.transform.position, FixtureCity.TowerCenter, FixtureCity.TowerSize));
        }
        float d = Flat(agent.transform.position, target);
        // With a stopping distance of 0 this allows 0 to 0.05 m, with 2 it allows 1.9 to 2.05 m,
        // so stopping too early fails as well as overrunning.
        Assert.InRange(d, MathF.Max(0, stopping - 0.1f), stopping + 0.05f);
        Assert.InRange(agent.remainingDistance, 0, stopping + 0.05f);
        Assert.True(agent.velocity.Length() < 0.01f);
        Assert.True(closest >= agent.radius - 0.05f, $"came within {closest} of the tower");
    }

    [Fact]
    public void An_agent_climbs_the_ramp_onto_the_deck()
    {
        using var host = City(out var a, new Vector3(18, 0, -2));
        var agent = a[0];
        host.Frames(1);
        agent.SetDestination(new Vector3(18, 2, 20));
        // The way is about 22 m: 6 m of ground, 8.2 m of ramp and 8 m of deck. At 3.5 m/s that
        // takes some 6.5 s.
        host.Seconds(12);
        Assert.Equal(2f, agent.transform.position.Y, 0.05f);
        Assert.True(Flat(agent.transform.position, new Vector3(18, 2, 20)) < 0.05f);
    }

    [Fact]
    public void An_agent_given_a_computed_path_walks_it_and_refuses_an_invalid_one()
    {
        using var host = City(out var a, new Vector3(18, 0, -2));
        var agent = a[0];
        host.Frames(1);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(agent.transform.position, new Vector3(18, 2, 20), NavMesh.AllAreas, path));
        Assert.True(agent.SetPath(path));
        Assert.True(agent.hasPath && !agent.pathPending);
        Assert.Equal(path.corners[^1], agent.destination);
        path.ClearCorners(); // the agent keeps its own copy
        // The refused call must also leave the path in hand alone, since the agent is expected to
        // finish it below.
        Assert.False(agent.SetPath(path));
        host.Seconds(12);
        Assert.True(Flat(agent.transform.position, new Vector3(18, 2, 20)) < 0.05f, "stopped at " + agent.transform.position);
    }

    [Fact]
    public void A_stopped_agent_stays_put_and_resumes_its_path()
    {
        using var host = City(out var a, new Vector3(-25, 0, -25));
        var agent = a[0];
        var target = new Vector3(-25, 0, 20);
        host.Frames(1);
        agent.SetDestination(target);
        host.Seconds(1);
        Assert.True(agent.velocity.Length() > 1f);
        // Clearing the velocity as well leaves no braking distance, so the held position can be
        // compared exactly.
        agent.velocity = Vector3.Zero;
        agent.isStopped = true;
        var held = agent.transform.position;
        host.Seconds(2);
        Assert.Equal(held, agent.transform.position);
        Assert.True(agent.hasPath);
        // The whole way is 45 m and only one second of it has been walked, so more than 30 m must
        // be left.
        Assert.True(agent.remainingDistance > 30);
        agent.isStopped = false;
        host.Seconds(16);
        Assert.True(Flat(agent.transform.position, target) < 0.05f);
        Assert.True(agent.remainingDistance < 0.05f);
    }

    [Fact]
    public void Twenty_agents_sent_to_one_point_end_up_apart()
    {
        var starts = new Vector3[20];
        // Lays out four rows of five, 3 m apart: i = 7 gives column 2 and row 1, so (-19, 0, -22).
        for (int i = 0; i < 20; i++) starts[i] = new Vector3(-25 + (i % 5) * 3, 0, -25 + (i / 5) * 3);
        using var host = City(out var agents, starts);
        host.Frames(1);
        var point = new Vector3(-15, 0, -15);
        foreach (var a in agents) a.SetDestination(point);
        host.Seconds(15);
        for (int i = 0; i < agents.Length; i++)
        {
            var pi = agents[i].transform.position;
            // They cannot all stand on the point, so each only has to come near it; the pair check
            // below then shows they did not pile up.
            Assert.True(Flat(pi, point) < 4f, $"agent {i} did not gather: {pi}");
            // Starting at i + 1 checks each pair once and never an agent against itself.
            for (int j = i + 1; j < agents.Length; j++)
            {
                float d = Flat(pi, agents[j].transform.position);
                Assert.True(d >= agents[i].radius + agents[j].radius - 0.05f, $"agents {i} and {j} are {d} apart");
            }
        }
    }

    [Fact]
    public void An_agent_off_the_mesh_is_not_on_it_until_warped_back()
    {
        // The ground ends at x = 30 and the island begins at x = 40, so the agent hangs 5 m from
        // both.
        using var host = City(out var a, new Vector3(35, 0, 0)); // over the water
        var agent = a[0];
        host.Frames(2);
        Assert.False(agent.isOnNavMesh);
        // x = 29 lies inside the mainland's eroded edge at 29.5, so the warp lands on the mesh
        // without being shifted.
        Assert.True(agent.Warp(new Vector3(29, 0, 0)));
        Assert.True(agent.isOnNavMesh);
        Assert.Equal(29f, agent.transform.position.X, 0.01f);
        agent.SetDestination(new Vector3(45, 0, 0));
        host.Frames(1);
        // The island cannot be reached from the mainland, so the path is kept but marked partial.
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        agent.ResetPath();
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
    }

    /// <summary>
    /// An agent left (by a crowd's push or an early turn at a corner) a hair inside the row of cells
    /// that the tower's edge closes just ahead, with its way on along the row's boundary.
    /// </summary>
    public static TheoryData<Vector3, Vector3> BesideAClosingEdge => new()
    {
        { new Vector3(-4.50025f, 0, -4.4906f), new Vector3(8, 0, -4.6f) },  // south face, going east
        { new Vector3(4.50025f, 0, -4.4906f), new Vector3(-8, 0, -4.6f) },  // south face, going west
        { new Vector3(-4.50025f, 0, 4.4906f), new Vector3(8, 0, 4.6f) },    // north face
        { new Vector3(4.4906f, 0, -4.50025f), new Vector3(4.6f, 0, 8) },    // east face, going north
        { new Vector3(-4.4906f, 0, 4.50025f), new Vector3(-4.6f, 0, -8) },  // west face, going south
        // Pushed farther in, yet still close enough to the corner to take it as passed.
        { new Vector3(-4.50025f, 0, -4.46f), new Vector3(8, 0, -4.5f) },
        { new Vector3(4.46f, 0, -4.50025f), new Vector3(4.5f, 0, 8) },
    };

    /// <summary>
    /// In the first case the agent is 0.0094 m north of the line z = -4.5 and 0.00025 m west of x =
    /// -4.5, where the tower's eroded edge begins. A step due east from there meets closed cells,
    /// although the destination at z = -4.6 lies in the open. The agent has to slide back over the
    /// boundary instead of halting.
    /// </summary>
    [Theory]
    [MemberData(nameof(BesideAClosingEdge))]
    public void An_agent_beside_a_closing_edge_keeps_walking_to_its_destination(Vector3 from, Vector3 to)
    {
        using var host = City(out var a, from);
        var agent = a[0];
        host.Frames(1);
        Assert.True(agent.SetDestination(to));
        host.Seconds(6); // about 13 m at 3.5 m/s
        Assert.True(Flat(agent.transform.position, to) < 0.1f, $"held up at {agent.transform.position}, {agent.remainingDistance} m to go");
    }
}
