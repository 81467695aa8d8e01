/*
 * Checks the game's helper functions: direction angles, coin and germ changes, unlocks, child
 * search and the session start. Tests that touch progress begin with Session, which loads a record
 * into SaveData.Instance. The coin and unlock tests then read the result through Stored, which
 * parses the saved text into a new record and so shows that a change reached the store and not
 * only memory.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.State;

public class HelperTests
{
    private static HeadlessHost Session()
    {
        var host = new HeadlessHost();
        GameManager.SessionStart();
        return host;
    }

    /// <summary>The record as the store holds it now, read into a fresh record.</summary>
    private static SaveData Stored()
    {
        var d = new SaveData();
        Assert.True(Korvo_SaveLoad.ReadOver(Prefs.GetString("SaveProgress"), d));
        return d;
    }

    [Theory]
    [InlineData(0f, -1f, 270f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(-1f, -1f, 225f)]
    [InlineData(1f, -1e-12f, 0f)]
    public void FindAngleInDgreesIsTheXYDirectionInZeroTo360(float dx, float dy, float expected)
    {
        var first = new Vector3(2f, 3f, 5f);
        // The offset of -9 in z must not affect the angle, which depends on x and y alone.
        var second = first + new Vector3(dx, dy, -9f);
        float a = Helper.FindAngleInDgrees(second, first);
        Assert.Equal(expected, a, 3);
        Assert.InRange(a, 0f, 359.9999f);
    }

    [Fact]
    public void NegativeCoinsGoBelowZeroAndAreStored()
    {
        using var host = Session();
        SaveData.Instance.Coins = 20;
        // The balance is not clamped: 20 - 50 gives -30.
        Helper.Coins(-50);
        Assert.Equal(-30, SaveData.Instance.Coins);
        Assert.Equal(-30, Stored().Coins);
        Helper.Germs(-5);
        Assert.Equal(-5, Stored().Germs);
    }

    [Fact]
    public void UnlockAllUsesTheLevelCountOfTheSessionAndSetsItsMarker()
    {
        using var host = Session();
        SaveData.Instance.players = new List<PlayerSaveableAttributes>
        {
            new("A", new List<bool> { true }, 0, true),
            new("B", new List<bool> { true, true }, 0, true),
        };
        Helper.UnlockAllLevels();
        // 150 is the level count in force until the level selection sets its own, as the
        // assignment of 6 below imitates.
        Assert.Equal(150, Stored().Level);
        Assert.Equal(1, Prefs.GetInt("UnlockAllLevels"));

        GameManager.totalLevelsCount = 6; // the level selection has opened
        Helper.UnlockEverything();
        var s = Stored();
        Assert.Equal(6, s.Level);
        Assert.True(s.RemoveAds);
        Assert.All(s.players, p => Assert.False(p.Locked));
        Assert.Equal(1, Prefs.GetInt("UnlockEverything"));
        // Unlocking everything frees the characters too, but leaves the separate marker for that
        // purchase unset.
        Assert.False(Prefs.HasKey("UnlockAllPlayers"));
    }

    [Fact]
    public void SingleUnlocksChangeOnlyTheirEntryAndAreStored()
    {
        using var host = Session();
        SaveData.Instance.players = new List<PlayerSaveableAttributes>
        {
            new("A", new List<bool> { true, true }, 0, true),
            new("B", new List<bool> { true, true }, 0, true),
        };
        Helper.UnlockCurrentPlayer(1);
        // Arguments are the character's index and then the colour's. A true entry in colors is
        // still locked, so the purchase turns only the second entry of A to false.
        Helper.ColorBuy(0, 1);
        Helper.Remove_Ads();
        var s = Stored();
        Assert.Equal(new[] { true, false }, new[] { s.players[0].Locked, s.players[1].Locked });
        Assert.Equal(new[] { true, false }, s.players[0].colors);
        Assert.Equal(new[] { true, true }, s.players[1].colors);
        Assert.True(s.RemoveAds);
    }

    [Fact]
    public void FindChildSearchesTheParentAndInactiveDescendantsDepthFirst()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Panel");
        var a = new GameObject("A", root.transform);
        var deep = new GameObject("Text Info", a.transform);
        var b = new GameObject("Text Info", root.transform);
        a.SetActive(false);

        // The match below A wins although A is inactive and the other match is a direct child of
        // the root: A comes first and its whole branch is searched before its sibling. A
        // breadth-first search would return b.
        Assert.Same(deep, Helper.FindChild(root, "Text Info"));
        Assert.Same(root, Helper.FindChild(root, "Panel"));
        Assert.Null(Helper.FindChild(root, "Image Reward"));
        Assert.Same(b, Helper.FindChild(b.transform, "Text Info"));
    }

    [Fact]
    public void SessionStartLoadsOnceAndKeepsTheRecordForLaterScreens()
    {
        using var host = Session();
        var first = SaveData.Instance;
        // Set without a save, so a second load would replace the 9; its survival shows that the
        // later SessionStart did not read the store again.
        first.Coins = 9; // in memory only
        GameManager.SessionStart();
        Assert.Same(first, SaveData.Instance);
        Assert.Equal(9, SaveData.Instance.Coins);
    }
}
