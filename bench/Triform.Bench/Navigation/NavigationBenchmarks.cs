using System.Numerics;
using BenchmarkDotNet.Attributes;
using Triform.Engine;

namespace Triform.Bench.Navigation;

/// <summary>A 200 m x 200 m city of 100 buildings, some turned, with a deck and its ramp.</summary>
public static class BenchCity
{
    public static List<NavMeshBuildSource> Sources()
    {
        var rnd = new Random(7);
        var list = new List<NavMeshBuildSource> { NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200)) };
        for (int i = 0; i < 100; i++)
        {
            int gx = i % 10, gz = i / 10;
            var c = new Vector3(-90 + gx * 20 + (float)rnd.NextDouble() * 4 - 2, 0, -90 + gz * 20 + (float)rnd.NextDouble() * 4 - 2);
            var size = new Vector3(6 + (float)rnd.NextDouble() * 6, 5 + (float)rnd.NextDouble() * 25, 6 + (float)rnd.NextDouble() * 6);
            c.Y = size.Y / 2;
            var m = i % 4 == 0 ? Matrix4x4.CreateRotationY((float)rnd.NextDouble() * MathF.PI) * Matrix4x4.CreateTranslation(c) : Matrix4x4.CreateTranslation(c);
            list.Add(NavMeshBuildSource.Box(m, Vector3.Zero, size));
        }
        // A deck 2 m up on one block, reached by a ramp.
        list.Add(NavMeshBuildSource.Box(new Vector3(100 - 8, 1, 0), new Vector3(10, 2, 10)));
        var rot = Matrix4x4.CreateRotationX(-MathF.Atan2(2, 8));
        var up = Vector3.TransformNormal(Vector3.UnitY, rot);
        list.Add(NavMeshBuildSource.Box(rot * Matrix4x4.CreateTranslation(new Vector3(92, 1, -9) - up * 0.25f), Vector3.Zero, new Vector3(4, 0.5f, MathF.Sqrt(68))));
        return list;
    }

    public static NavMeshBuildSettings Settings() => new() { agentRadius = 0.5f, cellSize = 0.25f };

    /// <summary>Gives the bake the city without building scene objects for it.</summary>
    public sealed class Collector : INavMeshSourceCollector
    {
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

    [Benchmark(Description = "Bake 200 m x 200 m, 100 buildings")]
    public int Bake() => NavMeshBuilder.Build(_sources, _settings).RectCount;
}

[MemoryDiagnoser]
[ShortRunJob]
public class NavMeshQueryBenchmarks
{
    private const int Queries = 256;
    private NavMeshData _mesh;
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
        int hits = 0;
        for (int i = 0; i < Queries; i++)
            if (_mesh.SamplePosition(_from[i] + new Vector3(3, 1, 3), out _, 10, NavMesh.AllAreas)) hits++;
        return hits;
    }
}

[MemoryDiagnoser]
[ShortRunJob]
public class NavMeshAgentBenchmarks
{
    /// <summary>Walks between corners of the city, picking the next when it arrives.</summary>
    private sealed class Patrol : Component
    {
        private static readonly Vector3[] Points = { new(-95, 0, -95), new(95, 0, -95), new(95, 0, 95), new(-95, 0, 95), new(0, 0, 0) };
        public int Next;
        private NavMeshAgent _agent;
        public override void Start() => _agent = GetComponent<NavMeshAgent>();
        public override void Update()
        {
            if (_agent.pathPending) return;
            if (!_agent.hasPath || _agent.remainingDistance < 1f)
            {
                Next = (Next + 1) % Points.Length;
                _agent.SetDestination(Points[Next]);
            }
        }
    }

    private HeadlessHost _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(s => s.Register("Agents", _ =>
        {
            var rnd = new Random(3);
            for (int i = 0; i < 50; i++)
            {
                var go = new GameObject("Agent" + i);
                go.transform.position = new Vector3(-80 + (float)rnd.NextDouble() * 160, 0, -80 + (float)rnd.NextDouble() * 160);
                go.AddComponent<NavMeshAgent>().speed = 3.5f;
                go.AddComponent<Patrol>().Next = i % 5;
            }
        }));
        var sys = _host.Runtime.GetSystem<NavigationSystem>();
        sys.Settings = BenchCity.Settings();
        sys.Collector = new BenchCity.Collector();
        _host.Start("Agents");
        _host.Frames(600); // baked, placed, on their way
        int moving = 0;
        foreach (var a in GameObject.FindObjectsOfType<NavMeshAgent>()) if (a.isOnNavMesh && a.velocity.Length() > 1f) moving++;
        Console.WriteLine($"// {moving} of 50 agents moving; mesh: {sys.Mesh.RectCount} rectangles, {sys.Mesh.SpanCount} cells, baked in {sys.LastBakeSeconds * 1000:F0} ms");
    }

    [Benchmark(Description = "One frame, 50 moving agents")]
    public void Frame() => _host.Runtime.Tick(1f / 60f);
}
