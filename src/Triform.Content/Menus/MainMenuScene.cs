/*
 * Builds the main menu screen in code. Build sets up the camera, backdrop, music and turning
 * robot, then a canvas with a Korvo_MainMenu component that many of the buttons call by method
 * name. The opening buttons are made before the dialogs they show, so they are kept in locals and
 * wired once the target exists. BuildDailyRewards turns Week into cards and hands back the dialogs
 * and closing buttons that Build still needs. Last, the panels are registered with one
 * DesktopBackKey, whose list order decides which of them Escape closes first.
 */
using System.Numerics;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Menus;

/// <summary>"MainMenu": balances, play, daily rewards, settings with the grant and reset buttons, help, exit, pages, promotions.</summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>The week of daily cards.</summary>
    public static readonly (string day, RewardType type, float amount, string name, SpriteIcon icon, int player)[] Week =
    {
        ("Day 1", RewardType.COINS, 100, "Coins", SpriteIcon.Coin, 0),
        ("Day 2", RewardType.GERMS, 20, "Germs", SpriteIcon.Gem, 0),
        ("Day 3", RewardType.COINS, 500, "Coins", SpriteIcon.Coin, 0),
        ("Day 4", RewardType.PLAYER, 0, "Drake", SpriteIcon.Bolt, 2),
        ("Day 5", RewardType.GERMS, 60, "Germs", SpriteIcon.Gem, 0),
        ("Day 6", RewardType.REMOVE_ADS, 0, "No Ads", SpriteIcon.Cross, 0),
        ("Day 7", RewardType.UNLOCK_EVERYTHING, 0, "Everything", SpriteIcon.Star, 0),
    };

    public static void Build(Scene scene)
    {
        MenuScenery.Camera(new Vector3(0, 2.2f, -8f), new Vector3(0, 1.6f, 0), 50f);
        MenuScenery.City();
        MenuScenery.Music();
        // The robot stands to the right of centre, clear of the button column on the left. At 18
        // degrees a second a full turn takes 20 seconds.
        MenuScenery.ShowRobot(0, new Vector3(2.4f, 0, 0), 18f);

        var canvas = Ui.Canvas().transform;
        // The component is added before any button so that the On calls below have a target. Its
        // HelpScreen and ExitDialogue are only filled in further down, after those dialogs are
        // built.
        var menu = new GameObject("MainMenu", canvas).AddComponent<Korvo_MainMenu>();
        RectTransform.Of(menu.gameObject).Stretch();
        menu.NextScene = Scenes.PlayerSelection;
        var actions = menu.gameObject.AddComponent<MenuActions>();

        // Title and balances.
        var plate = Ui.Panel(canvas, "TitlePlate", Anchor.TopLeft, new Vector2(40, -24), new Vector2(380, 108));
        Ui.Label(plate.transform, "Title", "TRIFORM", 80, Anchor.Center, Vector2.Zero, new Vector2(360, 100), bold: true, color: UiStyle.Amber);
        menu.availableCashText = Ui.Balance(canvas, "Coins", SpriteIcon.Coin, Anchor.TopRight, new Vector2(-480, -28));
        menu.availableGermsText = Ui.Balance(canvas, "Germs", SpriteIcon.Gem, Anchor.TopRight, new Vector2(-290, -28), 170);
        // Kept in a local without a click action, because the settings dialog it opens does not
        // exist yet. The same goes for the help, daily, options and exit buttons.
        var settingsBtn = Ui.Button(canvas, "SettingsButton", "Settings", Anchor.TopRight, new Vector2(-100, -26), new Vector2(170, 58), ButtonStyle.Secondary, 24);
        var helpBtn = Ui.Button(canvas, "HelpButton", "?", Anchor.TopRight, new Vector2(-28, -26), new Vector2(58, 58), ButtonStyle.Secondary);

        // Main column.
        Ui.Button(canvas, "PlayButton", "PLAY", Anchor.Left, new Vector2(60, 120), new Vector2(360, 96), ButtonStyle.Primary, 44)
            .On(menu, nameof(Korvo_MainMenu.PlayBtn));
        // This row and the three below it step down by 80 (28, -52, -132, -212) at a height of 70,
        // which leaves gaps of 10. A new row has to keep that step or move the ones under it.
        var dailyBtn = Ui.IconButton(canvas, "DailyButton", SpriteIcon.Gift, Anchor.Left, new Vector2(60, 28), new Vector2(360, 70), ButtonStyle.Secondary, "Daily rewards");
        Ui.IconButton(canvas, "MoreGamesButton", SpriteIcon.Star, Anchor.Left, new Vector2(60, -52), new Vector2(360, 70), ButtonStyle.Secondary, "More games")
            .On(menu, nameof(Korvo_MainMenu.Qudao_MoreWonderful));
        var optionsBtn = Ui.IconButton(canvas, "OptionsButton", SpriteIcon.Gear, Anchor.Left, new Vector2(60, -132), new Vector2(360, 70), ButtonStyle.Secondary, "Options");
        var exitBtn = Ui.IconButton(canvas, "ExitButton", SpriteIcon.Cross, Anchor.Left, new Vector2(60, -212), new Vector2(360, 70), ButtonStyle.Secondary, "Exit");
        Ui.Button(canvas, "PrivacyButton", "Privacy", Anchor.BottomLeft, new Vector2(48, 24), new Vector2(170, 48), ButtonStyle.Secondary, UiStyle.BodySize)
            .On(menu, nameof(Korvo_MainMenu.Qudao_Privacy));
        Ui.Button(canvas, "ContactButton", "Contact", Anchor.BottomLeft, new Vector2(232, 24), new Vector2(170, 48), ButtonStyle.Secondary, UiStyle.BodySize)
            .On(menu, nameof(Korvo_MainMenu.Qudao_Contact));

        // Promotions: one of two sibling games, and the sponsor button.
        var ads = new GameObject("Promotions", canvas);
        RectTransform.Of(ads).Stretch();
        // RandomAd receives both promotion buttons and is also the target of their clicks, so it
        // must be added before the two Promo calls.
        var random = ads.AddComponent<RandomAd>();
        random.Zarnik = Promo(ads.transform, "Zarnik", "Play Zarnik", random, nameof(RandomAd.ZarnikClick));
        random.Morvex = Promo(ads.transform, "Morvex", "Play Morvex", random, nameof(RandomAd.MorvexClick));
        var sponsor = Ui.IconButton(ads.transform, "Sponsor", SpriteIcon.Play, Anchor.BottomRight, new Vector2(-300, 24), new Vector2(64, 64));
        // The click handler is a component on the sponsor button's own object, so the button and
        // its target live and die together.
        sponsor.On(sponsor.gameObject.AddComponent<ShowCustomAdByClick>(), nameof(ShowCustomAdByClick.ShowCustomAd));

        // The closing button is discarded here because the returned settings carry the same one in
        // VideoCloseButton, which the back key list uses below.
        var publisher = MenuScenery.Publisher(canvas, out _);

        // Settings: grants and the reset, behind one button.
        var settings = Ui.Dialog(canvas, "SettingsPanel", "Settings", new Vector2(780, 430), out var closeSettings);
        // Content goes into the dialog's child named "Panel", not into the dialog's root. The name
        // is looked up as a string, so it must match what Ui.Dialog creates.
        var sp = settings.transform.Find("Panel");
        (string label, string method, int arg)[] grants =
        {
            ("+5000 Coins", nameof(Korvo_MainMenu.CoinsAdd), 5000), ("+500 Germs", nameof(Korvo_MainMenu.GermsAdd), 500),
            ("Unlock all levels", nameof(Korvo_MainMenu.UnlockAllLevel), 0), ("Unlock all players", nameof(Korvo_MainMenu.AllPlayers), 0),
            ("Unlock everything", nameof(Korvo_MainMenu.UnlockEverything), 0), ("Remove ads", nameof(Korvo_MainMenu.RemoveAds), 0),
            ("Restore purchases", nameof(Korvo_MainMenu.RestorePurchases), 0),
        };
        // Lays the grants out in two columns, left to right and then down, in the order of the
        // array.
        for (int i = 0; i < grants.Length; i++)
        {
            // Even indexes go left and odd ones right, and the integer division i / 2 gives the
            // row. For i = 5 that is x = 180 and y = 90 - 2 * 78 = -66.
            var pos = new Vector2(i % 2 == 0 ? -180 : 180, 90 - (i / 2) * 78);
            var b = Ui.Button(sp, "Grant" + i, grants[i].label, Anchor.Center, pos, new Vector2(330, 62), ButtonStyle.Secondary, 24);
            // Only the coin and germ grants pass their number on; for the others the 0 in the
            // table is a filler that is never sent. A new grant that needs an argument must be
            // added to this test, or its number is dropped.
            if (grants[i].method is nameof(Korvo_MainMenu.CoinsAdd) or nameof(Korvo_MainMenu.GermsAdd)) b.On(menu, grants[i].method, grants[i].arg);
            else b.On(menu, grants[i].method);
        }
        // Takes the right-hand cell of row 3, at y = 90 - 234 = -144, beside the seventh grant. An
        // eighth grant would land on the same spot. The button only opens the confirmation and
        // resets nothing itself.
        var resetBtn = Ui.Button(sp, "Reset", "Reset progress", Anchor.Center, new Vector2(180, 90 - 3 * 78), new Vector2(330, 62), ButtonStyle.Danger, 24);
        closeSettings.Toggles(settings.gameObject, false);
        settingsBtn.Toggles(settings.gameObject, true);

        var confirm = Ui.Dialog(canvas, "ResetConfirm", "Reset progress?", new Vector2(640, 320), out var closeConfirm);
        var cp = confirm.transform.Find("Panel");
        Ui.Label(cp, "Body", "Coins, Germs, characters and levels go back to a new game.", UiStyle.BodySize, Anchor.Center, new Vector2(0, 10), new Vector2(560, 70));
        // On and Toggles both return the button, so one click carries two calls: the reset and the
        // hiding of this dialog.
        Ui.Button(cp, "Yes", "Reset", Anchor.Bottom, new Vector2(-140, 30), new Vector2(240, 66), ButtonStyle.Danger)
            .On(menu, nameof(Korvo_MainMenu.ResetSaveData)).Toggles(confirm.gameObject, false);
        // Kept in a local because it is the button paired with this dialog in the back key list,
        // so backing out means keeping the progress.
        var keep = Ui.Button(cp, "No", "Keep", Anchor.Bottom, new Vector2(140, 30), new Vector2(240, 66)).Toggles(confirm.gameObject, false);
        closeConfirm.Toggles(confirm.gameObject, false);
        // The settings dialog is not hidden at this point, so the confirmation opens over it and
        // answering leads back to it.
        resetBtn.Toggles(confirm.gameObject, true);

        // Help.
        var help = HelpPanel.Build(canvas, out var closeHelp);
        closeHelp.Toggles(help.gameObject, false);
        helpBtn.Toggles(help.gameObject, true);
        menu.HelpScreen = help.gameObject;

        // Daily rewards.
        var daily = BuildDailyRewards(canvas, out var dailyPanel, out var closeDaily, out var collect, out var collectOk);
        // Opening goes through the component's own method with true, not through a plain SetActive
        // as for the other dialogs. Closing is wired as a plain hide in BuildDailyRewards.
        dailyBtn.On(daily, nameof(Korvo_DailyRewards.ShowDailyRewardsPanel), true);

        // Exit.
        var exit = Ui.Dialog(canvas, "ExitDialogue", "Leave the game?", new Vector2(600, 300), out var closeExit);
        var ep = exit.transform.Find("Panel");
        Ui.Button(ep, "Leave", "Leave", Anchor.Bottom, new Vector2(-130, 40), new Vector2(220, 70), ButtonStyle.Danger).On(actions, nameof(MenuActions.QuitGame));
        var stay = Ui.Button(ep, "Stay", "Stay", Anchor.Bottom, new Vector2(130, 40), new Vector2(220, 70)).Toggles(exit.gameObject, false);
        closeExit.Toggles(exit.gameObject, false);
        exitBtn.Toggles(exit.gameObject, true);
        menu.ExitDialogue = exit.gameObject;

        // Hides these four only after their contents and buttons are in place. The options dialog
        // and the rewarded video panel are hidden by their own builders.
        foreach (var p in new[] { settings, confirm, dailyPanel, collect }) p.gameObject.SetActive(false);

        // Each entry pairs a panel with the button that dismisses it. Later entries win when
        // several are open, so a dialog that opens over another must be added after it: the reset
        // confirmation follows settings, and the reward dialog follows daily rewards.
        var keys = new GameObject("DesktopBackKey").AddComponent<DesktopBackKey>();
        keys.Panels.Add(new BackKeyPanel(settings.gameObject, closeSettings));
        keys.Panels.Add(new BackKeyPanel(confirm.gameObject, keep));
        keys.Panels.Add(new BackKeyPanel(help.gameObject, closeHelp));
        keys.Panels.Add(new BackKeyPanel(dailyPanel.gameObject, closeDaily));
        keys.Panels.Add(new BackKeyPanel(collect.gameObject, collectOk));
        keys.Panels.Add(new BackKeyPanel(publisher.VideoPanel, publisher.VideoCloseButton));
        keys.Panels.Add(new BackKeyPanel(exit.gameObject, stay));
        // The back action itself shows the exit dialogue, using the same named SetActive call that
        // Toggles stores on a button.
        keys.OnBack.AddCall(exit.gameObject, "SetActive", true);

        // Options and the key help (F1) come after the other panels: Escape closes them first.
        var options = OptionsPanel.Build(canvas, keys);
        optionsBtn.Toggles(options.gameObject, true);
        var keyHelp = KeyHelpOverlay.Build(canvas, keys);
        keys.gameObject.AddComponent<MenuKeyHelpKey>().keyHelp = keyHelp.gameObject;
    }

    /// <summary>
    /// Both promotion buttons get the same anchor, offset and size, so they cover the same spot and
    /// only one is meant to show at a time. The object is returned, not the button, because that is
    /// what RandomAd's fields hold.
    /// </summary>
    private static GameObject Promo(Transform parent, string name, string label, RandomAd ad, string click)
    {
        var b = Ui.IconButton(parent, name, SpriteIcon.Star, Anchor.BottomRight, new Vector2(-24, 24), new Vector2(260, 64), ButtonStyle.Success, label, 24);
        b.On(ad, click);
        return b.gameObject;
    }

    private static Korvo_DailyRewards BuildDailyRewards(Transform canvas, out Image panel, out Button close, out Image collect, out Button collectOk)
    {
        // The component sits on a holder beside the dialog, not on the dialog itself, so hiding
        // the panel does not deactivate the component that has to open it again.
        var holder = new GameObject("DailyRewards", canvas);
        RectTransform.Of(holder).Stretch();
        panel = Ui.Dialog(canvas, "DailyRewardsPanel", "Daily rewards", new Vector2(1180, 560), out close);
        var box = panel.transform.Find("Panel");
        var daily = holder.AddComponent<Korvo_DailyRewards>();
        daily.claimedColor = new Color(0.3f, 0.33f, 0.38f, 0.95f);
        daily.unclaimedAvailableColor = UiStyle.Amber;
        daily.dailyRewardsPanel = panel.gameObject;
        for (int i = 0; i < Week.Length; i++)
        {
            var w = Week[i];
            // Cards are spaced 160 apart and 148 wide, leaving gaps of 12. The start of -3 * 160
            // centres exactly seven: x runs from -480 through 0 for Day 4 to 480. An eighth would
            // sit at 640, outside the 1180-wide box, so a longer Week needs a new layout.
            var card = Ui.Panel(box, "Card" + (i + 1), Anchor.Center, new Vector2(-3 * 160 + i * 160, 20), new Vector2(148, 270), UiStyle.PanelLight);
            // The day and reward texts start empty and no reference to them is kept. Only the card
            // object is passed on, as rewardUiObject, so whatever fills them must reach them
            // through its named children.
            Ui.Label(card.transform, "Text Day", "", 30, Anchor.Top, new Vector2(0, -12), new Vector2(140, 44), bold: true);
            Ui.Icon(card.transform, "Image Reward", w.icon, Anchor.Center, new Vector2(0, 8), new Vector2(84, 84), UiStyle.RewardTint(w.icon));
            Ui.Label(card.transform, "Text Reward", "", 20, Anchor.Bottom, new Vector2(0, 14), new Vector2(140, 64), bold: true);
            daily.rewards.Add(new Korvo_RewardItem
            {
                day = w.day, rewardName = w.name, rewardType = w.type, rewardAmount = w.amount, playerIndexToUnlock = w.player,
                rewardImage = Sprite.Icon(w.icon), rewardUiObject = card.gameObject,
            });
        }
        daily.timeDueText = Ui.Label(box, "TimeDue", "", 32, Anchor.Bottom, new Vector2(-230, 40), new Vector2(560, 60), TextAnchor.MiddleCenter, bold: true, color: UiStyle.Amber);
        daily.claimBtn = Ui.Button(box, "ClaimButton", "CLAIM", Anchor.Bottom, new Vector2(300, 34), new Vector2(300, 76));
        daily.claimBtn.On(daily, nameof(Korvo_DailyRewards.ClaimReward));
        close.Toggles(panel.gameObject, false);

        // Parented to the canvas, not to the rewards dialog, so its visibility is independent of
        // that dialog. It starts hidden, and the component holds it in debugPanel.
        var debug = Ui.Panel(canvas, "DebugPanel", Anchor.BottomLeft, new Vector2(430, 24), new Vector2(220, 60));
        Ui.Button(debug.transform, "NextDay", "Next day", Anchor.Center, Vector2.Zero, new Vector2(200, 48), ButtonStyle.Secondary, 22)
            .On(daily, nameof(Korvo_DailyRewards.AdvanceOneDay));
        debug.gameObject.SetActive(false);
        daily.debugPanel = debug.gameObject;

        collect = Ui.Dialog(canvas, "RewardCollectPanel", "Reward!", new Vector2(600, 400), out var closeCollect);
        var cb = collect.transform.Find("Panel");
        var shown = Ui.Icon(cb, "Image Reward", SpriteIcon.Star, Anchor.Center, new Vector2(0, 40), new Vector2(110, 110), UiStyle.RewardTint(SpriteIcon.Star));
        shown.gameObject.AddComponent<RewardIconTint>();
        Ui.Label(cb, "Text Info", "", 36, Anchor.Center, new Vector2(0, -50), new Vector2(540, 56), bold: true);
        // This button, not the dialog's own closing button, is returned for the back key. Both do
        // the same thing: they hide the reward dialog.
        collectOk = Ui.Button(cb, "Ok", "OK", Anchor.Bottom, new Vector2(0, 30), new Vector2(220, 66)).Toggles(collect.gameObject, false);
        closeCollect.Toggles(collect.gameObject, false);
        daily.rewardCollectPanel = collect.gameObject;
        return daily;
    }
}
