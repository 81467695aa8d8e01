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
        ReserveInvokes(PendingCalls);
        ReserveTweens(1); // its health bar's
    }

    // At most two resets of the animator (one per attack step, each a second or so out) and the
    // special attack are pending at once.
    private const int PendingCalls = 3;

    public override void OnDestroy()
    {
        ReleaseInvokes(PendingCalls);
        ReleaseTweens(1);
    }

    public override void Start()
    {
        // The lines of the amounts its blows deal, made before its first fight: the level scales
        // them after the enemy is made, so not on waking.
        DamageLines.Ready(this);
        ReadyHitBoxes();
    }

    /// <summary>
    /// A hit box switched on for the first time builds its shape in the enemy's body: each is
    /// switched on once now, before any fight, and off again before the physics steps.
    /// </summary>
    private void ReadyHitBoxes()
    {
        foreach (var box in HitBox)
            if (box != null && !box.enabled) { box.enabled = true; box.enabled = false; }
    }

    public override void OnEnable()
    {
        StartRoutine();
        RetrieveAllCollider();
        DisableAllCollider();
        MaxHealth = Health;
        if (FG != null) FG.fillAmount = MaxHealth != 0 ? Health / MaxHealth : 0f;
        ReadyBar();
    }

    // A disabled enemy stops thinking; enabling it again starts a fresh routine.
    public override void OnDisable() => isStarted = false;

    /// <summary>Starts the state routine afresh; one still waiting is stopped, so no two ever step.</summary>
    protected void StartRoutine()
    {
        isStarted = true;
        _routine++;
        // Started on every enable and after every flame: the routine and its loop are kept and
        // started again rather than made anew each time.
        _stateLoop ??= new StateLoop(this);
        _stateLoop.Reset();
        RestartCoroutine(ref _stateRoutine, _stateLoop);
    }

    private Routine _stateRoutine;
    private StateLoop _stateLoop;

    // A copy thinks with its own routine.
    protected override void OnCloned()
    {
        base.OnCloned();
        _stateRoutine = null;
        _stateLoop = null;
    }

    /// <summary>The state routine: one step of the current state, then its wait.</summary>
    public IEnumerator UpdateEnum() => new StateLoop(this);

    /// <summary>One step of the current state; returns what to wait for before the next.</summary>
    private object StateStep()
    {
        switch (AttackState)
        {
            case State.Idle: StopAttack(); Idle(); return WaitDelay;
            case State.Rampage: StopAttack(); Rampage(); return WaitDelay;
            case State.Patrol: StopAttack(); Patrol(); return WaitDelay;
            case State.Chase: StopAttack(); Chase(); return WaitDelay;
            case State.Attack: StartAttack(); return _pause.For(GameRandom.Range(1f, AttackDelay));
            case State.MeleeAttack: return _pause.For(GameRandom.Range(1f, MeleeAttackDelay));
            case State.Dead: StopAttack(); Dead(); return WaitDelay;
            default: return WaitDelay;
        }
    }

    /// <summary>Steps while the routine it was started as is still the enemy's one, and it is thinking.</summary>
    private sealed class StateLoop(BaseBehaviour b) : IEnumerator
    {
        private bool _begun;
        private int _mine;
        public object Current { get; private set; }

        public bool MoveNext()
        {
            if (!_begun) { _begun = true; _mine = b._routine; }
            if (!b.isStarted || _mine != b._routine) { Current = null; return false; }
            Current = b.StateStep();
            return true;
        }

        public void Reset() { _begun = false; Current = null; }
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
            if (info.IsName(AttackName(BaseAttackAnimationOverrideController[i].ClipName))) return i;
        return 0;
    }

    // The attack names by value: the enum's own ToString boxes it, once per enemy and attack state
    // in the middle of a fight. In a class of their own, made at the first look-up rather than with
    // the enemy's other statics.
    private static class AttackNames
    {
        public static readonly string[] ByValue = Enum.GetNames<AnimationNameAttack>();
    }

    private static string AttackName(AnimationNameAttack a)
    {
        var names = AttackNames.ByValue;
        return (uint)a < (uint)names.Length ? names[(int)a] : a.ToString();
    }

    public int GiveIndex(ColliderType type)
    {
        for (int i = 0; i < HitBoxDamageCache.Count; i++)
            if (HitBoxDamageCache[i].Type == type) return i;
        return 0;
    }

    /// <summary>A hit box's report of a landed blow.</summary>
    public void GiveDamage(float amount) => Log.Info(DamageLines.Of(amount));
}
