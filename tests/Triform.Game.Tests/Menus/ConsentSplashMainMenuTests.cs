/*
 * Drives the consent dialog, splash screen, main menu and promotion buttons, each in a small scene
 * built by the test and started under the name T. The builder passed to Host creates the objects
 * and wires the component's fields; after Start, a first frame lets the components run before
 * anything is checked. Results are read from the panels, the active scene, the preference store
 * and the opened links. Two static fields carry objects from a builder to its test, and each new
 * scene build replaces them.
 */
using System.Numerics;
using Triform.Engine;
using static Triform.Game.Tests.Menus.MenuFixture;

namespace Triform.Game.Tests.Menus;

public class ConsentSplashMainMenuTests
{
    /// <summary>
    /// Written by ConsentScene each time it builds, so it refers to the dialog of the host started
    /// last.
    /// </summary>
    private static EnableProbe s_dialog;

    private static void ConsentScene()
    {
        var root = new GameObject("Consent");
        root.AddComponent<ConsentScript>();
        var dialog = Panel("Dialog", active: false, parent: root.transform);
        s_dialog = dialog.AddComponent<EnableProbe>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheConsentIsRememberedOnlyAfterYes(bool yes)
    {
        // The store outlives the first host and is handed to the second, which is how the answer
        // reaches the next start of the game.
        var store = new MemoryPreferenceStore();
        using var host = Host(ConsentScene, store);
        host.Start("T").Frames(1);
        Assert.Equal(1, s_dialog.Enabled);
        Assert.Equal("T", host.ActiveScene);

        var consent = host.Find("Consent").GetComponent<ConsentScript>();
        if (yes) consent.Yes(); else consent.No();
        // The dialog closes within the call itself, while the change of scene is only checked
        // after the next frame.
        Assert.False(s_dialog.gameObject.activeSelf);
        host.Frames(1);
        Assert.Equal("SplashScreen", host.ActiveScene);
        Assert.Equal(yes ? 1 : 0, store.GetInt("IsFirsttime"));

        // The next start of the game, on the same device.
        using var next = Host(ConsentScene, store);
        next.Start("T").Frames(1);
        // This probe belongs to the second host. After a yes its dialog is never enabled and the
        // splash follows at once; after a no the dialog shows again and the scene stays.
        Assert.Equal(yes ? 0 : 1, s_dialog.Enabled);
        if (yes) Assert.Equal("SplashScreen", next.ActiveScene);
        else Assert.Equal("T", next.ActiveScene);
    }

    [Fact]
    public void TheConsentPagesOpenTheirLinks()
    {
        using var host = Host(ConsentScene);
        host.Start("T").Frames(1);
        var consent = host.Find("Consent").GetComponent<ConsentScript>();
        consent.PrivacyPolicyLink = "https://korvo.example/privacy";
        consent.TermConditionsLink = "https://korvo.example/terms";
        consent.openPrivacyPolicy();
        consent.openTermPolicy();
        Assert.Equal(new[] { "https://korvo.example/privacy", "https://korvo.example/terms" }, host.Runtime.App.OpenedUrls);
    }

    private static Image s_fill;

    [Fact]
    public void TheSplashBarFillsOverWaitTimeThenTheNextSceneOpens()
    {
        using var host = Host(() =>
        {
            s_fill = Image("Fill");
            s_fill.type = ImageType.Filled;
            // Starts full, so the reading of one third below proves that the splash drives the bar
            // from empty.
            s_fill.fillAmount = 1f;
            var splash = new GameObject("Splash").AddComponent<Korvo_SplashScreen>();
            splash.WaitTime = 3f;
            splash.NextScene = Scenes.MainMenu;
            splash.fillImage = s_fill;
        });
        host.Start("T");
        // Slowed before the first frame, to show that the splash puts the time scale back to 1. A
        // scale left by a paused scene would otherwise stretch the wait.
        host.Runtime.Time.timeScale = 0.25f;
        host.Frames(1);
        Assert.Equal(1f, host.Runtime.Time.timeScale);
        Assert.True(GameManager.Instance.Initialized);
        Assert.True(Prefs.HasKey("SaveProgress"));
        Assert.Equal(60, App.targetFrameRate);
        Assert.True(App.neverSleep);

        // One frame has already run, so this brings the elapsed time to one second, a third of
        // WaitTime. The next step reaches 2.9 s, a fill of about 0.97 with the scene still open,
        // and the last passes 3 s.
        host.Seconds(1f - 1f / 60f);
        Assert.Equal(1f / 3f, s_fill.fillAmount, 2);
        host.Seconds(1.9f);
        Assert.Equal("T", host.ActiveScene);
        Assert.InRange(s_fill.fillAmount, 0.95f, 1f);
        host.Seconds(0.15f);
        Assert.Equal("MainMenu", host.ActiveScene);
    }

    private static void MainMenuScene()
    {
        var menu = new GameObject("Menu").AddComponent<Korvo_MainMenu>();
        menu.NextScene = Scenes.PlayerSelection;
        // Both panels are built active, so finding them hidden after the first frame proves that
        // the menu closed them.
        menu.HelpScreen = Panel("Help", active: true);
        menu.ExitDialogue = Panel("Exit", active: true);
        menu.availableCashText = Text("Coins");
        menu.availableGermsText = Text("Germs");
    }

    [Fact]
    public void ResetLeavesANewGameOnScreenAndInTheStoreButKeepsTheUnlockMarkers()
    {
        using var host = Host(MainMenuScene);
        host.Start("T").Frames(1);
        var menu = host.Find("Menu").GetComponent<Korvo_MainMenu>();
        Assert.False(host.Find("Help").activeSelf);
        Assert.False(host.Find("Exit").activeSelf);
        menu.CoinsAdd(700);
        menu.GermsAdd(40);
        menu.UnlockEverything();
        menu.UnlockAllLevel();
        menu.AllPlayers();
        // The labels are read only after a frame has passed, here and again after the reset.
        host.Frames(1);
        Assert.Equal("700", host.Find("Coins").GetComponent<Text>().text);
        Assert.Equal("40", host.Find("Germs").GetComponent<Text>().text);
        Assert.Equal(150, SaveData.Instance.Level);

        menu.ResetSaveData();
        host.Frames(1);
        Assert.Equal("0", host.Find("Coins").GetComponent<Text>().text);
        Assert.Equal("0", host.Find("Germs").GetComponent<Text>().text);
        var stored = Stored();
        Assert.Equal((0, 0, 1, false), (stored.Coins, stored.Germs, stored.Level, stored.RemoveAds));
        // The record in memory is checked besides the stored one, since a reset of only one would
        // let the old values show or be saved again.
        Assert.Equal((0, 0, 1), (SaveData.Instance.Coins, SaveData.Instance.Germs, SaveData.Instance.Level));
        // The markers survive the reset although the level itself falls from 150 back to 1.
        foreach (var key in new[] { "UnlockEverything", "UnlockAllLevels", "UnlockAllPlayers" }) Assert.Equal(1, Prefs.GetInt(key));
        Assert.Equal("T", host.ActiveScene);
    }

    [Fact]
    public void RemoveAdsIsStoredAtOnceAndPlayOpensTheNextScene()
    {
        using var host = Host(MainMenuScene);
        host.Start("T").Frames(1);
        var menu = host.Find("Menu").GetComponent<Korvo_MainMenu>();
        menu.RemoveAds();
        // No frame runs between the call and this read, so RemoveAds has to save by itself and not
        // wait for a later save.
        Assert.True(Stored().RemoveAds);
        menu.PlayBtn();
        host.Frames(1);
        Assert.Equal("PlayerSelection", host.ActiveScene);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.Desktop, false)]
    public void HoldingTheBackKeyShowsTheExitDialogOnlyOnAndroid(RuntimePlatform platform, bool shown)
    {
        using var host = Host(MainMenuScene);
        // Set before the scene starts, so the menu sees the chosen platform from its first frame.
        host.Runtime.App.platform = platform;
        host.Start("T").Frames(1);
        host.Press("Escape").Frames(2);
        Assert.Equal(shown, host.Find("Exit").activeSelf);
    }

    [Fact]
    public void OnTheDesktopEscapeOpensTheExitDialogAndThenClosesTheTopPanel()
    {
        Button closeHelp = null;
        using var host = Host(() =>
        {
            MainMenuScene();
            var keys = new GameObject("Keys").AddComponent<DesktopBackKey>();
            var help = GameObject.FindFirstObjectOfType<Korvo_MainMenu>(true).HelpScreen;
            // The builder runs only when the scene starts, so closeHelp is still null until
            // host.Start returns.
            closeHelp = Button("CloseHelp", help.transform);
            closeHelp.onClick.AddCall(help, "SetActive", false);
        });
        host.Start("T").Frames(1);
        var keys = host.Find("Keys").GetComponent<DesktopBackKey>();
        var help = host.Find("Help");
        var exit = host.Find("Exit");
        keys.Panels.Add(new BackKeyPanel(help, closeHelp));
        keys.Panels.Add(new BackKeyPanel(exit));
        // OnBack is the fallback for when no listed panel is open; the first tap below opens the
        // exit dialog through it.
        keys.OnBack.AddCall(exit, "SetActive", true);

        host.Tap("Escape");
        Assert.True(exit.activeSelf);
        help.SetActive(true);
        // Both panels are open now and help was opened last, yet exit closes first: the place in
        // Panels decides, with later entries on top. A panel that can cover another must be added
        // after it.
        host.Tap("Escape");
        Assert.False(exit.activeSelf);
        Assert.True(help.activeSelf);
        host.Tap("Escape");
        Assert.False(help.activeSelf);
    }

    [Fact]
    public void ExactlyOnePromotionButtonShowsAndEachAboutHalfTheTime()
    {
        int morvex = 0;
        const int starts = 200;
        for (int seed = 0; seed < starts; seed++)
        {
            using var host = Host(() =>
            {
                var ad = new GameObject("Ad").AddComponent<RandomAd>();
                ad.Morvex = Panel("Morvex", active: true);
                ad.Zarnik = Panel("Zarnik", active: true);
            });
            // A different but fixed seed for each start, set before the component makes its
            // choice, so the count is the same on every run.
            host.Runtime.Random.Seed(seed * 7919 + 13);
            host.Start("T").Frames(1);
            bool m = host.Find("Morvex").activeSelf, z = host.Find("Zarnik").activeSelf;
            Assert.True(m ^ z);
            if (m) morvex++;
        }
        // An even choice gives about 100 of 200 with a standard deviation near 7, so the range
        // allows roughly four deviations either way.
        Assert.InRange(morvex, 70, 130);
    }

    [Fact]
    public void PromotionClicksOpenTheirStorePages()
    {
        using var host = Host(() => new GameObject("Ad").AddComponent<RandomAd>());
        host.Start("T").Frames(1);
        var ad = host.Find("Ad").GetComponent<RandomAd>();
        ad.ZarnikClick();
        ad.MorvexClick();
        Assert.Equal(new[] { RandomAd.ZarnikLink, RandomAd.MorvexLink }, host.Runtime.App.OpenedUrls);
        Assert.NotEqual(RandomAd.ZarnikLink, RandomAd.MorvexLink);
    }
}
