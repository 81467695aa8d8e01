using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// A ground enemy on its way down from a drop ship: a glowing pod, tagged as the enemy it carries,
/// that sinks to the street and becomes that enemy where it lands.
/// </summary>
public sealed class DropPod : Component
{
    public float sinkSpeed = 9f;
    /// <summary>Makes the enemy at the landing point.</summary>
    public Func<Vector3, GameObject> land;

    public override void Update()
    {
        var pos = transform.position;
        float step = sinkSpeed * Time.deltaTime;
        if (Physics.Raycast(pos, -Vector3.UnitY, out var hit, step + 0.2f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            || pos.Y - step <= 0f)
        {
            var at = hit.collider != null ? hit.point : new Vector3(pos.X, 0f, pos.Z);
            // A pod let go inside a building (a ship in its walls sees no roof) comes out in the
            // street beside it: an enemy walled in could never be reached.
            if (!NavMesh.SamplePosition(at, out var street, 1f, NavMesh.AllAreas) && NavMesh.SamplePosition(at, out street, 16f, NavMesh.AllAreas))
                at = street.position;
            land?.Invoke(at + new Vector3(0, 0.05f, 0));
            DestroyImmediate(gameObject);
            return;
        }
        transform.position = pos - new Vector3(0, step, 0);
    }
}

public static partial class ShipWaves
{
    /// <summary>
    /// Designer values per level. The handler lets one ship more than its limit in and a drop ship
    /// drops while the enemies are at most its limit, so each limit is one less than "at once".
    /// </summary>
    public readonly record struct Balance(int Level, int GroundAtOnce, int DropShipsAtOnce, int FightersAtOnce, float Respawn)
    {
        public int TN_Enemies_InScene => Math.Max(0, GroundAtOnce - 1);
        public int Spawner_Ship_InSpace => Math.Max(0, DropShipsAtOnce - 1);
        public int SpaceShip_In_Space => Math.Max(0, FightersAtOnce - 1);
    }

    public static readonly Balance[] Levels =
    {
        new(1, 4, 1, 2, 8f),
        new(2, 6, 2, 3, 7f),
        new(3, 6, 2, 3, 6f),
        new(4, 0, 0, 3, 6f),
        new(5, 8, 2, 3, 5f),
        new(6, 10, 3, 3, 4f),
    };

    public static Balance For(int level) => Levels[Math.Clamp(level, 1, Levels.Length) - 1];

    /// <summary>
    /// Spawn points per form and level (level n at index n - 1): over the streets ahead of where
    /// the level sets out, some way off, so the ships are seen coming; from level 2 on the drop
    /// ships hold lower, where they show under the top of the screen. The drop ships circle their
    /// point and lower their load where their ray meets the street; the fighters come in from the
    /// city's edges and hunt the lizard. Level 4 has no drop ships.
    /// </summary>
    public static readonly Vector3[][] RobotPoints =
    {
        new Vector3[] { new(0, 24, 40), new(-45, 24, 20), new(45, 24, 20) },
        new Vector3[] { new(10, 15, -40), new(-30, 15, -40), new(0, 15, -5), new(0, 15, 40), new(-60, 15, -10), new(30, 15, -70) },
        new Vector3[] { new(30, 15, 20), new(0, 15, 45), new(0, 15, -5), new(-35, 15, 20), new(45, 15, 50) },
        Array.Empty<Vector3>(),
        new Vector3[] { new(-40, 15, -40), new(0, 15, -40), new(0, 15, -10), new(-20, 15, -70), new(30, 15, -40) },
        new Vector3[] { new(-40, 15, 20), new(0, 15, 20), new(0, 15, 50), new(0, 15, -10), new(30, 15, 20), new(-30, 15, 70) },
    };
    public static readonly Vector3[][] CarPoints =
    {
        new Vector3[] { new(0, 24, 85), new(70, 24, 20), new(-70, 24, 70) },
        new Vector3[] { new(0, 15, 85), new(70, 15, 20), new(-70, 15, 70), new(70, 15, -40), new(-70, 15, -40) },
        new Vector3[] { new(0, 15, 85), new(-70, 15, 20), new(0, 15, -70), new(60, 15, 70) },
        Array.Empty<Vector3>(),
        new Vector3[] { new(0, 15, 40), new(60, 15, -40), new(0, 15, -85), new(-60, 15, 20) },
        new Vector3[] { new(0, 15, 85), new(70, 15, 20), new(-70, 15, 70), new(0, 15, -70) },
    };
    public static readonly Vector3[][] SpacePoints =
    {
        new Vector3[] { new(80, 40, 80), new(-80, 40, 80) },
        new Vector3[] { new(80, 40, 80), new(-80, 40, 80), new(0, 45, 110), new(90, 40, -60) },
        new Vector3[] { new(-80, 40, 80), new(-90, 40, -60), new(0, 45, 110) },
        new Vector3[] { new(90, 40, 90), new(-90, 40, 90), new(0, 45, 110), new(90, 40, -90), new(-90, 40, -90), new(0, 45, -110) },
        new Vector3[] { new(80, 40, 80), new(90, 40, -60), new(0, 45, 110) },
        new Vector3[] { new(80, 40, 80), new(90, 40, -60), new(0, 45, -110), new(80, 45, 20) },
    };

    /// <summary>The spawn points of a form for a level.</summary>
    public static Vector3[] Points(Vector3[][] table, int level) => table[Math.Clamp(level, 1, table.Length) - 1];

    /// <summary>
    /// Sets the handler up for a level's waves: drop ships lowering brawlers in the robot and car
    /// forms (none where the level has no drop ships), fighters in the lizard form, the level's
    /// limits and timing, kill targets and reward. Each dropped enemy's death and each downed ship
    /// counts a kill. <paramref name="threat"/> makes the dropped enemies hit harder and the
    /// fighters fire more often. Returns the object holding the points.
    /// </summary>
    public static GameObject Wire(Handler h, int level, Transform hud, int heroMask, float threat = 1f, bool tornadoMode = false)
    {
        var b = For(level);
        var root = new GameObject("Waves");
        h.SpawnerShip = b.DropShipsAtOnce > 0 ? ShipKit.DropShip(Pod(h, hud, threat)) : null;
        h.SpaceShip = ShipKit.Fighter(heroMask);
        var fighterFlight = h.SpaceShip.GetComponent<FlyingAIPathfinding>();
        fighterFlight.fireDelay /= threat;
        // Where the tornado counts the flying things, the fighters are among them.
        h.TornadoMode = tornadoMode;
        if (tornadoMode) h.SpaceShip.tag = Handler.AirItemTag;
        foreach (var ship in new[] { h.SpawnerShip, h.SpaceShip })
            if (ship != null) ship.AddComponent<DownedShipKill>();
        AddPoints(h.SpawnerPoints_Robots, Points(RobotPoints, level), root.transform, "RobotShipPoint");
        AddPoints(h.SpawnerPoints_RCC, Points(CarPoints, level), root.transform, "CarShipPoint");
        AddPoints(h.SpawnerPoints_Space, Points(SpacePoints, level), root.transform, "FighterPoint");
        h.Spawner_Ship_InSpace = b.Spawner_Ship_InSpace;
        h.SpaceShip_In_Space = b.SpaceShip_In_Space;
        h.TN_Enemies_InScene = b.TN_Enemies_InScene;
        h.RespawnTime = b.Respawn;
        h.RespawnE_Zero = b.DropShipsAtOnce == 0 && b.FightersAtOnce == 0;
        LevelGoals.Apply(h);
        return root;
    }

    /// <summary>The drop ship's load: a pod that lands as a brawler whose death the handler counts.</summary>
    public static GameObject Pod(Handler h, Transform hud, float threat = 1f)
    {
        var m = ShipMaterials.Current;
        var t = GameObject.CreateTemplate("DropPod");
        t.tag = Handler.EnemyTag;
        var shell = new GameObject("Shell", t.transform);
        shell.AddComponent<MeshFilter>().sharedMesh = Meshes.Sphere(0.9f, 10, 7);
        shell.AddComponent<MeshRenderer>(r => { r.sharedMaterial = m.Beam; r.castShadows = false; });
        int made = 0;
        t.AddComponent<DropPod>(p => p.land = at =>
        {
            var enemy = EnemyKit.Brawler("Dropped" + (++made), at, hud);
            EnemyThreat.Apply(enemy.gameObject, threat);
            if (h != null) enemy.EventDead.AddCall(h, nameof(Handler.OnLevelCompleteCondition));
            // A while after its death (its body left by then) the dead one goes, so it no longer
            // counts against the drop limit.
            var go = enemy.gameObject;
            float after = enemy.DelayTime + 1f;
            enemy.EventDead.AddListener(() => EngineObject.Destroy(go, after));
            return go;
        });
        return t;
    }

    private static void AddPoints(List<GameObject> into, Vector3[] points, Transform parent, string name)
    {
        for (int i = 0; i < points.Length; i++)
        {
            var p = new GameObject(name + i, parent);
            p.transform.position = points[i];
            // Facing the avenue's middle, so a new ship heads into the city.
            var to = new Vector3(-points[i].X, 0, -points[i].Z);
            if (to.LengthSquared() > 1f) p.transform.rotation = MathX.LookRotation(to);
            into.Add(p);
        }
    }
}

/// <summary>
/// A ship shot down is one of the level's kills: the ship's death has no event of its own, so the
/// level counts it when the downed ship goes. A ship cleared away with a form change or with its
/// level still has health and counts nothing.
/// </summary>
public sealed class DownedShipKill : Component
{
    private SpaceShipHeath _health;

    // Taken early: while the ship is being destroyed its components are already gone from look-ups.
    public override void Awake() => _health = GetComponent<SpaceShipHeath>();

    public override void OnDestroy()
    {
        if (_health == null || _health.Currenthalth > 0f) return;
        var h = Handler.Instance;
        if (h != null && EngineObject.Alive(h) && h.gameObject.scene == gameObject.scene) h.OnLevelCompleteCondition();
    }
}
