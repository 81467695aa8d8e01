using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Waves.FlightStage;

namespace Triform.Game.Tests.Waves;

/// <summary>Writes down the game time of every shot the ship's fire routine asks for.</summary>
public sealed class ShotLog : WeaponLauncher
{
    public readonly List<float> At = new();
    public override bool Shoot() { At.Add(Time.time); return true; }
}

public class FlightTests
{
    public static TheoryData<string, Vector3, Vector3> Buildings => new()
    {
        // name, centre, size: a wide wall straight across the path, and a block whose corner is on it.
        { "wall", new Vector3(0, 15, 25), new Vector3(40, 30, 2) },
        { "corner", new Vector3(8, 15, 32), new Vector3(16, 30, 16) },
    };

    [Theory]
    [MemberData(nameof(Buildings))]
    public void AShipSteersRoundABuildingInsteadOfFlyingIntoIt(string name, Vector3 centre, Vector3 size)
    {
        GameObject building = null;
        FlyingAIPathfinding ship = null;
        using var host = Start(() =>
        {
            building = Block(name, centre, size);
            var goal = new GameObject("Goal");
            goal.transform.position = new Vector3(0, 10, 90);
            ship = Ship(new Vector3(0, 10, 0), Quaternion.Identity, spawned: true, goal.transform);
            ship.feelerTurn = 45f;
            ship.rayCastOffset = 1.5f; // the feelers span a ship 3 m across
        });
        bool passed = false;
        for (int i = 0; i < 60 * 12; i++)
        {
            host.Frames(1);
            var p = ship.transform.position;
            Assert.False(Inside(building, p, 0.2f), $"inside the {name} at {p}");
            passed |= p.Z > centre.Z + size.Z / 2 + 1;
        }
        Assert.True(passed, $"never got past the {name}: {ship.transform.position}");
    }

    [Fact]
    public void WithoutFeelersAShipFliesStraightIntoTheWall()
    {
        // The same flight with the feelers blind shows the wall is in the way.
        GameObject wall = null;
        FlyingAIPathfinding ship = null;
        using var host = Start(() =>
        {
            wall = Block("Wall", new Vector3(0, 15, 25), new Vector3(40, 30, 2));
            var goal = new GameObject("Goal");
            goal.transform.position = new Vector3(0, 10, 90);
            ship = Ship(new Vector3(0, 10, 0), Quaternion.Identity, spawned: true, goal.transform);
            ship.detectionDistance = 0f;
        });
        bool hit = false;
        for (int i = 0; i < 60 * 4 && !hit; i++)
        {
            host.Frames(1);
            hit = Inside(wall, ship.transform.position);
        }
        Assert.True(hit);
    }

    public static TheoryData<string, float, float> FeelerCases => new()
    {
        // obstacles in front of a ship at (0, 10, 0) facing +z (feeler origins 0.3 off centre),
        // expected turn about its own x (pitch) and y (yaw), in units of one step's feeler turn.
        { "none", 0, 0 },
        { "left", 1, 0 },
        { "right", -1, 0 },
        { "left+right", 1, 0 },
        { "up", 0, -1 },
        { "down", 0, 1 },
        { "up+down", 0, -1 },
        { "wall", 1, -1 },
    };

    private static void Obstacle(string part)
    {
        // Thin posts and bars 5 m ahead, each in the way of one feeler only.
        if (part.Contains("left")) Block("L", new Vector3(-0.3f, 10, 5), new Vector3(0.2f, 4, 0.2f));
        if (part.Contains("right")) Block("R", new Vector3(0.3f, 10, 5), new Vector3(0.2f, 4, 0.2f));
        if (part.Contains("up")) Block("U", new Vector3(0, 10.3f, 5), new Vector3(0.2f, 0.2f, 0.2f));
        if (part.Contains("down")) Block("D", new Vector3(0, 9.7f, 5), new Vector3(0.2f, 0.2f, 0.2f));
        if (part == "wall") Block("W", new Vector3(0, 10, 5), new Vector3(10, 10, 0.2f));
    }

    [Theory]
    [MemberData(nameof(FeelerCases))]
    public void EachFeelerTurnsTheShipAboutItsOwnAxesAndLeftAndUpWin(string obstacles, float pitch, float yaw)
    {
        FlyingAIPathfinding ship = null;
        using var host = Start(() =>
        {
            Obstacle(obstacles);
            var goal = new GameObject("Goal");
            goal.transform.position = new Vector3(0, 10, 50);
            ship = Ship(new Vector3(0, 10, 0), Quaternion.Identity, spawned: true, goal.transform);
            ship.movementSpeed = 0f;
        });
        host.Frames(1);
        ship.enabled = false;
        ship.transform.rotation = Quaternion.Identity;

        ship.FixedUpdate();
        float step = ship.feelerTurn * host.Runtime.Time.fixedDeltaTime;
        var expected = MathX.Euler(pitch * step, yaw * step, 0);
        var got = ship.transform.rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(expected, got)) > 0.9999999f, $"{obstacles}: {MathX.ToEuler(got)}");
    }

    [Theory]
    [InlineData(0.5f, false, 0.01f)]   // a hundredth of the way per 0.02 s step
    [InlineData(50f, false, 1f)]       // damp x step = 1: snaps to the hero's height
    [InlineData(200f, false, 1f)]      // never beyond it
    [InlineData(0.5f, true, 0f)]       // a spawned ship keeps its own height
    public void AHuntingShipHoldsTheHerosHeight(float damp, bool spawned, float share)
    {
        FlyingAIPathfinding ship = null;
        GameObject hero = null;
        using var host = Start(() =>
        {
            hero = Hero(new Vector3(0, 2, 100));
            ship = Ship(new Vector3(0, 20, 0), Quaternion.Identity, spawned, hero.transform);
            ship.movementSpeed = 0f;
            ship.rotationalDamp = damp;
        });
        host.Frames(1);
        ship.enabled = false;
        ship.transform.position = new Vector3(0, 20, 0);
        ship.FixedUpdate();
        Assert.Equal(20f + (2f - 20f) * share, ship.transform.position.Y, 3);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(30.05f, false)]
    [InlineData(10f, true)]
    public void AHuntingShipStopsAndFiresWithinRange(float distance, bool fires)
    {
        FlyingAIPathfinding ship = null;
        ShotLog gun = null;
        using var host = Start(() =>
        {
            Hero(new Vector3(0, 5, 0));
            ship = Ship(new Vector3(distance, 5, 0), MathX.Euler(0, 0, 0), spawned: false);
            ship.movementSpeed = 0f; // stays where it was put, in range or not
            gun = new GameObject("Gun", ship.transform).AddComponent<ShotLog>();
        });
        host.Seconds(0.5f);
        Assert.Equal(fires, ship.IsFiring);
        Assert.Equal(fires ? 1 : 0, gun.At.Count);
        if (fires) // turned once to look straight at the hero
            Assert.True(Vector3.Dot(ship.transform.forward, -Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void AShipInRangeFiresEveryFireDelayAndStopsAtOnceWhenTheHeroLeaves()
    {
        FlyingAIPathfinding ship = null;
        ShotLog gun = null;
        GameObject hero = null;
        using var host = Start(() =>
        {
            hero = Hero(new Vector3(0, 5, 0));
            ship = Ship(new Vector3(20, 5, 0), Quaternion.Identity, spawned: false);
            gun = new GameObject("Gun", ship.transform).AddComponent<ShotLog>();
        });
        host.Seconds(7f);
        var start = ship.transform.position;
        Assert.Equal(3, gun.At.Count);
        Assert.Equal(3f, gun.At[1] - gun.At[0], 1);
        Assert.Equal(3f, gun.At[2] - gun.At[1], 1);
        Assert.Equal(new Vector3(20, 5, 0), start); // firing, it neither moves nor turns away

        hero.transform.position = new Vector3(-200, 5, 0);
        host.Seconds(4f);
        Assert.False(ship.IsFiring);
        Assert.Equal(3, gun.At.Count);
        Assert.NotEqual(start, ship.transform.position); // flying again

        // Back in range the first shot comes at once.
        hero.transform.position = ship.transform.position + new Vector3(0, 0, 5);
        float back = host.Runtime.Time.time;
        host.Seconds(0.2f);
        Assert.Equal(4, gun.At.Count);
        Assert.InRange(gun.At[3] - back, 0f, 0.1f);
    }

    [Fact]
    public void ASpawnedShipHoldsStillWhileItDropsAndNeverFires()
    {
        FlyingAIPathfinding ship = null;
        ShotLog gun = null;
        using var host = Start(() =>
        {
            Hero(new Vector3(0, 10, 5)); // a hero right beside it changes nothing
            var point = new GameObject("Point");
            point.transform.position = new Vector3(0, 10, 60);
            ship = Ship(new Vector3(0, 10, 0), Quaternion.Identity, spawned: true, point.transform);
            gun = new GameObject("Gun", ship.transform).AddComponent<ShotLog>();
        });
        host.Seconds(1f);
        Assert.True(ship.transform.position.Z > 5f); // it flies to its point
        Assert.Equal("Point", ship.Player.name);

        ship.isEnemyIntilize = true;
        var held = ship.transform.position;
        var facing = ship.transform.rotation;
        host.Seconds(2f);
        Assert.Equal(held, ship.transform.position);
        Assert.Equal(facing, ship.transform.rotation);

        ship.isEnemyIntilize = false;
        host.Seconds(1f);
        Assert.NotEqual(held, ship.transform.position);
        Assert.Empty(gun.At);
        Assert.False(ship.IsFiring);
    }
}
