/*
 * Tests enemy gunfire in its two forms: a ShootingBehaviour that spawns a shot per call, and an
 * AIManager that switches on bullets from a pool it keeps. Gunman and Gunner build the two scenes
 * and hand back the shooter with what the tests need to measure. A test then calls the firing
 * method directly, with the part that would act by itself switched off, and steps the headless
 * host to see the flight, the hit or the expiry. Spawned shots are looked up by name in the scene,
 * pooled ones by their index in Bullets.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.AI.AgentStage;
using static Triform.Game.Tests.AI.AiYard;

namespace Triform.Game.Tests.AI;

using State = Triform.Game.State;

public class ShootingTests
{
    /// <summary>
    /// The expected spread is (1 - accuracy) * range: accuracy 0.75 over a range of 4 gives 0.25 *
    /// 4 = 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, 0f)]
    [InlineData(0.5f, 10f, 5f)]
    [InlineData(0f, 10f, 10f)]
    [InlineData(0.75f, 4f, 1f)]
    public void AShotSpreadsUpAndToOneSideByTheAccuracyRange(float accuracy, float range, float spread)
    {
        using var s = MeleeStage.Build(shooter: true);
        var gun = (ShootingBehaviour)s.E;
        gun.accuracy = accuracy;
        gun.AccuracyRange = range;
        var p = new Vector3(2, 1, 7);
        float maxX = 0, maxY = 0;
        // Many draws are needed because the last assertion wants an offset above 90% of the spread
        // on both axes; a few draws could miss it by chance.
        for (int i = 0; i < 300; i++)
        {
            var q = gun.FindTargetPositionUsingAccuracy(p);
            Assert.Equal(p.Z, q.Z);
            // The offset goes only to the positive side, so the lower bound is 0 and not -spread.
            // The small margin absorbs float rounding in the subtraction.
            Assert.InRange(q.X - p.X, 0f, spread + 1e-4f);
            Assert.InRange(q.Y - p.Y, 0f, spread + 1e-4f);
            maxX = MathF.Max(maxX, q.X - p.X);
            maxY = MathF.Max(maxY, q.Y - p.Y);
        }
        // The whole range is used, not a part of it.
        Assert.True(maxX >= spread * 0.9f && maxY >= spread * 0.9f);
    }

    /// <summary>A gunman whose muzzle sits at chest height, with a shot template that hurts the hero's layer.</summary>
    private static (MeleeStage s, ShootingBehaviour gun, GameObject muzzle) Gunman(float accuracy = 1f)
    {
        // Filled inside the Build callback, so it is set only once Build has run it; the tuple
        // must be made after that.
        GameObject muzzle = null;
        var s = MeleeStage.Build(b =>
        {
            var g = (ShootingBehaviour)b;
            muzzle = new GameObject("Muzzle", b.transform);
            muzzle.transform.localPosition = new Vector3(0, 1.4f, 0.6f);
            g.LookObject = muzzle;
            g.accuracy = accuracy;
            g.BulletForce = 20f;
            g.ShootDamage = 50f;
            // The tests find the fired copy under this name and expect null once it is gone, so
            // Find must not return the template itself.
            var shot = GameObject.CreateTemplate("Shot");
            shot.AddComponent<SphereCollider>(c => { c.radius = 0.1f; c.isTrigger = true; });
            // Without gravity the shot keeps to the straight line from the muzzle to the aim
            // point.
            shot.AddComponent<Rigidbody>(r => { r.useGravity = false; r.mass = 1f; });
            shot.AddComponent<EnemyShot>();
            g.Bullet = shot;
        }, shooter: true);
        return (s, (ShootingBehaviour)s.E, muzzle);
    }

    [Fact]
    public void AnAimedShotFliesAtTheAimPointAndHurtsOnce()
    {
        var (s, gun, muzzle) = Gunman();
        using var _ = s;
        s.PlaceHero(8f);
        // With the view off, the target and aim point set by hand are not replaced by its own
        // search.
        gun.View.enabled = false;
        gun.View.Target = s.Hero;
        gun.View.LookAt = s.Hero.transform.Find("Aim").gameObject;
        gun.InstantiateBullet();
        var shot = GameObject.Find("Shot");
        Assert.NotNull(shot);
        Assert.Equal(muzzle.transform.position, shot.transform.position);
        var aim = Vector3.Normalize(new Vector3(0, 1.5f, 8f) - muzzle.transform.position);
        // Firing must also turn the muzzle at the aim point. A dot product above 0.9999 allows an
        // error of about 0.8 degrees, which works because accuracy 1 adds no spread.
        Assert.True(Vector3.Dot(muzzle.transform.forward, aim) > 0.9999f);

        s.Host.Seconds(1.5f);
        // The list must hold a single 50, the ShootDamage, so a second hit by the same shot would
        // fail here.
        Assert.Equal(new[] { 50f }, s.Hero.GetComponent<DamageTaken>().Hits);
        Assert.Null(GameObject.Find("Shot"));
        Assert.Same(s.Hero, gun.View.Target);
    }

    [Fact]
    public void AShotAtATargetThatIsGoneSendsTheGunmanBackToTheChase()
    {
        var (s, gun, _) = Gunman();
        using var __ = s;
        // The hero is hidden through a parent: its own active flag stays on, and only its state in
        // the hierarchy tells that it is gone.
        var holder = new GameObject("Holder");
        s.Hero.transform.SetParent(holder.transform);
        s.PlaceHero(8f);
        gun.View.enabled = false;
        gun.View.Target = s.Hero;
        gun.View.LookAt = s.Hero.transform.Find("Aim").gameObject;
        // Starting from Attack, with the view off, makes the changes checked below the work of
        // InstantiateBullet.
        gun.AttackState = State.Attack;
        holder.SetActive(false);
        gun.InstantiateBullet();
        Assert.Equal(State.Chase, gun.AttackState);
        Assert.True(gun.View.enabled);
        Assert.Null(gun.View.Target);
        Assert.Null(gun.View.LookAt);
    }

    [Fact]
    public void AShotThatMeetsNothingIsClearedAfterTenSeconds()
    {
        var (s, gun, _) = Gunman();
        using var __ = s;
        gun.View.enabled = false;
        // Having no target at all does not stop the shot, unlike a target that has been hidden; it
        // leaves along the gunman's own facing.
        gun.View.Target = null;
        gun.transform.rotation = MathX.Euler(-30, 0, 0); // up into the sky
        gun.InstantiateBullet();
        // The two waits bracket the lifetime: still there at 9.5 s, gone by 10.2 s.
        s.Host.Seconds(9.5f);
        Assert.NotNull(GameObject.Find("Shot"));
        s.Host.Seconds(0.7f);
        Assert.Null(GameObject.Find("Shot"));
    }

    // ---- the agents' pooled bullets ----

    private static (HeadlessHost host, AIManager gunner, GameObject hero) Gunner(int bullets, int points = 2, AgentProperties.BehaviourType type = AgentProperties.BehaviourType.Aggresive)
    {
        AIManager a = null;
        GameObject hero = null;
        var host = Start(() =>
        {
            hero = Mover("Hero", new Vector3(0, 0, 6), "Player");
            hero.AddComponent<DamageTaken>();
            var bullet = GameObject.CreateTemplate("Round");
            bullet.AddComponent<SphereCollider>(c => c.radius = 0.1f);
            bullet.AddComponent<Rigidbody>(r => r.useGravity = false);
            bullet.AddComponent<EnemyBullet>();
            a = Agent("Gunner", new Vector3(0, 0, -4), m =>
            {
                m.basicProps.canShoot = true;
                m.basicProps.agentDamage = 12;
                m.basicProps.behaviourType = type;
                // The hero stands 10 units away, well outside this range, so the agent does not
                // notice it during the set-up frames.
                m.detectionProps.targetMaxDetectionRange = 3f;
                var w = m.basicProps.weaponProperties;
                w.myBullet = bullet;
                w.spawnBullets = bullets;
                w.bulletForce = 30f;
            });
            for (int i = 0; i < points; i++)
            {
                var p = new GameObject("Point" + i, a.transform);
                // Two points land at x = -0.25 and 0.25. A volley uses one bullet per point, so
                // the number of points sets its size.
                p.transform.localPosition = new Vector3(i * 0.5f - 0.25f, 1f, 0.8f);
                a.basicProps.weaponProperties.bulletPoints.Add(p);
            }
        });
        // The agent needs to be enabled for these frames to set itself up; ApplyDamage is called
        // on it directly afterwards.
        host.Frames(2);
        a.enabled = false; // it stands and shoots only when told to
        return (host, a, hero);
    }

    [Fact]
    public void VolleysUseTheBulletsInTurn()
    {
        var (host, a, _) = Gunner(3);
        using var _h = host;
        Assert.Equal(3, a.Bullets.Count);
        Assert.All(a.Bullets, b => Assert.False(b.activeSelf));
        Assert.NotNull(GameObject.Find(AIManager.BulletPoolName));
        var order = new List<string>();
        for (int v = 0; v < 3; v++)
        {
            // All bullets are freed before each volley, so picking the first free ones would give
            // "0,1" every time. Taking them in turn gives 0 and 1, then 2 and 0, then 1 and 2; the
            // string lists them by index, hence "0,2".
            foreach (var b in a.Bullets) b.SetActive(false);
            a.ApplyDamage();
            order.Add(string.Join(",", Enumerable.Range(0, 3).Where(i => a.Bullets[i].activeSelf)));
        }
        Assert.Equal(new[] { "0,1", "0,2", "1,2" }, order);
    }

    [Fact]
    public void AGunnerWithFewerThanThreeBulletsNeverFires()
    {
        // Two bullets would be enough for the two points, yet nothing fires: the pool must hold at
        // least three.
        var (host, a, _) = Gunner(2);
        using var _h = host;
        a.ApplyDamage();
        Assert.All(a.Bullets, b => Assert.False(b.activeSelf));
    }

    [Theory]
    [InlineData(AgentProperties.BehaviourType.Aggresive, 12f)]
    [InlineData(AgentProperties.BehaviourType.Companion, 0f)]
    public void AnAgentsBulletHurtsTheHeroOnlyWhenItsShooterIsHostile(AgentProperties.BehaviourType type, float hurt)
    {
        var (host, a, hero) = Gunner(3, points: 1, type);
        using var _h = host;
        // A single point would sit at x = -0.25; moving it to the middle puts the hero straight in
        // the line of fire.
        a.basicProps.weaponProperties.bulletPoints[0].transform.localPosition = new Vector3(0, 1f, 0.8f);
        a.ApplyDamage();
        var bullet = a.Bullets[0];
        Assert.True(bullet.activeSelf);
        host.Seconds(1f);
        Assert.False(bullet.activeSelf); // spent on the hero
        // A companion's bullet is used up on the hero as well, but must leave no entry in the list
        // of hits.
        Assert.Equal(hurt > 0 ? new[] { hurt } : Array.Empty<float>(), hero.GetComponent<DamageTaken>().Hits.ToArray());
    }

    [Fact]
    public void ABulletThatMeetsNothingGoesOutAfterFourSeconds()
    {
        var (host, a, hero) = Gunner(3, points: 1);
        using var _h = host;
        hero.SetActive(false);
        // Facing away with the hero switched off, and with a weak push, the bullet meets nothing
        // and only its timer can end it.
        a.transform.rotation = MathX.Euler(0, 180, 0);
        a.basicProps.weaponProperties.bulletForce = 1f;
        a.ApplyDamage();
        host.Seconds(3.8f);
        Assert.True(a.Bullets[0].activeSelf);
        // Checked at 3.8 s and 4.2 s, on either side of the limit. The bullet is switched off and
        // not destroyed, so it can still be read from the pool.
        host.Seconds(0.4f);
        Assert.False(a.Bullets[0].activeSelf);
    }
}
