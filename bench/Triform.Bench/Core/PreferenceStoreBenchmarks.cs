using BenchmarkDotNet.Attributes;
using Triform.Engine;

namespace Triform.Bench.Core;

/// <summary>
/// One save of the preference file on the real disk (temporary file flushed, backup rename,
/// main rename): the game's store with one value changed, the same with nothing changed, and a
/// store near the size cap with one value changed.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PreferenceStoreBenchmarks
{
    private string _dir;
    private FilePreferenceStore _game, _large;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "triform-bench-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        new Runtime().MakeCurrent();
        _game = new FilePreferenceStore(Path.Combine(_dir, "game", "preferences.json"));
        // About the size of a played record: four characters, seven daily cards.
        _game.SetString("SaveProgress", new string('r', 3_000));
        _game.SetInt("IsFirsttime", 1);
        _game.Save();
        _large = new FilePreferenceStore(Path.Combine(_dir, "large", "preferences.json"));
        _large.SetString("Blob", new string('x', 6 << 20));
        _large.Save();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(Description = "save of the game's store, one value changed")]
    public void GameStoreChanged()
    {
        _game.SetInt("Coins", ++_n);
        _game.Save();
    }

    [Benchmark(Description = "save of the game's store, nothing changed")]
    public void GameStoreUnchanged()
    {
        _game.SetInt("IsFirsttime", 1);
        _game.Save();
    }

    [Benchmark(Description = "save of a 6 MB store, one value changed")]
    public void LargeStoreChanged()
    {
        _large.SetInt("Coins", ++_n);
        _large.Save();
    }
}
