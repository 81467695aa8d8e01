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
