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
internal sealed class HudBuilder
{
    private readonly Handler _handler;
    private readonly Korvo_GameController _controller;
    private readonly HeroBuilder _heroes;
    private Transform _root;

    public HudBuilder(Handler handler, Korvo_GameController controller, HeroBuilder heroes)
    {
        _handler = handler;
        _controller = controller;
        _heroes = heroes;
    }

    public Canvas Build()
    {
        var canvas = Ui.Canvas("HUD", 10);
        _root = canvas.transform;

        // Under everything: the look pad (drag to look; the right mouse button drives it on the desktop).
        var look = Ui.Stretch(_root, "LookPad").gameObject;
        look.AddComponent<Image>(i => i.color = new Color(0, 0, 0, 0));
        look.AddComponent<OnScreenLookPad>(l => l.sensitivity = 0.12f);

        TopLeft();
        var pause = TopRight();
        TopCentre();

        var crosshair = Ui.Icon(_root, "Crosshair", SpriteIcon.Crosshair, Anchor.Center, Vector2.Zero, new Vector2(48, 48), UiStyle.Success);
        crosshair.gameObject.SetActive(false);
        _handler.cosshairImage = crosshair;

        RobotSet();
        LizardSet();
        CarSet();
        PopUps();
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
    }

    private Button TopRight()
    {
        var pause = Ui.IconButton(_root, "Pause", SpriteIcon.Pause, Anchor.TopRight, new Vector2(-18, -18), new Vector2(64, 64));
        var coins = Ui.Balance(_root, "Coins", SpriteIcon.Coin, Anchor.TopRight, new Vector2(-96, -24), 176);
        _handler.coinCollected = coins;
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
        e.Timer.SetActive(false);
        // The level title sits on a dark pill so it reads over the bright sky.
        var titlePill = Ui.Icon(_root, "InstructionPill", SpriteIcon.RoundedPanel, Anchor.Top, new Vector2(0, -88), new Vector2(200, 48), UiStyle.Panel);
        e.InstructionText = Ui.Label(titlePill.transform, "Instruction", "", UiStyle.BodySize + 4, Anchor.Center, Vector2.Zero, new Vector2(200, 48), bold: true);
    }

    // ---- form controls ----

    private static GameObject Group(Transform parent, string name)
    {
        var g = Ui.Stretch(parent, name).gameObject;
        return g;
    }

    /// <summary>The movement stick of the robot and the car's steering stick: a ring and a knob.</summary>
    private static OnScreenStick Stick(Transform parent)
    {
        var ring = Ui.Icon(parent, "Stick", SpriteIcon.Ring, Anchor.BottomLeft, new Vector2(60, 60), new Vector2(230, 230), new Color(1, 1, 1, 0.55f));
        ring.raycastTarget = true;
        var knob = Ui.Icon(ring.transform, "Knob", SpriteIcon.Knob, Anchor.Center, Vector2.Zero, new Vector2(104, 104), new Color(1, 1, 1, 0.9f));
        return ring.gameObject.AddComponent<OnScreenStick>(s => { s.radius = 90f; s.knob = knob.rectTransform; });
    }

    private static GameObject RoundButton(Transform parent, string name, string label, Vector2 at, float size, ButtonStyle style = ButtonStyle.Secondary)
    {
        // A plain image: the on-screen control put on it does the work and tints it while held.
        var img = Ui.Icon(parent, name, SpriteIcon.Circle, Anchor.BottomRight, at, new Vector2(size, size), Ui.Fill(style));
        img.raycastTarget = true;
        Ui.Label(img.transform, "Text", label, size > 100 ? 26 : 19, Anchor.Center, Vector2.Zero, new Vector2(size, 40), bold: true, color: Ui.LabelColor(style));
        return img.gameObject;
    }

    private static void Feed(GameObject go, string input, string keys = null)
        => go.AddComponent<OnScreenButton>(o => { o.buttonName = input; o.keys = keys; o.pressedColor = new Color(0.75f, 0.75f, 0.75f, 1f); });

    /// <summary>An empty weapon button until the weapons are built; it registers its name already.</summary>
    private static GameObject WeaponButton(Transform parent, string input, SpriteIcon icon, Vector2 at)
    {
        var img = Ui.Icon(parent, input, SpriteIcon.Circle, Anchor.BottomRight, at, new Vector2(84, 84), UiStyle.Secondary);
        img.raycastTarget = true;
        Ui.Icon(img.transform, "Icon", icon, Anchor.Center, Vector2.Zero, new Vector2(48, 48), Color.White);
        // The name on a dark pill, so it reads over bright buildings too.
        var pill = Ui.Icon(img.transform, "NamePill", SpriteIcon.RoundedPanel, Anchor.Bottom, new Vector2(0, -22), new Vector2(96, 22), UiStyle.Panel);
        Ui.Label(pill.transform, "Name", input.ToUpperInvariant(), UiStyle.SmallSize - 4, Anchor.Center, Vector2.Zero, new Vector2(96, 22));
        img.gameObject.AddComponent<VirtualButton>(v => { v.inputName = input; v.pressColor = UiStyle.Amber; });
        img.gameObject.AddComponent<DesktopButtonBinding>(d => d.inputName = input);
        Dormant(img.gameObject);
        return img.gameObject;
    }

    /// <summary>
    /// A control whose move or weapon is not wired yet: dimmed, and taps and keys pass through it.
    /// Wiring the move takes the group off again.
    /// </summary>
    internal static void Dormant(GameObject control)
    {
        control.AddComponent<CanvasGroup>(g => { g.alpha = DormantAlpha; g.interactable = false; g.blocksRaycasts = false; });
        var button = control.GetComponent<Button>();
        if (button != null) button.interactable = false;
    }

    internal const float DormantAlpha = 0.35f;

    private GameObject TransformButtons(string name, (string label, string op, string key) a, (string label, string op, string key) b)
    {
        var group = Group(_root, name);
        Btn(a, new Vector2(-24, 330));
        Btn(b, new Vector2(-234, 330));
        return group;

        void Btn((string label, string op, string key) x, Vector2 at)
        {
            var button = Ui.Button(group.transform, x.op, x.label + "  [" + x.key + "]", Anchor.BottomRight, at, new Vector2(196, 62), ButtonStyle.Primary, 24);
            button.onClick.AddCall(_handler, x.op);
            button.gameObject.AddComponent<DesktopButtonBinding>(d => { d.inputName = "Transform" + x.key; d.keys = x.key; });
        }
    }

    private void RobotSet()
    {
        var h = _handler;
        h.RobotControls = Group(_root, "RobotControls");
        var t = h.RobotControls.transform;
        Stick(t);
        Feed(RoundButton(t, "Jump", "JUMP", new Vector2(-40, 40), 132, ButtonStyle.Primary), "Jump");
        Feed(RoundButton(t, "Sprint", "RUN", new Vector2(-196, 40), 96), "Sprint");
        Feed(RoundButton(t, "Crouch", "CROUCH", new Vector2(-40, 196), 96), "C");
        // The robot body shows these only on the ground; they do nothing until melee is wired.
        var kick = RoundButton(t, "Kick", "KICK", new Vector2(-314, 40), 90);
        kick.AddComponent<Button>();
        Dormant(kick);
        var punch = RoundButton(t, "Punch", "PUNCH", new Vector2(-168, 160), 90);
        punch.AddComponent<Button>();
        Dormant(punch);
        _heroes.RobotBody.Kick = kick;
        _heroes.RobotBody.punch = punch;
        h.RobotPlayerTransformButtons = TransformButtons("RobotPlayerTransformButtons",
            ("LIZARD", nameof(Handler.Transform_Robot_To_Cow), "Z"), ("CAR", nameof(Handler.Transform_To_Car_From_Robot), "X"));
        var shots = Group(_root, "RobotShooting").transform;
        h.RobotShooting.Add(WeaponButton(shots, "Gun", SpriteIcon.Crosshair, new Vector2(-40, 430)));
        h.RobotShooting.Add(WeaponButton(shots, "Shootgun", SpriteIcon.Bolt, new Vector2(-140, 430)));
    }

    private void LizardSet()
    {
        var h = _handler;
        h.LizardControls = Group(_root, "LizardControls");
        var t = h.LizardControls.transform;
        var ring = Ui.Icon(t, "Stick", SpriteIcon.Ring, Anchor.BottomLeft, new Vector2(60, 60), new Vector2(230, 230), new Color(1, 1, 1, 0.55f));
        var knob = Ui.Icon(ring.transform, "Knob", SpriteIcon.Knob, Anchor.Center, Vector2.Zero, new Vector2(104, 104), new Color(1, 1, 1, 0.9f));
        knob.raycastTarget = true;
        knob.gameObject.AddComponent<JoystickMove>(j => j.R = 90f);
        knob.gameObject.AddComponent<DesktopStickBinding>(d => d.radius = 90f);

        var hop = RoundButton(t, "Hop", "HOP", new Vector2(-40, 40), 132, ButtonStyle.Primary);
        hop.AddComponent<JoystickFire>();
        hop.AddComponent<DesktopButtonBinding>(d => d.inputName = "Jump");
        var attack = RoundButton(t, "Attack", "SPIN", new Vector2(-196, 40), 96);
        attack.AddComponent<Button>().onClick.AddCall(_heroes.Roller, nameof(RollCtrlMobile.SpecialEffect));
        attack.AddComponent<DesktopButtonBinding>(d => d.inputName = "Fire");
        _heroes.Roller.AttackButton = attack;
        // Inside the control set, so it leaves with the form (the handler only ever shows it).
        var laser = WeaponButton(t, "Laser", SpriteIcon.Bolt, new Vector2(-40, 430));
        h.LizardShooting.Add(laser);
        h.LizardPlayerTransformButtons = TransformButtons("LizardPlayerTransformButtons",
            ("ROBOT", nameof(Handler.Transform_Cow_To_Robot), "Z"), ("CAR", nameof(Handler.Tranfrom_To_Car_From_Cow), "X"));
        h.LizardControls.SetActive(false);
        h.LizardPlayerTransformButtons.SetActive(false);
        laser.SetActive(false);
    }

    private void CarSet()
    {
        var h = _handler;
        h.RccControls = Group(_root, "RccControls");
        var t = h.RccControls.transform;
        var car = _heroes.CarDriver;
        Pedal(t, "SteerLeft", VehiclePedal.Kind.SteerLeft, SpriteIcon.ArrowLeft, Anchor.BottomLeft, new Vector2(50, 50), new Vector2(130, 130), car);
        Pedal(t, "SteerRight", VehiclePedal.Kind.SteerRight, SpriteIcon.ArrowRight, Anchor.BottomLeft, new Vector2(200, 50), new Vector2(130, 130), car);
        Pedal(t, "Gas", VehiclePedal.Kind.Gas, SpriteIcon.ArrowUp, Anchor.BottomRight, new Vector2(-40, 40), new Vector2(120, 170), car);
        Pedal(t, "Brake", VehiclePedal.Kind.Brake, SpriteIcon.ArrowDown, Anchor.BottomRight, new Vector2(-180, 40), new Vector2(120, 120), car, "Space");
        var rocket = WeaponButton(t, "Rocket", SpriteIcon.ArrowUp, new Vector2(-40, 430));
        h.RccShooting.Add(rocket);
        h.CarPlayerTransformButtons = TransformButtons("CarPlayerTransformButtons",
            ("ROBOT", nameof(Handler.Transform_To_Robot_From_Car), "Z"), ("LIZARD", nameof(Handler.Tranform_To_Cow_From_car), "X"));
        h.RccControls.SetActive(false);
        h.CarPlayerTransformButtons.SetActive(false);
        rocket.SetActive(false);
    }

    /// <summary>
    /// A pedal feeds its input name while held and lights up whenever the car is driven that way,
    /// from the screen, the keyboard or a gamepad.
    /// </summary>
    private static void Pedal(Transform parent, string name, VehiclePedal.Kind kind, SpriteIcon icon, Vector2 anchor, Vector2 at, Vector2 size,
        VehicleController car, string keys = null)
    {
        var img = Ui.Panel(parent, name, anchor, at, size, PedalIdle);
        Ui.Icon(img.transform, "Icon", icon, Anchor.Center, Vector2.Zero, new Vector2(56, 56), Color.White);
        // The pedal's own light shows a press, so the button adds no tint of its own.
        img.gameObject.AddComponent<OnScreenButton>(o => { o.buttonName = name; o.keys = keys; o.pressedColor = Color.White; });
        img.gameObject.AddComponent<VehiclePedal>(p => { p.vehicle = car; p.kind = kind; p.idleColor = PedalIdle; p.litColor = PedalLit; });
    }

    private static readonly Color PedalIdle = new(0.1f, 0.11f, 0.14f, 0.7f);
    private static readonly Color PedalLit = new(UiStyle.Amber.r, UiStyle.Amber.g, UiStyle.Amber.b, 0.85f);

    // ---- pop-ups ----

    private void PopUps()
    {
        var h = _handler;
        h.OncoinPick = Pop("CoinPop", "+100", SpriteIcon.Coin, UiStyle.Coin, Anchor.TopRight, new Vector2(-150, -84));
        h.OngermsPick = Pop("GermsPop", "+50", SpriteIcon.Gem, UiStyle.Gem, Anchor.TopRight, new Vector2(-330, -84));
        h.OncashPick = Pop("CashPop", "+100 CASH", SpriteIcon.Coin, UiStyle.Success, Anchor.TopRight, new Vector2(-150, -130));
        h.enemyKillCash = Pop("EnemyKillCash", "+200", SpriteIcon.Star, UiStyle.Amber, Anchor.Top, new Vector2(0, -140));
        h.trafficCrashCash = Pop("TrafficCrashCash", "+200 WRECK", SpriteIcon.Star, UiStyle.Amber, Anchor.Top, new Vector2(0, -180));
        h.airItemKillCrash = Pop("AirItemKillCash", "+200 SHIP", SpriteIcon.Star, UiStyle.Amber, Anchor.Top, new Vector2(0, -220));
    }

    private GameObject Pop(string name, string text, SpriteIcon icon, Color colour, Vector2 anchor, Vector2 at)
    {
        var rt = Ui.Rect(_root, name, anchor, at, new Vector2(220, 44));
        var group = rt.gameObject.AddComponent<CanvasGroup>(g => { g.blocksRaycasts = false; g.interactable = false; });
        Ui.Icon(rt.transform, "Icon", icon, Anchor.Left, new Vector2(0, 0), new Vector2(36, 36), colour);
        Ui.Label(rt.transform, "Text", text, UiStyle.HudSize, Anchor.Left, new Vector2(42, 0), new Vector2(178, 44), TextAnchor.MiddleLeft, bold: true, color: colour);
        rt.gameObject.AddComponent<RewardPopUp>(p => { p.rise = 50f; p.duration = 1.1f; p.group = group; });
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    // ---- pause and result panels ----

    private void Panels(Canvas canvas, Button pauseButton)
    {
        var controller = _controller;
        var e = controller.Game_Elements;
        var pause = Ui.Dialog(_root, "PauseMenu", "PAUSED", new Vector2(520, 440), out var close);
        e.PauseMenu = pause.gameObject;
        var p = pause.transform.Find("Panel");
        var resume = Ui.Button(p, "Resume", "RESUME", Anchor.Center, new Vector2(0, 60), new Vector2(320, 70));
        var retry = Ui.Button(p, "Retry", "RETRY", Anchor.Center, new Vector2(0, -30), new Vector2(320, 70), ButtonStyle.Secondary);
        var menu = Ui.Button(p, "MainMenu", "MAIN MENU", Anchor.Center, new Vector2(0, -120), new Vector2(320, 70), ButtonStyle.Secondary);
        foreach (var b in new[] { resume, close })
        {
            b.onClick.AddCall(e.PauseMenu, "SetActive", false);
            b.onClick.AddCall(controller, nameof(Korvo_GameController.ResumeGame));
        }
        retry.onClick.AddCall(controller, nameof(Korvo_GameController.RetryLevel));
        menu.onClick.AddCall(controller, nameof(Korvo_GameController.MainMenu));
        pauseButton.onClick.AddCall(e.PauseMenu, "SetActive", true);
        pauseButton.onClick.AddCall(controller, nameof(Korvo_GameController.PauseGame));
        var back = canvas.gameObject.AddComponent<DesktopBackKey>();
        back.Panels.Add(new BackKeyPanel(e.PauseMenu, close));
        back.BackButton = pauseButton;
        e.PauseMenu.SetActive(false);

        e.LevelComplete = Result("LevelComplete", "LEVEL COMPLETE", next: true);
        e.FinalComplete = Result("FinalComplete", "ALL LEVELS DONE", next: false);
        e.LevelFailed = Result("LevelFailed", "LEVEL FAILED", next: false);

        var reason = Ui.Panel(e.LevelFailed.transform.Find("Panel"), "Reason", Anchor.Top, new Vector2(0, -90), new Vector2(460, 64), UiStyle.PanelLight);
        e.GameOverLogo = Ui.Icon(reason.transform, "Logo", SpriteIcon.Heart, Anchor.Left, new Vector2(14, 0), new Vector2(44, 44), UiStyle.Danger);
        e.GameOverText = Ui.Label(reason.transform, "Text", "", UiStyle.BodySize, Anchor.Left, new Vector2(70, 0), new Vector2(380, 60), TextAnchor.MiddleLeft);
        e.ReasonObject = reason.gameObject;

        var loading = Ui.Overlay(_root, "LoadingScreen", new Color(0.05f, 0.06f, 0.09f, 1f));
        Ui.Label(loading.transform, "Text", "LOADING...", UiStyle.TitleSize, Anchor.Center, Vector2.Zero, new Vector2(600, 80), bold: true);
        e.LoadingScreen = loading.gameObject;
        e.LoadingScreen.SetActive(false);
    }

    private GameObject Result(string name, string title, bool next)
    {
        var controller = _controller;
        var panel = Ui.Dialog(_root, name, title, new Vector2(620, 470), out var close);
        var p = panel.transform.Find("Panel");
        _handler.totalCoins.Add(Ui.Balance(p, "Coins", SpriteIcon.Coin, Anchor.Center, new Vector2(-100, 40), 180));
        _handler.totalGerms.Add(Ui.Balance(p, "Germs", SpriteIcon.Gem, Anchor.Center, new Vector2(100, 40), 180));
        var retry = Ui.Button(p, "Retry", "RETRY", Anchor.Bottom, new Vector2(next ? -200 : -110, 40), new Vector2(180, 66), ButtonStyle.Secondary);
        retry.onClick.AddCall(controller, nameof(Korvo_GameController.RetryLevel));
        var menu = Ui.Button(p, "MainMenu", "MENU", Anchor.Bottom, new Vector2(next ? 0 : 110, 40), new Vector2(180, 66), ButtonStyle.Secondary);
        menu.onClick.AddCall(controller, nameof(Korvo_GameController.MainMenu));
        close.onClick.AddCall(controller, nameof(Korvo_GameController.MainMenu));
        if (next)
            Ui.Button(p, "Next", "NEXT", Anchor.Bottom, new Vector2(200, 40), new Vector2(180, 66)).onClick.AddCall(controller, nameof(Korvo_GameController.NextLevel));
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }
}
