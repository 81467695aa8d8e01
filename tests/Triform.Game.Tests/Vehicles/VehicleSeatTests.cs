/*
 * Checks how a robot hero boards and leaves a vehicle, and what each change switches on and off.
 * Build stands one vehicle at a chosen distance from the robot in the shared handler level, and
 * Tap sends the ride input either as a keyboard key or as a named input. The tests then read the
 * seat, the rig, the button, the robot's objects and the probe's step count. The last test builds
 * two vehicles itself, to see that one press makes one change only.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using Triform.Game.Tests.Gameplay;

namespace Triform.Game.Tests.Vehicles;

/// <summary>Counts the steps it was driven, to see the seat switch the drive on and off.</summary>
public sealed class DriveProbe : Component
{
    /// <summary>
    /// Compared before and after a run: an equal count shows that the disabled drive got no updates
    /// in between.
    /// </summary>
    public int Steps;
    public override void Update() => Steps++;
}

public class VehicleSeatTests
{
    private sealed class Yard : IDisposable
    {
        public HandlerFixture F;
        public VehicleSeat Seat;
        public DriveProbe Drive;
        public GameObject Rig, Button;
        public void Dispose() => F.Dispose();
    }

    /// <summary>The handler's level with a vehicle standing <paramref name="distance"/> from the robot's start.</summary>
    private static Yard Build(float distance)
    {
        // Created before the fixture because the callback below fills it in. F is assigned only
        // once Build returns, so the callback must not read y.F.
        var y = new Yard();
        y.F = HandlerFixture.Build(extra: f =>
        {
            var v = new GameObject("Vehicle") { tag = "Untagged" };
            v.transform.position = new Vector3(5 + distance, 0, 7);
            y.Drive = v.AddComponent<DriveProbe>();
            y.Rig = new GameObject("Rig");
            y.Button = new GameObject("RideButton");
            y.Seat = v.AddComponent<VehicleSeat>(s => { s.drive.Add(y.Drive); s.drivingRig = y.Rig; s.seatButton = y.Button; });
        });
        // Gives the seat some frames to measure the distance, since tests read the button's state
        // straight after Build.
        y.F.Run(0.1f);
        return y;
    }

    /// <summary>"T" (the "Ride" key) is pressed on the keyboard, through the desktop's key table; an input name is pressed as the on-screen button presses it.</summary>
    private static void Tap(HeadlessHost host, string input)
    {
        // A name missing from the desktop key table goes to the host as an input. A key is held
        // for one frame and released for one, so a second Tap counts as a new press.
        if (DesktopControls.KeyName(input) == null) { host.Tap(input); return; }
        var desk = UiSystem.Of(host.Runtime).Desktop;
        desk.SetKey(input, true);
        host.Frames(1);
        desk.SetKey(input, false);
        host.Frames(1);
    }

    [Theory]
    [InlineData("T")]
    [InlineData("Ride")]
    public void TheHeroGetsInByTheKeyOrTheButtonAndGetsOutWithItsControlsBack(string input)
    {
        using var y = Build(3f);
        var f = y.F;
        Assert.True(y.Button.activeSelf);
        Assert.False(y.Drive.enabled);
        Assert.False(y.Rig.activeSelf);

        Tap(f.Host, input);
        Assert.True(y.Seat.Occupied);
        Assert.False(f.Robot.activeSelf);
        Assert.False(f.RobotCam.activeSelf);
        Assert.False(f.RobotControls.activeSelf);
        // No changing form or shooting from inside.
        Assert.False(f.RobotButtons.activeSelf);
        Assert.False(f.RobotShot.activeSelf);
        Assert.True(y.Rig.activeSelf);
        Assert.True(y.Drive.enabled);
        Assert.Same(y.Seat.gameObject, GameObject.FindWithTag("Player"));

        // Moved while occupied, so the exit check below can tell a robot set down beside the
        // vehicle from one left where it boarded, nearly 50 m away.
        y.Seat.transform.position = new Vector3(40, 0, 40);
        f.Run(0.2f);
        Tap(f.Host, input);
        Assert.False(y.Seat.Occupied);
        Assert.True(f.Robot.activeSelf);
        Assert.True(f.RobotCam.activeSelf);
        Assert.True(f.RobotControls.activeSelf);
        Assert.True(f.RobotButtons.activeSelf);
        Assert.True(f.RobotShot.activeSelf);
        // Getting out must bring back the robot's buttons only, not those of another form.
        Assert.False(f.LizardButtons.activeSelf);
        Assert.False(y.Rig.activeSelf);
        Assert.False(y.Drive.enabled);
        Assert.Equal("Untagged", y.Seat.gameObject.tag);
        Assert.InRange(Vector3.Distance(f.Robot.transform.position, y.Seat.transform.position), 1f, 4f);
        int steps = y.Drive.Steps;
        f.Run(0.2f);
        Assert.Equal(steps, y.Drive.Steps);
    }

    [Fact]
    public void AVehicleOutOfReachTakesNoOne()
    {
        // At 8 m the seat is out of reach, where the 3 m of the test above is within it.
        using var y = Build(8f);
        Assert.False(y.Button.activeSelf);
        Tap(y.F.Host, "T");
        Assert.False(y.Seat.Occupied);
        Assert.True(y.F.Robot.activeSelf);
    }

    [Fact]
    public void GettingOutBesideAnotherVehicleDoesNotTakeTheHeroStraightIntoIt()
    {
        VehicleSeat first = null, second = null;
        using var f = HandlerFixture.Build(extra: _ =>
        {
            VehicleSeat Seat(string name, float x)
            {
                var v = new GameObject(name);
                v.transform.position = new Vector3(x, 0, 7);
                var button = new GameObject(name + "Button");
                return v.AddComponent<VehicleSeat>(s => { s.seatButton = button; s.drivingRig = new GameObject(name + "Rig"); });
            }
            // The first's exit point is within the second's reach.
            first = Seat("First", 7f);
            second = Seat("Second", 3f);
        });
        f.Run(0.1f);
        Tap(f.Host, "T");
        // Both stand 2 m from the robot's start at x = 5, one on each side, so either may win the
        // press. The test only requires that exactly one does, and follows whichever it was.
        Assert.True(first.Occupied ^ second.Occupied);
        var inside = first.Occupied ? first : second;
        var other = inside == first ? second : first;
        // The vehicle driven counts as the hero but is offered no other seat.
        f.Run(0.2f);
        Assert.False(other.seatButton.activeSelf);

        Tap(f.Host, "T");
        Assert.False(inside.Occupied);
        Assert.False(other.Occupied);
        Assert.True(f.Robot.activeSelf);
        // Proves the other seat was within reach at the exit, so its staying empty is not merely a
        // matter of distance.
        Assert.True(Vector3.Distance(f.Robot.transform.position, other.transform.position) <= other.reach);
        // With the first driven off, the next press is the other's.
        inside.transform.position = new Vector3(40, 0, 40);
        f.Run(0.1f);
        Tap(f.Host, "T");
        Assert.True(other.Occupied);
    }
}
