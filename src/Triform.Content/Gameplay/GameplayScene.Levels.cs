using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>The ground enemies a level keeps standing, each in its own slot.</summary>
public enum SquadEnemy { Brawler, Heavy, Gunman, Coward }

/// <summary>
/// One level's layout in the city: where the hero sets out and which way it faces, the enemies
/// standing on the streets (kept at strength by a respawn), the pickups, whether the traffic runs,
/// where the companion waits and how hard the enemies hit. The clock is the level's goal data
/// (<see cref="LevelGoals"/>).
/// </summary>
public sealed record LevelPlan(
    int Level,
    string Title,
    Vector3[] Starts,
    float StartYaw,
    (SquadEnemy kind, Vector3 at, float yaw)[] Squad,
    (string tag, Vector3 at)[] Pickups,
    bool Traffic,
    Vector3? Companion,
    bool StartsAsLizard,
    float Threat);

public static partial class GameplayScene
{
    /// <summary>
    /// The six levels. Streets: the avenue runs north along x = 0 (12 m wide), the cross streets
    /// along z = -40, 20 and 70 (10 m wide); everything placed here stands on them. Each level
    /// sets out from another street end, with its enemies up the street ahead.
    /// </summary>
    public static readonly LevelPlan[] Plans =
    {
        new(1, "First steps", StartPoints, 0f, Level1Enemies, AvenuePickups.Concat(CityPickups).ToArray(),
            Traffic: true, Companion: CompanionAt, StartsAsLizard: false, Threat: 0.14f),

        // Drop zone: from the first cross street's east end over the avenue, where the ships drop.
        // The group waits beyond the crossing, more than a blast's reach from the crates by the
        // avenue: wrecked whole, the stack's 600 points won the level before its kill target.
        new(2, "Drop zone",
            new Vector3[] { new(72, 0.05f, -40), new(72, 0.05f, -37.5f), new(72, 0.05f, -42.5f) }, -90f,
            new[]
            {
                (SquadEnemy.Brawler, new Vector3(-20f, 0.05f, -37.5f), 90f),
                (SquadEnemy.Brawler, new Vector3(-22f, 0.05f, -42.5f), 90f),
                (SquadEnemy.Heavy, new Vector3(-26f, 0.05f, -40f), 90f),
            },
            new[]
            {
                ("Coin", new Vector3(56, 1, -40)), ("Coin", new Vector3(48, 1, -38)), ("Germs", new Vector3(40, 1, -42)),
                ("Health", new Vector3(30, 1, -40)), ("Cash", new Vector3(0, 1, -55)), ("Health", new Vector3(-30, 1, -40)),
                ("Coin", new Vector3(0, 1, -20)), ("Germs", new Vector3(-60, 1, -38)),
            },
            Traffic: false, Companion: null, StartsAsLizard: false, Threat: 0.3f),

        // Rush hour: in from the second cross street's east end, against the clock, through the traffic.
        new(3, "Rush hour",
            new Vector3[] { new(88, 0.05f, 20), new(88, 0.05f, 22.5f), new(88, 0.05f, 17.5f) }, -90f,
            new[]
            {
                (SquadEnemy.Brawler, new Vector3(44f, 0.05f, 22f), 90f),
                (SquadEnemy.Brawler, new Vector3(40f, 0.05f, 17.5f), 90f),
                (SquadEnemy.Gunman, new Vector3(8f, 0.05f, 24f), 90f),
                (SquadEnemy.Heavy, new Vector3(-2f, 0.05f, 30f), 180f),
            },
            new[]
            {
                ("Coin", new Vector3(70, 1, 20)), ("Cash", new Vector3(60, 1, 22)), ("Health", new Vector3(52, 1, 18)),
                ("Germs", new Vector3(0, 1, 8)), ("Coin", new Vector3(-2, 1, 40)), ("Health", new Vector3(2, 1, -20)),
                ("Cash", new Vector3(-40, 1, 20)), ("Coin", new Vector3(-70, 1, 20)),
            },
            Traffic: true, Companion: null, StartsAsLizard: false, Threat: 0.36f),

        // Sky hunt: the lizard in the open middle of the avenue; the fighters come in from the city's far corners.
        new(4, "Sky hunt",
            new Vector3[] { new(0, 0.05f, -10), new(-2.5f, 0.05f, -12), new(2.5f, 0.05f, -12) }, 0f,
            Array.Empty<(SquadEnemy, Vector3, float)>(),
            new[]
            {
                ("Health", new Vector3(0, 1, 10)), ("Coin", new Vector3(0, 1, 30)), ("Germs", new Vector3(20, 1, 20)),
                ("Health", new Vector3(-40, 1, 20)), ("Coin", new Vector3(0, 1, -30)), ("Health", new Vector3(40, 1, -40)),
                ("Cash", new Vector3(-20, 1, -40)), ("Coin", new Vector3(0, 1, 60)),
            },
            Traffic: false, Companion: null, StartsAsLizard: true, Threat: 1.4f),

        // Street war: from the first cross street's west end, gunmen holding the crossing with the avenue.
        new(5, "Street war",
            new Vector3[] { new(-88, 0.05f, -40), new(-88, 0.05f, -37.5f), new(-88, 0.05f, -42.5f) }, 90f,
            new[]
            {
                (SquadEnemy.Gunman, new Vector3(-20f, 0.05f, -37f), -90f),
                (SquadEnemy.Gunman, new Vector3(-8f, 0.05f, -43f), -90f),
                (SquadEnemy.Brawler, new Vector3(-30f, 0.05f, -41f), -90f),
                (SquadEnemy.Heavy, new Vector3(2f, 0.05f, -40f), -90f),
                (SquadEnemy.Gunman, new Vector3(2f, 0.05f, -24f), 180f),
                (SquadEnemy.Coward, new Vector3(-40f, 0.05f, -39f), -90f),
            },
            new[]
            {
                ("Health", new Vector3(-66, 1, -38)), ("Coin", new Vector3(-62, 1, -42)), ("Cash", new Vector3(-44, 1, -40)),
                ("Health", new Vector3(-14, 1, -40)), ("Germs", new Vector3(0, 1, -60)), ("Health", new Vector3(20, 1, -40)),
                ("Coin", new Vector3(2, 1, -10)), ("Cash", new Vector3(50, 1, -40)),
            },
            Traffic: false, Companion: new Vector3(-84f, 0.05f, -36f), StartsAsLizard: false, Threat: 1.2f),

        // Tornado: from the second cross street's west end, into the traffic and the storm, against the clock.
        new(6, "Tornado",
            new Vector3[] { new(-88, 0.05f, 20), new(-88, 0.05f, 22.5f), new(-88, 0.05f, 17.5f) }, 90f,
            new[]
            {
                (SquadEnemy.Brawler, new Vector3(-44f, 0.05f, 22f), -90f),
                (SquadEnemy.Brawler, new Vector3(-40f, 0.05f, 17.5f), -90f),
                (SquadEnemy.Gunman, new Vector3(-8f, 0.05f, 24f), -90f),
                (SquadEnemy.Heavy, new Vector3(2f, 0.05f, 12f), -90f),
                (SquadEnemy.Gunman, new Vector3(2f, 0.05f, 36f), 180f),
            },
            new[]
            {
                ("Health", new Vector3(-70, 1, 20)), ("Coin", new Vector3(-62, 1, 22)), ("Cash", new Vector3(-52, 1, 18)),
                ("Health", new Vector3(-20, 1, 20)), ("Germs", new Vector3(2, 1, 0)), ("Health", new Vector3(0, 1, 55)),
                ("Coin", new Vector3(40, 1, 20)), ("Health", new Vector3(0, 1, -30)),
            },
            Traffic: false, Companion: null, StartsAsLizard: false, Threat: 1.5f),
    };

    public static LevelPlan Plan(int level) => Plans[Math.Clamp(level, 1, Plans.Length) - 1];
}
