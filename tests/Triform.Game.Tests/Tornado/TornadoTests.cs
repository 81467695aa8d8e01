/*
 * Checks the tornado's life cycle with a caught object: pulled in while within reach, spun and
 * lifted once it touches the funnel, then removed with a reward, or lost at height 50 without one.
 * TornadoScene.Build sets a tornado at the origin inside a handler fixture, and its callback adds
 * the objects to catch. The tests then run simulated time and read positions, objectsToPullIn,
 * objectsPulled (whose value tells whether the object spins) and the handler's score and flag.
 * Later classes check the HUD warning and the kit that builds tornadoes and makes objects
 * catchable.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using Triform.Game.Tests.Gameplay;

namespace Triform.Game.Tests.Tornado;

/// <summary>Stands in for the minimap marker of a caught object.</summary>
public sealed class MarkerStub : Component, IMinimapMarker
{
    public int Hidden;
    public void Hide() => Hidden++;
}

/// <summary>Stands in for an enemy's shooting behaviour.</summary>
public sealed class ShooterStub : Component, IEnemyShooting
{
}

/// <summary>Stands in for an enemy's behaviour: a routine that counts frames while it runs.</summary>
public sealed class BehaviourStub : Component, IEnemyBehaviour
{
    public int Ticks;
    /// <summary>
    /// Counting in a coroutine shows whether the routine itself was stopped: Ticks stands still
    /// only when the loop is no longer resumed.
    /// </summary>
    public override void Start() => StartCoroutine(Loop());
    private System.Collections.IEnumerator Loop() { while (true) { Ticks++; yield return null; } }
}

/// <summary>A level around a handler with a tornado at the origin; objects to catch on layer 9.</summary>
public sealed class TornadoScene : IDisposable
{
    /// <summary>
    /// This is a layer index; the tornado takes a mask, hence the shift by it when LayersToPull is
    /// set.
    /// </summary>
    public const int CatchLayer = 9;
    public HandlerFixture F;
    public Game.Tornado T;
    public GameObject Funnel;
    /// <summary>
    /// One removal pays 200, so a score of 600 reads as 3. The division drops remainders: a payment
    /// below 200 would not show.
    /// </summary>
    public int Rewards => F.H.score / 200;
    public void Dispose() => F.Dispose();

    /// <summary>With <paramref name="funnel"/> the tornado has a trigger volume at its foot; without, nothing ever spins.</summary>
    public static TornadoScene Build(bool funnel = true, Action<TornadoScene> extra = null)
    {
        // The scene object exists before the fixture is built, because the callback below fills in
        // Funnel and T while Build is still running.
        var s = new TornadoScene();
        // The target is far above the few hundred points a test can score, so rewards do not reach
        // it.
        s.F = HandlerFixture.Build(targetInLevel: 1e6f, extra: _ =>
        {
            s.Funnel = new GameObject("Tornado");
            // The box reaches 1.5 from the centre along X and Z, so a catchable box, one unit
            // wide, touches it at a distance of 2.
            if (funnel) s.Funnel.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.size = new Vector3(3, 4, 3); });
            s.T = s.Funnel.AddComponent<Game.Tornado>(t => { t.radius = 20f; t.LayersToPull = 1 << CatchLayer; });
            // Runs last, so a callback can already change the tornado, for example its radius.
            extra?.Invoke(s);
        });
        return s;
    }

    /// <summary>A catchable box with a flying look (hidden) and a walking look.</summary>
    public static GameObject Catchable(string name, Vector3 at, float? mass = null, bool gravity = true, int layer = CatchLayer)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => b.size = Vector3.One);
        // Without a mass the object gets no body at all, which leaves it to the tornado to add
        // one. With gravity off the body is also kinematic, so the tornado alone moves it.
        if (mass is float m) go.AddComponent<Rigidbody>(r => { r.mass = m; r.useGravity = gravity; r.isKinematic = !gravity; });
        var walk = new GameObject("Walk", go.transform);
        // The two looks have differently named materials, so a test can tell whether the flying
        // look has taken over the walking look's material.
        walk.AddComponent<SkinnedMeshRenderer>(r => r.sharedMaterial = new Material("Worn") { color = Color.Red });
        var fly = new GameObject("Fly", go.transform);
        fly.AddComponent<MeshRenderer>(r => r.sharedMaterial = new Material("Plain"));
        fly.SetActive(false);
        go.AddComponent<TornadoFlyActivator>(a => { a.flyingObj = fly; a.groundObj = walk; });
        return go;
    }
}

public class TornadoTests
{
    [Fact]
    public void TheReachTakesBodiesOfThePullLayersWithinTheRadiusOnly()
    {
        GameObject near = null, far = null, otherLayer = null;
        using var s = TornadoScene.Build(funnel: false, extra: s =>
        {
            // Near is inside the radius of 20 and Far, at 25, outside it. Other is closer than
            // both but on layer 10, so only the layer mask can keep it out.
            near = TornadoScene.Catchable("Near", new Vector3(12, 0, 0), mass: 1f, gravity: false);
            far = TornadoScene.Catchable("Far", new Vector3(0, 0, 25), mass: 1f, gravity: false);
            otherLayer = TornadoScene.Catchable("Other", new Vector3(-8, 0, 0), mass: 1f, gravity: false, layer: 10);
        });
        s.F.Run(0.1f);
        Assert.Equal(new[] { near }, s.T.objectsToPullIn);
        Assert.Equal(new[] { near }, s.T.objectsPulled.Keys);
        // False means caught but not spinning, which is as far as an object gets without a funnel.
        Assert.False(s.T.objectsPulled[near]);
        Assert.True(s.F.H.pullingObjects);
    }

    /// <summary>
    /// The pull covers a tenth of the mass in units each second: mass 10 goes from 15 to 14, and
    /// mass 40 from 15 to 11. Mass 1000 could cover 100 units but starts only 3 away, so it must
    /// stop at the centre.
    /// </summary>
    public static IEnumerable<object[]> PullCases() => new[]
    {
        // mass, start distance, seconds, expected distance left (heavier is pulled faster, never past)
        new object[] { 10f, 15f, 1f, 14f },
        new object[] { 40f, 15f, 1f, 11f },
        new object[] { 1000f, 3f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(PullCases))]
    public void ThePullMovesObjectsStraightInByTheirMass(float mass, float start, float seconds, float left)
    {
        GameObject thing = null;
        using var s = TornadoScene.Build(funnel: false, extra: _ => thing = TornadoScene.Catchable("Thing", new Vector3(start, 0, 0), mass: mass, gravity: false));
        s.F.Run(seconds);
        var p = thing.transform.position;
        Assert.InRange(p.X, left - 0.2f, left + 0.2f);
        // The object starts on the X axis, so any drift along Y or Z would mean that the pull is
        // not straight.
        Assert.InRange(MathF.Abs(p.Z) + MathF.Abs(p.Y), 0f, 0.01f);
        // The range above allows 0.2 either way, which would let the heavy case overshoot a
        // little. This line permits no more than rounding error beyond the centre.
        Assert.True(p.X >= -1e-4f);
    }

    [Fact]
    public void AnObjectWithoutABodyGetsOneThatFloatsAndOneWithABodyKeepsFalling()
    {
        GameObject bare = null, heavy = null;
        using var s = TornadoScene.Build(funnel: false, extra: _ =>
        {
            // Bare is given no mass and so starts without a Rigidbody, while Heavy has one that is
            // subject to gravity.
            bare = TornadoScene.Catchable("Bare", new Vector3(10, 5, 0));
            heavy = TornadoScene.Catchable("Heavy", new Vector3(-10, 5, 0), mass: 1f, gravity: true);
        });
        s.F.Run(0.5f);
        var rb = bare.GetComponent<Rigidbody>();
        Assert.NotNull(rb);
        Assert.False(rb.useGravity);
        // Pulled straight at the foot, it sinks only as far as the pull takes it (0.05 m in all).
        Assert.InRange(bare.transform.position.Y, 4.95f, 5f);
        Assert.True(heavy.GetComponent<Rigidbody>().useGravity);
        // Half a second of free fall is about 1.2 units at normal gravity, which takes it from 5
        // to below 4. The pull alone would hardly lower it.
        Assert.True(heavy.transform.position.Y < 4f);
    }

    [Fact]
    public void ACaughtEnemyStopsWalkingRoutingAndShooting()
    {
        GameObject enemy = null;
        using var s = TornadoScene.Build(funnel: false, extra: _ =>
        {
            enemy = TornadoScene.Catchable("Enemy", new Vector3(10, 0, 0), mass: 1f, gravity: false);
            enemy.AddComponent<Animator>();
            enemy.AddComponent<ShooterStub>();
            enemy.AddComponent<BehaviourStub>();
        });
        s.F.Run(0.2f);
        Assert.False(enemy.GetComponent<Animator>().enabled);
        Assert.False(enemy.GetComponent<ShooterStub>().enabled);
        // The count is taken after the catch and compared after another 0.2 seconds, since the
        // routine may have run for some frames before it.
        int ticks = enemy.GetComponent<BehaviourStub>().Ticks;
        s.F.Run(0.2f);
        Assert.Equal(ticks, enemy.GetComponent<BehaviourStub>().Ticks);
    }

    [Fact]
    public void TouchingTheFunnelSpinsAndLiftsAnObjectInItsFlyingLook()
    {
        GameObject thing = null;
        // Mass 20 is pulled at 2 units a second, so the object covers the 2 units to the funnel's
        // edge in about one second and has been spinning for some 0.3 seconds when the checks
        // begin.
        using var s = TornadoScene.Build(extra: _ => thing = TornadoScene.Catchable("Thing", new Vector3(4, 0, 0), mass: 20f, gravity: false));
        s.F.Run(1.3f);
        Assert.True(s.T.objectsPulled[thing]);
        var fly = thing.GetComponent<TornadoFlyActivator>();
        Assert.True(fly.rotating && fly.activated);
        // The centre of the spin lies 10 above the tornado's own position, here the origin.
        Assert.Equal(new Vector3(0, 10, 0), fly.roteteAroundPoint);
        Assert.True(fly.flyingObj.activeSelf);
        Assert.False(fly.groundObj.activeSelf);
        // The flying look was built with "Plain", so "Worn" shows that catching copied the
        // material from the walking look.
        Assert.Equal("Worn", fly.flyingObj.GetComponentInChildren<MeshRenderer>().sharedMaterial.name);
        float y = thing.transform.position.Y;
        s.F.Run(0.5f);
        Assert.True(thing.transform.position.Y > y + 1f);
    }

    /// <summary>
    /// The last two columns are the total rise and turn. For mass 0.5 and 0.02 seconds, a frame
    /// rises 0.1 and turns 2 degrees, giving 5 and 100 after 50 frames. For mass 10 a frame would
    /// rise 2 but is held to 1, giving 20 after 20 frames. The turn has no such cap: 40 degrees a
    /// frame make 800.
    /// </summary>
    public static IEnumerable<object[]> SpinCases() => new[]
    {
        // mass, frame time, frames: the rise is m·dt·10 a frame, at most one unit
        new object[] { 1f, 1f / 60f, 60, 10f, 200f },
        new object[] { 0.5f, 0.02f, 50, 5f, 100f },
        new object[] { 10f, 0.02f, 20, 20f, 40f * 20f },
    };

    [Theory]
    [MemberData(nameof(SpinCases))]
    public void TheSpinTurnsRoundItsCentreAndTheRiseIsCapped(float mass, float dt, int frames, float rise, float degrees)
    {
        TornadoFlyActivator fly = null;
        using var host = new HeadlessHost(r => r.Register("Spin", _ =>
        {
            var go = new GameObject("Spinner");
            go.transform.position = new Vector3(5, 0, 0);
            go.AddComponent<Rigidbody>(b => { b.mass = mass; b.isKinematic = true; });
            fly = go.AddComponent<TornadoFlyActivator>();
        }));
        host.Start("Spin");
        // One frame passes before the spin begins, so that the frames run afterwards are the ones
        // that count towards rise and turn.
        host.Frames(1, dt);
        fly.RotateObject(Vector3.Zero);
        host.Frames(frames, dt);
        var p = fly.transform.position;
        Assert.InRange(p.Y, rise - 0.01f, rise + 0.01f);
        // The object starts 5 from the axis and must keep that distance, so the spin neither draws
        // it in nor throws it out.
        Assert.InRange(new Vector2(p.X, p.Z).Length(), 4.99f, 5.01f);
        // The angle is measured from the X axis towards negative Z, the direction of a positive
        // turn here. Whole turns cannot be seen in a position, so both sides are wrapped: 800
        // degrees compares as 80. DeltaAngle keeps values on either side of 0 close together.
        float turned = MathX.Wrap360(MathF.Atan2(-p.Z, p.X) * MathX.Rad2Deg);
        Assert.InRange(MathX.DeltaAngle(turned, MathX.Wrap360(degrees)), -0.5f, 0.5f);
    }

    [Fact]
    public void TwoSecondsAfterTheFunnelEachObjectGoesWithOneRewardAndATrafficCarIsOnlyParked()
    {
        GameObject a = null, b = null, car = null;
        using var s = TornadoScene.Build(extra: _ =>
        {
            // All three start inside the funnel's volume, so their two seconds begin almost at
            // once. A mass of 0.01 makes pull and rise tiny, which keeps them far below the height
            // at which objects are lost.
            a = TornadoScene.Catchable("EnemyA", new Vector3(0.5f, 0, 0.5f), mass: 0.01f, gravity: false);
            b = TornadoScene.Catchable("EnemyB", new Vector3(-0.5f, 0, 0.5f), mass: 0.01f, gravity: false);
            car = TornadoScene.Catchable(Game.Tornado.TrafficCarName, new Vector3(0, 0, -0.5f), mass: 0.01f, gravity: false);
            a.AddComponent<MarkerStub>();
        });
        // The checks at 1.9 and 2.1 seconds enclose the removal time from both sides.
        s.F.Run(1.9f);
        Assert.True(EngineObject.Alive(a) && EngineObject.Alive(b) && car.activeSelf);
        Assert.Equal(0, s.Rewards);
        s.F.Run(0.2f);
        Assert.False(EngineObject.Alive(a));
        Assert.False(EngineObject.Alive(b));
        Assert.True(EngineObject.Alive(car));
        // The car is recognised by its name: it is switched off and stays alive, but pays its
        // reward like the enemies.
        Assert.False(car.activeSelf);
        Assert.Equal(3, s.Rewards);
        Assert.Empty(s.T.objectsPulled);
        Assert.Empty(s.T.objectsToPullIn);
        // More time passes to show that a removal is paid once only.
        s.F.Run(3f);
        Assert.Equal(3, s.Rewards);
    }

    [Fact]
    public void AnEnemyDestroyedWhileSpinningPaysNothingAndIsDropped()
    {
        GameObject enemy = null;
        using var s = TornadoScene.Build(extra: _ => enemy = TornadoScene.Catchable("Enemy", new Vector3(0.5f, 0, 0), mass: 0.01f, gravity: false));
        // After one second the enemy is spinning but not yet due for removal, so destroying it
        // here interrupts a countdown that has begun.
        s.F.Run(1f);
        Assert.True(s.T.objectsPulled[enemy]);
        EngineObject.Destroy(enemy);
        s.F.Run(0.1f);
        Assert.Empty(s.T.objectsToPullIn);
        // This runs past the moment when the removal would have been due, so a countdown left over
        // would show up as a reward.
        s.F.Run(2f);
        Assert.Equal(0, s.Rewards);
        Assert.False(s.F.H.pullingObjects);
    }

    [Theory]
    [InlineData("Enemy", false)]
    [InlineData(Game.Tornado.TrafficCarName, true)]
    public void AtHeightFiftyAFlyingObjectIsLostAndATrafficCarParked(string name, bool kept)
    {
        GameObject thing = null;
        using var s = TornadoScene.Build(funnel: false, extra: s =>
        {
            // The object starts 49.5 above the tornado, outside the usual radius of 20, and must
            // be in reach to be caught.
            s.T.radius = 60f;
            thing = TornadoScene.Catchable(name, new Vector3(3, 49.5f, 0), mass: 1f, gravity: false);
        });
        s.F.Run(0.1f);
        Assert.Contains(thing, s.T.objectsToPullIn);
        // There is no funnel, so the test starts the spin itself. Mass 1 rises 10 units a second
        // and needs about 0.05 seconds for the missing half unit.
        thing.GetComponent<TornadoFlyActivator>().RotateObject(new Vector3(0, 49.5f, 0));
        s.F.Run(0.2f);
        Assert.Equal(kept, EngineObject.Alive(thing));
        if (kept) Assert.False(thing.activeSelf);
        Assert.DoesNotContain(thing, s.T.objectsToPullIn);
        // Being lost at height pays nothing, in contrast to the removal two seconds after the
        // funnel.
        Assert.Equal(0, s.Rewards);
    }

    [Fact]
    public void TheFlagIsUpOnlyWhileSomethingIsInReach()
    {
        GameObject thing = null;
        using var s = TornadoScene.Build(funnel: false, extra: _ => thing = TornadoScene.Catchable("Thing", new Vector3(30, 0, 0), mass: 1f, gravity: false));
        s.F.Run(0.1f);
        Assert.False(s.F.H.pullingObjects);
        // The object is moved by hand from 30 to 15 and then to 40, crossing the radius of 20 both
        // ways. With mass 1 the pull shifts it by only about 0.01 in each run.
        thing.transform.position = new Vector3(15, 0, 0);
        s.F.Run(0.1f);
        Assert.True(s.F.H.pullingObjects);
        thing.transform.position = new Vector3(0, 0, 40);
        s.F.Run(0.1f);
        // The flag drops although objectsPulled still has an entry for the object, so it must
        // follow what is in reach and not that dictionary's size.
        Assert.False(s.F.H.pullingObjects);
        // It left before it touched the funnel: it stays caught, not spinning.
        Assert.False(s.T.objectsPulled[thing]);
    }
}

public class TornadoWarningTests
{
    [Fact]
    public void TheWarningShowsWhileTheTornadoPullsAtSomething()
    {
        GameObject warning = null, thing = null;
        using var s = TornadoScene.Build(funnel: false, extra: _ =>
        {
            warning = Triform.Content.Gameplay.TornadoKit.Warning(new GameObject("Hud").AddComponent<Canvas>().transform);
            thing = TornadoScene.Catchable("Thing", new Vector3(40, 0, 0), mass: 1f, gravity: false);
        });
        s.F.Run(0.2f);
        Assert.False(warning.activeSelf);
        thing.transform.position = new Vector3(10, 0, 0);
        s.F.Run(0.2f);
        Assert.True(warning.activeSelf);
        // The object vanishes while within reach instead of leaving it, so the warning must also
        // cope with a destroyed target.
        EngineObject.Destroy(thing);
        s.F.Run(0.2f);
        Assert.False(warning.activeSelf);
    }
}

public class TornadoKitTests
{
    [Fact]
    public void TheTornadoWalksItsRouteAndBack()
    {
        Game.Tornado t = null;
        using var host = new HeadlessHost(r => r.Register("Storm", _ =>
            t = Triform.Content.Gameplay.TornadoKit.Build(Vector3.Zero, 1 << TornadoScene.CatchLayer, new[] { Vector3.Zero, new Vector3(20, 0, 0) }, 5f)));
        host.Start("Storm");
        float far = 0f;
        // The farthest point is recorded on each frame, because the final position alone cannot
        // show that the far end was reached. Eight seconds suffice for 20 units out and most of
        // the way back.
        for (int i = 0; i < 8 * 60; i++) { host.Frames(1); far = MathF.Max(far, t.transform.position.X); }
        Assert.InRange(far, 19f, 21f);
        Assert.InRange(t.transform.position.X, -1f, 8f);
        Assert.Equal(0f, t.transform.position.Y);
    }

    [Fact]
    public void ACatchableObjectGetsAHiddenFlyingCopyOfItsMeshes()
    {
        GameObject thing = null, look = null;
        using var host = new HeadlessHost(r => r.Register("Yard", _ =>
        {
            thing = new GameObject("Crate");
            thing.transform.position = new Vector3(3, 0, 4);
            look = new GameObject("Look", thing.transform);
            // Two parts make sure that each mesh under the look is copied, not just the first.
            foreach (var y in new[] { 0.5f, 1.5f })
            {
                var part = new GameObject("Part", look.transform);
                part.transform.localPosition = new Vector3(0, y, 0);
                part.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
                part.AddComponent<MeshRenderer>().sharedMaterial = new Material("Wood");
            }
            Triform.Content.Gameplay.TornadoKit.Catchable(thing, look.transform);
        }));
        host.Start("Yard");
        host.Frames(1);
        var fly = thing.GetComponent<TornadoFlyActivator>();
        Assert.False(fly.flyingObj.activeSelf);
        // The flying look is still inactive, so the search has to include inactive objects.
        var copies = fly.flyingObj.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Equal(2, copies.Length);
        Assert.All(copies, c => Assert.Equal("Wood", c.sharedMaterial.name));
        // Calling Activate directly tests the swap of looks without a tornado's pull.
        fly.Activate();
        Assert.True(fly.flyingObj.activeSelf);
        Assert.False(look.activeSelf);
    }

    [Fact]
    public void ATrafficCarTheTornadoParkedComesBackInItsOwnLookAndDrives()
    {
        GameObject car = null;
        using var s = TornadoScene.Build(extra: _ =>
        {
            car = new GameObject(Game.Tornado.TrafficCarName) { layer = TornadoScene.CatchLayer, tag = TrafficNames.Tag };
            car.transform.position = new Vector3(0.5f, 0, 0.5f);
            car.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
            // The renderer sits on the car itself, so the car's look cannot be hidden by
            // deactivating a child; the renderer is disabled instead. Two materials check that the
            // flying copy keeps the whole set.
            car.AddComponent<MeshRenderer>().sharedMaterials = new[] { new Material("Paint"), new Material("Glass") };
            car.AddComponent<BoxCollider>(b => b.size = Vector3.One);
            car.AddComponent<Rigidbody>(r => { r.mass = 0.01f; r.isKinematic = true; });
            car.AddComponent<TrafficCar>();
            Triform.Content.Gameplay.TornadoKit.Catchable(car);
        });
        var fly = car.GetComponent<TornadoFlyActivator>();
        var body = car.GetComponent<MeshRenderer>();
        Assert.Equal(2, fly.flyingObj.GetComponentInChildren<MeshRenderer>(true).sharedMaterials.Length);
        // The car starts inside the funnel, so half a second is enough for the catch and well
        // short of its removal.
        s.F.Run(0.5f);
        // Caught: its drive is off and only the flying copy shows.
        Assert.True(fly.activated);
        Assert.False(car.GetComponent<TrafficCar>().enabled);
        Assert.False(body.enabled);
        Assert.True(fly.flyingObj.activeSelf);
        s.F.Run(2f);
        Assert.False(car.activeSelf);

        // The traffic brings it out again, on a street away from the storm.
        car.transform.SetPositionAndRotation(new Vector3(60, 0, 60), Quaternion.Identity);
        // Becoming active again has to undo the catch. The new place is about 85 units from the
        // tornado, beyond its radius of 20, so the car is not caught again before the checks.
        car.SetActive(true);
        s.F.Run(0.1f);
        Assert.False(fly.activated);
        Assert.True(body.enabled);
        Assert.False(fly.flyingObj.activeSelf);
        Assert.True(car.GetComponent<TrafficCar>().enabled);
    }

    /// <summary>
    /// The tag decides first: the lamp is nearest but has none of the listed tags. Among the props,
    /// the one at 27 is readied and the one at 40 is not, so the limit lies between them.
    /// </summary>
    public static TheoryData<string, string, float, bool> PreyCases => new()
    {
        // what stands how far from a storm level's tornado → made catchable
        { "Enemy", "Gunman", 12f, true },
        { TrafficNames.Tag, TrafficNames.Car, 25f, true },
        { "Props", "Bin", 27f, true },
        { "Props", "Bin", 40f, false },
        { "Untagged", "Lamp", 5f, false },
    };

    [Theory]
    [MemberData(nameof(PreyCases))]
    public void TheStormReadiesTaggedThingsComingWithinReach(string tag, string name, float distance, bool readied)
    {
        GameObject thing = null;
        Game.Tornado t = null;
        using var host = new HeadlessHost(r => r.Register("Storm", _ =>
        {
            t = Triform.Content.Gameplay.TornadoKit.Build(Vector3.Zero, Triform.Content.Gameplay.TornadoKit.PullLayers);
            t.gameObject.AddComponent<Triform.Content.Gameplay.TornadoPrey>();
            // Things other than enemies start on layer 0; whichever layer a readied thing ends on
            // must be part of PullLayers, as checked below.
            thing = new GameObject(name) { tag = tag, layer = tag == "Enemy" ? Triform.Content.Gameplay.CombatKit.EnemyLayer : 0 };
            thing.transform.position = new Vector3(distance, 0, 0);
            var look = new GameObject("Look", thing.transform);
            look.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
            look.AddComponent<MeshRenderer>().sharedMaterial = new Material("Paint");
            thing.AddComponent<BoxCollider>(b => b.size = Vector3.One);
            thing.AddComponent<Rigidbody>(b => { b.mass = 900f; b.isKinematic = true; });
        }));
        host.Start("Storm");
        host.Frames(2);
        var fly = thing.GetComponent<TornadoFlyActivator>();
        Assert.Equal(readied, fly != null);
        // A thing left alone keeps its original mass of 900, which shows that nothing on it was
        // prepared.
        if (!readied) { Assert.Equal(900f, thing.GetComponent<Rigidbody>().mass); return; }
        var prey = t.GetComponent<Triform.Content.Gameplay.TornadoPrey>();
        // One weight for everything caught, so a car and a gunman are pulled, spun and lifted alike.
        Assert.Equal(prey.preyMass, thing.GetComponent<Rigidbody>().mass);
        // The activator multiplies its speeds by the body's mass, so the stored speeds must be the
        // wanted rates divided by preyMass. Multiplying back gives the true degrees and units per
        // second, compared to three decimals.
        Assert.Equal(prey.spinDegrees, fly.rotateSpeed * prey.preyMass, 3);
        Assert.Equal(prey.riseSpeed, fly.movingUpSpeed * prey.preyMass, 3);
        Assert.True((Triform.Content.Gameplay.TornadoKit.PullLayers & (1 << thing.layer)) != 0);
        Assert.False(fly.flyingObj.activeSelf);
        Assert.NotEmpty(fly.flyingObj.GetComponentsInChildren<MeshRenderer>(true));
    }
}
