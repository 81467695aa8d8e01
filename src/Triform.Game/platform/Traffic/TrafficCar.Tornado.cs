namespace Triform.Game;

/// <summary>A traffic car drives a route of waypoints: a tornado that catches it stops the drive.</summary>
public sealed partial class TrafficCar : IWaypointFollower
{
}
