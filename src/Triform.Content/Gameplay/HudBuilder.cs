using System.Numerics;
using JoyPad.Input;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// The level's interface at 1280x720: score and target, health bar, coins and gems, pause menu,
/// each form's controls, transformation buttons and shooting buttons, pop-ups and result panels.
/// </summary>
internal sealed class HudBuilder
{
    public Canvas Canvas;
    public Text Score, Target, Coins, Germs, TimerText, Instruction;
    public Image HealthBar, Crosshair;
    public GameObject Timer;
    public GameObject RobotControls, LizardControls, RccControls;
    public GameObject RobotButtons, LizardButtons, CarButtons;
    public readonly List<GameObject> RobotShooting = new(), LizardShooting = new(), RccShooting = new();
    public GameObject Kick, Punch, LizardAttack;
    public GameObject CoinPop, GermsPop, CashPop, EnemyPop, TrafficPop, AirPop;
    public GameObject PauseMenu, LoadingScreen, LevelComplete, LevelFailed, FinalComplete, ReasonObject;
    public Image GameOverLogo;
    public Text GameOverText;
    public readonly List<Text> TotalCoins = new(), TotalGerms = new();
    public Button PauseButton, ResumeButton;

    private Transform _root;

    public void Build(Handler handler, Korvo_GameController controller)
    {
        Canvas = Ui.Canvas("HUD", 10);
        _root = Canvas.transform;

        // Under everything: the look pad (drag to look; the right mouse button drives it on the desktop).
        var look = Ui.Stretch(_root, "LookPad").gameObject;
        look.AddComponent<Image>(i => i.color = new Color(0, 0, 0, 0));
        look.AddComponent<OnScreenLookPad>(l => l.sensitivity = 0.12f);

        TopLeft();
        TopRight(controller);
        TopCentre();

        Crosshair = Ui.Icon(_root, "Crosshair", SpriteIcon.Crosshair, Anchor.Center, Vector2.Zero, new Vector2(48, 48), UiStyle.Success);
        Crosshair.gameObject.SetActive(false);

        RobotSet(handler);
        LizardSet(handler);
        CarSet(handler);
        PopUps();
        Panels(controller);
    }

    // ---- top of the screen ----

    private void TopLeft()
    {
        var panel = Ui.Panel(_root, "ScorePanel", Anchor.TopLeft, new Vector2(18, -18), new Vector2(340, 108));
        panel.raycastTarget = false;
        var p = panel.transform;
        Ui.Icon(p, "Star", SpriteIcon.Star, Anchor.TopLeft, new Vector2(14, -12), new Vector2(34, 34), UiStyle.Amber);
        Score = Ui.Label(p, "Score", "0", UiStyle.HudSize, Anchor.TopLeft, new Vector2(56, -8), new Vector2(120, 42), TextAnchor.MiddleRight, bold: true);
        Ui.Label(p, "Slash", "/", UiStyle.HudSize, Anchor.TopLeft, new Vector2(178, -8), new Vector2(24, 42), TextAnchor.MiddleCenter, color: UiStyle.TextDim);
        Target = Ui.Label(p, "Target", "700", UiStyle.HudSize, Anchor.TopLeft, new Vector2(204, -8), new Vector2(124, 42), TextAnchor.MiddleLeft, color: UiStyle.TextDim);
        Ui.Icon(p, "Heart", SpriteIcon.Heart, Anchor.TopLeft, new Vector2(14, -62), new Vector2(32, 32), UiStyle.Danger);
        HealthBar = Ui.Bar(p, "HealthBar", Anchor.TopLeft, new Vector2(56, -64), new Vector2(268, 28), new Color(0.35f, 0.85f, 0.4f));
    }

    private void TopRight(Korvo_GameController controller)
    {
        PauseButton = Ui.IconButton(_root, "Pause", SpriteIcon.Pause, Anchor.TopRight, new Vector2(-18, -18), new Vector2(64, 64));
        Coins = Ui.Balance(_root, "Coins", SpriteIcon.Coin, Anchor.TopRight, new Vector2(-96, -24), 176);
        Germs = Ui.Balance(_root, "Germs", SpriteIcon.Gem, Anchor.TopRight, new Vector2(-284, -24), 156);
    }

    private void TopCentre()
    {
        var timer = Ui.Panel(_root, "Timer", Anchor.Top, new Vector2(0, -18), new Vector2(170, 60));
        timer.raycastTarget = false;
        TimerText = Ui.Label(timer.transform, "Time", "00:00", UiStyle.HudSize, Anchor.Center, Vector2.Zero, new Vector2(160, 56), bold: true);
        Timer = timer.gameObject;
        Timer.SetActive(false);
        // The level title sits on a dark pill so it reads over the bright sky.
        var titlePill = Ui.Icon(_root, "InstructionPill", SpriteIcon.RoundedPanel, Anchor.Top, new Vector2(0, -88), new Vector2(200, 48), UiStyle.Panel);
        Instruction = Ui.Label(titlePill.transform, "Instruction", "", UiStyle.BodySize + 4, Anchor.Center, Vector2.Zero, new Vector2(200, 48), bold: true);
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
        return img.gameObject;
    }

    private GameObject TransformButtons(string name, Handler handler, (string label, string op, string key) a, (string label, string op, string key) b)
    {
        var group = Group(_root, name);
        Btn(a, new Vector2(-24, 330));
        Btn(b, new Vector2(-234, 330));
        return group;

        void Btn((string label, string op, string key) x, Vector2 at)
        {
            var button = Ui.Button(group.transform, x.op, x.label + "  [" + x.key + "]", Anchor.BottomRight, at, new Vector2(196, 62), ButtonStyle.Primary, 24);
            button.onClick.AddCall(handler, x.op);
            button.gameObject.AddComponent<DesktopButtonBinding>(d => { d.inputName = "Transform" + x.key; d.keys = x.key; });
        }
    }

    private void RobotSet(Handler handler)
    {
        RobotControls = Group(_root, "RobotControls");
        var t = RobotControls.transform;
        Stick(t);
        Feed(RoundButton(t, "Jump", "JUMP", new Vector2(-40, 40), 132, ButtonStyle.Primary), "Jump");
        Feed(RoundButton(t, "Sprint", "RUN", new Vector2(-196, 40), 96), "Sprint");
        Feed(RoundButton(t, "Crouch", "CROUCH", new Vector2(-40, 196), 96), "C");
        Kick = RoundButton(t, "Kick", "KICK", new Vector2(-314, 40), 90);
        Kick.AddComponent<Button>();
        Punch = RoundButton(t, "Punch", "PUNCH", new Vector2(-168, 160), 90);
        Punch.AddComponent<Button>();
        RobotButtons = TransformButtons("RobotPlayerTransformButtons", handler,
            ("LIZARD", nameof(Handler.Transform_Robot_To_Cow), "Z"), ("CAR", nameof(Handler.Transform_To_Car_From_Robot), "X"));
        var shots = Group(_root, "RobotShooting").transform;
        RobotShooting.Add(WeaponButton(shots, "Gun", SpriteIcon.Crosshair, new Vector2(-40, 430)));
        RobotShooting.Add(WeaponButton(shots, "Shootgun", SpriteIcon.Bolt, new Vector2(-140, 430)));
    }

    private void LizardSet(Handler handler)
    {
        LizardControls = Group(_root, "LizardControls");
        var t = LizardControls.transform;
        var ring = Ui.Icon(t, "Stick", SpriteIcon.Ring, Anchor.BottomLeft, new Vector2(60, 60), new Vector2(230, 230), new Color(1, 1, 1, 0.55f));
        var knob = Ui.Icon(ring.transform, "Knob", SpriteIcon.Knob, Anchor.Center, Vector2.Zero, new Vector2(104, 104), new Color(1, 1, 1, 0.9f));
        knob.raycastTarget = true;
        knob.gameObject.AddComponent<JoystickMove>(j => j.R = 90f);
        knob.gameObject.AddComponent<DesktopStickBinding>(d => d.radius = 90f);

        var hop = RoundButton(t, "Hop", "HOP", new Vector2(-40, 40), 132, ButtonStyle.Primary);
        hop.AddComponent<JoystickFire>();
        hop.AddComponent<DesktopButtonBinding>(d => d.inputName = "Jump");
        LizardAttack = RoundButton(t, "Attack", "SPIN", new Vector2(-196, 40), 96);
        LizardAttack.AddComponent<Button>();
        LizardAttack.AddComponent<DesktopButtonBinding>(d => d.inputName = "Fire");
        LizardShooting.Add(WeaponButton(t, "Laser", SpriteIcon.Bolt, new Vector2(-40, 430)));
        LizardButtons = TransformButtons("LizardPlayerTransformButtons", handler,
            ("ROBOT", nameof(Handler.Transform_Cow_To_Robot), "Z"), ("CAR", nameof(Handler.Tranfrom_To_Car_From_Cow), "X"));
        LizardControls.SetActive(false);
        LizardButtons.SetActive(false);
        LizardShooting[0].SetActive(false);
    }

    private void CarSet(Handler handler)
    {
        RccControls = Group(_root, "RccControls");
        var t = RccControls.transform;
        Feed(Pedal(t, "SteerLeft", SpriteIcon.ArrowLeft, Anchor.BottomLeft, new Vector2(50, 50), new Vector2(130, 130)), "SteerLeft");
        Feed(Pedal(t, "SteerRight", SpriteIcon.ArrowRight, Anchor.BottomLeft, new Vector2(200, 50), new Vector2(130, 130)), "SteerRight");
        Feed(Pedal(t, "Gas", SpriteIcon.ArrowUp, Anchor.BottomRight, new Vector2(-40, 40), new Vector2(120, 170)), "Gas");
        Feed(Pedal(t, "Brake", SpriteIcon.ArrowDown, Anchor.BottomRight, new Vector2(-180, 40), new Vector2(120, 120)), "Brake", "Space");
        RccShooting.Add(WeaponButton(t, "Rocket", SpriteIcon.ArrowUp, new Vector2(-40, 430)));
        CarButtons = TransformButtons("CarPlayerTransformButtons", handler,
            ("ROBOT", nameof(Handler.Transform_To_Robot_From_Car), "Z"), ("LIZARD", nameof(Handler.Tranform_To_Cow_From_car), "X"));
        RccControls.SetActive(false);
        CarButtons.SetActive(false);
        RccShooting[0].SetActive(false);
    }

    private static GameObject Pedal(Transform parent, string name, SpriteIcon icon, Vector2 anchor, Vector2 at, Vector2 size)
    {
        var img = Ui.Panel(parent, name, anchor, at, size, new Color(0.1f, 0.11f, 0.14f, 0.7f));
        Ui.Icon(img.transform, "Icon", icon, Anchor.Center, Vector2.Zero, new Vector2(56, 56), Color.White);
        return img.gameObject;
    }

    // ---- pop-ups ----

    private void PopUps()
    {
        CoinPop = Pop("CoinPop", "+100", SpriteIcon.Coin, UiStyle.Coin, Anchor.TopRight, new Vector2(-150, -84));
        GermsPop = Pop("GermsPop", "+50", SpriteIcon.Gem, UiStyle.Gem, Anchor.TopRight, new Vector2(-330, -84));
        CashPop = Pop("CashPop", "+100 CASH", SpriteIcon.Coin, UiStyle.Success, Anchor.TopRight, new Vector2(-150, -130));
        EnemyPop = Pop("EnemyKillCash", "+200", SpriteIcon.Star, UiStyle.Amber, Anchor.Top, new Vector2(0, -140));
        TrafficPop = Pop("TrafficCrashCash", "+200 WRECK", SpriteIcon.Star, UiStyle.Amber, Anchor.Top, new Vector2(0, -180));
        AirPop = Pop("AirItemKillCash", "+200 SHIP", SpriteIcon.Star, UiStyle.Amber, Anchor.Top, new Vector2(0, -220));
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

    private void Panels(Korvo_GameController controller)
    {
        var pause = Ui.Dialog(_root, "PauseMenu", "PAUSED", new Vector2(520, 440), out var close);
        PauseMenu = pause.gameObject;
        var p = pause.transform.Find("Panel");
        ResumeButton = Ui.Button(p, "Resume", "RESUME", Anchor.Center, new Vector2(0, 60), new Vector2(320, 70));
        var retry = Ui.Button(p, "Retry", "RETRY", Anchor.Center, new Vector2(0, -30), new Vector2(320, 70), ButtonStyle.Secondary);
        var menu = Ui.Button(p, "MainMenu", "MAIN MENU", Anchor.Center, new Vector2(0, -120), new Vector2(320, 70), ButtonStyle.Secondary);
        foreach (var b in new[] { ResumeButton, close })
        {
            b.onClick.AddCall(PauseMenu, "SetActive", false);
            b.onClick.AddCall(controller, nameof(Korvo_GameController.ResumeGame));
        }
        retry.onClick.AddCall(controller, nameof(Korvo_GameController.RetryLevel));
        menu.onClick.AddCall(controller, nameof(Korvo_GameController.MainMenu));
        PauseButton.onClick.AddCall(PauseMenu, "SetActive", true);
        PauseButton.onClick.AddCall(controller, nameof(Korvo_GameController.PauseGame));
        var back = Canvas.gameObject.AddComponent<DesktopBackKey>();
        back.Panels.Add(new BackKeyPanel(PauseMenu, close));
        back.BackButton = PauseButton;
        PauseMenu.SetActive(false);

        LevelComplete = Result("LevelComplete", "LEVEL COMPLETE", controller, next: true);
        FinalComplete = Result("FinalComplete", "ALL LEVELS DONE", controller, next: false);
        LevelFailed = Result("LevelFailed", "LEVEL FAILED", controller, next: false);

        var reason = Ui.Panel(LevelFailed.transform.Find("Panel"), "Reason", Anchor.Top, new Vector2(0, -90), new Vector2(460, 64), UiStyle.PanelLight);
        GameOverLogo = Ui.Icon(reason.transform, "Logo", SpriteIcon.Heart, Anchor.Left, new Vector2(14, 0), new Vector2(44, 44), UiStyle.Danger);
        GameOverText = Ui.Label(reason.transform, "Text", "", UiStyle.BodySize, Anchor.Left, new Vector2(70, 0), new Vector2(380, 60), TextAnchor.MiddleLeft);
        ReasonObject = reason.gameObject;

        var loading = Ui.Overlay(_root, "LoadingScreen", new Color(0.05f, 0.06f, 0.09f, 1f));
        Ui.Label(loading.transform, "Text", "LOADING...", UiStyle.TitleSize, Anchor.Center, Vector2.Zero, new Vector2(600, 80), bold: true);
        LoadingScreen = loading.gameObject;
        LoadingScreen.SetActive(false);
    }

    private GameObject Result(string name, string title, Korvo_GameController controller, bool next)
    {
        var panel = Ui.Dialog(_root, name, title, new Vector2(620, 470), out var close);
        var p = panel.transform.Find("Panel");
        TotalCoins.Add(Ui.Balance(p, "Coins", SpriteIcon.Coin, Anchor.Center, new Vector2(-100, 40), 180));
        TotalGerms.Add(Ui.Balance(p, "Germs", SpriteIcon.Gem, Anchor.Center, new Vector2(100, 40), 180));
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
