using System.Numerics;
using Triform.Engine;
using Triform.Game;
using Triform.Game.Tests.Gameplay;

namespace Triform.Game.Tests.Waves;

/// <summary>Stands for a ship's or enemy's minimap dot and writes its hiding into a shared log.</summary>
public sealed class MarkerLog : Component, IMinimapMarker
{
    public List<string> Into;
    public void Hide() => Into?.Add("hide " + gameObject.name);
    public override void OnDestroy() => Into?.Add("gone " + gameObject.name);
}

/// <summary>
/// The form-switching level with waves set up: a still drop ship and a still fighter as templates,
/// one spawn point per form, limits and timings as each test needs.
/// </summary>
public static class WaveStage
{
    public static readonly Vector3 RobotPoint = new(0, 30, 80), CarPoint = new(-60, 30, 0), SpacePoint = new(60, 40, 0);

    public static HandlerFixture Build(Action<Handler> settings = null, int level = 1, Action<HandlerFixture> extra = null)
        => HandlerFixture.Build(level: level, extra: f =>
        {
            var h = f.H;
            h.SpawnerShip = Template("DropShip", Handler.AirItemTag);
            h.SpaceShip = Template("Fighter", Handler.SpaceShipTag);
            h.SpawnerPoints_Robots.Add(Point("RobotPoint", RobotPoint));
            h.SpawnerPoints_RCC.Add(Point("CarPoint", CarPoint));
            h.SpawnerPoints_Space.Add(Point("SpacePoint", SpacePoint));
            h.Spawner_Ship_InSpace = 2;
            h.SpaceShip_In_Space = 2;
            h.RespawnTime = 0f;
            h.LevelKills.AddRange(new[] { 3, 8, 6, 6, 10, 12 });
            h.LevelReward = 100;
            settings?.Invoke(h);
            extra?.Invoke(f);
        });

    public static GameObject Template(string name, string tag)
    {
        var t = GameObject.CreateTemplate(name);
        t.tag = tag;
        t.AddComponent<FlyingAIPathfinding>(p =>
        {
            p.enemySpawner = tag == Handler.AirItemTag;
            p.movementSpeed = 0f;
            p.distanceFromPlayer = 0f; // never fires, so nothing but the spawner acts
        });
        return t;
    }

    public static GameObject Point(string name, Vector3 at)
    {
        var p = new GameObject(name);
        p.transform.position = at;
        return p;
    }

    public static GameObject[] Tagged(string tag) => GameObject.FindGameObjectsWithTag(tag);
}
