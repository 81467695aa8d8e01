using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The small round map on the HUD: the world within <see cref="range"/> metres of the hero, turned
/// with the hero's heading so that up is ahead, a dot for each shown marker and an arrow for the hero.
/// </summary>
public class Minimap : Component
{
    /// <summary>The map's centre in the world; the level points it at the active form.</summary>
    public Transform player;
    public float range = 60f;
    public bool rotateWithPlayer = true;
    public float dotSize = 9f;
    public Color background = new(0.05f, 0.07f, 0.1f, 0.72f);
    public Color rim = new(0.85f, 0.9f, 0.95f, 0.8f);
    public Color heroColor = new(0.3f, 0.75f, 1f);

    /// <summary>The colour of each marker kind.</summary>
    public static readonly IReadOnlyDictionary<MinimapMarkerKind, Color> KindColors = new Dictionary<MinimapMarkerKind, Color>
    {
        [MinimapMarkerKind.Enemy] = new(0.95f, 0.25f, 0.2f),
        [MinimapMarkerKind.Gunman] = new(0.95f, 0.6f, 0.15f),
        [MinimapMarkerKind.Ship] = new(0.85f, 0.3f, 0.9f),
        [MinimapMarkerKind.Pickup] = new(1f, 0.9f, 0.25f),
        [MinimapMarkerKind.Companion] = new(0.25f, 0.9f, 0.8f),
    };

    private RectTransform _rect;

    public override void Awake() => _rect = GetComponent<RectTransform>();

    /// <summary>
    /// Where a world point falls on the map, from the map's centre in units of its radius (length 1
    /// at the rim); false beyond the range.
    /// </summary>
    public bool TryPlace(Vector3 world, out Vector2 onMap)
    {
        onMap = default;
        if (player == null || !EngineObject.Alive(player) || range <= 0f) return false;
        var d = world - player.position;
        var flat = new Vector2(d.X, d.Z);
        if (rotateWithPlayer)
        {
            // Heading a turns forward towards +x; turning the offset back by a puts ahead at the top.
            float a = -player.eulerAngles.Y * MathF.PI / 180f;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            flat = new Vector2(flat.X * c + flat.Y * s, -flat.X * s + flat.Y * c);
        }
        onMap = flat / range;
        return onMap.LengthSquared() <= 1f;
    }

    public override void OnDrawOverlay(IOverlayCanvas canvas)
    {
        if (_rect == null || player == null || !EngineObject.Alive(player)) return;
        var r = _rect.screenRect;
        var centre = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        float radius = MathF.Min(r.width, r.height) / 2f;
        var disc = Sprite.Icon(SpriteIcon.Circle);
        canvas.DrawImageCentered(Sprite.Icon(SpriteIcon.Ring), centre, new Vector2(radius * 2f + 4f), rim);
        canvas.DrawImageCentered(disc, centre, new Vector2(radius * 2f), background);

        var markers = gameObject.scene?.GetService<MinimapMarkers>();
        if (markers != null)
            for (int i = 0; i < markers.Count; i++)
            {
                var m = markers[i];
                if (!TryPlace(m.transform.position, out var p)) continue;
                canvas.DrawImageCentered(disc, centre + p * (radius - dotSize / 2f), new Vector2(dotSize), KindColors[m.kind]);
            }
        canvas.DrawImageCentered(Sprite.Icon(SpriteIcon.ArrowUp), centre, new Vector2(dotSize * 1.8f), heroColor);
    }
}
