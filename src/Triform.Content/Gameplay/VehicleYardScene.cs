using System.Numerics;
using Triform.Content.Characters;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// A yard for looking at the vehicles and the storm: the robot gets into the tank and fires at a
/// stack of crates, rides the motorbike along the road, flies the drone over the yard and then
/// watches the tornado take the crates and posts beyond the houses. A timetable plays it.
/// </summary>
public static class VehicleYardScene
{
    public const string Name = "VehicleYard";
    public const int CatchLayer = CombatKit.EnemyLayer;

    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.45f, 0.48f, 0.56f);
        RenderSettings.fogStartDistance = 70f;
        RenderSettings.fogEndDistance = 240f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = MathX.Euler(50f, -35f, 0f);
        sun.intensity = 1.05f;

        var world = WorldMaterials.Current;
        var ground = new GameObject("Ground") { tag = "Ground" };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(300, 1, 300));
        var floor = new GameObject("Floor");
        CityBuilder.Renderer(floor, MeshBuilder.Plane(300, 300, 6), world.Grass);
        var road = new GameObject("Road");
        road.transform.position = new Vector3(12, 0.01f, 30);
        CityBuilder.Renderer(road, Meshes.Box(8, 0.02f, 160), world.Road);
        for (int i = 0; i < 7; i++)
            CityBuilder.Solid(null, "House" + i, new Vector3(-30 + i * 14, 4f, 70), new Vector3(9, 8 + (i % 3) * 4, 9), world.Building(i));

        var hud = Ui.Canvas("Hud");
        var onFoot = Ui.Stretch(hud.transform, "OnFootControls").gameObject;
        Ui.Label(onFoot.transform, "Hint", "On foot", UiStyle.BodySize, Anchor.BottomLeft, new Vector2(40, 40), new Vector2(200, 30));

        var hero = new GameObject("Robot") { tag = "Player", layer = CombatKit.HeroLayer };
        hero.transform.position = new Vector3(-2.5f, 0, -1f);
        CharacterCatalog.BuildRobot(0, hero.transform);
        hero.AddComponent<CapsuleCollider>(c => { c.radius = 0.38f; c.height = 1.95f; c.center = new Vector3(0, 0.975f, 0); });
        hero.AddComponent<Rigidbody>(r => { r.mass = 80f; r.constraints = RigidbodyConstraints.FreezeRotation; });
        hero.AddComponent<Animator>(a => a.controller = RobotAnimations.Controller);

        var footCam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        footCam.transform.SetPositionAndRotation(new Vector3(-7, 4, -9), MathX.Euler(14, 30, 0));
        footCam.AddComponent<Camera>().fieldOfView = 58f;
        footCam.AddComponent<AudioListener>();

        var tank = VehicleKit.Tank("Tank", new Vector3(0, 0.1f, 0), 0f, onFoot, footCam);
        var bike = VehicleKit.Motorbike("Motorbike", new Vector3(12, 0.1f, -20f), 0f, onFoot, footCam);
        var drone = VehicleKit.Drone("Drone", new Vector3(-6, 0.05f, 3f), 0f, onFoot, footCam);

        // Crates in front of the gun; the top row hangs on layer 28 until a shell knocks it down.
        var crate = new Material("Crate", new Color(0.78f, 0.55f, 0.3f));
        for (int i = 0; i < 9; i++)
        {
            bool top = i >= 6;
            var c = CityBuilder.Solid(null, "Crate" + i, new Vector3(-1.2f + (i % 3) * 1.2f, 0.6f + (i / 3) * 1.2f, 20f), new Vector3(1.1f, 1.1f, 1.1f), crate);
            c.GetComponent<MeshRenderer>().isStatic = false;
            if (top) c.layer = TankShell.FallingLayer;
            c.AddComponent<Rigidbody>(r => { r.mass = 40f; r.useGravity = !top; r.isKinematic = top; });
        }

        // The yard's tornado drifts to and fro on a short track, so the props reach it one by one.
        var tornado = TornadoKit.Build(new Vector3(40, 0, 20), 1 << CatchLayer, new[] { new Vector3(40, 0, 20), new Vector3(44, 0, 24) }, 0.6f);
        var prop = new Material("Barrel", new Color(0.25f, 0.55f, 0.85f));
        for (int i = 0; i < 14; i++)
        {
            float a = i * 137f * MathX.Deg2Rad, r = 5f + i * 1.1f;
            var p = new GameObject("Prop" + i) { layer = CatchLayer };
            p.transform.position = new Vector3(40 + MathF.Cos(a) * r, 0.6f, 20 + MathF.Sin(a) * r);
            var look = new GameObject("Look", p.transform);
            look.transform.localPosition = Vector3.Zero;
            CityBuilder.Renderer(look, i % 2 == 0 ? Meshes.Cylinder(0.5f, 1.2f) : Meshes.Box(1f, 1.2f, 1f), i % 2 == 0 ? prop : crate, false);
            p.AddComponent<BoxCollider>(b => b.size = new Vector3(1f, 1.2f, 1f));
            // Light things come in slowly: the pull grows with the mass.
            p.AddComponent<Rigidbody>(b => { b.mass = 6f; b.isKinematic = true; });
            TornadoKit.Catchable(p, look.transform);
        }

        var stormCam = new GameObject("Storm Camera") { tag = Camera.MainCameraTag };
        stormCam.transform.SetPositionAndRotation(new Vector3(14, 7, -14), MathX.LookRotation(new Vector3(40, 10, 24) - new Vector3(14, 7, -14), Vector3.UnitY));
        stormCam.AddComponent<Camera>().fieldOfView = 60f;
        stormCam.SetActive(false);

        new GameObject("Timetable").AddComponent<YardTimetable>(t =>
        {
            t.hero = hero; t.tank = tank; t.bike = bike; t.drone = drone; t.stormCamera = stormCam; t.footCamera = footCam; t.tornado = tornado;
        });
    }
}

/// <summary>
/// The yard's timetable, in seconds from the start: the tank (fires at 1.2 s and 2.6 s), the
/// motorbike (from 4 s, leaning left from 6.6 s), the drone (from 8.5 s, climbing to 11 s), the tornado (from 13.5 s).
/// </summary>
internal sealed class YardTimetable : Component
{
    public GameObject hero, stormCamera, footCamera;
    public Game.Tornado tornado;
    public VehicleKit.Built tank, bike, drone;

    private float _t;
    private int _step;

    private static InputService In => Runtime.Current.Input;

    public override void Update()
    {
        _t += Time.deltaTime;
        switch (_step)
        {
            case 0 when _t > 0.4f: tank.Seat.Enter(hero); Next(); break;
            case 1 when _t > 1.2f: tank.Root.GetComponent<TankCannon>().Fire(); Next(); break;
            case 2 when _t > 2.6f: tank.Root.GetComponent<TankCannon>().Fire(); Next(); break;
            case 3 when _t > 4f: tank.Seat.Leave(); bike.Seat.Enter(hero); In.SetAxis("Vertical", 1f); Next(); break;
            case 4 when _t > 6.6f: In.SetAxis("Horizontal", -0.25f); Next(); break;
            case 5 when _t > 8.5f: In.SetAxis("Vertical", 0f); In.SetAxis("Horizontal", 0f); bike.Seat.Leave(); drone.Seat.Enter(hero); In.Press("Jump"); Next(); break;
            case 6 when _t > 11f: In.Release("Jump"); In.SetAxis("Vertical", 0.7f); Next(); break;
            case 7 when _t > 13.5f: In.SetAxis("Vertical", 0f); drone.Seat.Leave(); WatchStorm(); Next(); break;
        }
    }

    private void Next() => _step++;

    private void WatchStorm()
    {
        footCamera.SetActive(false);
        var at = tornado.transform.position;
        var from = at + new Vector3(-16f, 7f, -24f);
        stormCamera.transform.SetPositionAndRotation(from, MathX.LookRotation(at + new Vector3(0, 9f, 0) - from, Vector3.UnitY));
        stormCamera.SetActive(true);
    }
}
