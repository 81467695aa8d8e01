using Triform.Engine;

namespace Triform.Game;

/// <summary>What one agent is: its health, speeds, distances, way of moving and behaviour.</summary>
[Serializable]
public class AgentProperties
{
    public enum MovementType { Navmesh = 0, NavmeshWayPoints = 1, WayPoints = 2 }
    public enum States { None = 0, Wander = 1, Flee = 2, Chase = 3, Follow = 4 }
    public enum BehaviourType { Aggresive = 0, Coward = 1, Companion = 2, Indepandent = 3 }

    /// <summary>The help text of each behaviour type.</summary>
    public static readonly IReadOnlyDictionary<BehaviourType, string> Information = new Dictionary<BehaviourType, string>
    {
        [BehaviourType.Aggresive] = "Agent with Aggresive behaviour would attack any target comes in his radius",
        [BehaviourType.Coward] = "Agent with Coward Behaviour would instantly flee form any target comes in his radius",
        [BehaviourType.Companion] = "Agent with Companion Behaviour would follow the player and attack along with player to enemies",
        [BehaviourType.Indepandent] = "Agent with Indepandent Behaviour overrides target detection and would only wander freely",
    };

    public string agentName = "Agent";
    public int agentLevel = 1;
    public int agentHealth = 100;
    public Image agentHealtBar;
    public int agentDamage = 10;
    public float walkSpeed = 1f;
    public float runSpeed = 2f;
    public float wanderDistance = 10f;
    public float stopDistance = 1f;
    public float attackDistance = 4f;
    public float yawAngle = 15f;
    public MovementType movementType = MovementType.Navmesh;
    public GameObject waypointsGroup;
    public bool canStay;
    public bool canShoot;
    public GameObject explosionParticles;
    public WeaponProperties weaponProperties = new();
    public BehaviourType behaviourType = BehaviourType.Aggresive;
    public string information = Information[BehaviourType.Aggresive];
    public GameObject conpanionTarget;
    public States currentState;
    public bool isCompaion;
    public bool isWayPoint;

    public void MovementTypeChanged() => isWayPoint = movementType != MovementType.Navmesh;

    public void BehaviourInfoChanged()
    {
        information = Information[behaviourType];
        isCompaion = behaviourType == BehaviourType.Companion;
    }
}

/// <summary>Whom an agent treats as a target and how it finds and keeps one.</summary>
[Serializable]
public class EnemyDetectionProperties
{
    public enum DetectionType { FirstDetected = 0, Dynamic = 1 }

    public List<string> enemyTags = new();
    public GameObject enemyTarget;
    public DetectionType detectionType = DetectionType.FirstDetected;
    public float targetMinDetectionRange = 13f;
    public float targetChaseDistance = 20f;
    public float targetMaxDetectionRange = 15f;
    public float fleeDistance = 40f;
    public bool chaseEnemy;
    public bool isFOV;
    public float fovAngle;
}

/// <summary>A shooting agent's gun: its bullet, muzzles and bullet points.</summary>
[Serializable]
public class WeaponProperties
{
    public GameObject myBullet;
    public List<ParticleSystem> myMuzzles = new();
    public List<GameObject> bulletPoints = new();
    public int spawnBullets;
    public float bulletForce;
    public GameObject rotateAbleWeapon;
    public List<GameObject> hitEffects = new();
    public List<GameObject> shellPoints = new();
    public Animator gunAnimator;
}

/// <summary>The animation states agents play.</summary>
public static class Strings
{
    public const string ildeAnim = "Idle";
    public const string walkAnim = "Walk";
    public const string runAnim = "Run";
    public const string attackAnim = "Attack";
    public const string lookAroundAnim = "LookAround";
    public const string getHitAnim = "GetHit";
    public const string deathAnim = "Death";
}

/// <summary>The tags agents tell friends and foes by.</summary>
public static class Tags
{
    public const string playerTag = "Player";
    public const string enemyTag = "Enemy";
    public const string npcTag = "Npc";
}
