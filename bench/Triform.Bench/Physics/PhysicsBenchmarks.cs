using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Triform.Engine;

namespace Triform.Bench.Physics;

/// <summary>Both sides of a comparison in one process, so machine noise hits both alike and the ratio holds.</summary>
public sealed class SameProcessConfig : ManualConfig
{
    public SameProcessConfig()
    {
        AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }
}

/// <summary>A landed pile of boxes on a ground, built the same way on our layer and straight on Jitter2.</summary>
public sealed class BoxPile : IDisposable
{
    public const float Dt = 0.02f;
    public readonly HeadlessHost Host;
    public readonly PhysicsSystem Ours;
    public readonly World Raw;

    private static Vector3 Spot(int i) => new((i % 10) * 1.5f - 7f, 1f + (i / 100) * 1.5f, ((i / 10) % 10) * 1.5f - 7f);

    public BoxPile(int count, bool multiThreaded = false, bool repeatable = true)
    {
        Host = new HeadlessHost();
        Ours = Runtime.Current.GetSystem<PhysicsSystem>();
        Ours.World.AllowDeactivation = false;
        Ours.MultiThreaded = multiThreaded;
        Ours.Repeatable = repeatable;
        Ours.ThreadedFromBodies = 0; // one thread unless asked: the comparisons are thread for thread
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(60, 1, 60));
        Wake(ground);
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Box");
            go.transform.position = Spot(i);
            go.AddComponent<BoxCollider>();
            // Jitter2's bodies have neither drag nor a spin limit: the same here, so both piles behave alike.
            go.AddComponent<Rigidbody>(r => { r.angularDrag = 0f; r.maxAngularVelocity = 1e4f; });
            Wake(go);
        }

        Raw = new World { AllowDeactivation = false, SolveMode = Ours.World.SolveMode };
        var g = Raw.CreateRigidBody();
        g.MotionType = MotionType.Static;
        g.Position = new JVector(0, -0.5f, 0);
        g.AddShape(new BoxShape(60, 1, 60), MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < count; i++)
        {
            var b = Raw.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            var p = Spot(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Damping = (0f, 0f);
        }
    }

    /// <summary>Objects made outside a scene's build go live when switched on.</summary>
    public static void Wake(GameObject go) { go.SetActive(false); go.SetActive(true); }

    public void Land(int steps)
    {
        for (int i = 0; i < steps; i++) { StepOurs(); StepRaw(); }
    }

    public void StepOurs() => Ours.FixedStep(Dt);
    public int RawContacts => Raw.RawData.ActiveContacts.Length;
    public int OurContacts => Ours.World.RawData.ActiveContacts.Length;
    public void StepRaw() => Raw.Step(Dt, Ours.MultiThreaded);

    public void Dispose() { Raw.Dispose(); Host.Dispose(); }
}

/// <summary>
/// A landed pile of boxes (sleeping off, so every step does the pile's full work), stepped through
/// our layer and straight on Jitter2 with the same settings, both in one process.
/// </summary>
[MemoryDiagnoser, Config(typeof(SameProcessConfig))]
public class BoxPileBenchmark
{
    [Params(500, 1000)]
    public int Boxes;

    /// <summary>Contacts solved in a fixed order (the game's setting) or in the faster memory order.</summary>
    [Params(true, false)]
    public bool Repeatable;

    private BoxPile _pile;

    [GlobalSetup]
    public void Setup()
    {
        _pile = new BoxPile(Boxes, repeatable: Repeatable);
        _pile.Land(150);
    }

    [GlobalCleanup]
    public void Cleanup() => _pile.Dispose();

    [Benchmark(Baseline = true)]
    public void Jitter2Direct() => _pile.StepRaw();

    [Benchmark]
    public void OurLayer() => _pile.StepOurs();
}

/// <summary>
/// Contacts that begin and end on every step: boxes dropped from a height, rebuilt as a fresh
/// tower each 100 steps (the rebuild is outside the measured steps). Checks that collision
/// callbacks keep coming while it runs.
/// </summary>
[MemoryDiagnoser, ShortRunJob]
public class CollapsingPileBenchmark
{
    private const int Count = 1000, StepsPerDrop = 100;
    private HeadlessHost _host;
    private PhysicsSystem _ours;
    private readonly List<Transform> _boxes = new();
    private readonly List<Rigidbody> _bodies = new();
    private int _step;

    private sealed class Hits : Component
    {
        public static long Enters, Exits;
        public override void OnCollisionEnter(Collision c) => Enters++;
        public override void OnCollisionExit(Collision c) => Exits++;
    }

    private static Vector3 Spot(int i) => new((i % 10) * 1.1f - 5f, 0.6f + (i / 100) * 1.1f, ((i / 10) % 10) * 1.1f - 5f);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _ours = Runtime.Current.GetSystem<PhysicsSystem>();
        _ours.ThreadedFromBodies = 0; // the layer's own cost, on one thread as before threads were used
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(200, 1, 200));
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("Box");
            go.transform.position = Spot(i);
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.37f, i * 0.11f, 0);
            go.AddComponent<BoxCollider>();
            _bodies.Add(go.AddComponent<Rigidbody>());
            go.AddComponent<Hits>();
            BoxPile.Wake(go);
            _boxes.Add(go.transform);
        }
        BoxPile.Wake(ground);
        for (int i = 0; i < 3 * StepsPerDrop; i++) Step();
        Hits.Enters = Hits.Exits = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Hits.Enters} collision enters, {Hits.Exits} exits while measured");
        _host.Dispose();
        if (Hits.Enters == 0 || Hits.Exits == 0) throw new InvalidOperationException("No contacts began or ended while measured.");
    }

    private void Step()
    {
        if (_step++ % StepsPerDrop == 0)
            for (int i = 0; i < _boxes.Count; i++)
            {
                _boxes[i].SetPositionAndRotation(Spot(i), Quaternion.CreateFromYawPitchRoll(i * 0.37f, i * 0.11f, 0));
                _bodies[i].velocity = Vector3.Zero;
                _bodies[i].angularVelocity = Vector3.Zero;
            }
        _ours.FixedStep(0.02f);
    }

    [Benchmark(Description = "Step of a collapsing 1,000-box pile (contacts begin and end)")]
    public void Step1000() => Step();
}

/// <summary>Where stepping on worker threads starts to pay: the landed pile at several sizes, on one thread and on many.</summary>
[MemoryDiagnoser, Config(typeof(SameProcessConfig))]
public class ThreadedStepBenchmark
{
    [Params(50, 100, 200, 500, 1000)]
    public int Boxes;

    private BoxPile _one, _many;

    [GlobalSetup]
    public void Setup()
    {
        _one = new BoxPile(Boxes);
        _one.Land(150);
        _many = new BoxPile(Boxes, multiThreaded: true);
        _many.Land(150);
    }

    [GlobalCleanup]
    public void Cleanup() { _one.Dispose(); _many.Dispose(); }

    [Benchmark(Baseline = true)]
    public void OneThread() => _one.Ours.World.Step(BoxPile.Dt, false);

    [Benchmark]
    public void WorkerThreads() => _many.Ours.World.Step(BoxPile.Dt, true);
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
