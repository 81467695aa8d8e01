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
    }
}
