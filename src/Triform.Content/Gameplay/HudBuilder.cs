/*
 * Builds the level's interface as one canvas and wires its widgets to the objects that drive them.
 * The constructor only keeps its three collaborators; Build creates the canvas, sets _root and
 * then runs the section methods, which hang widgets under _root and store labels, bars and pop-ups
 * in fields of the handler or controller. Order matters twice: what is made later is drawn over
 * what came before, and the weapon step reads things that earlier steps have left on the handler
 * and under _root.
 */
using System.Numerics;
using JoyPad.Input;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// The level's interface at 1280x720: score and target, health bar, coins and gems, pause menu,
/// each form's controls, transformation buttons and shooting buttons, pop-ups and result panels.
/// Every widget goes straight to the handler, controller or hero part that uses it.
/// </summary>
internal sealed partial class HudBuilder
{
    private readonly Handler _handler;
    private readonly Korvo_GameController _controller;
    private readonly HeroBuilder _heroes;
    /// <summary>
    /// Null until Build sets it; the section methods parent their widgets to it, so none of them
    /// can run earlier.
    /// </summary>
    private Transform _root;

    public HudBuilder(Handler handler, Korvo_GameController controller, HeroBuilder heroes)
    {
        _handler = handler;
        _controller = controller;
        _heroes = heroes;
    }

    /// <summary>
    /// Meant to run once per level: a second call would make another canvas and point the handler's
    /// and controller's fields at the new widgets, leaving the first set undriven.
    /// </summary>
    public Canvas Build()
    {
        var canvas = Ui.Canvas("HUD", 10);
        _root = canvas.transform;

        // Under everything: the look pad (drag to look; the right mouse button drives it on the desktop).
        var look = Ui.Stretch(_root, "LookPad").gameObject;
        look.AddComponent<Image>(i => i.color = new Color(0, 0, 0, 0));
        look.AddComponent<OnScreenLookPad>(l => l.sensitivity = 0.12f);
        // An empty layer found by name: PracticeTargets.HealthBarOver looks for it under the HUD
        // and falls back to the HUD itself when it is absent. Made here, before the panels, it
        // keeps the floating bars beneath them.
        Ui.Stretch(_root, PracticeTargets.WorldBars);

        TopLeft();
        var pause = TopRight();
        TopCentre();

        var crosshair = Ui.Icon(_root, "Crosshair", SpriteIcon.Crosshair, Anchor.Center, Vector2.Zero, new Vector2(48, 48), UiStyle.Success);
        crosshair.gameObject.SetActive(false);
        // Must be stored before WeaponSet runs, which passes this image's game object to
        // BuildWeapons.
        _handler.cosshairImage = crosshair;

        RobotSet();
        LizardSet();
        CarSet();
        // Follows the form sets because it removes buttons from the handler's shooting lists and,
        // with an aiming gun, looks up the "RobotShooting" object under _root.
        WeaponSet();
        PopUps();
        MinimapCorner();
        // Last, so the panels cover the rest of the HUD; it takes the pause button that TopRight
        // returned.
        Panels(canvas, pause);
        return canvas;
    }

    // ---- top of the screen ----

    private void TopLeft()
    {
        var panel = Ui.Panel(_root, "ScorePanel", Anchor.TopLeft, new Vector2(18, -18), new Vector2(340, 108));
        panel.raycastTarget = false;
        var p = panel.transform;
        Ui.Icon(p, "Star", SpriteIcon.Star, Anchor.TopLeft, new Vector2(14, -12), new Vector2(34, 34), UiStyle.Amber);
        _handler.scoreGain = Ui.Label(p, "Score", "0", UiStyle.HudSize, Anchor.TopLeft, new Vector2(56, -8), new Vector2(120, 42), TextAnchor.MiddleRight, bold: true);
        Ui.Label(p, "Slash", "/", UiStyle.HudSize, Anchor.TopLeft, new Vector2(178, -8), new Vector2(24, 42), TextAnchor.MiddleCenter, color: UiStyle.TextDim);
        _handler.targetScore = Ui.Label(p, "Target", "700", UiStyle.HudSize, Anchor.TopLeft, new Vector2(204, -8), new Vector2(124, 42), TextAnchor.MiddleLeft, color: UiStyle.TextDim);
        Ui.Icon(p, "Heart", SpriteIcon.Heart, Anchor.TopLeft, new Vector2(14, -62), new Vector2(32, 32), UiStyle.Danger);
        _handler.healthBar = Ui.Bar(p, "HealthBar", Anchor.TopLeft, new Vector2(56, -64), new Vector2(268, 28), new Color(0.35f, 0.85f, 0.4f));

        // Beside the score, the kills against the level's kill target: the other way to win.
        var kills = Ui.Panel(_root, "KillsPanel", Anchor.TopLeft, new Vector2(370, -18), new Vector2(172, 52));
        kills.raycastTarget = false;
        var killText = Ui.Label(kills.transform, "Kills", "Kills 0/0", UiStyle.BodySize + 2, Anchor.Center, Vector2.Zero, new Vector2(164, 48), bold: true);
        // The counter holds both the handler and the label, so kills need no label field on the
        // handler as score and target do.
        kills.gameObject.AddComponent<KillCounter>(k => { k.handler = _handler; k.text = killText; });
    }

    private Button TopRight()
    {
        var pause = Ui.IconButton(_root, "Pause", SpriteIcon.Pause, Anchor.TopRight, new Vector2(-18, -18), new Vector2(64, 64));
        // Offsets run leftwards from the right edge: pause covers 18 to 82, coins 96 to 272 and
        // gems 284 to 440. Widening one means moving those to its left.
        var coins = Ui.Balance(_root, "Coins", SpriteIcon.Coin, Anchor.TopRight, new Vector2(-96, -24), 176);
        _handler.coinCollected = coins;
        // The handler and the controller share this one label, so a coin total written by either
        // appears in the same place.
        _controller.Game_Elements.coinsCollected = coins;
        _handler.gersmCollected = Ui.Balance(_root, "Germs", SpriteIcon.Gem, Anchor.TopRight, new Vector2(-284, -24), 156);
        return pause;
    }

    private void TopCentre()
    {
        var timer = Ui.Panel(_root, "Timer", Anchor.Top, new Vector2(0, -18), new Vector2(170, 60));
        timer.raycastTarget = false;
        var e = _controller.Game_Elements;
        e.Timer_txt = Ui.Label(timer.transform, "Time", "00:00", UiStyle.HudSize, Anchor.Center, Vector2.Zero, new Vector2(160, 56), bold: true);
        e.Timer = timer.gameObject;
        // Starts hidden; the controller's elements hold both the object, to show it, and the
        // label, to write the time.
        e.Timer.SetActive(false);
        // The level title sits on a dark pill so it reads over the bright sky.
        var titlePill = Ui.Icon(_root, "InstructionPill", SpriteIcon.RoundedPanel, Anchor.Top, new Vector2(0, -88), new Vector2(200, 48), UiStyle.Panel);
        // The centre column stacks by distance from the top: timer 18 to 78, title 88 to 136,
        // objective 142 to 186, then the first kill pop-up at 196. A taller pill needs everything
        // below it moved down.
        e.InstructionText = Ui.Label(titlePill.transform, "Instruction", "", UiStyle.BodySize + 4, Anchor.Center, Vector2.Zero, new Vector2(200, 48), bold: true);
        // Under the title, the objective being played, in the player's words.
        var goalPill = Ui.Icon(_root, "ObjectivePill", SpriteIcon.RoundedPanel, Anchor.Top, new Vector2(0, -142), new Vector2(660, 44), UiStyle.Panel);
        var goal = Ui.Label(goalPill.transform, "Objective", "", UiStyle.BodySize, Anchor.Center, Vector2.Zero, new Vector2(644, 44));
        // On the HUD itself: it keeps watching while the pill is put away.
        _root.gameObject.AddComponent<ObjectiveLine>(o => { o.controller = _controller; o.text = goal; o.pill = goalPill.gameObject; });
    }

    // ---- pop-ups ----

    private void PopUps()
    {
        var h = _handler;
        h.OncoinPick = Pop("CoinPop", "+100", SpriteIcon.Coin, UiStyle.Coin, Anchor.TopRight, new Vector2(-150, -84));
        h.OngermsPick = Pop("GermsPop", "+50", SpriteIcon.Gem, UiStyle.Gem, Anchor.TopRight, new Vector2(-330, -84));
        h.OncashPick = Pop("CashPop", "+100 CASH", SpriteIcon.Coin, UiStyle.Success, Anchor.TopRight, new Vector2(-150, -130));
        // Under the objective line.
        h.enemyKillCash = Pop("EnemyKillCash", "+200", SpriteIcon.Star, UiStyle.Amber, Anchor.Top, new Vector2(0, -196));
        h.trafficCrashCash = Pop("TrafficCrashCash", "+200 WRECK", SpriteIcon.Star, UiStyle.Amber, Anchor.Top, new Vector2(0, -236));
        // The three centre pop-ups sit 40 apart (196, 236, 276), so different rewards earned
        // together stay on separate lines.
        h.airItemKillCrash = Pop("AirItemKillCash", "+200 SHIP", SpriteIcon.Star, UiStyle.Amber, Anchor.Top, new Vector2(0, -276));
    }

    /// <summary>
    /// Makes one reusable pop-up, returned inactive for the caller to store on the handler. The
    /// reward text is fixed here, so a changed reward amount must be changed in PopUps too.
    /// </summary>
    private GameObject Pop(string name, string text, SpriteIcon icon, Color colour, Vector2 anchor, Vector2 at)
    {
        var rt = Ui.Rect(_root, name, anchor, at, new Vector2(220, 44));
        // Pop-ups appear over the look pad and near buttons, so the group lets touches pass
        // through to what lies beneath.
        var group = rt.gameObject.AddComponent<CanvasGroup>(g => { g.blocksRaycasts = false; g.interactable = false; });
        Ui.Icon(rt.transform, "Icon", icon, Anchor.Left, new Vector2(0, 0), new Vector2(36, 36), colour);
        // The icon takes the first 36 units and the text starts at 42; 42 + 178 fills the 220
        // width exactly.
        Ui.Label(rt.transform, "Text", text, UiStyle.HudSize, Anchor.Left, new Vector2(42, 0), new Vector2(178, 44), TextAnchor.MiddleLeft, bold: true, color: colour);
        rt.gameObject.AddComponent<RewardPopUp>(p => { p.rise = 50f; p.duration = 1.1f; p.group = group; });
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }
}
