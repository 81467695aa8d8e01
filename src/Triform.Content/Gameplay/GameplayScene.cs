using System.Numerics;
using Triform.Content.Characters;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>Registers the gameplay scenes built here.</summary>
public static class GameplayScenes
{
    public const string Nova = "GamePlay_Nova";

    /// <summary>Every character plays in the same city with its own hero.</summary>
    public static void Register(SceneService scenes)
    {
        for (int i = 0; i < CharacterCatalog.All.Count; i++)
        {
            int character = i;
            scenes.Register(CharacterCatalog.All[i].GameplayScene, _ => GameplayScene.Build(character));
        }
    }
}

/// <summary>
/// A character's gameplay scene: the city, the hero's three forms, the handler, the level
/// controller and the interface, and the current level's content as its plan lays it out.
/// </summary>
public static partial class GameplayScene
{
    /// <summary>Where the robot may start: on the avenue, facing along it.</summary>
    public static readonly Vector3[] StartPoints = { new(0, 0.05f, -60), new(0, 0.05f, -64), new(0, 0.05f, -68) };

    /// <summary>One pickup of each kind straight ahead of the start points, in this order.</summary>
    public static readonly (string tag, Vector3 at)[] AvenuePickups =
    {
        ("Coin", new Vector3(0, 1, -36)), ("Germs", new Vector3(0, 1, -31)), ("Cash", new Vector3(0, 1, -26)), ("Health", new Vector3(0, 1, -21)),
    };

    /// <summary>More pickups along the streets, to find while exploring.</summary>
    public static readonly (string tag, Vector3 at)[] CityPickups =
    {
        ("Coin", new Vector3(-3, 1, -12)), ("Coin", new Vector3(3, 1, -4)), ("Coin", new Vector3(-3, 1, 4)), ("Coin", new Vector3(0, 1, 30)),
        ("Coin", new Vector3(20, 1, 20)), ("Coin", new Vector3(40, 1, 20)), ("Coin", new Vector3(-20, 1, 20)), ("Coin", new Vector3(-45, 1, -40)),
        ("Coin", new Vector3(30, 1.5f, 28)), ("Germs", new Vector3(0, 3.8f, 53)), ("Germs", new Vector3(-70, 1, 20)), ("Germs", new Vector3(60, 1, 70)),
        ("Cash", new Vector3(25, 1, -40)), ("Cash", new Vector3(-25, 1, 70)), ("Health", new Vector3(50, 1, -40)), ("Health", new Vector3(0, 1, 80)),
    };

    /// <summary>
    /// Things to try every blow on before there are enemies, by the avenue's edges just ahead of
    /// the start (clear of the straight run up the avenue): a post that only takes hits, and two
    /// targets with their own health bars that blow up when emptied.
    /// </summary>
    public static readonly (string name, bool dummy, Vector3 at, float yaw)[] PracticeTargetsAt =
    {
        ("PracticeDummy", true, new Vector3(-4.2f, 0.05f, -55f), 90f),
        ("PracticeTarget", false, new Vector3(4.2f, 0.05f, -55f), -90f),
        ("PracticeTarget2", false, new Vector3(4.2f, 0.05f, -45f), -90f),
    };

    /// <summary>The level that teaches the moves before its goal.</summary>
    public const int TutorialLevel = 1;
    /// <summary>The level whose tornado counts the flying things.</summary>
    public const int TornadoLevel = 6;

    /// <summary>
    /// Builds the city, the hero, the handler, the controller and the interface, and only the
    /// current level's content: its group holds everything the level's plan puts in the street.
    /// </summary>
    public static void Build(int character)
    {
        int current = Math.Clamp(GameManager.Instance?.CurrentLevel ?? 1, 1, Plans.Length);
        var plan = Plan(current);
        Atmosphere();
        CityBuilder.Build();
        new GameObject("SFXController");

        var heroes = new HeroBuilder(character);
        heroes.Build(plan.Starts[0]);
        heroes.Robot.transform.rotation = MathX.Euler(0, plan.StartYaw, 0);

        var controllerGo = new GameObject("GameController") { tag = "GameController" };
        var controller = controllerGo.AddComponent<Korvo_GameController>();
        var handlerGo = new GameObject("Handler");
        var handler = handlerGo.AddComponent<Handler>();

        var hudBuilder = new HudBuilder(handler, controller, heroes);
        var hud = hudBuilder.Build();

        var group = new GameObject("Level" + current);
        var templates = PickupTemplates();
        foreach (var (tag, at) in plan.Pickups) Place(templates[tag], at, group.transform);
        if (current == TutorialLevel) PracticeYard(group.transform, hud.transform);
        Enemies(group.transform, hud.transform, heroes, handler, templates.Values, plan);
        if (current == 5) StreetWarVehicles(group.transform, heroes, handler, hud.transform);
        if (current == 6) TornadoCrossing(group.transform, heroes, handler, hud.transform);

        Wire(handler, heroes, templates, handlerGo, plan);
        Street(handler, group.transform, plan);
        Controller(controller, group, current);
        Waves(handler, controller, hud.transform, plan);
        if (current == TutorialLevel) Lessons(group.transform, hudBuilder);
        if (plan.StartsAsLizard) group.AddComponent<OpeningForm>(o => o.handler = handler);
        SpinStrikes(heroes);
        Music(controller, plan, group.transform);
    }

    /// <summary>The street furniture to break in every level; the traffic where the level's plan runs it.</summary>
    private static void Street(Handler handler, Transform level, LevelPlan plan)
    {
        if (plan.Traffic)
        {
            StreetLife.Populate(handler, level);
            return;
        }
        handler.Blast_Particle.Add(TrafficKit.WreckExplosion());
        Props.Build(level);
    }

    private static void Atmosphere()
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathX.Euler(48f, -35f, 0f);
        var light = sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = 1.1f; l.color = new Color(1f, 0.95f, 0.85f); });
        RenderSettings.sun = light;
        RenderSettings.ambientLight = new Color(0.5f, 0.54f, 0.62f);
        RenderSettings.skyColor = new Color(0.42f, 0.62f, 0.9f);
        RenderSettings.horizonColor = new Color(0.8f, 0.87f, 0.95f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.76f, 0.84f, 0.93f);
        RenderSettings.fogStartDistance = 70f;
        RenderSettings.fogEndDistance = 320f;
    }

    /// <summary>The handler's forms, morphs, timings and sounds (the interface wires itself in the HUD builder).</summary>
    private static void Wire(Handler h, HeroBuilder heroes, Dictionary<string, GameObject> templates, GameObject handlerGo, LevelPlan plan)
    {
        h.Robot_Player = heroes.Robot;
        h.Lizard_Player = heroes.Lizard;
        h.Car_Player = heroes.Car;
        h.RobotCamera = heroes.RobotCamera;
        h.LizardCamera = heroes.LizardCamera;
        h.RccCamera = heroes.RccCamera;
        h.Robot_To_Cow = heroes.RobotToCow;
        h.Robot_To_Car = heroes.RobotToCar;
        h.Lizard_To_car = heroes.LizardToCar;
        h.ChangeWait = HeroBuilder.ChangeWait;
        h.ChangeWaitForRobotToFox = HeroBuilder.ChangeWaitForRobotToFox;
        h.ChangeWaitforFoxToCar = HeroBuilder.ChangeWaitforFoxToCar;
        // The lizard's player object is its ball, whose centre rides 0.7 m over the ground.
        h.OffSet_Robot_Car = Vector3.Zero;
        h.OffSet_Robot_Drone = new Vector3(0, 0.7f, 0);
        h.offset = new Vector3(0, 0.7f, 0);
        h.Source = handlerGo.AddComponent<AudioSource>(a => { a.playOnAwake = false; a.volume = 0.8f; });
        h.ForLizard = Sounds.Whoosh;
        h.ForRobot = Sounds.WhooshLow;
        for (int i = 0; i < plan.Starts.Length; i++)
        {
            var p = new GameObject("PlayerPos" + i);
            p.transform.SetPositionAndRotation(plan.Starts[i], MathX.Euler(0, plan.StartYaw, 0));
            h.playerPos.Add(p);
        }

        h.CurrentHealth = 108f;
        h.onDollarPick = WorldPop("DollarPop", WorldMaterials.Current.Cash, cross: false);
        h.OnhealthPick = WorldPop("HealthPop", WorldMaterials.Current.HealthRed, cross: true);
        h.audios = handlerGo.AddComponent<AudioSource>(a => { a.playOnAwake = false; a.volume = 0.9f; });
        h.pickSound = Sounds.Pick;
        foreach (var t in templates.Values) h.PickableItem.Add(t);
        h.Explosion = Sounds.Explosion;
        // What a ship blows up in.
        h.Blast_Particle.Add(CombatEffects.BlastTemplate("ShipExplosion", 1.6f, Sounds.Explosion, CombatEffects.Fire));
    }

    /// <summary>
    /// The controller's panels are the HUD's; its level list has all six entries, the current
    /// one holding the level's content group (the others have none: nothing of them was built).
    /// </summary>
    private static void Controller(Korvo_GameController c, GameObject group, int current)
    {
        c.PreviousScene = Scenes.MainMenu;
        c.NextScene = Scenes.LevelSelection;
        c.PlayableLevels = Plans.Length;
        c.GameWinDelay = 1.5f;
        c.GameLooseDelay = 1.5f;
        // The loss's reason is shown where only one thing can end the level: the clock and the
        // hero's health both report reason 0, so a timed level shows none.
        c.ReasonBased = LevelGoals.Minutes(current) == 0;
        c.States.Add(new GameOver { Icon = Sprite.Icon(SpriteIcon.Heart), Reason = "Your health ran out" });
        c.States.Add(new GameOver { Icon = Sprite.Icon(SpriteIcon.Pause), Reason = "Time is up" });
        for (int level = 1; level <= Plans.Length; level++)
            c.Levels.Add(new Level_Data { LevelObject = level == current ? group : null });
        c.SFX_Elements.LevelCompleteSFX = Sounds.Win;
        c.SFX_Elements.LevelFailedSFX = Sounds.Lose;
    }

    private static void PracticeYard(Transform level, Transform hud)
    {
        foreach (var (name, dummy, at, yaw) in PracticeTargetsAt)
        {
            var go = dummy ? PracticeTargets.Dummy(name, at) : PracticeTargets.Target(name, at, hud).gameObject;
            go.transform.rotation = MathX.Euler(0, yaw, 0);
            go.transform.SetParent(level, true);
        }
    }

    // ---- pickups ----

    private static Dictionary<string, GameObject> PickupTemplates()
    {
        var m = WorldMaterials.Current;
        return new Dictionary<string, GameObject>
        {
            ["Coin"] = Pickup("Coin", v => Part(v, Meshes.Cylinder(0.5f, 0.12f, 14), m.Coin, Vector3.Zero, MathX.Euler(90, 0, 0))),
            ["Germs"] = Pickup("Germs", v =>
            {
                Part(v, Meshes.Cone(0.45f, 0.5f, 6), m.Gem, new Vector3(0, 0.25f, 0), Quaternion.Identity);
                Part(v, Meshes.Cone(0.45f, 0.5f, 6), m.Gem, new Vector3(0, -0.25f, 0), MathX.Euler(180, 0, 0));
            }),
            ["Cash"] = Pickup("Cash", v =>
            {
                Part(v, Meshes.Box(0.9f, 0.18f, 0.5f), m.Cash, new Vector3(0, -0.1f, 0), Quaternion.Identity);
                Part(v, Meshes.Box(0.9f, 0.18f, 0.5f), m.Cash, new Vector3(0, 0.12f, 0), MathX.Euler(0, 12, 0));
            }),
            ["Health"] = Pickup("Health", v =>
            {
                Part(v, Meshes.Box(0.8f, 0.8f, 0.2f), m.HealthWhite, Vector3.Zero, Quaternion.Identity);
                Part(v, Meshes.Box(0.56f, 0.18f, 0.26f), m.HealthRed, Vector3.Zero, Quaternion.Identity);
                Part(v, Meshes.Box(0.18f, 0.56f, 0.26f), m.HealthRed, Vector3.Zero, Quaternion.Identity);
            }),
        };
    }

    private static GameObject Pickup(string tag, Action<Transform> visual)
    {
        var t = GameObject.CreateTemplate("Pickup_" + tag);
        t.tag = tag;
        t.AddComponent<SphereCollider>(s => { s.radius = 1.0f; s.isTrigger = true; });
        t.AddComponent<PickAbleItem>(p => p._Mask = 1 << HeroBuilder.HeroLayer);
        var v = new GameObject("Visual", t.transform);
        v.AddComponent<PickupSpin>();
        visual(v.transform);
        return t;
    }

    private static void Part(Transform parent, Mesh mesh, Material mat, Vector3 at, Quaternion rot)
    {
        var go = new GameObject("Part", parent);
        go.transform.SetLocalPositionAndRotation(at, rot);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>(r => { r.sharedMaterial = mat; r.castShadows = false; });
    }

    private static void Place(GameObject template, Vector3 at, Transform parent)
        => EngineObject.Instantiate(template, at, Quaternion.Identity, parent);

    /// <summary>A pop-up over the hero's head: a symbol that rises and disappears.</summary>
    private static GameObject WorldPop(string name, Material mat, bool cross)
    {
        var go = new GameObject(name);
        var spin = new GameObject("Visual", go.transform);
        if (cross)
        {
            Part(spin.transform, Meshes.Box(0.9f, 0.3f, 0.3f), mat, Vector3.Zero, Quaternion.Identity);
            Part(spin.transform, Meshes.Box(0.3f, 0.9f, 0.3f), mat, Vector3.Zero, Quaternion.Identity);
        }
        else
        {
            Part(spin.transform, Meshes.Box(1.0f, 0.2f, 0.55f), mat, Vector3.Zero, Quaternion.Identity);
            Part(spin.transform, Meshes.Box(1.0f, 0.2f, 0.55f), mat, new Vector3(0, 0.25f, 0), MathX.Euler(0, 15, 0));
        }
        spin.AddComponent<PickupSpin>(s => { s.degreesPerSecond = 240f; s.bob = 0f; });
        go.AddComponent<RewardPopUp>(p => { p.rise = 1.2f; p.duration = 1.2f; });
        go.SetActive(false);
        return go;
    }
}
