/*
 * Holds the scene references, the frame order and the entry points of the hero. Awake publishes
 * Instance, through which pickups reach it, and Start resets the level's counters. Each Update
 * runs the wave step, then the score, then the player lookup. The six transformation methods pass
 * a table to Begin, and DestroyRobots and DestroySpaceShips clear the enemy lists that the wave
 * step fills.
 */
using System.Collections;
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The level's hero: its three forms and the switching between them, the score, the currencies
/// picked up in the level and the health all forms share.
/// </summary>
public partial class Handler : Component
{
    public static Handler Instance;

    // ---- forms ----
    public GameObject Robot_Player;
    public GameObject Lizard_Player;
    public GameObject Car_Player;
    public GameObject RobotCamera, LizardCamera, RccCamera;
    public GameObject RobotControls, LizardControls, RccControls;
    public List<GameObject> RobotShooting = new();
    public List<GameObject> LizardShooting = new();
    public List<GameObject> RccShooting = new();
    public GameObject RobotPlayerTransformButtons, LizardPlayerTransformButtons, CarPlayerTransformButtons;
    public GameObject Robot_To_Cow;
    public GameObject Robot_To_Car;
    public GameObject Lizard_To_car;
    /// <summary>
    /// Used in both directions between robot and car, as the next two are for their pairs. A wait
    /// shorter than the morph's animation cuts it off, since the morph is hidden when the wait
    /// ends.
    /// </summary>
    public float ChangeWait = 2f;
    public float ChangeWaitForRobotToFox = 1.5f;
    public float ChangeWaitforFoxToCar = 1.5f;
    /// <summary>
    /// Added to the old player's position to place the morph, both from robot to car and back.
    /// </summary>
    public Vector3 OffSet_Robot_Car;
    /// <summary>
    /// Added to the morph's final position when the robot becomes the lizard.
    /// </summary>
    public Vector3 OffSet_Robot_Drone;
    public Vector3 offset = new(0, -2, 0);
    public AudioSource Source;
    public AudioClip ForLizard;
    public AudioClip ForRobot;
    public List<GameObject> playerPos = new();

    public override void Awake()
    {
        Instance = this;
    }

    public override void OnDestroy()
    {
        // The level's handler ends with its scene; a newer one (the next scene's) stays.
        if (Instance == this) Instance = null;
    }

    public override void Start()
    {
        // Without start points the robot stays where the scene put it; with them only its position
        // changes, not its rotation.
        if (playerPos.Count > 0 && Robot_Player != null)
        {
            var p = playerPos[GameRandom.Range(0, playerPos.Count)];
            Robot_Player.transform.position = p.transform.position;
        }
        score = 0;
        collectedCoins = 0;
        collectedGerms = 0;
    }

    public override void Update()
    {
        EnemyWaveStep();
        UpdateScoreAndCoinsGerms();
        // Looked up anew each time because a transformation swaps the player object.
        _APlayer = GameObject.FindWithTag("Player");
    }

    /// <summary>Enemy waves and their spawner; nothing runs here until waves are set up for the level.</summary>
    partial void EnemyWaveStep();

    // ---- the six transformations: thin entries onto the table in Handler.Forms.cs ----

    public void Transform_Robot_To_Cow() => Begin(RobotToLizard, Wait_Transform_To_Cow_From_Robot());
    /// <summary>
    /// Both arguments must stand for the same transition: Begin shows the morph named by the first,
    /// and the second waits for that morph and hides it.
    /// </summary>
    public void Transform_Cow_To_Robot() => Begin(LizardToRobot, Wait_Transform_To_Robot_From_Cow());
    public void Transform_To_Car_From_Robot() => Begin(RobotToCar, Wait_Transform_To_Car_From_Robot());
    public void Transform_To_Robot_From_Car() => Begin(CarToRobot, wait_Transform_To_Robot_From_Car());
    public void Tranfrom_To_Car_From_Cow() => Begin(LizardToCar, Wait_Tranfrom_To_Car_From_Cow());
    public void Tranform_To_Cow_From_car() => Begin(CarToLizard, Wait_Tranform_To_Cow_From_car());

    /// <summary>
    /// Each call makes a new iterator whose body has not begun; it first runs when Begin starts it,
    /// so it can be created before Begin stops the other routines.
    /// </summary>
    public IEnumerator Wait_Transform_To_Cow_From_Robot() => Finish(RobotToLizard);
    public IEnumerator Wait_Transform_To_Robot_From_Cow() => Finish(LizardToRobot);
    public IEnumerator Wait_Transform_To_Car_From_Robot() => Finish(RobotToCar);
    public IEnumerator wait_Transform_To_Robot_From_Car() => Finish(CarToRobot);
    public IEnumerator Wait_Tranfrom_To_Car_From_Cow() => Finish(LizardToCar);
    public IEnumerator Wait_Tranform_To_Cow_From_car() => Finish(CarToLizard);

    // ---- shooting buttons ----

    public void ShootingButtonHandler(string name)
    {
        // Switched off first, so the robot's buttons stay on only for "Robot"; an unknown name
        // leaves them off.
        SetAll(RobotShooting, false);
        if (name == "Robot") SetAll(RobotShooting, true);
        else if (name == "Lizard") SetAll(LizardShooting, true);
        else if (name == "RCC") SetAll(RccShooting, true);
    }

    private static void SetAll(List<GameObject> list, bool active)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null) list[i].SetActive(active);
    }

    // ---- enemy bookkeeping the transformations clear ----

    private bool IsSpawn;
    private readonly List<GameObject> robots = new();
    /// <summary>
    /// During ground play totalObj_In_Scene points to this same list, so its count is what the
    /// spawn limit is checked against.
    /// </summary>
    private readonly List<GameObject> spawningSpaceShip = new();
    private readonly List<GameObject> spaceShips = new();

    /// <summary>
    /// Clears the air items as well as the robots.
    /// </summary>
    public void DestroyRobots()
    {
        DestroyAll(robots);
        DestroyAll(spawningSpaceShip);
    }

    /// <summary>
    /// The list is refilled only while the lizard is active outside TornadoMode; otherwise it still
    /// holds the ships of the last such frame.
    /// </summary>
    public void DestroySpaceShips() => DestroyAll(spaceShips);

    private static void DestroyAll(List<GameObject> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var go = list[i];
            // Entries can be dead already, since the lists are not refilled while a morph plays
            // and nothing here removes entries after destroying them.
            if (!EngineObject.Alive(go)) continue;
            go.GetComponent<IMinimapMarker>()?.Hide(); // the map drops the dot before its owner goes
            DestroyImmediate(go);
        }
    }
}
