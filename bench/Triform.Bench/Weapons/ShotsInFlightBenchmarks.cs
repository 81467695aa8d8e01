using System.Numerics;
using BenchmarkDotNet.Attributes;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Bench.Weapons;

/// <summary>
/// One headless frame with 200 aiming-gun bullets (or none) and 20 homing rockets in flight, over a
/// bare yard or over level 1's avenue with the whole level running: bullets from the "VBullet" pool
/// ending on a far wall (in the level, over the avenue's far end), rockets from the
/// kit's pool homing on a crossing ship and bursting with pooled blasts, new shots fired as old ones end.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ShotsInFlightBenchmarks
{
    public const int Rockets = 20;

    [Params(0, 200)]
    public int Bullets { get; set; }

    [Params("Yard", "Level1")]
    public string Where { get; set; }

    private HeadlessHost _host;
    private Gunner _gunner;

    /// <summary>Keeps the sky full: a bullet whenever fewer than 200 fly, a rocket whenever fewer than 20.</summary>
    private sealed class Gunner : Component
    {
        public GameObject Bullet;
        public WeaponLauncher Launcher;
        public Transform Ship;
        public int Bullets, BulletsOut, RocketsOut, Fired;
        /// <summary>Where the shots leave from, how far up they climb, and the middle of the ship's run.</summary>
        public Vector3 Origin, ShipAt = new(0, 12f, 90f);
        public float Climb = -2f;
        /// <summary>Half the fan the bullets leave in, degrees (narrow between the avenue's buildings).</summary>
        public float Fan = 30f;
        private int _frame;
        private ObjectPool _pool;
        private KitPool _rockets;
        private Rigidbody _ship;

        public override void Start()
        {
            _pool = ObjectPool.Get(aimNshoot.PoolName);
            _rockets = KitPools.For(Launcher.Missile);
        }

        public override void FixedUpdate()
        {
            _frame++;
            _ship ??= Ship.GetComponent<Rigidbody>();
            _ship.MovePosition(ShipAt + new Vector3(MathF.Sin(_frame * 0.02f) * 30f, 0, 0));
            // Up to two a step over a flight of about four seconds keeps a steady stream. As the aiming gun shoots: spawn at the muzzle, hand over layers and damage, push along its facing.
            for (int i = 0; i < 2 && BulletsOut < Bullets; i++)
            {
                float a = ((_frame * 7 + i * 13) % 60 - 30) * (Fan / 30f);
                var go = _pool.Spawn(Bullet, Origin + new Vector3(a * 0.3f, 1.5f, 0), MathX.Euler(Climb, a, 0));
                var b = go.GetComponent<Bullet>();
                b.TargetLayer = 1 << CombatKit.EnemyLayer;
                b.DamageAmount = 20f;
                go.GetComponent<Rigidbody>().AddForce(go.transform.forward * 1000f);
                Fired++;
                BulletsOut++;
            }
            if (_rockets.Active < Rockets) Launcher.Shoot();
            RocketsOut = _rockets.Active;
        }

        public void Returned() => BulletsOut--;
    }

    /// <summary>Counts the bullets back in for the gunner.</summary>
    private sealed class BackCounter : Component, IPoolable
    {
        public Action Back;
        public void OnSpawned() { }
        public void OnDespawned() => Back?.Invoke();
    }

    [GlobalSetup]
    public void Setup()
    {
        if (Where == "Level1")
        {
            // Level 1 as played, the shots up the avenue from just ahead of the robot (clear of its own
            // blasts, which would end the level), the ship high over the avenue.
            _host = new HeadlessHost(ContentRegistry.RegisterAll);
            _host.Start(GameplayScenes.Nova).Frames(30);
            var from = GameplayScene.StartPoints[0] + new Vector3(0, 1f, 12f);
            Range(from, from + new Vector3(0, 30f, 90f), climb: -6f, fan: 5f);
        }
        else
        {
            _host = new HeadlessHost(s => s.Register("Range", _ =>
            {
                new GameObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>().transform.position = new Vector3(0, 3, -6);
                Range(Vector3.Zero, new Vector3(0, 12, 90), climb: -2f, fan: 30f);
            }));
            _host.Start("Range");
        }
        _host.Runtime.Time.fixedDeltaTime = 0.02f;
        // Long enough for the level's own pools and lists (particles, traffic, navigation data) to
        // reach the sizes a level keeps; what still allocates after this is the frame's own.
        _host.Frames(Where == "Level1" ? 3600 : 900);
        CheckTheSkyIsFull();
    }

    /// <summary>
    /// The gunner, its rocket pod, the ship it fires at and a far wall the bullets end on (in the
    /// level it stands over the avenue's far end): bullets ending at spread distances keep a steady
    /// stream, where all living out their five seconds would come and go in waves.
    /// </summary>
    private void Range(Vector3 origin, Vector3 shipAt, float climb, float fan)
    {
        var wall = new GameObject("Wall");
        wall.transform.position = origin + new Vector3(0, 10, 140);
        wall.AddComponent<BoxCollider>(b => b.size = new Vector3(200, 40, 1));
        var ship = new GameObject("Ship") { tag = "SpaceShip", layer = CombatKit.EnemyLayer };
        ship.transform.position = shipAt;
        ship.AddComponent<BoxCollider>(b => b.size = new Vector3(3, 1.5f, 3));
        ship.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        ship.AddComponent<Healthmanager>(h => { h.Enemy = true; h.MaxHealth = h.Currenthalth = 1e9f; });

        var bullet = WeaponKit.AimingBullet();
        var gunnerGo = new GameObject("Gunner");
        var launcherGo = new GameObject("Pod", gunnerGo.transform) { tag = "Untagged" };
        launcherGo.transform.position = origin + new Vector3(0, 2, 0);
        var launcher = launcherGo.AddComponent<WeaponLauncher>(w =>
        {
            w.Missile = WeaponKit.Rocket("BenchRocket", explosive: true);
            w.MissileSpeed = 30f;
            w.FireRate = 0f;
            w.InfinityAmmo = true;
            w.Seeker = true;
            w.TimeToLock = 0f;
            w.AimAngle = 60f;
            w.DistanceLock = 300f;
            w.MuzzleEffect = WeaponEffects.MuzzleFlashTemplate("BenchFlash", CombatEffects.Fire);
        });
        launcherGo.transform.LookAt(shipAt);
        _gunner = gunnerGo.AddComponent<Gunner>(g =>
        {
            g.Bullet = bullet; g.Launcher = launcher; g.Ship = ship.transform; g.Bullets = Bullets;
            g.Origin = origin; g.ShipAt = shipAt; g.Climb = climb; g.Fan = fan;
        });
        bullet.AddComponent<BackCounter>(c => c.Back = () => _gunner.Returned());
    }

    /// <summary>The timed frames must carry the load the name says: 200 bullets and 20 rockets up, shots still being fired.</summary>
    private void CheckTheSkyIsFull()
    {
        int fired = _gunner.Fired, minBullets = int.MaxValue, minRockets = int.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            _host.Runtime.Tick(1f / 60f);
            minBullets = Math.Min(minBullets, _gunner.BulletsOut);
            minRockets = Math.Min(minRockets, _gunner.RocketsOut);
        }
        int inFlight = ObjectPool.Get(aimNshoot.PoolName).CountSpawned;
        if (Time.timeScale <= 0f) throw new InvalidOperationException("The level stopped (time scale 0).");
        if (minBullets < Bullets - 5 || minRockets < Rockets - 1 || (Bullets > 0 && _gunner.Fired == fired))
            throw new InvalidOperationException($"The sky is not full: bullets at least {minBullets}, rockets at least {minRockets}, {_gunner.Fired - fired} fired in 120 frames.");
        Console.WriteLine($"// load check: at least {minBullets} bullets and {minRockets} rockets in flight over 120 frames, {_gunner.Fired - fired} bullets fired, {inFlight} pooled shots out");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame_with_bullets_and_20_rockets() => _host.Runtime.Tick(1f / 60f);
}
