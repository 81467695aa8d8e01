using System.Globalization;
using System.Text;
using Triform.Engine;

namespace Triform.Engine.Tests.Core;

public class PrefsTests : IDisposable
{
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
        files.Fault = (op, _) => op == StoreFileOp.Replace ? new CrashHere() : null;
        Assert.Throws<CrashHere>(a.Save);
        files.Fault = null;
        Assert.Contains("\"Coins\": 10", Encoding.UTF8.GetString(files.Bytes(PathOf))); // the main file is intact
        var b = new FilePreferenceStore(PathOf, files);
        Assert.Equal(99, b.GetInt("Coins")); // and the completed temporary file is not lost
        b.FlushIfDirty(); // the end of the first frame writes the recovered values back

        // a half-written temporary file is ignored
        files.Put(a.TempPath, Encoding.UTF8.GetBytes("{\"ints\": {\"Coi"));
        var c = new FilePreferenceStore(PathOf, files);
        Assert.Equal(99, c.GetInt("Coins"));
    }

    [Fact]
    public void Values_flush_at_the_end_of_the_frame_they_change_in()
    {
        var store = new FilePreferenceStore(PathOf);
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
}
