using System.Collections;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The level's enemy waves: a ship every few seconds at a spawn point of the current form, up to
/// the form's limit, and the kills that complete the level's kill objective.
/// </summary>
public partial class Handler
{
    public const string EnemyTag = "Enemy", AirItemTag = "AirItem", SpaceShipTag = "SpaceShip";
    internal const string NoKillTargetError = "The handler has no kill target for this level.";

    // ---- designer settings ----
    public GameObject SpawnerShip;
    public GameObject SpaceShip;
    public List<GameObject> SpawnerPoints_Robots = new();
    public List<GameObject> SpawnerPoints_RCC = new();
    public List<GameObject> SpawnerPoints_Space = new();
    public int Spawner_Ship_InSpace;
    public int SpaceShip_In_Space;
    public int TN_Enemies_InScene;
    public float RespawnTime;
    public bool RespawnE_Zero;
    public bool TornadoMode;
    public List<int> LevelKills = new();
    public int LevelReward;

    // ---- state ----
    public int Kills;
    private List<GameObject> totalObj_In_Scene;
    private GameObject SpawningObj;
    private List<GameObject> SpawnPoints;
    private int TSS_In_Scene;
    private GameObject targetPoint;
    private bool _killRewardPaid;
    private WaitForSeconds _respawnWait;
    private float _respawnWaitLen = -1f;

    /// <summary>The kill objective has been met and paid in this level.</summary>
    public bool KillObjectiveMet => _killRewardPaid;

    partial void EnemyWaveStep()
    {
        if (Robot_Player != null && Robot_Player.activeSelf) GroundConfig(SpawnerPoints_Robots, Robot_Player);
        else if (Car_Player != null && Car_Player.activeSelf) GroundConfig(SpawnerPoints_RCC, Car_Player);
        else if (Lizard_Player != null && Lizard_Player.activeSelf) SpaceConfig();
        else return; // transforming: the last playable frame's configuration stays

        if (!IsSpawn)
        {
            IsSpawn = true;
            StopAllCoroutines();
            StartCoroutine(SpawnEnemy());
        }
    }

    private void GroundConfig(List<GameObject> points, GameObject player)
    {
        GameObject.FindGameObjectsWithTag(EnemyTag, robots);
        GameObject.FindGameObjectsWithTag(AirItemTag, spawningSpaceShip);
        totalObj_In_Scene = spawningSpaceShip;
        SpawningObj = SpawnerShip;
        SpawnPoints = points;
        TSS_In_Scene = Spawner_Ship_InSpace;
        targetPoint = player;
    }

    private void SpaceConfig()
    {
        if (TornadoMode)
        {
            GameObject.FindGameObjectsWithTag(EnemyTag, robots);
            GameObject.FindGameObjectsWithTag(AirItemTag, spawningSpaceShip);
            totalObj_In_Scene = spawningSpaceShip;
        }
        else
        {
            GameObject.FindGameObjectsWithTag(SpaceShipTag, spaceShips);
            totalObj_In_Scene = spaceShips;
        }
        SpawningObj = SpaceShip;
        SpawnPoints = SpawnerPoints_Space;
        TSS_In_Scene = SpaceShip_In_Space;
        targetPoint = Lizard_Player;
    }

    /// <summary>
    /// One spawn attempt every 1 + <see cref="RespawnTime"/> seconds, the limit read afresh each
    /// time. One routine loops rather than each attempt starting the next: a started routine costs
    /// an allocation, and the chain ran for as long as the level.
    /// </summary>
    public IEnumerator SpawnEnemy()
    {
        while (true)
        {
            yield return OneSecond();
            // Limit ≥ count, so one ship beyond the limit can still come.
            if (!RespawnE_Zero && totalObj_In_Scene != null && TSS_In_Scene >= totalObj_In_Scene.Count) SpawnAt();
            yield return RespawnWait();
        }
    }

    private void SpawnAt()
    {
        if (SpawningObj == null || SpawnPoints == null || SpawnPoints.Count == 0) return;
        var point = SpawnPoints[GameRandom.Range(0, SpawnPoints.Count)];
        if (point == null) return;
        var copy = Instantiate(SpawningObj, point.transform.position, point.transform.rotation);
        var flight = copy.GetComponent<FlyingAIPathfinding>() ?? copy.GetComponentInChildren<FlyingAIPathfinding>();
        if (flight == null) return;
        // A drop ship heads for its own spawn point and drops around it; a fighter hunts the form.
        var aim = copy.CompareTag(AirItemTag) ? point : targetPoint;
        flight.target = aim != null ? aim.transform : null;
    }

    private WaitForSeconds RespawnWait()
    {
        if (_respawnWait == null || _respawnWaitLen != RespawnTime) { _respawnWait = new WaitForSeconds(RespawnTime); _respawnWaitLen = RespawnTime; }
        return _respawnWait;
    }

    /// <summary>Counts one kill; the level's kill target completes the objective and pays the reward.</summary>
    public void OnLevelCompleteCondition()
    {
        Kills++;
        int level = GameManager.Instance?.CurrentLevel ?? 1;
        if (level < 1 || level > LevelKills.Count)
        {
            Log.Error(NoKillTargetError);
            return;
        }
        if (Kills < LevelKills[level - 1]) return;
        // Paid and reported once: later kills in the same level neither pay again nor report again.
        if (_killRewardPaid) return;
        _killRewardPaid = true;
        LevelReward *= level;
        SaveData.Instance.Coins += LevelReward;
        Korvo_SaveLoad.SaveProgress();
        GameManager.Instance.TaskComplete();
    }
}
