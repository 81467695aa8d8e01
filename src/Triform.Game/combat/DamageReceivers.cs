using Triform.Engine;

namespace Triform.Game;

// What the hero's weapons reach on other objects. The components that answer them (the agent
// manager, the mesh shatterer, the traffic kit's cars, the minimap kit's markers) implement these,
// so a blow finds them with one component look-up.

/// <summary>The direct damage entry of an agent driven by the agent manager.</summary>
public interface IAgentDamage
{
    void GetDamage(int refDamage, GameObject target);
}

/// <summary>Breaks an object's mesh into flying pieces (also reachable as the message "DestroyMesh").</summary>
public interface IMeshShatter
{
    void DestroyMesh();
}

/// <summary>A car of the traffic system; a crashed car stops driving its route.</summary>
public interface ITrafficCar
{
    bool crashed { get; set; }
}

/// <summary>An object's marker on the minimap.</summary>
public interface IMinimapMarker
{
    void Hide();
}

/// <summary>A weapon-launcher part (the launcher or its automatic aim) that a dead enemy loses.</summary>
public interface IEnemyWeapon
{
}

/// <summary>The message names a hit travels by.</summary>
public static class DamageMessages
{
    public const string RecieveDamage = "RecieveDamage";
    public const string DestroyMesh = "DestroyMesh";
}
