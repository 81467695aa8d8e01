/*
 * Checks how a Handler swaps the player between robot, lizard and car, using the small level of
 * plain objects that HandlerFixture builds. A transformation has two halves: the call hides the
 * old player, controls and buttons at once, and the new form appears only after a wait in game
 * time. The tests for it therefore build a fixture, set a starting form, call one handler method,
 * run time to either side of the wait and then look at active flags, positions or a recorded
 * order. Some move the morph object between the call and the run, because the arriving form is
 * placed from where that object stands at the end. Other tests cover the shooting sets, the start
 * point and Handler.Instance, which is static and so outlives a single fixture.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Gameplay.HandlerFixture;

namespace Triform.Game.Tests.Gameplay;

public class FormSwitchingTests
{
    /// <summary>
    /// Looks the method up by its exact name among the handler's public methods and calls it
    /// without arguments, so theory rows can name a direction as text. A name that matches nothing
    /// throws with that name as the message instead of passing silently.
    /// </summary>
    private static void Start(HandlerFixture f, string op)
    {
        var m = typeof(Handler).GetMethod(op) ?? throw new InvalidOperationException(op);
        m.Invoke(f.H, null);
    }

    /// <summary>
    /// The last value is the wait each direction is held to. Lizard to robot takes one second more
    /// than robot to lizard, 2.5 s against 1.5 s, although both play the same morph object.
    /// </summary>
    [Theory]
    [InlineData(Form.Robot, "Transform_Robot_To_Cow", Form.Lizard, RobotFox)]
    [InlineData(Form.Lizard, "Transform_Cow_To_Robot", Form.Robot, RobotFox + 1f)]
    [InlineData(Form.Robot, "Transform_To_Car_From_Robot", Form.Car, ChangeWait)]
    [InlineData(Form.Car, "Transform_To_Robot_From_Car", Form.Robot, ChangeWait)]
    [InlineData(Form.Lizard, "Tranfrom_To_Car_From_Cow", Form.Car, FoxCar)]
    [InlineData(Form.Car, "Tranform_To_Cow_From_car", Form.Lizard, FoxCar)]
    public void EachDirectionHidesTheOldFormAndShowsTheNewOneAfterItsWait(Form from, string op, Form to, float wait)
    {
        using var f = HandlerFixture.Build();
        f.SetForm(from);
        f.Host.Frames(1);

        Start(f, op);
        Assert.Equal(Form.None, f.Active);
        var old = f.SetOf(from);
        Assert.False(old[1].activeSelf); // controls
        Assert.False(old[2].activeSelf); // transformation buttons
        Assert.True(old[0].activeSelf);  // the old camera still shows the scene

        // Stops 0.1 s short of the wait, then goes 0.05 s beyond it. With a wait of 2 s that means
        // nothing at 1.9 s and the new form at 2.05 s, so a change that is early or late by more
        // than a few frames fails.
        f.Run(wait - 0.1f);
        Assert.Equal(Form.None, f.Active);
        f.Run(0.15f);
        Assert.Equal(to, f.Active);
        foreach (var o in f.SetOf(to)) Assert.True(o.activeSelf, o.Name);
        Assert.False(f.SetOf(from)[0].activeSelf); // the old camera is gone
        // The robot's shooting set must be off after every change that leaves the robot and on
        // again after every change that ends in it.
        Assert.Equal(to == Form.Robot, f.RobotShot.activeSelf);
        Assert.False(f.RobotToCow.activeSelf || f.RobotToCar.activeSelf || f.LizardToCar.activeSelf);
        Assert.Empty(f.Host.Errors);
    }

    [Fact]
    public void TheCarAppearsOneUnitAboveWhereTheMorphEnded()
    {
        using var f = HandlerFixture.Build();
        f.Robot.transform.SetPositionAndRotation(new Vector3(3, 0, 4), MathX.Euler(0, 30, 0));
        f.H.Transform_To_Car_From_Robot();
        // The morph starts at the robot's position plus the fixture's OffSet_Robot_Car: (3, 0, 4)
        // + (0, 0.5, 0).
        Assert.Equal(new Vector3(3, 0.5f, 4), f.RobotToCar.transform.position);
        // The animation leaves its object somewhere else; the car follows it.
        f.RobotToCar.transform.SetPositionAndRotation(new Vector3(6, 0.2f, 9), MathX.Euler(0, 50, 0));
        f.Run(ChangeWait + 0.05f);
        // The car is lifted one unit above the morph, 0.2 + 1 = 1.2, while its camera below takes
        // the morph's position without the lift.
        Assert.Equal(new Vector3(6, 1.2f, 9), f.Car.transform.position);
        Assert.Equal(50f, f.Car.transform.eulerAngles.Y, 3);
        Assert.Equal(new Vector3(6, 0.2f, 9), f.CarCam.transform.position);
    }

    [Fact]
    public void TheRobotTakesOnlyTheYawOfTheMorph()
    {
        using var f = HandlerFixture.Build();
        f.SetForm(Form.Car);
        f.H.Transform_To_Robot_From_Car();
        // The morph is moved and tilted on all three axes after the call, so the final pose can
        // only come from reading it when the wait ends. Pitch 25 and roll -15 must be dropped and
        // yaw 80 kept, for the robot and its camera alike.
        f.RobotToCar.transform.SetPositionAndRotation(new Vector3(1, 2, 3), MathX.Euler(25, 80, -15));
        f.Run(ChangeWait + 0.05f);
        foreach (var o in new[] { f.Robot, f.RobotCam })
        {
            var e = o.transform.localEulerAngles;
            Assert.Equal(0f, e.X, 3);
            Assert.Equal(80f, e.Y, 2);
            Assert.Equal(0f, e.Z, 3);
            Assert.Equal(new Vector3(1, 2, 3), o.transform.position);
        }
    }

    [Fact]
    public void TheLizardLandsAtTheMorphPlusItsOffsetAndItsHeadIsReset()
    {
        using var f = HandlerFixture.Build();
        f.Robot.transform.position = new Vector3(2, 0, 2);
        f.H.Transform_Robot_To_Cow();
        f.Run(RobotFox + 0.05f);
        // The morph stands where the robot stood and the lizard is put OffSet_Robot_Drone above
        // it: 0 + 0.6.
        Assert.Equal(new Vector3(2, 0.6f, 2), f.Lizard.transform.position);

        f.SetForm(Form.Car);
        f.Car.transform.position = new Vector3(10, 1, 10);
        f.H.Tranform_To_Cow_From_car();
        // Coming from the car, the morph is placed two units below it, 1 - 2 = -1, and the lizard
        // then lands exactly on the morph with no further offset.
        Assert.Equal(new Vector3(10, -1, 10), f.LizardToCar.transform.position);
        f.Run(FoxCar + 0.05f);
        Assert.Equal(new Vector3(10, -1, 10), f.Lizard.transform.position);
        // Child 1 is the head, which the fixture builds at height 3, so a local height of 1 shows
        // that the handler has put it back.
        Assert.Equal(new Vector3(0, 1, 0), f.Lizard.transform.GetChild(1).localPosition);
    }

    [Fact]
    public void LizardToCarStartsFromTheRollingBodyNotTheLizardRoot()
    {
        using var f = HandlerFixture.Build();
        f.SetForm(Form.Lizard);
        f.Lizard.transform.position = Vector3.Zero;
        // Child 0 is the ball, the part that moves while the root stays behind. The root is placed
        // first because moving it later would carry the ball along.
        f.Lizard.transform.GetChild(0).position = new Vector3(7, 0.6f, -3);
        f.H.Tranfrom_To_Car_From_Cow();
        Assert.Equal(new Vector3(7, 0.6f, -3), f.LizardToCar.transform.position);
    }

    [Fact]
    public void APauseFreezesTheTransformationUntilTheGameResumes()
    {
        using var f = HandlerFixture.Build();
        f.H.Transform_To_Car_From_Robot();
        // One second of the two passes before the pause. The ten paused seconds must add nothing,
        // so after resuming the total reaches 1.9 s, still waiting, and then 2.05 s, finished.
        f.Run(1f);
        Time.timeScale = 0f;
        f.Run(10f);
        Assert.Equal(Form.None, f.Active);
        Time.timeScale = 1f;
        f.Run(ChangeWait - 1f - 0.1f);
        Assert.Equal(Form.None, f.Active);
        f.Run(0.15f);
        Assert.Equal(Form.Car, f.Active);
    }

    [Fact]
    public void AStoppingTransformationCutsShortOneStillWaiting()
    {
        // Robot to car does not stop routines, lizard-bound ones do: a later stopping call wins.
        using var f = HandlerFixture.Build();
        f.H.Transform_To_Car_From_Robot();
        f.Robot.SetActive(false);
        f.Lizard.SetActive(true);
        // Both waits start at the same moment: the car would be due at 2 s and the robot at 2.5 s.
        // At 2.1 s the car must still be hidden, which shows that its routine was stopped and not
        // merely overtaken.
        f.H.Transform_Cow_To_Robot();
        f.Run(ChangeWait + 0.1f);
        Assert.False(f.Car.activeSelf);
        f.Run(RobotFox + 1f);
        Assert.Equal(Form.Robot, f.Active);
    }

    /// <summary>
    /// Names are matched by exact case, and the car's set answers to "RCC", not "Car". The robot's
    /// set is on when the fixture starts, so the rows expecting false for it show that any other
    /// name, even an empty or unknown one, hides it.
    /// </summary>
    [Theory]
    [InlineData("Robot", true, false, false)]
    [InlineData("Lizard", false, true, false)]
    [InlineData("RCC", false, false, true)]
    [InlineData("robot", false, false, false)]
    [InlineData("Car", false, false, false)]
    [InlineData("", false, false, false)]
    public void ShootingButtonHandlerShowsOnlyTheNamedSet(string name, bool robot, bool lizard, bool car)
    {
        using var f = HandlerFixture.Build();
        f.H.ShootingButtonHandler(name);
        Assert.Equal(robot, f.RobotShot.activeSelf);
        Assert.Equal(lizard, f.LizardShot.activeSelf);
        Assert.Equal(car, f.CarShot.activeSelf);
    }

    [Fact]
    public void TheLizardAndCarShootingSetsAreNeverHiddenByTheHandler()
    {
        using var f = HandlerFixture.Build();
        // The second call must leave the lizard's set on, so both sets end up visible together.
        f.H.ShootingButtonHandler("Lizard");
        f.H.ShootingButtonHandler("RCC");
        Assert.True(f.LizardShot.activeSelf);
        Assert.True(f.CarShot.activeSelf);
    }

    [Fact]
    public void TheLevelBeginsWithTheRobotAtAStartPoint()
    {
        using var f = HandlerFixture.Build();
        Assert.Same(f.H, Handler.Instance);
        // The fixture supplies a single start point, at (5, 0, 7), so the expected position is
        // fixed however the handler picks from its list.
        Assert.Equal(new Vector3(5, 0, 7), f.Robot.transform.position);
        Assert.Equal(Form.Robot, f.Active);
    }

    /// <summary>
    /// Each row gives the starting form, the method and the exact log, "+" for shown and "-" for
    /// hidden. All rows open with the old buttons, controls and player going off and the morph
    /// coming on; the order after that differs. Lizard to car, for example, shows the car's buttons
    /// while the morph is still up and drops the lizard's camera last. Only rows leaving the robot
    /// hide a shooting set.
    /// </summary>
    public static TheoryData<Form, string, string[]> StepOrders => new()
    {
        { Form.Robot, "Transform_Robot_To_Cow", new[] { "-RobotButtons", "-RobotControls", "-Robot", "+RobotToCow",
            "-RobotToCow", "+Lizard", "-RobotCam", "+LizardCam", "+LizardButtons", "+LizardControls", "-RobotShot", "+LizardShot" } },
        { Form.Lizard, "Transform_Cow_To_Robot", new[] { "-LizardButtons", "-LizardControls", "-Lizard", "+RobotToCow",
            "-RobotToCow", "-LizardCam", "+Robot", "+RobotCam", "+RobotButtons", "+RobotControls", "+RobotShot" } },
        { Form.Robot, "Transform_To_Car_From_Robot", new[] { "-RobotButtons", "-RobotControls", "-Robot", "+RobotToCar",
            "-RobotToCar", "-RobotCam", "+Car", "+CarCam", "+CarButtons", "+CarControls", "-RobotShot", "+CarShot" } },
        { Form.Car, "Transform_To_Robot_From_Car", new[] { "-CarButtons", "-CarControls", "-Car", "+RobotToCar",
            "-RobotToCar", "-CarCam", "+Robot", "+RobotCam", "+RobotButtons", "+RobotControls", "+RobotShot" } },
        { Form.Lizard, "Tranfrom_To_Car_From_Cow", new[] { "-LizardButtons", "-LizardControls", "-Lizard", "+LizardToCar",
            "+CarButtons", "-LizardToCar", "+Car", "+CarControls", "+CarShot", "+CarCam", "-LizardCam" } },
        { Form.Car, "Tranform_To_Cow_From_car", new[] { "-CarButtons", "-CarControls", "-Car", "+LizardToCar",
            "-LizardToCar", "+Lizard", "-CarCam", "+LizardCam", "+LizardControls", "+LizardShot", "+LizardButtons" } },
    };

    [Theory]
    [MemberData(nameof(StepOrders))]
    public void EachDirectionHidesMorphsAndShowsInItsOwnOrder(Form from, string op, string[] expected)
    {
        using var f = HandlerFixture.Build();
        f.SetForm(from);
        // The shooting sets of the other forms start hidden, as the scene has them.
        foreach (var form in new[] { Form.Robot, Form.Lizard, Form.Car }) f.SetOf(form)[3].SetActive(form == from);
        f.Host.Frames(1);
        // Recording begins after the starting form is set, so the log holds only what the
        // transformation does.
        var log = f.RecordActivations();
        Start(f, op);
        // Runs 5.5 s, well beyond the longest wait of 2.5 s, so a late or repeated show would also
        // land in the log.
        f.Run(RobotFox + ChangeWait + 2f);
        Assert.Equal(expected, log);
    }

    [Fact]
    public void TheHandlerLeavesInstanceWhenItIsDestroyedAndOnlyThen()
    {
        using var f = HandlerFixture.Build();
        Assert.Same(f.H, Handler.Instance);
        // A second handler takes over Instance as soon as it is added, while the first is still
        // alive.
        var next = new GameObject("NextHandler").AddComponent<Handler>();
        Assert.Same(next, Handler.Instance);
        EngineObject.Destroy(f.H.gameObject);
        f.Host.Frames(1);
        Assert.Same(next, Handler.Instance); // an older handler going does not clear the newer one
        EngineObject.Destroy(next.gameObject);
        f.Host.Frames(1);
        Assert.Null(Handler.Instance);
    }
}
