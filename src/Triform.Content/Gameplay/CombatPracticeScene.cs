/*
 * Sets up a practice yard in one pass, then plays a fixed script of attacks in it. Build makes the
 * camera, ground and fighters, fits each fighter's powers through CombatKit and keeps the
 * components that come back. It hands them, with the camera's transform, to a PracticeTimetable
 * added last, on the first robot. From then on the timetable's Update adds up frame time and
 * starts an attack or moves the camera as each planned moment passes.
 */
using System.Numerics;
using Triform.Content.Characters;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// A yard for looking at the fight: the robot before a training post and a target with its health
/// bar, the heavy robot beside them and the dragon above. A timetable plays a three-blow combo, a
/// fire ball, the heavy punch's blast and the dragon's flame, so each can be watched and captured.
/// </summary>
public static class CombatPracticeScene
{
    public const string Name = "CombatPractice";

    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.45f, 0.48f, 0.56f);
        RenderSettings.fogStartDistance = 50f;
        RenderSettings.fogEndDistance = 180f;

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.SetPositionAndRotation(PracticeTimetable.Shots[0].at, PracticeTimetable.Shots[0].look);
        cam.AddComponent<Camera>().fieldOfView = 55f;
        cam.AddComponent<AudioListener>();
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathX.Euler(52f, -30f, 0f);
        sun.intensity = 1.05f;

        var ground = new GameObject("Ground") { tag = "Ground" };
        // The box is 1 high and centred at -0.5, so its top face lies at y = 0, the height where
        // the robots and posts are placed. It only collides; the floor below is what is seen.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(120, 1, 120));
        var floor = new GameObject("Floor");
        floor.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(120, 120, 6);
        floor.AddComponent<MeshRenderer>(r => { r.sharedMaterial = new Material("Yard", new Color(0.5f, 0.66f, 0.4f)); r.isStatic = true; });

        var hud = new GameObject("Hud").AddComponent<Canvas>();

        var nova = Robot("Nova", 0, new Vector3(0, 0, 0));
        // AddMelee finds the limbs by path and reads the Animator, so the robot must be fully
        // built first. There is no button to lock here, and the mask is left at 0, which selects
        // EnemyMask.
        var attacks = CombatKit.AddMelee(nova, null);
        CombatKit.AddNovaPowers(nova, null);
        PracticeTargets.Target("Target", new Vector3(0, 0, 1.35f), hud.transform, health: 200f).transform.rotation = MathX.Euler(0, 180, 0);
        PracticeTargets.Dummy("Dummy", new Vector3(1.6f, 0, 9f));

        var titan = Robot("Titan", 1, new Vector3(7f, 0, 4f));
        var heavy = CombatKit.AddTitanPowers(titan);
        for (int i = 0; i < 6; i++)
        {
            // Lays the posts out in two rows of three: i % 3 picks the column and the whole-number
            // division i / 3 the row. Post 4 gets column 1, row 1 and stands at x = 7.1, z = 8.6.
            var crate = PracticeTargets.Dummy("Post" + i, new Vector3(5.5f + (i % 3) * 1.6f, 0, 7f + (i / 3) * 1.6f));
            crate.AddComponent<Rigidbody>(r => { r.mass = 30f; r.isKinematic = true; });
            crate.tag = "Props";
        }

        var dragon = new GameObject("Dragon") { layer = CombatKit.HeroLayer };
        dragon.transform.SetPositionAndRotation(new Vector3(-14f, 4.5f, 10f), MathX.Euler(12, 200, 0));
        DragonKit.BuildModel(dragon.transform, new Color(0.22f, 0.55f, 0.32f), new Color(0.92f, 0.78f, 0.4f));
        dragon.AddComponent<Rigidbody>(r => { r.useGravity = false; r.isKinematic = true; });
        dragon.AddComponent<Animator>(a => a.controller = DragonKit.Controller);
        // The mouth can be found only after BuildModel has made the joints, and AddDragon reads
        // the Animator, so both steps come before this one.
        var drake = CombatKit.AddDragon(dragon, dragon.transform.Find(DragonKit.MouthPath), dragon, null);

        nova.AddComponent<PracticeTimetable>(t => { t.melee = attacks; t.heavy = heavy; t.dragon = drake; t.view = cam.transform; });
    }

    private static GameObject Robot(string name, int character, Vector3 at)
    {
        var go = new GameObject(name) { tag = "Player", layer = CombatKit.HeroLayer };
        go.transform.position = at;
        CharacterCatalog.BuildRobot(character, go.transform);
        // Half the height as the centre puts the capsule's bottom at y = 0, so the object's origin
        // is at the feet and a robot can be placed directly on the ground.
        go.AddComponent<CapsuleCollider>(c => { c.radius = 0.38f; c.height = 1.95f; c.center = new Vector3(0, 0.975f, 0); });
        go.AddComponent<Rigidbody>(r => { r.mass = 80f; r.constraints = RigidbodyConstraints.FreezeRotation; });
        go.AddComponent<Animator>(a => a.controller = RobotAnimations.Controller);
        return go;
    }
}

/// <summary>The yard's timetable: what is played when, in seconds from the start.</summary>
internal sealed class PracticeTimetable : Component
{
    public RobotAttacks melee;
    public Robot heavy;
    public Dragon dragon;
    public Transform view;

    /// <summary>Where the camera stands for each part: the combo side-on, the dragon, the heavy punch.</summary>
    public static readonly (Vector3 at, Quaternion look)[] Shots =
    {
        (new Vector3(-3.6f, 1.9f, 0.9f), MathX.Euler(10f, 90f, 0f)),
        (new Vector3(-9f, 3.2f, 0.5f), MathX.Euler(2f, -22f, 0f)),
        (new Vector3(0f, 4.5f, -6f), MathX.Euler(18f, 35f, 0f)),
    };

    /// <summary>
    /// Entries must stay in rising time order, because Update looks only at the next one: a late
    /// entry placed first would hold back those behind it. Each word must match a case in Update.
    /// </summary>
    private static readonly (float at, string what)[] Plan =
    {
        (0.5f, "kick"), (0.65f, "punch"), (0.95f, "kick"),
        (2.0f, "shot 1"), (2.1f, "flame"), (2.4f, "fire ball"), (4.1f, "shot 2"), (4.2f, "heavy"),
    };

    private float _t;
    private int _next;

    public override void Update()
    {
        _t += Time.deltaTime;
        // A loop rather than a single test, so a long frame loses nothing: if _t jumps from 0.4 to
        // 0.7, the kick at 0.5 and the punch at 0.65 both start in that frame, in order.
        while (_next < Plan.Length && Plan[_next].at <= _t)
        {
            // The index moves on before the action runs, so an entry plays once, and a word
            // without a case is passed over silently.
            switch (Plan[_next++].what)
            {
                case "kick": melee.Kickit(); break;
                case "punch": melee.Punchit(); break;
                case "fire ball": melee.FireBallAttack(); break;
                case "flame": dragon.FlameAttack(); break;
                case "heavy": heavy.FlameAttack(); break;
                case "shot 1": Shoot(1); break;
                case "shot 2": Shoot(2); break;
            }
        }
    }

    private void Shoot(int i)
    {
        if (view != null) view.SetPositionAndRotation(Shots[i].at, Shots[i].look);
    }
}
