/*
 * Compares README.md with the folders on disk and with the key list of the help panel. Root finds
 * the repository from the folder of the test binaries, Section cuts out the text under one
 * heading, and the tests search that text. Renaming a heading, folder or key therefore fails here
 * until both sides agree.
 */
using System.Text.RegularExpressions;
using Triform.Content.Menus;

namespace Triform.Game.Tests.Menus;

/// <summary>What the README tells a new player or developer matches the repository and the game.</summary>
public class ReadmeTests
{
    private static string Root()
    {
        // Both files have to lie in the same folder, so a README.md further down does not end the
        // climb.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "README.md")) && File.Exists(Path.Combine(dir.FullName, "Triform.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository's root");
    }

    private static string Section(string heading)
    {
        var text = File.ReadAllText(Path.Combine(Root(), "README.md"));
        int start = text.IndexOf("## " + heading + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has no section " + heading);
        // The search begins past the section's own signs. A "###" heading does not end the
        // section, and with no later "## " it runs to the end of the text.
        int end = text.IndexOf("\n## ", start + 3, StringComparison.Ordinal);
        return text[start..(end < 0 ? text.Length : end)];
    }

    /// <summary>The key as a whole word of the text, so "A" is not found in "And".</summary>
    private static bool Names(string text, string key)
        => Regex.IsMatch(text, @"(?<![\w-])" + Regex.Escape(key) + @"(?![\w-])");

    [Fact]
    public void EveryFolderTheLayoutNamesExists()
    {
        var root = Root();
        var missing = new List<string>();
        foreach (var row in Section("Layout").Split('\n').Where(l => l.StartsWith("| `")))
        {
            // A row such as "| `src/X/` | text |" splits into an empty cell, the folder, the
            // description and another empty cell.
            var cells = row.Split('|', StringSplitOptions.TrimEntries);
            var folder = cells[1].Trim('`').TrimEnd('/');
            if (!Directory.Exists(Path.Combine(root, folder))) { missing.Add(folder); continue; }
            // Sub-folders named in the description: `a/ b/` lists and `Name/` entries.
            foreach (Match code in Regex.Matches(cells[2], "`([^`]+)`"))
                foreach (var part in code.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(p => p.EndsWith('/')))
                    if (!Directory.Exists(Path.Combine(root, folder, part.TrimEnd('/')))) missing.Add(folder + "/" + part);
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void EveryProjectOfTheRepositoryIsInTheLayout()
    {
        var layout = Section("Layout");
        var projects = Directory.GetDirectories(Path.Combine(Root(), "src")).Select(d => "src/" + Path.GetFileName(d));
        // The closing backtick is part of the search, so a row for `src/A.B` does not count for
        // `src/A`.
        Assert.DoesNotContain(projects, p => !layout.Contains("| `" + p + "`"));
    }

    [Fact]
    public void TheHelpListsOnlyKeysTheReadmeNamesAndPromisesNoEnemies()
    {
        var sections = Section("Run the game") + Section("Controls");
        var keys = HelpPanel.Keys.SelectMany(k => k.keys.Split(" / ")).ToList();
        var pads = HelpPanel.Keys.SelectMany(k => k.pad.Split(" / ", StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain(keys.Concat(pads), key => !Names(sections, key));
        // The keys a player needs first.
        foreach (var key in new[] { "W A S D", "Space", "Left Shift", "Escape", "Z", "X" })
            Assert.Contains(key, keys);
        Assert.DoesNotContain("enem", HelpPanel.Intro, StringComparison.OrdinalIgnoreCase);
    }
}
