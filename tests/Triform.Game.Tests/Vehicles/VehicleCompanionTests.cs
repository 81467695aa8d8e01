/*
 * Tests the small components that work alongside vehicles and the player: the follow camera, the
 * canvases that hide the on-foot controls, a one-time lift, the clearing of the compliance overlay
 * and the bike's wheels. Each test hands Scene a callback that builds a few objects and stores
 * them in captured locals, then steps frames and reads the result. Those locals are null until
 * Scene has started the host. Most checks need at least one frame after a change, because the
 * components react as the host runs.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Vehicles;

public class VehicleCompanionTests
{
    /// <summary>
    /// Registers an empty second scene beside the fixture, so a test can unload the fixture by
    /// starting the other one. The build callback runs during Start, before the host is returned.
    /// </summary>
    private static HeadlessHost Scene(Action build, string other = "Other")
    {
        var host = new HeadlessHost(s =>
        {
            s.Register("Fixture", _ => build());
            s.Register(other, _ => new GameObject("Empty"));
        });
        host.Runtime.Time.fixedDeltaTime = 0.02f;
        host.Start("Fixture");
        return host;
    }

    [Fact]
    public void TheFollowCameraKeepsTheHeroItFoundThroughAFormChange()
    {
        GameObject robot = null, car = null, head = null;
        PlayerCamera cam = null;
        using var host = Scene(() =>
        {
            robot = new GameObject("Robot") { tag = "Player" };
            car = new GameObject("Car");
            // Kept inactive and untagged, so the robot is the only "Player" when the camera looks
            // for its hero.
            car.SetActive(false);
            head = new GameObject("Head");
            // Turned by 90 degrees so that a camera left at its default rotation fails the last
            // check.
            head.transform.rotation = MathX.Euler(0, 90, 0);
            cam = new GameObject("Rig").AddComponent<PlayerCamera>(c => c.head = head.transform);
        });
        host.Frames(1);
        Assert.Same(robot, cam.PlayerBody);

        robot.transform.position = new Vector3(4, 0, 0);
        host.Seconds(1f);
        Assert.InRange(Vector3.Distance(cam.transform.position, robot.transform.position), 0f, 0.01f);

        // The form changes: the robot goes, the car is now the object tagged "Player".
        robot.tag = "Untagged";
        robot.SetActive(false);
        car.tag = "Player";
        // Far from the robot's last place, so a camera that switched to the car would miss the
        // 0.01 limit by a wide margin.
        car.transform.position = new Vector3(-20, 0, 30);
        car.SetActive(true);
        host.Seconds(3f);
        Assert.Same(robot, cam.PlayerBody);
        Assert.InRange(Vector3.Distance(cam.transform.position, new Vector3(4, 0, 0)), 0f, 0.01f);
        Assert.InRange(MathX.Angle(cam.transform.rotation, head.transform.rotation), 0f, 1f);
    }

    public enum CanvasKind { Tank, Car }

    /// <summary>
    /// The fallback arm builds the car canvas, so a new CanvasKind needs its own arm or it will be
    /// tested as a car.
    /// </summary>
    private static Component Companion(CanvasKind kind, GameObject on, GameObject onFoot) => kind switch
    {
        CanvasKind.Tank => on.AddComponent<Tank>(t => t.playerCanvas = onFoot),
        _ => on.AddComponent<RCCCanvas>(c => c.RobotCanvas = onFoot),
    };

    [Theory]
    [InlineData(CanvasKind.Tank)]
    [InlineData(CanvasKind.Car)]
    public void AVehicleCanvasHidesTheOnFootControlsUntilItGoes(CanvasKind kind)
    {
        GameObject onFoot = null, rig = null;
        using var host = Scene(() =>
        {
            onFoot = new GameObject("OnFootControls");
            rig = new GameObject("VehicleRig");
            Companion(kind, rig, onFoot);
        });
        host.Frames(2);
        Assert.False(onFoot.activeSelf);

        rig.SetActive(false);
        host.Frames(1);
        Assert.True(onFoot.activeSelf);

        // A second activation must hide the controls again, which fails if the canvas does its
        // hiding just once in its life.
        rig.SetActive(true);
        host.Frames(1);
        Assert.False(onFoot.activeSelf);
    }

    [Fact]
    public void TheTankKeepsTheOnFootControlsHiddenWhileItIsDriven()
    {
        GameObject onFoot = null;
        using var host = Scene(() =>
        {
            onFoot = new GameObject("OnFootControls");
            Companion(CanvasKind.Tank, new GameObject("TankRig"), onFoot);
        });
        host.Frames(2);
        // Shows the controls behind the tank's back while its rig stays active. They must be gone
        // a frame later, so hiding them once when the rig appears is not enough.
        onFoot.SetActive(true);
        host.Frames(1);
        Assert.False(onFoot.activeSelf);
    }

    [Theory]
    [InlineData(CanvasKind.Tank, true)]
    [InlineData(CanvasKind.Tank, false)]
    [InlineData(CanvasKind.Car, true)]
    [InlineData(CanvasKind.Car, false)]
    public void UnloadingTheSceneWithAVehicleCanvasDoesNotFail(CanvasKind kind, bool controlsMadeFirst)
    {
        using var host = Scene(() =>
        {
            // Either order of destruction at the unload: the controls before or after the canvas.
            GameObject onFoot = controlsMadeFirst ? new GameObject("OnFootControls") : null;
            var rig = new GameObject("VehicleRig");
            // Makes the controls after the rig when they were not made before it, so each case has
            // one set of controls and differs in creation order alone.
            onFoot ??= new GameObject("OnFootControls");
            Companion(kind, rig, onFoot);
        });
        host.Frames(2);
        host.Start("Other");
        host.Frames(2);
        Assert.Equal("Other", host.ActiveScene);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, -4f, 2f)]
    [InlineData(-10f, -25f, 7f)]
    public void PositionManagerLiftsItsObjectTenUnitsOnce(float x, float y, float z)
    {
        GameObject thing = null;
        using var host = Scene(() =>
        {
            thing = new GameObject("Thing");
            thing.transform.position = new Vector3(x, y, z);
            thing.AddComponent<PositionManager>();
        });
        // Five frames expose a lift that repeats: a start height of -4 must end at 6, while a lift
        // on each frame would go on climbing. The x and z values must not change.
        host.Frames(5);
        Assert.Equal(new Vector3(x, y + 10f, z), thing.transform.position);
    }

    [Fact]
    public void TheGameSceneClearsTheComplianceOverlay()
    {
        ComplianceService compliance = null;
        using var host = Scene(() =>
        {
            // The service and its two panels are made before the GameScene component, so they are
            // already there when it starts.
            compliance = new GameObject("Compliance").AddComponent<ComplianceService>(c =>
            {
                c.LoadingPanel = new GameObject("Loading");
                c.LogCanvas = new GameObject("Log");
            });
            new GameObject("Scene").AddComponent<GameScene>();
        });
        host.Frames(1);
        Assert.False(compliance.LoadingPanel.activeSelf);
        Assert.False(compliance.IsLogVisible);
    }

    [Fact]
    public void TheBikeSwitchesSkidMarksOffWhileInUseAndItsWheelsFollow()
    {
        GameObject bike = null;
        Transform front = null, back = null, frontLook = null, backLook = null;
        using var host = Scene(() =>
        {
            bike = new GameObject("Bike");
            front = new GameObject("Front", bike.transform).transform;
            back = new GameObject("Back", bike.transform).transform;
            frontLook = new GameObject("FrontLook", bike.transform).transform;
            backLook = new GameObject("BackLook", bike.transform).transform;
            bike.AddComponent<Bike>(b => { b.front = front; b.back = back; b.frontRotatAble = frontLook; b.backRotateAble = backLook; });
        });
        host.Frames(1);
        // The setting sits on a shared object, so the bike has to switch it back on when it is
        // deactivated, or skid marks would stay off for other users of the settings.
        Assert.False(VehicleSettings.Shared.skidMarks);
        // The wheels get different angles, so visuals wired to the wrong wheel would fail. They
        // are turned after the first frame, which shows that the visuals keep following and are
        // not aligned just once.
        front.rotation = MathX.Euler(40, 15, 0);
        back.rotation = MathX.Euler(-70, 0, 0);
        host.Frames(1);
        Assert.InRange(MathX.Angle(frontLook.rotation, front.rotation), 0f, 0.01f);
        Assert.InRange(MathX.Angle(backLook.rotation, back.rotation), 0f, 0.01f);
        bike.SetActive(false);
        host.Frames(1);
        Assert.True(VehicleSettings.Shared.skidMarks);
    }
}
