/*
 * Checks text labels fed with characters against labels fed with strings. TwoLabels sets up one of
 * each with equal settings, 200 units apart in height, so that their draw commands can be compared
 * field by field. Where lines fall is checked by laying the commands out with Mono, whose fixed
 * character width makes the positions easy to work out. Other tests cover the CharLine writer,
 * when a label keeps or replaces its string, and that counting up allocates nothing.
 */
using System.Globalization;
using System.Numerics;
using Triform.Engine;
using Triform.Engine.Desktop;
using static Triform.Engine.Tests.UI.UiKit;

namespace Triform.Engine.Tests.UI;

/// <summary>Labels that take characters (counters): drawn like the same string, read back as it, made without strings.</summary>
public class TextCharsTests
{
    private static long Allocated() => GC.GetAllocatedBytesForCurrentThread();

    private static (HeadlessHost host, Text chars, Text str) TwoLabels(TextAnchor alignment)
    {
        Text a = null, b = null;
        var host = Host(() =>
        {
            var canvas = Canvas();
            a = Label(canvas, "Chars", new Vector2(0, 100), alignment);
            b = Label(canvas, "String", new Vector2(0, -100), alignment);
        }, 1920, 1080);
        return (host, a, b);
    }

    private static Text Label(Component parent, string name, Vector2 pos, TextAnchor alignment)
    {
        var t = Element(parent, name, new Vector2(0.5f, 0.5f), pos, new Vector2(160, 40)).gameObject.AddComponent<Text>();
        t.fontSize = 24;
        t.bold = true;
        t.alignment = alignment;
        return t;
    }

    [Fact]
    public void A_line_is_written_in_the_invariant_culture_and_stops_where_its_room_ends()
    {
        var old = CultureInfo.CurrentCulture;
        // The culture belongs to the whole thread, so it is put back even when a check fails, or
        // later tests on it would inherit the comma.
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a comma culture: its 1,5 must not show
            var line = new CharLine(stackalloc char[16]);
            line.Add("Kills ");
            line.Add(3);
            line.Add('/');
            line.Add(-1.5, "0.0");
            Assert.Equal(("Kills 3/-1.5", true), (line.Chars.ToString(), line.Fits));
            // The line holds 12 characters before this and 14 after it, which leaves room for 2.
            line.Add(2, "00");
            line.Add("toolong");
            // One character would still fit in the 2 that are left, but after a piece has been
            // refused nothing more is added, so a cut line has no gap in the middle.
            line.Add('x');
            Assert.Equal(("Kills 3/-1.502", false), (line.Chars.ToString(), line.Fits));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// The last value is the one whose sign cannot simply be flipped, since its positive does not
    /// fit in a long.
    /// </summary>
    public static TheoryData<long> Numbers() => new() { 0, 7, -5, 1250, -1250, int.MaxValue, 98765432109876L, long.MinValue };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void A_number_reads_back_as_its_invariant_string(long n)
    {
        var t = new GameObject("Label").AddComponent<Text>();
        t.SetNumber(n);
        string expected = n.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(expected, t.chars.ToString());
        Assert.Equal(expected, t.text);
        Assert.Same(t.text, t.text); // made once, on the first read
    }

    [Fact]
    public void The_same_characters_keep_the_string_and_new_ones_replace_it()
    {
        var t = new GameObject("Label").AddComponent<Text>();
        t.SetNumber(300);
        var first = t.text;
        t.SetNumber(300);
        t.SetChars("300");
        // The same instance, not just equal text: setting equal characters, by either method, must
        // not throw the string away.
        Assert.Same(first, t.text);
        t.SetNumber(400);
        Assert.Equal("400", t.text);
        t.text = "Kills 1/8"; // a string set after characters wins
        Assert.Equal("Kills 1/8", t.chars.ToString());
        t.SetChars("Kills 1/8");
        Assert.Equal("Kills 1/8", t.text);
        t.text = null;
        // Null reads back as null and not as an empty string, while the characters read as empty.
        Assert.Null(t.text);
        Assert.True(t.chars.IsEmpty);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void A_number_draws_as_the_same_string_would(TextAnchor alignment)
    {
        var (host, chars, str) = TwoLabels(alignment);
        using var _ = host;
        chars.SetNumber(-1250);
        str.text = "-1250";
        host.Frames(1);
        var list = Draw(host);
        var a = list[FindCommand(list, chars)];
        var b = list[FindCommand(list, str)];
        // The command offers the same content as characters and as a string, so a renderer may
        // read either one.
        Assert.Equal("-1250", a.Chars.ToString());
        Assert.Equal("-1250", a.Text);
        Assert.Equal((b.Kind, b.FontSize, b.Alignment, b.Bold, b.Wrap, b.Color), (a.Kind, a.FontSize, a.Alignment, a.Bold, a.Wrap, a.Color));
        Assert.Equal(new Rect(b.Rect.x, b.Rect.y + 400, b.Rect.width, b.Rect.height), a.Rect); // 200 units higher at twice the reference size

        // Laid out by the desktop renderer's layout, the two take the same lines at the same offsets.
        var la = new UiTextLayout();
        var lb = new UiTextLayout();
        la.Lay(a.Chars.Span, a.Rect, a.FontSize, a.Alignment, a.Wrap, Mono.Instance);
        lb.Lay(b.Chars.Span, b.Rect, b.FontSize, b.Alignment, b.Wrap, Mono.Instance);
        Assert.Equal(1, la.Count);
        // Start, End and X must match exactly; only the height differs, by the same 400 pixels as
        // the rectangles.
        Assert.Equal((lb[0].Start, lb[0].End, lb[0].X), (la[0].Start, la[0].End, la[0].X));
        Assert.Equal(lb[0].Top + 400, la[0].Top, 3);
    }

    [Fact]
    public void A_changed_number_is_laid_out_anew_and_a_right_aligned_one_keeps_its_right_edge()
    {
        var (host, chars, _) = TwoLabels(TextAnchor.MiddleRight);
        using var __ = host;
        // One layout object serves all the numbers, so lines left from an earlier one would show
        // up here.
        var layout = new UiTextLayout();
        float RightEdge(int n)
        {
            chars.SetNumber(n);
            host.Frames(1);
            var c = Draw(host)[FindCommand(Draw(host), chars)];
            Assert.Equal(n.ToString(CultureInfo.InvariantCulture), c.Chars.ToString());
            layout.Lay(c.Chars.Span, c.Rect, c.FontSize, c.Alignment, c.Wrap, Mono.Instance);
            var l = layout[0];
            Assert.Equal(c.Chars.Length, l.End - l.Start);
            // Left edge plus measured width. Font size 24 doubles to 48 on this screen, so a
            // character is 24 pixels wide, and six digits must start 120 pixels further left than
            // one to end at the same place.
            return l.X + Mono.Instance.Measure(c.Chars.Span[l.Start..l.End], c.FontSize);
        }
        float edge = RightEdge(5);
        Assert.Equal(edge, RightEdge(123456), 3);
        Assert.Equal(edge, RightEdge(-40), 3);
    }

    [Fact]
    public void Counting_up_allocates_nothing_once_the_buffer_is_big_enough()
    {
        var (host, chars, _) = TwoLabels(TextAnchor.MiddleLeft);
        using var __ = host;
        // At 20 characters it makes the buffer grow now, before the counting starts.
        chars.SetNumber(long.MinValue); // the widest number there is
        host.Frames(2);
        // The counter covers this thread only, so it sees the work of frames that run on it.
        long before = Allocated();
        for (int i = 0; i < 50; i++)
        {
            chars.SetNumber(i * 100);
            host.Frames(1);
        }
        // Taken before the checks, because fetching the command and making its string may
        // allocate.
        long bytes = Allocated() - before;
        Assert.Equal(0, bytes);
        Assert.Equal("4900", Draw(host)[FindCommand(Draw(host), chars)].Chars.ToString());
    }

    [Fact]
    public void A_copied_label_has_characters_of_its_own()
    {
        using var host = Host(() => { });
        var original = new GameObject("Counter").AddComponent<Text>();
        original.SetNumber(10);
        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<Text>();
        // As long as the original's 10, so in a shared buffer it would overwrite those very
        // characters.
        copy.SetNumber(99);
        Assert.Equal("10", original.chars.ToString());
        Assert.Equal("10", original.text);
        Assert.Equal("99", copy.text);
    }

    /// <summary>Every character as wide as half the size: enough to see where lines go.</summary>
    private sealed class Mono : ITextMeasure
    {
        /// <summary>
        /// It holds no state, so one instance serves every layout.
        /// </summary>
        public static readonly Mono Instance = new();
        public float Measure(ReadOnlySpan<char> text, float size) => text.Length * size * 0.5f;
    }
}
