namespace Triform.Game;

// What the tornado switches off on an object it catches. The AI and traffic components that
// answer these implement them, so the tornado finds them with one look-up each.

/// <summary>Drives an object along a route of waypoints.</summary>
public interface IWaypointFollower
{
}

/// <summary>An enemy's shooting behaviour.</summary>
public interface IEnemyShooting
{
}

/// <summary>An enemy's behaviour, whose timed routines stop when the enemy is caught.</summary>
public interface IEnemyBehaviour
{
}
