/*
 * Measures three engine costs on one host: a frame over many small components, delivery of a
 * message by name, and copying a small object tree. Setup starts the scene, which also makes the
 * message target, and builds the template only afterwards, outside the scene builder.
 */
using BenchmarkDotNet.Attributes;
using Triform.Engine;

namespace Triform.Bench.Core;

/// <summary>The core loop, messages and copies, with allocation figures.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class CoreBenchmarks
{
    private sealed class Mover : Component
    {
        public float Speed = 1f;
        public override void Update() => transform.localPosition += new System.Numerics.Vector3(Speed * Time.deltaTime, 0, 0);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// One wait object serves every round of the loop, so the routine adds no new one per wait
        /// to the allocation figures.
        /// </summary>
        private readonly WaitForSeconds _wait = new(0.05f);
        public override void Start() => StartCoroutine(Loop());
        private System.Collections.IEnumerator Loop() { while (true) { yield return _wait; yield return null; } }
    }

    private sealed class Receiver : Component
    {
        public float Total;
        public void RecieveDamage(float amount) => Total += amount;
    }

    private HeadlessHost _host;
    private GameObject _target;
    private GameObject _template;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(s => s.Register("Bench", _ =>
        {
            for (int i = 0; i < 10_000; i++)
            {
                var go = new GameObject("B" + i);
                go.AddComponent<Mover>();
                if (i % 100 == 0) go.AddComponent<Waiter>();
            }
            _target = new GameObject("Target");
            _target.AddComponent<Receiver>();
        }));
        _host.Start("Bench").Frames(10);
        _template = GameObject.CreateTemplate("Fifty");
        var parent = _template.transform;
        for (int i = 0; i < 49; i++)
        {
            var c = new GameObject("Part" + i, parent);
            c.AddComponent<Receiver>();
            // Every seventh part becomes the parent of the next ones: Part0 holds Part1 to Part7,
            // Part7 holds Part8 to Part14, so the 50 objects (root and 49 parts) form a nested
            // tree.
            if (i % 7 == 0) parent = c.transform;
        }
    }

    /// <summary>One frame of 10,000 updating components plus 100 waiting routines.</summary>
    [Benchmark]
    public void Frame_10000_behaviours() => _host.Runtime.Tick(1f / 60f);

    /// <summary>1,000 damage messages with a number argument.</summary>
    [Benchmark]
    public void Send_1000_messages()
    {
        for (int i = 0; i < 1000; i++) _target.SendMessage("RecieveDamage", 1);
    }

    /// <summary>A copy of a 50-object template, then its destruction.</summary>
    [Benchmark]
    public void Instantiate_50_object_template()
    {
        var copy = EngineObject.Instantiate(_template);
        // Destroyed at once, as no frame runs between calls to clear a copy away later.
        EngineObject.DestroyImmediate(copy);
    }
}
