/*
 * Builds the small level that the gameplay tests run a Handler in, along with the helpers that
 * drive and observe it. Build registers a scene whose loader is Make, prepares the session, starts
 * the scene and plays one frame, so a test receives a running level with the robot active. Tests
 * then advance time with Run and read the state through Active, SetOf, PlayerOf and Shown. SetForm
 * switches the objects directly without calling the handler, and RecordActivations attaches
 * recorders that write into one shared list. The fixture owns its host, so each test has to
 * dispose of it.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Gameplay;

/// <summary>Counts how often an object was shown, so a pop-up's restart can be seen.</summary>
public sealed class ShowCounter : Component
{
    /// <summary>
    /// Both start at zero for a pop-up, because PopUp hides the object before adding this
    /// component.
    /// </summary>
    public int Enables, Disables;
    public override void OnEnable() => Enables++;
    public override void OnDisable() => Disables++;
}

/// <summary>
/// A level of plain objects around one handler: the three forms, their cameras, controls, buttons,
/// shooting sets, the three morph objects, texts, pop-ups and a level controller.
/// </summary>
public sealed class HandlerFixture : IDisposable
{
    public HeadlessHost Host;
    public Handler H;
    public GameObject Robot, Lizard, Car, RobotCam, LizardCam, CarCam;
    public GameObject RobotControls, LizardControls, CarControls;
    public GameObject RobotButtons, LizardButtons, CarButtons;
    public GameObject RobotToCow, RobotToCar, LizardToCar;
    public GameObject RobotShot, LizardShot, CarShot;
    public Text Score, Target, Coins, Germs;
    public Image HealthBar;

    /// <summary>
    /// The three waits differ from each other, so a direction that used the wrong one would miss
    /// the times the tests check.
    /// </summary>
    public const float ChangeWait = 2f, RobotFox = 1.5f, FoxCar = 1.25f;

    public static HandlerFixture Build(float targetInLevel = 200f, int level = 1, Action<HandlerFixture> extra = null)
    {
        var f = new HandlerFixture();
        // Make does not run here but when Start loads the scene. By then the target, the level and
        // the fixed time step are set, so the components it creates find them in place. Setting
        // them after Start would be too late for anything read during start-up.
        f.Host = new HeadlessHost(s => s.Register("Fixture", _ => f.Make(extra)));
        f.Host.Runtime.Time.fixedDeltaTime = 0.02f;
        GameManager.SessionStart();
        SaveData.Instance.TargetInLevel = targetInLevel;
        GameManager.Instance.CurrentLevel = level;
        f.Host.Start("Fixture");
        f.Host.Frames(1);
        return f;
    }

    private static GameObject Obj(string name, bool active = true, Transform parent = null)
    {
        var go = parent != null ? new GameObject(name, parent) : new GameObject(name);
        go.SetActive(active);
        return go;
    }

    private void Make(Action<HandlerFixture> extra)
    {
        new GameObject("Controller") { tag = "GameController" }.AddComponent<Korvo_GameController>(c =>
        {
            for (int i = 0; i < 10; i++)
                c.Levels.Add(new Level_Data { Objectives = { new Objectives_Info { Instruction = "Collect" } } });
        });
        // Only the robot, its camera, controls, buttons and shooting set begin active, so a new
        // fixture is already in robot form without a call to SetForm.
        Robot = Obj("Robot"); Robot.tag = "Player";
        Lizard = Obj("Lizard", false); Lizard.tag = "Player";
        // The order of these two children matters: the tests reach the ball as child 0 and the
        // head as child 1. The head's height of 3 differs from the 1 it is reset to, so the reset
        // can be seen.
        Obj("Ball", true, Lizard.transform);
        Obj("Head", true, Lizard.transform).transform.localPosition = new Vector3(0, 3, 0);
        Car = Obj("Car", false); Car.tag = "Player";
        RobotCam = Obj("RobotCam"); LizardCam = Obj("LizardCam", false); CarCam = Obj("CarCam", false);
        RobotControls = Obj("RobotControls"); LizardControls = Obj("LizardControls", false); CarControls = Obj("CarControls", false);
        RobotButtons = Obj("RobotButtons"); LizardButtons = Obj("LizardButtons", false); CarButtons = Obj("CarButtons", false);
        RobotToCow = Obj("RobotToCow", false); RobotToCar = Obj("RobotToCar", false); LizardToCar = Obj("LizardToCar", false);
        RobotShot = Obj("RobotShot"); LizardShot = Obj("LizardShot", false); CarShot = Obj("CarShot", false);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Text T(string n) => new GameObject(n, canvas.transform).AddComponent<Text>();
        Score = T("Score"); Target = T("Target"); Coins = T("Coins"); Germs = T("Germs");
        HealthBar = new GameObject("Health", canvas.transform).AddComponent<Image>();
        HealthBar.type = ImageType.Filled;

        var start = Obj("Start");
        start.transform.position = new Vector3(5, 0, 7);

        var go = new GameObject("Handler");
        // Hands the handler every object it switches. The car's objects go into the fields named
        // Rcc as well as those named Car.
        H = go.AddComponent<Handler>(h =>
        {
            h.Robot_Player = Robot; h.Lizard_Player = Lizard; h.Car_Player = Car;
            h.RobotCamera = RobotCam; h.LizardCamera = LizardCam; h.RccCamera = CarCam;
            h.RobotControls = RobotControls; h.LizardControls = LizardControls; h.RccControls = CarControls;
            h.RobotPlayerTransformButtons = RobotButtons; h.LizardPlayerTransformButtons = LizardButtons; h.CarPlayerTransformButtons = CarButtons;
            h.RobotShooting.Add(RobotShot); h.LizardShooting.Add(LizardShot); h.RccShooting.Add(CarShot);
            h.Robot_To_Cow = RobotToCow; h.Robot_To_Car = RobotToCar; h.Lizard_To_car = LizardToCar;
            h.ChangeWait = ChangeWait; h.ChangeWaitForRobotToFox = RobotFox; h.ChangeWaitforFoxToCar = FoxCar;
            // The two offsets have different heights, so a position check also tells which one was
            // applied: 0.5 for the robot-to-car morph, 0.6 for the lizard arriving from the robot.
            h.OffSet_Robot_Car = new Vector3(0, 0.5f, 0);
            h.OffSet_Robot_Drone = new Vector3(0, 0.6f, 0);
            // This is the only entry in the list, which makes the robot's starting position
            // predictable.
            h.playerPos.Add(start);
            h.scoreGain = Score; h.targetScore = Target; h.coinCollected = Coins; h.gersmCollected = Germs;
            h.healthBar = HealthBar;
            h.trafficCrashCash = PopUp("TrafficCash"); h.enemyKillCash = PopUp("EnemyCash"); h.airItemKillCrash = PopUp("AirCash");
            h.OncoinPick = PopUp("CoinPop"); h.OngermsPick = PopUp("GermsPop"); h.OncashPick = PopUp("CashPop");
            h.onDollarPick = PopUp("DollarPop"); h.OnhealthPick = PopUp("HealthPop");
            h.CurrentHealth = 50f;
        });
        // Runs last, while the scene is still being built, so a test's own setup can change or
        // extend any object made above, the handler included.
        extra?.Invoke(this);
    }

    private static GameObject PopUp(string name)
    {
        // The object is created hidden so that the first time the handler shows it counts as 1.
        var p = Obj(name, false);
        p.AddComponent<ShowCounter>();
        return p;
    }

    /// <summary>
    /// None means that no player object is on, as happens during a transformation. If two were on
    /// at once, Active would report the first in the order robot, lizard, car.
    /// </summary>
    public enum Form { Robot, Lizard, Car, None }

    /// <summary>The form whose player object is active (none while transforming).</summary>
    public Form Active =>
        Robot.activeSelf ? Form.Robot : Lizard.activeSelf ? Form.Lizard : Car.activeSelf ? Form.Car : Form.None;

    /// <summary>
    /// Car is the fallback arm, so None gives the car here and in SetOf too. Check for None before
    /// passing on the result of Active.
    /// </summary>
    public GameObject PlayerOf(Form f) => f switch { Form.Robot => Robot, Form.Lizard => Lizard, _ => Car };

    /// <summary>Camera, controls, buttons and shooting set of a form, in that order.</summary>
    public GameObject[] SetOf(Form f) => f switch
    {
        Form.Robot => new[] { RobotCam, RobotControls, RobotButtons, RobotShot },
        Form.Lizard => new[] { LizardCam, LizardControls, LizardButtons, LizardShot },
        _ => new[] { CarCam, CarControls, CarButtons, CarShot },
    };

    /// <summary>Runs whole seconds of game time in 1/60 s frames.</summary>
    public void Run(float seconds) => Host.Seconds(seconds);

    /// <summary>
    /// Works for objects made by PopUp, which carry the counter. Hiding and showing again raises
    /// the number by one, while showing an object that is already visible does not.
    /// </summary>
    public int Shown(GameObject popUp) => popUp.GetComponent<ShowCounter>().Enables;

    public void Dispose() => Host.Dispose();
}

public static class HandlerFixtureForms
{
    /// <summary>Puts the level straight into a playable form, as if a transformation had just ended.</summary>
    public static void SetForm(this HandlerFixture f, HandlerFixture.Form form)
    {
        // Turns one player and its set on and the other two off. Passing None matches no form and
        // switches everything off. Morph objects, positions and routines already waiting in the
        // handler are left as they are.
        foreach (var each in new[] { HandlerFixture.Form.Robot, HandlerFixture.Form.Lizard, HandlerFixture.Form.Car })
        {
            bool on = each == form;
            f.PlayerOf(each).SetActive(on);
            foreach (var o in f.SetOf(each)) o.SetActive(on);
        }
    }
}

/// <summary>Writes "+name" / "-name" into a shared list whenever its object is shown or hidden.</summary>
public sealed class ActivationRecorder : Component
{
    /// <summary>
    /// Stays null until the caller assigns it, which happens after AddComponent has returned. The
    /// null checks below let an enable during that moment pass without an error.
    /// </summary>
    public List<string> Into;
    public override void OnEnable() => Into?.Add("+" + gameObject.name);
    public override void OnDisable() => Into?.Add("-" + gameObject.name);
}

public static class HandlerFixtureRecording
{
    /// <summary>Records every show and hide of the forms, their sets and the morph objects from now on.</summary>
    public static List<string> RecordActivations(this HandlerFixture f)
    {
        // The returned list is live: it keeps growing as the level runs, so read it after running
        // the time of interest. All recorders write to this one list, which is what preserves the
        // order between different objects.
        var log = new List<string>();
        foreach (var form in new[] { HandlerFixture.Form.Robot, HandlerFixture.Form.Lizard, HandlerFixture.Form.Car })
        {
            f.PlayerOf(form).AddComponent<ActivationRecorder>().Into = log;
            foreach (var o in f.SetOf(form)) o.AddComponent<ActivationRecorder>().Into = log;
        }
        foreach (var m in new[] { f.RobotToCow, f.RobotToCar, f.LizardToCar }) m.AddComponent<ActivationRecorder>().Into = log;
        log.Clear(); // components added to active objects report their enabling at once
        return log;
    }
}
