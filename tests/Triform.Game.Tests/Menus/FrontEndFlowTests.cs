/*
 * Plays the registered game content in a headless host, clicking by object path and then checking
 * the active scene, the visible objects and the stored record. One long test follows a new profile
 * from the consent screen into the second character's level 1; each stage relies on the coins,
 * locks and selections left by the stage before, so its steps can't be reordered. Two smaller
 * tests start directly at a given scene, one to check logs and font coverage, the other to follow
 * Escape. Stored() reads what was saved, while SaveData.Instance and GameManager.Instance show the
 * values in memory.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Menus;
using Triform.Engine;
using static Triform.Game.Tests.Menus.MenuFixture;

namespace Triform.Game.Tests.Menus;

/// <summary>The real screens, played through the pointer path as a new player would.</summary>
public class FrontEndFlowTests
{
    /// <summary>
    /// The window size is set before a test starts a scene, so the first layout and the click
    /// positions already use 1280 by 720. The caller disposes the host.
    /// </summary>
    private static HeadlessHost Game()
    {
        var host = new HeadlessHost(ContentRegistry.RegisterAll);
        host.Input.screenSize = new Vector2(1280, 720);
        return host;
    }

    /// <summary>
    /// A missing object gives null, which compares as false. Assert.False(Shown(...)) therefore
    /// passes for a hidden object and for a path that doesn't exist, so a renamed object can go
    /// unnoticed there.
    /// </summary>
    private static bool Shown(HeadlessHost host, string path) => host.Find(path)?.activeInHierarchy == true;

    [Fact]
    public void ANewPlayerGoesFromTheConsentToTheSecondCharactersFirstLevel()
    {
        using var host = Game();
        host.Start(ContentRegistry.FirstScene).Frames(1);

        // Consent.
        Assert.True(Shown(host, "Canvas/Consent/Dialog"));
        // Nothing may be saved before the player agrees; the record appears only on the splash
        // screen.
        Assert.False(Prefs.HasKey("SaveProgress"));
        host.Click("Canvas/Consent/Dialog/Panel/Yes");
        Assert.Equal("SplashScreen", host.ActiveScene);
        Assert.Equal(1, Prefs.GetInt("IsFirsttime"));

        // Splash: the new-game record is stored while the bar fills.
        host.Frames(1);
        var record = Stored();
        Assert.Equal((0, 0, 1, 200f), (record.Coins, record.Germs, record.Level, record.TargetInLevel));
        Assert.Empty(record.players);
        Assert.True(host.RunUntil(() => host.ActiveScene == "MainMenu", 400));

        // Main menu: the first daily reward is offered at once.
        host.Frames(1);
        // The frame before this lets the new scene start, because the panel is opened by the menu
        // itself and not by a click.
        Assert.True(Shown(host, "Canvas/DailyRewardsPanel"));
        Assert.Equal(7, Stored().dailyRewardsData.rewards.Count);
        host.Click("Canvas/DailyRewardsPanel/Panel/ClaimButton");
        record = Stored();
        Assert.Equal(100, record.Coins);
        Assert.Equal(new[] { true, false, false, false, false, false, false }, record.dailyRewardsData.rewards.Select(r => r.isClaimed));
        Assert.Equal("获得 100 Coins", host.Find("Canvas/RewardCollectPanel/Panel/Text Info").GetComponent<Text>().text);
        host.Click("Canvas/RewardCollectPanel/Panel/Ok");
        host.Click("Canvas/DailyRewardsPanel/Panel/Close");
        // Only hours and minutes are compared. The claim starts a 24-hour wait and less than a
        // minute has passed since, so the text reads 23:59 with seconds that depend on the frames
        // run.
        Assert.StartsWith("下个奖励: 23:59:", host.Find("Canvas/DailyRewardsPanel/Panel/TimeDue").GetComponent<Text>().text);
        Assert.Equal("100", host.Find("Canvas/Coins/Amount").GetComponent<Text>().text);

        // The settings panel's grant button pays for the second character.
        host.Click("Canvas/SettingsButton");
        host.Click("Canvas/SettingsPanel/Panel/Grant0");
        // The claimed 100 coins plus a grant of 5000 make 5100, just enough for the character
        // priced at 5000 below.
        Assert.Equal(5100, Stored().Coins);
        host.Click("Canvas/SettingsPanel/Panel/Close");
        host.Click("Canvas/PlayButton");
        Assert.Equal("PlayerSelection", host.ActiveScene);

        // Character screen: one record entry per character, then the purchase.
        host.Frames(1);
        record = Stored();
        // The record's player list was empty on the splash screen; the character screen fills it
        // when it first runs. The order matters, because players[1] is read as Titan further down.
        Assert.Equal(new[] { "Nova", "Titan", "Drake", "Volt" }, record.players.Select(p => p.Name));
        Assert.Equal(new[] { false, true, true, true }, record.players.Select(p => p.Locked));
        Assert.True(Shown(host, "Canvas/PlayButton"));
        host.Click("Canvas/Tab_Titan");
        Assert.True(Shown(host, "Canvas/BuyButton"));
        Assert.False(Shown(host, "Canvas/PlayButton"));
        Assert.Equal("5000", host.Find("Canvas/BuyButton/Text").GetComponent<Text>().text);
        Assert.True(Shown(host, "Showroom_Titan"));
        host.Click("Canvas/BuyButton");
        record = Stored();
        // 5100 coins less the price of 5000 leaves 100, and only the entry at index 1 changes from
        // locked to unlocked.
        Assert.Equal(100, record.Coins);
        Assert.Equal(new[] { false, false, true, true }, record.players.Select(p => p.Locked));
        Assert.False(Shown(host, "Canvas/BuyButton"));
        host.Click("Canvas/PlayButton");
        Assert.Equal(1, GameManager.Instance.CurrentPlayer);
        Assert.True(host.RunUntil(() => host.ActiveScene == "LevelSelection", 30));

        // Level map: only level 1 is open on a new profile.
        host.Frames(1);
        var map = host.Find("Canvas/LevelSelection").GetComponent<Korvo_LevelSelection>();
        Assert.Equal(10, map.Buttons.Count);
        // Child 1 of a level button is its lock mark. It is hidden at index 0 and shown at indexes
        // 1 to 9.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i > 0), map.Buttons.Select(b => b.transform.GetChild(1).gameObject.activeSelf));
        // The target shown is 500 plus the level number times the multiple: 500 + 1 × 200 = 700.
        Assert.Equal("700", map.Buttons[0].transform.GetChild(2).GetComponent<Text>().text);
        Assert.Equal(6, GameManager.totalLevelsCount);
        host.Click("Canvas/Board/Levels/2");
        Assert.Equal("LevelSelection", host.ActiveScene);
        host.Click("Canvas/Board/Levels/1");
        Assert.True(Shown(host, "Canvas/LoadingScreen"));
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
        Assert.True(host.RunUntil(() => host.ActiveScene == "GamePlay_Titan", 300));

        // The second character's gameplay scene runs level 1.
        host.Frames(2);
        // The map used index 1 to choose GamePlay_Titan and then set the selection back to 0, so 0
        // here doesn't mean that the first character is playing.
        Assert.Equal(0, GameManager.Instance.CurrentPlayer);
        Assert.Equal(200f, SaveData.Instance.TargetInLevel);
        var controller = GameObject.FindWithTag("GameController").GetComponent<Korvo_GameController>();
        Assert.Equal("关卡 1", controller.Game_Elements.InstructionText.text);
        // Level numbers start at 1 and the list at 0, so level 1 takes its objectives from
        // Levels[0].
        Assert.Equal(controller.Levels[0].Objectives.Count, GameManager.Instance.Objectives);
        Assert.True(GameManager.Instance.Objectives > 0);
        Assert.NotNull(host.Find("Level1"));
        // Find also returns inactive objects, so null means that Level2 doesn't exist in the
        // scene, not merely that it is hidden.
        Assert.Null(host.Find("Level2"));
        record = Stored();
        Assert.Equal((100, 1), (record.Coins, record.Level));
        Assert.False(record.players[1].Locked);
        Assert.True(record.dailyRewardsData.rewards[0].isClaimed);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Three frames let a scene start and fill its texts before the log is read. Warnings fail the
    /// test as well as errors.
    /// </summary>
    [Theory]
    [InlineData("Consent")]
    [InlineData("SplashScreen")]
    [InlineData("MainMenu")]
    [InlineData("PlayerSelection")]
    [InlineData("LevelSelection")]
    [InlineData("GamePlay_Nova")]
    [InlineData("GamePlay_Volt")]
    public void EveryScreenStartsCleanAndItsTextsAreInTheFont(string scene)
    {
        using var host = Game();
        host.Start(scene).Frames(3);
        Assert.Empty(host.Errors);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Warning);
        var path = GameFont.FindPath();
        Assert.NotNull(path);
        var font = FontCoverage.Load(path);
        // Passing true includes inactive objects, so the texts of closed panels are checked too.
        var texts = GameObject.FindObjectsOfType<Text>(true).Select(t => t.text).ToList();
        // These pieces can be absent from a freshly started scene because they are set while
        // playing. The digits 0 to 9 cover whatever time the countdown shows.
        texts.AddRange(new[] { "下个奖励: 0123456789", "获得奖励!", "第天", "获得 ", "You've Unlocked ", "ALL PLAYERS", "REMOVE ADS", "UNLOCK EVERYTHING", "关卡 " });
        Assert.Equal("", string.Join("", font.Missing(texts)));
    }

    /// <summary>
    /// Starting at the character screen skips the consent and splash stages. The extra frame after
    /// the scene change lets the main menu open its daily panel, which the next Escape has to close
    /// first.
    /// </summary>
    [Fact]
    public void EscapeOnTheDesktopWalksBackThroughTheScreens()
    {
        using var host = Game();
        host.Start(PlayerSelectionScene.Name).Frames(2);
        host.Tap("Escape");
        host.Frames(1);
        Assert.Equal("MainMenu", host.ActiveScene);
        host.Frames(1);
        // The main menu opened with the daily panel on top: Escape closes it, the next press asks to leave.
        Assert.True(Shown(host, "Canvas/DailyRewardsPanel"));
        host.Tap("Escape");
        Assert.False(Shown(host, "Canvas/DailyRewardsPanel"));
        host.Tap("Escape");
        Assert.True(Shown(host, "Canvas/ExitDialogue"));
        host.Click("Canvas/ExitDialogue/Panel/Leave");
        Assert.True(host.Runtime.App.quitRequested);
    }
}
