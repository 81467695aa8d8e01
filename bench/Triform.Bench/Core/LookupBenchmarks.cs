using BenchmarkDotNet.Attributes;
using Triform.Engine;

namespace Triform.Bench.Core;

/// <summary>Look-ups that walk the active scene and then the persistent one.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class LookupBenchmarks
{
    public sealed class Plain : Component { }
    public sealed class Kept : Component { }

    private HeadlessHost _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(s => s.Register("Bench", _ =>
        {
            for (int i = 0; i < 1_000; i++) new GameObject("O" + i).AddComponent<Plain>();
        }));
        _host.Start("Bench");
        // Found only at the end of the walk: after every object of the active scene.
        var keeper = new GameObject("Keeper");
        keeper.AddComponent<Kept>();
        new GameObject("Inner", keeper.transform);
        EngineObject.DontDestroyOnLoad(keeper);
        _host.Frames(2);
        if (GameObject.FindFirstObjectOfType<Kept>() == null || _host.Runtime.FindByPath("Keeper/Inner", false) == null)
            throw new InvalidOperationException("The persistent object is not found.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A component found on the persistent scene's object, past 1,000 active objects.</summary>
    [Benchmark]
    public Kept First_of_type_past_1000_objects() => GameObject.FindFirstObjectOfType<Kept>();

    /// <summary>A path below a persistent root, past 1,000 active roots.</summary>
    [Benchmark]
    public GameObject Path_past_1000_roots() => _host.Runtime.FindByPath("Keeper/Inner", includeInactive: false);
}
