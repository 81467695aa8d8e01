using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Turns an agent's records into a working enemy or companion: adds what the agent lacks, builds
/// its detection sphere, reads its waypoints, makes its bullets, runs one behaviour a frame and
/// takes the hero's blows directly. Its animations call back at the hit frame and at the ends of
/// the attack, hit and idle animations. Killing an agent pays nothing.
/// </summary>
public partial class AIManager : AIBehaviours, IAgentDamage
{
    public const string TriggerName = "Trigger";
    public const string BulletPoolName = "EnemyBulletPooler";
    internal const float ExplosionHeight = 3f;
    internal const float MinAcceleration = 8f;

    private readonly List<GameObject> agentBullets = new();
    private int bulletIndex;
#pragma warning disable CS0169 // declared by the design, never used
    private int hitEffectCount;
#pragma warning restore CS0169

    internal IReadOnlyList<GameObject> Bullets => agentBullets;
    internal SphereCollider DetectionSphere { get; private set; }

    public override void Start()
    {
        SetProperties();
        if (basicProps.canShoot && basicProps.weaponProperties.myBullet != null) SpawnBullets();
    }

    public override void Update() => AgentMovements();

    public void SetProperties()
    {
        agent = GetComponent<NavMeshAgent>();
        if (agent == null && !OnWayPoints) agent = gameObject.AddComponent<NavMeshAgent>();
        if (agent != null)
        {
            agent.stoppingDistance = 0f;
            agent.speed = basicProps.walkSpeed;
        }
        if (!OnWayPoints) navMeshPath ??= new NavMeshPath();

        var rb = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>(r => r.isKinematic = true);
        agentAnimator = GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();

        if (basicProps.movementType != AgentProperties.MovementType.Navmesh)
        {
            var group = basicProps.waypointsGroup;
            if (group != null)
                for (int i = 0; i < group.transform.childCount; i++) wayPoins.Add(group.transform.GetChild(i).position);
            else Log.Info("Waypoints are not assigned");
        }

        rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        isAlive = true;

        var trigger = new GameObject(TriggerName, transform) { layer = Physics.IgnoreRaycastLayerIndex };
        trigger.transform.localPosition = Vector3.Zero;
        DetectionSphere = trigger.AddComponent<SphereCollider>(s => { s.isTrigger = true; s.radius = detectionProps.targetMaxDetectionRange; });

        if (basicProps.behaviourType != AgentProperties.BehaviourType.Companion)
        {
            Play(Strings.walkAnim);
            SetDestination();
            if (!OnWayPoints) StartCoroutine(PositionTracker());
        }
        else if (basicProps.conpanionTarget != null)
        {
            basicProps.isCompaion = true;
            Play(Strings.walkAnim);
            currentTarget = basicProps.conpanionTarget;
            setFollow = true;
        }
        else
        {
            Log.Info("Companion target reference not assigned");
            Play(Strings.ildeAnim);
        }
        ShowHealth();
    }

    public void SpawnBullets()
    {
        var pool = GameObject.Find(BulletPoolName) ?? new GameObject(BulletPoolName);
        var w = basicProps.weaponProperties;
        for (int i = 0; i < w.spawnBullets; i++)
        {
            var b = Instantiate(w.myBullet);
            agentBullets.Add(b);
            b.transform.SetParent(pool.transform);
            b.GetComponent<IAgentBullet>()?.GetValues(gameObject, basicProps.agentDamage);
            b.SetActive(false);
        }
    }

    // ---- frame step ----

    public void AgentMovements()
    {
        if (agent != null && agent.acceleration < MinAcceleration) agent.acceleration = MinAcceleration;
        var type = basicProps.behaviourType;
        bool aggressive = type == AgentProperties.BehaviourType.Aggresive;
        bool coward = type == AgentProperties.BehaviourType.Coward;
        bool companion = type == AgentProperties.BehaviourType.Companion;
        float dt = Time.deltaTime;

        if (setChase && isAlive && (aggressive || companion))
        {
            basicProps.currentState = AgentProperties.States.Chase;
            Chase();
            if (OnWayPoints && !isAttacking && currentTarget != null && EngineObject.Alive(currentTarget))
                MoveTowards(currentTarget.transform.position, basicProps.runSpeed * dt);
        }
        else if (!setChase && !setFlee && isAlive && !companion)
        {
            basicProps.currentState = AgentProperties.States.Wander;
            Wander();
            if (OnWayPoints && !isStaying)
            {
                bool running = agentAnimator != null && agentAnimator.GetCurrentAnimatorStateInfo(0).IsName(Strings.runAnim);
                MoveTowards(currDestination, (running ? basicProps.runSpeed : basicProps.walkSpeed) * dt);
                LookTowards(currDestination, gameObject);
                var turret = basicProps.weaponProperties.rotateAbleWeapon;
                if (turret != null) LookTowards(transform.position + transform.forward * 8f, turret);
            }
        }
        else if (setFlee && isAlive && (aggressive || coward))
        {
            basicProps.currentState = AgentProperties.States.Flee;
            Flee();
            if (OnWayPoints && !isStaying) MoveTowards(currDestination, basicProps.runSpeed * dt);
        }
        else if (setFollow)
        {
            basicProps.currentState = AgentProperties.States.Follow;
            Follow();
            if (OnWayPoints && !stopFollowing && currentTarget != null && EngineObject.Alive(currentTarget))
                MoveTowards(currentTarget.transform.position, basicProps.runSpeed * dt);
        }
    }

    private void MoveTowards(Vector3 to, float step) => transform.position = MathX.MoveTowards(transform.position, to, step);
}
