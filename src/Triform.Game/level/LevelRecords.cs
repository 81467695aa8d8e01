using Triform.Engine;

namespace Triform.Game;

/// <summary>One level of a gameplay scene, in level order (entry 0 is level 1).</summary>
[Serializable]
public class Level_Data
{
    public GameObject LevelObject;
    /// <summary>Read by the controller, moves nothing: the hero starts at the handler's own points.</summary>
    public Transform playerSpawnPoint;
    public List<ItemSpawner> Items = new();
    public List<Objectives_Info> Objectives = new();
    public bool isTimeBased;
    public int Minutes;
    public int Seconds;
    public bool GiveReward;
    public int coinsReward;
    public int coinsBonus;
    public List<Reward_Data> RewardLevels = new();
}

[Serializable]
public class Objectives_Info
{
    public GameObject FinishPoint;
    public string Instruction;
}

[Serializable]
public class ItemSpawner
{
    public GameObject Item;
    public Transform SpawnPoint;
}

/// <summary>A reward tier: applies when the share of time left, in whole percent, lies in [MinTime, MaxTime].</summary>
[Serializable]
public class Reward_Data
{
    public int MinTime;
    public int MaxTime;
    public List<Reward_Info> RewardInfo = new();
}

public enum RewardTypes
{
    Coins = 0,
    Other = 1,
}

[Serializable]
public class Reward_Info
{
    public RewardTypes RewardType;
    public int RewardAmount;
}
