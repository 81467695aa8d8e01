using System.Globalization;
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Combat;

/// <summary>Small scenes for the combat components: one built by the test, with physics at 0.02 s.</summary>
public static class CombatScene
{
    public const int EnemyLayer = 9;
    public const int OtherLayer = 10;

    public static HeadlessHost Start(Action build)
    {
        var host = new HeadlessHost(s => s.Register("Combat", _ => build()));
        host.Runtime.Time.fixedDeltaTime = 0.02f;
        host.Start("Combat");
        return host;
    }

    /// <summary>A static box target on a layer, with an optional tag.</summary>
    public static GameObject Target(string name, Vector3 at, int layer = EnemyLayer, string tag = null, float size = 1f)
    {
        var go = new GameObject(name) { layer = layer };
        if (tag != null) go.tag = tag;
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => b.size = new Vector3(size));
        return go;
    }

    /// <summary>A template whose copies write their name and place into the journal as they wake.</summary>
    public static GameObject Template(string name, List<string> journal)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<SpawnLog>(s => s.Write = journal.Add);
        return t;
    }

    public static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    public static string F(Vector3 v) => $"({F(v.X)},{F(v.Y)},{F(v.Z)})";
}

/// <summary>Records the damage messages it receives.</summary>
public sealed class HitLog : Component
{
    public readonly List<float> Damage = new();
    public int Shattered;
    public void RecieveDamage(float amount) => Damage.Add(amount);
    public void DestroyMesh() => Shattered++;
    public string Summary => string.Join("+", Damage.Select(CombatScene.F));
}

/// <summary>Stands in for the agent manager's direct damage entry.</summary>
public sealed class AgentStub : Component, IAgentDamage
{
    public readonly List<int> Damage = new();
    public int WithTarget;
    public void GetDamage(int refDamage, GameObject target) { Damage.Add(refDamage); if (target != null) WithTarget++; }
}

/// <summary>Stands in for a traffic car's crashed flag.</summary>
public sealed class CarStub : Component, ITrafficCar
{
    public bool crashed { get; set; }
}

/// <summary>Stands in for the mesh shatterer; counts direct calls and messages alike.</summary>
public sealed class ShatterStub : Component, IMeshShatter
{
    public int Calls;
    public void DestroyMesh() => Calls++;
}

public sealed class MarkerStub : Component, IMinimapMarker
{
    public bool Hidden;
    public void Hide() => Hidden = true;
}

public sealed class WeaponStub : Component, IEnemyWeapon { }

/// <summary>Writes "name@position" when a copy wakes.</summary>
public sealed class SpawnLog : Component
{
    public Action<string> Write; // a delegate: copies share it, where a list would be copied
    public override void Awake() => Write?.Invoke(gameObject.Name + "@" + CombatScene.F(transform.position));
}
