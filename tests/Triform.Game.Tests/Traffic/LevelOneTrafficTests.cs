/*
 * Runs the full first level headlessly and checks that its traffic flows and survives a blast.
 * Both tests get a running host from Level1 and reach the cars through TrafficSystem.Instance. One
 * samples positions and in-lane gaps over twenty seconds, the other stages an explosion beside a
 * chosen car and follows the score and the car's return.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;
using Xunit;

namespace Triform.Game.Tests.Traffic;

/// <summary>Level 1 of the real scene with its traffic and street props.</summary>
public class LevelOneTrafficTests
{
    private static HeadlessHost Level1()
    {
        // Content and scenes are registered before the start, and CurrentLevel is set before the
        // scene loads. The 30 frames let the level run a little before a test looks at it.
        var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Start(GameplayScenes.Nova);
        host.Frames(30);
        return host;
    }

    /// <summary>
    /// Finds the smallest bumper-to-bumper gap between active cars that face nearly the same way.
    /// Each ordered pair is tried, so a follower is measured when it is the car "a". Centres 6 m
    /// apart with half lengths of 2.3 m give 1.4 m; overlapping cars give a negative gap, and no
    /// matching pair gives float.MaxValue.
    /// </summary>
    private static float MinGapInLane(TrafficSystem s)
    {
        float worst = float.MaxValue;
        foreach (var a in s.Cars)
            foreach (var b in s.Cars)
            {
                if (a == b || !a.gameObject.activeSelf || !b.gameObject.activeSelf) continue;
                if (Vector3.Dot(a.transform.forward, b.transform.forward) < 0.9f) continue;
                var d = b.transform.position - a.transform.position;
                float ahead = Vector3.Dot(d, a.transform.forward);
                // Drops cars behind, and cars more than 1 m to the side of the line of travel,
                // which belong to another lane.
                if (ahead <= 0 || (d - a.transform.forward * ahead).Length() > 1f) continue;
                worst = MathF.Min(worst, ahead - a.halfLength - b.halfLength);
            }
        return worst;
    }

    [Fact]
    public void A_few_dozen_cars_of_several_shapes_and_colours_flow_without_running_into_each_other()
    {
        using var host = Level1();
        var system = TrafficSystem.Instance;
        Assert.InRange(system.Cars.Count, 36, 48);
        Assert.True(system.Cars.Select(c => c.GetComponent<MeshFilter>().sharedMesh).Distinct().Count() >= 4);
        Assert.True(system.Cars.Select(c => c.GetComponent<MeshRenderer>().GetSharedMaterial(0)).Distinct().Count() >= 6);

        var start = system.Cars.ToDictionary(c => c, c => c.transform.position);
        float worst = float.MaxValue;
        for (int i = 0; i < 20; i++) { host.Seconds(1f); worst = MathF.Min(worst, MinGapInLane(system)); }
        int moved = system.Cars.Count(c => Vector3.Distance(start[c], c.transform.position) > 15f);
        // Integer arithmetic rounds the quota down: 36 cars need 27 movers, 38 need 28.
        Assert.True(moved >= system.Cars.Count * 3 / 4, $"only {moved} of {system.Cars.Count} cars got anywhere");
        Assert.True(worst > 0.3f, $"two cars in a lane came within {worst} m");
        Assert.All(system.Cars, c => Assert.InRange(c.transform.position.Y, -0.01f, 0.01f));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_blast_in_the_street_wrecks_a_car_and_a_prop_pays_for_both_and_the_rest_drive_on()
    {
        using var host = Level1();
        var system = TrafficSystem.Instance;
        // A car with nothing else breakable near where the blast will go off, on the long cross street.
        var props = host.Find("Level1/Props").GetComponentsInChildren<MeshDestroy>().Select(d => d.gameObject).ToList();
        // Matches the midpoint of car and hydrant used for the blast below: half of 2.5 m right
        // and half of 2 m forward.
        Vector3 Centre(TrafficCar c) => c.transform.position + c.transform.right * 1.25f + c.transform.forward;
        bool Alone(TrafficCar c) => c.Route.Name == "Third Street"
            && system.Cars.All(o => o == c || Vector3.Distance(o.transform.position, Centre(c)) > 8f)
            && props.All(p => Vector3.Distance(p.transform.position, Centre(c)) > 8f);
        Assert.True(host.RunUntil(() => system.Cars.Any(Alone), 600));
        var car = system.Cars.First(Alone);
        var hydrant = props.First(p => p.name == "Hydrant");
        hydrant.transform.position = car.transform.position + car.transform.right * 2.5f + car.transform.forward * 2f;
        host.Frames(3); // the moved hydrant reaches the physics world
        // Cars on other routes only, so the wreck on Third Street does not stand in their lane.
        var others = system.Cars.Where(c => c.Route.Name != "Third Street").ToList();
        var before = others.ToDictionary(c => c, c => c.transform.position);

        AreaBlast.Explode((car.transform.position + hydrant.transform.position) * 0.5f, 5f, 10f, AreaBlast.Nova, null);
        host.Frames(2);

        Assert.False(car.gameObject.activeSelf);
        Assert.True(EngineObject.Alive(car.gameObject), "a wrecked car is kept for reuse");
        Assert.False(EngineObject.Alive(hydrant));
        // The car and the hydrant pay 200 each.
        Assert.Equal(400, Handler.Instance.score);
        Assert.Equal("400", host.Find("HUD/ScorePanel/Score").GetComponent<Text>().text);

        host.Seconds(3f);
        Assert.True(others.Count(c => Vector3.Distance(before[c], c.transform.position) > 5f) >= others.Count * 2 / 3);
        host.Seconds(3f);
        Assert.True(car.gameObject.activeSelf, "the wrecked car is back on the road");
        Assert.Empty(host.Errors);
    }
}
