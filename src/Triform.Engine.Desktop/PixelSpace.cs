using System.Numerics;

namespace Triform.Engine.Desktop;

/// <summary>
/// Converts between the window's pixels (origin top-left, y down) and the game's screen space
/// (origin bottom-left, y up). Both measure the same pixels; only the vertical axis turns over.
/// </summary>
public static class PixelSpace
{
    /// <summary>A window pixel position (mouse) in game space.</summary>
    public static Vector2 WindowToGame(Vector2 window, float height) => new(window.X, height - window.Y);

    /// <summary>A game-space point in window pixels.</summary>
    public static Vector2 GameToWindow(Vector2 game, float height) => new(game.X, height - game.Y);

    /// <summary>
    /// A game-space rectangle (bottom-left corner and size) as a window rectangle (top-left corner
    /// and size): its top edge in the window is the game rectangle's top edge, min.y + size.y.
    /// </summary>
    public static (float x, float y, float w, float h) GameRectToWindow(Vector2 min, Vector2 size, float height)
        => (min.X, height - (min.Y + size.Y), size.X, size.Y);

    /// <summary>
    /// A point in the back end's clip space (x flipped at the camera so the left-handed world is
    /// not mirrored) to game pixels: normalised device x and y in -1..1 to 0..size, y up.
    /// </summary>
    public static Vector2 NdcToGame(float ndcX, float ndcY, float width, float height)
        => new((ndcX * 0.5f + 0.5f) * width, (ndcY * 0.5f + 0.5f) * height);
}
