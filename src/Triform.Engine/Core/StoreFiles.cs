namespace Triform.Engine;

/// <summary>
/// The file operations the preference file store uses. The store goes through this seam so a
/// test can fail any single step (a crash between two renames, a full disk, a read-only folder).
/// Failures are reported as <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>,
/// as the disk does.
/// </summary>
public interface IStoreFiles
{
    bool FileExists(string path);
    bool DirectoryExists(string path);
    long Length(string path);
    DateTime LastWriteUtc(string path);
    byte[] ReadAll(string path);
    void CreateDirectory(string path);
    /// <summary>Creates or truncates the file, writes the bytes and flushes them to the disk before returning.</summary>
    void WriteDurable(string path, ReadOnlySpan<byte> bytes);
    /// <summary>Renames a file over another in one step (the target, if any, is replaced).</summary>
    void Replace(string from, string to);
    void Delete(string path);
    /// <summary>Files of a folder whose names match the pattern ("name.*").</summary>
    string[] Files(string directory, string pattern);
}

/// <summary>The real disk.</summary>
public sealed class DiskStoreFiles : IStoreFiles
{
    public static readonly DiskStoreFiles Instance = new();

    public bool FileExists(string path) => File.Exists(path);
    public bool DirectoryExists(string path) => Directory.Exists(path);
    public long Length(string path) => new FileInfo(path).Length;
    public DateTime LastWriteUtc(string path) => File.GetLastWriteTimeUtc(path);
    public byte[] ReadAll(string path) => File.ReadAllBytes(path);
    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public void WriteDurable(string path, ReadOnlySpan<byte> bytes)
    {
        // A bare handle: no stream and no stream buffer for a write that is one call anyway.
        using var h = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
        RandomAccess.Write(h, bytes, 0);
        RandomAccess.FlushToDisk(h);
    }

    public void Replace(string from, string to) => File.Move(from, to, true);
    public void Delete(string path) => File.Delete(path);

    public string[] Files(string directory, string pattern)
        => Directory.Exists(directory) ? Directory.GetFiles(directory, pattern) : Array.Empty<string>();
}

/// <summary>The store's file operations, one value per kind, for <see cref="MemoryStoreFiles.Fault"/>.</summary>
public enum StoreFileOp { Read, CreateDirectory, Write, Replace, Delete }

/// <summary>
/// Files in memory (tests and benchmarks). <see cref="Fault"/> may fail any operation before it
/// happens; a failed write leaves the first half of its bytes, as a crash or a full disk does.
/// </summary>
public sealed class MemoryStoreFiles : IStoreFiles
{
    private readonly Dictionary<string, (byte[] Bytes, DateTime Time)> _files = new();
    private readonly HashSet<string> _dirs = new();
    private DateTime _clock = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Returns the exception an operation on a path throws, or null to let it happen.</summary>
    public Func<StoreFileOp, string, Exception> Fault;
    public int Writes { get; private set; }
    public long BytesWritten { get; private set; }

    public IEnumerable<string> AllFiles => _files.Keys.OrderBy(k => k, StringComparer.Ordinal);

    public bool FileExists(string path) => _files.ContainsKey(path);
    public bool DirectoryExists(string path) => _dirs.Contains(path);
    public long Length(string path) => Get(path).Bytes.Length;
    public DateTime LastWriteUtc(string path) => Get(path).Time;

    public byte[] ReadAll(string path)
    {
        Check(StoreFileOp.Read, path);
        return (byte[])Get(path).Bytes.Clone();
    }

    public void CreateDirectory(string path)
    {
        Check(StoreFileOp.CreateDirectory, path);
        if (_files.ContainsKey(path)) throw new IOException($"'{path}' is a file", 17);
        _dirs.Add(path);
    }

    public void WriteDurable(string path, ReadOnlySpan<byte> bytes)
    {
        if (_dirs.Contains(path)) throw new UnauthorizedAccessException($"'{path}' is a folder");
        var fault = Fault?.Invoke(StoreFileOp.Write, path);
        if (fault != null)
        {
            Put(path, bytes[..(bytes.Length / 2)].ToArray());
            throw fault;
        }
        Put(path, bytes.ToArray());
        Writes++;
        BytesWritten += bytes.Length;
    }

    public void Replace(string from, string to)
    {
        Check(StoreFileOp.Replace, from);
        var f = Get(from);
        if (_dirs.Contains(to)) throw new IOException($"'{to}' is a folder", 21);
        _files.Remove(from);
        _files[to] = f;
    }

    public void Delete(string path)
    {
        Check(StoreFileOp.Delete, path);
        _files.Remove(path);
    }

    public string[] Files(string directory, string pattern)
    {
        var rx = new System.Text.RegularExpressions.Regex(
            "^" + System.Text.RegularExpressions.Regex.Escape(pattern).Replace("\\*", ".*").Replace("\\?", ".") + "$");
        return _files.Keys.Where(f => Path.GetDirectoryName(f) == directory && rx.IsMatch(Path.GetFileName(f))).ToArray();
    }

    /// <summary>Puts a file as another program would (no fault applies).</summary>
    public void Put(string path, byte[] bytes)
    {
        _clock = _clock.AddSeconds(1);
        _files[path] = (bytes, _clock);
    }

    /// <summary>A file's bytes, or null when there is none.</summary>
    public byte[] Bytes(string path) => _files.TryGetValue(path, out var f) ? f.Bytes : null;

    /// <summary>Makes a folder where a file was (a folder in the place of the save file).</summary>
    public void MakeFolder(string path) { _files.Remove(path); _dirs.Add(path); }

    public void RemoveFolder(string path) => _dirs.Remove(path);

    private (byte[] Bytes, DateTime Time) Get(string path)
        => _files.TryGetValue(path, out var f) ? f : throw new FileNotFoundException($"'{path}' does not exist", path);

    private void Check(StoreFileOp op, string path)
    {
        var fault = Fault?.Invoke(op, path);
        if (fault != null) throw fault;
    }
}
