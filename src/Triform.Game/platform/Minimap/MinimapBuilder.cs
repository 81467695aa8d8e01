using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>Puts the minimap on a HUD and markers on what it shows.</summary>
public static class MinimapBuilder
{
    /// <summary>A round map of <paramref name="size"/> reference pixels in the HUD's top-right corner, centred on <paramref name="player"/>.</summary>
    public static Minimap AddTo(Transform hud, Transform player, float size = 170f, float range = 60f)
    {
        var go = new GameObject("Minimap", hud);
        RectTransform.Of(go).Place(new Vector2(1f, 1f), new Vector2(-size / 2f - 16f, -size / 2f - 16f), new Vector2(size, size));
        return go.AddComponent<Minimap>(m => { m.player = player; m.range = range; });
    }

    /// <summary>A marker on <paramref name="owner"/>: it shows while the owner is active and goes with it.</summary>
    public static MinimapMarker Mark(GameObject owner, MinimapMarkerKind kind) =>
        owner.GetComponent<MinimapMarker>() ?? owner.AddComponent<MinimapMarker>(m => m.kind = kind);
}
