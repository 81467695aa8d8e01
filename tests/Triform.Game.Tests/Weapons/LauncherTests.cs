using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Weapons.WeaponScene;

namespace Triform.Game.Tests.Weapons;

public class LauncherTests
{
    private sealed class Stage
    {
        public HeadlessHost Host;
        public WeaponLauncher Launcher;
        public GameObject Rocket, Blast, Flash, Hero;
        public Dictionary<string, VirtualButton> Buttons;
        public KitPool Pool => KitPools.For(Rocket);
    }

    /// <summary>A launcher at the origin looking along +Z (the camera just behind it), with whatever the test adds.</summary>
    private static Stage Build(string tag = "Rocket", Action<WeaponLauncher> set = null, Action<Damage> damage = null, Action<Stage> more = null)
    {
        var s = new Stage();
        s.Blast = Effect("Blast");
        s.Flash = Effect("Flash");
        s.Rocket = Rocket("Rocket", d => { d.Effect = s.Blast; damage?.Invoke(d); });
        s.Host = Start(() =>
        {
            GameManager.SessionStart();
            s.Buttons = Buttons();
            MainCamera(new Vector3(0, 0, -2));
            s.Hero = new GameObject("Hero") { tag = "Player", layer = HeroLayer };
            var muzzle = new GameObject("Launcher", s.Hero.transform) { tag = tag };
            s.Launcher = muzzle.AddComponent<WeaponLauncher>(w =>
            {
                w.Missile = s.Rocket;
                w.MuzzleEffect = s.Flash;
                w.FireRate = 0f;
                w.MissileSpeed = 60f;
                w.AimMask = ~(1 << HeroLayer);
                w.CoverMask = ~(1 << HeroLayer);
                set?.Invoke(w);
            });
            more?.Invoke(s);
        });
        s.Host.Frames(2);
        return s;
    }

    private static void Press(Stage s, string button)
    {
        var at = CentreOf(s.Buttons[button]);
        s.Host.PointerDown(1, at).Frames(4).PointerUp(1, at).Frames(2);
    }

    public static TheoryData<string, string, int> FireButtons => new()
    {
        // the launcher's tag, the button pressed → shots
        { "Shotgun", "Shootgun", 1 },
        { "Shotgun", "Rocket", 0 },
        { "Rocket", "Rocket", 1 },
        { "Rocket", "Shootgun", 0 },
        { "Untagged", "Rocket", 0 },
        { "Untagged", "Shootgun", 0 },
        { "AirTarget", "Rocket", 0 },
    };

    [Theory]
    [MemberData(nameof(FireButtons))]
    public void TheLaunchersTagChoosesItsFireButtonAndAHeldButtonFiresOnce(string tag, string button, int shots)
    {
        var s = Build(tag);
        using var host = s.Host;
        Press(s, button);
        Assert.Equal(shots, s.Pool.Handed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void AtSixtyFramesASecondEveryPressFiresOnceWhateverFrameItFallsIn(int offset)
    {
        var s = Build("Rocket");
        using var host = s.Host;
        host.FrameDelta = 1f / 60f;
        host.Frames(offset);
        var at = CentreOf(s.Buttons["Rocket"]);
        host.PointerDown(1, at).Frames(1).PointerUp(1, at).Frames(4);
        Assert.Equal(1, s.Pool.Handed);
    }

    [Fact]
    public void AFlyingEnemysLauncherAimsAtTheHeroAndKeepsItsAimWithoutOne()
    {
        WeaponLauncher ship = null;
        var s = Build(more: st =>
        {
            st.Hero.transform.position = new Vector3(10, 0, 20);
            var go = new GameObject("ShipGun") { tag = WeaponLauncher.AirTargetTag };
            go.transform.position = new Vector3(0, 15, 0);
            ship = go.AddComponent<WeaponLauncher>(w => w.OnActive = false);
        });
        using var host = s.Host;
        host.Frames(1);
        var want = Vector3.Normalize(new Vector3(10, 0, 20) + new Vector3(0, 0, 0) - new Vector3(0, 15, 0));
        Assert.True(MathX.Angle(want, ship.transform.forward) < 0.5f);

        var kept = ship.transform.rotation;
        s.Hero.SetActive(false);
        host.Frames(3);
        Assert.True(Degrees(kept, ship.transform.rotation) < 1e-3f);
        Assert.True(ship.isFireForward);
    }

    [Fact]
    public void TheHerosLauncherAimsAtTheScreenCentreOnlyWhileThePlayerIsNotSteering()
    {
        var s = Build(set: w => w.IsPlayer = true);
        using var host = s.Host;
        var cam = Camera.main;
        var before = s.Launcher.transform.rotation;
        host.SetAxis("Horizontal", 1f);
        cam.transform.rotation = MathX.Euler(0, 40, 0);
        host.Frames(3);
        Assert.True(s.Launcher.isFireForward);
        Assert.True(Degrees(before, s.Launcher.transform.rotation) < 1e-2f);

        host.SetAxis("Horizontal", 0f).Frames(2);
        Assert.False(s.Launcher.isFireForward);
        Assert.True(HitDelivery.ScreenCentreRay(out var ray));
        var want = Vector3.Normalize(ray.direction * 500f + new Vector3(0, 8, 0));
        Assert.True(MathX.Angle(want, s.Launcher.transform.forward) < 0.5f);
    }

    public static TheoryData<int, bool, bool, bool, string> Crosshairs => new()
    {
        // level, objective shown, launcher active, seeker → what is drawn
        { 1, false, true, false, "nothing" },
        { 2, false, true, false, "crosshair" },
        { 3, true, true, false, "nothing" },
        { 2, false, false, false, "nothing" },
        { 1, false, true, true, "lock" },
        { 2, false, true, true, "lock and crosshair" },
    };

    [Theory]
    [MemberData(nameof(Crosshairs))]
    public void TheCrosshairIsDrawnFromLevelTwoOnUnlessTheObjectiveIsShown(int level, bool objective, bool active, bool seeker, string drawn)
    {
        GameObject marker = null;
        var s = Build(set: w => { w.Seeker = seeker; w.OnActive = active; w.TimeToLock = 0.1f; }, more: st =>
        {
            marker = new GameObject("Objective");
            marker.SetActive(objective);
            st.Launcher.Objective = marker;
            Box("Enemy", new Vector3(0, 0, 30), new Vector3(2, 2, 2), TargetLayer, "Enemy");
        });
        using var host = s.Host;
        GameManager.Instance.CurrentLevel = level;
        host.Frames(10);
        var canvas = new CountingCanvas();
        s.Launcher.OnDrawOverlay(canvas);
        // A lock marker is four bars, so is the crosshair.
        var want = drawn switch { "nothing" => 0, "crosshair" => 4, "lock" => 4, _ => 8 };
        Assert.Equal(want, canvas.Rects);
        Assert.Equal(active, s.Launcher.Crosshair.Shown);
        if (active) Assert.True(s.Launcher.Crosshair.OnTarget);
    }

    // ---- what a hit does ----

    [Fact]
    public void AMeleeEnemyHitByAProjectileReceivesItsDamageTwiceAndAnAgentOnceDirectly()
    {
        GameObject enemy = null;
        var s = Build(more: _ =>
        {
            enemy = Box("Enemy", new Vector3(0, 0, 20), new Vector3(2, 2, 1), TargetLayer, "Enemy");
            enemy.AddComponent<AgentRecorder>();
        });
        using var host = s.Host;
        Assert.True(s.Launcher.Shoot());
        host.Seconds(1f);
        Assert.Equal("A30 R30", enemy.GetComponent<HitRecorder>().Summary);
        Assert.Equal(new[] { 30 }, enemy.GetComponent<AgentRecorder>().Damage);
        Assert.Equal(0, s.Pool.Active);
    }

    [Fact]
    public void AnExplosionSparesItsOwnerWrecksACarItIgnoresAndPushesWhatItCatches()
    {
        GameObject enemy = null, crate = null, carBody = null;
        TrafficCarStub car = null;
        ShatterRecorder shatter = null;
        var s = Build(damage: d => { d.Explosive = true; d.DamageRadius = 6f; d.ExplosionRadius = 8f; d.IgnoreTag.Add("TrafficCar"); }, more: st =>
        {
            st.Hero.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 2, 1));
            st.Hero.AddComponent<HitRecorder>();
            st.Hero.transform.position = new Vector3(0, 0, -4);
            st.Launcher.transform.position = new Vector3(0, 0, 1);
            var wall = Box("Wall", new Vector3(0, 0, 3), new Vector3(4, 4, 0.3f), WallLayer);
            enemy = Box("Enemy", new Vector3(2, 0, 1), new Vector3(1, 2, 1), TargetLayer, "Enemy");
            crate = Box("Crate", new Vector3(-3, 0, 4), new Vector3(1, 1, 1), WallLayer);
            crate.AddComponent<Rigidbody>(b => b.useGravity = false);
            var carRoot = new GameObject("Car");
            car = carRoot.AddComponent<TrafficCarStub>();
            carBody = Box("CarBody", new Vector3(-2, 0, 1), new Vector3(2, 1.5f, 1), WallLayer, "TrafficCar");
            carBody.transform.SetParent(carRoot.transform, true);
            shatter = new GameObject("Mesh", carBody.transform).AddComponent<ShatterRecorder>();
        });
        using var host = s.Host;
        Assert.True(s.Launcher.Shoot());
        host.Seconds(0.5f);
        Assert.Equal("A30 R30", enemy.GetComponent<HitRecorder>().Summary);
        Assert.Equal("", s.Hero.GetComponent<HitRecorder>().Summary);
        Assert.Equal("", carBody.GetComponent<HitRecorder>().Summary);
        Assert.True(car.crashed);
        Assert.Equal(1, shatter.Calls);
        Assert.True(crate.GetComponent<Rigidbody>().velocity.Length() > 0.1f);
    }

    [Fact]
    public void AnInstantRayHurtsWhatItMeetsShowsItsEffectAndGoesBack()
    {
        GameObject enemy = null, ray = null, spark = null;
        var s = Build(more: st =>
        {
            spark = Effect("Spark");
            ray = GameObject.CreateTemplate("Ray");
            ray.AddComponent<RayShoot>(r => { r.Damage = 12; r.Explosion = spark; r.Range = 100; });
            st.Launcher.Missile = ray;
            enemy = Box("Enemy", new Vector3(0, 0, 50), new Vector3(2, 2, 1), TargetLayer, "Enemy");
        });
        using var host = s.Host;
        Assert.True(s.Launcher.Shoot());
        Assert.Equal("A12 R12", enemy.GetComponent<HitRecorder>().Summary);
        Assert.Equal(1, KitPools.For(spark).Active);
        host.Seconds(3.2f);
        Assert.Equal(0, KitPools.For(ray).Active);
        Assert.Equal(0, KitPools.For(spark).Active);
    }

    // ---- homing and lock-on ----

    private static Stage Seeking(out GameObject target, Action<Stage> more = null)
    {
        GameObject t = null;
        var s = Build(set: w => { w.Seeker = true; w.TimeToLock = 0.4f; w.AimAngle = 12f; w.MissileSpeed = 30f; }, more: st =>
        {
            t = Box("Ship", new Vector3(0, 0, 40), new Vector3(2, 2, 2), TargetLayer, "SpaceShip");
            more?.Invoke(st);
        });
        target = t;
        return s;
    }

    [Fact]
    public void ASeekerLocksOnAfterHoldingATargetAndItsRocketFollowsTheTarget()
    {
        var s = Seeking(out var ship);
        using var host = s.Host;
        host.Seconds(0.2f);
        Assert.Same(ship.transform, s.Launcher.LockCandidate);
        Assert.Null(s.Launcher.LockedTarget);
        Assert.InRange(s.Launcher.LockProgress, 0.2f, 0.9f);
        host.Seconds(0.3f);
        Assert.Same(ship.transform, s.Launcher.LockedTarget);

        Assert.True(s.Launcher.Shoot());
        ship.transform.position = new Vector3(7, 3, 40); // it dodges: inside the sights, off the rocket's line
        host.Seconds(2.5f);
        Assert.Equal("A30 R30", ship.GetComponent<HitRecorder>().Summary);
    }

    [Fact]
    public void WithoutALockTheRocketFliesStraightPastADodgingTarget()
    {
        var s = Seeking(out var ship);
        using var host = s.Host;
        s.Launcher.Seeker = false;
        host.Frames(30);
        Assert.True(s.Launcher.Shoot());
        ship.transform.position = new Vector3(7, 3, 40);
        host.Seconds(2.5f);
        Assert.Equal("", ship.GetComponent<HitRecorder>().Summary);
    }

    [Fact]
    public void ATargetBehindCoverLosesTheLockAndTheRocketInFlightLosesIt()
    {
        var s = Seeking(out var ship);
        using var host = s.Host;
        host.Seconds(0.6f);
        Assert.NotNull(s.Launcher.LockedTarget);
        Assert.True(s.Launcher.Shoot());
        host.Frames(5);
        var rocket = s.Pool.Active == 1 ? GameObject.FindObjectsOfType<KitProjectile>().Single() : null;
        Assert.NotNull(rocket);

        // A wall comes down between them; the target slips aside behind it.
        var wall = Box("Wall", new Vector3(0, 0, 25), new Vector3(30, 30, 0.5f), WallLayer);
        ship.transform.position = new Vector3(8, 0, 40);
        host.Frames(2);
        Assert.Null(s.Launcher.LockedTarget);
        Assert.Null(rocket.Target);
        Assert.True(rocket.LostTarget);
        host.Seconds(2f);
        Assert.Equal("", ship.GetComponent<HitRecorder>().Summary);
        Assert.Equal("A30 R30", wall.GetComponent<HitRecorder>().Summary);
    }

    // ---- rate, volleys, clip and reload ----

    [Fact]
    public void AShotgunVolleySpreadsItsPelletsInsideItsCone()
    {
        var s = Build("Shotgun", w => { w.NumBullet = 8; w.Spread = 10f; });
        using var host = s.Host;
        Assert.True(s.Launcher.Shoot());
        var pellets = GameObject.FindObjectsOfType<KitProjectile>();
        Assert.Equal(8, pellets.Length);
        var dirs = pellets.Select(p => p.transform.forward).ToList();
        Assert.All(dirs, d => Assert.InRange(MathX.Angle(MathX.Forward, d), 0f, 10.01f));
        Assert.True(dirs.Max(d => MathX.Angle(MathX.Forward, d)) > 2f, "the pellets did not spread");
        Assert.Equal(9, s.Launcher.Ammo);
    }

    [Fact]
    public void AnEmptyClipReloadsOverItsTimeAndRefusesShotsMeanwhile()
    {
        var s = Build(set: w => { w.AmmoMax = 3; w.Ammo = 3; w.ReloadTime = 1f; });
        using var host = s.Host;
        var l = s.Launcher;
        Assert.True(l.Shoot());
        Assert.True(l.Shoot());
        Assert.True(l.Shoot());
        Assert.Equal(0, l.Ammo);
        Assert.True(l.IsReloading);
        Assert.False(l.Shoot());
        host.Seconds(0.5f);
        Assert.InRange(l.ReloadProgress, 0.4f, 0.6f);
        Assert.False(l.Shoot());
        host.Seconds(0.55f);
        Assert.False(l.IsReloading);
        Assert.Equal(3, l.Ammo);
        Assert.True(l.Shoot());
        Assert.Equal(4, s.Pool.Total);
    }

    [Fact]
    public void TheFireRateSpacesShotsAndInfiniteAmmunitionNeverRunsOut()
    {
        var s = Build(set: w => { w.FireRate = 0.5f; w.InfinityAmmo = true; w.AmmoMax = 1; w.Ammo = 1; });
        using var host = s.Host;
        var l = s.Launcher;
        Assert.True(l.Shoot());
        Assert.False(l.Shoot());
        host.Seconds(0.3f);
        Assert.False(l.Shoot());
        host.Seconds(0.25f);
        Assert.True(l.Shoot());
        Assert.False(l.IsReloading);
        Assert.Equal(1, l.Ammo);
    }

    // ---- pooling ----

    [Fact]
    public void EveryRocketAndEffectReturnsToItsPoolAndTheNextVolleyReusesThem()
    {
        var s = Build(set: w => { w.NumBullet = 5; w.Spread = 3f; w.AmmoMax = 100; w.Ammo = 100; }, more: _ =>
            Box("Wall", new Vector3(0, 0, 15), new Vector3(20, 20, 0.5f), WallLayer));
        using var host = s.Host;
        for (int i = 0; i < 4; i++) { Assert.True(s.Launcher.Shoot()); host.Frames(3); }
        Assert.True(KitPools.ActiveCopies > 0);
        host.Seconds(3.5f);
        Assert.Equal(0, KitPools.ActiveCopies);
        int rockets = s.Pool.Total, blasts = KitPools.For(s.Blast).Total, flashes = KitPools.For(s.Flash).Total;

        for (int i = 0; i < 4; i++) { Assert.True(s.Launcher.Shoot()); host.Frames(3); }
        host.Seconds(3.5f);
        Assert.Equal(0, KitPools.ActiveCopies);
        Assert.Equal(rockets, s.Pool.Total);
        Assert.Equal(blasts, KitPools.For(s.Blast).Total);
        Assert.Equal(flashes, KitPools.For(s.Flash).Total);
        Assert.All(GameObject.FindObjectsOfType<KitProjectile>(true), p => Assert.False(p.gameObject.activeSelf));
    }

    [Fact]
    public void ALauncherMakesTwoVolleysOfRocketsBlastsAndFlashesWhenItArrivesAndItsFirstVolleysMakeNoMore()
    {
        var s = Build(set: w => { w.NumBullet = 3; w.AmmoMax = 100; w.Ammo = 100; });
        using var host = s.Host;
        int volley = 3 * LauncherKit.VolleysReserved;
        var made = (s.Pool.Total, KitPools.For(s.Blast).Total, KitPools.For(s.Flash).Total);
        Assert.Equal((volley, volley, LauncherKit.VolleysReserved), made);
        Assert.Equal(0, s.Pool.Handed);

        for (int i = 0; i < LauncherKit.VolleysReserved; i++) { Assert.True(s.Launcher.Shoot()); host.Frames(1); }
        Assert.Equal(volley, s.Pool.Handed);
        Assert.Equal(made, (s.Pool.Total, KitPools.For(s.Blast).Total, KitPools.For(s.Flash).Total));
        Assert.True(s.Launcher.Shoot()); // a third volley while both are out: the pool grows as before
        Assert.Equal(volley + 3, s.Pool.Total);
    }

    [Fact]
    public void ALimitedPoolRefusesAShotOnceAllItsRocketsAreOut()
    {
        var s = Build(set: w => { w.PoolLimit = 2; });
        using var host = s.Host;
        Assert.True(s.Launcher.Shoot());
        Assert.True(s.Launcher.Shoot());
        Assert.False(s.Launcher.Shoot());
        Assert.Equal(8, s.Launcher.Ammo);
        host.Seconds(4.2f); // their life runs out
        Assert.True(s.Launcher.Shoot());
        Assert.Equal(2, s.Pool.Total);
    }
}
