using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// Level 6, tornado: the funnel that crosses the city and what it catches.
public static partial class GameplayScene
{
    /// <summary>Places level 6's tornado in its content group.</summary>
    private static void TornadoCrossing(Transform level, HeroBuilder heroes, Handler handler, Transform hud)
    {
    }
}
