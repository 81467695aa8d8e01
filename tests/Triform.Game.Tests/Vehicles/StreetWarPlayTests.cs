using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Vehicles;

/// <summary>The keys a desktop player holds, through the desktop controls as the keyboard reports them.</summary>
internal sealed class DeskKeys
{
    private readonly DesktopControls _desk;
    private readonly HeadlessHost _host;
    private readonly HashSet<string> _held = new();

    public DeskKeys(HeadlessHost host) { _host = host; _desk = UiSystem.Of(host.Runtime).Desktop; }

    public void Hold(string key, bool down)
    {
        if (down == _held.Contains(key)) return;
        _desk.SetKey(key, down);
        if (down) _held.Add(key); else _held.Remove(key);
    }

    public void Release() { foreach (var k in _held.ToArray()) Hold(k, false); }

    /// <summary>A key pressed for a frame and let go.</summary>
    public void Tap(string key)
    {
        Hold(key, true);
        _host.Frames(1);
        Hold(key, false);
        _host.Frames(1);
    }

    /// <summary>Turns <paramref name="who"/> towards <paramref name="at"/> with A and D and walks on with W while farther than <paramref name="reach"/>; true once there.</summary>
    public bool Steer(Transform who, Vector3 at, float reach)
    {
        var to = at - who.position;
        to.Y = 0;
        float distance = to.Length();
        var local = Vector3.Transform(to, Quaternion.Inverse(who.rotation));
        float angle = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
        bool far = distance > reach;
        Hold("W", far && MathF.Abs(angle) < 60f);
        Hold("D", far && angle > 8f);
        Hold("A", far && angle < -8f);
        return !far;
    }
}

/// <summary>
/// Level 5 played on the desktop keys: the robot walks to the tank on the avenue, gets in with F,
/// shells an enemy in the street, gets out and walks on its own controls again; rides the
/// motorbike up the avenue; flies the drone.
/// </summary>
public class StreetWarPlayTests
{
    private static HeadlessHost Level(int level)
    {
        var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        host.Input.screenSize = new Vector2(1280, 720);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = level;
        host.Runtime.Random.Seed(3);
        host.Start(GameplayScenes.Nova).Frames(30);
        return host;
    }

    private static GameObject Vehicle(HeadlessHost host, string name)
    {
        var level = host.Find("Level5");
        Assert.NotNull(level);
        var t = level.transform.Find(name);
        Assert.NotNull(t);
        return t.gameObject;
    }

    /// <summary>Walks the robot up to a vehicle until its seat offers the ride.</summary>
    private static void WalkTo(HeadlessHost host, DeskKeys keys, Transform robot, VehicleSeat seat)
    {
        bool there = host.RunUntil(() => { keys.Steer(robot, seat.transform.position, seat.reach - 1.2f); return seat.seatButton.activeSelf; }, 60 * 60);
        keys.Release();
        Assert.True(there, $"the robot never reached the {seat.name}: it stands at {robot.position}");
        host.Frames(2);
    }

    [Fact]
    public void TheRobotTakesTheTankShellsAnEnemyGetsOutRidesTheMotorbikeAndFliesTheDrone()
    {
        using var host = Level(5);
        var keys = new DeskKeys(host);
        var handler = Handler.Instance;
        var robot = host.Find("Robot_Player").transform;
        var robotCam = handler.RobotCamera;
        var onFoot = handler.RobotControls;
        var tank = Vehicle(host, "Tank").GetComponent<VehicleSeat>();
        var bike = Vehicle(host, "Motorbike").GetComponent<VehicleSeat>();
        var drone = Vehicle(host, "Drone").GetComponent<VehicleSeat>();
        Assert.True(onFoot.activeSelf);
        Assert.All(new[] { tank, bike, drone }, s => Assert.False(s.Occupied));

        // ---- the tank ----
        WalkTo(host, keys, robot, tank);
        Assert.False(bike.seatButton.activeSelf);
        Assert.False(drone.seatButton.activeSelf);
        // The key help (F1) names the key that gets in.
        var desk = UiSystem.Of(host.Runtime).Desktop;
        Assert.Contains(new Triform.Content.Menus.KeyHelpOverlay.Row("Ride", "F", "D-pad down"), Triform.Content.Menus.KeyHelpOverlay.Rows(desk));
        keys.Tap("F");
        Assert.True(tank.Occupied, "F did not get the robot into the tank");
        Assert.False(robot.gameObject.activeSelf);
        Assert.False(onFoot.activeSelf);
        Assert.False(robotCam.activeSelf);
        Assert.False(handler.RobotPlayerTransformButtons.activeSelf);
        Assert.Same(tank.gameObject, GameObject.FindWithTag("Player"));
        Assert.Same(tank.drivingRig.GetComponentInChildren<Camera>(), Camera.main);
        var inside = Triform.Content.Menus.KeyHelpOverlay.Rows(desk);
        Assert.Contains(inside, r => r.Does == "Fire" && r.Keys == "R");
        Assert.Contains(inside, r => r.Does == "Ammo" && r.Keys == "Tab");
        Assert.Contains(inside, r => r.Does == "Ride" && r.Keys == "F");
        Assert.DoesNotContain(inside, r => r.Does == "Kick");

        // An enemy steps into the street ahead of the gun: the smallest fixture, made in the running scene.
        var muzzle = tank.GetComponent<TankCannon>().muzzle;
        var ahead = tank.transform.position + tank.transform.forward * 16f;
        var enemy = EnemyKit.Brawler("Street Brawler", new Vector3(ahead.X, 0.05f, ahead.Z), host.Find("HUD").transform);
        host.Frames(1);
        int score = handler.score;
        GameObject shell = null;
        tank.GetComponent<TankCannon>().Fired += s => shell ??= s;
        keys.Hold("R", true);
        Assert.True(host.RunUntil(() => shell != null, 30), "R did not fire the tank's gun");
        keys.Hold("R", false);
        Assert.True(host.RunUntil(() => enemy.IsDestroyed || enemy.isDead, 60 * 2), $"the shell did not kill the enemy at {enemy.transform.position}");
        Assert.Equal(score + 200, handler.score);

        // Out again: the robot stands beside the tank on its own controls and camera.
        keys.Tap("F");
        Assert.False(tank.Occupied);
        Assert.True(robot.gameObject.activeSelf);
        Assert.True(onFoot.activeSelf);
        Assert.True(robotCam.activeSelf);
        Assert.True(handler.RobotPlayerTransformButtons.activeSelf);
        Assert.False(tank.drivingRig.activeSelf);
        Assert.Same(robot.gameObject, GameObject.FindWithTag("Player"));
        Assert.InRange(Vector3.Distance(robot.position, tank.transform.position), 1f, 4f);
        var stood = robot.position;
        keys.Hold("W", true);
        host.Seconds(1.5f);
        keys.Release();
        Assert.True(Vector3.Distance(robot.position, stood) > 1f, $"the robot does not walk on its own keys after getting out");

        // ---- the motorbike, up the avenue ----
        WalkTo(host, keys, robot, bike);
        keys.Tap("F");
        Assert.True(bike.Occupied);
        Assert.Same(bike.drivingRig.GetComponentInChildren<Camera>(), Camera.main);
        Assert.False(onFoot.activeSelf);
        var from = bike.transform.position;
        keys.Hold("W", true);
        host.Seconds(2.5f);
        keys.Release();
        var ride = bike.transform.position - from;
        Assert.True(ride.Z > 15f, $"the motorbike went {ride} in 2.5 s");
        Assert.InRange(bike.transform.position.X, -CityBuilder.AvenueHalfWidth, CityBuilder.AvenueHalfWidth);
        Assert.True(bike.transform.up.Y > 0.8f, "the motorbike fell over");
        keys.Hold("S", true); // the brake
        Assert.True(host.RunUntil(() => Vector3.Dot(bike.GetComponent<Rigidbody>().velocity, bike.transform.forward) < 0.5f, 60 * 5), "the motorbike does not stop");
        keys.Release();
        keys.Tap("F");
        Assert.False(bike.Occupied);
        Assert.True(onFoot.activeSelf);

        // ---- the drone: up, along the avenue, down ----
        WalkTo(host, keys, robot, drone);
        keys.Tap("F");
        Assert.True(drone.Occupied);
        Assert.Same(drone.drivingRig.GetComponentInChildren<Camera>(), Camera.main);
        float ground = drone.transform.position.Y;
        keys.Hold("Space", true);
        host.Seconds(2f);
        keys.Hold("Space", false);
        Assert.True(drone.transform.position.Y > ground + 3f, $"the drone rose only to {drone.transform.position.Y}");
        var hover = drone.transform.position;
        keys.Hold("W", true);
        host.Seconds(2f);
        keys.Hold("W", false);
        Assert.True(drone.transform.position.Z > hover.Z + 4f, "the drone did not fly forward");
        keys.Hold("C", true);
        Assert.True(host.RunUntil(() => drone.transform.position.Y < ground + 0.6f, 60 * 10), "the drone did not come down");
        keys.Hold("C", false);
        keys.Tap("F");
        Assert.False(drone.Occupied);
        Assert.True(robot.gameObject.activeSelf);
        Assert.True(onFoot.activeSelf);
        Assert.True(robotCam.activeSelf);
        Assert.Empty(host.Errors);
    }
}
