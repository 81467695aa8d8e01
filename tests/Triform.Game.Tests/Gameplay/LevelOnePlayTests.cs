/*
 * Plays level 1 by clicking and holding the on-screen controls, from the first steps to the
 * pickups and the pause menu. The constructor stores a record with known coins and gems before the
 * scene starts, so the totals at the end can be told apart from what the level itself gave. Hold
 * does the finger work: it presses a control, drags if asked, waits for a condition and lets go.
 * The long test is one continuous journey in which each form starts where the last one stopped, so
 * its steps depend on their order.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Gameplay;

/// <summary>Level 1 of the first character's scene, played through the on-screen controls.</summary>
public class LevelOnePlayTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// The next finger's id; each Hold takes a new one, so its touch is not confused with an
    /// earlier one.
    /// </summary>
    private int _pointer = 1;

    public LevelOnePlayTests()
    {
        _host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        // Odd starting amounts make the sums telling: 40 coins plus 200 picked up must give 240,
        // and 7 germs plus 50 must give 57.
        SaveData.Instance.Coins = 40;
        SaveData.Instance.Germs = 7;
        Korvo_SaveLoad.SaveProgress();
        _host.Start(GameplayScenes.Nova);
        _host.Frames(30);
    }

    public void Dispose() => _host.Dispose();

    private GameObject Find(string path) => _host.Find(path) ?? throw new InvalidOperationException(path);
    private Vector3 Pos(string path) => Find(path).transform.position;

    /// <summary>
    /// Fails with the control's path when it has no place on the screen, before a touch is sent to
    /// a meaningless point.
    /// </summary>
    private Vector2 Center(string path)
    {
        Assert.True(Find(path).GetComponent<RectTransform>().TryGetScreenCenter(out var c), path + " is not on screen");
        return c;
    }

    /// <summary>
    /// Gives "none" between forms and a joined name if several are active, so waiting for one name
    /// also demands that the others are off.
    /// </summary>
    private string ActiveForm()
    {
        var forms = new[] { "Robot_Player", "Lizard_Player", "Car_Player" };
        var active = forms.Where(f => Find(f).activeSelf).ToArray();
        return active.Length == 1 ? active[0] : active.Length == 0 ? "none" : string.Join("+", active);
    }

    private bool Until(Func<bool> condition, float seconds) => _host.RunUntil(condition, (int)(seconds * 60));

    private static float Flat(Vector3 a, Vector3 b) { var d = a - b; d.Y = 0; return d.Length(); }

    /// <summary>Holds a finger on an on-screen control for as long as the condition takes.</summary>
    private bool Hold(string path, Vector2 drag, Func<bool> until, float seconds)
    {
        int id = _pointer++;
        var c = Center(path);
        _host.PointerDown(id, c).Frames(1);
        if (drag != Vector2.Zero)
        {
            _host.PointerMove(id, c + drag * 0.5f).Frames(1);
            _host.PointerMove(id, c + drag).Frames(1);
        }
        bool ok = Until(until, seconds);
        _host.PointerUp(id, c + drag).Frames(1);
        return ok;
    }

    [Fact]
    public void WalkJumpTransformThroughAllFormsAndPickUpEachKind()
    {
        var handler = Handler.Instance;
        Assert.Equal("Robot_Player", ActiveForm());
        var start = Pos("Robot_Player");
        // The robot may begin at any of the scene's start points, so the test accepts whichever
        // lies within 30 cm.
        Assert.Contains(GameplayScene.StartPoints, p => Flat(p, start) < 0.3f);

        // Walk 10 m along the avenue by the stick.
        Assert.True(Hold("HUD/RobotControls/Stick", new Vector2(0, 200), () => Flat(Pos("Robot_Player"), start) >= 10f, 8f), "the robot did not walk 10 m");
        _host.Frames(60);
        var walked = Pos("Robot_Player");
        // Measured a second after the stick was let go, so the upper bound leaves room for
        // coasting past 10 m.
        Assert.InRange(walked.Z - start.Z, 10f, 12.5f);
        Assert.InRange(MathF.Abs(walked.X - start.X), 0f, 0.5f);
        Assert.InRange(walked.Y, -0.05f, 0.2f);

        // Jump with the on-screen button: up and down again.
        float top = walked.Y;
        // Waits with the finger down until the robot is above 1.5 m, recording the height on the
        // way. The result is not needed: a jump that fails also fails the next line, which wants a
        // peak over 2 m and a landing.
        Hold("HUD/RobotControls/Jump", Vector2.Zero, () => { top = MathF.Max(top, Pos("Robot_Player").Y); return Pos("Robot_Player").Y > 1.5f; }, 1f);
        Assert.True(Until(() => { top = MathF.Max(top, Pos("Robot_Player").Y); return Find("Robot_Player").GetComponent<TPCharacter>().m_IsGrounded && top > 2f; }, 3f));
        // Nova jumps high: each landing gives her the jump power 15.
        Assert.InRange(top, 4.5f, 7f);

        // Robot to lizard.
        var robotAt = Pos("Robot_Player");
        _host.Click("HUD/RobotPlayerTransformButtons/Transform_Robot_To_Cow");
        Assert.Equal("none", ActiveForm());
        Assert.True(Until(() => ActiveForm() == "Lizard_Player", 3f));
        _host.Frames(20);
        var ball = Find("Lizard_Player").transform;
        Assert.InRange(Flat(ball.position, robotAt), 0f, 1.5f);
        Assert.True(Find("HUD/LizardControls").activeSelf && !Find("HUD/RobotControls").activeSelf);

        // Roll a little with the lizard's own stick, then lizard to car.
        var lizardFrom = ball.position;
        // The touch starts on the knob and pulls it 150 up. The distance is asserted afterwards,
        // where the failure gets its own message.
        Hold("HUD/LizardControls/Stick/Knob", new Vector2(0, 150), () => Flat(ball.position, lizardFrom) > 2f, 4f);
        Assert.True(Flat(ball.position, lizardFrom) > 2f, "the lizard did not roll");
        _host.Frames(30);
        var lizardAt = ball.position;
        _host.Click("HUD/LizardPlayerTransformButtons/Tranfrom_To_Car_From_Cow");
        Assert.True(Until(() => ActiveForm() == "Car_Player", 3f));
        Assert.InRange(Flat(Pos("Car_Player"), lizardAt), 0f, 1.5f);

        // Drive up the avenue on the gas pedal through the four pickups.
        var car = Find("Car_Player");
        // Drives 4 m beyond the last entry of the pickup list, so the whole car has passed it
        // before braking. This relies on that entry being the farthest along the avenue.
        Assert.True(Hold("HUD/RccControls/Gas", Vector2.Zero, () => car.transform.position.Z > GameplayScene.AvenuePickups[^1].at.Z + 4f, 10f), "the car did not drive on");
        Hold("HUD/RccControls/Brake", Vector2.Zero, () => car.GetComponent<Rigidbody>().velocity.Length() < 0.5f, 6f);
        // The pickups lie along the car's path, so drifting more than 2 m to the side would mean
        // that some could be missed.
        Assert.InRange(MathF.Abs(car.transform.position.X), 0f, 2f);
        var up = car.transform.up;
        Assert.True(up.Y > 0.95f, "the car tipped over");

        // Car to robot: the robot stands where the car was, upright.
        var carAt = car.transform.position;
        _host.Click("HUD/CarPlayerTransformButtons/Transform_To_Robot_From_Car");
        Assert.True(Until(() => ActiveForm() == "Robot_Player", 3f));
        _host.Frames(30);
        Assert.InRange(Flat(Pos("Robot_Player"), carAt), 0f, 1.5f);
        var e = Find("Robot_Player").transform.eulerAngles;
        // A slight tilt the other way can read as nearly 360 degrees, so the angles are taken as
        // differences from 0 rather than compared raw.
        Assert.True(MathF.Abs(MathX.DeltaAngle(0, e.X)) < 1f && MathF.Abs(MathX.DeltaAngle(0, e.Z)) < 1f);

        // One of each tag was taken: coins and cash as coins, gems, full health; the record has them already.
        foreach (var (tag, at) in GameplayScene.AvenuePickups)
            Assert.DoesNotContain(GameObject.FindGameObjectsWithTag(tag), p => Vector3.Distance(p.transform.position, at) < 1f);
        // The HUD counts what was gained in this level, 200 and 50, while the saved record below
        // also includes the 40 and 7 from before.
        Assert.Equal("200", Find("HUD/Coins/Amount").GetComponent<Text>().text);
        Assert.Equal("50", Find("HUD/Germs/Amount").GetComponent<Text>().text);
        Assert.Equal(240, SaveData.Instance.Coins);
        Assert.Equal(57, SaveData.Instance.Germs);
        var stored = new SaveData();
        // Reads the stored text into a new record, so the amounts are shown to have been written
        // out and not merely held in memory.
        Assert.True(Korvo_SaveLoad.ReadOver(Prefs.GetString("SaveProgress"), stored));
        Assert.Equal(240, stored.Coins);
        Assert.Equal(57, stored.Germs);
        Assert.Equal(handler.MaxHealth, handler.CurrentHealth);
        // Pickups must not add to the score, as that would bring the level's target closer without
        // a fight.
        Assert.Equal(0, handler.score);

        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void TheHudShowsLevelOnesTargetAndThePauseMenuFreezesTheLevel()
    {
        Assert.Equal("700", Find("HUD/ScorePanel/Target").GetComponent<Text>().text);
        Assert.Equal("0", Find("HUD/ScorePanel/Score").GetComponent<Text>().text);
        _host.Click("HUD/Pause");
        Assert.True(Find("HUD/PauseMenu").activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // Resume is clicked while the time scale is 0, so the menu's buttons have to work without
        // game time passing.
        _host.Click("HUD/PauseMenu/Panel/Resume");
        Assert.False(Find("HUD/PauseMenu").activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(_host.Errors);
    }
}
