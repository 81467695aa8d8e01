using System.Numerics;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;
using Triform.Testing;

namespace Triform.Game.Tests.AI;

/// <summary>
/// The gunman's shots are lent from a pool and come back on a hit or when their time is up: a shot
/// fired again must behave as a new one (its own flight, trail, damage and timer).
/// </summary>
public class PooledShotTests
{
    private const float Speed = 30f; // the kit shot's impulse over its mass

    /// <summary>A gunman at the origin with the kit's own shot, muzzle at chest height; the hero 8 m ahead.</summary>
    private static (MeleeStage s, ShootingBehaviour gun, GameObject muzzle) Gunman()
    {
        GameObject muzzle = null;
        var s = MeleeStage.Build(b =>
        {
            var g = (ShootingBehaviour)b;
            muzzle = new GameObject("Muzzle", b.transform);
            muzzle.transform.localPosition = new Vector3(0, 1.4f, 0.6f);
            g.LookObject = muzzle;
            g.accuracy = 1f;
            g.Bullet = EnemyKit.GunmanShot();
            g.BulletForce = Speed * 0.1f;
            g.ShootDamage = 50f;
        }, shooter: true);
        s.PlaceHero(8f);
        s.Hero.GetComponent<DamageTaken>().Hits.Capacity = 256;
        return (s, (ShootingBehaviour)s.E, muzzle);
    }

    private static void AimAtHero(MeleeStage s, ShootingBehaviour gun)
    {
        gun.View.enabled = false;
        gun.View.Target = s.Hero;
        gun.View.LookAt = s.Hero.transform.Find("Aim").gameObject;
    }

    private static void AimAtSky(ShootingBehaviour gun, GameObject muzzle)
    {
        gun.View.enabled = false;
        gun.View.Target = null;
        gun.View.LookAt = null;
        muzzle.transform.localRotation = MathX.Euler(-60, 0, 0);
    }

    private static ObjectPool Pool => ObjectPool.Get(ShootingBehaviour.ShotPoolName);

    /// <summary>The one shot out of the pool now, or null.</summary>
    private static GameObject Flying() => GameObject.Find("EnemyShot");

    [Fact]
    public void AShotThatHitsHurtsOnceAndGoesBackToThePool()
    {
        var (s, gun, _) = Gunman();
        using var __ = s;
        AimAtHero(s, gun);
        gun.InstantiateBullet();
        var shot = Flying();
        Assert.NotNull(shot);
        Assert.True(Pool.IsSpawned(shot));

        s.Host.Seconds(1f);
        Assert.Equal(new[] { 50f }, s.Hero.GetComponent<DamageTaken>().Hits);
        Assert.False(Pool.IsSpawned(shot));
        Assert.False(shot.activeSelf);
        Assert.False(shot.IsDestroyed);
    }

    [Fact]
    public void AShotThatMeetsNothingGoesBackAfterItsLifeTimeAndItsNextFlightGetsAFullOne()
    {
        var (s, gun, muzzle) = Gunman();
        using var __ = s;
        var life = gun.Bullet.GetComponent<EnemyShot>().LifeTime; // the kit's own
        AimAtSky(gun, muzzle);
        gun.InstantiateBullet();
        var shot = Flying();
        s.Host.Seconds(life - 0.2f);
        Assert.True(Pool.IsSpawned(shot));
        s.Host.Seconds(0.4f);
        Assert.False(Pool.IsSpawned(shot));

        // Fired again, it is the same object with a timer of its own, not what was left of the last one.
        AimAtSky(gun, muzzle); // a shot with no target sends the gunman back to looking
        gun.InstantiateBullet();
        Assert.Same(shot, Flying());
        s.Host.Seconds(life - 0.2f);
        Assert.True(Pool.IsSpawned(shot));
        s.Host.Seconds(0.4f);
        Assert.False(Pool.IsSpawned(shot));
        Assert.Empty(s.Hero.GetComponent<DamageTaken>().Hits);
    }

    [Fact]
    public void AReusedShotFliesItsOwnAimWithItsOwnTrailAndDamage()
    {
        var (s, gun, muzzle) = Gunman();
        using var __ = s;
        // First up into the sky until it times out, with a trail behind it.
        AimAtSky(gun, muzzle);
        gun.InstantiateBullet();
        var shot = Flying();
        var trail = shot.GetComponentInChildren<TrailRenderer>();
        s.Host.Frames(10);
        Assert.True(trail.positionCount > 1);
        var high = shot.transform.position;
        Assert.True(high.Y > 3f);
        s.Host.Seconds(5f);
        Assert.False(Pool.IsSpawned(shot));

        // Then at the hero, for less.
        muzzle.transform.localRotation = Quaternion.Identity;
        AimAtHero(s, gun);
        gun.ShootDamage = 7f;
        gun.InstantiateBullet();
        Assert.Same(shot, Flying());
        Assert.Equal(muzzle.transform.position, shot.transform.position);
        s.Host.Frames(2);
        var v = shot.GetComponent<Rigidbody>().velocity;
        Assert.True(Vector3.Dot(Vector3.Normalize(v), muzzle.transform.forward) > 0.999f, $"flies {v}, aimed {muzzle.transform.forward}");
        Assert.InRange(v.Length(), Speed * 0.98f, Speed * 1.02f);
        Assert.All(trail.Points.ToArray(), p => Assert.True(Vector3.Distance(p.position, muzzle.transform.position) < 2f, $"a trail point left at {p.position}"));

        s.Host.Seconds(1f);
        Assert.Equal(new[] { 7f }, s.Hero.GetComponent<DamageTaken>().Hits);
        Assert.False(Pool.IsSpawned(shot));
    }

    [Fact]
    public void AShotBackInThePoolHurtsNobodyUntilItIsArmedAgain()
    {
        var (s, gun, _) = Gunman();
        using var __ = s;
        AimAtHero(s, gun);
        gun.InstantiateBullet();
        var shot = Flying();
        s.Host.Seconds(1f);
        Assert.Single(s.Hero.GetComponent<DamageTaken>().Hits);

        // Lent out again by something that does not arm it, it flies through the hero harmlessly.
        var again = Pool.Spawn(gun.Bullet, shot.transform.position - new Vector3(0, 0, 2), Quaternion.Identity);
        Assert.Same(shot, again);
        again.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, Speed);
        s.Host.Seconds(1f);
        Assert.Single(s.Hero.GetComponent<DamageTaken>().Hits);
    }

    [Fact]
    public void AGunmansSteadyShootingAllocatesNothing()
    {
        var (s, gun, _) = Gunman();
        using var __ = s;
        AimAtHero(s, gun);
        var hits = s.Hero.GetComponent<DamageTaken>().Hits;
        // The level's spawn routine makes its next round each second; it is not the gunman's.
        s.F.H.StopAllCoroutines();

        // Two shots in flight at a time, as a gunman's burst fires them, each hitting the hero.
        void Burst()
        {
            gun.InstantiateBullet();
            s.Host.Frames(6);
            gun.InstantiateBullet();
            s.Host.Frames(34);
        }
        for (int i = 0; i < 6; i++) Burst();
        int warm = hits.Count;
        int pooled = Pool.CountAll;

        hits.Capacity = 256; // the fixture's own record of hits stays out of the measure
        var (bytes, runs) = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 10; i++) Burst();
        });

        Assert.Equal(warm + 20 * runs, hits.Count);
        Assert.Equal(pooled, Pool.CountAll); // the same shots, fired again
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void AGunmanMakesItsShotsReadyWhenItArrivesAndItsBurstsTakeThem()
    {
        var (s, gun, muzzle) = Gunman();
        using var __ = s;
        Assert.Equal(ShootingBehaviour.ShotsReserved, Pool.CountAll);
        Assert.Equal(0, Pool.CountSpawned);
        // As many in the air as it keeps ready: none new; one more is made only then.
        AimAtSky(gun, muzzle);
        for (int i = 0; i < ShootingBehaviour.ShotsReserved; i++) { gun.InstantiateBullet(); s.Host.Frames(2); }
        Assert.Equal(ShootingBehaviour.ShotsReserved, Pool.CountSpawned);
        Assert.Equal(ShootingBehaviour.ShotsReserved, Pool.CountAll);
        gun.InstantiateBullet();
        Assert.Equal(ShootingBehaviour.ShotsReserved + 1, Pool.CountAll);

        // Off and on again, it claims its shots once more without making them again.
        s.Host.Seconds(gun.Bullet.GetComponent<EnemyShot>().LifeTime + 0.5f);
        Assert.Equal(0, Pool.CountSpawned);
        gun.enabled = false;
        gun.enabled = true;
        Assert.Equal(ShootingBehaviour.ShotsReserved + 1, Pool.CountAll);
        // A second gunman arriving makes its own.
        var other = EngineObject.Instantiate(gun.gameObject, new Vector3(3, 0, 0), Quaternion.Identity);
        s.Host.Frames(1);
        Assert.True(other.GetComponent<ShootingBehaviour>().isActiveAndEnabled);
        Assert.Equal(2 * ShootingBehaviour.ShotsReserved, Pool.CountAll);
    }
}
