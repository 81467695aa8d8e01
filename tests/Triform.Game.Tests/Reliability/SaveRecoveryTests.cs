/*
 * Exercises saving and loading of the progress record against faults on an in-memory disk. One
 * test interrupts a save at each successive store operation and restarts on what was left; a
 * table-driven one puts a bad main file beside a good backup and checks the outcome, the notice
 * and the copies kept aside; the last feeds random text to the record loader. Distinct coin values
 * tell the table's outcomes apart: the played record holds 450, the backup 300, and a reset gives
 * 0.
 */
using System.Text;
using Triform.Content;
using Triform.Engine;
using static Triform.Game.Tests.Reliability.SaveFixture;

namespace Triform.Game.Tests.Reliability;

/// <summary>A player's progress across crashes during a save and bad save files: never lost silently, never a crash.</summary>
public class SaveRecoveryTests
{
    /// <summary>The process dies at this point.</summary>
    private sealed class CrashHere : Exception { }

    [Theory]
    [InlineData("crash")]
    [InlineData("disk full")]
    [InlineData("read-only folder")]
    public void A_save_cut_at_any_step_restarts_on_the_last_complete_save_or_the_one_before(string fault)
    {
        // Here step is the zero-based index of the operation that fails, counted without reads:
        // step 2 lets two operations through and fails the third. Each round builds a new disk, so
        // one fault never affects the next round.
        for (int step = 0; ; step++)
        {
            var disk = new MemoryStoreFiles();
            using (var earlier = Start(disk))
            {
                earlier.Frames(1);
                Helper.Coins(100);
                earlier.Frames(1);
                Helper.Coins(100);
                earlier.Frames(1); // two complete saves: 100 then 200 coins
            }

            int ops = 0;
            using (var host = Start(disk))
            {
                Helper.Coins(100);
                // Set after the start, so the operations of loading are not counted. The read test
                // comes first in the condition, which keeps reads from advancing ops.
                disk.Fault = (op, _) => op != StoreFileOp.Read && ops++ == step
                    ? fault switch
                    {
                        "crash" => new CrashHere(),
                        "disk full" => new IOException("No space left on device", 28),
                        _ => new UnauthorizedAccessException("Permission denied"),
                    }
                    : null;
                // Only the simulated crash may escape from the frame. The other two exceptions are
                // not caught here, so the store has to absorb them itself or the test fails.
                try { host.Frames(1); }
                catch (CrashHere) { }
            }
            // Cleared only once the host has been disposed, so any disk operation made during
            // disposal meets the fault as well.
            disk.Fault = null;

            using var next = Start(disk);
            // 300 means the interrupted save got through and 200 that the one before it was used;
            // 100 or 0 would mean that a complete save was lost.
            Assert.Contains(SaveData.Instance.Coins, new[] { 200, 300 });
            Assert.False(next.Log.Contains(Warning), $"step {step}");
            Assert.Empty(next.Errors);
            // The fault fired only if ops went past step. With a save of four operations, steps 0
            // to 3 each fail one of them, and at step 4 ops ends at 4, so the loop stops.
            if (ops <= step)
            {
                Assert.True(step >= 4, $"only {step} steps"); // directory, temporary file, backup rename, main rename
                break; // the save ran past every step
            }
        }
    }

    /// <summary>What a case leaves: a reset with the warning, the save before, or the record kept (mended where no screen could use it).</summary>
    public enum Outcome { Reset, SaveBefore, Kept }

    /// <summary>
    /// The names are also keys: BadMain picks the file content by them, KeptAs holds the expected
    /// values of the Kept cases, and the test compares two of them directly. A name without its own
    /// arm in BadMain gets a good store file, which the folder and read permission cases rely on.
    /// </summary>
    public static TheoryData<string, Outcome> BadFiles() => new()
    {
        { "a valid store with a modified record", Outcome.Reset },
        { "a truncated record", Outcome.Reset },
        { "a record of random characters", Outcome.Reset },
        { "an empty record", Outcome.Reset },
        { "a record that is null", Outcome.Reset },
        { "coins as text", Outcome.Reset },
        { "characters as an object", Outcome.Reset },
        { "colours as numbers", Outcome.Reset },
        { "coins past a 32-bit number", Outcome.Reset },
        { "the record stored as a number", Outcome.Reset },
        { "negative coins with a stale digest", Outcome.Reset },
        { "a truncated file", Outcome.SaveBefore },
        { "a file of random bytes", Outcome.SaveBefore },
        { "an empty file", Outcome.SaveBefore },
        { "a 50 MB file", Outcome.SaveBefore },
        { "a file without read permission", Outcome.SaveBefore },
        { "a folder in its place", Outcome.SaveBefore },
        { "negative coins", Outcome.Kept },
        { "a level below the first", Outcome.Kept },
        { "a level past the last", Outcome.Kept },
        { "a character index past the list", Outcome.Kept },
        { "a colour past four", Outcome.Kept },
        { "a target that is not a number", Outcome.Kept },
    };

    /// <summary>Coins, level, characters, first character's colour and target after loading a kept record.</summary>
    private static readonly Dictionary<string, (int, int, int, int, float)> KeptAs = new()
    {
        ["negative coins"] = (-5, 3, 2, 0, 200f), // the game itself may leave a balance below zero
        ["a level below the first"] = (450, 1, 2, 0, 200f),
        ["a level past the last"] = (450, 100000, 2, 0, 200f),
        ["a character index past the list"] = (450, 3, 14, 0, 200f), // the screens match entries by position and ignore the rest
        ["a colour past four"] = (450, 3, 2, 0, 200f),
        ["a target that is not a number"] = (450, 3, 2, 0, 200f),
    };

    /// <summary>
    /// The edit is made before Text computes the digest, so by default the odd value is stored with
    /// a matching digest and the loader cannot dismiss it as tampering.
    /// </summary>
    private static SaveData Edited(Action<SaveData> edit) { var d = Played(); edit(d); return d; }

    private static byte[] BadMain(string kind)
    {
        // Seeded from the length of the name, so a case gets the same random content on every run.
        var r = new Random(kind.Length);
        // The replacements below depend on the exact spacing and line breaks of this JSON. If the
        // format changes, Replace finds nothing and returns a valid record, and the case no longer
        // tests what it names.
        var played = Text(Played());
        // Edits made to the finished text leave its digest stale, while those made through Edited
        // are digested along with the new value. The 50 MB case appends 50 << 20 = 52,428,800
        // spaces to a good record, so its size alone sets it apart.
        return kind switch
        {
            "a valid store with a modified record" => StoreWith(played.Replace("\"Coins\": 450", "\"Coins\": 99999")),
            "a truncated record" => StoreWith(played[..(played.Length / 2)]),
            "a record of random characters" => StoreWith(new string(Enumerable.Range(0, 300).Select(_ => (char)r.Next(32, 0x3000)).ToArray())),
            "an empty record" => StoreWith(""),
            "a record that is null" => StoreWith("null"),
            "coins as text" => StoreWith(played.Replace("\"Coins\": 450", "\"Coins\": \"450\"")),
            "characters as an object" => StoreWith(played.Replace("\"players\": [", "\"players\": {\"x\": [").Replace("  ],\n  \"hashOfSaveData\"", "  ]},\n  \"hashOfSaveData\"")),
            "colours as numbers" => StoreWith(played.Replace("false,", "0,")),
            "coins past a 32-bit number" => StoreWith(played.Replace("\"Coins\": 450", "\"Coins\": 99999999999")),
            "the record stored as a number" => Encoding.UTF8.GetBytes("{\"ints\": {\"SaveProgress\": 450, \"IsFirsttime\": 1}}"),
            "negative coins with a stale digest" => StoreWith(Text(Edited(d => d.Coins = -5), digest: false)),
            "a truncated file" => StoreWith(played)[..200],
            "a file of random bytes" => Enumerable.Range(0, 4096).Select(_ => (byte)r.Next(256)).ToArray(),
            "an empty file" => Array.Empty<byte>(),
            "a 50 MB file" => StoreWith(played + new string(' ', 50 << 20)),
            "negative coins" => StoreWith(Text(Edited(d => d.Coins = -5))),
            "a level below the first" => StoreWith(Text(Edited(d => d.Level = -3))),
            "a level past the last" => StoreWith(Text(Edited(d => d.Level = 100000))),
            "a character index past the list" => StoreWith(Text(Edited(d =>
            {
                // Twelve extra entries on top of the two played ones give the 14 that KeptAs
                // expects.
                for (int i = 0; i < 12; i++) d.players.Add(new PlayerSaveableAttributes($"Ghost{i}", new List<bool> { true }, 0, true));
            }))),
            "a colour past four" => StoreWith(Text(Edited(d => d.players[0] = new PlayerSaveableAttributes("Nova", new List<bool> { false, true, true, true }, 7, false)))),
            "a target that is not a number" => StoreWith(Text(Edited(d => d.TargetInLevel = float.NaN))),
            _ => StoreWith(played),
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_save_file_gives_the_warning_and_a_reset_or_a_sound_repair_with_the_backup_kept(string kind, Outcome outcome)
    {
        var disk = new MemoryStoreFiles();
        var backup = StoreWith(Text(Edited(d => d.Coins = 300)));
        disk.Put(Backup, backup);
        var main = BadMain(kind);
        disk.Put(SavePath, main);
        if (kind == "a folder in its place") disk.MakeFolder(SavePath);
        // Reads of the main path fail for the whole test, while the backup stays readable and
        // writes go through.
        if (kind == "a file without read permission")
            disk.Fault = (op, p) => op == StoreFileOp.Read && p == SavePath ? new UnauthorizedAccessException("Permission denied") : null;

        using var host = Start(disk, ContentRegistry.RegisterAll);
        host.Frames(2);
        var d = SaveData.Instance;
        var notice = host.Find(NoticeOverlay.ObjectName).GetComponent<NoticeOverlay>().ShownText;
        var store = (FilePreferenceStore)host.Runtime.Prefs;
        switch (outcome)
        {
            case Outcome.Reset:
                Assert.True(host.Log.Contains(Warning, LogLevel.Warning));
                Assert.Equal((0, 1, 200f), (d.Coins, d.Level, d.TargetInLevel));
                Assert.StartsWith(Warning, notice); // on screen, not only in the log
                // Single fails unless exactly one path matches, and the bytes must equal what was
                // put on the disk, so a reset still leaves both the rejected file and the old
                // backup recoverable.
                Assert.Equal(main, disk.Bytes(store.KeptAsidePaths.Single(p => p.Contains(".modified-"))));
                Assert.Equal(backup, disk.Bytes(store.KeptAsidePaths.Single(p => p.Contains(".backup-"))));
                break;
            case Outcome.SaveBefore:
                Assert.False(host.Log.Contains(Warning));
                Assert.Equal(300, d.Coins);
                Assert.NotEqual("", notice);
                // With a folder at the path there is no main file content to compare with a kept
                // copy, so that case checks only the coins, the log and the notice.
                if (kind != "a folder in its place")
                {
                    Assert.Equal(backup, disk.Bytes(Backup)); // the good backup stays the backup
                    Assert.Equal(main, disk.Bytes(Assert.Single(store.KeptAsidePaths)));
                }
                break;
            case Outcome.Kept:
                Assert.False(host.Log.Contains(Warning));
                Assert.Equal("", notice);
                // These are the values after repair: a stored level of -3 must have become 1, a
                // colour of 7 must have become 0, and a NaN target must have become 200.
                Assert.Equal(KeptAs[kind], (d.Coins, d.Level, d.players.Count, d.players[0].SelectedColor, d.TargetInLevel));
                Assert.Empty(host.Errors);
                // Every screen opens on it and runs.
                foreach (var scene in new[] { "MainMenu", "PlayerSelection", "LevelSelection", "GamePlay_Nova" })
                {
                    host.Start(scene).Frames(5);
                    Assert.Empty(host.Errors);
                }
                Assert.True(DigestValid(host.Runtime.Prefs.GetString("SaveProgress")));
                break;
        }
        // Whatever the outcome, the store must end with a record whose digest matches its values,
        // or the next start would take it for a modified one and reset it.
        Assert.True(DigestValid(host.Runtime.Prefs.GetString("SaveProgress")));
    }

    [Fact]
    public void The_record_loader_never_throws_on_generated_records()
    {
        using var host = new HeadlessHost();
        // A fixed seed makes the 3000 texts the same on each run, so a failure can be repeated.
        var r = new Random(21);
        var played = Text(Played());
        string[] pieces = { "{", "}", "[", "]", ",", ":", "null", "true", "false", "-1", "1e39", "\"\"", "\"NaN\"", "\"players\"", "\"Coins\"", "\"colors\"", "\"dailyRewardsData\"", "\"rewards\"" };
        for (int i = 0; i < 3000; i++)
        {
            var chars = played.ToCharArray();
            // Three kinds take turns: a good record with one to four characters overwritten, a
            // cut-off record followed by up to seven JSON pieces, and a string of 1 to 29 pieces
            // alone.
            string text = (i % 3) switch
            {
                0 => Mutate(chars, r),
                1 => played[..r.Next(played.Length)] + string.Concat(Enumerable.Range(0, r.Next(0, 8)).Select(_ => pieces[r.Next(pieces.Length)])),
                _ => string.Concat(Enumerable.Range(0, r.Next(1, 30)).Select(_ => pieces[r.Next(pieces.Length)])),
            };
            Prefs.SetString("SaveProgress", text);
            // A new record each round keeps values read from the previous text from leaking into
            // this one.
            SaveData.Instance = new SaveData();
            Korvo_SaveLoad.LoadProgress(); // must not throw
            // Surviving is not enough: after loading, the store must hold a record with a matching
            // digest. The generated text is the failure message, so the input can be reproduced.
            Assert.True(DigestValid(Prefs.GetString("SaveProgress")), text);
        }
    }

    private static string Mutate(char[] c, Random r)
    {
        // Overwriting in place keeps the length. A position can be drawn twice or receive the
        // character it already had, so a text may come out with fewer changes than k, or none. The
        // 24 is the number of characters in the literal and must change with it.
        for (int k = r.Next(1, 5); k > 0; k--) c[r.Next(c.Length)] = "0123456789-.e\"{}[],: tfn"[r.Next(24)];
        return new string(c);
    }
}
