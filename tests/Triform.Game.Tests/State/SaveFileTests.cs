/*
 * Checks the stored save record from three sides: its exact text and digest, its round trip
 * through SaveProgress and LoadProgress, and which edits of the stored text make a load fall back
 * to the new-game record. SaveData.Instance and Prefs are static, so a test that touches them
 * first creates a host and keeps it until the end. Before a load, the tests put a new SaveData in
 * place, so that the values they check can only have come from the store. LoadEdited runs that
 * save, edit and load sequence for both theories about altered text, and detects a reset by the
 * warning in the host's log.
 */
using System.Text;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.State;

public class SaveFileTests
{
    private const string Key = "SaveProgress";
    private const string Warning = "Save file modification detected, Resetting your progress !";

    /// <summary>
    /// With no argument each host gets a memory store of its own, so no saved record passes from
    /// one test to the next. A test passes its own store when it has to inspect what was written.
    /// </summary>
    private static HeadlessHost NewHost(PreferenceStore prefs = null) => new(prefs: prefs ?? new MemoryPreferenceStore());

    /// <summary>
    /// Values that LoadEdited compares differ from the new-game record (level 1, target 200, no
    /// coins, germs or players), so a reset cannot be mistaken for a successful load. The names
    /// outside ASCII also show that such text is stored unescaped.
    /// </summary>
    private static SaveData SampleRecord() => new(true, 3, 0.1f, -30, 12,
        new List<PlayerSaveableAttributes> { new("机器人", new List<bool> { false, true }, 1, false) },
        new Korvo_DailyRewardsSaveableData
        {
            rewards = new List<Korvo_DailyRewardSaveableAttributes> { new("第1天", true) },
            lastRewardClaimTime = "2026-01-01 12:00:00.0000000",
        });

    /// <summary>
    /// The "@" marks where the digest goes and occurs nowhere else, so one Replace yields either
    /// the stored text or, with "", the text that is hashed. TargetInLevel comes before Level here,
    /// although the constructor takes the level first.
    /// </summary>
    private const string SampleText =
        "{\n" +
        "  \"RemoveAds\": true,\n" +
        "  \"TargetInLevel\": 0.1,\n" +
        "  \"Level\": 3,\n" +
        "  \"Coins\": -30,\n" +
        "  \"Germs\": 12,\n" +
        "  \"players\": [\n" +
        "    {\n" +
        "      \"Name\": \"机器人\",\n" +
        "      \"colors\": [\n" +
        "        false,\n" +
        "        true\n" +
        "      ],\n" +
        "      \"SelectedColor\": 1,\n" +
        "      \"Locked\": false\n" +
        "    }\n" +
        "  ],\n" +
        "  \"hashOfSaveData\": \"@\",\n" +
        "  \"dailyRewardsData\": {\n" +
        "    \"rewards\": [\n" +
        "      {\n" +
        "        \"name\": \"第1天\",\n" +
        "        \"isClaimed\": true\n" +
        "      }\n" +
        "    ],\n" +
        "    \"lastRewardClaimTime\": \"2026-01-01 12:00:00.0000000\"\n" +
        "  }\n" +
        "}";

    [Fact]
    public void StoredTextIsIndentedJsonInFieldOrderWithDigestOverTheEmptyDigestText()
    {
        using var host = NewHost();
        SaveData.Instance = SampleRecord();
        Korvo_SaveLoad.SaveProgress();

        // Digest of SampleText with an empty digest member, computed independently.
        const string digest = "df22d3101a13b50620105835dafd02653bd00933d9311bf59991de1b5fc943ce";
        Assert.Equal(SampleText.Replace("@", digest), Prefs.GetString(Key));
        // Saving also puts the digest into the live record, yet SaveObjectJSON must still return
        // the text with an empty digest member.
        Assert.Equal(digest, SaveData.Instance.hashOfSaveData);
        Assert.Equal(SampleText.Replace("@", ""), Korvo_SaveLoad.SaveObjectJSON());
        // Not over the text as stored.
        Assert.NotEqual(digest, Korvo_SaveLoad.HashGenerator(Prefs.GetString(Key)));
    }

    /// <summary>
    /// The last two rows hold characters outside ASCII, so they fail if the text is turned into
    /// bytes by any encoding other than UTF-8. The result must be lowercase hex.
    /// </summary>
    [Theory]
    [InlineData("", "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855")]
    [InlineData("abc", "ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad")]
    [InlineData("关卡 3", "eb40a26dad7ec185a65758c3c4a05323e87c21abe23a39aaae735fae7d1d6992")]
    [InlineData("Triform ✓ é", "b6b489a25b50d3839ad82d6c9c84470904848edbf7fd9e09062a4b0259d74529")]
    public void HashGeneratorGivesTheStandardDigestOfTheUtf8Bytes(string text, string expected)
        => Assert.Equal(expected, Korvo_SaveLoad.HashGenerator(text));

    /// <summary>
    /// The values include the smallest and largest positive floats and some without an exact
    /// decimal form, where too few written digits would lose bits.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1e-7f)]
    [InlineData(123456.7f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-0.3333333f)]
    public void TargetInLevelSurvivesWriteReadWrite(float value)
    {
        using var host = NewHost();
        SaveData.Instance = new SaveData { TargetInLevel = value };
        Korvo_SaveLoad.SaveProgress();
        string first = Prefs.GetString(Key);

        SaveData.Instance = new SaveData();
        Korvo_SaveLoad.LoadProgress();
        Assert.False(host.Log.Contains(Warning));
        // Comparing bits leaves no tolerance: a value that is off by the last binary digit fails.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(SaveData.Instance.TargetInLevel));
        Korvo_SaveLoad.SaveProgress();
        // Writing the loaded record again must give the same text, digest included, or a save
        // would change merely by being loaded.
        Assert.Equal(first, Prefs.GetString(Key));
    }

    [Fact]
    public void FirstStartStoresTheNewGameRecordAndASecondLoadAcceptsIt()
    {
        using var host = NewHost();
        Assert.False(Prefs.HasKey(Key));
        GameManager.SessionStart();
        Assert.True(GameManager.Instance.Initialized);

        var stored = new SaveData();
        // ReadOver fills the record passed to it and returns whether the text could be read, so
        // the store is inspected apart from SaveData.Instance.
        Assert.True(Korvo_SaveLoad.ReadOver(Prefs.GetString(Key), stored));
        Assert.False(stored.RemoveAds);
        Assert.Equal(200f, stored.TargetInLevel);
        Assert.Equal(1, stored.Level);
        Assert.Equal(0, stored.Coins);
        Assert.Equal(0, stored.Germs);
        Assert.Empty(stored.players);
        Assert.Empty(stored.dailyRewardsData.rewards);
        Assert.Matches("^[0-9a-f]{64}$", stored.hashOfSaveData);

        SaveData.Instance = new SaveData();
        Korvo_SaveLoad.LoadProgress();
        Assert.Equal(stored.hashOfSaveData, SaveData.Instance.hashOfSaveData);
        Assert.False(host.Log.Contains(Warning));
    }

    /// <summary>Stores the sample record, edits the stored text, loads it again.</summary>
    private static (HeadlessHost host, bool reset) LoadEdited(Func<string, string> edit, Action<SaveData> before = null)
    {
        // The host stays open on return because the callers still read its log and errors; each of
        // them must dispose it.
        var host = NewHost();
        var record = SampleRecord();
        // The change is made before saving, so the digest covers it and it does not count as an
        // edit.
        before?.Invoke(record);
        SaveData.Instance = record;
        Korvo_SaveLoad.SaveProgress();
        Prefs.SetString(Key, edit(Prefs.GetString(Key)));

        SaveData.Instance = new SaveData();
        Korvo_SaveLoad.LoadProgress();
        bool reset = host.Log.Contains(Warning, LogLevel.Warning);
        if (reset)
        {
            // Everything back to the new-game record, and that record is what the store holds now.
            var d = SaveData.Instance;
            Assert.Equal((false, 200f, 1, 0, 0, 0), (d.RemoveAds, d.TargetInLevel, d.Level, d.Coins, d.Germs, d.players.Count));
            var stored = new SaveData();
            Assert.True(Korvo_SaveLoad.ReadOver(Prefs.GetString(Key), stored));
            Assert.Equal(d.hashOfSaveData, stored.hashOfSaveData);
            Assert.Equal(0, stored.Coins);
        }
        else Assert.Equal(-30, SaveData.Instance.Coins);
        return (host, reset);
    }

    /// <summary>
    /// The last column says whether a reset is expected. Changed, missing or unreadable content
    /// resets, while new order, spacing or an unknown member does not. The check therefore has to
    /// work on the values read from the text and not on its raw characters.
    /// </summary>
    public static TheoryData<string, Func<string, string>, bool> Edits => new()
    {
        { "a changed value", t => t.Replace("\"Coins\": -30", "\"Coins\": -29"), true },
        { "a changed name", t => t.Replace("机器人", "机器"), true },
        { "the digest removed", t => RemoveLine(t, "\"hashOfSaveData\""), true },
        { "the digest in capitals", t => UpperDigest(t), true },
        { "text that is not JSON", t => t[..(t.Length / 2)], true },
        { "a JSON array", _ => "[1, 2, 3]", true },
        { "a value of the wrong kind", t => t.Replace("\"Level\": 3", "\"Level\": \"three\""), true },
        { "an empty text", _ => "", true },
        { "members reordered", t => SwapLevelAndCoins(t), false },
        { "the indentation and line breaks changed", t => t.Replace("\n  ", "\r\n\t\t").Replace(": ", " :  "), false },
        { "everything on one line", t => System.Text.Json.Nodes.JsonNode.Parse(t)!.ToJsonString(), false },
        { "an extra member", t => t.Replace("\"Level\": 3,", "\"Level\": 3,\n  \"Bonus\": { \"x\": [1, 2] },"), false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void EditedStoredTextIsResetOnlyWhenAValueChanged(string what, Func<string, string> edit, bool expectReset)
    {
        var (host, reset) = LoadEdited(edit);
        using var lifetime = host;
        Assert.True(expectReset == reset, what);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// The record is saved with the given germs and then loses that line, so it loads as 0. With 0
    /// saved, the values still match the digest; with 7 saved, they no longer do and the record is
    /// reset.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(7, true)]
    public void AMissingMemberReadsAsItsNewGameValue(int germs, bool expectReset)
    {
        var (host, reset) = LoadEdited(t => RemoveLine(t, "\"Germs\""), r => r.Germs = germs);
        using var lifetime = host;
        Assert.Equal(expectReset, reset);
        if (!reset) Assert.Equal(0, SaveData.Instance.Germs);
    }

    [Fact]
    public void MainMenuResetLeavesExactlyTheNewGameRecord()
    {
        var store = new MemoryPreferenceStore();
        using var host = NewHost(store);
        GameManager.SessionStart();
        Helper.Coins(500);
        // A frame runs after each change, so that the store has written before LastWritten is
        // read.
        host.Frames(1);

        SaveData.Instance = null;
        Korvo_SaveLoad.DeleteProgress();
        SaveData.Instance = new SaveData();
        Korvo_SaveLoad.LoadProgress();
        host.Frames(1);

        // The whole written store is examined, not just the one key: after the reset, the save
        // record must be the only string left in it.
        var all = System.Text.Json.Nodes.JsonNode.Parse(store.LastWritten)!["strings"]!.AsObject();
        Assert.Single(all);
        var stored = new SaveData();
        Assert.True(Korvo_SaveLoad.ReadOver((string)all[Key], stored));
        Assert.Equal(0, stored.Coins);
        // The digest is recomputed from the values read back. This matches only if a null digest
        // member is written the same way as an empty one.
        Assert.Equal(Korvo_SaveLoad.HashGenerator(ToJsonWithoutDigest(stored)), stored.hashOfSaveData);
        Assert.False(host.Log.Contains(Warning));
    }

    [Fact]
    public void ClaimTimeIsWrittenAndReadBackExactly()
    {
        using var host = NewHost();
        GameManager.SessionStart();
        var fresh = new Korvo_DailyRewardsSaveableData();
        Assert.Equal(DateTime.MinValue, fresh.LastClaimTime);

        // 1234567 ticks are 0.1234567 seconds, which needs all seven decimals of the stored time
        // format.
        var claim = host.Clock.Now.AddTicks(1234567); // sub-second ticks must survive
        SaveData.Instance.dailyRewardsData = new Korvo_DailyRewardsSaveableData { LastClaimTime = claim };
        Korvo_SaveLoad.SaveProgress();
        SaveData.Instance = new SaveData();
        Korvo_SaveLoad.LoadProgress();

        Assert.False(host.Log.Contains(Warning));
        Assert.Equal(claim.Ticks, SaveData.Instance.dailyRewardsData.LastClaimTime.Ticks);
    }

    private static string ToJsonWithoutDigest(SaveData d)
    {
        // The digest is put back even if ToJson throws. The caller reads it from the same record
        // right after this call, and would otherwise compare with null.
        var h = d.hashOfSaveData;
        d.hashOfSaveData = null;
        try { return Korvo_SaveLoad.ToJson(d); } finally { d.hashOfSaveData = h; }
    }

    private static string RemoveLine(string text, string startsWith)
    {
        // Works for a member that sits on one line and is not the last in its object; otherwise
        // the remaining text would not be valid JSON.
        var lines = text.Split('\n').Where(l => !l.TrimStart().StartsWith(startsWith, StringComparison.Ordinal));
        return string.Join('\n', lines);
    }

    private static string UpperDigest(string text)
    {
        // 19 is the length of the search text, from the opening quote of the name to the opening
        // quote of the value, so i points at the first of the 64 digits.
        int i = text.IndexOf("\"hashOfSaveData\": \"", StringComparison.Ordinal) + 19;
        return text[..i] + text.Substring(i, 64).ToUpperInvariant() + text[(i + 64)..];
    }

    /// <summary>
    /// The placeholder keeps the two replacements apart. Without it, the second would also hit the
    /// text the first had just put in, and one member would appear twice.
    /// </summary>
    private static string SwapLevelAndCoins(string text)
        => text.Replace("\"Level\": 3,", "#L#").Replace("\"Coins\": -30,", "\"Level\": 3,").Replace("#L#", "\"Coins\": -30,");
}
