/*
 * Checks the conversions between window pixels, whose y runs down from the top, game pixels, whose
 * y runs up from the bottom, and device coordinates from -1 to 1. Points turn over by y = height -
 * y, which is its own inverse, so both directions are checked on the same rows.
 */
using System.Numerics;
using Triform.Engine.Desktop;

namespace Triform.Engine.Tests.Desktop;

public class PixelSpaceTests
{
    [Theory]
    [InlineData(0, 0, 720, 0, 720)]      // window top-left is the game's top-left
    [InlineData(0, 720, 720, 0, 0)]      // window bottom edge is game y 0
    [InlineData(100, 20, 720, 100, 700)]
    [InlineData(640, 360, 720, 640, 360)]
    [InlineData(5, 10, 480, 5, 470)]
    public void Window_pixels_turn_over_into_game_pixels_and_back(float wx, float wy, float h, float gx, float gy)
    {
        Assert.Equal(new Vector2(gx, gy), PixelSpace.WindowToGame(new Vector2(wx, wy), h));
        Assert.Equal(new Vector2(wx, wy), PixelSpace.GameToWindow(new Vector2(gx, gy), h));
    }

    [Theory]
    [InlineData(0, 0, 100, 50, 720, 0, 670)]     // bottom-left corner of the screen
    [InlineData(20, 530, 300, 170, 720, 20, 20)] // a panel 20 px from the top-left
    [InlineData(0, 0, 1280, 720, 720, 0, 0)]     // the whole screen
    public void Game_rectangles_map_to_window_rectangles_by_their_top_edge(float x, float y, float w, float h, float screenH, float wx, float wy)
    {
        // A game rectangle is given by its bottom-left corner but a window rectangle by its
        // top-left, so the height counts too: the panel's top edge is 530 + 170 = 700, and 720 -
        // 700 = 20.
        var (rx, ry, rw, rh) = PixelSpace.GameRectToWindow(new Vector2(x, y), new Vector2(w, h), screenH);
        Assert.Equal((wx, wy, w, h), (rx, ry, rw, rh));
    }

    /// <summary>
    /// Each axis maps from -1..1 to 0..size, so 0 lands on half: (0 + 1) / 2 * 1280 = 640.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, 0, 0)]
    [InlineData(1, 1, 1280, 720)]
    [InlineData(0, 0, 640, 360)]
    public void Device_coordinates_span_the_screen_with_y_up(float nx, float ny, float gx, float gy)
        => Assert.Equal(new Vector2(gx, gy), PixelSpace.NdcToGame(nx, ny, 1280, 720));
}
