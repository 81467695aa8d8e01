using System.Numerics;
using BenchmarkDotNet.Attributes;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Bench.Shattering;

/// <summary>
/// One cut of a mesh by a plane through its middle: both sides built and capped, into pieces
/// that are reused, as the shattering does between its cascades.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MeshCutBenchmarks
{
    [Params("car", "sphere")]
    public string Source = "car";

    private readonly MeshCutter _cutter = new();
    private readonly PartMesh _whole = new(), _positive = new(), _negative = new();
    private Plane _plane;

    public int Triangles => _whole.TriangleCount;

    [GlobalSetup]
    public void Setup()
    {
        var mesh = Source == "car" ? TrafficCars.MeshOf(TrafficCars.Shape.Pickup) : MeshBuilder.Sphere(1f, 96, 64);
        _whole.Load(mesh);
        var n = Vector3.Normalize(new Vector3(0.4f, 0.8f, 0.3f));
        _plane = new Plane(n, -Vector3.Dot(n, _whole.Bounds.Center));
        Cut(); // grows the buffers once
        Console.WriteLine($"// {Source}: {Triangles} triangles, pieces of {_positive.TriangleCount} and {_negative.TriangleCount}");
    }

    [Benchmark]
    public int Cut()
    {
        _cutter.GenerateMesh(_whole, _plane, true, _positive);
        _cutter.GenerateMesh(_whole, _plane, false, _negative);
        return _positive.VertexCount + _negative.VertexCount;
    }
}

/// <summary>
/// The whole shattering of a traffic car in a running level's frame: two cascades of cuts, the
/// four pieces made into physical objects with hull colliders, the reward, the explosion.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ShatterCarBenchmarks
{
    private HeadlessHost _host;
    private TrafficCar _car;
    private MeshDestroy _shatter;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Triform.Content.ContentRegistry.RegisterAll);
        _host.Start("GamePlay_Nova").Frames(60);
        _car = TrafficSystem.Instance.Cars[0];
        _shatter = _car.GetComponent<MeshDestroy>();
        TrafficSystem.Instance.RespawnDelay = float.MaxValue;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// last shattering made {_shatter.Pieces.Count} pieces; score {Handler.Instance.score}");
        _host.Dispose();
    }

    [IterationSetup]
    public void Ready()
    {
        foreach (var p in _shatter.Pieces) if (EngineObject.Alive(p)) EngineObject.DestroyImmediate(p);
        _car.gameObject.SetActive(true);
        _car.PlaceOn(_car.Route, 0f);
    }

    [Benchmark]
    public int Shatter_car()
    {
        _shatter.DestroyMesh();
        return _shatter.Pieces.Count;
    }
}
