using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Bench.Gameplay;

/// <summary>
/// The busiest moment of the hardest level, built from the game's own kits in the running gameplay
/// scene: about 50 enemies on foot (brawlers and gunmen, all hunting the robot as it walks
/// the avenue's sidewalk), 6 drop ships and 4 fighters in the air, the first level's traffic
/// driving (the later levels have none of their own), and the robot's gun keeping about 100 bullets
/// in flight. The spawner and the level's clock are held and the robot cannot fall, so the numbers
/// stay; the robot's bullets do no harm, the crowd outlasts the fighters' blasts, the cars are not
/// wrecked and the storm walks the city's far end, so the crowd stays whole while it is timed.
/// </summary>
internal sealed class BusyMoment
{
    public const int Level = 6;
    // No heavies: their flame jets burn the crowd around the robot too, and the crowd would not last.
    public const int DropShips = 6, Fighters = 4, Brawlers = 35, Heavies = 0, Gunmen = 15;
    public const int Enemies = Brawlers + Heavies + Gunmen;
    /// <summary>The level's tornado catches one now and then (about 3 a minute): the moment still has at least this many.</summary>
    public const int MinEnemies = 40;
    /// <summary>And a ship or two of the ten may be lost to the storm.</summary>
    public const int MinShips = DropShips + Fighters - 2;
    public const int HeroBullets = 100;
    /// <summary>How far every enemy of the moment sees: across the avenue and along the robot's walk.</summary>
    public const float Sight = 40f;

    /// <summary>The storm's road here: over 45 m east of the avenue, more than its 20 m reach.</summary>
    private static readonly Vector3[] StormRoad = { new(80, 0, -10), new(66, 0, -10), new(66, 0, 45), new(80, 0, 45) };

    /// <summary>Corner to corner and side to side of the city, for the path search's lists.</summary>
    private static readonly (Vector3, Vector3)[] CityCrossings =
    {
        (new(-95, 0, -95), new(95, 0, 95)), (new(95, 0, -95), new(-95, 0, 95)),
        (new(-95, 0, 0), new(95, 0, 0)), (new(0, 0, -95), new(0, 0, 95)),
    };

    private readonly List<Transform> _enemies = new();
    private readonly List<Transform> _ships = new();
    private Vector3[] _enemiesAt, _shipsAt, _carsAt;
    private Gun _gun;
    private int _enemyShots;

    /// <summary>Cars of the level's traffic, as many as it drives.</summary>
    public IReadOnlyList<TrafficCar> Cars => TrafficSystem.Instance != null ? TrafficSystem.Instance.Cars : Array.Empty<TrafficCar>();

    /// <summary>Builds the moment in a runtime where the gameplay scene has just started.</summary>
    public static BusyMoment Build(Action<int> frames)
    {
        var m = new BusyMoment();
        var h = Handler.Instance ?? throw new InvalidOperationException("No handler: the gameplay scene did not start.");
        h.RespawnE_Zero = true;
        h.TN_Enemies_InScene = 0; // the ships drop nobody: the crowd is the one placed here
        h.MaxHealth = h.CurrentHealth = 1e9f; // the robot outlasts the runs
        SaveData.Instance.TargetInLevel = 1e7f; // and no score won in the fight ends the level
        // Nor the level's clock (4:00): warm-up and runs take longer than that.
        foreach (var clock in GameObject.FindObjectsOfType<Korvo_GameController>()) clock.TimerPaused = true;
        var hud = GameObject.Find("HUD").transform;
        var hero = GameObject.FindWithTag("Player").transform;
        var at = hero.position;

        // The ship kit's own drop ship and fighter (levels past the waves have none wired).
        var dropShip = h.SpawnerShip ?? ShipKit.DropShip(ShipWaves.Pod(h, hud));
        var fighter = h.SpaceShip ?? ShipKit.Fighter(1 << CombatKit.HeroLayer);
        for (int i = 0; i < DropShips; i++)
        {
            var ship = EngineObject.Instantiate(dropShip, at + new Vector3(-50 + i * 20, 24, 10 + (i % 2) * 30), Quaternion.Identity);
            // Each flies to its own spot over the streets round the robot and holds there.
            var spot = new GameObject("BenchDropPoint" + i);
            spot.transform.position = at + new Vector3(MathF.Cos(i) * 30f, 24f, MathF.Sin(i) * 30f);
            ship.GetComponent<FlyingAIPathfinding>().target = spot.transform;
            m._ships.Add(ship.transform);
        }
        for (int i = 0; i < Fighters; i++)
            m._ships.Add(EngineObject.Instantiate(fighter, at + new Vector3(-30 + i * 20, 20, 60), Quaternion.Identity).transform);

        // Both sidewalks of the avenue along the robot's walk (the blocks beside them are solid), so
        // every one of them has a street to walk along.
        for (int i = 0; i < Enemies; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            var p = new Vector3(side * (CityBuilder.AvenueHalfWidth + 1.5f + (i / 2 % 3)), 0.05f, at.Z - 8f + (i / 6) * 4f);
            Component e = i < Brawlers ? EnemyKit.Brawler("Brawler" + i, p, hud)
                : i < Brawlers + Heavies ? EnemyKit.Heavy("Heavy" + i, p, hud)
                : EnemyKit.Gunman("Gunman" + i, p, hud);
            e.transform.rotation = MathX.LookRotation(new Vector3(at.X - p.X, 0, at.Z - p.Z)); // the robot in sight
            // From the far sidewalk too: the avenue is wider than an enemy's sight, and one that
            // loses the robot wanders off and out of the moment.
            var b = (BaseBehaviour)e;
            b.DetectionRange = Sight;
            if (b.View != null) b.View.viewRadius = Sight;
            // The fighters' blasts hurt the crowd too; like the robot, it outlasts the runs.
            Outlast(b);
            m._enemies.Add(e.transform);
        }
        // So does the level's own squad, on the streets round the robot: a squad enemy that falls is
        // replaced by a new one (an enemy built, a body, a pickup), and that is not the steady fight.
        foreach (var squad in GameObject.FindObjectsOfType<EnemySquad>())
            foreach (var b in squad.Members.ToList()) Outlast(b);

        // The storm keeps walking, on the city's east end: on its own road it crosses the avenue's
        // blocks and carries the crowd off (about 3 a minute), and a frame with enemies dying is
        // not the steady fight this times.
        var storm = Tornado.instance != null ? Tornado.instance.GetComponent<TornadoWander>() : null;
        if (storm != null)
        {
            storm.route.Clear();
            storm.route.AddRange(StormRoad);
        }

        // The level's traffic where the level has none of its own (it belongs to the first level's streets).
        if (TrafficSystem.Instance == null) TrafficKit.Build(new GameObject("BenchStreets").transform);
        // The fighters' rockets that miss the robot land in the traffic beside it. A wreck breaks its
        // car's mesh into new pieces (the shattering benchmarks measure that); here, as the crowd
        // outlasts them, the cars do.
        foreach (var car in m.Cars)
            foreach (var shatter in car.GetComponentsInChildren<MeshDestroy>(true)) EngineObject.Destroy(shatter);
        // The storm makes each car that comes near it catchable (its weight and flying look), once;
        // all of them now, rather than one by one as they pass it during the runs.
        var prey = Tornado.instance != null ? Tornado.instance.GetComponent<TornadoPrey>() : null;
        if (prey != null)
            foreach (var car in m.Cars) prey.Ready(car.gameObject);
        // The path search keeps its lists for the next search, grown to the longest yet: grown here by
        // searches across the city, as the crowd's minutes of chasing come to ask in the end.
        var across = new NavMeshPath();
        foreach (var (from, to) in CityCrossings)
            NavMesh.CalculatePath(from, to, NavMesh.AllAreas, across);

        hero.gameObject.AddComponent<SidewalkWalk>(w => w.From = new Vector3(CityBuilder.AvenueHalfWidth + 2f, at.Y, at.Z));

        var gunGo = new GameObject("BenchGun");
        m._gun = gunGo.AddComponent<Gun>(g => { g.Hero = hero; g.Bullet = WeaponKit.AimingBullet(); });
        frames(600);
        m.Mark();
        return m;
    }

    /// <summary>An enemy with a health that outlasts the runs, its bar full (enabling again takes the new health as the whole).</summary>
    private static void Outlast(BaseBehaviour b)
    {
        b.enabled = false;
        b.Health = 1e9f;
        b.enabled = true;
    }

    /// <summary>
    /// The hunted robot walks 16 m up the avenue's sidewalk and back at 1.5 m/s, slower than the
    /// crowd and within its sight (16 m), so the crowd keeps chasing; off the lanes, the traffic keeps going.
    /// </summary>
    private sealed class SidewalkWalk : Component
    {
        public Vector3 From;
        private float _t;
        private Rigidbody _body;

        public override void Update()
        {
            _t += Time.deltaTime;
            float s = _t * 1.5f % 32f;
            var p = From + new Vector3(0, 0, s < 16f ? s : 32f - s);
            _body ??= GetComponent<Rigidbody>();
            transform.position = p;
            if (_body != null) _body.position = p;
        }
    }

    /// <summary>Keeps about 100 of the robot's bullets in the air, fanned across the crowd around it.</summary>
    private sealed class Gun : Component
    {
        public Transform Hero;
        public GameObject Bullet;
        public int Out, Fired;
        private ObjectPool _pool;
        private int _step;

        public override void Start()
        {
            _pool = ObjectPool.Get(aimNshoot.PoolName);
            Bullet.AddComponent<Returner>(r => r.Gun = this);
        }

        public override void FixedUpdate()
        {
            _step++;
            for (int i = 0; i < 2 && Out < HeroBullets; i++)
            {
                float yaw = (_step * 37 + i * 180) % 360;
                var go = _pool.Spawn(Bullet, Hero.position + new Vector3(0, 1.5f, 0), MathX.Euler(-1f, yaw, 0));
                var b = go.GetComponent<Bullet>();
                // They end on whatever they meet, but hit nobody: a hit of no harm still makes its
                // enemy flinch and its bar move, which no real shot of the robot does without hurting.
                b.TargetLayer = 0;
                b.DamageAmount = 0f;
                go.GetComponent<Rigidbody>().AddForce(go.transform.forward * 1000f);
                Out++;
                Fired++;
            }
        }
    }

    private sealed class Returner : Component, IPoolable
    {
        public Gun Gun;
        public void OnSpawned() { }
        public void OnDespawned() { if (Gun != null) Gun.Out--; }
    }

    /// <summary>Where everything is now, for <see cref="Check"/> to see what moved.</summary>
    public void Mark()
    {
        _enemiesAt = _enemies.Select(t => t.position).ToArray();
        _shipsAt = _ships.Select(t => t.position).ToArray();
        _carsAt = Cars.Select(c => c.transform.position).ToArray();
        _enemyShots = _gun.Fired;
    }

    /// <summary>Throws unless the frames since <see cref="Mark"/> carried the load: the crowd whole and walking, ships flying, cars driving, bullets up.</summary>
    public string Check(string when)
    {
        int enemies = _enemies.Count(t => EngineObject.Alive(t) && t.gameObject.activeInHierarchy);
        int walked = _enemies.Where((t, i) => EngineObject.Alive(t) && Flat(t.position - _enemiesAt[i]) > 1f).Count();
        var robot = GameObject.FindWithTag("Player").transform;
        int hunting = _enemies.Where((t, i) => EngineObject.Alive(t) && (Flat(t.position - _enemiesAt[i]) > 1f || Hunts(t, robot))).Count();
        int ships = _ships.Count(t => EngineObject.Alive(t) && t.gameObject.activeInHierarchy);
        int flew = _ships.Where((t, i) => EngineObject.Alive(t) && (t.position - _shipsAt[i]).Length() > 1f).Count();
        var cars = Cars;
        int drove = cars.Where((c, i) => i < _carsAt.Length && Flat(c.transform.position - _carsAt[i]) > 1f).Count();
        int bullets = ObjectPool.Get(aimNshoot.PoolName).CountSpawned;
        var line = $"{when}: {enemies} enemies ({walked} walked over 1 m, {hunting} walked or chased or fought the robot), {ships} ships ({flew} flew), {cars.Count} cars ({drove} drove), "
            + $"{bullets} bullets in flight, {_gun.Fired - _enemyShots} fired, time scale {Time.timeScale}";
        Console.WriteLine("// " + line);
        if (Environment.GetEnvironmentVariable("BUSY_DEBUG") != null)
        {
            var hero = GameObject.FindWithTag("Player").transform.position;
            foreach (var t in _enemies.Take(50))
            {
                var ag = t.GetComponent<NavMeshAgent>();
                var bb = t.GetComponent<BaseBehaviour>();
                var fov = t.GetComponent<FieldOfView>();
                Console.WriteLine($"//   {t.gameObject.Name} at {t.position:F1} d={Vector3.Distance(t.position, hero):F1} onMesh={ag?.isOnNavMesh} v={ag?.velocity.Length():F2} dest={ag?.destination:F1} stopped={ag?.isStopped} state={bb?.AttackState} target={fov?.Target?.Name}");
            }
        }
        if (enemies < MinEnemies || hunting < enemies * 3 / 5 || ships < MinShips || flew < Fighters
            || cars.Count < 10 || drove < cars.Count / 2 || bullets < HeroBullets / 2 || Time.timeScale == 0f)
            throw new InvalidOperationException("Not the busy moment: " + line);
        return line;
    }

    /// <summary>Whether the enemy is after the robot now: chasing it or fighting it, with the robot (or a part of it) as its target.</summary>
    private static bool Hunts(Transform enemy, Transform robot)
    {
        var b = enemy.GetComponent<BaseBehaviour>();
        var target = b != null && b.View != null ? b.View.Target : null;
        return target != null && EngineObject.Alive(target) && target.transform.IsChildOf(robot)
            && b.AttackState is State.Chase or State.Attack or State.MeleeAttack;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
