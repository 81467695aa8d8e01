using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Triform.Engine;

namespace Triform.Bench.Physics;

/// <summary>
/// 500 boxes dropped on a ground, stepped through our layer and straight on Jitter2 with the same
/// settings. Sleeping is off in both so every step does the full work of the pile.
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class FallingBoxesBenchmark
{
    private const int Count = 500;
    private const float Dt = 0.02f;
    private HeadlessHost _host;
    private PhysicsSystem _ours;
    private World _raw;

    private static Vector3 Spot(int i) => new((i % 10) * 1.5f - 7f, 1f + (i / 100) * 1.5f, ((i / 10) % 10) * 1.5f - 7f);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _ours = Runtime.Current.GetSystem<PhysicsSystem>();
        _ours.World.AllowDeactivation = false;
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(60, 1, 60));
        Wake(ground);
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("Box");
            go.transform.position = Spot(i);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>();
            Wake(go);
        }

        _raw = new World { AllowDeactivation = false };
        var g = _raw.CreateRigidBody();
        g.MotionType = MotionType.Static;
        g.Position = new JVector(0, -0.5f, 0);
        g.AddShape(new BoxShape(60, 1, 60), MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < Count; i++)
        {
            var b = _raw.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            var p = Spot(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Damping = (0f, 0f);
        }
        // Let both piles land so the figures are for boxes in contact.
        for (int i = 0; i < 150; i++) { _ours.FixedStep(Dt); _raw.Step(Dt, false); }
    }

    private static void Wake(GameObject go) { go.SetActive(false); go.SetActive(true); }

    [Benchmark(Baseline = true)]
    public void Jitter2Direct() => _raw.Step(Dt, false);

    [Benchmark]
    public void OurLayer() => _ours.FixedStep(Dt);
}

/// <summary>1,000 static trigger volumes crossed by 100 bodies moved by code, callbacks included.</summary>
[MemoryDiagnoser, ShortRunJob]
public class TriggerVolumesBenchmark
{
    private const float Dt = 0.02f;
    private HeadlessHost _host;
    private PhysicsSystem _ours;
    private readonly List<Transform> _movers = new();
    private int _tick;

    private sealed class Counter : Component
    {
        public int Enters, Stays, Exits;
        public override void OnTriggerEnter(Collider other) => Enters++;
        public override void OnTriggerStay(Collider other) => Stays++;
        public override void OnTriggerExit(Collider other) => Exits++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _ours = Runtime.Current.GetSystem<PhysicsSystem>();
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("Zone");
            go.transform.position = new Vector3((i % 40) * 3f, 0, (i / 40) * 3f);
            go.AddComponent<BoxCollider>(b => { b.size = new Vector3(2, 2, 2); b.isTrigger = true; });
            go.AddComponent<Counter>();
            go.SetActive(false); go.SetActive(true);
        }
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("Mover");
            go.transform.position = new Vector3((i % 10) * 12f, 0, (i / 10) * 7f);
            go.AddComponent<SphereCollider>(s => s.radius = 0.5f);
            go.AddComponent<Rigidbody>(r => { r.isKinematic = true; });
            go.AddComponent<Counter>();
            go.SetActive(false); go.SetActive(true);
            _movers.Add(go.transform);
        }
        for (int i = 0; i < 50; i++) Step();
    }

    private void Step()
    {
        // Each mover sweeps back and forth along X across a row of zones.
        float dx = ((_tick++ / 200) % 2 == 0 ? 1f : -1f) * 0.15f;
        for (int i = 0; i < _movers.Count; i++) _movers[i].position += new Vector3(dx, 0, 0);
        _ours.FixedStep(Dt);
    }

    [Benchmark]
    public void StepWithTriggers() => Step();
}
