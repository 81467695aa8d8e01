namespace Triform.Game;

/// <summary>Names the traffic system and the world recognise its cars by.</summary>
public static class TrafficNames
{
    /// <summary>A car with this name is reused by the traffic system, so what removes it only deactivates it.</summary>
    public const string Car = "Traffic Car";
    public const string Tag = "TrafficCar";
}
