/*
 * Lays out UI elements in a headless host and checks the draw commands that come of them. Bar sets
 * up a filled image for the fill tests; Draw fetches the command list and FindCommand gives an
 * element's index in it, or -1 when it has none. Commands are in screen pixels while the elements
 * are set in units of a 960-wide reference, so expected sizes carry the screen's scale. The
 * remaining tests cover the radial polygon, the draw order with group alpha, and mask clipping.
 */
using System.Numerics;
using Triform.Engine;
using static Triform.Engine.Tests.UI.UiKit;

namespace Triform.Engine.Tests.UI;

public class DrawListTests
{
    private static (HeadlessHost host, Image bar) Bar(FillMethod method, int origin, float fill, bool clockwise = true)
    {
        Image bar = null;
        var host = Host(() =>
        {
            bar = Image(Canvas(), "Bar", new Vector2(0, 0), new Vector2(100, 50), new Vector2(200, 40));
            bar.type = ImageType.Filled;
            bar.fillMethod = method;
            bar.fillOrigin = origin;
            bar.fillClockwise = clockwise;
            bar.fillAmount = fill;
        }, 1920, 1080); // twice the reference: the bar is 400 x 80 pixels at (200, 100)
        host.Frames(1);
        return (host, bar);
    }

    /// <summary>
    /// Origin 1 keeps the far end of the bar. A horizontal fill of 0.25 leaves 400 * 0.25 = 100
    /// pixels starting at 200 + 400 - 100 = 500; the vertical one leaves 20 starting at 100 + 80 -
    /// 20 = 160.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f, 200, 100, 200, 80, 0.5f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 500, 100, 100, 80, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, 0, 1.7f, 200, 100, 400, 80, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 200, 100, 400, 40, 1f, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, 200, 160, 400, 20, 1f, 1f)]
    public void Filled_bars_draw_the_visible_part_with_the_fill_amount_clamped(FillMethod method, int origin, float fill,
        float x, float y, float w, float h, float uvMaxX, float uvMaxY)
    {
        var (host, bar) = Bar(method, origin, fill);
        using var _ = host;
        // The property itself reads back clamped: 1.7 gives 1, and the bar is then drawn at its
        // full 400 pixels.
        Assert.Equal(Math.Clamp(fill, 0, 1), bar.fillAmount);
        var c = Draw(host)[FindCommand(Draw(host), bar)];
        Assert.Equal(UiDrawKind.Rect, c.Kind);
        Assert.Equal(new Rect(x, y, w, h), c.Rect);
        Assert.Equal(new Vector2(uvMaxX, uvMaxY), c.UvMax);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.4f)]
    public void An_empty_bar_draws_nothing(float fill)
    {
        var (host, bar) = Bar(FillMethod.Horizontal, 0, fill);
        using var _ = host;
        Assert.Equal(0f, bar.fillAmount);
        // At zero fill there is no command at all, not one with an empty rectangle. The -0.4 case
        // ends up here because it is clamped to 0 first.
        Assert.Equal(-1, FindCommand(Draw(host), bar));
    }

    /// <summary>
    /// The sweep is the clamped fill times 360, negative when clockwise: 0.5 gives -180, 0.25 the
    /// other way gives 90, and 3 is cut to 1 and gives -360. Angles count counter-clockwise from
    /// the right, so 90 is the top and 270 the bottom.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0.5f, 270f, -180f)]
    [InlineData(2, false, 0.25f, 90f, 90f)]
    [InlineData(1, true, 3f, 0f, -360f)]
    public void Radial_fill_gives_start_and_signed_sweep(int origin, bool clockwise, float fill, float start, float sweep)
    {
        var (host, bar) = Bar(FillMethod.Radial360, origin, fill, clockwise);
        using var _ = host;
        var c = Draw(host)[FindCommand(Draw(host), bar)];
        Assert.Equal(UiDrawKind.Radial, c.Kind);
        // Unlike a straight bar, a radial fill keeps the whole rectangle; only the angles tell how
        // much shows.
        Assert.Equal(new Rect(200, 100, 400, 80), c.Rect);
        Assert.Equal(start, c.RadialStart);
        Assert.Equal(sweep, c.RadialSweep);
    }

    [Fact]
    public void Radial_polygon_follows_the_rect_edge_through_its_corners()
    {
        var cmd = new UiDrawCommand { Kind = UiDrawKind.Radial, Rect = new Rect(0, 0, 100, 100), RadialStart = 90, RadialSweep = -90 };
        Span<Vector2> pts = stackalloc Vector2[8];
        // The polygon goes into the caller's span and n says how many points were written, so only
        // that slice is compared.
        int n = UiDrawList.RadialFillPolygon(cmd, pts);
        // A clockwise quarter from the top: centre, top middle, top-right corner, right middle.
        Assert.Equal(new[] { new Vector2(50, 50), new Vector2(50, 100), new Vector2(100, 100), new Vector2(100, 50) },
            Round(pts[..n].ToArray()));
    }

    [Fact]
    public void Draw_order_follows_sort_order_then_hierarchy_with_group_alpha_and_scaled_text()
    {
        Image back = null, first = null, second = null, child = null; Text label = null;
        using var host = Host(() =>
        {
            // The canvas with the higher sort order is made first, so creation order cannot give
            // the expected result by chance.
            var top = Canvas("Top", sort: 2);
            var bottom = Canvas("Bottom", sort: 1);
            back = Image(bottom, "Back", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            // The group holds First and Child but not Second, which hangs directly on the canvas
            // and so keeps its full alpha.
            var group = RectTransform.Of(new GameObject("Group", top.transform)).Stretch().gameObject.AddComponent<CanvasGroup>();
            group.alpha = 0.5f;
            first = Image(group, "First", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            first.color = new Color(1, 0, 0, 0.8f);
            child = Image(first, "Child", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(5, 5));
            second = Image(top, "Second", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            label = Element(top, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40)).gameObject.AddComponent<Text>();
            label.text = "关卡 3";
            label.fontSize = 20;
            label.alignment = TextAnchor.MiddleCenter;
            label.bold = true;
            var hidden = Image(top, "Hidden", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            hidden.gameObject.SetActive(false);
        }, 1440, 810);
        host.Frames(1);
        var list = Draw(host);

        Assert.Equal(5, list.Count); // the hidden image is not drawn
        int b = FindCommand(list, back), f = FindCommand(list, first), c = FindCommand(list, child), s = FindCommand(list, second), t = FindCommand(list, label);
        Assert.True(b < f && f < c && c < s && s < t, $"{b} {f} {c} {s} {t}");
        // First's own 0.8 times the group's 0.5 gives 0.4. Child gets 0.5: the group's alpha
        // reaches it, its parent's colour does not.
        Assert.Equal(0.4f, list[f].Color.a, 5);
        Assert.Equal(0.5f, list[c].Color.a, 5);
        Assert.Equal(1f, list[s].Color.a);
        var text = list[t];
        // A 1440-wide screen is 1.5 times the reference, so font size 20 becomes 30 and the 300 x
        // 40 box becomes 450 x 60 round the centre (720, 405).
        Assert.Equal(("关卡 3", 30f, TextAnchor.MiddleCenter, true), (text.Text, text.FontSize, text.Alignment, text.Bold));
        Assert.Equal(new Rect(720 - 225, 405 - 30, 450, 60), text.Rect);
    }

    [Fact]
    public void A_rect_mask_clips_its_children_for_drawing_and_for_pointers()
    {
        Image inner = null;
        var clicks = new List<string>();
        using var host = Host(() =>
        {
            var view = Element(Canvas(), "View", new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 100));
            view.pivot = Vector2.Zero;
            view.gameObject.AddComponent<RectMask>();
            // Centred in the 100 x 100 view, the item spans x from -100 to 200 and y from 30 to
            // 70, so it sticks out of the mask on both sides.
            inner = Button(view, "Item", new Vector2(0, 0), new Vector2(300, 40), clicks).GetComponent<Image>();
        });
        host.Frames(1);
        var c = Draw(host)[FindCommand(Draw(host), inner)];
        Assert.True(c.Clipped);
        Assert.Equal(new Rect(0, 0, 100, 100), c.Clip);
        Tap(host, 1, new Vector2(150, 50)); // on the item's rect but outside the mask
        Tap(host, 2, new Vector2(60, 50));
        // Only the second tap counts, so the mask limits hits as well as drawing.
        Assert.Equal(new[] { "Item" }, clicks);
    }

    /// <summary>
    /// Rounds in place and returns the same array, so pass it a copy. Three decimals take out the
    /// small errors of the angle arithmetic before the exact comparison.
    /// </summary>
    private static Vector2[] Round(Vector2[] v)
    {
        for (int i = 0; i < v.Length; i++) v[i] = new Vector2(MathF.Round(v[i].X, 3), MathF.Round(v[i].Y, 3));
        return v;
    }
}
