/*
 * Turns the shared progress record into JSON text, keeps it in the preferences store under one
 * key, and checks it against its own SHA-256 digest when it is read back. Saving writes the record
 * twice through WriteRecord: first with an empty digest to compute the hash, then with the hash
 * filled in. Loading parses the text over SaveData.Instance, serializes that record again with an
 * empty digest and compares hashes, so both directions must produce identical text. LoadProgress
 * therefore expects SaveData.Instance to be set beforehand. A record that matches is mended if
 * needed, and one that does not is set aside and replaced by a new one.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Triform.Engine;

namespace Triform.Game;

/// <summary>Saving, loading, verifying and deleting the progress record.</summary>
public static class Korvo_SaveLoad
{
    private const string SaveKey = "SaveProgress";
    internal const string ModifiedWarning = "Save file modification detected, Resetting your progress !";

    /// <summary>
    /// These options shape the digested text as well as the stored one. Changing indentation, line
    /// ending or escaping changes the hash recomputed on load, so records saved earlier would no
    /// longer match. The fixed "\n" keeps the text the same on platforms whose default line ending
    /// differs.
    /// </summary>
    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // Names in Chinese stay readable in the stored text.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Returns the key in the preferences store, not a file path.
    /// </summary>
    public static string GetSavePath() => SaveKey;

    /// <summary>
    /// Stores the record with its digest. Pickups save at once, so the text, the digest and the
    /// stored characters go through buffers kept per thread, and the store keeps its own copy.
    /// </summary>
    public static void SaveProgress()
    {
        var data = SaveData.Instance;
        var s = t_scratch ??= new Scratch();

        // The digest covers the text with an empty digest member.
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        // Hash at once: the returned span lies in the shared buffer, which the second Write below
        // overwrites.
        SHA256.HashData(s.Write(data, default), digest);
        Span<char> hex = stackalloc char[SHA256.HashSizeInBytes * 2];
        Convert.TryToHexStringLower(digest, hex, out _);
        // An unchanged digest is left alone, so a digest string already made by reading
        // hashOfSaveData is kept.
        if (!hex.SequenceEqual(data.DigestChars)) data.SetDigest(hex);

        var text = s.Write(data, data.DigestChars);
        Prefs.SetString(SaveKey, s.Chars(text));
    }

    /// <summary>
    /// Has no initializer because one would run for a single thread only; SaveProgress creates the
    /// buffers on first use in each thread.
    /// </summary>
    [ThreadStatic] private static Scratch t_scratch;

    /// <summary>A reused JSON writer with its byte buffer, and a character buffer for the stored text.</summary>
    private sealed class Scratch
    {
        private readonly ArrayBufferWriter<byte> _bytes = new(8192);
        private readonly Utf8JsonWriter _writer;
        private char[] _chars = new char[8192];

        public Scratch() => _writer = new Utf8JsonWriter(_bytes, s_writerOptions);

        /// <summary>
        /// The result is a view of the reused buffer and is valid only until the next Write. An
        /// empty digest span is written as "", not null.
        /// </summary>
        public ReadOnlySpan<byte> Write(SaveData d, ReadOnlySpan<char> digest)
        {
            _bytes.ResetWrittenCount();
            _writer.Reset(_bytes);
            WriteRecord(_writer, d, digest);
            // The writer holds back pending bytes until it is flushed; without this the span would
            // lack the end of the record.
            _writer.Flush();
            return _bytes.WrittenSpan;
        }

        public ReadOnlySpan<char> Chars(ReadOnlySpan<byte> utf8)
        {
            // Sized by the worst case, which is one more than the byte count. For 10000 bytes n is
            // 10001, and the initial 8192 characters grow to 16384, the larger of n and double the
            // old size.
            int n = Encoding.UTF8.GetMaxCharCount(utf8.Length);
            if (_chars.Length < n) _chars = new char[Math.Max(n, _chars.Length * 2)];
            return _chars.AsSpan(0, Encoding.UTF8.GetChars(utf8, _chars));
        }
    }

    public static void LoadProgress()
    {
        NoticeOverlay.Ensure();
        if (!Prefs.HasKey(SaveKey))
        {
            // First run: nothing is stored yet, so the current record is written as it stands and
            // no check is needed.
            SaveProgress();
            return;
        }
        var data = SaveData.Instance;
        bool readable = ReadOver(Prefs.GetString(SaveKey), data);
        // What is verified is the record as read, not the raw text, so different whitespace or an
        // unknown member does not cause a mismatch.
        if (readable && HashGenerator(SaveObjectJSON()) == data.hashOfSaveData)
        {
            // Mending has to follow the check, since a corrected value changes the digest. The
            // save below then stores the mended record with a matching one.
            var mended = SaveRepair.Mend(data);
            if (mended != null)
            {
                Log.Warning($"Progress record mended: {mended}.");
                SaveProgress();
            }
            return;
        }

        // The player's file is kept where they can find it; the reset never replaces the good backup.
        var kept = Runtime.Current.Prefs.KeepAside("modified");
        // ReadOver may have filled the old record partly before failing, so a new one takes its
        // place. This must precede SaveProgress, which writes whatever Instance holds.
        SaveData.Instance = new SaveData();
        DeleteProgress();
        SaveProgress();
        Log.Warning(ModifiedWarning);
        if (kept != null) Log.Info($"The previous save file is kept as {kept}.");
        NoticeBoard.Post(kept != null ? $"{ModifiedWarning}\nThe previous file is kept as {Path.GetFileName(kept)}." : ModifiedWarning);
    }

    /// <summary>
    /// Removes only the stored text. The record in memory stays, and the next SaveProgress stores
    /// it again.
    /// </summary>
    public static void DeleteProgress() => Prefs.DeleteKey(SaveKey);

    /// <summary>
    /// Copies the record without its digest, which makes its JSON equal to the first pass of
    /// SaveProgress. The lists are shared with the live record, not cloned. A member added to
    /// WriteRecord must be passed on here too, or the copy would write its default and the check on
    /// load would fail.
    /// </summary>
    public static SaveData SaveObjectCreator()
    {
        var d = SaveData.Instance;
        return new SaveData(d.RemoveAds, d.Level, d.TargetInLevel, d.Coins, d.Germs, d.players, d.dailyRewardsData);
    }

    public static string SaveObjectJSON() => ToJson(SaveObjectCreator());

    /// <summary>
    /// Gives 64 lower-case hex digits, the same form SaveProgress stores; the comparison on load is
    /// case-sensitive. Null hashes like an empty text.
    /// </summary>
    public static string HashGenerator(string saveContent)
    {
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(saveContent ?? "")));
    }

    // ---- the stored text ----

    /// <summary>The record as indented JSON, members in field order; absent texts as "" and absent lists as [].</summary>
    internal static string ToJson(SaveData d)
    {
        var ms = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes it, so the buffer is complete before the next line reads
        // it.
        using (var w = new Utf8JsonWriter(ms, s_writerOptions)) WriteRecord(w, d, d.DigestChars);
        return Encoding.UTF8.GetString(ms.WrittenSpan);
    }

    private static void WriteRecord(Utf8JsonWriter w, SaveData d, ReadOnlySpan<char> digest)
    {
        w.WriteStartObject();
        w.WriteBoolean("RemoveAds", d.RemoveAds);
        w.WritePropertyName("TargetInLevel");
        WriteFloat(w, d.TargetInLevel);
        w.WriteNumber("Level", d.Level);
        w.WriteNumber("Coins", d.Coins);
        w.WriteNumber("Germs", d.Germs);
        w.WriteStartArray("players");
        if (d.players != null)
            foreach (var p in d.players)
            {
                w.WriteStartObject();
                w.WriteString("Name", p.Name ?? "");
                w.WriteStartArray("colors");
                if (p.colors != null) foreach (var c in p.colors) w.WriteBooleanValue(c);
                w.WriteEndArray();
                w.WriteNumber("SelectedColor", p.SelectedColor);
                w.WriteBoolean("Locked", p.Locked);
                w.WriteEndObject();
            }
        w.WriteEndArray();
        w.WriteString("hashOfSaveData", digest);
        // An absent section is written as an empty one; it reads back as an empty section and writes the same again.
        w.WriteStartObject("dailyRewardsData");
        w.WriteStartArray("rewards");
        if (d.dailyRewardsData?.rewards != null)
            foreach (var r in d.dailyRewardsData.rewards)
            {
                w.WriteStartObject();
                w.WriteString("name", r.name ?? "");
                w.WriteBoolean("isClaimed", r.isClaimed);
                w.WriteEndObject();
            }
        w.WriteEndArray();
        w.WriteString("lastRewardClaimTime", d.dailyRewardsData?.lastRewardClaimTime ?? "");
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void WriteFloat(Utf8JsonWriter w, float v)
    {
        // The shortest text that reads back as the same float; JSON has no NaN or infinities.
        Span<char> text = stackalloc char[32];
        // For example 0.1f is written as 0.1 and 200f as 200, while NaN becomes the string "NaN",
        // which ReadFloat accepts.
        if (float.IsFinite(v) && v.TryFormat(text, out int n, "R", CultureInfo.InvariantCulture)) w.WriteRawValue(text[..n], skipInputValidation: true);
        else w.WriteStringValue(v.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Reads a stored text over the record: members the text lacks keep their values, unknown
    /// members are ignored. False when the text is not a JSON object of the record's shape.
    /// </summary>
    internal static bool ReadOver(string text, SaveData d)
    {
        // Values go straight into the record, so a failure at a later member leaves the earlier
        // ones changed; the caller must discard the record on false. A wrong type, a number
        // outside the int range or malformed JSON ends up in the catch below. If a member occurs
        // twice, the last one wins.
        try
        {
            using var doc = JsonDocument.Parse(text ?? "");
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return false;
            foreach (var m in root.EnumerateObject())
            {
                var v = m.Value;
                switch (m.Name)
                {
                    case "RemoveAds": d.RemoveAds = v.GetBoolean(); break;
                    case "TargetInLevel": d.TargetInLevel = ReadFloat(v); break;
                    case "Level": d.Level = v.GetInt32(); break;
                    case "Coins": d.Coins = v.GetInt32(); break;
                    case "Germs": d.Germs = v.GetInt32(); break;
                    case "players": d.players = ReadPlayers(v); break;
                    case "hashOfSaveData": d.hashOfSaveData = v.ValueKind == JsonValueKind.Null ? null : v.GetString(); break;
                    case "dailyRewardsData": d.dailyRewardsData = ReadDaily(v); break;
                }
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            return false;
        }
    }

    private static float ReadFloat(JsonElement v)
    {
        // The string form is how WriteFloat stores NaN and the infinities. They have to read back
        // unchanged for the digest to match; SaveRepair then replaces them.
        if (v.ValueKind == JsonValueKind.String)
            return float.Parse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture);
        return v.GetSingle();
    }

    private static List<PlayerSaveableAttributes> ReadPlayers(JsonElement v)
    {
        var list = new List<PlayerSaveableAttributes>();
        if (v.ValueKind == JsonValueKind.Null) return list;
        foreach (var e in v.EnumerateArray())
        {
            // Members missing from an entry keep these defaults: no colours, colour 0, and Locked
            // false, so the character counts as unlocked.
            var p = new PlayerSaveableAttributes { colors = new List<bool>() };
            foreach (var m in e.EnumerateObject())
            {
                switch (m.Name)
                {
                    case "Name": p.Name = m.Value.GetString(); break;
                    case "colors":
                        p.colors = new List<bool>();
                        if (m.Value.ValueKind != JsonValueKind.Null)
                            foreach (var c in m.Value.EnumerateArray()) p.colors.Add(c.GetBoolean());
                        break;
                    case "SelectedColor": p.SelectedColor = m.Value.GetInt32(); break;
                    case "Locked": p.Locked = m.Value.GetBoolean(); break;
                }
            }
            list.Add(p);
        }
        return list;
    }

    private static Korvo_DailyRewardsSaveableData ReadDaily(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        // A section without a claim time keeps the initial DateTime.MinValue text, which means
        // never claimed.
        var s = new Korvo_DailyRewardsSaveableData();
        foreach (var m in v.EnumerateObject())
        {
            switch (m.Name)
            {
                case "rewards":
                    s.rewards = new List<Korvo_DailyRewardSaveableAttributes>();
                    if (m.Value.ValueKind != JsonValueKind.Null)
                        foreach (var e in m.Value.EnumerateArray())
                        {
                            var r = new Korvo_DailyRewardSaveableAttributes();
                            foreach (var rm in e.EnumerateObject())
                            {
                                if (rm.Name == "name") r.name = rm.Value.GetString();
                                else if (rm.Name == "isClaimed") r.isClaimed = rm.Value.GetBoolean();
                            }
                            s.rewards.Add(r);
                        }
                    break;
                case "lastRewardClaimTime": s.lastRewardClaimTime = m.Value.GetString(); break;
            }
        }
        return s;
    }
}
