/*
 * Checks with a real file that a changed save reaches the disk when its frame ends, and that a
 * second host opened on the same file, while the first has not quit, continues from it.
 */
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.State;

public class SaveOnDiskTests
{
    [Fact]
    public void ASaveIsOnDiskAtTheEndOfItsFrameAndSurvivesACrashAfterIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "triform-save-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "preferences.json");
        try
        {
            using var host = new HeadlessHost(prefs: new FilePreferenceStore(path));
            GameManager.SessionStart();
            host.Frames(1);
            Helper.Coins(77);
            string expected = Prefs.GetString("SaveProgress");
            // Prefs already holds the new coins, but the file must not until the frame has run.
            Assert.DoesNotContain("\"Coins\": 77", ReadStored(path));

            host.Frames(1);
            Assert.Equal(expected, ReadStored(path));

            // The process dies here without quitting: a new one reads the file.
            using var next = new HeadlessHost(prefs: new FilePreferenceStore(path));
            // The new host starts with an uninitialised GameManager, so the coins checked below
            // come from the file.
            Assert.False(GameManager.Instance.Initialized);
            GameManager.SessionStart();
            Assert.Equal(77, SaveData.Instance.Coins);
            Assert.False(next.Log.Contains("Save file modification detected, Resetting your progress !"));
            Assert.Empty(next.Errors);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>The record as a fresh store opened on the file sees it.</summary>
    private static string ReadStored(string path)
    {
        if (!File.Exists(path)) return "";
        // A separate store reads the file itself, not the running store's memory.
        var probe = new FilePreferenceStore(path);
        return probe.GetString("SaveProgress");
    }
}
