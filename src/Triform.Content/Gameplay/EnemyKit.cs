using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// Builds the level's enemies and helpers, each ready to fight: the brawler, the gunman and the
/// heavy with its flame (melee state machines), and the companion that follows the hero and the
/// coward that flees (agents). Every one has a health bar over its head on <c>hud</c>, a minimap
/// marker and foot steps; the melee ones have hit boxes on fists and feet and leave a body.
/// </summary>
public static class EnemyKit
{
    public const int EnemyLayer = CombatKit.EnemyLayer;
    public const int HeroLayer = CombatKit.HeroLayer;
    public static int HeroMask => 1 << HeroLayer;
    public const string CompanionTag = "Companion";
    /// <summary>A layer for a companion that walks through its leader (see <see cref="PassThroughLeader"/>).</summary>
    public const int CompanionLayer = 11;

    /// <summary>
    /// A companion at the side of a hero who walks long roads: the two pass through each other, so
    /// it never shoves its leader off its way.
    /// </summary>
    public static void PassThroughLeader(AIManager companion)
    {
        Physics.IgnoreLayerCollision(CompanionLayer, HeroLayer);
        companion.gameObject.layer = CompanionLayer;
    }

    private const float BarHeight = 2.5f;

    /// <summary>A hunched brawler that patrols, chases and fights with a two-punch combo and a kick.</summary>
    public static BaseBehaviour Brawler(string name, Vector3 at, Transform hud)
    {
        var go = Body(name, at, EnemyKind.Brawler, EnemyAnimations.Brawler, 0.5f);
        return go.AddComponent<BaseBehaviour>(b => Melee(b, go, hud, EnemyKind.Brawler, health: 100f, punch: 12f, kick: 18f));
    }

    /// <summary>A heavy that also sprays flame from its arm now and then.</summary>
    public static BaseBehaviour Heavy(string name, Vector3 at, Transform hud)
    {
        var go = Body(name, at, EnemyKind.Heavy, EnemyAnimations.Brawler, 0.6f);
        var flame = FlameJet(go.transform.Find(EnemyRigs.Root + "/Hips/Spine/Chest/UpperArm_R/LowerArm_R/Nozzle"));
        return go.AddComponent<BaseBehaviour>(b =>
        {
            Melee(b, go, hud, EnemyKind.Heavy, health: 180f, punch: 16f, kick: 24f);
            b.Speed = 1.6f;
            b.useSpecial = true;
            b.SpecialAttackDelay = 4f;
            b.SpecialParticle = flame;
        });
    }

    /// <summary>A gunman that shoots from range with a spread shot and clubs with its rifle up close.</summary>
    public static ShootingBehaviour Gunman(string name, Vector3 at, Transform hud)
    {
        var go = Body(name, at, EnemyKind.Gunman, EnemyAnimations.Gunman, 0.45f);
        var rifle = go.transform.Find(EnemyRigs.HandR + "/Rifle");
        var muzzle = new GameObject("Muzzle", rifle);
        muzzle.transform.localPosition = new Vector3(0, 0, 0.7f);
        var source = go.AddComponent<AudioSource>(a => { a.playOnAwake = false; a.volume = 0.7f; });
        return go.AddComponent<ShootingBehaviour>(b =>
        {
            Melee(b, go, hud, EnemyKind.Gunman, health: 70f, punch: 10f, kick: 10f);
            b.AttackRange = 14f;
            b.DetectionRange = 22f;
            b.LookObject = muzzle;
            b.Bullet = SharedShot;
            b.BulletForce = 3f;
            b.ShootDamage = 6f;
            b.accuracy = 0.8f;
            b.AccuracyRange = 2.5f;
            b.Source = source;
            b.shootclip = EnemySounds.Shot;
        });
    }

    /// <summary>A companion that follows <paramref name="leader"/> and fights the hero's enemies beside it.</summary>
    public static AIManager Companion(string name, Vector3 at, Transform hud, GameObject leader)
    {
        var go = Body(name, at, EnemyKind.Companion, EnemyAnimations.Agent, 0.45f, layer: 0, tag: CompanionTag);
        return go.AddComponent<AIManager>(m =>
        {
            Agent(m, go, hud, EnemyKind.Companion);
            m.basicProps.behaviourType = AgentProperties.BehaviourType.Companion;
            m.basicProps.BehaviourInfoChanged();
            m.basicProps.conpanionTarget = leader;
            m.basicProps.stopDistance = 2.5f;
            m.basicProps.agentDamage = 15;
            m.detectionProps.enemyTags.Add("Enemy");
            m.detectionProps.chaseEnemy = true;
            m.detectionProps.targetMaxDetectionRange = 9f;
        });
    }

    /// <summary>A small coward that wanders and runs from the hero as soon as it comes near.</summary>
    public static AIManager Coward(string name, Vector3 at, Transform hud)
    {
        var go = Body(name, at, EnemyKind.Coward, EnemyAnimations.Agent, 0.35f);
        return go.AddComponent<AIManager>(m =>
        {
            Agent(m, go, hud, EnemyKind.Coward);
            m.basicProps.behaviourType = AgentProperties.BehaviourType.Coward;
            m.basicProps.BehaviourInfoChanged();
            m.basicProps.agentHealth = 40;
            m.basicProps.canStay = true;
            m.detectionProps.enemyTags.Add("Player");
            m.detectionProps.fleeDistance = 14f;
            m.detectionProps.targetMaxDetectionRange = 8f;
        });
    }

    // ---- bodies ----

    private static GameObject Body(string name, Vector3 at, EnemyKind kind, AnimatorController controller, float radius, int layer = EnemyLayer, string tag = "Enemy")
    {
        var go = new GameObject(name) { layer = layer, tag = tag };
        go.transform.position = at;
        EnemyRigs.BuildRig(kind, go.transform);
        go.AddComponent<CapsuleCollider>(c => { c.radius = radius; c.height = 1.9f; c.center = new Vector3(0, 0.95f, 0); });
        // A moving body: the navigation mesh is not baked around it.
        go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        go.AddComponent<NavMeshAgent>(a => { a.radius = radius; a.speed = 2f; a.angularSpeed = 360f; });
        go.AddComponent<Animator>(a => a.controller = controller);
        go.AddComponent<FootStep>(f => { f.volume = 0.35f; f.LeftFootClip = EnemySounds.LeftFoot; f.RightFootClip = EnemySounds.RightFoot; });
        var marker = kind switch
        {
            EnemyKind.Gunman => MinimapMarkerKind.Gunman,
            EnemyKind.Companion => MinimapMarkerKind.Companion,
            _ => MinimapMarkerKind.Enemy,
        };
        MinimapBuilder.Mark(go, marker);
        return go;
    }

    private static void Melee(BaseBehaviour b, GameObject go, Transform hud, EnemyKind kind, float health, float punch, float kick)
    {
        var t = go.transform;
        HitBox("HitBox_RightHand", t.Find(EnemyRigs.HandR), ColliderType.RightHand);
        HitBox("HitBox_LeftHand", t.Find(EnemyRigs.HandL), ColliderType.LeftHand);
        HitBox("HitBox_RightKick", t.Find(EnemyRigs.FootR), ColliderType.RightKick);
        HitBox("HitBox_LeftKick", t.Find(EnemyRigs.FootL), ColliderType.LeftKick);
        go.AddComponent<FieldOfView>(v => { v.viewAngle = 150f; v.targetMask = HeroMask; });
        go.GetComponent<NavMeshAgent>().stoppingDistance = 1f;

        b.UpdateDelay = 0.2f;
        b.Speed = 2.2f;
        b.DetectionRange = 16f;
        b.AttackRange = 1.5f;
        b.MeleeAttackRange = 2.5f;
        b.StayFromPlayer = 1.2f;
        b.AttackDelay = 2.2f;
        b.EnemyLayer = HeroLayer;
        b.EnemyLayerMask = HeroMask;
        b.Health = health;
        b.FG = PracticeTargets.HealthBarOver(t, hud, BarHeight);
        b.useAnimation = true;
        b.wanderRadius = 8f;
        b.wanderTimer = 4f;
        b.DelayTime = 2f;
        b.deadBody = DeadBody(kind);
        b.expliosionParticles = CombatEffects.BlastTemplate(kind + "Explosion", 1f, Sounds.Explosion, CombatEffects.Fire);
        // The punch combo strikes with the right fist, the kick with the right foot.
        b.BaseAttackAnimationOverrideController.Add(new() { ClipName = BaseBehaviour.AnimationNameAttack.Attack1, Type = ColliderType.RightHand, Damage = punch });
        b.BaseAttackAnimationOverrideController.Add(new() { ClipName = BaseBehaviour.AnimationNameAttack.Attack2, Type = kind == EnemyKind.Gunman ? ColliderType.RightHand : ColliderType.RightKick, Damage = kick });
    }

    private static void Agent(AIManager m, GameObject go, Transform hud, EnemyKind kind)
    {
        m.basicProps.agentName = go.Name;
        m.basicProps.agentHealtBar = PracticeTargets.HealthBarOver(go.transform, hud, BarHeight);
        m.basicProps.walkSpeed = 1.8f;
        m.basicProps.runSpeed = 4.5f;
        m.basicProps.wanderDistance = 8f;
        m.basicProps.explosionParticles = CombatEffects.BlastTemplate(kind + "Explosion", 0.8f, Sounds.Explosion, CombatEffects.Fire);
    }

    private static void HitBox(string name, Transform limb, ColliderType type)
    {
        // Off the enemy layer, so the hero's blows and fire land on the body, not on a fist in the way.
        var go = new GameObject(name, limb) { layer = Physics.IgnoreRaycastLayerIndex };
        go.transform.localPosition = new Vector3(0, -0.08f, 0.04f);
        go.AddComponent<SphereCollider>(c => { c.radius = 0.3f; c.isTrigger = true; });
        go.AddComponent<AIHitBoxDamage>(h => h.Type = type);
    }

    /// <summary>The flame of the heavy: fire from the nozzle that burns the hero while it plays.</summary>
    private static ParticleSystem FlameJet(Transform nozzle)
    {
        var go = new GameObject("Flame", nozzle) { layer = Physics.IgnoreRaycastLayerIndex };
        // Along the forearm, out past the hand: the arm points at what it burns.
        go.transform.localPosition = new Vector3(0, -0.2f, 0);
        go.transform.localRotation = MathX.Euler(90, 0, 0);
        var p = CombatEffects.Flame(go);
        p.playOnAwake = false;
        p.startSpeed = 9f;
        go.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(0.9f, 0.9f, 3.5f); b.center = new Vector3(0, 0, 1.9f); b.enabled = false; });
        go.AddComponent<FireBall>(f => { f.AttackName = FireBall.Flame; f._Mask = HeroMask; f.EnemyDamageAmount = 15; f.IsDestroyAble = false; });
        go.AddComponent<AudioSource>(a => { a.clip = CombatSounds.Flame; a.loop = true; a.playOnAwake = false; a.volume = 0.6f; });
        go.AddComponent<FlameVolume>();
        return p;
    }

    // One shot template for every gunman of the runtime: the shot pool keeps its spare shots per
    // template, so shared, a gunman firing more than before takes another's spares instead of new copies.
    private sealed class GunmanShots { public GameObject Template; }

    private static GameObject SharedShot
    {
        get
        {
            var shots = Runtime.Current.Services.GetOrAdd<GunmanShots>();
            return shots.Template ??= GunmanShot();
        }
    }

    /// <summary>A gunman's shot: a glowing slug with a streak that hurts the hero's layer, lent from the shot pool per firing.</summary>
    public static GameObject GunmanShot()
    {
        var t = GameObject.CreateTemplate("EnemyShot");
        // Larger than its collider and with a long tracer: at 30 m/s a slug the size of the collider
        // is a pixel or two on screen, and the player has to see where the fire comes from.
        t.AddComponent<MeshFilter>().sharedMesh = Meshes.Sphere(0.14f, 6, 4);
        t.AddComponent<MeshRenderer>(r => { r.sharedMaterial = CombatEffects.Glow("EnemyShotGlow", new Color(1f, 0.75f, 0.3f)); r.castShadows = false; });
        var streak = new GameObject("Streak", t.transform);
        streak.AddComponent<TrailRenderer>(r =>
        {
            r.time = 0.25f; r.startWidth = 0.2f; r.endWidth = 0f;
            r.startColor = new Color(1f, 0.85f, 0.4f, 0.9f); r.endColor = new Color(1f, 0.5f, 0.2f, 0f);
            r.sharedMaterial = CombatEffects.Glow("EnemyShotStreak", new Color(1f, 0.8f, 0.4f));
        });
        t.AddComponent<SphereCollider>(c => { c.radius = 0.12f; c.isTrigger = true; });
        t.AddComponent<Rigidbody>(r => { r.useGravity = false; r.mass = 0.1f; });
        t.AddComponent<EnemyShot>(s => { s.Mask = HeroMask; s.LifeTime = 3f; });
        return t;
    }

    /// <summary>What a melee enemy leaves when it is done: its pieces, scattered, cleared after a while.</summary>
    public static GameObject DeadBody(EnemyKind kind)
    {
        var t = GameObject.CreateTemplate(kind + "Body");
        var mat = new Material(kind + "Remains", EnemyRigs.BodyColor(kind) * 0.7f);
        for (int i = 0; i < 6; i++)
        {
            var piece = new GameObject("Piece" + i, t.transform);
            piece.transform.localPosition = new Vector3((i % 3 - 1) * 0.35f, i * 0.12f, (i / 3 - 0.5f) * 0.4f);
            piece.transform.localRotation = MathX.Euler(i * 41, i * 67, i * 23);
            piece.AddComponent<MeshFilter>().sharedMesh = Meshes.Box(0.35f, 0.25f, 0.3f);
            piece.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
            piece.AddComponent<BoxCollider>(b => b.size = new Vector3(0.35f, 0.25f, 0.3f));
            piece.AddComponent<Rigidbody>(r => { r.mass = 5f; r.velocity = new Vector3((i % 3 - 1) * 1.2f, 1f, (i / 3 - 0.5f) * 2f); });
        }
        t.AddComponent<EffectLifetime>(e => e.seconds = 8f);
        return t;
    }
}

/// <summary>The flame's burning volume is open only while the fire plays, and its roar with it.</summary>
internal sealed class FlameVolume : Component
{
    private ParticleSystem _fire;
    private Collider _volume;
    private AudioSource _roar;

    public override void Start()
    {
        _fire = GetComponent<ParticleSystem>();
        _volume = GetComponent<Collider>();
        _roar = GetComponent<AudioSource>();
        // Opened once now, before any fight: its first opening builds its place in the heavy's body.
        if (_volume != null && !_volume.enabled) { _volume.enabled = true; _volume.enabled = false; }
    }

    public override void Update()
    {
        bool burning = _fire != null && _fire.isPlaying;
        if (_volume != null && _volume.enabled != burning) _volume.enabled = burning;
        if (_roar == null || _roar.isPlaying == burning) return;
        if (burning) _roar.Play();
        else _roar.Stop();
    }
}
