using System.Numerics;
using BenchmarkDotNet.Attributes;
using Triform.Content;
using Triform.Engine;
using Triform.Game;

namespace Triform.Bench.Combat;

/// <summary>
/// One headless frame of level 1 with the robot fighting the practice post: kick and punch taps on
/// the keys every few frames, three-blow combos, hit boxes opening and landing, splashes and impacts.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class Level1ComboBenchmarks
{
    private HeadlessHost _host;
    private RobotAttacks _melee;
    private DesktopControls _desk;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(ContentRegistry.RegisterAll);
        _host.Input.screenSize = new Vector2(1280, 720);
        _host.Start("GamePlay_Nova").Frames(60);
        _desk = UiSystem.Of(_host.Runtime).Desktop;
        // Stand before the post, facing it.
        var robot = _host.Find("Robot_Player").transform;
        var post = _host.Find("Level1/PracticeDummy").transform.position;
        var at = post + new Vector3(1.3f, 0, 0);
        robot.SetPositionAndRotation(at, MathX.Euler(0, -90, 0));
        _melee = robot.GetComponent<RobotAttacks>();
        for (int i = 0; i < 600; i++) Frame();
        CheckTheFightGoesOn();
    }

    /// <summary>Taps K or L every 9 frames, as a player mashing the keys would.</summary>
    private void Frame()
    {
        _frame++;
        int phase = _frame % 9;
        string key = (_frame / 9) % 2 == 0 ? "K" : "L";
        if (phase == 0) _desk.SetKey(key, true);
        else if (phase == 1) { _desk.SetKey("K", false); _desk.SetKey("L", false); }
        _host.Runtime.Tick(1f / 60f);
    }

    /// <summary>The timed frames must be frames of a fight: blows open the hit boxes and land on the post.</summary>
    private void CheckTheFightGoesOn()
    {
        int open = 0, landed = 0, restarts = 0;
        bool wasCombo = false;
        for (int i = 0; i < 300; i++)
        {
            Frame();
            if (_melee.collider.Exists(b => b.activeSelf)) open++;
            if (_melee.collider.Exists(b => b.GetComponent<KickPunchAttack>().particleEffect.Exists(fx => fx.activeSelf))) landed++;
            bool combo = _melee.counter > 0;
            if (wasCombo && !combo) restarts++;
            wasCombo = combo;
        }
        if (open == 0 || landed == 0 || restarts < 3)
            throw new InvalidOperationException($"The robot is not fighting: hit boxes open {open}, impacts {landed}, combos {restarts} in 300 frames.");
        Console.WriteLine($"// fight check: hit boxes open in {open}/300 frames, impacts showing in {landed}, {restarts} combos");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Level1_combo_frame() => Frame();
}
