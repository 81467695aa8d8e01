using System.Globalization;
using Triform.Content.Characters;
using Triform.Content.Menus;
using Triform.Engine;
using Triform.Engine.Desktop;
using Triform.Game;

namespace Triform;

/// <summary>
/// Starts a level the way the level map does: the progress record loaded, the chosen level and
/// character in the session, the map's target multiplier, then that character's gameplay scene.
/// A level or character the record has not unlocked is refused, unless the run keeps its own
/// record (--save-dir), which is then brought up to them as if they had been reached.
/// </summary>
public static class LevelStart
{
    /// <summary>The scene the run starts with.</summary>
    public static string Scene(LaunchOptions o) => CharacterCatalog.All[o.Character ?? 0].GameplayScene;

    /// <summary>Sets the session up for the level; a level or character out of reach stops the run with one line.</summary>
    public static void Prepare(LaunchOptions o)
    {
        GameManager.SessionStart();
        var save = SaveData.Instance;
        var gm = GameManager.Instance;
        int level = o.Level ?? Math.Clamp(save.Level, 1, LaunchOptions.Levels);
        int character = o.Character ?? 0;
        var info = CharacterCatalog.All[character];
        bool ownRecord = o.SaveDir != null;

        if (level > save.Level)
        {
            if (!ownRecord)
                throw new StartupException($"Level {level} is locked in your record (you have reached level {save.Level}): play up to it, or give --save-dir PATH to play it in a record of its own.");
            save.Level = level;
        }
        if (!Owned(save, character, info))
        {
            if (!ownRecord)
                throw new StartupException($"{info.Name} is not unlocked in your record: buy or unlock it first, or give --save-dir PATH to play it in a record of its own.");
            Unlock(save, character, info);
        }
        Korvo_SaveLoad.SaveProgress();
        Prefs.Save();

        gm.CurrentLevel = level;
        gm.CurrentPlayer = character;
        GameManager.totalLevelsCount = LevelSelectionScene.PlayableLevels;
        save.TargetInLevel = LevelSelectionScene.MultipleOfLevel;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Starting level {0} with {1}; the record has reached level {2} and holds {3} coins.",
            level, info.Name, save.Level, save.Coins));
    }

    /// <summary>Owned as the character screen sees it: the first is always, one with a level requirement once it is met, others once bought.</summary>
    private static bool Owned(SaveData save, int character, CharacterInfo info)
    {
        if (character == 0) return true;
        if (info.LevelRequired > 0) return save.Level >= info.LevelRequired;
        return save.players != null && character < save.players.Count && !save.players[character].Locked;
    }

    private static void Unlock(SaveData save, int character, CharacterInfo info)
    {
        if (info.LevelRequired > 0) { save.Level = Math.Max(save.Level, info.LevelRequired); return; }
        save.players ??= new List<PlayerSaveableAttributes>();
        // The character screen writes the whole list at its first opening; until then, the entries it would write.
        for (int i = save.players.Count; i <= character; i++)
        {
            var c = CharacterCatalog.All[i];
            save.players.Add(new PlayerSaveableAttributes(c.Name, c.Colors.Select(k => k.Locked).ToList(), 0, c.LockedAtStart));
        }
        var p = save.players[character];
        p.Locked = false;
        save.players[character] = p;
    }
}
