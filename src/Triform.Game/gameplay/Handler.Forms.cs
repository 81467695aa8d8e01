/*
 * Plays the switches between the hero's three forms from data tables. A public entry method hands
 * Begin one Transition and a Finish iterator that has not run yet; Begin hides the old form, puts
 * the morph object in its place and starts the iterator. Finish waits for the morph, places the
 * new form where it ended, runs the table's steps within one frame and then deals with the
 * enemies. The spawn loop is tied in through IsSpawn: once Finish sets it to false, the next wave
 * step that finds an active form starts a new loop.
 */
using System.Collections;
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

// Form switching as data: one description per form, one per transition, and the two routines
// that play any transition from its description ("hide, morph, wait, show").
public partial class Handler
{
    private enum Form { Robot, Lizard, Car }

    /// <summary>What belongs to one form; the current form is whichever player object is active.</summary>
    private readonly struct FormParts
    {
        public readonly GameObject Player, Camera, Controls, Buttons;
        /// <summary>
        /// Must be one of the names ShootingButtonHandler compares with: "Robot", "Lizard" or
        /// "RCC".
        /// </summary>
        public readonly string ShootingSet;

        public FormParts(GameObject player, GameObject camera, GameObject controls, GameObject buttons, string shootingSet)
        {
            Player = player; Camera = camera; Controls = controls; Buttons = buttons; ShootingSet = shootingSet;
        }
    }

    // Read from the designer fields on every use, so a scene may wire them at any time before play.
    private FormParts Parts(Form f) => f switch
    {
        Form.Robot => new(Robot_Player, RobotCamera, RobotControls, RobotPlayerTransformButtons, "Robot"),
        Form.Lizard => new(Lizard_Player, LizardCamera, LizardControls, LizardPlayerTransformButtons, "Lizard"),
        _ => new(Car_Player, RccCamera, RccControls, CarPlayerTransformButtons, "RCC"),
    };

    private enum Morph { RobotLizard, RobotCar, LizardCar }
    /// <summary>Where the morph object is placed: on the old player object, or on the lizard's rolling body (its first child).</summary>
    private enum MorphAt { OldPlayer, LizardBody }
    private enum MorphOffset { None, RobotCar, CarLizard }
    private enum Clip { Lizard, Robot }
    private enum Wait { RobotLizard, RobotCar, LizardCar }
    /// <summary>How the new form takes the place where the morph ended.</summary>
    private enum Arrival { LizardAboveMorph, RobotUpright, CarAboveMorph, LizardOnMorph }
    /// <summary>
    /// Finish runs a table's steps in the listed order with no yield between them, so all fall in
    /// one frame and the order only decides which object is switched first.
    /// </summary>
    private enum Step { HideMorph, ShowPlayer, HideOldCamera, ShowCamera, ShowButtons, ShowControls, Shooting }
    private enum Enemies { KeepSpawning, ClearRobots, ClearShipsASecondLater }

    /// <summary>
    /// The tables are static, so they name scene objects, offsets and waits by enum, and instance
    /// methods look these up when a transition plays. A field left out of a table keeps its
    /// default, so ExtraSecond is false unless set.
    /// </summary>
    private sealed class Transition
    {
        public Form From, To;
        public Morph Morph;
        public MorphAt At;
        public MorphOffset Offset;
        public string Parameter;
        public Clip Clip;
        /// <summary>
        /// True goes only with an Enemies value that clears. Stopping the routines also ends the
        /// spawn loop, and only the clearing cases reset IsSpawn so that a new loop starts; with
        /// KeepSpawning the waves would stay silent until a later transition reset it.
        /// </summary>
        public bool StopsRoutines;
        public Wait Wait;
        public bool ExtraSecond;
        public Arrival Arrival;
        public Step[] Steps;
        public Enemies Enemies;
    }

    private static readonly Transition RobotToLizard = new()
    {
        From = Form.Robot, To = Form.Lizard, Morph = Morph.RobotLizard, At = MorphAt.OldPlayer, Offset = MorphOffset.None,
        Parameter = "Forward", Clip = Clip.Lizard, StopsRoutines = true, Wait = Wait.RobotLizard, Arrival = Arrival.LizardAboveMorph,
        Steps = new[] { Step.HideMorph, Step.ShowPlayer, Step.HideOldCamera, Step.ShowCamera, Step.ShowButtons, Step.ShowControls, Step.Shooting },
        Enemies = Enemies.ClearRobots,
    };

    /// <summary>
    /// With the default waits the robot appears after 1.5 + 1 = 2.5 seconds, and the ships are
    /// destroyed one second after that, at 3.5.
    /// </summary>
    private static readonly Transition LizardToRobot = new()
    {
        From = Form.Lizard, To = Form.Robot, Morph = Morph.RobotLizard, At = MorphAt.OldPlayer, Offset = MorphOffset.None,
        Parameter = "Backwards", Clip = Clip.Lizard, StopsRoutines = true, Wait = Wait.RobotLizard, ExtraSecond = true, Arrival = Arrival.RobotUpright,
        Steps = new[] { Step.HideMorph, Step.HideOldCamera, Step.ShowPlayer, Step.ShowCamera, Step.ShowButtons, Step.ShowControls, Step.Shooting },
        Enemies = Enemies.ClearShipsASecondLater,
    };

    /// <summary>
    /// The spawn loop runs on through the morph with the robot's last settings; once the car is
    /// active, EnemyWaveStep swaps in the car's spawn points without restarting it.
    /// </summary>
    private static readonly Transition RobotToCar = new()
    {
        From = Form.Robot, To = Form.Car, Morph = Morph.RobotCar, At = MorphAt.OldPlayer, Offset = MorphOffset.RobotCar,
        Parameter = "Forward", Clip = Clip.Robot, StopsRoutines = false, Wait = Wait.RobotCar, Arrival = Arrival.CarAboveMorph,
        Steps = new[] { Step.HideMorph, Step.HideOldCamera, Step.ShowPlayer, Step.ShowCamera, Step.ShowButtons, Step.ShowControls, Step.Shooting },
        Enemies = Enemies.KeepSpawning,
    };

    private static readonly Transition CarToRobot = new()
    {
        From = Form.Car, To = Form.Robot, Morph = Morph.RobotCar, At = MorphAt.OldPlayer, Offset = MorphOffset.RobotCar,
        Parameter = "Backwards", Clip = Clip.Robot, StopsRoutines = true, Wait = Wait.RobotCar, Arrival = Arrival.RobotUpright,
        Steps = new[] { Step.HideMorph, Step.HideOldCamera, Step.ShowPlayer, Step.ShowCamera, Step.ShowButtons, Step.ShowControls, Step.Shooting },
        Enemies = Enemies.ClearShipsASecondLater,
    };

    /// <summary>
    /// The one table that switches the new camera on before the old one goes off.
    /// </summary>
    private static readonly Transition LizardToCar = new()
    {
        From = Form.Lizard, To = Form.Car, Morph = Morph.LizardCar, At = MorphAt.LizardBody, Offset = MorphOffset.None,
        Parameter = "Forward", Clip = Clip.Lizard, StopsRoutines = false, Wait = Wait.LizardCar, Arrival = Arrival.CarAboveMorph,
        Steps = new[] { Step.ShowButtons, Step.HideMorph, Step.ShowPlayer, Step.ShowControls, Step.Shooting, Step.ShowCamera, Step.HideOldCamera },
        Enemies = Enemies.KeepSpawning,
    };

    /// <summary>
    /// With the default offset of (0, -2, 0), a car at (10, 3, 5) puts the morph at (10, 1, 5).
    /// </summary>
    private static readonly Transition CarToLizard = new()
    {
        From = Form.Car, To = Form.Lizard, Morph = Morph.LizardCar, At = MorphAt.OldPlayer, Offset = MorphOffset.CarLizard,
        Parameter = "Backwards", Clip = Clip.Lizard, StopsRoutines = true, Wait = Wait.LizardCar, Arrival = Arrival.LizardOnMorph,
        Steps = new[] { Step.HideMorph, Step.ShowPlayer, Step.HideOldCamera, Step.ShowCamera, Step.ShowControls, Step.Shooting, Step.ShowButtons },
        Enemies = Enemies.ClearRobots,
    };

    /// <summary>
    /// Each morph object serves both directions of its pair; the table's animator parameter,
    /// "Forward" or "Backwards", tells them apart.
    /// </summary>
    private GameObject MorphObject(Morph m) => m switch
    {
        Morph.RobotLizard => Robot_To_Cow,
        Morph.RobotCar => Robot_To_Car,
        _ => Lizard_To_car,
    };

    /// <summary>
    /// Offsets are in world axes: Begin adds them to the position without turning them by the
    /// player's rotation.
    /// </summary>
    private Vector3 OffsetOf(MorphOffset o) => o switch
    {
        MorphOffset.RobotCar => OffSet_Robot_Car,
        MorphOffset.CarLizard => offset,
        _ => Vector3.Zero,
    };

    // ---- starting: hide the old form, place and play the morph ----

    private void Begin(Transition t, IEnumerator finish)
    {
        // Has to come before StartCoroutine below, or the finish routine would be stopped as well.
        // IsSpawn stays true meanwhile, so no new spawn loop starts during the morph.
        if (t.StopsRoutines) StopAllCoroutines();
        var old = Parts(t.From);
        var morph = MorphObject(t.Morph);
        // The body case needs the lizard to have at least one child.
        var from = t.At == MorphAt.LizardBody ? Lizard_Player.transform.GetChild(0) : old.Player.transform;
        morph.transform.SetPositionAndRotation(from.position + OffsetOf(t.Offset), from.rotation);

        old.Buttons.SetActive(false);
        old.Controls.SetActive(false);
        // With the old form off and the new one not yet shown, EnemyWaveStep returns early and the
        // enemy lists keep what the last playable frame found. The old camera is not touched here;
        // a later step turns it off.
        old.Player.SetActive(false);

        morph.SetActive(true);
        morph.GetComponent<Animator>()?.SetBool(t.Parameter, true);
        if (Source != null)
        {
            Source.clip = t.Clip == Clip.Lizard ? ForLizard : ForRobot;
            Source.Play();
        }
        StartCoroutine(finish);
    }

    // ---- finishing: wait, place the new form where the morph ended, show it ----

    private IEnumerator Finish(Transition t)
    {
        yield return WaitFor(t.Wait);
        if (t.ExtraSecond) yield return OneSecond();

        // Objects are looked up after the wait, so references rewired during the morph still
        // count.
        var morph = MorphObject(t.Morph);
        // Placing comes before the steps, while the new form is still hidden, so it shows up in
        // its new place at once.
        Arrive(t.Arrival, morph);
        var old = Parts(t.From);
        var now = Parts(t.To);
        var steps = t.Steps;
        for (int i = 0; i < steps.Length; i++) Do(steps[i], morph, old, now);

        if (t.Enemies == Enemies.ClearRobots)
        {
            DestroyRobots();
            // Has to be the routine's last act: the next wave step answers it with
            // StopAllCoroutines, which would cut off anything still to come here.
            IsSpawn = false;
        }
        else if (t.Enemies == Enemies.ClearShipsASecondLater)
        {
            // The new form is already in play during this second, but IsSpawn is still true, so
            // spawning restarts only after the old ships are gone.
            yield return OneSecond();
            DestroySpaceShips();
            IsSpawn = false;
        }
    }

    private void Arrive(Arrival a, GameObject morph)
    {
        var m = morph.transform;
        switch (a)
        {
            case Arrival.LizardAboveMorph:
                Lizard_Player.transform.position = m.position + OffSet_Robot_Drone;
                break;
            case Arrival.RobotUpright:
                PlaceUpright(Robot_Player, morph);
                PlaceUpright(RobotCamera, morph);
                break;
            case Arrival.CarAboveMorph:
                // A unit above where the morph ended, so the wheels drop onto the road.
                Car_Player.transform.SetPositionAndRotation(m.position + new Vector3(0, 1, 0), m.rotation);
                RccCamera.transform.SetPositionAndRotation(m.position, m.rotation);
                break;
            case Arrival.LizardOnMorph:
                Lizard_Player.transform.position = m.position;
                // Needs a second child on the lizard; whatever local offset it had is overwritten
                // with one unit above its parent.
                Lizard_Player.transform.GetChild(1).localPosition = new Vector3(0, 1, 0);
                break;
        }
    }

    /// <summary>
    /// The structs are passed by reference, so a step does not copy them.
    /// </summary>
    private void Do(Step s, GameObject morph, in FormParts old, in FormParts now)
    {
        switch (s)
        {
            case Step.HideMorph: morph.SetActive(false); break;
            case Step.ShowPlayer: now.Player.SetActive(true); break;
            case Step.HideOldCamera: old.Camera.SetActive(false); break;
            case Step.ShowCamera: now.Camera.SetActive(true); break;
            case Step.ShowButtons: now.Buttons.SetActive(true); break;
            case Step.ShowControls: now.Controls.SetActive(true); break;
            case Step.Shooting: ShootingButtonHandler(now.ShootingSet); break;
        }
    }

    /// <summary>The robot and its camera take only the yaw of the morph, so they stand upright.</summary>
    private static void PlaceUpright(GameObject obj, GameObject morph)
    {
        obj.transform.position = morph.transform.position;
        // Local angles of (20, 90, 5) become (0, 90, 0). The yaw is read and written in local
        // space, so the headings agree in the world only if both parents are turned alike.
        float yaw = morph.transform.localEulerAngles.Y;
        obj.transform.localRotation = MathX.Euler(0, yaw, 0);
    }

    // ---- wait objects made once; each yield waits its full time again ----

    private WaitForSeconds _oneSecond;
    private WaitForSeconds _robotFoxWait, _carWait, _foxCarWait;
    private float _robotFoxWaitLen = -1, _carWaitLen = -1, _foxCarWaitLen = -1;

    private WaitForSeconds WaitFor(Wait w) => w switch
    {
        Wait.RobotLizard => Cached(ref _robotFoxWait, ref _robotFoxWaitLen, ChangeWaitForRobotToFox),
        Wait.RobotCar => Cached(ref _carWait, ref _carWaitLen, ChangeWait),
        _ => Cached(ref _foxCarWait, ref _foxCarWaitLen, ChangeWaitforFoxToCar),
    };

    /// <summary>
    /// SpawnEnemy yields this object too, so several routines may be waiting on it at once.
    /// </summary>
    private WaitForSeconds OneSecond() => _oneSecond ??= new WaitForSeconds(1f);

    /// <summary>
    /// Makes a new wait only when the designer's value differs from the cached length: a change
    /// from 1.5 to 2 builds one object, and later calls return it again. The ref parameters let one
    /// method serve three pairs of fields.
    /// </summary>
    private static WaitForSeconds Cached(ref WaitForSeconds wait, ref float len, float seconds)
    {
        if (wait == null || len != seconds) { wait = new WaitForSeconds(seconds); len = seconds; }
        return wait;
    }
}
