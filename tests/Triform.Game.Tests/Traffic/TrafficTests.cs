/*
 * Checks how cars follow a route, queue, obey crossings, wait for the hero and come back after a
 * wreck. TrafficScene builds a small world of flat ground, one TrafficSystem and hand-placed cars,
 * and the tests step its host and read the cars' state. Cars are created inside the callback given
 * to Start, which is why tests declare them as null first and use them only once the host has
 * started. The blast test builds on HandlerFixture instead, because it also reads the score.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using Triform.Game.Tests.Gameplay;
using Triform.Game.Tests.World;
using Xunit;

namespace Triform.Game.Tests.Traffic;

/// <summary>A traffic system on a flat ground and cars built as the city's are (mesh, box, kinematic body).</summary>
internal static class TrafficScene
{
    /// <summary>
    /// Registers and starts a scene whose ground box, 1 m thick and centred at -0.5, has its top at
    /// y = 0, the height at which the routes run. The build callback runs while the scene is being
    /// made, so it can set up the system before the first frame.
    /// </summary>
    public static HeadlessHost Start(Action<TrafficSystem> build)
    {
        var host = new HeadlessHost(s => s.Register("Traffic", _ =>
        {
            var ground = new GameObject("Ground") { tag = "Ground" };
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(b => b.size = new Vector3(400, 1, 400));
            build(new GameObject("Traffic").AddComponent<TrafficSystem>());
        }));
        host.Runtime.Time.fixedDeltaTime = 0.02f;
        host.Start("Traffic");
        return host;
    }

    /// <summary>
    /// Adds a car at the given distance along the route. The collider is lifted by half its height
    /// so that the car's origin lies at road level, and halfLength is half of the 4.6 m body;
    /// change them together, since gaps and stopping places are measured from halfLength.
    /// </summary>
    public static TrafficCar Car(TrafficSystem system, TrafficRoute route, float distance)
    {
        var go = new GameObject(TrafficNames.Car) { tag = TrafficNames.Tag };
        go.AddComponent<MeshFilter>(m => m.sharedMesh = MeshBuilder.Box(1.8f, 1.4f, 4.6f));
        go.AddComponent<MeshRenderer>(r => r.sharedMaterials = new[] { ShatterScene.Paint });
        go.AddComponent<BoxCollider>(b => { b.size = new Vector3(1.8f, 1.4f, 4.6f); b.center = new Vector3(0, 0.7f, 0); });
        go.AddComponent<Rigidbody>(rb => rb.isKinematic = true);
        go.AddComponent<MeshDestroy>();
        var car = go.AddComponent<TrafficCar>(c => c.halfLength = 2.3f);
        system.Add(car, route, distance);
        return car;
    }

    /// <summary>A straight two-lane street along +Z from z = 0 to z = 200, lanes 3 m either side of x = 0.</summary>
    public static TrafficRoute Street() => TrafficRoute.OutAndBack("Street", Vector3.Zero, new Vector3(0, 0, 200), 3f);

    /// <summary>
    /// Gap between two bumpers, true only for cars in line with each other: centres 10 m apart
    /// leave 10 - 2.3 - 2.3 = 5.4 m. Zero means touching.
    /// </summary>
    public static float Bumper(TrafficCar a, TrafficCar b) =>
        Vector3.Distance(a.transform.position, b.transform.position) - a.halfLength - b.halfLength;
}

public class TrafficTests
{
    [Fact]
    public void A_car_drives_its_route_waypoint_after_waypoint_and_keeps_its_lane()
    {
        var route = TrafficScene.Street();
        TrafficCar car = null;
        using var host = TrafficScene.Start(s => car = TrafficScene.Car(s, route, 0f));
        var visited = new List<int> { car.NextPoint };
        float worstLane = 0f;
        // Time for one lap at top speed, with 10 s to spare for the stretches driven slower.
        float lap = route.Length / car.maxSpeed + 10f;
        for (float t = 0; t < lap; t += 1f / 60)
        {
            host.Frames(1);
            // Records a waypoint only when it changes, so the list holds the order of visits and
            // not one entry per frame.
            if (car.NextPoint != visited[^1]) visited.Add(car.NextPoint);
            var p = car.transform.position;
            // Heading for point 1 the car is on the way out, at x = 3; the next check takes the
            // way back, at x = -3. The last 5 m at either end are left out because the car turns
            // there.
            if (visited[^1] == 1 && p.Z > 5 && p.Z < 195) worstLane = MathF.Max(worstLane, MathF.Abs(p.X - 3f));
            if (visited[^1] == route.Points.Length - 7 && p.Z > 5 && p.Z < 195) worstLane = MathF.Max(worstLane, MathF.Abs(p.X + 3f));
        }
        // Every waypoint in order, once round and back to the first.
        var expected = Enumerable.Range(2, route.Points.Length - 2).Append(0).Append(1).ToList();
        // The first entry is the waypoint the car started with, so it is skipped. The expected
        // order is 2 up to the last index, then 0 and 1.
        Assert.Equal(expected, visited.Skip(1).Take(expected.Count));
        Assert.True(worstLane < 0.05f, $"strayed {worstLane} m from the lane");
        Assert.True(Vector3.Dot(car.transform.forward, Vector3.UnitZ) > 0.99f, "heading up the street again");
    }

    [Fact]
    public void A_car_stops_behind_a_stopped_car_and_moves_on_once_the_way_is_clear()
    {
        var route = TrafficScene.Street();
        TrafficCar front = null, back = null;
        using var host = TrafficScene.Start(s =>
        {
            front = TrafficScene.Car(s, route, 40f);
            back = TrafficScene.Car(s, route, 0f);
            // Both delays far outlast the test, so the crashed car stays in the road as an
            // obstacle until the test removes it.
            s.RespawnDelay = 1000f;
            s.WreckClearTime = 1000f;
        });
        host.Frames(1);
        front.crashed = true;
        front.GetComponent<Rigidbody>().isKinematic = true; // stands where it is
        float closest = float.MaxValue;
        // Tracks the smallest gap on the way as well as the final one, so a car that runs too
        // close and then settles correctly still fails.
        for (int i = 0; i < 60 * 12; i++) { host.Frames(1); closest = MathF.Min(closest, TrafficScene.Bumper(front, back)); }
        Assert.True(back.IsStopped);
        Assert.InRange(TrafficScene.Bumper(front, back), TrafficCar.StopMargin - 0.3f, TrafficCar.StopMargin + 0.8f);
        Assert.True(closest > 0.5f, $"came within {closest} m");

        // An inactive car no longer blocks the lane, so the one behind must pick up speed within
        // two seconds.
        front.gameObject.SetActive(false);
        host.Seconds(2f);
        Assert.True(back.Speed > 3f);
    }

    /// <summary>
    /// In the lane, the car waits StopMargin short of a point 0.8 m before the hero. At the
    /// crossing, it waits at the near edge, 60 - 5 = 55, although the light is green and the hero
    /// stands at x = -8, outside the crossing's 6 m half width.
    /// </summary>
    public static TheoryData<string, Vector3, float> HeroPlaces => new()
    {
        // where the hero stands, and where the car's front bumper should wait (z)
        { "in the lane ahead", new Vector3(3, 0, 50), 50f - 0.8f - TrafficCar.StopMargin },
        { "by a green crossing", new Vector3(-8, 0, 60), 60f - 5f },
    };

    [Theory, MemberData(nameof(HeroPlaces))]
    public void Cars_wait_for_the_hero(string where, Vector3 heroAt, float waitAt)
    {
        var route = TrafficScene.Street();
        TrafficCar car = null;
        using var host = TrafficScene.Start(s =>
        {
            s.Crossings.Add(new TrafficCrossing(new Vector3(0, 0, 60), new Vector2(6f, 5f)) { GreenTime = 1000f });
            var hero = new GameObject("Hero") { tag = "Player" };
            hero.transform.position = heroAt;
            car = TrafficScene.Car(s, route, 0f);
        });
        host.Seconds(15f);
        Assert.True(car.IsStopped, where);
        // The bumper may stop up to 0.6 m early but may pass the mark by no more than a
        // centimetre.
        Assert.InRange(car.transform.position.Z + car.halfLength, waitAt - 0.6f, waitAt + 0.01f);
    }

    public static TheoryData<Vector3, bool, bool> Lights => new()
    {
        // heading, green for cars along Z, stops at the line
        { Vector3.UnitZ, true, false },
        { Vector3.UnitZ, false, true },
        { Vector3.UnitX, false, false },
        { Vector3.UnitX, true, true },
    };

    [Theory, MemberData(nameof(Lights))]
    public void A_car_waits_at_a_red_crossing_and_drives_through_a_green_one(Vector3 heading, bool greenAlongZ, bool stops)
    {
        var route = TrafficRoute.OutAndBack("Road", Vector3.Zero, heading * 200f, 3f);
        TrafficCar car = null;
        var crossing = new TrafficCrossing(heading * 60f, new Vector2(6f, 6f)) { GreenTime = 1000f };
        // An offset of zero starts the cycle with green along Z. Moving it on by the green and
        // clearing times starts it with green along X, and the 1000 s green keeps either state for
        // the whole 15 s run.
        crossing.Offset = greenAlongZ ? 0f : crossing.GreenTime + crossing.ClearTime;
        using var host = TrafficScene.Start(s =>
        {
            s.Crossings.Add(crossing);
            car = TrafficScene.Car(s, route, 0f);
        });
        host.Seconds(15f);
        // Distance along the heading, so the same limits serve roads along X and Z. The crossing
        // spans 54 to 66: a stopped car has its front just short of 54, and one that drove through
        // has its rear beyond 66.
        float along = Vector3.Dot(car.transform.position, heading);
        if (stops)
        {
            Assert.True(car.IsStopped);
            Assert.InRange(along + car.halfLength, 60f - 6f - 0.5f, 60f - 6f);
        }
        else Assert.True(along > 66f + car.halfLength, $"only got to {along}");
    }

    [Fact]
    public void A_blast_wrecks_a_car_once_and_the_same_car_drives_again_later()
    {
        TrafficSystem system = null;
        TrafficCar car = null;
        var route = TrafficScene.Street();
        using var f = HandlerFixture.Build(extra: fx =>
        {
            fx.H.Source = fx.H.gameObject.AddComponent<AudioSource>();
            system = new GameObject("Traffic").AddComponent<TrafficSystem>();
            system.RespawnDelay = 3f;
            car = TrafficScene.Car(system, route, 100f);
        });
        f.Host.Seconds(1f);
        var shatter = car.GetComponent<MeshDestroy>();
        AreaBlast.Explode(car.transform.position, 5f, 10f, AreaBlast.Titan, null);

        // No frame has run since the blast, so the crash, the score and the pieces must all come
        // from the Explode call itself. The car is switched off only by the next frame.
        Assert.True(car.crashed);
        Assert.Equal(200, f.H.score);
        Assert.Equal(2, shatter.Pieces.Count);
        f.Host.Frames(1);
        Assert.True(EngineObject.Alive(car.gameObject));
        Assert.False(car.gameObject.activeSelf);

        f.Host.Seconds(3.5f);
        Assert.True(car.gameObject.activeSelf);
        Assert.False(car.crashed);
        Assert.Same(car, Assert.Single(system.Cars));
        f.Host.Seconds(1f);
        Assert.True(car.Speed > 1f);
        Assert.True(car.GetComponent<Rigidbody>().isKinematic);
        // Still 200: the return to the road pays nothing more, and the wreck was counted once.
        Assert.Equal(200, f.H.score);
    }

    [Fact]
    public void A_crashed_car_left_standing_is_cleared_and_brought_back()
    {
        var route = TrafficScene.Street();
        TrafficCar car = null;
        using var host = TrafficScene.Start(s => { car = TrafficScene.Car(s, route, 50f); s.WreckClearTime = 5f; s.RespawnDelay = 2f; });
        host.Frames(1);
        // Only the flag is set, so the car stands there unshattered. It is still present at 4.5 s,
        // gone at 5.5 s once the 5 s clearing time has passed, and back by 8 s after a further 2 s
        // delay.
        car.crashed = true;
        host.Seconds(4.5f);
        Assert.True(car.gameObject.activeSelf);
        host.Seconds(1f);
        Assert.False(car.gameObject.activeSelf);
        host.Seconds(2.5f);
        Assert.True(car.gameObject.activeSelf);
        Assert.False(car.crashed);
    }
}
