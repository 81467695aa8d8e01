using System.Globalization;
using Triform.Content.Characters;
using Triform.Game;

namespace Triform;

/// <summary>
/// The executable's options for starting a level directly and watching the bot play it. They are
/// taken off the command line here; the rest go to the desktop's own options.
/// </summary>
public sealed class LaunchOptions
{
    public const int Levels = 6;

    /// <summary>The bot's mode; null when a person plays.</summary>
    public BotMode? Bot;
    /// <summary>The level to start (null: the usual first screen).</summary>
    public int? Level;
    /// <summary>The character whose gameplay scene plays the level (null: Nova, or the session's).</summary>
    public int? Character;
    /// <summary>Levels the bot plays before it goes to the main menu and the game ends (0: on to the last).</summary>
    public int BotLevels;
    /// <summary>A folder holding this run's own progress and preferences, instead of the player's.</summary>
    public string SaveDir;

    public const string Usage =
        "               [--level N] [--character NAME|INDEX] [--bot [win|stand|evade]] [--bot-levels N] [--save-dir PATH]";

    /// <summary>A level or character was asked for: the run starts in a gameplay scene.</summary>
    public bool StartsLevel => Level != null || Character != null || Bot != null;

    /// <summary>Takes this class's options out of <paramref name="args"/>; throws <see cref="FormatException"/> with a one-line reason on a bad one.</summary>
    public static LaunchOptions Take(List<string> args)
    {
        var o = new LaunchOptions();
        bool botLevelsGiven = false;
        for (int i = 0; i < args.Count;)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"Option {a} needs a value.");
                var v = args[i + 1];
                args.RemoveAt(i + 1);
                return v;
            }
            switch (a)
            {
                case "--bot":
                    o.Bot = BotMode.Win;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.Bot = Mode(Value());
                    break;
                case "--level":
                {
                    var v = Value();
                    o.Level = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= Levels
                        ? n : throw new FormatException($"--level needs a level from 1 to {Levels}, not '{v}'.");
                    break;
                }
                case "--character": o.Character = CharacterIndex(Value()); break;
                case "--bot-levels":
                {
                    var v = Value();
                    o.BotLevels = int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 && n <= Levels
                        ? n : throw new FormatException($"--bot-levels needs a count from 0 (on to the last level) to {Levels}, not '{v}'.");
                    botLevelsGiven = true;
                    break;
                }
                case "--save-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) throw new FormatException("--save-dir needs the path of a folder.");
                    o.SaveDir = v;
                    break;
                }
                default: i++; continue;
            }
            args.RemoveAt(i);
        }
        if (botLevelsGiven && o.Bot == null) throw new FormatException("--bot-levels is for the bot: give --bot too.");
        if (o.StartsLevel && args.Contains("--scene")) throw new FormatException("--scene and --level, --character or --bot both choose the first scene: give one of them.");
        return o;
    }

    private static BotMode Mode(string v) => v.ToLowerInvariant() switch
    {
        "win" => BotMode.Win,
        "stand" => BotMode.Stand,
        "evade" => BotMode.Evade,
        _ => throw new FormatException($"--bot plays to win, stand or evade, not '{v}'."),
    };

    /// <summary>A character by name (any letter case) or by its place in the list from 0.</summary>
    public static int CharacterIndex(string v)
    {
        var all = CharacterCatalog.All;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 && n < all.Count) return n;
        for (int i = 0; i < all.Count; i++)
            if (string.Equals(all[i].Name, v, StringComparison.OrdinalIgnoreCase)) return i;
        throw new FormatException($"--character needs one of {string.Join(", ", all.Select(c => c.Name))} or 0 to {all.Count - 1}, not '{v}'.");
    }

    /// <summary>The folder for --save-dir, made if need be; a path that cannot be one is a startup fault.</summary>
    public static string SaveFolder(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FormatException($"--save-dir cannot use '{path}': {e.Message}");
        }
        if (File.Exists(full)) throw new FormatException($"--save-dir needs a folder, but '{full}' is a file.");
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"--save-dir cannot make the folder '{full}': {e.Message}");
        }
        return full;
    }
}
