using Triform.Engine.Desktop;

namespace Triform.Engine.Tests.Desktop;

/// <summary>The HUD kept for drawing after the next tick: it must not change when the frame's own list and labels do.</summary>
public class HudCopyTests
{
    private static UiDrawCommand Text(ReadOnlyMemory<char> chars) => new() { Kind = UiDrawKind.Text, Chars = chars, FontSize = 20, Color = Color.White };

    [Fact]
    public void A_label_s_characters_rewritten_by_the_next_tick_do_not_reach_the_copy()
    {
        // A counter lends its own buffer; the next tick writes the new count into it.
        var counter = "Score 120".ToCharArray();
        var list = new[] { Text(counter), new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = new Rect(1, 2, 3, 4) }, Text("Ammo".AsMemory()) };
        var copy = new HudCopy();
        copy.Take(list);
        "Score 999".CopyTo(counter);
        list[1].Rect = new Rect(9, 9, 9, 9);

        var kept = copy.Commands;
        Assert.Equal(3, kept.Length);
        Assert.Equal("Score 120", kept[0].Text);
        Assert.Equal(new Rect(1, 2, 3, 4), kept[1].Rect);
        Assert.True(kept[1].Chars.IsEmpty);
        Assert.Equal("Ammo", kept[2].Text);
    }

    [Theory]
    [InlineData(3, 500, 2)]    // more commands and more characters than the copy first holds, then fewer
    [InlineData(200, 5, 1)]
    [InlineData(150, 2000, 0)] // an empty HUD after a busy one
    public void A_larger_frame_then_a_smaller_one_keep_exactly_their_own_commands(int firstCount, int charsEach, int secondCount)
    {
        var copy = new HudCopy();
        var first = new UiDrawCommand[firstCount];
        for (int i = 0; i < firstCount; i++) first[i] = Text(new string((char)('a' + i % 26), charsEach).AsMemory());
        copy.Take(first);
        Assert.Equal(firstCount, copy.Commands.Length);
        for (int i = 0; i < firstCount; i++) Assert.Equal(new string((char)('a' + i % 26), charsEach), copy.Commands[i].Text);

        var second = new UiDrawCommand[secondCount];
        for (int i = 0; i < secondCount; i++) second[i] = Text($"line {i}".AsMemory());
        copy.Take(second);
        Assert.Equal(secondCount, copy.Commands.Length);
        for (int i = 0; i < secondCount; i++) Assert.Equal($"line {i}", copy.Commands[i].Text);
    }
}
