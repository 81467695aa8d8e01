using System.Collections;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A ground enemy that fights at close quarters: it stands, patrols the navigation mesh, chases
/// what its field of view found, attacks with animation-driven blows and a special flame, reacts
/// to hits and dies, paying the kill reward and leaving a pickup, an explosion and a body behind.
/// </summary>
public partial class BaseBehaviour : Component, AIBehaviourInterface
{
    public enum AnimationNameAttack { Attack1 = 0, Attack2 = 1, Attack3 = 2 }

    /// <summary>One attack animation: which attack state, the hit box it strikes with and the damage of one hit.</summary>
    [Serializable]
    public sealed class AnimationOverrideBaseAttack
    {
        public AnimationNameAttack ClipName;
        public ColliderType Type;
        public AnimationClip Clip;
        public float Damage;
    }

    /// <summary>A state-switch rule: a state whose value is false is not in use, and the next rule names its stand-in.</summary>
    [Serializable]
    public sealed class UsingState
    {
        public State StateToWork;
        public State NextState;
        public bool value;
    }

    // ---- designer settings ----
    public State AttackState = State.Idle;
    public float UpdateDelay;
    public float AnimationSpeed = 1f;
    public LayerMask EnemyLayerMask;
    public int EnemyLayer = 10;
    public float Speed = 1f;
    public float DetectionRange = 200f;
    public float AttackRange = 20f;
    public float MeleeAttackRange = 8f;
    public float StayFromPlayer = 3f;
    public float AttackDelay = 3f;
    public float MeleeAttackDelay = 2.5f;
    public List<AnimationOverrideBaseAttack> BaseAttackAnimationOverrideController = new();
    public string IdleState = "Idle";
    public string WalkState = "Walk";
    public string DeadState = "Dead";
    public string SpecialState = "Special";
    public string HitState = "Hit";
    public bool useSpecial;
    public float SpecialDamage = 300f;
    public ParticleSystem SpecialParticle;
    public float SpecialAttackDelay = 2f;
    public List<UsingState> StateConditions = new();
    public Image FG;
    public float Health;
    public GameObject Pelvis;
    public bool useAnimation;
    public GameEvent EventDead = new();
    public float DelayTime = 2f;
    public GameObject deadBody;
    public GameEvent DelayedEventDead = new();
    public float wanderRadius;
    public float wanderTimer;
    public GameObject expliosionParticles;

    // ---- run-time ----
    public Animator Anim;
    public NavMeshAgent Agent;
    public FieldOfView View;
    public int AttackNumber;
    public List<AIHitBoxDamage> HitBoxDamageCache = new();
    public List<Collider> HitBox = new();
    public bool isDead;
    public bool once;
    public bool isWaitingForRealTime;
    protected bool isStarted;
    protected WaitForSeconds WaitDelay;
    private readonly WaitForSeconds _pause = new(1f); // the attacks' random pauses

    private float MaxHealth;
    private readonly List<Rigidbody> body = new();
    private readonly List<Collider> Col = new();
    private float timer;
    private int _routine;
    private GameObject target;

    internal float MaxHealthValue => MaxHealth;
    internal float PatrolTimer => timer;

    public override void Awake()
    {
        Anim = GetComponent<Animator>();
        Agent = GetComponent<NavMeshAgent>();
        if (Anim != null) Anim.speed = AnimationSpeed;
        WaitDelay = new WaitForSeconds(UpdateDelay);
        if (Agent != null) Agent.speed = Speed;
        View = GetComponent<FieldOfView>();
        if (View != null) View.viewRadius = DetectionRange;
        if (!useAnimation || Pelvis != null) SetUpRagdoll();
        timer = wanderTimer;
    }

    public override void OnEnable()
    {
        StartRoutine();
        RetrieveAllCollider();
        DisableAllCollider();
        MaxHealth = Health;
        if (FG != null) FG.fillAmount = MaxHealth != 0 ? Health / MaxHealth : 0f;
    }

    // A disabled enemy stops thinking; enabling it again starts a fresh routine.
    public override void OnDisable() => isStarted = false;

    /// <summary>Starts the state routine afresh; one that was still waiting ends when it resumes, so no two ever step.</summary>
    protected void StartRoutine()
    {
        isStarted = true;
        _routine++;
        StartCoroutine(UpdateEnum());
    }

    /// <summary>The state routine: one step of the current state, then its wait.</summary>
    public IEnumerator UpdateEnum()
    {
        int mine = _routine;
        while (isStarted && mine == _routine)
        {
            switch (AttackState)
            {
                case State.Idle: StopAttack(); Idle(); yield return WaitDelay; break;
                case State.Rampage: StopAttack(); Rampage(); yield return WaitDelay; break;
                case State.Patrol: StopAttack(); Patrol(); yield return WaitDelay; break;
                case State.Chase: StopAttack(); Chase(); yield return WaitDelay; break;
                case State.Attack: StartAttack(); yield return _pause.For(GameRandom.Range(1f, AttackDelay)); break;
                case State.MeleeAttack: yield return _pause.For(GameRandom.Range(1f, MeleeAttackDelay)); break;
                case State.Dead: StopAttack(); Dead(); yield return WaitDelay; break;
                default: yield return WaitDelay; break;
            }
        }
    }

    // ---- state switch ----

    public void UpdateState(State next)
    {
        if (!ChangeState(next)) AttackState = next;
    }

    /// <summary>Follows the first rule that marks <paramref name="next"/> as not in use to the state the rule after it names.</summary>
    public bool ChangeState(State next)
    {
        for (int i = 0; i < StateConditions.Count; i++)
        {
            var rule = StateConditions[i];
            if (rule.StateToWork != next || rule.value) continue;
            if (i + 1 >= StateConditions.Count)
            {
                Log.Error("State " + next + " is marked as not in use, but no rule follows it");
                return false;
            }
            UpdateState(StateConditions[i + 1].StateToWork);
            return true;
        }
        return false;
    }

    /// <summary>Takes the transition the table gives for what the current step saw.</summary>
    protected void Follow(State from, Situation seen)
    {
        if (!StateTransitions.TryFind(from, seen, out var t)) return;
        UpdateState(t.To);
        if (View != null && t.View != ViewChange.Keep) View.enabled = t.View == ViewChange.Enable;
        if (t.ResetAnimator) ResetAnimator();
    }

    public void Wander() => throw new NotImplementedException();

    // ---- hit boxes ----

    public void RetrieveAllCollider()
    {
        HitBoxDamageCache.Clear();
        HitBox.Clear();
        gameObject.GetComponentsInChildren(false, HitBoxDamageCache);
        foreach (var h in HitBoxDamageCache) HitBox.Add(h.GetComponent<Collider>());
    }

    public void DisableAllCollider()
    {
        foreach (var c in HitBox)
            if (c != null) c.enabled = false;
    }

    public int GiveIndex(AnimatorStateInfo info)
    {
        for (int i = 0; i < BaseAttackAnimationOverrideController.Count; i++)
            if (info.IsName(BaseAttackAnimationOverrideController[i].ClipName.ToString())) return i;
        return 0;
    }

    public int GiveIndex(ColliderType type)
    {
        for (int i = 0; i < HitBoxDamageCache.Count; i++)
            if (HitBoxDamageCache[i].Type == type) return i;
        return 0;
    }

    /// <summary>A hit box's report of a landed blow.</summary>
    public void GiveDamage(float amount) => Log.Info("Damage" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
