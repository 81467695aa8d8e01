/*
 * Checks the drop ship and fighter templates that ShipKit builds, on the stage WaveStage sets up.
 * Each test creates its ships in the extra callback, which runs after the settings callback, and
 * holds the spawner back with RespawnE_Zero so no other ship disturbs the counts. Objects are then
 * found by tag, component or name, in two of the tests after the stage has run for a set time. The
 * tests cover a pod's way from ship to landed brawler, the parts and paints of both ships, and the
 * wreckage a downed ship leaves.
 */
using System.Numerics;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Waves.WaveStage;

namespace Triform.Game.Tests.Waves;

public class ShipContentTests
{
    [Fact]
    public void ADropShipLowersAPodThatLandsAsABrawlerWhoseDeathCountsAKill()
    {
        GameObject ship = null;
        using var f = WaveStage.Build(h => { h.RespawnE_Zero = true; h.TN_Enemies_InScene = 0; }, extra: f =>
        {
            var ground = new GameObject("Street") { tag = EnemySpawner.GroundTag };
            // The box is 1 high and centred at -0.5, so the street's surface lies at Y = 0; the
            // landing range checked below is measured from it.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
            var cam = new GameObject("Cam") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.transform.SetPositionAndRotation(new Vector3(0, 10, -30), MathX.Euler(-10, 0, 0));
            var hud = new GameObject("Hud").AddComponent<Canvas>().transform;
            var point = Point("ShipPoint", new Vector3(0, 20, 60));
            ship = EngineObject.Instantiate(ShipKit.DropShip(ShipWaves.Pod(f.H, hud)), new Vector3(0, 20, 0), Quaternion.Identity);
            ship.GetComponent<FlyingAIPathfinding>().target = point.transform;
        });
        Assert.Equal(Handler.AirItemTag, ship.tag);
        f.Run(1.6f);
        var pod = GameObject.FindWithTag(Handler.EnemyTag);
        Assert.NotNull(pod.GetComponent<DropPod>()); // on its way down
        f.Run(3f);

        // The pod carried the enemy tag too, so a single tagged object now means the pod no longer
        // counts beside the brawler it became.
        var landed = GameObject.FindGameObjectsWithTag(Handler.EnemyTag);
        var brawler = Assert.Single(landed).GetComponent<BaseBehaviour>();
        Assert.NotNull(brawler);
        Assert.InRange(brawler.transform.position.Y, 0f, 0.5f);
        // The death event is raised directly, without damage, so this checks the link from the
        // brawler's death to the handler's kill count.
        brawler.EventDead.Invoke();
        Assert.Equal(1, f.H.Kills);
    }

    [Fact]
    public void TheFightersLauncherIsFoundAndEachShipWearsOneOfItsPaints()
    {
        GameObject fighter = null, drop = null;
        using var f = WaveStage.Build(h => h.RespawnE_Zero = true, extra: _ =>
        {
            fighter = EngineObject.Instantiate(ShipKit.Fighter(1 << 8), new Vector3(0, 20, 0), Quaternion.Identity);
            drop = EngineObject.Instantiate(ShipKit.DropShip(GameObject.CreateTemplate("Load")), new Vector3(30, 20, 0), Quaternion.Identity);
        });
        Assert.Equal(Handler.SpaceShipTag, fighter.tag);
        Assert.NotNull(fighter.GetComponentInChildren<WeaponLauncher>());
        Assert.False(fighter.GetComponent<FlyingAIPathfinding>().enemySpawner);
        Assert.True(drop.GetComponent<FlyingAIPathfinding>().enemySpawner);
        // The paint may be any entry of the set, so the test asks for membership and doesn't
        // depend on which one was picked.
        var m = ShipMaterials.Current;
        Assert.Contains(fighter.GetComponentInChildren<SkinnedMeshRenderer>().sharedMaterial, m.FighterHulls);
        Assert.Contains(drop.GetComponentInChildren<SkinnedMeshRenderer>().sharedMaterial, m.DropHulls);
        Assert.NotNull(fighter.GetComponent<IMinimapMarker>());
        Assert.NotNull(drop.GetComponent<IMinimapMarker>());
    }

    [Fact]
    public void AShotDownShipsWreckageFallsToTheGroundButAClearedShipLeavesNone()
    {
        GameObject downed = null, cleared = null;
        using var f = WaveStage.Build(h => h.RespawnE_Zero = true, extra: _ =>
        {
            var ground = new GameObject("Street") { tag = EnemySpawner.GroundTag };
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
            var template = ShipKit.DropShip(GameObject.CreateTemplate("Load"));
            downed = EngineObject.Instantiate(template, new Vector3(0, 20, 0), Quaternion.Identity);
            // Both copies come from one template and stand 60 apart on X, so the final X range of
            // -1 to 1 shows that the one wreck belongs to the downed ship.
            cleared = EngineObject.Instantiate(template, new Vector3(60, 20, 0), Quaternion.Identity);
        });
        downed.GetComponent<SpaceShipHeath>().RecieveDamage(1000f);
        EngineObject.DestroyImmediate(cleared);
        f.Run(4f);
        var wrecks = f.H.gameObject.scene.GetRootGameObjects().Where(g => g.name.StartsWith("DropShipWreck")).ToArray();
        var wreck = Assert.Single(wrecks);
        var pieces = wreck.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(5, pieces.Length);
        foreach (var p in pieces) Assert.InRange(p.transform.position.Y, -0.1f, 2f);
        Assert.InRange(wreck.transform.position.X, -1f, 1f);
    }
}
