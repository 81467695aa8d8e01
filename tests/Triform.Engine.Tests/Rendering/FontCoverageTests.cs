/*
 * Checks that the bundled font covers the texts shown to players, using GameFont.MissingGlyphs for
 * whole texts and GameFont.Coverage for single codepoints. The font is a subset, so a new text
 * with a new character fails here until the font has its glyph.
 */
using Triform.Engine;

namespace Triform.Engine.Tests.Rendering;

public class FontCoverageTests
{
    /// <summary>Texts the game builds in code (Chinese ones with sample numbers filled in).</summary>
    public static IEnumerable<object[]> GameTexts() => new[]
    {
        new object[] { "关卡 3" }, new object[] { "第3天" }, new object[] { "获得 100 Coins" }, new object[] { "获得奖励!" },
        new object[] { "下个奖励: 23:59:58" }, new object[] { "You've Unlocked ROBO" }, new object[] { "ALL PLAYERS" },
        new object[] { "REMOVE ADS" }, new object[] { "UNLOCK EVERYTHING" }, new object[] { "Damage 12.5 ~ {x} [y] #@%&*|\\/<>=+-_;'\"`^$" },
    };

    [Theory]
    [MemberData(nameof(GameTexts))]
    public void Bundled_font_has_a_glyph_for_every_character_the_game_shows(string text)
        => Assert.Empty(GameFont.MissingGlyphs(text));

    [Fact]
    public void Characters_outside_the_subset_are_reported_once_each_and_line_breaks_are_not()
    {
        // 汉 stands twice in the first text but is listed once; the result keeps the order of first
        // appearance, and the tab is skipped like the line break.
        var missing = GameFont.MissingGlyphs("汉字 and 汉\n", "ok\tfine");
        Assert.Equal(new[] { "汉", "字" }, missing);
    }

    [Fact]
    public void Coverage_is_read_from_the_character_map_not_guessed()
    {
        var cov = GameFont.Coverage;
        for (int c = 0x20; c <= 0x7E; c++) Assert.True(cov.Covers(c), $"U+{c:X4}");
        Assert.False(cov.Covers(0x4E00)); // 一 was not put in the subset
        // 95 is the count of printable ASCII characters, 0x20 to 0x7E; at least 10 more must be
        // there.
        Assert.InRange(cov.Codepoints.Count, 95 + 10, 200);
        Assert.Throws<InvalidDataException>(() => FontCoverage.Parse(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }));
    }
}
