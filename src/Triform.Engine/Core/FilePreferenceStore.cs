using System.Globalization;
using System.Security.Cryptography;

namespace Triform.Engine;

/// <summary>
/// A JSON file written atomically: the text goes to a temporary file that is flushed to disk, the
/// current file becomes the backup by a rename, and the temporary file is renamed over it, so at
/// every instant either the last complete save or the one before it can be read back. A file that
/// cannot be read is logged, kept aside under a new name for the player and replaced by the backup
/// or an empty store, never a crash. A write the disk refuses stays pending and is tried again.
/// </summary>
public sealed class FilePreferenceStore : PreferenceStore
{
    /// <summary>
    /// The game's own store is a few kilobytes. A larger file did not come from it: it is kept aside
    /// unread, so a stray huge file neither fills memory nor is rewritten on every save.
    /// </summary>
    public const long MaxFileBytes = 8L << 20;
    /// <summary>Files kept aside (unreadable or reset ones) beyond this many are pruned, oldest first.</summary>
    public const int MaxKeptAside = 8;

    public string FilePath { get; }
    public string TempPath => FilePath + ".tmp";
    public string BackupPath => FilePath + ".bak";
    /// <summary>Files set aside so far by this store (full paths), in order.</summary>
    public IReadOnlyList<string> KeptAsidePaths => _keptAside;

    private readonly IStoreFiles _fs;
    private readonly string _dir;
    // Files to move out of the way at the next write, and the names they get.
    private readonly List<(string From, string To)> _setAside = new();
    private readonly List<string> _keptAside = new();
    // The main file as this store last read or wrote it: a save with the same bytes is skipped,
    // and a main file changed behind our back is checked before it becomes the backup.
    private byte[] _mainHash;
    private long _mainLength = -1;
    private DateTime _mainTime;

    public FilePreferenceStore(string path, IStoreFiles files = null)
    {
        FilePath = Path.GetFullPath(path);
        _dir = Path.GetDirectoryName(FilePath)!;
        _fs = files ?? DiskStoreFiles.Instance;
        Load();
    }

    /// <summary>The default location: XDG_DATA_HOME or ~/.local/share, folder Triform.</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Triform", "preferences.json");
    }

    // ---- reading ----

    private void Load()
    {
        // A temporary file that is complete and newer than the main one holds the last save whose rename did not happen.
        var candidates = new List<string>(3);
        if (Exists(TempPath) && (!Exists(FilePath) || Safe(() => _fs.LastWriteUtc(TempPath) >= _fs.LastWriteUtc(FilePath))))
            candidates.Add(TempPath);
        candidates.Add(FilePath);
        candidates.Add(BackupPath);
        bool mainBad = false;
        foreach (var p in candidates)
        {
            if (!Exists(p)) continue;
            try
            {
                var bytes = ReadCapped(p);
                LoadJson(bytes);
                if (p == FilePath) RememberMain(bytes);
                else Dirty = true; // write the recovered values back to the main file
                if (p != FilePath) Log.Warning($"Preferences recovered from {Path.GetFileName(p)}.");
                if (mainBad) PostNotice("Saved progress could not be read; the previous save was used.");
                return;
            }
            catch (Exception e) when (e is FormatException || IsFileFault(e))
            {
                if (p == TempPath) continue; // a half-written temporary file is expected after a crash
                string why = e is FormatException ? e.Message : e.GetType().Name;
                if (p == FilePath)
                {
                    mainBad = true;
                    var aside = AsideName("unreadable");
                    _setAside.Add((FilePath, aside));
                    Log.Error($"Preferences file {Path.GetFileName(p)} is unreadable ({why}); it is kept as {Path.GetFileName(aside)} and replaced.");
                }
                else Log.Error($"Preferences file {Path.GetFileName(p)} is unreadable ({why}).");
            }
        }
        Ints.Clear(); Floats.Clear(); Strings.Clear();
        if (mainBad)
        {
            Dirty = true;
            PostNotice("Saved progress could not be read; starting afresh. The old file is kept.");
        }
    }

    private byte[] ReadCapped(string path)
    {
        long len = _fs.Length(path);
        if (len > MaxFileBytes) throw new FormatException($"{len} bytes, more than a store can hold");
        return _fs.ReadAll(path);
    }

    private void RememberMain(ReadOnlySpan<byte> bytes)
    {
        _mainHash ??= new byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, _mainHash);
        _mainLength = LengthOr(FilePath, -1L);
        _mainTime = TimeOr(FilePath);
    }

    private bool MainUnchanged()
        => _mainHash != null && Exists(FilePath)
           && LengthOr(FilePath, -2L) == _mainLength && TimeOr(FilePath) == _mainTime;

    /// <summary>Whether the main file may become the backup: ours and unchanged, or at least a readable store.</summary>
    private bool MainIsGood()
    {
        if (MainUnchanged()) return true;
        try { return IsStoreText(ReadCapped(FilePath)); }
        catch (Exception e) when (e is FormatException || IsFileFault(e)) { return false; }
    }

    // ---- writing ----

    protected override bool WriteOut(out string problem)
    {
        problem = null;
        var bytes = ToUtf8();
        if (bytes.Length > MaxFileBytes)
        {
            problem = "the saved data has grown too large";
            return false;
        }
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes, hash);
        if (_setAside.Count == 0 && MainUnchanged() && hash.SequenceEqual(_mainHash)) return true; // already on disk

        try
        {
            _fs.CreateDirectory(_dir);
            try { _fs.WriteDurable(TempPath, bytes); }
            catch (Exception e) when (IsFileFault(e))
            {
                // A partial temporary file is useless and may be what filled the disk.
                try { _fs.Delete(TempPath); } catch (Exception d) when (IsFileFault(d)) { }
                throw;
            }

            // Files the player may want back leave by a rename; the good backup is not touched by them.
            while (_setAside.Count > 0)
            {
                var (from, to) = _setAside[0];
                if (Exists(from)) { _fs.Replace(from, to); _keptAside.Add(to); }
                _setAside.RemoveAt(0);
            }

            if (Exists(FilePath))
            {
                if (!MainIsGood())
                {
                    // Changed behind our back into something unreadable: keep it rather than make it the backup.
                    var aside = AsideName("unreadable");
                    _fs.Replace(FilePath, aside);
                    _keptAside.Add(aside);
                    Log.Warning($"Preferences file was changed outside the game; it is kept as {Path.GetFileName(aside)}.");
                }
                // A folder where the backup goes leaves no backup slot; saving on matters more.
                else if (!Safe(() => _fs.DirectoryExists(BackupPath))) _fs.Replace(FilePath, BackupPath);
            }
            _fs.Replace(TempPath, FilePath);
            RememberMain(bytes);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            problem = Describe(e);
            return false;
        }
        PruneKeptAside();
        return true;
    }

    public override string KeepAside(string reason)
    {
        string kept = null;
        foreach (var (from, to) in _setAside) if (from == FilePath) kept = to;
        if (kept == null && Exists(FilePath))
        {
            kept = AsideName(reason);
            _setAside.Add((FilePath, kept));
        }
        // The backup is the save before the replaced one: keep it too, so the reset's own saves never rotate it away.
        if (Exists(BackupPath) && !_setAside.Exists(a => a.From == BackupPath))
            _setAside.Add((BackupPath, AsideName("backup")));
        Dirty = true;
        return kept;
    }

    /// <summary>"preferences.modified-20260101-120000.json" beside the main file, unique among files and pending names.</summary>
    private string AsideName(string reason)
    {
        var stem = Path.GetFileNameWithoutExtension(FilePath);
        var ext = Path.GetExtension(FilePath);
        var stamp = DateTime.Now.ToString("yyyyMMdd'-'HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var name = Path.Combine(_dir, $"{stem}.{reason}-{stamp}{(n > 1 ? "-" + n.ToString(CultureInfo.InvariantCulture) : "")}{ext}");
            if (!Exists(name) && !_setAside.Exists(a => a.To == name)) return name;
        }
    }

    private void PruneKeptAside()
    {
        try
        {
            var stem = Path.GetFileNameWithoutExtension(FilePath);
            var ext = Path.GetExtension(FilePath);
            var kept = _fs.Files(_dir, $"{stem}.*-*{ext}")
                .Where(f => f != FilePath && f != TempPath && f != BackupPath)
                .OrderByDescending(f => Safe(() => _fs.LastWriteUtc(f), default)).ThenByDescending(f => f, StringComparer.Ordinal)
                .ToList();
            for (int i = MaxKeptAside; i < kept.Count; i++) _fs.Delete(kept[i]);
        }
        catch (Exception e) when (IsFileFault(e)) { }
    }

    /// <summary>The reason in words a player can act on.</summary>
    private string Describe(Exception e)
    {
        if (Safe(() => _fs.DirectoryExists(FilePath)) || Safe(() => _fs.DirectoryExists(TempPath))) return "a folder is in the place of the save file";
        int errno = e.HResult & 0xFFFF;
        if (e is IOException && (errno == 28 || errno == 112)) return "the disk is full";
        if (e is IOException && errno == 30) return "the save folder is read-only";
        if (e is UnauthorizedAccessException) return "no permission to write the save file";
        return e.Message;
    }

    // The checks every save makes, without a closure each.
    private bool Exists(string path)
    {
        try { return _fs.FileExists(path); }
        catch (Exception e) when (IsFileFault(e)) { return false; }
    }

    private long LengthOr(string path, long fallback)
    {
        try { return _fs.Length(path); }
        catch (Exception e) when (IsFileFault(e)) { return fallback; }
    }

    private DateTime TimeOr(string path)
    {
        try { return _fs.LastWriteUtc(path); }
        catch (Exception e) when (IsFileFault(e)) { return default; }
    }

    private static bool IsFileFault(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    private static T Safe<T>(Func<T> read, T fallback = default)
    {
        try { return read(); }
        catch (Exception e) when (IsFileFault(e)) { return fallback; }
    }
}
