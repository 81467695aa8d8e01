using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// A level's fighters: the group of ground enemies its plan stands on the streets, kept at strength
// by a respawn, each death a kill of the level; and the companion at the hero's side where the
// plan has one.
public static partial class GameplayScene
{
    /// <summary>
    /// The four ground enemies level 1 keeps at once: a group on the first cross street up the
    /// avenue, just off it to the left, facing the avenue so they see the hero walk up. Off the
    /// road itself, so a car driven up the avenue is not stopped dead by them.
    /// </summary>
    public static readonly (SquadEnemy kind, Vector3 at, float yaw)[] Level1Enemies =
    {
        (SquadEnemy.Brawler, new Vector3(-11f, 0.05f, 18f), 90f),
        (SquadEnemy.Brawler, new Vector3(-12f, 0.05f, 22.5f), 90f),
        (SquadEnemy.Heavy, new Vector3(-15f, 0.05f, 20f), 90f),
        (SquadEnemy.Gunman, new Vector3(-21f, 0.05f, 17f), 90f),
    };

    /// <summary>How long after a death its place is filled again in level 1, at the slot's own spot.</summary>
    public static float Level1Respawn => ShipWaves.For(1).Respawn;

    /// <summary>
    /// Where the companion waits for the hero in level 1: on the avenue's right, short of the cross
    /// street, clear of the practice yard so it does not fight the practice targets.
    /// </summary>
    public static readonly Vector3 CompanionAt = new(4f, 0.05f, 2f);

    /// <summary>How near the hero comes before the companion joins it.</summary>
    public const float CompanionJoinsWithin = 14f;

    private static void Enemies(Transform level, Transform hud, HeroBuilder heroes, Handler handler, IEnumerable<GameObject> pickupTemplates, LevelPlan plan)
    {
        MarkOnMinimap(level, pickupTemplates);
        if (plan.Squad.Length > 0)
        {
            var squad = new GameObject("Enemies", level).AddComponent<EnemySquad>(s =>
            {
                s.hud = hud;
                s.respawn = ShipWaves.For(plan.Level).Respawn;
                s.threat = plan.Threat;
                s.handler = handler;
            });
            foreach (var (kind, at, yaw) in plan.Squad) squad.Add(kind, at, yaw);
        }
        if (plan.Companion is { } companionAt) Companion(level, companionAt, hud, heroes, handler);
    }

    private static void Companion(Transform level, Vector3 at, Transform hud, HeroBuilder heroes, Handler handler)
    {
        var companion = EnemyKit.Companion("Companion", at, hud, heroes.Robot);
        companion.transform.SetParent(level, true);
        EnemyKit.PassThroughLeader(companion);
        // Nor does it push the camera in on the hero's back when it walks behind it.
        foreach (var rig in new[] { heroes.RobotCamera, heroes.LizardCamera, heroes.RccCamera })
            foreach (var cam in rig.GetComponentsInChildren<FollowCamera>(true))
                cam.obstacleMask = cam.obstacleMask.value & ~(1 << EnemyKit.CompanionLayer);
        var forms = ActiveForm.On(handler.gameObject, heroes);
        forms.Changed += form => Lead(companion, form);
        // It stands by until the hero comes near, then follows and fights at its side.
        companion.enabled = false;
        companion.gameObject.AddComponent<JoinWhenNear>(j => { j.forms = forms; j.within = CompanionJoinsWithin; });
    }

    /// <summary>Pickups (those placed and those enemies drop later) and the practice targets get their dots.</summary>
    private static void MarkOnMinimap(Transform level, IEnumerable<GameObject> pickupTemplates)
    {
        foreach (var t in pickupTemplates) MinimapBuilder.Mark(t, MinimapMarkerKind.Pickup);
        foreach (var item in level.GetComponentsInChildren<PickAbleItem>(true)) MinimapBuilder.Mark(item.gameObject, MinimapMarkerKind.Pickup);
        foreach (var (name, _, _, _) in PracticeTargetsAt)
        {
            var target = level.Find(name);
            if (target != null) MinimapBuilder.Mark(target.gameObject, MinimapMarkerKind.Enemy);
        }
    }

    /// <summary>The companion follows whichever form the hero is in; a target of its own it keeps.</summary>
    private static void Lead(AIManager companion, GameObject form)
    {
        if (!EngineObject.Alive(companion)) return;
        var props = companion.basicProps;
        bool following = companion.currentTarget == null || companion.currentTarget == props.conpanionTarget;
        props.conpanionTarget = form;
        if (following) companion.currentTarget = form;
    }

    internal static GameObject SpawnEnemy(SquadEnemy kind, string name, Vector3 at, float yaw, Transform hud)
    {
        Component b = kind switch
        {
            SquadEnemy.Heavy => EnemyKit.Heavy(name, at, hud),
            SquadEnemy.Gunman => EnemyKit.Gunman(name, at, hud),
            SquadEnemy.Coward => EnemyKit.Coward(name, at, hud),
            _ => EnemyKit.Brawler(name, at, hud),
        };
        b.transform.rotation = MathX.Euler(0, yaw, 0);
        return b.gameObject;
    }
}

/// <summary>
/// How hard a level's ground enemies hit: their blows, shots and flame scaled by the level's
/// threat, so standing still among them costs more health per second as the levels go on.
/// </summary>
public static class EnemyThreat
{
    public static void Apply(GameObject enemy, float threat)
    {
        if (threat == 1f || enemy == null) return;
        var melee = enemy.GetComponent<BaseBehaviour>();
        if (melee != null)
        {
            foreach (var attack in melee.BaseAttackAnimationOverrideController) attack.Damage *= threat;
            if (melee is ShootingBehaviour gun) gun.ShootDamage *= threat;
        }
        foreach (var flame in enemy.GetComponentsInChildren<FireBall>(true))
            flame.EnemyDamageAmount = (int)MathF.Round(flame.EnemyDamageAmount * threat);
    }
}

/// <summary>
/// Keeps a level's ground enemies at strength: each slot holds one enemy; when it dies, its body is
/// cleared and a fresh one takes the slot's spot after <see cref="respawn"/> seconds.
/// </summary>
public sealed class EnemySquad : Component
{
    public Transform hud;
    public float respawn = 8f;
    /// <summary>How hard its enemies hit (see <see cref="EnemyThreat"/>).</summary>
    public float threat = 1f;
    /// <summary>The level's handler: each death is one of the level's kills.</summary>
    public Handler handler;

    private sealed class Slot
    {
        public SquadEnemy Kind;
        public Vector3 At;
        public float Yaw;
        public GameObject Enemy;
        public BaseBehaviour Melee;
        public AIManager Agent;
        public bool Counted;
        public float DeadFor;
        public int Spawned;
        public bool Down => Melee != null ? Melee.isDead : Agent == null || !Agent.isAlive;
    }

    private readonly List<Slot> _slots = new();

    /// <summary>The melee enemies standing now, one per slot (dead ones included until they are replaced).</summary>
    public IEnumerable<BaseBehaviour> Members => _slots.Select(s => s.Melee).Where(e => EngineObject.Alive(e));

    public void Add(SquadEnemy kind, Vector3 at, float yaw)
    {
        var slot = new Slot { Kind = kind, At = at, Yaw = yaw };
        _slots.Add(slot);
        Spawn(slot);
    }

    private void Spawn(Slot slot)
    {
        string name = slot.Kind.ToString() + _slots.IndexOf(slot) + (slot.Spawned++ == 0 ? "" : "_" + slot.Spawned);
        var go = GameplayScene.SpawnEnemy(slot.Kind, name, slot.At, slot.Yaw, hud);
        go.transform.SetParent(transform, true);
        EnemyThreat.Apply(go, threat);
        slot.Enemy = go;
        slot.Melee = go.GetComponent<BaseBehaviour>();
        slot.Agent = go.GetComponent<AIManager>();
        slot.Counted = false;
        slot.DeadFor = 0f;
        // A melee enemy's death raises its event, which the level binds to its kill count.
        if (slot.Melee != null && handler != null) slot.Melee.EventDead.AddCall(handler, nameof(Handler.OnLevelCompleteCondition));
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            bool alive = EngineObject.Alive(s.Enemy);
            if (alive && !s.Down) continue;
            // A coward raises no event: caught, it pays and counts here, once. One cleared away
            // with a form change was not caught.
            if (alive && !s.Counted && s.Agent != null && s.Melee == null && handler != null)
            {
                handler.EnemyReward();
                handler.OnLevelCompleteCondition();
            }
            s.Counted = true;
            s.DeadFor += dt;
            if (s.DeadFor < respawn) continue;
            if (alive) Destroy(s.Enemy);
            Spawn(s);
        }
    }
}

/// <summary>Keeps a companion waiting where it stands until the hero comes within reach, then lets it follow.</summary>
public sealed class JoinWhenNear : Component
{
    public ActiveForm forms;
    public float within = 14f;

    public override void Update()
    {
        var hero = forms != null ? forms.Current : null;
        if (hero == null) return;
        var to = hero.transform.position - transform.position;
        to.Y = 0;
        if (to.Length() > within) return;
        var companion = GetComponent<AIManager>();
        companion.basicProps.conpanionTarget = hero;
        companion.currentTarget = hero;
        companion.enabled = true;
        enabled = false;
    }
}

/// <summary>Tells its listeners which of the hero's forms is the one in play, each time that changes.</summary>
public sealed class ActiveForm : Component
{
    public GameObject[] forms = Array.Empty<GameObject>();
    public event Action<GameObject> Changed;
    public GameObject Current { get; private set; }

    /// <summary>The one watcher of the hero's forms on <paramref name="host"/>, added on first use.</summary>
    internal static ActiveForm On(GameObject host, HeroBuilder heroes) =>
        host.GetComponent<ActiveForm>() ?? host.AddComponent<ActiveForm>(f => f.forms = new[] { heroes.Robot, heroes.Lizard, heroes.Car });

    public override void Update()
    {
        GameObject now = null;
        for (int i = 0; i < forms.Length && now == null; i++)
            if (forms[i] != null && forms[i].activeSelf) now = forms[i];
        if (now == null || now == Current) return;
        Current = now;
        Changed?.Invoke(now);
    }
}
