/*
 * Checks the preference stores: typed values are kept in memory, saved as a JSON file with a
 * backup and a temporary file beside it, and read again by a new store on the same path, which
 * plays the part of a restarted game. PrefsTests works mostly in a temporary folder on the real
 * disk. PrefsFaultTests mostly uses in-memory files whose Fault hook sees the file operations and
 * may return an exception to raise there, so a save can be cut at a chosen step. A changed value
 * is only dirty until Save or FlushIfDirty writes it.
 */
using System.Globalization;
using System.Text;
using Triform.Engine;

namespace Triform.Engine.Tests.Core;

public class PrefsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets a folder of its own
    /// and cannot meet files left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "triform-prefs-" + Guid.NewGuid().ToString("N"));
    private string PathOf => Path.Combine(_dir, "preferences.json");

    private readonly HeadlessHost _host;

    public PrefsTests() { Directory.CreateDirectory(_dir); _host = new HeadlessHost(); }
    public void Dispose() { _host.Dispose(); try { Directory.Delete(_dir, true); } catch { } }

    /// <summary>The process dies at this point.</summary>
    private sealed class CrashHere : Exception { }

    [Fact]
    public void Values_survive_a_reopen_and_the_previous_file_is_kept_as_backup()
    {
        var a = new FilePreferenceStore(PathOf);
        a.SetInt("Level", 3); a.SetFloat("Ratio", 0.1f); a.SetString("Name", "关卡 1");
        a.Save();
        // The second save needs a changed value: it moves the file with 3 to the backup and makes
        // the file with 4 the main one.
        a.SetInt("Level", 4);
        a.Save();
        var b = new FilePreferenceStore(PathOf);
        Assert.Equal(4, b.GetInt("Level"));
        Assert.Equal(0.1f, b.GetFloat("Ratio"));
        Assert.Equal("关卡 1", b.GetString("Name"));
        Assert.True(File.Exists(a.BackupPath));
        Assert.Contains("\"Level\": 3", File.ReadAllText(a.BackupPath));
    }

    [Theory]
    [InlineData("{\"ints\": {\"Level\": 3")]   // truncated
    [InlineData("not json at all")]
    [InlineData("")]
    public void Unreadable_file_is_logged_and_replaced_by_the_backup(string broken)
    {
        var a = new FilePreferenceStore(PathOf);
        a.SetInt("Coins", 10); a.Save();
        a.SetInt("Coins", 20); a.Save(); // backup now holds 10
        File.WriteAllText(PathOf, broken);
        var b = new FilePreferenceStore(PathOf);
        Assert.Equal(10, b.GetInt("Coins"));
        Assert.Contains(Runtime.Current.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("unreadable"));
        // Recovery leaves the store dirty, so a flush without any new value writes the 10 back to
        // the main file.
        b.FlushIfDirty();
        Assert.Equal(10, new FilePreferenceStore(PathOf).GetInt("Coins")); // the main file is mended
    }

    [Fact]
    public void Unreadable_file_without_backup_gives_an_empty_store_not_a_crash()
    {
        File.WriteAllText(PathOf, "\u0000\u0001garbage");
        var s = new FilePreferenceStore(PathOf);
        Assert.False(s.HasKey("Coins"));
        Assert.Equal(7, s.GetInt("Coins", 7));
    }

    [Fact]
    public void A_crash_between_writing_the_temporary_file_and_the_rename_loses_nothing()
    {
        var files = new MemoryStoreFiles();
        var a = new FilePreferenceStore(PathOf, files);
        a.SetInt("Coins", 10); a.Save();
        a.SetInt("Coins", 99);
        // By the time of the rename the temporary file is complete with 99 and the main file still
        // holds 10, so the crash leaves two readable files and the newer one must win.
        files.Fault = (op, _) => op == StoreFileOp.Replace ? new CrashHere() : null;
        Assert.Throws<CrashHere>(a.Save);
        files.Fault = null;
        Assert.Contains("\"Coins\": 10", Encoding.UTF8.GetString(files.Bytes(PathOf))); // the main file is intact
        var b = new FilePreferenceStore(PathOf, files);
        Assert.Equal(99, b.GetInt("Coins")); // and the completed temporary file is not lost
        b.FlushIfDirty(); // the end of the first frame writes the recovered values back

        // a half-written temporary file is ignored
        files.Put(a.TempPath, Encoding.UTF8.GetBytes("{\"ints\": {\"Coi"));
        // The flush above put 99 in the main file, so 99 is read from there and the cut temporary
        // file does not hide it.
        var c = new FilePreferenceStore(PathOf, files);
        Assert.Equal(99, c.GetInt("Coins"));
    }

    [Fact]
    public void Values_flush_at_the_end_of_the_frame_they_change_in()
    {
        var store = new FilePreferenceStore(PathOf);
        // The store is handed to the host, so Prefs writes into it and the host's frame end
        // flushes it; until then no file exists.
        using var host = new HeadlessHost(s => s.Register("A", _ => { }), store);
        host.Start("A");
        Prefs.SetInt("IsFirsttime", 1);
        Assert.False(File.Exists(PathOf));
        host.Frames(1);
        Assert.Equal(1, new FilePreferenceStore(PathOf).GetInt("IsFirsttime"));
    }

    [Fact]
    public void Numbers_are_written_in_the_invariant_form_under_a_comma_culture()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 1,5, which is not a JSON number. The finally block
            // puts the old culture back, so it does not leak into code that runs after this test.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var a = new FilePreferenceStore(PathOf);
            a.SetFloat("Speed", 1.5f);
            a.Save();
            Assert.Contains("1.5", File.ReadAllText(PathOf));
            Assert.Equal(1.5f, new FilePreferenceStore(PathOf).GetFloat("Speed"));
            Assert.Equal("1.5", Log.Format($"{1.5f}"));
            Assert.StartsWith("RGBA(1.5, 0, 0", new Color(1.5f, 0, 0).ToString());
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(-0f)]
    public void Any_float_is_saved_and_read_back(float value)
    {
        var a = new FilePreferenceStore(PathOf);
        a.SetFloat("Speed", value);
        a.Save();
        Assert.Null(a.WriteProblem);
        // JSON has no number for NaN or the infinities, so these values need a form of their own
        // in the file. A new store is opened to read that form, and Assert.Equal takes NaN as
        // equal to NaN, which == does not.
        Assert.Equal(value, new FilePreferenceStore(PathOf).GetFloat("Speed"));
    }

    [Fact]
    public void Keys_are_typed_and_deletable()
    {
        var s = new MemoryPreferenceStore();
        s.SetInt("k", 1);
        s.SetString("k", "text"); // a key holds one value
        Assert.Equal(0, s.GetInt("k"));
        Assert.Equal("text", s.GetString("k"));
        s.DeleteKey("k");
        Assert.False(s.HasKey("k"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("{\n  \"quoted\": \"关卡 3\"\n}")]
    public void A_text_set_from_characters_reads_back_and_stores_as_one_set_from_a_string(string text)
    {
        var bySpan = new MemoryPreferenceStore();
        var byString = new MemoryPreferenceStore();
        // A longer text first, so a shorter one must not keep its tail in the reused buffer.
        bySpan.SetString("k", (text + "a longer text before it").AsSpan());
        var chars = text.ToCharArray();
        bySpan.SetString("k", chars.AsSpan());
        chars.AsSpan().Fill('x'); // the store keeps its own copy
        byString.SetString("k", text);
        Assert.Equal(text, bySpan.GetString("k"));
        bySpan.Save(); byString.Save();
        Assert.Equal(byString.LastWritten, bySpan.LastWritten);

        // The same characters again keep the text already made; others replace it.
        var read = bySpan.GetString("k");
        bySpan.SetString("k", text.AsSpan());
        Assert.Same(read, bySpan.GetString("k"));
        bySpan.SetString("k", (text + "!").AsSpan());
        Assert.Equal(text + "!", bySpan.GetString("k"));
    }
}

/// <summary>The file store under faults: every step of a write cut, bad files, refused writes, fuzzed input.</summary>
public class PrefsFaultTests : IDisposable
{
    private const string PathOf = "/saves/Triform/preferences.json";
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Shared by the stores a test opens through Open, so files written by one store are there for
    /// the next.
    /// </summary>
    private readonly MemoryStoreFiles _files = new();

    public void Dispose() => _host.Dispose();

    /// <summary>The process dies at this point.</summary>
    private sealed class CrashHere : Exception { }

    private FilePreferenceStore Open() => new(PathOf, _files);

    /// <summary>Saves the coin values in order, each a complete save, and returns the open store.</summary>
    private FilePreferenceStore History(string history)
    {
        var s = Open();
        foreach (var coins in history switch
        {
            "nothing on disk" => Array.Empty<int>(),
            "one save" => new[] { 100 },
            "main and backup" or "a reset pending" => new[] { 100, 200 },
            _ => throw new ArgumentException(history),
        })
        {
            s.SetInt("Coins", coins);
            s.Save();
        }
        // Asks for the present file to be set aside; no save follows here, so the caller's next
        // save is the one that meets the request.
        if (history == "a reset pending") s.KeepAside("modified");
        return s;
    }

    /// <summary>
    /// The coins of the last complete save in each history, or null when there was none; a pending
    /// reset does not change them, so it too gives 200.
    /// </summary>
    private static int? Last(string history) => history switch { "nothing on disk" => null, "one save" => 100, _ => 200 };

    /// <summary>
    /// Tells a missing key from a stored 0, which GetInt alone would both report as 0.
    /// </summary>
    private static int? CoinsOf(PreferenceStore s) => s.HasKey("Coins") ? s.GetInt("Coins") : null;

    public static TheoryData<string, string> HistoriesAndFaults()
    {
        var d = new TheoryData<string, string>();
        foreach (var h in new[] { "nothing on disk", "one save", "main and backup", "a reset pending" })
            foreach (var f in new[] { "crash", "disk full", "read-only folder" })
                d.Add(h, f);
        return d;
    }

    /// <summary>
    /// CrashHere is no I/O error, so it passes out of Save as the end of the process would; the
    /// other two are expected to be caught there and to end up in WriteProblem.
    /// </summary>
    private static Exception FaultOf(string fault) => fault switch
    {
        "crash" => new CrashHere(),
        "disk full" => new IOException("No space left on device", 28),
        _ => new UnauthorizedAccessException("Access to the path is denied."),
    };

    [Theory]
    [MemberData(nameof(HistoriesAndFaults))]
    public void A_save_cut_at_any_step_leaves_the_last_complete_save_or_the_one_before(string history, string fault)
    {
        // Has no bound of its own: each round cuts the save one operation later, until a step lies
        // past the last operation and the save runs whole.
        for (int step = 0; ; step++)
        {
            _files.Fault = null;
            foreach (var f in _files.AllFiles.ToList()) _files.Delete(f);
            var store = History(history);
            store.SetInt("Coins", 300);

            int ops = 0;
            bool cut = false;
            // Reads are not counted. With step 2 the first two operations pass, the third fails,
            // and the counter then stands at 3, so whatever the store does afterwards to recover
            // is let through.
            _files.Fault = (op, _) => op != StoreFileOp.Read && ops++ == step ? FaultOf(fault) : null;
            try { store.Save(); }
            catch (CrashHere) { }
            // The counter passes step only if the fault was raised: a save of five operations
            // gives 5 > 4 for step 4, but not 5 > 5 for step 5.
            cut = ops > step;
            _files.Fault = null;
            if (fault != "crash" && cut) Assert.NotNull(store.WriteProblem);

            // The game starts again.
            var next = Open();
            var seen = CoinsOf(next);
            // Either the new 300 or the save before it may be found; with nothing saved before,
            // Last is null and an empty store is allowed as well.
            Assert.True(seen == 300 || seen == Last(history), $"step {step}: {seen?.ToString() ?? "nothing"}");
            if (history != "nothing on disk") Assert.NotNull(seen);

            // And it goes on saving.
            next.SetInt("Coins", 301);
            next.Save();
            Assert.Null(next.WriteProblem);
            Assert.Equal(301, CoinsOf(Open()));
            if (!cut) break; // every step of the save has been cut once
        }
    }

    [Fact]
    public void A_reset_keeps_the_replaced_file_and_the_good_backup_aside()
    {
        var s = History("main and backup");
        var main = _files.Bytes(PathOf);
        var backup = _files.Bytes(s.BackupPath);
        var kept = s.KeepAside("modified");
        s.DeleteAll();
        s.Save();
        // Together with the save after DeleteAll, these saves rotate main and backup past the old
        // contents, so the old bytes can survive only in the files kept aside.
        s.SetInt("Coins", 5); s.Save();
        s.SetInt("Coins", 6); s.Save(); // later saves rotate the backup as usual

        Assert.EndsWith(".json", kept);
        Assert.Contains("preferences.modified-", kept);
        Assert.Equal(main, _files.Bytes(kept));
        var backupKept = Assert.Single(s.KeptAsidePaths, p => p.Contains("preferences.backup-"));
        Assert.Equal(backup, _files.Bytes(backupKept));
        Assert.Equal(6, CoinsOf(Open()));
    }

    public static TheoryData<string> BadFiles() => new()
    {
        "truncated", "random bytes", "empty", "50 MB", "text instead of a number", "null value", "number past int",
        "bool as a float", "array for a section", "array", "null", "a bare string", "deep nesting", "invalid UTF-8", "no read permission",
    };

    /// <summary>
    /// Makes the content for each kind from fixed data, with a fixed seed for the random one. The
    /// kind without read permission falls to the last arm and keeps good bytes, because there the
    /// refusal comes from the Fault hook. 50 &lt;&lt; 20 is 52,428,800 characters, enough to be
    /// refused by size.
    /// </summary>
    private static byte[] BadBytes(string kind, byte[] good) => kind switch
    {
        "truncated" => good[..(good.Length / 2)],
        "random bytes" => RandomBytes(new Random(21), 600),
        "empty" => Array.Empty<byte>(),
        "50 MB" => Encoding.UTF8.GetBytes("{\"strings\": {\"x\": \"" + new string('A', 50 << 20) + "\"}}"),
        "text instead of a number" => Encoding.UTF8.GetBytes("{\"ints\": {\"Coins\": \"many\"}}"),
        "null value" => Encoding.UTF8.GetBytes("{\"ints\": {\"Coins\": null}}"),
        "number past int" => Encoding.UTF8.GetBytes("{\"ints\": {\"Coins\": 1e40}}"),
        "bool as a float" => Encoding.UTF8.GetBytes("{\"floats\": {\"Speed\": true}}"),
        "array for a section" => Encoding.UTF8.GetBytes("{\"ints\": [1, 2]}"),
        "array" => Encoding.UTF8.GetBytes("[]"),
        "null" => Encoding.UTF8.GetBytes("null"),
        "a bare string" => Encoding.UTF8.GetBytes("\"preferences\""),
        "deep nesting" => Encoding.UTF8.GetBytes(new string('[', 100_000)),
        "invalid UTF-8" => new byte[] { (byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}' },
        _ => good,
    };

    private static byte[] RandomBytes(Random r, int n) { var b = new byte[n]; r.NextBytes(b); return b; }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_kept_aside_and_the_save_before_it_is_used(string kind)
    {
        var first = History("main and backup");
        var bad = BadBytes(kind, _files.Bytes(PathOf));
        _files.Put(PathOf, bad);
        bool mainRead = false;
        _files.Fault = (op, p) =>
        {
            if (op == StoreFileOp.Read && p == PathOf)
            {
                mainRead = true;
                if (kind == "no read permission") return new UnauthorizedAccessException("Permission denied");
            }
            return null;
        };

        var s = Open();
        Assert.Equal(100, CoinsOf(s)); // the save before the bad one
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("unreadable"));
        Assert.True(s.TryTakeNotice(out var notice));
        Assert.Contains("previous save", notice);
        if (kind == "50 MB") Assert.False(mainRead); // refused by its size, never read into memory

        var backup = _files.Bytes(s.BackupPath);
        _files.Fault = null;
        _host.Frames(1); // not this runtime's store: flush it by hand
        s.FlushIfDirty();
        Assert.Equal(100, CoinsOf(Open()));
        Assert.Equal(backup, _files.Bytes(s.BackupPath)); // the good backup is not replaced by the bad file
        Assert.Equal(bad, _files.Bytes(Assert.Single(s.KeptAsidePaths))); // and the player's file is kept as it was
    }

    public static TheoryData<string, string> RefusedWrites() => new()
    {
        { "disk full", "the disk is full" },
        { "read-only folder", "no permission to write the save file" },
        { "read-only file", "no permission to write the save file" },
        { "folder in its place", "a folder is in the place of the save file" },
    };

    [Theory]
    [MemberData(nameof(RefusedWrites))]
    public void A_refused_write_is_reported_once_retried_and_goes_through_when_mended(string kind, string reason)
    {
        var s = History("main and backup");
        // Each kind stops the save at another point: a full disk at a write, a read-only file only
        // at the replace. The folder kind needs no fault, since the folder made below is the
        // obstacle.
        _files.Fault = kind switch
        {
            "disk full" => (op, _) => op == StoreFileOp.Write ? new IOException("No space left on device", 28) : null,
            "read-only folder" => (op, _) => op is StoreFileOp.Write or StoreFileOp.Replace or StoreFileOp.CreateDirectory ? new UnauthorizedAccessException("denied") : null,
            "read-only file" => (op, p) => op == StoreFileOp.Replace ? new UnauthorizedAccessException("denied") : null,
            _ => null,
        };
        if (kind == "folder in its place") _files.MakeFolder(PathOf);

        s.SetInt("Coins", 300);
        s.Save();
        Assert.Equal(reason, s.WriteProblem);
        Assert.True(s.Dirty);
        Assert.Equal(300, s.GetInt("Coins"));

        // Retried at the end of later frames, but not every frame, and reported once.
        int attempts = 0;
        // The present fault is kept in a local so the counting hook can call it; reading
        // _files.Fault inside the hook would make it call itself. A CreateDirectory call is taken
        // as the mark of an attempt.
        var fault = _files.Fault;
        _files.Fault = (op, p) => { if (op == StoreFileOp.CreateDirectory) attempts++; return fault?.Invoke(op, p); };
        for (int i = 0; i < 200; i++) s.FlushIfDirty();
        // 200 flushes must give between 2 and 20 attempts: retries go on, yet with many frames
        // between them.
        Assert.InRange(attempts, 2, 20);
        Assert.Single(_host.Log.Lines, l => l.Level == LogLevel.Error);

        // The player mends it: the next retry goes through.
        _files.Fault = null;
        if (kind == "folder in its place") _files.RemoveFolder(PathOf);
        // The next retry may be many frames off, so up to 601 flushes are allowed for it to come
        // round.
        for (int i = 0; i <= 600 && s.Dirty; i++) s.FlushIfDirty();
        Assert.Null(s.WriteProblem);
        Assert.True(s.TryTakeNotice(out var notice));
        Assert.Equal("Progress saved.", notice);
        Assert.Equal(300, CoinsOf(Open()));
    }

    [Fact]
    public void A_file_spoilt_while_the_game_runs_is_kept_aside_not_made_the_backup()
    {
        var s = History("main and backup");
        var backup = _files.Bytes(s.BackupPath);
        var junk = Encoding.UTF8.GetBytes("{\"ints\": {\"Coi");
        _files.Put(PathOf, junk);
        s.SetInt("Coins", 300);
        // The store has to look at the main file again before rotating it: the junk was put there
        // behind its back, and a blind rotation would overwrite the backup holding 100.
        s.Save();
        Assert.Equal(backup, _files.Bytes(s.BackupPath));
        Assert.Equal(junk, _files.Bytes(Assert.Single(s.KeptAsidePaths)));
        Assert.Equal(300, CoinsOf(Open()));
    }

    [Fact]
    public void A_folder_in_the_place_of_the_backup_does_not_stop_saves()
    {
        var s = History("main and backup");
        _files.MakeFolder(s.BackupPath);
        s.SetInt("Coins", 300);
        s.Save();
        Assert.Null(s.WriteProblem);
        Assert.Equal(300, CoinsOf(Open()));
    }

    [Fact]
    public void Progress_written_while_a_folder_blocks_the_file_is_found_again_at_the_next_start()
    {
        var s = History("main and backup");
        _files.MakeFolder(PathOf);
        s.SetInt("Coins", 300);
        s.Save();
        Assert.NotNull(s.WriteProblem);
        Assert.Equal(300, CoinsOf(Open())); // the complete temporary file holds it
    }

    [Fact]
    public void A_folder_in_the_place_of_the_file_on_the_real_disk_is_reported_not_thrown()
    {
        var dir = Path.Combine(Path.GetTempPath(), "triform-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var path = Path.Combine(dir, "preferences.json");
            // Makes a directory with the very name of the save file, and its parent on the way, so
            // the real file system is what blocks the save.
            Directory.CreateDirectory(path);
            var s = new FilePreferenceStore(path);
            s.SetInt("Coins", 3);
            s.Save();
            Assert.Equal("a folder is in the place of the save file", s.WriteProblem);
            Assert.Equal(3, new FilePreferenceStore(path).GetInt("Coins"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_save_with_nothing_new_is_not_written_again_and_the_size_is_bounded()
    {
        var s = History("one save");
        int writes = _files.Writes;
        s.SetInt("Coins", 100); // the same value again
        s.Save();
        s.Save();
        Assert.Equal(writes, _files.Writes);

        // The text alone fills MaxFileBytes, so the JSON around it goes over the limit; the save
        // is refused before any write, as the unchanged count shows.
        s.SetString("Huge", new string('x', (int)FilePreferenceStore.MaxFileBytes));
        s.Save();
        Assert.Equal("the saved data has grown too large", s.WriteProblem);
        Assert.Equal(writes, _files.Writes);
        s.DeleteKey("Huge");
        s.Save();
        Assert.Null(s.WriteProblem);
    }

    [Fact]
    public void Files_kept_aside_are_bounded()
    {
        var s = History("main and backup");
        // Three times the limit, so old kept files have to be removed. Each round asks for a file
        // to be kept and then saves i and -i; from the second round on both are new values, so
        // main and backup are both rewritten before the next request.
        for (int i = 0; i < 3 * FilePreferenceStore.MaxKeptAside; i++)
        {
            s.KeepAside("modified");
            s.SetInt("Coins", i);
            s.Save();
            s.SetInt("Coins", -i);
            s.Save();
        }
        int kept = _files.AllFiles.Count(f => f.Contains(".modified-") || f.Contains(".backup-"));
        Assert.InRange(kept, 2, FilePreferenceStore.MaxKeptAside);
    }

    [Fact]
    public void The_loader_never_throws_on_generated_files()
    {
        // The fixed seed repeats the same 4000 inputs on each run, so a failing round can be found
        // again.
        var r = new Random(2126);
        var good = Encoding.UTF8.GetBytes("{\"ints\": {\"Coins\": 5, \"Level\": 2}, \"floats\": {\"Speed\": 1.5}, \"strings\": {\"SaveProgress\": \"{\\\"Coins\\\": 5}\"}}");
        string[] tokens = { "{", "}", "[", "]", ":", ",", "\"", "null", "true", "1e999", "-0", "\"ints\"", "\"floats\"", "\"strings\"", "\\u0000", "NaN" };
        for (int i = 0; i < 4000; i++)
        {
            // Four kinds take turns: noise, good content with a few bytes changed, shuffled JSON
            // tokens, and good content cut short. Next leaves out its upper bound, so the cut one
            // never has full length.
            byte[] input = (i % 4) switch
            {
                0 => RandomBytes(r, r.Next(0, 200)),
                1 => Mutate(good, r),
                2 => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, r.Next(1, 40)).Select(_ => tokens[r.Next(tokens.Length)]))),
                _ => good[..r.Next(0, good.Length)],
            };
            _files.Put(PathOf, input);
            var s = Open(); // must not throw
            s.SetInt("Coins", i);
            s.Save();
            Assert.Null(s.WriteProblem);
        }
    }

    private static byte[] Mutate(byte[] good, Random r)
    {
        // Works on a copy because the same good array is used again in later rounds; one to five
        // positions are drawn, and two draws may hit the same byte.
        var b = (byte[])good.Clone();
        for (int k = r.Next(1, 6); k > 0; k--) b[r.Next(b.Length)] = (byte)r.Next(256);
        return b;
    }
}
