/*
 * Checks the life of several projectiles in a headless scene: the hero's pooled bullet, the
 * gunmen's bullet, the enemy shooters' projectile and the homing shot. For the pooled bullet,
 * Build sets up the template, an impact effect and perhaps a thing to hit, and Shoot takes a
 * bullet from the pool and sends it along +Z. The other tests build their own small scenes. After
 * some simulated time the tests look at whether the projectile is still out and, where something
 * can be struck, at what HitRecorder or AgentRecorder noted; R25 stands for one hit of 25.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Weapons.WeaponScene;

namespace Triform.Game.Tests.Weapons;

public class BulletTests
{
    private sealed class Range
    {
        public HeadlessHost Host;
        public GameObject Template, Impact, Thing;
        public ObjectPool Pool => ObjectPool.Get(aimNshoot.PoolName);
    }

    /// <summary>A bullet template and, along +Z, a thing of the given kind ("target", "wall" or none).</summary>
    private static Range Build(string thing, float at = 10f)
    {
        var r = new Range();
        r.Host = Start(() =>
        {
            r.Impact = Effect("Impact");
            r.Impact.AddComponent<Despawn>(d => d.Time = 1f);
            r.Template = GameObject.CreateTemplate("Bullet");
            r.Template.AddComponent<Rigidbody>(b => { b.useGravity = false; b.mass = 0.5f; });
            r.Template.AddComponent<SphereCollider>(c => { c.radius = 0.1f; c.isTrigger = true; });
            r.Template.AddComponent<Bullet>(b => b.ImpactEffect = r.Impact);
            if (thing == "target") r.Thing = Box("Target", new Vector3(0, 0, at), new Vector3(2, 2, 1), TargetLayer);
            // Any other value, null included, leaves the range empty and Thing null, so only
            // flights that name a target or wall may read Thing.
            if (thing == "wall") r.Thing = Box("Wall", new Vector3(0, 0, at), new Vector3(2, 2, 1), WallLayer);
        });
        r.Host.Frames(1);
        return r;
    }

    /// <summary>
    /// Mask, damage and velocity are set after the spawn, on each use, since a bullet that comes
    /// back from the pool may carry old values and has had its velocity zeroed.
    /// </summary>
    private static GameObject Shoot(Range r, Vector3 from, float speed = 40f)
    {
        var b = r.Pool.Spawn(r.Template, from, Quaternion.Identity);
        var bullet = b.GetComponent<Bullet>();
        bullet.TargetLayer = 1 << TargetLayer;
        bullet.DamageAmount = 25f;
        b.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, speed);
        return b;
    }

    /// <summary>
    /// The impact effect is the one object here with a Despawn component, so counting those counts
    /// impacts in play; returned ones are inactive and aren't found.
    /// </summary>
    private static int ImpactsOut(Range r) => GameObject.FindObjectsOfType<Despawn>().Length;

    public static TheoryData<string, float, string> Flights => new()
    {
        // what stands there, where the bullet starts → hits received
        { "target", 0f, "R25" },
        { "wall", 0f, "" },
        { "target", 10f, "R25" }, // starts inside the target: it ends there at the next step
        { "wall", 10f, "" },
    };

    /// <summary>
    /// At a speed of 40 the bullet covers the 9.5 units to the box's face in about 0.24 seconds. A
    /// start at Z = 10 lies inside the box, which spans 9.5 to 10.5, so the front face is never
    /// crossed and the overlap itself must end the bullet.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flights))]
    public void ABulletEndsAtTheFirstThingItTouchesAndOnlyATargetIsHurt(string thing, float startZ, string hits)
    {
        var r = Build(thing);
        using var host = r.Host;
        var b = Shoot(r, new Vector3(0, 0, startZ));
        host.Frames(30);

        Assert.False(r.Pool.IsSpawned(b));
        Assert.False(b.activeSelf);
        Assert.Equal(Vector3.Zero, b.GetComponent<Rigidbody>().velocity);
        Assert.Equal(hits, r.Thing.GetComponent<HitRecorder>().Summary);
        // On a target or a wall, the impact comes from the pool and goes back to it.
        Assert.True(r.Pool.IsSpawned(GameObject.FindFirstObjectOfType<Despawn>()?.gameObject));
        Assert.Equal(1, ImpactsOut(r));
        host.Seconds(2.5f);
        Assert.Equal(0, ImpactsOut(r));
    }

    [Fact]
    public void ABulletThatMeetsNothingGoesBackToThePoolFiveSecondsAfterItWasFired()
    {
        var r = Build(null);
        using var host = r.Host;
        var b = Shoot(r, Vector3.Zero);
        host.Seconds(4.9f);
        Assert.True(r.Pool.IsSpawned(b));
        host.Seconds(0.2f);
        Assert.False(r.Pool.IsSpawned(b));
    }

    [Fact]
    public void ThePoolGrowsWhenItRunsDryAndReusesWhatCameBack()
    {
        var r = Build(null);
        using var host = r.Host;
        var first = Shoot(r, Vector3.Zero);
        var second = Shoot(r, Vector3.Zero);
        Assert.NotSame(first, second);
        Assert.Equal(2, r.Pool.CountAll);

        // The second bullet is still out, so the returned first one is the only free copy and the
        // next spawn must take it; the total stays 2.
        r.Pool.Despawn(first);
        var third = Shoot(r, Vector3.Zero);
        Assert.Same(first, third);
        Assert.Equal(2, r.Pool.CountAll);
        // A reused bullet starts a new life of its own.
        host.Seconds(4.9f);
        Assert.True(r.Pool.IsSpawned(third));
    }

    // ---- the gunmen's bullets ----

    [Theory]
    [InlineData("Player", "R7", "R7")]
    [InlineData("Untagged", "", "")]
    public void AGunmansBulletHurtsTheHeroAndEveryParentOfWhatItStruckAndGoesOut(string tag, string childHits, string rootHits)
    {
        GameObject bullet = null, root = null, child = null;
        using var host = Start(() =>
        {
            root = new GameObject("Hero") { tag = tag };
            root.AddComponent<HitRecorder>();
            child = new GameObject("Arm", root.transform) { tag = tag };
            child.transform.position = new Vector3(0, 0, 5);
            child.AddComponent<BoxCollider>(b => b.size = new Vector3(2, 2, 1));
            child.AddComponent<HitRecorder>();
            bullet = new GameObject("GunmanBullet");
            bullet.AddComponent<Rigidbody>(b => b.useGravity = false);
            bullet.AddComponent<SphereCollider>(c => c.radius = 0.1f);
            // Damage is 7, hence R7. The bullet strikes the arm, yet the root must record the same
            // hit, and a thing without the Player tag records nothing though the bullet still goes
            // out.
            bullet.AddComponent<BulletManager>(m => m.GetValues(null, 7));
        });
        host.Frames(1);
        bullet.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, 30);
        host.Frames(30);
        Assert.False(bullet.activeSelf);
        Assert.Equal(childHits, child.GetComponent<HitRecorder>().Summary);
        Assert.Equal(rootHits, root.GetComponent<HitRecorder>().Summary);
    }

    [Fact]
    public void AGunmansBulletGoesOutAfterFourSecondsAndCanBeUsedAgain()
    {
        GameObject bullet = null;
        using var host = Start(() =>
        {
            bullet = new GameObject("GunmanBullet");
            bullet.AddComponent<Rigidbody>(b => b.useGravity = false);
            bullet.AddComponent<BulletManager>();
        });
        host.Seconds(3.9f);
        Assert.True(bullet.activeSelf);
        host.Seconds(0.2f);
        Assert.False(bullet.activeSelf);
        // Reactivating must start a fresh four seconds; the second 3.9 seconds would fail if time
        // from the first use still counted.
        bullet.SetActive(true);
        host.Seconds(3.9f);
        Assert.True(bullet.activeSelf);
    }

    [Fact]
    public void AnEnemyShootersProjectileThatHitsStaysStillAndInvisibleForItsDestroyTime()
    {
        GameObject shot = null, target = null, hitFx = null;
        using var host = Start(() =>
        {
            target = Box("Target", new Vector3(0, 0, 3), new Vector3(2, 2, 1), TargetLayer);
            shot = new GameObject("EnemyShot");
            // Body must be made before HitFx: the check below finds it as child 0.
            new GameObject("Body", shot.transform);
            hitFx = new GameObject("HitFx", shot.transform);
            hitFx.SetActive(false);
            shot.AddComponent<Rigidbody>(b => b.useGravity = false);
            shot.AddComponent<SphereCollider>(c => { c.radius = 0.1f; c.isTrigger = true; });
            shot.AddComponent<BulletAttribute>(a => { a.targetLayerMask = 1 << TargetLayer; a.HitEffect = hitFx; a.DamageAmount = 40; });
        });
        shot.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, 20);
        host.Frames(15);
        Assert.Equal("R1", target.GetComponent<HitRecorder>().Summary);
        Assert.True(hitFx.activeSelf);
        Assert.False(shot.transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, shot.GetComponent<Rigidbody>().velocity);
        // The hit hides the shot but doesn't destroy it at once: 1.5 seconds later it still
        // exists, and after 1 more it is gone.
        host.Seconds(1.5f);
        Assert.False(shot.IsDestroyed);
        host.Seconds(1f);
        Assert.True(shot.IsDestroyed);
    }

    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 0)]
    public void AHomingShotReachesItsEnemyInHalfASecondAndHurtsItThroughItsAgent(bool agent, int damage)
    {
        GameObject shot = null, enemy = null;
        AgentRecorder recorder = null;
        using var host = Start(() =>
        {
            enemy = new GameObject("Enemy");
            if (agent) recorder = enemy.AddComponent<AgentRecorder>();
            var body = new GameObject("Body", enemy.transform) { tag = "Enemy" };
            body.transform.position = new Vector3(0, 0, 12);
            body.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 2, 1));
            shot = new GameObject("Homing");
            shot.AddComponent<Rigidbody>(b => { b.useGravity = false; b.isKinematic = true; });
            shot.AddComponent<SphereCollider>(c => { c.radius = 0.2f; c.isTrigger = true; });
            // Starts disabled so that the later check proves it was switched on during the shot's
            // first frames.
            shot.AddComponent<AS_rotation>(s => { s.Speed = new Vector3(0, 0, 10); s.enabled = false; });
            shot.AddComponent<BulletScript>(b => { b.tempEnemyTarget = body.transform; b.initializeTarget = true; });
        });
        host.Frames(2);
        Assert.True(shot.GetComponent<AS_rotation>().enabled);
        host.Seconds(0.3f);
        // The body is 12 away; after two frames and 0.3 seconds the shot must still be on its way,
        // and 0.4 seconds later it must have arrived.
        Assert.False(shot.IsDestroyed);
        host.Seconds(0.4f);
        Assert.True(shot.IsDestroyed);
        // Exactly one damage entry is expected. Without an agent the recorder is null and the
        // shot's end is the whole check.
        if (agent) Assert.Equal(new[] { damage }, recorder.Damage);
    }
}
