/*
 * Places UI elements on screens of several sizes and compares their pixel rectangles with values
 * worked out by hand. Each test builds its elements inside the Host callback and runs a frame so
 * that the layout is done before screenRect is read. Lengths are in units of a 960-wide reference,
 * so the scale is the screen width over 960, and y runs upwards from the bottom edge. The stick
 * test also sends pointer moves through the host and reads the resulting input axes.
 */
using System.Numerics;
using Triform.Engine;
using static Triform.Engine.Tests.UI.UiKit;

namespace Triform.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The tall 720 x 1280 screen shows that width alone sets the scale: it is 0.75 there, though
    /// the height is more than twice 540.
    /// </summary>
    public static TheoryData<float, float> Screens => new() { { 960, 540 }, { 1280, 720 }, { 1920, 1080 }, { 720, 1280 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Anchors_and_pivots_place_rectangles_scaled_from_the_960_reference(float w, float h)
    {
        Canvas canvas = null; RectTransform badge = null, bar = null, dot = null;
        using var host = Host(() =>
        {
        canvas = Canvas();
        // Corner badge: anchored top-right, pivot top-right, 10 units in from both edges.
        badge = Element(canvas, "Badge", new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 50));
        // Bottom bar stretched across with 20-unit margins, 40 high, pivot at its bottom.
        bar = RectTransform.Of(new GameObject("Bar", canvas.transform));
        bar.anchorMin = new Vector2(0, 0); bar.anchorMax = new Vector2(1, 0); bar.pivot = new Vector2(0.5f, 0);
        // With the anchors spread over the full width, the x size is added to the parent's width:
        // 960 - 40 = 920, centred by the pivot and so 20 units in from each side.
        bar.sizeDelta = new Vector2(-40, 40); bar.anchoredPosition = new Vector2(0, 5);
        // A child centred in the badge, offset by its pivot.
        dot = Element(badge, "Dot", new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(20, 20));
        // The pivot is the middle of the left edge, so the dot starts 10 units right of the
        // badge's centre and reaches 10 units above and below it.
        dot.pivot = new Vector2(0, 0.5f);
        }, w, h);
        host.Frames(1);
        float s = w / 960f;

        // 110 is the 10-unit inset plus the width of 100, and 60 the inset plus the height of 50.
        AssertRect(new Rect(w - 110 * s, h - 60 * s, 100 * s, 50 * s), badge.screenRect);
        AssertRect(new Rect(20 * s, 5 * s, w - 40 * s, 40 * s), bar.screenRect);
        var badgeCentre = badge.screenRect.center;
        AssertRect(new Rect(badgeCentre.X + 10 * s, badgeCentre.Y - 10 * s, 20 * s, 20 * s), dot.screenRect);
        Assert.Equal(s, canvas.scaleFactor, 4);
        // The transform follows the pivot in screen pixels.
        Assert.Equal(w - 10 * s, badge.transform.position.X, 2);
        Assert.Equal(h - 10 * s, badge.transform.position.Y, 2);
    }

    [Fact]
    public void Moving_the_transform_moves_the_element_and_it_stays_there()
    {
        RectTransform knob = null;
        using var host = Host(() => knob = Element(Canvas(), "Knob", new Vector2(0, 0), new Vector2(200, 150), new Vector2(80, 80)), 1920, 1080);
        host.Frames(1);
        // Twice the reference size, so (200, 150) units come out as (400, 300) pixels.
        Assert.Equal(new Vector3(400, 300, 0), knob.transform.position);

        knob.transform.position = new Vector3(500, 320, 0);
        // Later layout passes must not pull the knob back. It stays because the move ends up in
        // anchoredPosition, as (500, 320) / 2 = (250, 160).
        host.Frames(2);
        Assert.Equal(new Vector2(500, 320), knob.screenRect.min); // pivot at its lower-left corner
        Assert.Equal(new Vector3(500, 320, 0), knob.transform.position);
        Assert.Equal(new Vector2(250, 160), knob.anchoredPosition);
    }

    /// <summary>
    /// The travel is 90 units, so a 720-wide screen gives 90 * 0.75 = 67.5 pixels.
    /// </summary>
    [Theory]
    [InlineData(960, 90)]
    [InlineData(1920, 180)]
    [InlineData(720, 67.5)]
    public void The_stick_travel_radius_scales_with_screen_width(float w, float expectedPixels)
    {
        OnScreenStick stick = null;
        using var host = Host(() =>
        {
            stick = Element(Canvas(), "Stick", new Vector2(0, 0), new Vector2(150, 150), new Vector2(200, 200)).gameObject.AddComponent<OnScreenStick>();
            stick.gameObject.AddComponent<Image>();
        }, w, w * 9 / 16);
        host.Frames(1);
        Assert.True(stick.TryGetStick(out var centre, out var radius));
        Assert.Equal(expectedPixels, radius, 3);

        // A finger exactly one radius to the right gives full right; twice as far stays at full.
        host.PointerDown(1, centre).PointerMove(1, centre + new Vector2(expectedPixels, 0)).Frames(1);
        Assert.Equal(1f, host.Input.GetAxis("Horizontal"), 4);
        host.PointerMove(1, centre + new Vector2(2 * expectedPixels, 0)).Frames(1);
        // Past the radius the value is held at 1 and does not grow to 2. The second axis name
        // reads the same stick.
        Assert.Equal(1f, host.Input.GetAxis("Joystick Move X"), 4);
    }

    [Fact]
    public void Grid_places_cells_by_columns_with_padding_and_spacing_skipping_hidden_children()
    {
        var cells = new RectTransform[6];
        using var host = Host(() =>
        {
        var map = Element(Canvas(), "Map", new Vector2(0, 1), Vector2.Zero, new Vector2(500, 400));
        var grid = map.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 80);
        grid.spacing = new Vector2(10, 20);
        grid.padding = new RectOffset(5, 0, 7, 0);
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = 3;
        // The children start centred and 1 x 1, so the size and place checked below can only come
        // from the grid.
        for (int i = 0; i < cells.Length; i++) cells[i] = Element(map, "Level" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1));
        cells[1].gameObject.SetActive(false);
        });
        host.Frames(1);

        // Map's top-left corner is the screen's top-left (0, 540). Visible order: 0,2,3,4,5.
        AssertRect(new Rect(5, 540 - 7 - 80, 100, 80), cells[0].screenRect);
        // Cell 2 takes the place the hidden cell 1 leaves: one step of 100 + 10 to the right.
        AssertRect(new Rect(5 + 110, 540 - 7 - 80, 100, 80), cells[2].screenRect);
        AssertRect(new Rect(5 + 220, 540 - 7 - 80, 100, 80), cells[3].screenRect);
        // The fourth visible cell opens the second row, one step of 80 + 20 further down. The y
        // values name bottom edges, hence the cell height of 80 taken off as well.
        AssertRect(new Rect(5, 540 - 7 - 80 - 100, 100, 80), cells[4].screenRect);
    }

    /// <summary>
    /// Allows 0.01 pixel on each value, since the scaled positions are float products.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f
                    && MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
