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

    /// <summary>Spawn points per form: over the streets ahead, beyond the start's view, so ships are seen flying in.</summary>
    public static readonly Vector3[][] RobotPoints =
    {
        new Vector3[] { new(0, 24, 40), new(-45, 24, 20), new(45, 24, 20) },
        new Vector3[] { new(0, 24, 40), new(-45, 24, 20), new(45, 24, 20), new(0, 24, 85), new(-60, 24, 70), new(60, 24, -40) },
    };
    public static readonly Vector3[][] CarPoints =
    {
        new Vector3[] { new(0, 24, 85), new(70, 24, 20), new(-70, 24, 70) },
        new Vector3[] { new(0, 24, 85), new(70, 24, 20), new(-70, 24, 70), new(70, 24, -40), new(-70, 24, -40) },
    };
    public static readonly Vector3[][] SpacePoints =
    {
        new Vector3[] { new(80, 40, 80), new(-80, 40, 80) },
        new Vector3[] { new(80, 40, 80), new(-80, 40, 80), new(0, 45, 110), new(90, 40, -60) },
    };

    /// <summary>The spawn points of a form for level 1 or 2 (later levels reuse level 2's).</summary>
    public static Vector3[] Points(Vector3[][] table, int level) => table[Math.Clamp(level, 1, table.Length) - 1];

    /// <summary>
    /// Sets the handler up for a level's waves: drop ships lowering brawlers in the robot and car
    /// forms, fighters in the lizard form, the level's limits and timing, kill targets and
    /// reward; each dropped enemy's death counts a kill. Returns the object holding the points.
    /// </summary>
    public static GameObject Wire(Handler h, int level, Transform hud, int heroMask)
    {
        var b = For(level);
        var root = new GameObject("Waves");
        h.SpawnerShip = ShipKit.DropShip(Pod(h, hud));
        h.SpaceShip = ShipKit.Fighter(heroMask);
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
    public static GameObject Pod(Handler h, Transform hud)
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
            enemy.EventDead.AddCall(h, nameof(Handler.OnLevelCompleteCondition));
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
