using System.Numerics;
using Triform.Content.Characters;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// A yard for watching a fight: the robot stands its ground and trades blows with a brawler while a
/// heavy closes in with its flame, a gunman shoots from behind a crate, a companion fights at the
/// robot's side and a coward runs off. Health bars float over every head; the minimap is in the corner.
/// </summary>
public static class EnemyFightScene
{
    public const string Name = "EnemyFight";

    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.45f, 0.48f, 0.56f);
        RenderSettings.fogStartDistance = 50f;
        RenderSettings.fogEndDistance = 180f;

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.SetPositionAndRotation(new Vector3(9.5f, 4.2f, -3.5f), MathX.Euler(16f, -56f, 0f));
        cam.AddComponent<Camera>().fieldOfView = 55f;
        cam.AddComponent<AudioListener>();
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathX.Euler(52f, -30f, 0f);
        sun.intensity = 1.05f;

        var ground = new GameObject("Ground") { tag = "Ground" };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(80, 1, 80));
        var floor = new GameObject("Floor");
        floor.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(80, 80, 8);
        floor.AddComponent<MeshRenderer>(r => { r.sharedMaterial = new Material("Yard", new Color(0.52f, 0.6f, 0.44f)); r.isStatic = true; });
        Crate(new Vector3(-6.5f, 0.75f, 13f));
        Crate(new Vector3(7f, 0.75f, 12f));

        var hud = new GameObject("Hud").AddComponent<Canvas>();

        var hero = new GameObject("Robot_Player") { tag = "Player", layer = CombatKit.HeroLayer };
        CharacterCatalog.BuildRobot(0, hero.transform);
        hero.AddComponent<CapsuleCollider>(c => { c.radius = 0.38f; c.height = 1.95f; c.center = new Vector3(0, 0.975f, 0); });
        hero.AddComponent<Rigidbody>(r => { r.mass = 80f; r.constraints = RigidbodyConstraints.FreezeRotation; });
        hero.AddComponent<Animator>(a => a.controller = RobotAnimations.Controller);
        var attacks = CombatKit.AddMelee(hero, null);
        MinimapBuilder.AddTo(hud.transform, hero.transform, range: 25f);

        EnemyKit.Brawler("Brawler", new Vector3(0.4f, 0, 3.5f), hud.transform).transform.rotation = MathX.Euler(0, 180, 0);
        EnemyKit.Heavy("Heavy", new Vector3(4.5f, 0, 7f), hud.transform).transform.rotation = MathX.Euler(0, 210, 0);
        EnemyKit.Gunman("Gunman", new Vector3(-4f, 0, 11f), hud.transform).transform.rotation = MathX.Euler(0, 160, 0);
        EnemyKit.Companion("Companion", new Vector3(-1.8f, 0, -1f), hud.transform, hero);
        EnemyKit.Coward("Coward", new Vector3(7f, 0, 1f), hud.transform);

        hero.AddComponent<FightTimetable>(t => { t.melee = attacks; t.view = cam.transform; });
    }

    private static void Crate(Vector3 at)
    {
        var go = new GameObject("Crate");
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => b.size = new Vector3(1.5f));
        go.AddComponent<MeshFilter>().sharedMesh = Meshes.Box(1.5f, 1.5f, 1.5f);
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material("Crate", new Color(0.62f, 0.45f, 0.28f)));
    }
}

/// <summary>The robot's part of the fight: a blow every so often at whatever stands in front of it.</summary>
internal sealed class FightTimetable : Component
{
    public RobotAttacks melee;
    public Transform view;
    public float every = 1.1f;
    /// <summary>When the camera turns from the brawl to the gunman shooting at the robot.</summary>
    public float gunmanShotAt = 5f;

    private float _next = 1.5f, _t;
    private int _blow;

    public override void Update()
    {
        _t += Time.deltaTime;
        if (view != null && _t >= gunmanShotAt && _t - Time.deltaTime < gunmanShotAt)
            view.SetPositionAndRotation(new Vector3(-10.5f, 2.4f, 3.5f), MathX.Euler(8f, 70f, 0f));

        _next -= Time.deltaTime;
        if (_next > 0f || melee == null) return;
        _next = every;
        if (_blow++ % 2 == 0) melee.Punchit();
        else melee.Kickit();
    }
}
