using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Weapons;

/// <summary>Small scenes for the weapons: built by the test, one physics step per frame so every press meets a step.</summary>
public static class WeaponScene
{
    public const int HeroLayer = 8;
    public const int TargetLayer = 9;
    public const int WallLayer = 10;
    public static readonly string[] ButtonNames = { "Gun", "Shootgun", "Laser", "Rocket" };

    public static HeadlessHost Start(Action build, PreferenceStore prefs = null)
    {
        var host = new HeadlessHost(s => s.Register("Weapons", _ => build()), prefs);
        host.Runtime.Time.fixedDeltaTime = 0.02f;
        host.FrameDelta = 0.02f;
        host.Start("Weapons");
        return host;
    }

    /// <summary>The main camera at a place, looking along +Z.</summary>
    public static Camera MainCamera(Vector3 at)
    {
        var go = new GameObject("MainCamera") { tag = "MainCamera" };
        go.transform.position = at;
        return go.AddComponent<Camera>(c => c.fieldOfView = 60f);
    }

    /// <summary>A static box on a layer with a receiver that writes down every hit.</summary>
    public static GameObject Box(string name, Vector3 at, Vector3 size, int layer = TargetLayer, string tag = null)
    {
        var go = new GameObject(name) { layer = layer };
        if (tag != null) go.tag = tag;
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => b.size = size);
        go.AddComponent<HitRecorder>();
        return go;
    }

    /// <summary>The weapons' on-screen buttons, so they can be pressed through the pointer path.</summary>
    public static Dictionary<string, VirtualButton> Buttons()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var made = new Dictionary<string, VirtualButton>();
        for (int i = 0; i < ButtonNames.Length; i++)
        {
            var name = ButtonNames[i];
            var go = new GameObject(name, canvas.transform);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(-300 + 120 * i, 80), new Vector2(80, 80));
            go.AddComponent<Image>();
            made[name] = go.AddComponent<VirtualButton>(v => v.inputName = name);
        }
        return made;
    }

    public static Vector2 CentreOf(Component c)
    {
        Assert.True(c.GetComponent<RectTransform>().TryGetScreenCenter(out var p));
        return p;
    }

    /// <summary>A pooled kit projectile: the mover and its damage.</summary>
    public static GameObject Rocket(string name, Action<Damage> damage = null, float radius = 0.2f)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<KitProjectile>(m => { m.Radius = radius; m.LifeTime = 4f; m.TurnSpeed = 240f; });
        t.AddComponent<Damage>(d => { d.Damage = 30; damage?.Invoke(d); });
        return t;
    }

    /// <summary>An effect template the kit pools.</summary>
    public static GameObject Effect(string name)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<ParticleSystem>(p => p.playOnAwake = false);
        return t;
    }

    public static float Degrees(Quaternion a, Quaternion b) => MathX.Angle(a, b);
}

/// <summary>Writes down the hits an object receives, by message and by the agent's direct entry.</summary>
public sealed class HitRecorder : Component
{
    public readonly List<string> Hits = new();
    public void RecieveDamage(float amount) => Hits.Add("R" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void ApplyDamage(float amount) => Hits.Add("A" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public string Summary => string.Join(" ", Hits);
}

/// <summary>Stands in for an agent's direct damage entry.</summary>
public sealed class AgentRecorder : Component, IAgentDamage
{
    public readonly List<int> Damage = new();
    public void GetDamage(int refDamage, GameObject target) => Damage.Add(refDamage);
}

public sealed class TrafficCarStub : Component, ITrafficCar
{
    public bool crashed { get; set; }
}

public sealed class ShatterRecorder : Component, IMeshShatter
{
    public int Calls;
    public void DestroyMesh() => Calls++;
}

/// <summary>Counts what the HUD is asked to draw.</summary>
public sealed class CountingCanvas : IOverlayCanvas
{
    public int Rects;
    public float Width => 1280;
    public float Height => 720;
    public void DrawRect(Vector2 min, Vector2 size, Color color) => Rects++;
    public void DrawText(string text, Vector2 position, float size, Color color) { }
}
