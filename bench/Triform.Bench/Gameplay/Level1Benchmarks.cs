using System.Numerics;
using BenchmarkDotNet.Attributes;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;

namespace Triform.Bench.Gameplay;

/// <summary>
/// One headless frame of level 1 (city, hero, HUD, physics, animation) with the robot walking
/// loops through the streets: W held, D tapped every few seconds. Setup and cleanup check that
/// it is still walking inside the city, so the figure is gameplay and not a robot in the void.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class Level1Benchmarks
{
    private const int TurnEvery = 240, TurnFor = 20;
    private HeadlessHost _host;
    private DesktopControls _desk;
    private Transform _robot;
    private Vector3 _last;
    private int _frame;
    private double _walked;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(ContentRegistry.RegisterAll);
        _host.Start(GameplayScenes.Nova).Frames(120);
        _desk = UiSystem.Of(_host.Runtime).Desktop;
        _robot = _host.Find("Robot_Player").transform;
        _last = _robot.position;
        _desk.SetKey("W", true);
        for (int i = 0; i < 600; i++) Frame();
        Check("after warm-up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Check("after the runs"); }
        finally { _host.Dispose(); }
    }

    /// <summary>Throws when the robot left the city or stopped walking.</summary>
    private void Check(string when)
    {
        var p = _robot.position;
        var physics = _host.Runtime.GetSystem<PhysicsSystem>();
        Console.WriteLine($"// {when}: robot at {p}, walked {_walked:F0} m in {_frame} frames; {physics.World.RigidBodies.ActiveCount} awake bodies, threaded step: {physics.LastStepThreaded}");
        if (MathF.Abs(p.X) > CityBuilder.Extent || MathF.Abs(p.Z) > CityBuilder.Extent || p.Y < -0.5f || p.Y > 10f)
            throw new InvalidOperationException($"The robot left the city: {p}");
        if (_walked < _frame / 60.0 * 1.0)
            throw new InvalidOperationException($"The robot hardly walks: {_walked:F1} m in {_frame} frames");
    }

    private void Frame()
    {
        int phase = _frame++ % TurnEvery;
        if (phase == 0) _desk.SetKey("D", true);
        else if (phase == TurnFor) _desk.SetKey("D", false);
        _host.Runtime.Tick(1f / 60f);
        var p = _robot.position;
        _walked += Vector3.Distance(p, _last);
        _last = p;
    }

    [Benchmark(Description = "Level 1 frame, robot walking loops in the city")]
    public void Level1_frame() => Frame();
}
