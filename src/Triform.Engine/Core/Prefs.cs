using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Triform.Engine;

/// <summary>Integer, float and string values by key. Changes are flushed at the end of the frame.</summary>
public abstract class PreferenceStore
{
    protected readonly Dictionary<string, int> Ints = new();
    protected readonly Dictionary<string, float> Floats = new();
    protected readonly Dictionary<string, StoredText> Strings = new();
    private readonly Queue<string> _notices = new();
    public bool Dirty { get; protected set; }

    /// <summary>Why the last write did not reach storage, in words for the player; null while writes go through.</summary>
    public string WriteProblem { get; private set; }

    // A failed write is tried again after this many end-of-frame flushes, doubling up to the cap,
    // so a full disk is not hammered every frame and a mended one is used within seconds.
    private const int FirstRetryFrames = 30, MaxRetryFrames = 600;
    private int _retryIn, _retryStep;

    public bool HasKey(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key) || Strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => Ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => Floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => Strings.TryGetValue(key, out var v) ? v.Value : defaultValue;

    public void SetInt(string key, int value) { RemoveOthers(key, 0); Ints[key] = value; Dirty = true; }
    public void SetFloat(string key, float value) { RemoveOthers(key, 1); Floats[key] = value; Dirty = true; }
    public void SetString(string key, string value) { Text(key).Set(value ?? ""); Dirty = true; }

    /// <summary>
    /// Sets a text from characters the caller keeps: they are copied into the key's own buffer, and
    /// a string is made only when the value is read. A record saved again and again costs no garbage.
    /// </summary>
    public void SetString(string key, ReadOnlySpan<char> value) { Text(key).Set(value); Dirty = true; }

    private StoredText Text(string key)
    {
        RemoveOthers(key, 2);
        if (!Strings.TryGetValue(key, out var t)) Strings[key] = t = new StoredText();
        return t;
    }

    private void RemoveOthers(string key, int keep)
    {
        if (keep != 0) Ints.Remove(key);
        if (keep != 1) Floats.Remove(key);
        if (keep != 2) Strings.Remove(key);
    }

    public void DeleteKey(string key)
    {
        if (Ints.Remove(key) | Floats.Remove(key) | Strings.Remove(key)) Dirty = true;
    }

    public void DeleteAll()
    {
        Ints.Clear(); Floats.Clear(); Strings.Clear();
        Dirty = true;
    }

    /// <summary>Forces the values to storage now. When storage refuses, the values stay pending and are tried again.</summary>
    public void Save()
    {
        bool wasFailing = WriteProblem != null;
        if (WriteOut(out var problem))
        {
            Dirty = false;
            WriteProblem = null;
            _retryStep = 0;
            if (wasFailing)
            {
                Log.Info("Preferences saved again.");
                PostNotice("Progress saved.");
            }
            return;
        }
        if (!wasFailing) Log.Error($"Preferences could not be written: {problem}");
        WriteProblem = problem;
        _retryStep = _retryStep == 0 ? FirstRetryFrames : Math.Min(_retryStep * 2, MaxRetryFrames);
        _retryIn = _retryStep;
    }

    internal void FlushIfDirty()
    {
        if (!Dirty) return;
        if (_retryIn > 0) { _retryIn--; return; }
        Save();
    }

    /// <summary>Writes the values out; false with a reason for the player when storage refused them.</summary>
    protected abstract bool WriteOut(out string problem);

    /// <summary>
    /// Keeps what storage holds now where the player can find it, before it is replaced by a
    /// reset; the good backup is kept too. Returns where it was kept, or null when there was nothing.
    /// </summary>
    public virtual string KeepAside(string reason) => null;

    /// <summary>Something the player should be told about storage (a recovered or set-aside file).</summary>
    protected void PostNotice(string text) => _notices.Enqueue(text);

    public bool TryTakeNotice(out string text) => _notices.TryDequeue(out text);

    // ---- the stored text ----

    private static readonly JsonWriterOptions s_writer = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The values as a JSON text (numbers in the invariant form).</summary>
    public string ToJson() => Encoding.UTF8.GetString(ToUtf8());

    // The text is written into buffers kept by the store, so a save of the same shape makes no garbage.
    private static readonly Comparison<string> s_ordinal = string.CompareOrdinal;
    private readonly ArrayBufferWriter<byte> _text = new(4096);
    private Utf8JsonWriter _writer;
    private string[] _keys = new string[16];

    /// <summary>The values as stored UTF-8 text, in a buffer reused by the next call.</summary>
    protected ReadOnlySpan<byte> ToUtf8()
    {
        _text.ResetWrittenCount();
        if (_writer == null) _writer = new Utf8JsonWriter(_text, s_writer);
        else _writer.Reset(_text);
        var w = _writer;
        w.WriteStartObject();
        w.WriteStartObject("ints");
        foreach (var k in SortedKeys(Ints)) w.WriteNumber(k, Ints[k]);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        Span<char> number = stackalloc char[32];
        foreach (var k in SortedKeys(Floats))
        {
            float v = Floats[k];
            w.WritePropertyName(k);
            // JSON has no NaN or infinities: those are kept as text and read back the same.
            if (float.IsFinite(v) && v.TryFormat(number, out int n, "R", CultureInfo.InvariantCulture)) w.WriteRawValue(number[..n], skipInputValidation: true);
            else w.WriteStringValue(v.ToString(CultureInfo.InvariantCulture));
        }
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var k in SortedKeys(Strings)) w.WriteString(k, Strings[k].Chars);
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        return _text.WrittenSpan;
    }

    /// <summary>The keys in ordinal order, in a reused array (valid until the next call).</summary>
    private ReadOnlySpan<string> SortedKeys<T>(Dictionary<string, T> values)
    {
        if (_keys.Length < values.Count) _keys = new string[Math.Max(values.Count, _keys.Length * 2)];
        values.Keys.CopyTo(_keys, 0);
        var keys = _keys.AsSpan(0, values.Count);
        keys.Sort(s_ordinal);
        return keys;
    }

    /// <summary>Replaces the values with those of a stored text; throws <see cref="FormatException"/> when it is not a store text.</summary>
    protected void LoadJson(byte[] utf8)
    {
        var ints = new Dictionary<string, int>(); var floats = new Dictionary<string, float>(); var strings = new Dictionary<string, string>();
        ReadStore(utf8, ints, floats, strings);
        Ints.Clear(); Floats.Clear(); Strings.Clear();
        foreach (var kv in ints) Ints[kv.Key] = kv.Value;
        foreach (var kv in floats) Floats[kv.Key] = kv.Value;
        foreach (var kv in strings) Strings[kv.Key] = new StoredText(kv.Value);
    }

    /// <summary>True when the bytes are a store text this store can read.</summary>
    protected static bool IsStoreText(byte[] utf8)
    {
        try { ReadStore(utf8, new(), new(), new()); return true; }
        catch (FormatException) { return false; }
    }

    private static void ReadStore(byte[] utf8, Dictionary<string, int> ints, Dictionary<string, float> floats, Dictionary<string, string> strings)
    {
        try
        {
            var span = utf8.AsMemory();
            if (span.Span.StartsWith("\uFEFF"u8)) span = span[3..];
            using var doc = JsonDocument.Parse(span);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            foreach (var section in root.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    if (section.Name is "ints" or "floats" or "strings") throw new FormatException($"'{section.Name}' is not an object");
                    continue;
                }
                foreach (var kv in section.Value.EnumerateObject())
                {
                    var v = kv.Value;
                    switch (section.Name)
                    {
                        case "ints":
                            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw new FormatException($"'{kv.Name}' is not an integer");
                            ints[kv.Name] = i;
                            break;
                        case "floats":
                            floats[kv.Name] = ReadFloat(kv.Name, v);
                            break;
                        case "strings":
                            if (v.ValueKind != JsonValueKind.String) throw new FormatException($"'{kv.Name}' is not a text");
                            strings[kv.Name] = v.GetString();
                            break;
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            throw new FormatException(e.Message, e);
        }
    }

    private static float ReadFloat(string key, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && float.IsFinite((float)d)) return (float)d;
        if (v.ValueKind == JsonValueKind.String
            && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && !float.IsFinite(f)) return f;
        throw new FormatException($"'{key}' is not a float");
    }
}

/// <summary>A text value: a string, or characters in its own reusable buffer turned into a string when read.</summary>
public sealed class StoredText
{
    private string _string;
    private char[] _chars;
    private int _length;

    public StoredText(string value = "") => _string = value;

    public string Value => _string ??= new string(_chars, 0, _length);

    public ReadOnlySpan<char> Chars => _string != null ? _string.AsSpan() : _chars.AsSpan(0, _length);

    public void Set(string value) => _string = value;

    public void Set(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return; // the same text: a string already made stays valid
        if (_chars == null || _chars.Length < value.Length) _chars = new char[Math.Max(value.Length, (_chars?.Length ?? 0) * 2)];
        value.CopyTo(_chars);
        _length = value.Length;
        _string = null;
    }
}

/// <summary>A store that keeps its values in memory (tests).</summary>
public sealed class MemoryPreferenceStore : PreferenceStore
{
    private readonly ArrayBufferWriter<byte> _written = new();
    private string _lastWritten;

    public int Writes { get; private set; }
    /// <summary>What the last write stored, as the file store would write it.</summary>
    public string LastWritten => Writes == 0 ? null : _lastWritten ??= Encoding.UTF8.GetString(_written.WrittenSpan);
    /// <summary>The texts kept aside before a reset replaced them.</summary>
    public List<string> KeptAside { get; } = new();

    protected override bool WriteOut(out string problem)
    {
        problem = null;
        Writes++;
        // Kept as bytes; the text is made only when a test reads it.
        _written.ResetWrittenCount();
        _written.Write(ToUtf8());
        _lastWritten = null;
        return true;
    }

    public override string KeepAside(string reason)
    {
        KeptAside.Add(ToJson());
        return $"memory:{reason}";
    }
}

/// <summary>Static access to the current runtime's preference store.</summary>
public static class Prefs
{
    private static PreferenceStore P => Runtime.Current.Prefs;
    public static bool HasKey(string key) => P.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static void SetString(string key, ReadOnlySpan<char> value) => P.SetString(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static void Save() => P.Save();
}
