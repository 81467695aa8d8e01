/*
 * Builds the small scene shared by the flight and drop tests, and the objects placed in it. Start
 * registers the scene, sets the physics step and the random seed before starting it, and lays the
 * ground before running the caller's build action, so each run begins under the same conditions.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Waves;

/// <summary>
/// Open sky over a ground slab, physics at 0.02 s, a seeded random source. Ships are plain objects
/// with the flight component; buildings are boxes.
/// </summary>
public static class FlightStage
{
    public static HeadlessHost Start(Action build, int seed = 3)
    {
        var host = new HeadlessHost(s => s.Register("Sky", _ =>
        {
            // Centred at -0.5 and 1 m thick, so its top lies at y = 0 and an object's y is its
            // height above ground.
            Block("Ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400)).tag = EnemySpawner.GroundTag;
            build();
        }));
        host.Runtime.Time.fixedDeltaTime = 0.02f;
        host.Runtime.Random.Seed(seed);
        host.Start("Sky");
        return host;
    }

    public static GameObject Block(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// Compares along the world axes and ignores rotation and scale, so it suits only unturned
    /// blocks from Block. A 2 m thick wall at z = 25 with margin 0.2 covers z from 23.8 to 26.2.
    /// </summary>
    public static bool Inside(GameObject block, Vector3 p, float margin = 0f)
    {
        var c = block.transform.position;
        var h = block.GetComponent<BoxCollider>().size / 2 + new Vector3(margin);
        return MathF.Abs(p.X - c.X) <= h.X && MathF.Abs(p.Y - c.Y) <= h.Y && MathF.Abs(p.Z - c.Z) <= h.Z;
    }

    public static FlyingAIPathfinding Ship(Vector3 at, Quaternion facing, bool spawned, Transform target = null, string name = "Ship")
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(at, facing);
        return go.AddComponent<FlyingAIPathfinding>(f =>
        {
            f.enemySpawner = spawned;
            f.target = target;
        });
    }

    public static GameObject Hero(Vector3 at)
    {
        var go = new GameObject("Hero") { tag = "Player" };
        go.transform.position = at;
        return go;
    }
}
