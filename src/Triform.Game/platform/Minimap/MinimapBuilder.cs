using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>Puts the minimap on a HUD and markers on what it shows.</summary>
public static class MinimapBuilder
{
    /// <summary>
    /// A round map of <paramref name="size"/> reference pixels centred on <paramref name="player"/>,
    /// in a corner of the HUD (<paramref name="corner"/>: (1, 1) is the top right), kept
    /// <paramref name="margin"/> pixels from its edges.
    /// </summary>
    public static Minimap AddTo(Transform hud, Transform player, float size = 150f, float range = 60f, Vector2? corner = null, float margin = 16f)
    {
        var at = corner ?? Vector2.One;
        var go = new GameObject("Minimap", hud);
        var inward = new Vector2(at.X > 0.5f ? -margin : margin, at.Y > 0.5f ? -margin : margin);
        RectTransform.Of(go).Place(at, inward, new Vector2(size, size));
        return go.AddComponent<Minimap>(m => { m.player = player; m.range = range; });
    }

    /// <summary>A marker on <paramref name="owner"/>: it shows while the owner is active and goes with it.</summary>
    public static MinimapMarker Mark(GameObject owner, MinimapMarkerKind kind) =>
        owner.GetComponent<MinimapMarker>() ?? owner.AddComponent<MinimapMarker>(m => m.kind = kind);
}
