using System.Numerics;

namespace Triform.Engine;

/// <summary>Pictures in the overlay hook: a component's <c>OnDrawOverlay</c> can draw sprites as well as rectangles and text.</summary>
public static class OverlayImages
{
    /// <summary>A sprite in the rectangle at <paramref name="min"/> (pixels, origin bottom-left); a plain rectangle where the canvas draws no sprites.</summary>
    public static void DrawImage(this IOverlayCanvas canvas, Sprite sprite, Vector2 min, Vector2 size, Color color)
    {
        if (canvas is UiDrawList list)
        {
            ref var c = ref list.Add(UiDrawKind.Rect, new Rect(min, size), color, null);
            c.Sprite = sprite;
        }
        else canvas.DrawRect(min, size, color);
    }

    /// <summary>A sprite centred on a point, for markers over world positions.</summary>
    public static void DrawImageCentered(this IOverlayCanvas canvas, Sprite sprite, Vector2 centre, Vector2 size, Color color)
        => canvas.DrawImage(sprite, centre - size * 0.5f, size, color);

    /// <summary>A radially filled sprite (a cooldown), <paramref name="fill"/> 0 to 1 from <paramref name="origin"/>.</summary>
    public static void DrawRadialImage(this IOverlayCanvas canvas, Sprite sprite, Vector2 min, Vector2 size, Color color, float fill,
        Origin360 origin = Origin360.Top, bool clockwise = true)
    {
        fill = float.IsNaN(fill) ? 0f : Math.Clamp(fill, 0f, 1f);
        if (fill <= 0f) return;
        if (canvas is not UiDrawList list) { canvas.DrawRect(min, size, color); return; }
        ref var c = ref list.Add(UiDrawKind.Radial, new Rect(min, size), color, null);
        c.Sprite = sprite;
        c.RadialStart = Image.RadialStartAngle((int)origin);
        c.RadialSweep = (clockwise ? -360f : 360f) * fill;
    }
}
