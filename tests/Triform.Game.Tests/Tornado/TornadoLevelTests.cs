using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Tornado;

/// <summary>
/// Level 6: the tornado crosses the city, and what steps into its reach (an enemy, a traffic car)
/// is pulled in, spun up in its flying look and taken away two seconds later with one kill reward
/// each, the car parked for its traffic to bring back. The HUD warns while it pulls.
/// </summary>
public class TornadoLevelTests
{
    [Fact]
    public void TheTornadoCatchesAnEnemyAndACarAndPaysOneKillRewardForEach()
    {
        using var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        host.Input.screenSize = new Vector2(1280, 720);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 6;
        host.Runtime.Random.Seed(4);
        host.Start(GameplayScenes.Nova).Frames(30);
        var handler = Handler.Instance;
        var tornado = Game.Tornado.instance;
        Assert.NotNull(tornado);
        Assert.True(tornado.transform.IsChildOf(host.Find("Level6").transform));
        var warning = host.Runtime.activeScene.AllObjects.Single(o => o.name == "TornadoWarning" && !o.IsDestroyed);
        // The warning stands exactly while the storm pulls something (the level's own traffic may already be in reach).
        Assert.Equal(handler.pullingObjects, warning.activeSelf);

        // It wanders: a few seconds on, it has moved along its road.
        var start = tornado.transform.position;
        host.Seconds(2f);
        Assert.True(Vector3.Distance(tornado.transform.position, start) > 4f);

        // Into its path step an enemy and a traffic car: the smallest fixture, made in the running scene.
        var at = tornado.transform.position;
        var enemy = EnemyKit.Brawler("Storm Brawler", at + new Vector3(9f, 0.05f, -4f), host.Find("HUD").transform).gameObject;
        var car = TrafficKit.Car(host.Find("Level6").transform, TrafficCars.Shape.Van, new Material("Paint"), new TrafficKit.CarMaterials()).gameObject;
        car.transform.position = at + new Vector3(-6f, 0f, 8f);
        var mine = new[] { enemy, car };

        var seenSpinning = new HashSet<GameObject>();
        var lastPulled = new Dictionary<GameObject, (bool active, float y)>();
        bool flyingLook = false, carHidden = false, warned = false;
        int removals = 0, paidAtRemovals = 0, paidForNothing = 0, score = handler.score;
        // The level's own traffic and enemies may wander in too: every reward must come with a removal.
        bool Account()
        {
            // Everything the tornado lets go of this frame while it was active below the loss height is one reward.
            int gone = 0;
            foreach (var (obj, was) in lastPulled)
                if (!tornado.objectsPulled.ContainsKey(obj) && was.active && was.y < TornadoFlyActivator.LostHeight && (obj.IsDestroyed || !obj.activeSelf)) gone++;
            int paid = handler.score - score;
            score = handler.score;
            if (gone > 0) { removals += gone; paidAtRemovals += paid; }
            else paidForNothing += paid;
            lastPulled.Clear();
            foreach (var (obj, spinning) in tornado.objectsPulled)
            {
                if (!EngineObject.Alive(obj)) continue;
                lastPulled[obj] = (obj.activeSelf, obj.transform.position.Y);
                if (spinning) seenSpinning.Add(obj);
            }
            warned |= handler.pullingObjects && warning.activeSelf;
            if (!enemy.IsDestroyed && enemy.GetComponent<TornadoFlyActivator>() is { activated: true } f)
                flyingLook |= f.flyingObj.activeSelf && !enemy.transform.Find(EnemyRigs.Root).gameObject.activeSelf;
            if (car.activeSelf && car.GetComponent<TornadoFlyActivator>() is { activated: true } cf)
                carHidden |= cf.flyingObj.activeSelf && !car.GetComponent<MeshRenderer>().enabled;
            return enemy.IsDestroyed && !car.activeSelf;
        }
        bool done = host.RunUntil(Account, 60 * 15);

        Assert.True(done, $"the tornado did not take them: enemy {(enemy.IsDestroyed ? "gone" : enemy.transform.position.ToString())}, car {car.activeSelf} at {car.transform.position}, tornado at {tornado.transform.position}");
        Assert.All(mine, o => Assert.Contains(o, seenSpinning));
        Assert.True(flyingLook, "the enemy never showed its flying look");
        Assert.True(carHidden, "the car's own body stayed on show beside its flying look");
        Assert.True(warned, "the HUD never warned while the tornado pulled");
        Assert.True(removals >= 2);
        Assert.Equal(200 * removals, paidAtRemovals);
        // The car is parked for its traffic, not destroyed.
        Assert.False(car.IsDestroyed);
        // A second on, nothing taken is paid again.
        host.RunUntil(() => { Account(); return false; }, 60);
        Assert.Equal(200 * removals, paidAtRemovals);
        Assert.Equal(0, paidForNothing);
        Assert.Empty(host.Errors);
    }
}
