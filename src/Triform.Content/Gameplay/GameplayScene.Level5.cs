using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// Level 5, street war: the vehicles the hero can take over in the street.
public static partial class GameplayScene
{
    /// <summary>Places level 5's tank, motorbike and drone in its content group.</summary>
    private static void StreetWarVehicles(Transform level, HeroBuilder heroes, Handler handler, Transform hud)
    {
    }
}
