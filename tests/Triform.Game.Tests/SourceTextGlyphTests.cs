/*
 * Scans the string literals under the source folder for characters beyond plain ASCII and requires
 * the bundled font to have their glyphs.
 */
using System.Text.RegularExpressions;
using Triform.Engine;

namespace Triform.Game.Tests;

public class SourceTextGlyphTests
{
    /// <summary>Every text written in the game's code, Chinese included, has its glyphs in the bundled font.</summary>
    [Fact]
    public void Every_string_in_the_game_code_is_covered_by_the_bundled_font()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Triform.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // A backslash is consumed together with the character after it, so an escaped quote does
        // not end the literal.
        var literal = new Regex("\"(?:[^\"\\\\]|\\\\.)*\"");
        var texts = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(dir.FullName, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            foreach (Match m in literal.Matches(File.ReadAllText(file)))
                if (m.Value.Any(c => c > 126)) texts.Add(m.Value.Trim('"'));
        }
        // Proves that the scan found the Chinese texts; with an empty list the glyph check would
        // pass without testing anything.
        Assert.Contains(texts, t => t.Contains("关卡"));
        Assert.Empty(GameFont.MissingGlyphs(texts.ToArray()));
    }
}
