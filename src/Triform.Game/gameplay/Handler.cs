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
    public float ChangeWait = 2f;
    public float ChangeWaitForRobotToFox = 1.5f;
    public float ChangeWaitforFoxToCar = 1.5f;
    public Vector3 OffSet_Robot_Car;
    public Vector3 OffSet_Robot_Drone;
    public Vector3 offset = new(0, -2, 0);
    public AudioSource Source;
    public AudioClip ForLizard;
    public AudioClip ForRobot;
    public List<GameObject> playerPos = new();

    // ---- wait objects made once; each yield waits its full time again ----
    private WaitForSeconds _oneSecond;
    private WaitForSeconds _robotFoxWait, _carWait, _foxCarWait;
    private float _robotFoxWaitLen = -1, _carWaitLen = -1, _foxCarWaitLen = -1;

    public override void Awake()
    {
        Instance = this;
    }

    public override void Start()
    {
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
        _APlayer = GameObject.FindWithTag("Player");
    }

    /// <summary>Enemy waves and their spawner; nothing runs here until waves are set up for the level.</summary>
    partial void EnemyWaveStep();

    // ---- starting a transformation ----

    public void Transform_Robot_To_Cow()
    {
        StopAllCoroutines();
        Place(Robot_To_Cow, Robot_Player.transform.position, Robot_Player.transform.rotation);
        Hide(RobotPlayerTransformButtons, RobotControls, Robot_Player);
        Morph(Robot_To_Cow, "Forward", ForLizard);
        StartCoroutine(Wait_Transform_To_Cow_From_Robot());
    }

    public void Transform_Cow_To_Robot()
    {
        StopAllCoroutines();
        Place(Robot_To_Cow, Lizard_Player.transform.position, Lizard_Player.transform.rotation);
        Hide(LizardPlayerTransformButtons, LizardControls, Lizard_Player);
        Morph(Robot_To_Cow, "Backwards", ForLizard);
        StartCoroutine(Wait_Transform_To_Robot_From_Cow());
    }

    public void Transform_To_Car_From_Robot()
    {
        Place(Robot_To_Car, Robot_Player.transform.position + OffSet_Robot_Car, Robot_Player.transform.rotation);
        Hide(RobotPlayerTransformButtons, RobotControls, Robot_Player);
        Morph(Robot_To_Car, "Forward", ForRobot);
        StartCoroutine(Wait_Transform_To_Car_From_Robot());
    }

    public void Transform_To_Robot_From_Car()
    {
        StopAllCoroutines();
        Place(Robot_To_Car, Car_Player.transform.position + OffSet_Robot_Car, Car_Player.transform.rotation);
        Hide(CarPlayerTransformButtons, RccControls, Car_Player);
        Morph(Robot_To_Car, "Backwards", ForRobot);
        StartCoroutine(wait_Transform_To_Robot_From_Car());
    }

    public void Tranfrom_To_Car_From_Cow()
    {
        var ball = Lizard_Player.transform.GetChild(0);
        Place(Lizard_To_car, ball.position, ball.rotation);
        Hide(LizardPlayerTransformButtons, LizardControls, Lizard_Player);
        Morph(Lizard_To_car, "Forward", ForLizard);
        StartCoroutine(Wait_Tranfrom_To_Car_From_Cow());
    }

    public void Tranform_To_Cow_From_car()
    {
        StopAllCoroutines();
        Place(Lizard_To_car, Car_Player.transform.position + offset, Car_Player.transform.rotation);
        Hide(CarPlayerTransformButtons, RccControls, Car_Player);
        Morph(Lizard_To_car, "Backwards", ForLizard);
        StartCoroutine(Wait_Tranform_To_Cow_From_car());
    }

    private static void Place(GameObject obj, Vector3 position, Quaternion rotation)
        => obj.transform.SetPositionAndRotation(position, rotation);

    private static void Hide(GameObject buttons, GameObject controls, GameObject player)
    {
        buttons.SetActive(false);
        controls.SetActive(false);
        player.SetActive(false);
    }

    private void Morph(GameObject morph, string parameter, AudioClip clip)
    {
        morph.SetActive(true);
        morph.GetComponent<Animator>()?.SetBool(parameter, true);
        if (Source != null)
        {
            Source.clip = clip;
            Source.Play();
        }
    }

    // ---- finishing a transformation ----

    private WaitForSeconds RobotFoxWait() => Cached(ref _robotFoxWait, ref _robotFoxWaitLen, ChangeWaitForRobotToFox);
    private WaitForSeconds CarWait() => Cached(ref _carWait, ref _carWaitLen, ChangeWait);
    private WaitForSeconds FoxCarWait() => Cached(ref _foxCarWait, ref _foxCarWaitLen, ChangeWaitforFoxToCar);
    private WaitForSeconds OneSecond() => _oneSecond ??= new WaitForSeconds(1f);

    private static WaitForSeconds Cached(ref WaitForSeconds wait, ref float len, float seconds)
    {
        if (wait == null || len != seconds) { wait = new WaitForSeconds(seconds); len = seconds; }
        return wait;
    }

    public IEnumerator Wait_Transform_To_Cow_From_Robot()
    {
        yield return RobotFoxWait();
        Lizard_Player.transform.position = Robot_To_Cow.transform.position + OffSet_Robot_Drone;
        Robot_To_Cow.SetActive(false);
        Lizard_Player.SetActive(true);
        RobotCamera.SetActive(false);
        LizardCamera.SetActive(true);
        LizardPlayerTransformButtons.SetActive(true);
        LizardControls.SetActive(true);
        ShootingButtonHandler("Lizard");
        DestroyRobots();
        IsSpawn = false;
    }

    public IEnumerator Wait_Transform_To_Robot_From_Cow()
    {
        yield return RobotFoxWait();
        yield return OneSecond();
        PlaceUpright(Robot_Player, Robot_To_Cow);
        PlaceUpright(RobotCamera, Robot_To_Cow);
        Robot_To_Cow.SetActive(false);
        LizardCamera.SetActive(false);
        ShowRobot();
        ShootingButtonHandler("Robot");
        yield return OneSecond();
        DestroySpaceShips();
        IsSpawn = false;
    }

    public IEnumerator Wait_Transform_To_Car_From_Robot()
    {
        yield return CarWait();
        PlaceCar(Robot_To_Car);
        Robot_To_Car.SetActive(false);
        RobotCamera.SetActive(false);
        Car_Player.SetActive(true);
        RccCamera.SetActive(true);
        CarPlayerTransformButtons.SetActive(true);
        RccControls.SetActive(true);
        ShootingButtonHandler("RCC");
    }

    public IEnumerator wait_Transform_To_Robot_From_Car()
    {
        yield return CarWait();
        PlaceUpright(Robot_Player, Robot_To_Car);
        PlaceUpright(RobotCamera, Robot_To_Car);
        Robot_To_Car.SetActive(false);
        RccCamera.SetActive(false);
        ShowRobot();
        ShootingButtonHandler("Robot");
        yield return OneSecond();
        DestroySpaceShips();
        IsSpawn = false;
    }

    public IEnumerator Wait_Tranfrom_To_Car_From_Cow()
    {
        yield return FoxCarWait();
        PlaceCar(Lizard_To_car);
        CarPlayerTransformButtons.SetActive(true);
        Lizard_To_car.SetActive(false);
        Car_Player.SetActive(true);
        RccControls.SetActive(true);
        ShootingButtonHandler("RCC");
        RccCamera.SetActive(true);
        LizardCamera.SetActive(false);
    }

    public IEnumerator Wait_Tranform_To_Cow_From_car()
    {
        yield return FoxCarWait();
        Lizard_Player.transform.position = Lizard_To_car.transform.position;
        Lizard_Player.transform.GetChild(1).localPosition = new Vector3(0, 1, 0);
        Lizard_To_car.SetActive(false);
        Lizard_Player.SetActive(true);
        RccCamera.SetActive(false);
        LizardCamera.SetActive(true);
        LizardControls.SetActive(true);
        ShootingButtonHandler("Lizard");
        LizardPlayerTransformButtons.SetActive(true);
        DestroyRobots();
        IsSpawn = false;
    }

    /// <summary>The robot and its camera take only the yaw of the morph, so they stand upright.</summary>
    private static void PlaceUpright(GameObject obj, GameObject morph)
    {
        obj.transform.position = morph.transform.position;
        float yaw = morph.transform.localEulerAngles.Y;
        obj.transform.localRotation = MathX.Euler(0, yaw, 0);
    }

    /// <summary>The car appears a unit above where the morph ended so its wheels drop onto the road.</summary>
    private void PlaceCar(GameObject morph)
    {
        var t = morph.transform;
        Car_Player.transform.SetPositionAndRotation(t.position + new Vector3(0, 1, 0), t.rotation);
        RccCamera.transform.SetPositionAndRotation(t.position, t.rotation);
    }

    private void ShowRobot()
    {
        Robot_Player.SetActive(true);
        RobotCamera.SetActive(true);
        RobotPlayerTransformButtons.SetActive(true);
        RobotControls.SetActive(true);
    }

    // ---- shooting buttons ----

    public void ShootingButtonHandler(string name)
    {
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
    private readonly List<GameObject> spawningSpaceShip = new();
    private readonly List<GameObject> spaceShips = new();

    public void DestroyRobots()
    {
        DestroyAll(robots);
        DestroyAll(spawningSpaceShip);
    }

    public void DestroySpaceShips() => DestroyAll(spaceShips);

    private static void DestroyAll(List<GameObject> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (EngineObject.Alive(list[i])) DestroyImmediate(list[i]);
    }
}
