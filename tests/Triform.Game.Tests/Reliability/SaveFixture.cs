using System.Text;
using Triform.Engine;

namespace Triform.Game.Tests.Reliability;

/// <summary>Save files on an in-memory disk, records with or without a matching digest.</summary>
internal static class SaveFixture
{
    public const string SavePath = "/home/player/.local/share/Triform/preferences.json";
    public const string Warning = "Save file modification detected, Resetting your progress !";

    /// <summary>A process start: a fresh runtime reading the store on the disk.</summary>
    public static HeadlessHost Start(MemoryStoreFiles disk, Action<SceneService> scenes = null)
    {
        var host = new HeadlessHost(scenes, new FilePreferenceStore(SavePath, disk));
        GameManager.SessionStart();
        return host;
    }

    /// <summary>A record played for a while: coins, a level, two characters, a daily reward.</summary>
    public static SaveData Played() => new(false, 3, 200f, 450, 7,
        new List<PlayerSaveableAttributes>
        {
            new("Nova", new List<bool> { false, true, true, true }, 0, false),
            new("Titan", new List<bool> { false, true, true, true }, 0, true),
        },
        new Korvo_DailyRewardsSaveableData
        {
            rewards = new List<Korvo_DailyRewardSaveableAttributes> { new("第1天", true), new("第2天", false) },
            lastRewardClaimTime = Korvo_DailyRewardsSaveableData.TimeToText(new DateTime(2026, 1, 1, 9, 0, 0)),
        });

    /// <summary>The record's stored text, with the digest the game would write (or a stale one).</summary>
    public static string Text(SaveData d, bool digest = true)
    {
        var copy = new SaveData(d.RemoveAds, d.Level, d.TargetInLevel, d.Coins, d.Germs, d.players, d.dailyRewardsData);
        var hash = Korvo_SaveLoad.HashGenerator(Korvo_SaveLoad.ToJson(copy));
        copy.hashOfSaveData = digest ? hash : new string('0', 64);
        return Korvo_SaveLoad.ToJson(copy);
    }

    /// <summary>A store file holding the record text under the game's key.</summary>
    public static byte[] StoreWith(string record)
    {
        var s = new MemoryPreferenceStore();
        s.SetString("SaveProgress", record);
        s.SetInt("IsFirsttime", 1);
        return Encoding.UTF8.GetBytes(s.ToJson());
    }

    public static string Backup => SavePath + ".bak";

    /// <summary>True when the stored record's digest matches its values, as the next start checks it.</summary>
    public static bool DigestValid(string stored)
    {
        var d = new SaveData();
        if (!Korvo_SaveLoad.ReadOver(stored, d)) return false;
        var copy = new SaveData(d.RemoveAds, d.Level, d.TargetInLevel, d.Coins, d.Germs, d.players, d.dailyRewardsData);
        return Korvo_SaveLoad.HashGenerator(Korvo_SaveLoad.ToJson(copy)) == d.hashOfSaveData;
    }
}
