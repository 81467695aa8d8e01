/*
 * Builds the pause menu, the three result panels and the loading screen, and hands them to the
 * controller through its Game_Elements, hidden until needed. Buttons act by calling controller
 * methods by name. Panels does the main work: PauseExtras adds options, key help and pause keys
 * over the menu, and Result makes each end-of-level panel. Creation order is also drawing order,
 * since later siblings cover earlier ones. LessonPanel is called separately for the tutorial and
 * must run after Panels, because it places itself relative to the pause menu.
 */
using System.Numerics;
using JoyPad.Input;
using Triform.Content.Menus;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// The pause menu, the result panels and the loading screen.
internal sealed partial class HudBuilder
{
    // ---- pause and result panels ----

    private void Panels(Canvas canvas, Button pauseButton)
    {
        var controller = _controller;
        var e = controller.Game_Elements;
        var pause = Ui.Dialog(_root, "PauseMenu", "PAUSED", new Vector2(520, 520), out var close);
        e.PauseMenu = pause.gameObject;
        var p = pause.transform.Find("Panel");
        var resume = Ui.Button(p, "Resume", "RESUME", Anchor.Center, new Vector2(0, 90), new Vector2(320, 70));
        var options = Ui.Button(p, "Options", "OPTIONS", Anchor.Center, new Vector2(0, 5), new Vector2(320, 70), ButtonStyle.Secondary);
        var retry = Ui.Button(p, "Retry", "RETRY", Anchor.Center, new Vector2(0, -80), new Vector2(320, 70), ButtonStyle.Secondary);
        var menu = Ui.Button(p, "MainMenu", "MAIN MENU", Anchor.Center, new Vector2(0, -165), new Vector2(320, 70), ButtonStyle.Secondary);
        var keysHelp = Ui.Button(p, "KeyHelpButton", "?", Anchor.TopLeft, new Vector2(14, -14), new Vector2(56, 56), ButtonStyle.Secondary);
        // The close cross does exactly what RESUME does. Both calls are needed: the first only
        // hides the menu, and the second tells the controller to go on.
        foreach (var b in new[] { resume, close })
        {
            b.onClick.AddCall(e.PauseMenu, "SetActive", false);
            b.onClick.AddCall(controller, nameof(Korvo_GameController.ResumeGame));
        }
        retry.onClick.AddCall(controller, nameof(Korvo_GameController.RetryLevel));
        menu.onClick.AddCall(controller, nameof(Korvo_GameController.MainMenu));
        pauseButton.onClick.AddCall(e.PauseMenu, "SetActive", true);
        // Pausing mirrors resuming: the menu is shown first, then the controller is told. Without
        // this second call the menu would open over a running level.
        pauseButton.onClick.AddCall(controller, nameof(Korvo_GameController.PauseGame));
        var back = canvas.gameObject.AddComponent<DesktopBackKey>();
        // The back key is given the menu's own close button and the pause button, so it can go
        // through the same calls as a tap and needs no pause logic of its own.
        back.Panels.Add(new BackKeyPanel(e.PauseMenu, close));
        back.BackButton = pauseButton;
        e.PauseMenu.SetActive(false);
        // Needs e.PauseMenu to be set, because the pause keys are handed that object.
        PauseExtras(canvas, back, pauseButton, options, keysHelp);

        // Each call also adds one coin and one gem counter to the handler's lists, so the three
        // panels add three entries to each, in this order.
        e.LevelComplete = Result("LevelComplete", "LEVEL COMPLETE", next: true);
        e.FinalComplete = Result("FinalComplete", "ALL LEVELS DONE", next: false);
        e.LevelFailed = Result("LevelFailed", "LEVEL FAILED", next: false);

        // Only the failure panel explains itself, so the strip is added here and not in Result. It
        // looks up the dialog's "Panel" child and must follow the creation of LevelFailed.
        var reason = Ui.Panel(e.LevelFailed.transform.Find("Panel"), "Reason", Anchor.Top, new Vector2(0, -90), new Vector2(460, 64), UiStyle.PanelLight);
        e.GameOverLogo = Ui.Icon(reason.transform, "Logo", SpriteIcon.Heart, Anchor.Left, new Vector2(14, 0), new Vector2(44, 44), UiStyle.Danger);
        // The logo ends at 14 + 44 = 58, so text starting at 70 leaves a gap of 12 and ends at
        // 450, inside the 460 wide strip.
        e.GameOverText = Ui.Label(reason.transform, "Text", "", UiStyle.BodySize, Anchor.Left, new Vector2(70, 0), new Vector2(380, 60), TextAnchor.MiddleLeft);
        e.ReasonObject = reason.gameObject;
        // Shown by the controller with the reason, where the level gives one.
        e.ReasonObject.SetActive(false);

        // Made last of the panels here, so it covers the others when it is shown.
        var loading = Ui.Overlay(_root, "LoadingScreen", new Color(0.05f, 0.06f, 0.09f, 1f));
        Ui.Label(loading.transform, "Text", "LOADING...", UiStyle.TitleSize, Anchor.Center, Vector2.Zero, new Vector2(600, 80), bold: true);
        e.LoadingScreen = loading.gameObject;
        e.LoadingScreen.SetActive(false);
    }

    /// <summary>The options and the key help over the pause panel; F1 and losing the window's focus pause the level.</summary>
    private void PauseExtras(Canvas canvas, DesktopBackKey back, Button pauseButton, Button options, Button keysHelp)
    {
        var h = _handler;
        var screen = OptionsPanel.Build(_root, back);
        options.Toggles(screen.gameObject, true);
        // The function is run when the help asks for the form, not now, so it follows later
        // changes. The car is tested first, then the lizard; "Robot" is the answer when neither
        // exists or is active.
        var help = KeyHelpOverlay.Build(_root, back, () =>
            h.Car_Player != null && h.Car_Player.activeSelf ? "Car" : h.Lizard_Player != null && h.Lizard_Player.activeSelf ? "Lizard" : "Robot");
        keysHelp.Toggles(help.gameObject, true);
        var keys = canvas.gameObject.AddComponent<LevelPauseKeys>();
        keys.pauseButton = pauseButton;
        keys.pauseMenu = _controller.Game_Elements.PauseMenu;
        keys.keyHelp = help.gameObject;
    }

    /// <summary>
    /// The next flag adds the NEXT button and spreads the row to make room. With it the centres are
    /// at -200, 0 and 200, leaving gaps of 20 between buttons 180 wide; without it they are at -110
    /// and 110, a gap of 40.
    /// </summary>
    private GameObject Result(string name, string title, bool next)
    {
        var controller = _controller;
        var panel = Ui.Dialog(_root, name, title, new Vector2(620, 470), out var close);
        var p = panel.transform.Find("Panel");
        _handler.totalCoins.Add(Ui.Balance(p, "Coins", SpriteIcon.Coin, Anchor.Center, new Vector2(-100, 40), 180));
        _handler.totalGerms.Add(Ui.Balance(p, "Germs", SpriteIcon.Gem, Anchor.Center, new Vector2(100, 40), 180));
        // The object's name decides this, so it must stay equal to the string Panels passes for
        // the failure panel; a renamed panel would gain a reward line.
        if (name != "LevelFailed")
        {
            // What the level paid into the stored coins, under what was picked up.
            var line = Ui.Label(p, "Reward", "", UiStyle.BodySize + 2, Anchor.Center, new Vector2(0, -30), new Vector2(560, 40), bold: true, color: UiStyle.Amber);
            panel.gameObject.AddComponent<ResultReward>(r => { r.handler = _handler; r.controller = controller; r.text = line; });
        }
        var retry = Ui.Button(p, "Retry", "RETRY", Anchor.Bottom, new Vector2(next ? -200 : -110, 40), new Vector2(180, 66), ButtonStyle.Secondary);
        retry.onClick.AddCall(controller, nameof(Korvo_GameController.RetryLevel));
        var menu = Ui.Button(p, "MainMenu", "MENU", Anchor.Bottom, new Vector2(next ? 0 : 110, 40), new Vector2(180, 66), ButtonStyle.Secondary);
        menu.onClick.AddCall(controller, nameof(Korvo_GameController.MainMenu));
        // The level is over and there is nothing to go back to, so closing the panel leaves for
        // the main menu, the same as MENU.
        close.onClick.AddCall(controller, nameof(Korvo_GameController.MainMenu));
        if (next)
            Ui.Button(p, "Next", "NEXT", Anchor.Bottom, new Vector2(200, 40), new Vector2(180, 66)).onClick.AddCall(controller, nameof(Korvo_GameController.NextLevel));
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }
}

// The first level's lessons: one message at a time over the street, each acknowledged by its button.
internal sealed partial class HudBuilder
{
    /// <summary>
    /// The tutorial's frame and its messages, each with a "GOT IT" button that acknowledges that
    /// message (Enter presses the one shown). All hidden until the tutorial shows the first.
    /// </summary>
    public void LessonPanel(GameTutorial tutorial, IReadOnlyList<(string title, string text)> lessons)
    {
        // Under the objective line, clear of the screen's middle, where a drag turns the view.
        var frame = Ui.Panel(_root, "LessonPanel", Anchor.Top, new Vector2(0, -190), new Vector2(660, 154));
        // The frame lets drags through to the view behind it; only the buttons on it need to take
        // taps.
        frame.raycastTarget = false;
        // Under the pause menu and the result panels, which cover it when they open.
        frame.transform.SetSiblingIndex(_controller.Game_Elements.PauseMenu.transform.GetSiblingIndex());
        tutorial.MsgPanel = frame.gameObject;
        for (int i = 0; i < lessons.Count; i++)
        {
            var (title, text) = lessons[i];
            var msg = Ui.Stretch(frame.transform, "Lesson" + (i + 1)).gameObject;
            // Counts from 1 for the reader, so the first of three lessons shows "1/3".
            Ui.Label(msg.transform, "Step", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + lessons.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                UiStyle.SmallSize, Anchor.TopLeft, new Vector2(18, -8), new Vector2(80, 30), TextAnchor.MiddleLeft, color: UiStyle.TextDim);
            Ui.Label(msg.transform, "Title", title, UiStyle.BodySize + 6, Anchor.Top, new Vector2(0, -6), new Vector2(440, 34), bold: true, color: UiStyle.Amber);
            Ui.Label(msg.transform, "Text", text, UiStyle.BodySize - 2, Anchor.Top, new Vector2(0, -40), new Vector2(630, 56));
            var ok = Ui.Button(msg.transform, "GotIt", "GOT IT  [Enter]", Anchor.Bottom, new Vector2(0, 8), new Vector2(230, 44), ButtonStyle.Primary, 22);
            // Passes the lesson's number counted from 1, one more than its index in Instruction:
            // the first message, at index 0 of an empty list, passes 1.
            ok.onClick.AddCall(tutorial, nameof(GameTutorial.ShowInstruction), i + 1);
            // Every message binds Enter under the same name, which works because they start hidden
            // and are shown one at a time.
            ok.gameObject.AddComponent<DesktopButtonBinding>(d => { d.inputName = "GotIt"; d.keys = "Enter"; });
            msg.SetActive(false);
            // Added in lesson order, which the numbers passed by the buttons depend on.
            tutorial.Instruction.Add(msg);
        }
        // With no lessons the loop adds nothing and the empty frame simply stays hidden.
        frame.gameObject.SetActive(false);
    }
}
