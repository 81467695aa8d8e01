using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// Level 1's fighters: a group of ground enemies up the avenue, kept at strength by a respawn, and a
// companion at the hero's side.
public static partial class GameplayScene
{
    public enum Level1Enemy { Brawler, Heavy, Gunman }

    /// <summary>
    /// The four ground enemies level 1 keeps at once: a group on the first cross street up the
    /// avenue, just off it to the left, facing the avenue so they see the hero walk up. Off the
    /// road itself, so a car driven up the avenue is not stopped dead by them.
    /// </summary>
    public static readonly (Level1Enemy kind, Vector3 at, float yaw)[] Level1Enemies =
    {
        (Level1Enemy.Brawler, new Vector3(-11f, 0.05f, 18f), 90f),
        (Level1Enemy.Brawler, new Vector3(-12f, 0.05f, 22.5f), 90f),
        (Level1Enemy.Heavy, new Vector3(-15f, 0.05f, 20f), 90f),
        (Level1Enemy.Gunman, new Vector3(-21f, 0.05f, 17f), 90f),
    };

    /// <summary>How long after a death its place is filled again, at the slot's own spot.</summary>
    public const float Level1Respawn = 8f;

    /// <summary>
    /// Where the companion waits for the hero: on the avenue's right, short of the cross street,
    /// clear of the practice yard so it does not fight the practice targets.
    /// </summary>
    public static readonly Vector3 CompanionAt = new(4f, 0.05f, 2f);

    /// <summary>How near the hero comes before the companion joins it.</summary>
    public const float CompanionJoinsWithin = 14f;

    private static void Enemies(Transform level, Transform hud, HeroBuilder heroes, Handler handler, IEnumerable<GameObject> pickupTemplates)
    {
        MarkOnMinimap(level, pickupTemplates);
        var squad = new GameObject("Enemies", level).AddComponent<EnemySquad>(s => { s.hud = hud; s.respawn = Level1Respawn; });
        foreach (var (kind, at, yaw) in Level1Enemies) squad.Add(kind, at, yaw);

        var companion = EnemyKit.Companion("Companion", CompanionAt, hud, heroes.Robot);
        companion.transform.SetParent(level, true);
        EnemyKit.PassThroughLeader(companion);
        // Nor does it push the camera in on the hero's back when it walks behind it.
        foreach (var rig in new[] { heroes.RobotCamera, heroes.LizardCamera, heroes.RccCamera })
            foreach (var cam in rig.GetComponentsInChildren<FollowCamera>(true))
                cam.obstacleMask = cam.obstacleMask.value & ~(1 << EnemyKit.CompanionLayer);
        var forms = ActiveForm.On(handler.gameObject, heroes);
        forms.Changed += form => Lead(companion, form);
        // It stands by until the hero comes up the avenue, then follows and fights at its side.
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

    internal static GameObject SpawnEnemy(Level1Enemy kind, string name, Vector3 at, float yaw, Transform hud)
    {
        BaseBehaviour b = kind switch
        {
            Level1Enemy.Heavy => EnemyKit.Heavy(name, at, hud),
            Level1Enemy.Gunman => EnemyKit.Gunman(name, at, hud),
            _ => EnemyKit.Brawler(name, at, hud),
        };
        b.transform.rotation = MathX.Euler(0, yaw, 0);
        return b.gameObject;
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

    private sealed class Slot
    {
        public GameplayScene.Level1Enemy Kind;
        public Vector3 At;
        public float Yaw;
        public BaseBehaviour Enemy;
        public float DeadFor;
        public int Spawned;
    }

    private readonly List<Slot> _slots = new();

    /// <summary>The enemies standing now, one per slot (dead ones included until they are replaced).</summary>
    public IEnumerable<BaseBehaviour> Members => _slots.Select(s => s.Enemy).Where(e => EngineObject.Alive(e));

    public void Add(GameplayScene.Level1Enemy kind, Vector3 at, float yaw)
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
        slot.Enemy = go.GetComponent<BaseBehaviour>();
        slot.DeadFor = 0f;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (EngineObject.Alive(s.Enemy) && !s.Enemy.isDead) continue;
            s.DeadFor += dt;
            if (s.DeadFor < respawn) continue;
            if (EngineObject.Alive(s.Enemy)) Destroy(s.Enemy.gameObject);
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
