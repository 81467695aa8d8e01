/*
 * Plays level 1 through the desktop input object alone, covering the robot, the lizard, the car
 * and the pause menu. The constructor starts the scene and xUnit builds a new instance for each
 * test, so no test inherits another's position or held keys. Helpers press keys and let frames
 * pass, and the tests then compare positions, angles and speeds within ranges. A key stays down
 * until it is released in code, so each press needs its matching release. Within a test the steps
 * build on each other: positions and angles are measured from where the step before left the
 * player.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Gameplay;

/// <summary>Level 1 played only with the desktop keyboard and mouse, as a desktop player plays it.</summary>
public class KeyboardPlaythroughTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly DesktopControls _desk;
    /// <summary>
    /// The cursor position last sent, kept so that later moves continue from it; a jump in position
    /// would read as a large drag.
    /// </summary>
    private Vector2 _mouse = new(640, 360);

    public KeyboardPlaythroughTests()
    {
        _host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        _host.Start(GameplayScenes.Nova);
        _desk = UiSystem.Of(_host.Runtime).Desktop;
        _desk.SetMouse(_mouse, false, false);
        _host.Frames(30);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Turns a missing object into an exception that names its path, instead of a null that fails
    /// somewhere later.
    /// </summary>
    private GameObject Find(string path) => _host.Find(path) ?? throw new InvalidOperationException(path);
    private Vector3 Pos(string path) => Find(path).transform.position;
    /// <summary>
    /// Distance over the ground: height is dropped, so a jump or a form's different centre does not
    /// count as travel.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) { var d = a - b; d.Y = 0; return d.Length(); }
    /// <summary>
    /// The limit is turned into frames at 60 a second, so 0.5 s allows 30 frames.
    /// </summary>
    private bool Until(Func<bool> condition, float seconds) => _host.RunUntil(condition, (int)(seconds * 60));

    /// <summary>
    /// Gives "none" while a change is under way, and joins the names with "+" if several forms are
    /// active, so that an assertion on one name also fails for two.
    /// </summary>
    private string ActiveForm()
    {
        var forms = new[] { "Robot_Player", "Lizard_Player", "Car_Player" };
        var active = forms.Where(f => Find(f).activeSelf).ToArray();
        return active.Length == 1 ? active[0] : active.Length == 0 ? "none" : string.Join("+", active);
    }

    private void Key(string key, bool held) => _desk.SetKey(key, held);

    /// <summary>
    /// Runs a frame with the key down and another with it up, so that both the press and the
    /// release are seen.
    /// </summary>
    private void TapKey(string key)
    {
        Key(key, true);
        _host.Frames(1);
        Key(key, false);
        _host.Frames(1);
    }

    /// <summary>Metres the robot covers in <paramref name="seconds"/> with these keys held, from a standstill.</summary>
    private float Walk(float seconds, params string[] keys)
    {
        var from = Pos("Robot_Player");
        foreach (var k in keys) Key(k, true);
        _host.Seconds(seconds);
        // Measured before the keys are let go, so the slow-down is not counted. The second that
        // follows brings the robot to rest, which gives the next call its standstill.
        var d = Flat(Pos("Robot_Player"), from);
        foreach (var k in keys) Key(k, false);
        _host.Seconds(1f);
        return d;
    }

    private float Yaw(GameObject go) => go.transform.eulerAngles.Y;
    private float CameraYaw(string rig) => Find(rig).GetComponent<FollowCamera>().Yaw;
    /// <summary>
    /// A signed angle: the tests read a turn to the right as positive and expect about zero after
    /// turning back.
    /// </summary>
    private static float Turned(float from, float to) => MathX.DeltaAngle(from, to);

    /// <summary>Frames until the condition holds, or -1 after <paramref name="max"/>.</summary>
    private int FramesUntil(Func<bool> condition, int max)
    {
        for (int i = 1; i <= max; i++)
        {
            _host.Frames(1);
            if (condition()) return i;
        }
        return -1;
    }

    /// <summary>Drags the mouse with the right button held, <paramref name="steps"/> frames of <paramref name="step"/> pixels.</summary>
    private void RightDrag(Vector2 step, int steps)
    {
        _desk.SetMouse(_mouse, false, true);
        _host.Frames(1);
        for (int i = 0; i < steps; i++) { _mouse += step; _desk.SetMouse(_mouse, false, true); _host.Frames(1); }
        _desk.SetMouse(_mouse, false, false);
        _host.Frames(1);
    }

    [Fact]
    public void TheRobotWalksRunsTurnsJumpsAndLooksOnTheKeys()
    {
        var robot = Find("Robot_Player");
        var start = robot.transform.position;
        Assert.Equal("Robot_Player", ActiveForm());

        // W answers at once and walks straight up the avenue.
        Key("W", true);
        // The robot must have moved more than 1 cm within four frames, which catches input that
        // arrives late.
        int moved = FramesUntil(() => robot.transform.position.Z - start.Z > 0.01f, 30);
        Assert.InRange(moved, 1, 4);
        Assert.True(Until(() => Flat(robot.transform.position, start) >= 10f, 8f), "W did not walk the robot 10 m");
        Key("W", false);
        var released = robot.transform.position;
        Assert.InRange(released.Z - start.Z, 10f, 10.5f);
        Assert.InRange(MathF.Abs(released.X - start.X), 0f, 0.3f);
        // Letting go stops it within a short slow-down.
        _host.Seconds(0.5f);
        var stopped = robot.transform.position;
        Assert.InRange(Flat(stopped, released), 0f, 0.6f);
        _host.Seconds(0.5f);
        Assert.InRange(Flat(robot.transform.position, stopped), 0f, 0.02f);

        // Shift runs.
        float walk = Walk(2f, "W"), run = Walk(2f, "W", "LeftShift");
        Assert.InRange(walk, 3f, 7f);
        Assert.True(run > 1.8f * walk, $"running covered {run} m against {walk} m walking");

        // A and D turn the robot on the spot; W then walks the new way.
        float yaw = Yaw(robot);
        var here = robot.transform.position;
        // Holds the key for 0.25 s, then waits 0.3 s so that the turn has ended before the angle
        // is read.
        Key("D", true); _host.Seconds(0.25f); Key("D", false); _host.Seconds(0.3f);
        float right = Turned(yaw, Yaw(robot));
        Assert.InRange(right, 30f, 120f);
        // The same time on A must undo the turn to within 10 degrees, which shows that both keys
        // turn at about the same rate.
        Key("A", true); _host.Seconds(0.25f); Key("A", false); _host.Seconds(0.3f);
        Assert.InRange(Turned(yaw, Yaw(robot)), -10f, 10f);
        Assert.InRange(Flat(robot.transform.position, here), 0f, 0.3f);
        // Turns right once more, since A brought the robot back to the old heading and walking
        // from there would prove nothing about direction.
        Key("D", true); _host.Seconds(0.25f); Key("D", false); _host.Seconds(0.3f);
        var heading = robot.transform.forward;
        var from = robot.transform.position;
        Walk(1.5f, "W");
        var way = robot.transform.position - from;
        way.Y = 0;
        // X above 1 m shows that the path bends to the right of the avenue; a dot product above
        // 0.95 keeps it within about 18 degrees of the facing.
        Assert.True(way.X > 1f && Vector3.Dot(Vector3.Normalize(way), heading) > 0.95f, $"walked {way} facing {heading}");

        // Space jumps: up, and back on the ground.
        float ground = robot.transform.position.Y, top = ground;
        var body = robot.GetComponent<TPCharacter>();
        TapKey("Space");
        // The condition also records the highest point as it is polled. Waiting for the robot to
        // be off the ground and 1 m up keeps the landing check below from being met by the
        // take-off.
        Assert.True(Until(() => { top = MathF.Max(top, robot.transform.position.Y); return !body.m_IsGrounded && robot.transform.position.Y > ground + 1f; }, 0.5f), "Space did not jump");
        Assert.True(Until(() => { top = MathF.Max(top, robot.transform.position.Y); return body.m_IsGrounded && top > ground + 2f; }, 3f), "the robot did not land");
        // Nova jumps high: each landing gives her the jump power 15.
        Assert.InRange(top - ground, 4.5f, 7f);
        _host.Seconds(0.5f);
        Assert.InRange(robot.transform.position.Y, ground - 0.1f, ground + 0.1f);

        // The mouse turns the view only while the right button drags it.
        float view = CameraYaw("RobotCamera");
        var standing = robot.transform.position;
        // Moves the cursor 200 pixels without the button, as far as the drag that follows, so the
        // two results can be compared directly.
        for (int i = 0; i < 10; i++) { _mouse += new Vector2(20, 0); _desk.SetMouse(_mouse, false, false); _host.Frames(1); }
        Assert.InRange(Turned(view, CameraYaw("RobotCamera")), -1f, 1f);
        RightDrag(new Vector2(20, 0), 10);
        Assert.InRange(Turned(view, CameraYaw("RobotCamera")), 30f, 150f);
        // Dragging back by the same 200 pixels must return the view to within 10 degrees of where
        // it began.
        RightDrag(new Vector2(-20, 0), 10);
        Assert.InRange(Turned(view, CameraYaw("RobotCamera")), -10f, 10f);
        Assert.InRange(Flat(robot.transform.position, standing), 0f, 0.02f);

        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void ZAndXTransformAndEachFormAnswersTheKeys()
    {
        var robotAt = Pos("Robot_Player");

        // Z: robot to lizard.
        TapKey("Z");
        // The old form goes at once and the new one comes later, so no form is active straight
        // after the tap.
        Assert.Equal("none", ActiveForm());
        Assert.True(Until(() => ActiveForm() == "Lizard_Player", 3f), "Z did not make the lizard");
        Assert.True(Find("HUD/LizardControls").activeSelf && !Find("HUD/RobotControls").activeSelf);
        _host.Seconds(0.5f);
        var ball = Find("Lizard_Player").transform;
        Assert.InRange(Flat(ball.position, robotAt), 0f, 1.5f);

        // W rolls it up the avenue.
        var rollFrom = ball.position;
        Key("W", true);
        _host.Seconds(2.5f);
        Key("W", false);
        var rolled = ball.position - rollFrom;
        Assert.True(rolled.Z > 2.5f && MathF.Abs(rolled.X) < 1f, $"W rolled the lizard by {rolled}");
        // Lets the ball roll out, so that the resting height taken next is not read in motion.
        _host.Seconds(1.5f);

        // Space hops.
        float rest = ball.position.Y, hop = rest;
        Key("Space", true);
        _host.Frames(3);
        Key("Space", false);
        // Both halves must hold together: hop remembers the peak, so the wait ends only after the
        // ball has risen over 1 m and come back to within 5 cm of its rest height.
        Assert.True(Until(() => { hop = MathF.Max(hop, ball.position.Y); return hop > rest + 1f && ball.position.Y < rest + 0.05f; }, 3f), $"Space hopped to {hop - rest} m");

        // X: lizard to car.
        _host.Seconds(0.5f);
        var lizardAt = ball.position;
        TapKey("X");
        Assert.True(Until(() => ActiveForm() == "Car_Player", 3f), "X did not make the car");
        Assert.True(Find("HUD/RccControls").activeSelf && !Find("HUD/LizardControls").activeSelf);
        var car = Find("Car_Player");
        var rb = car.GetComponent<Rigidbody>();
        var drive = car.GetComponent<VehicleController>();
        Assert.InRange(Flat(car.transform.position, lizardAt), 0f, 1.5f);
        _host.Seconds(1f);

        // W accelerates up the avenue, on through the middle of the city in its lane.
        var carFrom = car.transform.position;
        Key("W", true);
        // The car must pass 0.2 m/s within 15 frames, a quarter of a second; the limit of 30 only
        // ends the wait.
        Assert.InRange(FramesUntil(() => drive.ForwardSpeed > 0.2f, 30), 1, 15);
        _host.Seconds(2.5f);
        Assert.True(drive.ForwardSpeed > 8f, $"W took the car to {drive.ForwardSpeed} m/s");
        Assert.True(Until(() => car.transform.position.Z > 12f, 6f), $"the car stopped at {car.transform.position}");
        Assert.InRange(car.transform.position.X, -2f, 2f);
        Key("W", false);

        // Space brakes it to a stop, far sooner than it would roll to one.
        Assert.True(drive.ForwardSpeed > 12f);
        Key("Space", true);
        // The wait runs up to 180 frames but the assertion allows only 120, so the stop must come
        // within two seconds.
        int braked = FramesUntil(() => rb.velocity.Length() < 0.5f, 180);
        Key("Space", false);
        Assert.InRange(braked, 1, 120);
        Assert.True(car.transform.up.Y > 0.95f, "the car tipped over");
        _host.Seconds(0.5f);

        // D steers right, then A straightens up again, as a player does.
        float yaw = Yaw(car);
        // W stays down through both turns, because the car has to be rolling for the steering to
        // change its heading.
        Key("W", true);
        Key("D", true); _host.Seconds(0.8f); Key("D", false);
        float right = Turned(yaw, Yaw(car));
        Assert.True(right > 5f, $"D turned the car by {right} degrees");
        Key("A", true);
        // Holds A until the heading is back within half a degree of where it began, so the check
        // does not depend on how far D had turned the car.
        Assert.True(Until(() => Turned(yaw, Yaw(car)) < 0.5f, 2f), $"A left the car turned by {Turned(yaw, Yaw(car))} degrees");
        Key("A", false);
        Key("W", false);
        Key("Space", true);
        Assert.True(Until(() => rb.velocity.Length() < 0.5f, 2f), "the car did not stop");
        Key("Space", false);
        _host.Seconds(0.5f);
        var carAt = car.transform.position;
        // Keeps the stopping place near the avenue, since the robot must next stand at that same
        // spot.
        Assert.True(MathF.Abs(carAt.X) < 6f && carAt.Z < 40f, $"the car stopped at {carAt}");

        // Z: car to robot, standing where the car was.
        TapKey("Z");
        Assert.True(Until(() => ActiveForm() == "Robot_Player", 3f), "Z did not make the robot again");
        _host.Seconds(0.5f);
        Assert.InRange(Flat(Pos("Robot_Player"), carAt), 0f, 1.5f);
        Assert.True(Find("HUD/RobotControls").activeSelf);

        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void EscapeOpensAndClosesThePauseMenu()
    {
        var robot = Find("Robot_Player");
        var menu = Find("HUD/PauseMenu");
        TapKey("Escape");
        Assert.True(menu.activeSelf);
        Assert.Equal(0f, Time.timeScale);

        // Nothing walks while paused.
        var at = robot.transform.position;
        // W goes down during the pause and is released only after the resume, so one press proves
        // both that the pause holds the robot and that a held key is not lost.
        Key("W", true);
        _host.Seconds(0.5f);
        Assert.InRange(Flat(robot.transform.position, at), 0f, 0.001f);

        // Escape again resumes; W still held walks on.
        TapKey("Escape");
        Assert.False(menu.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        _host.Seconds(1f);
        Key("W", false);
        Assert.True(robot.transform.position.Z - at.Z > 1f, "the held key did not walk after the pause");

        Assert.Empty(_host.Errors);
    }
}
