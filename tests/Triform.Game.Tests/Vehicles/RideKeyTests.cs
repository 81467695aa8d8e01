/*
 * Checks the key of the "Ride" action from two sides: the binding table and key help in a bare
 * menu scene, and level 5 played with Drake beside the tank. The second test borrows its level,
 * the emptied street and the walk to the seat from StreetWarPlayTests and presses keys through
 * DeskKeys, so a change to those helpers reaches it too. Both tests end by requiring that the host
 * met no errors.
 */
using Triform.Content.Gameplay;
using Triform.Content.Menus;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Vehicles;

public class RideKeyTests
{
    [Fact]
    public void RideIsOnTInTheKeyTableFStaysTheFlamesAndTheFullKeyHelpShowsEveryAction()
    {
        // Filled by the scene callback, so it stays null until host.Start has run.
        KeyHelpScreen help = null;
        using var host = new HeadlessHost(s => s.Register("Menu", _ =>
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>().transform;
            var back = new GameObject("DesktopBackKey").AddComponent<Game.DesktopBackKey>();
            help = KeyHelpOverlay.Build(canvas, back);
        }));
        host.Start("Menu");
        var desk = UiSystem.Of(host.Runtime).Desktop;
        Assert.Equal(new[] { "T" }, desk.Bindings.KeysOf("Ride"));
        // The dragon reads F itself: no action may have it, so one key does not flame and get in.
        Assert.Contains(KeyBindings.Reserved, r => r.Key == "F");
        Assert.Equal(RebindOutcome.Refused, desk.Bindings.Rebind(KeyBindings.Find("Ride"), "F").Outcome);

        // The help is switched on by hand and given one frame before Shown is read.
        help.gameObject.SetActive(true);
        host.Frames(1);
        // With no on-screen buttons every action is listed, and none is cut for room.
        Assert.Equal(KeyHelpOverlay.Rows(desk), help.Shown);
        Assert.Contains(new KeyHelpOverlay.Row("Ride", "T", "D-pad down"), help.Shown);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void DrakeByTheTankFlamesOnFWithoutGettingInAndGetsInOnTheRideKeyWithoutAFlame()
    {
        using var host = StreetWarPlayTests.Level(5, "GamePlay_Drake");
        StreetWarPlayTests.Quiet(host);
        var keys = new DeskKeys(host);
        var robot = host.Find("Robot_Player").transform;
        var dragon = robot.GetComponentInChildren<Dragon>();
        Assert.NotNull(dragon);
        var tank = StreetWarPlayTests.Vehicle(host, "Tank").GetComponent<VehicleSeat>();
        StreetWarPlayTests.WalkTo(host, keys, robot, tank);
        var state = dragon.anim;
        // Checks the flag as well as the animator state, so a flame asked for but not yet playing
        // counts too.
        bool Flaming() => state.GetCurrentAnimatorStateInfo(0).IsName("Fly Flame Attack") || state.GetBool("FlyFlame");

        keys.Tap("F");
        Assert.False(tank.Occupied, "F took Drake into the tank");
        Assert.True(host.RunUntil(() => dragon.particle.activeSelf, 60), "F did not breathe the dragon's flame");
        // The flame has to end before T is tapped, or the checks after the ride key would see this
        // flame and blame the wrong key.
        Assert.True(host.RunUntil(() => !Flaming(), 60 * 4), "the flame never ended");
        Assert.True(tank.seatButton.activeSelf);
        // The ride button names its key.
        Assert.Equal("GET IN / OUT  [T]", tank.seatButton.GetComponentInChildren<Text>().text);

        keys.Tap("T");
        Assert.True(tank.Occupied, "the Ride key did not get Drake into the tank");
        Assert.False(Flaming());
        keys.Tap("T");
        Assert.False(tank.Occupied);
        // Out again with no flame held back for the robot's return.
        host.Seconds(0.5f);
        Assert.False(Flaming());
        Assert.False(dragon.particle.activeSelf);

        // A rebound Ride key shows on the button.
        var desk = UiSystem.Of(host.Runtime).Desktop;
        Assert.Equal(RebindOutcome.Bound, desk.Bindings.Rebind(KeyBindings.Find("Ride"), "G").Outcome);
        // The rebind happens on foot beside the tank, so the button must be on offer again before
        // its label is read; the extra frame lets the label take the new key.
        Assert.True(host.RunUntil(() => tank.seatButton.activeSelf, 60));
        host.Frames(1);
        Assert.Equal("GET IN / OUT  [G]", tank.seatButton.GetComponentInChildren<Text>().text);
        Assert.Empty(host.Errors);
    }
}
