/*
 * Times the navigation mesh on a synthetic city: baking it, finding paths across it, snapping
 * points to it and running a crowd over it. The four benchmark classes take geometry and settings
 * from the same helper, so their figures describe one mesh. The bake class times the build itself,
 * while the two query classes bake once in setup, pick their endpoints there and time only the
 * searches. The crowd class hands the city to a headless runtime's navigation system through a
 * collector, lets the scene start bake it, then times whole frames.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Triform.Engine;

namespace Triform.Bench.Navigation;

/// <summary>A 200 m x 200 m city of 100 buildings, some turned, with a deck and its ramp.</summary>
public static class BenchCity
{
    public static List<NavMeshBuildSource> Sources()
    {
        // The fixed seed gives the same city on each call. Draws are taken in sequence, so adding
        // or removing one below moves the buildings after it and makes figures incomparable with
        // earlier runs.
        var rnd = new Random(7);
        var list = new List<NavMeshBuildSource> { NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200)) };
        for (int i = 0; i < 100; i++)
        {
            int gx = i % 10, gz = i / 10;
            // Centres sit on a 20 m grid from -90 to 90, shifted by up to 2 m, so neighbours stay
            // at least 16 m apart. Unturned sides reach 6 m from the centre at most, which leaves
            // streets of 4 m or more.
            var c = new Vector3(-90 + gx * 20 + (float)rnd.NextDouble() * 4 - 2, 0, -90 + gz * 20 + (float)rnd.NextDouble() * 4 - 2);
            var size = new Vector3(6 + (float)rnd.NextDouble() * 6, 5 + (float)rnd.NextDouble() * 25, 6 + (float)rnd.NextDouble() * 6);
            // Half the height puts the base at y = 0, the top of the ground slab.
            c.Y = size.Y / 2;
            // Rotation comes first in the product, so a building turns about its own centre and
            // not about the city's.
            var m = i % 4 == 0 ? Matrix4x4.CreateRotationY((float)rnd.NextDouble() * MathF.PI) * Matrix4x4.CreateTranslation(c) : Matrix4x4.CreateTranslation(c);
            list.Add(NavMeshBuildSource.Box(m, Vector3.Zero, size));
        }
        // A deck 2 m up on one block, reached by a ramp.
        list.Add(NavMeshBuildSource.Box(new Vector3(100 - 8, 1, 0), new Vector3(10, 2, 10)));
        // The ramp rises 2 m over 8 m, hence its length of sqrt(68). Its top runs from y = 0 at z
        // = -13 to y = 2 at z = -5, the deck's near edge; lowering the box by half its thickness
        // along its normal makes the top surface, not the middle, meet both.
        var rot = Matrix4x4.CreateRotationX(-MathF.Atan2(2, 8));
        var up = Vector3.TransformNormal(Vector3.UnitY, rot);
        list.Add(NavMeshBuildSource.Box(rot * Matrix4x4.CreateTranslation(new Vector3(92, 1, -9) - up * 0.25f), Vector3.Zero, new Vector3(4, 0.5f, MathF.Sqrt(68))));
        return list;
    }

    public static NavMeshBuildSettings Settings() => new() { agentRadius = 0.5f, cellSize = 0.25f };

    /// <summary>Gives the bake the city without building scene objects for it.</summary>
    public sealed class Collector : INavMeshSourceCollector
    {
        /// <summary>
        /// Built once per collector, so a bake's collecting step only copies the list.
        /// </summary>
        private readonly List<NavMeshBuildSource> _sources = Sources();
        public void Collect(Scene scene, NavigationSystem system, List<NavMeshBuildSource> into) => into.AddRange(_sources);
    }
}

[MemoryDiagnoser]
[ShortRunJob]
public class NavMeshBakeBenchmarks
{
    private List<NavMeshBuildSource> _sources;
    private NavMeshBuildSettings _settings;

    [GlobalSetup]
    public void Setup() { _sources = BenchCity.Sources(); _settings = BenchCity.Settings(); }

    /// <summary>
    /// Returning the count keeps the build's result in use, so it can't be optimised away.
    /// </summary>
    [Benchmark(Description = "Bake 200 m x 200 m, 100 buildings")]
    public int Bake() => NavMeshBuilder.Build(_sources, _settings).RectCount;
}

[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class NavMeshQueryBenchmarks
{
    private const int Queries = 256;
    private NavMeshData _mesh;
    /// <summary>
    /// One path object is refilled by each query, so the benchmark adds no allocation of its own.
    /// </summary>
    private readonly NavMeshPath _path = new();
    private Vector3[] _from, _to;

    [GlobalSetup]
    public void Setup()
    {
        _mesh = NavMeshBuilder.Build(BenchCity.Sources(), BenchCity.Settings());
        var rnd = new Random(11);
        _from = new Vector3[Queries]; _to = new Vector3[Queries];
        for (int i = 0; i < Queries; i++)
        {
            // Opposite sides of the city: every query crosses it.
            float a = (float)(rnd.NextDouble() * Math.PI * 2);
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            _mesh.SamplePosition(dir * 90, out var h0, 20, NavMesh.AllAreas);
            _mesh.SamplePosition(-dir * 90 + new Vector3((float)rnd.NextDouble() * 10, 0, 0), out var h1, 20, NavMesh.AllAreas);
            _from[i] = h0.position; _to[i] = h1.position;
        }
        // An untimed pass over the same queries lets the search's lists grow to their longest
        // before measuring.
        for (int i = 0; i < Queries; i++) _mesh.CalculatePath(_from[i], _to[i], NavMesh.AllAreas, _path);
    }

    [Benchmark(Description = "Path across the city", OperationsPerInvoke = Queries)]
    public int CalculatePath()
    {
        int corners = 0;
        for (int i = 0; i < Queries; i++)
        {
            _mesh.CalculatePath(_from[i], _to[i], NavMesh.AllAreas, _path);
            corners += _path.cornerCount;
        }
        return corners;
    }

    [Benchmark(Description = "Sample position within 10 m", OperationsPerInvoke = Queries)]
    public int SamplePosition()
    {
        // The offset moves each probe about 4.4 m off its stored point, so the search has to look
        // around yet has that point within its 10 m.
        int hits = 0;
        for (int i = 0; i < Queries; i++)
            if (_mesh.SamplePosition(_from[i] + new Vector3(3, 1, 3), out _, 10, NavMesh.AllAreas)) hits++;
        return hits;
    }
}

/// <summary>
/// Paths between points a given straight-line distance apart, both on open ground and joined by
/// the mesh (every query finds a complete path), to show how the cost grows with distance.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class NavMeshPathDistanceBenchmarks
{
    private const int Queries = 128;
    private NavMeshData _mesh;
    private readonly NavMeshPath _path = new();
    private Vector3[] _from, _to;

    [Params(10, 50, 100, 200)]
    public int Metres;

    [GlobalSetup]
    public void Setup()
    {
        _mesh = NavMeshBuilder.Build(BenchCity.Sources(), BenchCity.Settings());
        var rnd = new Random(5);
        _from = new Vector3[Queries]; _to = new Vector3[Queries];
        // Only an accepted pair advances n, so rejected draws are retried and the arrays end up
        // full.
        for (int n = 0; n < Queries;)
        {
            float a = (float)(rnd.NextDouble() * Math.PI * 2);
            // Half the distance goes each way from the centre. At 200 m only slanting directions
            // fit the 190 m square: 200 * cos(a) must not exceed 190, so a stays over 18 degrees
            // from either axis.
            var half = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * Metres / 2;
            var c = new Vector3(-95 + (float)rnd.NextDouble() * 190, 0, -95 + (float)rnd.NextDouble() * 190);
            var p0 = c + half; var p1 = c - half;
            if (MathF.Max(MathF.Max(MathF.Abs(p0.X), MathF.Abs(p0.Z)), MathF.Max(MathF.Abs(p1.X), MathF.Abs(p1.Z))) > 95) continue;
            // The tight 0.3 m radius rejects points inside buildings and keeps the snapped
            // distance within 0.6 m of the one asked for.
            if (!_mesh.SamplePosition(p0, out var h0, 0.3f, NavMesh.AllAreas) || !_mesh.SamplePosition(p1, out var h1, 0.3f, NavMesh.AllAreas)) continue;
            _mesh.CalculatePath(h0.position, h1.position, NavMesh.AllAreas, _path);
            if (_path.status != NavMeshPathStatus.PathComplete) continue;
            _from[n] = h0.position; _to[n] = h1.position; n++;
        }
    }

    [Benchmark(Description = "Path between points this far apart", OperationsPerInvoke = Queries)]
    public int CalculatePath()
    {
        int corners = 0;
        for (int i = 0; i < Queries; i++)
        {
            _mesh.CalculatePath(_from[i], _to[i], NavMesh.AllAreas, _path);
            corners += _path.cornerCount;
        }
        return corners;
    }
}

/// <summary>
/// Frames of a crowd of agents patrolling the city, each between points of its own, so nobody
/// waits for a spot another holds. Setup and cleanup count the agents walking and fail the run
/// when most have stopped, so the figure is for a moving crowd.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class NavMeshAgentBenchmarks
{
    /// <summary>Walks a loop of its own points; moves on when there or when held up a while.</summary>
    private sealed class Patrol : Component
    {
        /// <summary>
        /// Must be set and non-empty before the first update. Next is advanced before use, so the
        /// walk begins with Points[1] and reaches Points[0] last.
        /// </summary>
        public Vector3[] Points;
        public int Next;
        private NavMeshAgent _agent;
        private float _heldUp;
        public override void Start() => _agent = GetComponent<NavMeshAgent>();
        public override void Update()
        {
            // Until the path arrives, its remaining distance says nothing about arrival, and
            // waiting shouldn't count as being held up.
            if (_agent.pathPending) return;
            // The speed is compared squared: 0.25 means 0.5 m/s. One faster frame resets the
            // timer, so only two unbroken seconds of crawling skip a point.
            _heldUp = _agent.velocity.LengthSquared() < 0.25f ? _heldUp + Time.deltaTime : 0f;
            if (!_agent.hasPath || _agent.remainingDistance < 1.5f || _heldUp > 2f)
            {
                _heldUp = 0f;
                Next = (Next + 1) % Points.Length;
                _agent.SetDestination(Points[Next]);
            }
        }
    }

    [Params(50, 200, 1000)]
    public int Agents;

    private HeadlessHost _host;
    private NavMeshAgent[] _all;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(s => s.Register("Agents", _ =>
        {
            // Each agent takes its position and then four route points from one sequence, so the
            // first 50 agents of a larger crowd match the crowd of 50.
            var rnd = new Random(3);
            Vector3 Anywhere() => new(-95 + (float)rnd.NextDouble() * 190, 0, -95 + (float)rnd.NextDouble() * 190);
            for (int i = 0; i < Agents; i++)
            {
                var go = new GameObject("Agent" + i);
                go.transform.position = Anywhere();
                go.AddComponent<NavMeshAgent>().speed = 3.5f;
                var route = new Vector3[4];
                for (int k = 0; k < route.Length; k++) route[k] = Anywhere();
                go.AddComponent<Patrol>().Points = route;
            }
        }));
        var sys = _host.Runtime.GetSystem<NavigationSystem>();
        // Settings and collector have to be in place before the scene starts, since its bake uses
        // them.
        sys.Settings = BenchCity.Settings();
        sys.Collector = new BenchCity.Collector();
        _host.Start("Agents");
        _host.Frames(600); // baked, placed, on their way
        _all = GameObject.FindObjectsOfType<NavMeshAgent>().ToArray();
        Console.WriteLine($"// mesh: {sys.Mesh.RectCount} rectangles, {sys.Mesh.SpanCount} cells, baked in {sys.LastBakeSeconds * 1000:F0} ms");
        Check("after warm-up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Check("after the runs"); }
        finally { _host.Dispose(); }
    }

    private void Check(string when)
    {
        // Agents that started off the mesh are left out of the share: with 900 of 1000 placed, 450
        // must exceed 1 m/s, against a top speed of 3.5.
        int moving = 0, placed = 0;
        foreach (var a in _all)
        {
            if (!a.isOnNavMesh) continue;
            placed++;
            if (a.velocity.Length() > 1f) moving++;
        }
        Console.WriteLine($"// {when}: {moving} of {placed} placed agents moving ({_all.Length - placed} stood inside blocks)");
        if (moving < placed * 0.5f) throw new InvalidOperationException($"Only {moving} of {placed} agents are moving {when}.");
    }

    /// <summary>
    /// Each call continues from the last frame, so the crowd keeps walking through the runs and
    /// cleanup can check it.
    /// </summary>
    [Benchmark(Description = "One frame of a patrolling crowd")]
    public void Frame() => _host.Runtime.Tick(1f / 60f);
}
