using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// Level 6, tornado: the funnel that crosses the city and what it catches.
public static partial class GameplayScene
{
    /// <summary>
    /// The tornado's road through the city, walked there and back: in from the west along the far
    /// cross street, down the avenue, east along the middle street and back west along the near
    /// one, passing the hero's start some 20 m off about a minute and a half in.
    /// </summary>
    public static readonly Vector3[] TornadoRoute =
    {
        new(-80, 0, 70), new(0, 0, 70), new(0, 0, 20), new(70, 0, 20), new(70, 0, -40), new(-70, 0, -40),
    };

    public const float TornadoSpeed = 3.5f;

    /// <summary>Loose things by the kerbs of the storm's road, for it to pick up: barrels, crates and bins.</summary>
    public static readonly Vector3[] StormLitter =
    {
        // Few, and each paid for like a kill when the storm takes it: they show the storm at work, they do not win the level.
        new(-7.5f, 0, 38), new(7.5f, 0, 34), new(-7.5f, 0, 30), new(-40, 0, 64.5f),
    };

    /// <summary>Places level 6's tornado in its content group.</summary>
    private static void TornadoCrossing(Transform level, HeroBuilder heroes, Handler handler, Transform hud)
    {
        var tornado = TornadoKit.Build(TornadoRoute[0], TornadoKit.PullLayers, TornadoRoute, TornadoSpeed);
        tornado.transform.SetParent(level, true);
        // Caught things weigh what TornadoPrey gives them: pulled in at 7.5 m/s, faster than the storm walks away.
        tornado.pullInSpeed = 0.25f;
        // Whatever the level sends into the streets can be caught once the storm comes near.
        tornado.gameObject.AddComponent<TornadoPrey>();
        TornadoKit.Warning(hud);
        Litter(level);
    }

    private static void Litter(Transform level)
    {
        var looks = new (Mesh mesh, Material mat, Vector3 size)[]
        {
            (Meshes.Cylinder(0.45f, 1.1f), new Material("StormBarrel", new Color(0.25f, 0.55f, 0.85f)), new Vector3(0.9f, 1.1f, 0.9f)),
            (Meshes.Box(1f, 1f, 1f), new Material("StormCrate", new Color(0.74f, 0.52f, 0.3f)), Vector3.One),
            (Meshes.Box(0.8f, 1.2f, 0.7f), new Material("StormBin", new Color(0.3f, 0.62f, 0.36f)), new Vector3(0.8f, 1.2f, 0.7f)),
        };
        var litter = new GameObject("StormLitter", level).transform;
        for (int i = 0; i < StormLitter.Length; i++)
        {
            var (mesh, mat, size) = looks[i % looks.Length];
            var go = new GameObject("Litter" + i, litter) { tag = "Props" };
            go.transform.position = StormLitter[i] + new Vector3(0, size.Y * 0.5f, 0);
            CityBuilder.Renderer(go, mesh, mat, false);
            go.AddComponent<BoxCollider>(b => b.size = size);
            // A moving body, kept out of the street's navigation mesh; the storm gives it its weight.
            go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        }
    }
}
