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
/// Level 5 played on the desktop keys: the robot walks to the tank on the avenue, gets in with T (the "Ride" key),
/// shells an enemy in the street, gets out and walks on its own controls again; rides the
/// motorbike up the avenue; flies the drone.
/// </summary>
public class StreetWarPlayTests
{
    internal static HeadlessHost Level(int level, string scene = GameplayScenes.Nova)
    {
        var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        host.Input.screenSize = new Vector2(1280, 720);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = level;
        host.Runtime.Random.Seed(3);
        host.Start(scene).Frames(30);
        return host;
    }

    /// <summary>
    /// The street without its fight: the level's standing enemies, its companion and its ships go,
    /// so what is tested is the vehicles (the level's own fight is the bot's to play).
    /// </summary>
    internal static void Quiet(HeadlessHost host)
    {
        var level = host.Find("Level5").transform;
        foreach (var name in new[] { "Enemies", "Companion" })
            if (level.Find(name) is { } t) EngineObject.Destroy(t.gameObject);
        var h = Handler.Instance;
        h.Spawner_Ship_InSpace = -1;
        h.SpaceShip_In_Space = -1;
        foreach (var tag in new[] { Handler.EnemyTag, Handler.AirItemTag, Handler.SpaceShipTag })
            foreach (var o in GameObject.FindGameObjectsWithTag(tag)) EngineObject.Destroy(o);
        host.Frames(2);
    }

    internal static GameObject Vehicle(HeadlessHost host, string name)
    {
        var level = host.Find("Level5");
        Assert.NotNull(level);
        var t = level.transform.Find(name);
        Assert.NotNull(t);
        return t.gameObject;
    }

    /// <summary>Walks the robot up to a vehicle until its seat offers the ride.</summary>
    internal static void WalkTo(HeadlessHost host, DeskKeys keys, Transform robot, VehicleSeat seat)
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
        Quiet(host);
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
        var setOut = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, GameplayScene.Plans[4].StartYaw, 0));
        Assert.All(new[] { tank, bike, drone }, s => Assert.True(Vector3.Dot(s.transform.forward, setOut) > 0.95f, $"{s.name} faces {s.transform.forward}"));

        // ---- the tank ----
        WalkTo(host, keys, robot, tank);
        Assert.False(bike.seatButton.activeSelf);
        Assert.False(drone.seatButton.activeSelf);
        // The key help (F1) names the key that gets in.
        var desk = UiSystem.Of(host.Runtime).Desktop;
        Assert.Contains(new Triform.Content.Menus.KeyHelpOverlay.Row("Ride", "T", "D-pad down"), Triform.Content.Menus.KeyHelpOverlay.Rows(desk));
        keys.Tap("T");
        Assert.True(tank.Occupied, "T did not get the robot into the tank");
        Assert.False(robot.gameObject.activeSelf);
        Assert.False(onFoot.activeSelf);
        Assert.False(robotCam.activeSelf);
        Assert.False(handler.RobotPlayerTransformButtons.activeSelf);
        Assert.Same(tank.gameObject, GameObject.FindWithTag("Player"));
        Assert.Same(tank.drivingRig.GetComponentInChildren<Camera>(), Camera.main);
        var map = GameObject.FindFirstObjectOfType<Minimap>();
        Assert.Same(tank.transform, map.player);
        var inside = Triform.Content.Menus.KeyHelpOverlay.Rows(desk);
        Assert.Contains(inside, r => r.Does == "Fire" && r.Keys == "R");
        Assert.Contains(inside, r => r.Does == "Ammo" && r.Keys == "Tab");
        Assert.Contains(inside, r => r.Does == "Ride" && r.Keys == "T");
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
        keys.Tap("T");
        Assert.False(tank.Occupied);
        Assert.True(robot.gameObject.activeSelf);
        Assert.True(onFoot.activeSelf);
        Assert.True(robotCam.activeSelf);
        Assert.True(handler.RobotPlayerTransformButtons.activeSelf);
        Assert.False(tank.drivingRig.activeSelf);
        Assert.Same(robot.gameObject, GameObject.FindWithTag("Player"));
        Assert.Same(robot, map.player);
        Assert.InRange(Vector3.Distance(robot.position, tank.transform.position), 1f, 4f);
        var stood = robot.position;
        keys.Hold("W", true);
        host.Seconds(1.5f);
        keys.Release();
        Assert.True(Vector3.Distance(robot.position, stood) > 1f, $"the robot does not walk on its own keys after getting out");

        // ---- the drone: up, forward, down ----
        WalkTo(host, keys, robot, drone);
        keys.Tap("T");
        Assert.True(drone.Occupied, $"T did not get into the drone: robot at {robot.position}, drone at {drone.transform.position}, bike {bike.Occupied}, tank {tank.Occupied}, robot active {robot.gameObject.activeSelf}");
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
        Assert.True(Vector3.Dot(drone.transform.position - hover, drone.transform.forward) > 4f, "the drone did not fly forward");
        keys.Hold("C", true);
        Assert.True(host.RunUntil(() => drone.transform.position.Y < ground + 0.6f, 60 * 10), $"the drone did not come down: at {drone.transform.position}, ground {ground}, hover {hover}");
        keys.Hold("C", false);
        keys.Tap("T");
        Assert.False(drone.Occupied);
        Assert.True(onFoot.activeSelf);

        // ---- the motorbike, up the street ----
        WalkTo(host, keys, robot, bike);
        keys.Tap("T");
        Assert.True(bike.Occupied);
        Assert.Same(bike.drivingRig.GetComponentInChildren<Camera>(), Camera.main);
        Assert.False(onFoot.activeSelf);
        var from = bike.transform.position;
        keys.Hold("W", true);
        host.Seconds(2.5f);
        keys.Release();
        // Level 5 sets out along a cross street: the ride goes up it and stays on it.
        var ride = bike.transform.position - from;
        var street = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, GameplayScene.Plans[4].StartYaw, 0));
        Assert.True(Vector3.Dot(ride, street) > 15f, $"the motorbike went {ride} in 2.5 s from {from}, robot got on at {robot.position}, facing {bike.transform.forward}");
        float across = Vector3.Cross(street, bike.transform.position - GameplayScene.Plans[4].Starts[0]).Y;
        Assert.True(MathF.Abs(across) <= CityBuilder.StreetHalfWidth, $"off the street: {across} across after {ride} from {from}, facing {bike.transform.forward}");
        Assert.True(bike.transform.up.Y > 0.8f, "the motorbike fell over");
        keys.Hold("S", true); // the brake
        Assert.True(host.RunUntil(() => Vector3.Dot(bike.GetComponent<Rigidbody>().velocity, bike.transform.forward) < 0.5f, 60 * 5), "the motorbike does not stop");
        keys.Release();
        keys.Tap("T");
        Assert.False(bike.Occupied);
        Assert.True(onFoot.activeSelf);

        Assert.True(robot.gameObject.activeSelf);
        Assert.True(onFoot.activeSelf);
        Assert.True(robotCam.activeSelf);
        Assert.Empty(host.Errors);
    }
}
