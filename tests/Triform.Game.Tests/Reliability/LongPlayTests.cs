using System.Numerics;
using System.Reflection;
using Triform.Content;
using Triform.Engine;
using Xunit.Abstractions;

namespace Triform.Game.Tests.Reliability;

/// <summary>Many scene loads in one process: what a round leaves behind returns to its first value.</summary>
public class LongPlayTests
{
    private readonly ITestOutputHelper _out;

    public LongPlayTests(ITestOutputHelper output) => _out = output;

    /// <summary>What the process holds at one point of a round.</summary>
    private readonly record struct Census(int Objects, int Bodies, int Pooled, int Voices, int Textures, int Meshes)
    {
        public override string ToString() => $"objects {Objects}, bodies {Bodies}, pooled {Pooled}, voices {Voices}, textures {Textures}, meshes {Meshes}";
    }

    private static Census Take(HeadlessHost host)
    {
        var transforms = GameObject.FindObjectsOfType<Transform>(true);
        var textures = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        var meshes = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var r in GameObject.FindObjectsOfType<Renderer>(true))
            foreach (var m in r.sharedMaterials)
                if (m?.mainTexture != null) textures.Add(m.mainTexture);
        foreach (var f in GameObject.FindObjectsOfType<MeshFilter>(true))
            if (f.sharedMesh != null) meshes.Add(f.sharedMesh);
        return new Census(transforms.Length, Bodies(host), ObjectPool.Get("VBullet").CountAll,
            host.Runtime.FindSystem<AudioSystem>()?.Voices.Count ?? 0, textures.Count, meshes.Count);
    }

    /// <summary>Bodies in the physics world itself (not components), so a body left behind by a destroyed object shows.</summary>
    private static int Bodies(HeadlessHost host)
    {
        var physics = host.Runtime.FindSystem<PhysicsSystem>();
        if (physics == null) return 0;
        var world = typeof(PhysicsSystem).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            .Single(f => f.FieldType == typeof(Jitter2.World)).GetValue(physics)!;
        return ((Jitter2.World)world).RigidBodies.Count;
    }

    private static void Round(HeadlessHost host, int level)
    {
        GameManager.Instance.CurrentLevel = level;
        host.Start("GamePlay_Nova").Frames(20);
        // Play a little: move, shoot, jump, so bullets, effects and sounds are made.
        host.SetAxis("Horizontal", 1f).Press("Fire").Frames(20).Release("Fire").Tap("Jump").SetAxis("Horizontal", 0f).Frames(10);
    }

    private void Play(int loads)
    {
        using var host = new HeadlessHost(ContentRegistry.RegisterAll);
        host.Input.screenSize = new Vector2(1280, 720);
        GameManager.SessionStart();
        SaveData.Instance.Level = 6;
        host.Start("MainMenu").Frames(5);

        Census? firstLevel = null, firstMenu = null;
        long firstMemory = 0, peakMemory = 0, firstWorkingSet = 0, peakWorkingSet = 0;
        for (int i = 0; i < loads / 2; i++)
        {
            Round(host, 1 + i % 6);
            var inLevel = Take(host);
            host.Start("MainMenu").Frames(5);
            var inMenu = Take(host);
            // The first cycle through the six levels warms every cache; from then on level 1 and the
            // menu hold exactly what they held the first time.
            if (i == 0) firstMenu = inMenu;
            if (i == 6) firstLevel = inLevel;
            Assert.Equal(firstMenu, inMenu);
            if (i > 6 && i % 6 == 0) Assert.Equal(firstLevel, inLevel);
            long mem = GC.GetTotalMemory(true);
            long ws = Environment.WorkingSet;
            if (i == 6) { firstMemory = mem; firstWorkingSet = ws; }
            if (i > 6) { peakMemory = Math.Max(peakMemory, mem); peakWorkingSet = Math.Max(peakWorkingSet, ws); }
        }
        Assert.Empty(host.Errors);
        _out.WriteLine($"{loads} loads; menu: {firstMenu}; level 1: {firstLevel}; managed heap after the first cycle {firstMemory / 1024} KB, " +
                       $"highest later {peakMemory / 1024} KB; working set {firstWorkingSet >> 20} MB, highest later {peakWorkingSet >> 20} MB");
        // A level left reachable costs several hundred kilobytes a round: a megabyte is far below a leak of one per round.
        Assert.True(peakMemory - firstMemory < 1 << 20, $"managed heap grew from {firstMemory / 1024} KB to {peakMemory / 1024} KB");
    }

    [Fact]
    public void Forty_scene_loads_leave_nothing_behind() => Play(40);

    [Fact]
    [Trait("Category", "LongPlay")]
    public void Two_hundred_scene_loads_leave_nothing_behind() => Play(200);
}
