using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Triform.Engine;

/// <summary>Integer, float and string values by key. Changes are flushed at the end of the frame.</summary>
public abstract class PreferenceStore
{
    protected readonly Dictionary<string, int> Ints = new();
    protected readonly Dictionary<string, float> Floats = new();
    protected readonly Dictionary<string, string> Strings = new();
    public bool Dirty { get; protected set; }

    public bool HasKey(string key) => Ints.ContainsKey(key) || Floats.ContainsKey(key) || Strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => Ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => Floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => Strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) { RemoveOthers(key, 0); Ints[key] = value; Dirty = true; }
    public void SetFloat(string key, float value) { RemoveOthers(key, 1); Floats[key] = value; Dirty = true; }
    public void SetString(string key, string value) { RemoveOthers(key, 2); Strings[key] = value ?? ""; Dirty = true; }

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

    /// <summary>Forces the values to storage now.</summary>
    public void Save()
    {
        WriteOut();
        Dirty = false;
    }

    internal void FlushIfDirty()
    {
        if (Dirty) Save();
    }

    protected abstract void WriteOut();

    /// <summary>The values as a JSON text (numbers in the invariant form).</summary>
    public string ToJson()
    {
        var root = new JsonObject();
        var ints = new JsonObject(); foreach (var kv in Ints.OrderBy(k => k.Key, StringComparer.Ordinal)) ints[kv.Key] = kv.Value;
        var floats = new JsonObject(); foreach (var kv in Floats.OrderBy(k => k.Key, StringComparer.Ordinal)) floats[kv.Key] = kv.Value;
        var strings = new JsonObject(); foreach (var kv in Strings.OrderBy(k => k.Key, StringComparer.Ordinal)) strings[kv.Key] = kv.Value;
        root["ints"] = ints; root["floats"] = floats; root["strings"] = strings;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>Replaces the values with those of a JSON text; throws if it is not a valid store text.</summary>
    protected void LoadJson(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object");
        var ints = new Dictionary<string, int>(); var floats = new Dictionary<string, float>(); var strings = new Dictionary<string, string>();
        if (root["ints"] is JsonObject io) foreach (var kv in io) ints[kv.Key] = kv.Value!.GetValue<int>();
        if (root["floats"] is JsonObject fo) foreach (var kv in fo) floats[kv.Key] = kv.Value!.GetValue<float>();
        if (root["strings"] is JsonObject so) foreach (var kv in so) strings[kv.Key] = kv.Value!.GetValue<string>();
        Ints.Clear(); Floats.Clear(); Strings.Clear();
        foreach (var kv in ints) Ints[kv.Key] = kv.Value;
        foreach (var kv in floats) Floats[kv.Key] = kv.Value;
        foreach (var kv in strings) Strings[kv.Key] = kv.Value;
    }
}

/// <summary>A store that keeps its values in memory (tests).</summary>
public sealed class MemoryPreferenceStore : PreferenceStore
{
    public int Writes { get; private set; }
    /// <summary>What the last write stored, as the file store would write it.</summary>
    public string LastWritten { get; private set; }
    protected override void WriteOut() { Writes++; LastWritten = ToJson(); }
}

/// <summary>
/// A JSON file written atomically: the text goes to a temporary file that is flushed to disk, the
/// current file is kept as a backup, and the temporary file is renamed over it. An unreadable file
/// is logged and replaced by the backup or an empty store.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStore
{
    public string FilePath { get; }
    public string TempPath => FilePath + ".tmp";
    public string BackupPath => FilePath + ".bak";

    /// <summary>For tests: stop after the temporary file is written, as a crash there would.</summary>
    internal bool SimulateCrashBeforeRename;

    public FilePreferenceStore(string path)
    {
        FilePath = path;
        Load();
    }

    /// <summary>The default location: XDG_DATA_HOME or ~/.local/share, folder Triform.</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Triform", "preferences.json");
    }

    private void Load()
    {
        // A temporary file that is complete and newer than the main one holds the last save whose rename did not happen.
        var candidates = new List<string>();
        if (File.Exists(TempPath) && (!File.Exists(FilePath) || File.GetLastWriteTimeUtc(TempPath) >= File.GetLastWriteTimeUtc(FilePath)))
            candidates.Add(TempPath);
        candidates.Add(FilePath);
        candidates.Add(BackupPath);
        bool mainBad = false;
        foreach (var p in candidates)
        {
            if (!File.Exists(p)) continue;
            try
            {
                LoadJson(File.ReadAllText(p, Encoding.UTF8));
                if (p != FilePath || mainBad) Dirty = true; // write the recovered values back to the main file
                if (p == TempPath || mainBad) Log.Warning($"Preferences recovered from {Path.GetFileName(p)}.");
                return;
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                if (p == TempPath) continue; // a half-written temporary file is expected after a crash
                mainBad |= p == FilePath;
                Log.Error($"Preferences file {Path.GetFileName(p)} is unreadable ({e.GetType().Name}); it will be replaced.");
            }
        }
        Ints.Clear(); Floats.Clear(); Strings.Clear();
        if (mainBad) Dirty = true;
    }

    protected override void WriteOut()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var bytes = Encoding.UTF8.GetBytes(ToJson());
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            if (SimulateCrashBeforeRename) return;
            if (File.Exists(FilePath) && IsReadable(FilePath)) File.Copy(FilePath, BackupPath, true);
            File.Move(TempPath, FilePath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be written: {e.Message}");
        }
    }

    private static bool IsReadable(string path)
    {
        try { JsonNode.Parse(File.ReadAllText(path)); return true; }
        catch { return false; }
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
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static void Save() => P.Save();
}
