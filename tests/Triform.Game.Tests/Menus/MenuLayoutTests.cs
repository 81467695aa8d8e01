/*
 * Checks the layout of the front-end screens by comparing screen rectangles after two frames in
 * windows of several shapes. The case lists combine scenes or element pairs with the window sizes,
 * and Open starts a host for each case. Further tests open dialogs directly at 1280 by 720, to
 * check that their content fits and that they stop clicks meant for buttons behind them. A new
 * screen, pair or dialog is covered by adding it to the matching list.
 */
using System.Numerics;
using Triform.Content;
using Triform.Engine;

namespace Triform.Game.Tests.Menus;

/// <summary>The front-end screens laid out in windows of every shape: nothing covers its neighbour or leaves the window.</summary>
public class MenuLayoutTests
{
    /// <summary>
    /// Wide, tall, nearly square and very wide windows; the last has the shape of the first at
    /// twice the size, which tests scaling alone.
    /// </summary>
    private static readonly (int w, int h)[] Windows = { (1280, 720), (720, 1280), (800, 900), (1920, 720), (2560, 1440) };

    /// <summary>Elements a screen shows side by side, by their path under the scene's canvas.</summary>
    private static readonly (string scene, string a, string b)[] Neighbours =
    {
        ("MainMenu", "TitlePlate", "Coins"),
        ("MainMenu", "TitlePlate", "Germs"),
        ("MainMenu", "Germs", "SettingsButton"),
        ("MainMenu", "TitlePlate", "PlayButton"),
        ("MainMenu", "ExitButton", "PrivacyButton"),
        ("MainMenu", "Promotions/Zarnik", "ContactButton"),
        ("MainMenu", "Promotions/Morvex", "ContactButton"),
        ("MainMenu", "Promotions/Sponsor", "ContactButton"),
        ("MainMenu", "Promotions/Sponsor", "Promotions/Zarnik"),
        ("PlayerSelection", "NextButton", "Stats"),
        ("PlayerSelection", "PrevButton", "Info"),
        ("PlayerSelection", "Tab_Volt", "Coins"),
        ("PlayerSelection", "Tab_Nova", "BackButton"),
        ("PlayerSelection", "Stats", "UnlockAllPlayers"),
        ("PlayerSelection", "Colours", "ColorBuy"),
        ("PlayerSelection", "ColorBuy", "BuyButton"),
        ("LevelSelection", "TitlePlate", "Coins"),
        ("LevelSelection", "TitlePlate", "BackButton"),
        ("LevelSelection", "TitlePlate", "Board"),
    };

    /// <summary>
    /// Pairs every neighbour entry with every window: 19 pairs in 5 windows give 95 cases.
    /// </summary>
    public static IEnumerable<object[]> NeighbourCases =>
        from n in Neighbours from s in Windows select new object[] { n.scene, n.a, n.b, s.w, s.h };

    public static IEnumerable<object[]> ScreenCases =>
        from scene in new[] { "Consent", "SplashScreen", "MainMenu", "PlayerSelection", "LevelSelection" }
        from s in Windows select new object[] { scene, s.w, s.h };

    public static IEnumerable<object[]> ShowcaseCases =>
        from shown in new[] { ("SplashScreen", "Showcase"), ("MainMenu", "Showcase"), ("PlayerSelection", "Showroom_Nova") }
        from s in Windows select new object[] { shown.Item1, shown.Item2, s.w, s.h };

    /// <summary>
    /// The size is set before the scene starts, so its first layout already uses it.
    /// </summary>
    private static HeadlessHost Open(string scene, int w, int h)
    {
        var host = new HeadlessHost(ContentRegistry.RegisterAll);
        host.Input.screenSize = new Vector2(w, h);
        host.Start(scene).Frames(2);
        return host;
    }

    /// <summary>
    /// A wrong path fails here with a clear assertion. Find also returns inactive objects, so an
    /// element that is hidden at the start can still be compared.
    /// </summary>
    private static Rect On(HeadlessHost host, string path)
    {
        var go = host.Find("Canvas/" + path);
        Assert.NotNull(go);
        return RectTransform.Of(go).screenRect;
    }

    [Theory]
    [MemberData(nameof(NeighbourCases))]
    public void NeighboursDoNotCoverEachOther(string scene, string a, string b, int w, int h)
    {
        using var host = Open(scene, w, h);
        Rect ra = On(host, a), rb = On(host, b);
        Assert.False(ra.Overlaps(rb), $"{a} {ra} covers {b} {rb}");
    }

    [Theory]
    [MemberData(nameof(ScreenCases))]
    public void EverythingShownLiesInsideTheWindow(string scene, int w, int h)
    {
        using var host = Open(scene, w, h);
        var window = new Rect(0, 0, w, h);
        // Only visible graphics are measured, with half a pixel allowed for rounding: in a 1280
        // wide window a right edge at 1280.5 passes and one at 1281 fails.
        var outside = GameObject.FindObjectsOfType<Graphic>()
            .Where(g => g.isActiveAndEnabled)
            .Select(g => (g.gameObject.name, r: RectTransform.Of(g.gameObject).screenRect))
            .Where(x => x.r.xMin < -0.5f || x.r.yMin < -0.5f || x.r.xMax > w + 0.5f || x.r.yMax > h + 0.5f)
            .Select(x => x.name + " " + x.r);
        Assert.Equal("", string.Join("; ", outside));
    }

    [Theory]
    [MemberData(nameof(ShowcaseCases))]
    public void TheShowcasedHeroStaysInView(string scene, string model, int w, int h)
    {
        using var host = Open(scene, w, h);
        // The render system keeps its own screen size, separate from the input's. Without this
        // line and the frame after it, the projection wouldn't be tested against the window of the
        // case.
        host.Runtime.GetSystem<RenderSystem>().screenSize = new Vector2(w, h);
        host.Frames(1);
        var hero = host.Find(model).transform.position;
        // Two heights above the model's position stand for its lower and upper parts. Viewport
        // coordinates run from 0 to 1, so the limits keep a margin of 5 percent, or 64 pixels at a
        // width of 1280.
        foreach (var y in new[] { 0.2f, 1.8f })
        {
            var p = Camera.main.WorldToViewportPoint(hero + new Vector3(0, y, 0));
            Assert.InRange(p.X, 0.05f, 0.95f);
            Assert.InRange(p.Y, 0.05f, 0.95f);
        }
    }

    /// <summary>
    /// The scene, then the dialog's path under the canvas. Each dialog needs a child named Panel,
    /// which the content test looks up.
    /// </summary>
    public static readonly TheoryData<string, string> Dialogs = new()
    {
        { "Consent", "Consent/Dialog" },
        { "MainMenu", "SettingsPanel" }, { "MainMenu", "ResetConfirm" }, { "MainMenu", "HelpScreen" }, { "MainMenu", "DailyRewardsPanel" },
        { "MainMenu", "RewardCollectPanel" }, { "MainMenu", "ExitDialogue" }, { "MainMenu", "RewardedVideoPanel" },
        { "PlayerSelection", "NotEnoughCoins" }, { "PlayerSelection", "NotEnoughGerms" }, { "PlayerSelection", "RewardedVideoPanel" },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void ADialogHoldsItsContentBelowItsTitle(string scene, string dialog)
    {
        using var host = Open(scene, 1280, 720);
        // The dialog is switched on directly, without the clicks that normally lead to it; the
        // next frame lays it out.
        host.Find("Canvas/" + dialog).SetActive(true);
        host.Frames(1);
        var panel = host.Find("Canvas/" + dialog + "/Panel");
        var box = RectTransform.Of(panel).screenRect;
        var title = panel.transform.Find("Title");
        var faults = new List<string>();
        foreach (var g in panel.GetComponentsInChildren<Graphic>())
        {
            // The search includes the panel's own graphic, which is not content.
            if (g.gameObject == panel) continue;
            var r = RectTransform.Of(g.gameObject).screenRect;
            // The overlap equals the element's own size only if the element lies wholly inside.
            // One 100 wide that sticks out by 50 leaves an overlap of 50 and is reported.
            if (Rect.Intersect(box, r).size != r.size) faults.Add(g.gameObject.name + " leaves the panel");
            // Only direct children are compared with the title, and a dialog without a Title skips
            // this check. Close is exempt because it may share the title's strip.
            if (title != null && g.transform.parent == panel.transform && g.gameObject.name is not ("Title" or "Close")
                && r.Overlaps(RectTransform.Of(title.gameObject).screenRect))
                faults.Add(g.gameObject.name + " covers the title");
        }
        Assert.Empty(faults);
    }

    /// <summary>The dialogs with buttons behind them.</summary>
    public static IEnumerable<object[]> DialogsOverButtons => Dialogs.Where(d => (string)d[0] != "Consent");

    [Theory]
    [MemberData(nameof(DialogsOverButtons))]
    public void AnOpenDialogTakesEveryClickOutsideIt(string scene, string dialog)
    {
        using var host = Open(scene, 1280, 720);
        // Only this dialog is open (a new profile opens the main menu on its daily panel).
        foreach (var other in Dialogs.Where(d => (string)d[0] == scene)) host.Find("Canvas/" + (string)other[1]).SetActive(false);
        var modal = host.Find("Canvas/" + dialog);
        modal.SetActive(true);
        host.Frames(1);
        var reached = new List<string>();
        // The list is taken while the dialog is open and leaves out the dialog's own buttons and
        // those without a screen centre to press.
        var behind = GameObject.FindObjectsOfType<Button>()
            .Where(b => b.isActiveAndEnabled && !b.transform.IsChildOf(modal.transform) && RectTransform.Of(b.gameObject).TryGetScreenCenter(out _))
            .ToList();
        // All listeners are added before the first press, so a click that lands on a different
        // button behind the dialog is recorded too.
        foreach (var b in behind)
        {
            var name = b.gameObject.name;
            b.onClick.AddListener(() => reached.Add(name));
        }
        int id = 1;
        foreach (var b in behind)
        {
            RectTransform.Of(b.gameObject).TryGetScreenCenter(out var at);
            // Press and release fall in separate frames at the same point, and each click uses a
            // new pointer id, so no press carries over into the next.
            host.PointerDown(id, at).Frames(1).PointerUp(id, at).Frames(1);
            id++;
        }
        // Without this, a scene that showed no buttons behind the dialog would pass with nothing
        // tested.
        Assert.NotEmpty(behind);
        Assert.Empty(reached);
    }
}
