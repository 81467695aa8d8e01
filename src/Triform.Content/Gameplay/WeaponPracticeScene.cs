/*
 * Builds a scene of three firing stations 30 units apart along X and then drives it without a
 * player. Build creates the light, ground, HUD and camera first, then fits each station through
 * WeaponKit, and last hands the camera, pod, ship and laser button to a WeaponTimetable. From then
 * on WeaponTimetable.Update steps through Plan by elapsed time. The gun and the laser are worked
 * through the input layer, as a player would work them, while the rocket pod is turned and fired
 * by direct calls.
 */
using System.Numerics;
using Triform.Content.Characters;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// A range for looking at the weapons: Nova aims over the shoulder at a practice target and fires,
/// Titan's rocket pod sends a homing rocket after a ship, Drake's laser burns a row of posts. A
/// timetable plays each in turn and moves the camera, so each can be watched and captured.
/// </summary>
public static class WeaponPracticeScene
{
    public const string Name = "WeaponPractice";

    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.5f, 0.54f, 0.62f);
        RenderSettings.skyColor = new Color(0.42f, 0.62f, 0.9f);
        RenderSettings.horizonColor = new Color(0.8f, 0.87f, 0.95f);
        RenderSettings.fogStartDistance = 60f;
        RenderSettings.fogEndDistance = 200f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathX.Euler(50f, -30f, 0f);
        sun.intensity = 1.05f;
        RenderSettings.sun = sun;

        var ground = new GameObject("Ground") { tag = "Ground" };
        // The one-unit-thick box is centred at -0.5 so its top lies at y = 0, level with the
        // visible Floor, which has no collider of its own.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(200, 1, 200));
        var floor = new GameObject("Floor");
        floor.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(200, 200, 8);
        floor.AddComponent<MeshRenderer>(r => { r.sharedMaterial = new Material("Range", new Color(0.52f, 0.64f, 0.42f)); r.isStatic = true; });

        var canvas = Ui.Canvas("HUD", 10);
        var hud = canvas.transform;
        var crosshair = Ui.Icon(hud, "Crosshair", SpriteIcon.Crosshair, Anchor.Center, Vector2.Zero, new Vector2(48, 48), UiStyle.Success);
        crosshair.gameObject.SetActive(false);
        var laserButton = Ui.Icon(hud, "Laser", SpriteIcon.Bolt, Anchor.BottomRight, new Vector2(-40, 40), new Vector2(96, 96), new Color(1, 1, 1, 0.8f));
        // The timetable starts the laser with a pointer press on this icon, so it has to accept
        // raycasts for VirtualButton to turn that press into "Laser".
        laserButton.raycastTarget = true;
        laserButton.gameObject.AddComponent<VirtualButton>(v => v.inputName = "Laser");
        // Left empty: AddAimingGun wants a form-change button set, and no form changes here.
        var changeButtons = new GameObject("TransformButtons", hud);

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClipPlane = 300f; c.nearClipPlane = 0.1f; });
        cam.AddComponent<AudioListener>();

        // Nova and her target.
        var nova = Robot("Nova", 0, Vector3.Zero);
        var aim = WeaponKit.AddAimingGun(nova, changeButtons, crosshair.gameObject, infinite: true);
        // With 1000 health the target outlasts the three planned shots, which carry 20 damage
        // each.
        PracticeTargets.Target("Target", new Vector3(0.6f, 0, 14f), hud, health: 1000f).transform.rotation = MathX.Euler(0, 180, 0);
        // Passing false keeps the camera's local pose, still identity, so it lands exactly on the
        // gun's shoulder point and follows it until the "rocket view" step.
        cam.transform.SetParent(aim._aim.CameraPosition, false);

        // Titan's car and a ship to chase.
        var car = new GameObject("Car") { tag = "Player", layer = CombatKit.HeroLayer };
        car.transform.position = new Vector3(30, 0, 0);
        CarBody(car.transform);
        var pod = WeaponKit.AddRocketLauncher(car, new Vector3(0, 1.45f, 0.2f));
        pod.IsPlayer = false;
        var ship = new GameObject("Ship") { tag = "SpaceShip", layer = CombatKit.EnemyLayer };
        ship.transform.position = new Vector3(36, 9, 45);
        ship.AddComponent<BoxCollider>(b => b.size = new Vector3(4, 1.5f, 4));
        WeaponEffects.Part(ship.transform, "Hull", Meshes.Box(4f, 1f, 3f), new Material("ShipHull", new Color(0.55f, 0.57f, 0.62f)), Vector3.Zero, Quaternion.Identity);
        WeaponEffects.Part(ship.transform, "Glow", Meshes.Box(1.2f, 0.3f, 0.4f), CombatEffects.Glow("ShipGlow", new Color(1f, 0.55f, 0.2f)), new Vector3(0, -0.4f, -1.5f), Quaternion.Identity);

        // Drake and a row of posts.
        var drake = Robot("Drake", 2, new Vector3(-30, 0, 0));
        var laser = WeaponKit.AddLaser(drake.transform, new Vector3(0.35f, 1.45f, 0.45f));
        // Along the line the laser takes when the camera looks 15 degrees to the left of ahead.
        var along = new Vector3(MathF.Sin(-15f * MathX.Deg2Rad), 0, MathF.Cos(-15f * MathX.Deg2Rad));
        // The row starts at the laser's mount, (-30 + 0.35, 0.45) in X and Z, and puts posts 12,
        // 16 and 20 units along the line; the first stands near (-32.8, 12.0). The -15 degree yaw
        // must match the one in the "laser view" step, or the beam misses the row.
        for (int i = 0; i < 3; i++) PracticeTargets.Dummy("Post" + i, new Vector3(-29.65f, 0, 0.45f) + along * (12f + i * 4f));

        nova.AddComponent<WeaponTimetable>(t => { t.view = cam.transform; t.pod = pod; t.ship = ship.transform; t.laserButton = laserButton.GetComponent<RectTransform>(); });
    }

    private static GameObject Robot(string name, int character, Vector3 at)
    {
        // ShotMask leaves out HeroLayer, so the hero weapons' shots ignore bodies on this layer.
        var go = new GameObject(name) { tag = "Player", layer = CombatKit.HeroLayer };
        go.transform.position = at;
        // Build the body before fitting a gun: AddAimingGun searches for the chest by path below
        // this object and falls back to the root if it isn't there.
        CharacterCatalog.BuildRobot(character, go.transform);
        go.AddComponent<CapsuleCollider>(c => { c.radius = 0.38f; c.height = 1.95f; c.center = new Vector3(0, 0.975f, 0); });
        go.AddComponent<Animator>(a => a.controller = RobotAnimations.Controller);
        return go;
    }

    private static void CarBody(Transform car)
    {
        var paint = new Material("CarPaint", new Color(0.95f, 0.55f, 0.25f));
        var glass = new Material("CarGlass", new Color(0.3f, 0.4f, 0.5f));
        WeaponEffects.Part(car, "Body", Meshes.Box(1.9f, 0.7f, 4.2f), paint, new Vector3(0, 0.65f, 0), Quaternion.Identity);
        WeaponEffects.Part(car, "Cabin", Meshes.Box(1.6f, 0.55f, 2f), glass, new Vector3(0, 1.2f, -0.3f), Quaternion.Identity);
    }
}

/// <summary>The range's timetable: the aimed shots, the rocket, the laser, each seen from its own place.</summary>
internal sealed class WeaponTimetable : Component
{
    public Transform view;
    public WeaponLauncher pod;
    public Transform ship;
    public RectTransform laserButton;

    /// <summary>
    /// Times are seconds since the start and must ascend, because Update stops at the first entry
    /// that isn't due yet.
    /// </summary>
    private static readonly (float at, string what)[] Plan =
    {
        (0.3f, "aim"), (1.0f, "fire"), (1.3f, "fire"), (1.6f, "fire"),
        (3.0f, "aim"), (3.1f, "rocket view"), (3.9f, "rocket"),
        (5.6f, "laser view"), (5.8f, "laser on"),
    };

    private float _t;
    /// <summary>
    /// Index of the first entry not yet played; it only moves forward, so each entry plays once.
    /// </summary>
    private int _next;

    public override void Update()
    {
        _t += Time.deltaTime;
        var input = Runtime.Current.Input;
        // Releasing before the loop makes each press last from one Update to the next, so the
        // following "fire" counts as a new press.
        input.Release("Zoom");
        input.Release("Fire");
        // A loop rather than a single test, so a long frame still plays each overdue entry, in
        // order.
        while (_next < Plan.Length && Plan[_next].at <= _t)
        {
            switch (Plan[_next++].what)
            {
                case "aim": input.Press("Zoom"); break;
                case "fire": input.Press("Fire"); break;
                case "rocket view":
                    // Detached first, so the shoulder point no longer carries the camera along.
                    view.SetParent(null, true);
                    view.SetPositionAndRotation(new Vector3(24f, 4f, -7f), MathX.Euler(4f, 22f, 0f));
                    break;
                case "rocket":
                    // Aimed again here because the tracking below stops at 3.9 s, the moment this
                    // entry falls due.
                    pod.transform.LookAt(ship.position);
                    pod.Shoot();
                    break;
                case "laser view":
                    view.SetPositionAndRotation(new Vector3(-26.6f, 2.6f, -4.5f), MathX.Euler(6f, -15f, 0f));
                    break;
                case "laser on":
                    // Pointer 77 is never lifted, so the button stays held and the beam stays on.
                    // If the button has no screen centre the step is skipped, not retried.
                    if (laserButton.TryGetScreenCenter(out var c)) input.PointerDown(77, c);
                    break;
            }
        }
        // The pod holds the ship in its sights so its lock builds before the shot.
        if (_t > 3f && _t < 3.9f) pod.transform.LookAt(ship.position);
        // The ship drifts at about 3.6 units a second once the rocket is due, so the rocket has to
        // home in on it.
        if (_t > 3.9f) ship.position += new Vector3(-3f, 0.4f, 2f) * Time.deltaTime;
    }
}
