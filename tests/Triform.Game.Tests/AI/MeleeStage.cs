/*
 * Builds the level that the melee and shooting tests share and hands its parts out as fields.
 * Build creates the objects inside HandlerFixture's extra callback, adds the enemy component last,
 * and lets the caller's settings run after the defaults. Tests then move the hero with PlaceHero,
 * call the enemy through E, and read results from Placed, the event counters, Fill and AnimState.
 * Disposing the stage ends the fixture and its host, so each test holds it in a using.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using Triform.Game.Tests.Gameplay;
using static Triform.Game.Tests.AI.AiYard;

namespace Triform.Game.Tests.AI;

/// <summary>
/// A melee enemy at the origin of the yard, inside a level with its handler: a fist and a foot hit
/// box, a health bar, a field of view over the hero layer, and a hero stand-in far away. Its state
/// routine waits long after each step, so a test drives the steps itself unless it shortens the wait.
/// </summary>
public sealed class MeleeStage : IDisposable
{
    public HandlerFixture F;
    public HeadlessHost Host => F.Host;
    public BaseBehaviour E;
    public GameObject Hero;
    public Image Fill;
    public AIHitBoxDamage Fist, Foot;
    public MinimapMarker Marker;
    /// <summary>
    /// The coin, blast and body templates all write to this one list, so it shows the order across
    /// the three, with entries such as "Coin(Clone)@(0,3,0)".
    /// </summary>
    public readonly List<string> Placed = new();
    public int DeadEvents, DelayedEvents;

    /// <summary>
    /// Tests choose distances around these limits: 1 is inside Stay, 3 lies between Stay and
    /// MeleeRange, 10 is exactly AttackRange and 15 is beyond it.
    /// </summary>
    public const float AttackRange = 10f, MeleeRange = 4f, Stay = 1.5f;

    public static MeleeStage Build(Action<BaseBehaviour> settings = null, bool shooter = false)
    {
        var s = new MeleeStage();
        s.F = HandlerFixture.Build(extra: f =>
        {
            Block("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            // Behind the enemy and 19 m off, outside both the 12 m detection and the 10 m attack
            // range, yet still on the ground block, which ends at 20.
            s.Hero = AiYard.Hero(new Vector3(0, 0, -19));
            s.Hero.AddComponent<DamageTaken>();
            f.H.PickableItem.Add(Combat.CombatScene.Template("Coin", s.Placed));
            var blast = Combat.CombatScene.Template("Blast", s.Placed);
            blast.AddComponent<ParticleSystem>(p => p.playOnAwake = false);
            f.H.Blast_Particle.Add(blast);

            var hud = new GameObject("Hud");
            hud.AddComponent<Canvas>();
            // The fill gets a frame of its own because death hides the bar by switching off the
            // fill's parent; directly under the HUD, that would be the whole HUD.
            var frame = new GameObject("Bar", hud.transform);
            s.Fill = new GameObject("Fill", frame.transform).AddComponent<Image>(i => i.type = ImageType.Filled);

            var go = new GameObject("Brawler") { layer = EnemyLayer, tag = "Enemy" };
            go.AddComponent<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 1.8f; c.center = new Vector3(0, 0.9f, 0); });
            go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
            go.AddComponent<NavMeshAgent>();
            go.AddComponent<Animator>(a => a.controller = Controller());
            go.AddComponent<FieldOfView>(v => { v.viewAngle = 120f; v.targetMask = HeroMask; });
            s.Fist = HitBox(go, "Fist", ColliderType.RightHand, new Vector3(0.2f, 1.2f, 0.6f));
            s.Foot = HitBox(go, "Foot", ColliderType.RightKick, new Vector3(0.2f, 0.3f, 0.6f));
            s.Marker = go.AddComponent<MinimapMarker>();
            var body = Combat.CombatScene.Template("Body", s.Placed);
            void Configure(BaseBehaviour b)
            {
                // Long enough that the routine does not step again within a test's simulated time;
                // tests of the routine itself lower it through settings.
                b.UpdateDelay = 1000f;
                b.Speed = 3f;
                b.DetectionRange = 12f;
                b.AttackRange = AttackRange;
                b.MeleeAttackRange = MeleeRange;
                b.StayFromPlayer = Stay;
                b.Health = 100f;
                b.FG = s.Fill;
                b.useAnimation = true;
                b.wanderRadius = 5f;
                b.wanderTimer = 2f;
                b.deadBody = body;
                // Seen from the brawler, the enemy is the hero. The brawler's own layer is the
                // EnemyLayer constant used for its game object above.
                b.EnemyLayer = HeroLayer;
                b.EnemyLayerMask = HeroMask;
                // ColliderType ties a clip to a hit box: Attack1 arms the fist for 20, Attack2 the
                // foot for 35.
                b.BaseAttackAnimationOverrideController.Add(new() { ClipName = BaseBehaviour.AnimationNameAttack.Attack1, Type = ColliderType.RightHand, Damage = 20f });
                b.BaseAttackAnimationOverrideController.Add(new() { ClipName = BaseBehaviour.AnimationNameAttack.Attack2, Type = ColliderType.RightKick, Damage = 35f });
                b.EventDead.AddListener(() => s.DeadEvents++);
                b.DelayedEventDead.AddListener(() => s.DelayedEvents++);
                // Runs last, so a test can override any value set above.
                settings?.Invoke(b);
            }
            s.E = shooter ? go.AddComponent<ShootingBehaviour>(Configure) : go.AddComponent<BaseBehaviour>(Configure);
        });
        // A fixed seed makes later random choices, such as the blow or the patrol point, repeat
        // from run to run.
        s.Host.Runtime.Random.Seed(11);
        return s;
    }

    private static AIHitBoxDamage HitBox(GameObject owner, string name, ColliderType type, Vector3 at)
    {
        var go = new GameObject(name, owner.transform) { layer = EnemyLayer };
        go.transform.localPosition = at;
        go.AddComponent<SphereCollider>(c => { c.radius = 0.3f; c.isTrigger = true; });
        return go.AddComponent<AIHitBoxDamage>(h => h.Type = type);
    }

    /// <summary>
    /// Puts the hero on the +Z axis, so distance is the true gap only while the enemy still stands
    /// at the origin.
    /// </summary>
    public void PlaceHero(float distance, bool active = true)
    {
        Hero.transform.position = new Vector3(0, 0, distance);
        Hero.SetActive(active);
    }

    public string AnimState => E.Anim.GetCurrentAnimatorStateInfo(0).name;

    public void Dispose() => F.Dispose();
}
