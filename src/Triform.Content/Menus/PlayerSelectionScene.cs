/*
 * Builds the character shop in one pass: a lit room with a turning model for each catalogue entry,
 * then a canvas whose controls call one Korvo_PlayerSelection. Build goes from camera and lights
 * through the models to the interface, because later steps use references made by earlier ones.
 * The catalogue index ties the parts together: robots, player entries and tabs are filled in the
 * same order, so index i means the same character in each. StatBar and NotEnough make the repeated
 * interface pieces, while GlowRing and RingMesh put a ring under each model from one cached mesh.
 */
using System.Numerics;
using Triform.Content.Characters;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Menus;

/// <summary>"PlayerSelection": a lit showroom where the shown character turns, with its stats, colours and shop.</summary>
public static class PlayerSelectionScene
{
    public const string Name = "PlayerSelection";

    public static void Build(Scene scene)
    {
        MenuScenery.Music();
        MenuScenery.Camera(new Vector3(0, 1.55f, -5.6f), new Vector3(0, 1.05f, 0), 42f, new Color(0.1f, 0.12f, 0.17f));
        RenderSettings.ambientLight = new Color(0.42f, 0.44f, 0.52f);
        RenderSettings.fog = false;
        MenuScenery.Sun(new Vector3(40f, -25f, 0f), 1.15f);
        // A bluish point light on the far side of the model from the camera (z 2 against -5.6), so
        // it lights the edges that the sun in front leaves dull. The model is under 4 units away,
        // well inside the range of 9.
        var rim = new GameObject("RimLight");
        rim.transform.position = new Vector3(-2.5f, 3f, 2f);
        var rl = rim.AddComponent<Light>();
        rl.type = LightType.Point;
        rl.range = 9f;
        rl.intensity = 1.4f;
        rl.color = new Color(0.55f, 0.7f, 1f);
        MenuScenery.Box("Floor", null, new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40), new Material("StudioFloor", new Color(0.2f, 0.22f, 0.28f)));
        MenuScenery.Box("BackWall", null, new Vector3(0, 6, 9), new Vector3(40, 12, 0.2f), new Material("StudioWall", new Color(0.14f, 0.16f, 0.22f)));
        var plinth = new GameObject("Plinth");
        plinth.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cylinder(1.3f, 0.16f, 24).MakeFlat();
        plinth.AddComponent<MeshRenderer>().sharedMaterial = new Material("Plinth", new Color(0.32f, 0.34f, 0.4f));
        // Half of the 0.16 height, which puts the underside on the floor at y 0 and the top at
        // 0.16. The models below use that same 0.16, so change both together.
        plinth.transform.position = new Vector3(0, 0.08f, 0);

        var canvas = Ui.Canvas().transform;
        var sel = new GameObject("PlayerSelection", canvas).AddComponent<Korvo_PlayerSelection>();
        RectTransform.Of(sel.gameObject).Stretch();
        sel.PreviousScene = Scenes.MainMenu;
        sel.NextScene = Scenes.LevelSelection;

        // One showroom model per character, standing on the plinth.
        var all = CharacterCatalog.All;
        // The loop order is a contract: Players receives entry i on pass i, and the tabs further
        // down send the same i to the selection.
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            var model = new GameObject("Showroom_" + c.Name);
            model.transform.position = new Vector3(0, 0.16f, 0);
            model.transform.rotation = MathX.Euler(0, 200f, 0);
            model.AddComponent<Turntable>().DegreesPerSecond = 22f;
            var cust = model.AddComponent<PlayerCustomizer>();
            // Each model gets its own BodyColor objects, built from the catalogue's colour, gem
            // price and lock flag, in catalogue order. The swatches later pass a position in a row
            // to SetColor, so this order matters.
            foreach (var col in c.Colors) cust.colors.Add(new BodyColor(col.Color, col.GemPrice, col.Locked));
            CharacterCatalog.BuildRobot(i, model.transform);
            // The ring takes the body material of the same index as its first material, so pass
            // the same i here as to BuildRobot.
            GlowRing(model.transform, CharacterCatalog.BodyMaterial(i));
            // The catalogue's fractions become whole numbers for the stats, each with its own
            // scale: a Speed of 0.25 gives 90, a Handling of 0.5 gives 50 and an Acceleration of
            // 0.5 gives 75. MathF.Round sends exact halves to the even neighbour, so 12.5 becomes
            // 12.
            sel.Players.Add(new PlayerAttributes
            {
                Name = c.Name, Info = c.Info, PlayerObject = model,
                Speed = (int)MathF.Round(c.Speed * 360), Handling = (int)MathF.Round(c.Handling * 100), Acceleration = (int)MathF.Round(c.Acceleration * 150),
                Locked = c.LockedAtStart, cashPrice = c.CoinPrice, LevelRequired = c.LevelRequired,
            });
        }

        var ui = sel.Selection_UI;
        var back = Ui.IconButton(canvas, "BackButton", SpriteIcon.ArrowLeft, Anchor.TopLeft, new Vector2(28, -26), new Vector2(64, 64));
        back.On(sel, nameof(Korvo_PlayerSelection.BackBtn));
        var tabs = sel.gameObject.AddComponent<CharacterTabs>();
        tabs.Selection = sel;
        tabs.SelectedColor = UiStyle.Amber;
        tabs.NormalColor = UiStyle.Secondary;
        for (int i = 0; i < all.Count; i++)
        {
            // The offsets centre a row of four: -255, -85, 85 and 255. Tabs are 160 wide at a step
            // of 170, leaving 10 between them; another number of characters needs a new starting
            // offset to stay centred.
            var tab = Ui.Button(canvas, "Tab_" + all[i].Name, all[i].Name, Anchor.Top, new Vector2(-255 + i * 170, -30), new Vector2(160, 56), ButtonStyle.Secondary, 24);
            tab.On(sel, nameof(Korvo_PlayerSelection.Next), i);
            // Added in catalogue order, so a position in Tabs is also a position in sel.Players.
            tabs.Tabs.Add(tab.GetComponent<Image>());
        }
        // The 96 units on the right leave room for the video button: its margin of 28, its width
        // of 58 and a gap of 10. The Germs row below repeats this 64 units lower.
        ui.availableCashText = Ui.Balance(canvas, "Coins", SpriteIcon.Coin, Anchor.TopRight, new Vector2(-96, -28), 200);
        Ui.IconButton(canvas, "CoinsVideo", SpriteIcon.Play, Anchor.TopRight, new Vector2(-28, -26), new Vector2(58, 56), ButtonStyle.Primary)
            .On(sel, nameof(Korvo_PlayerSelection.GetCoinByAD));
        ui.availableGermsText = Ui.Balance(canvas, "Germs", SpriteIcon.Gem, Anchor.TopRight, new Vector2(-96, -92), 200);
        Ui.IconButton(canvas, "GermsVideo", SpriteIcon.Play, Anchor.TopRight, new Vector2(-28, -90), new Vector2(58, 56), ButtonStyle.Primary)
            .On(sel, nameof(Korvo_PlayerSelection.GetGermsByAD));

        // Starts empty, as does the info text; the title is handed to CharacterTabs, while the
        // info text goes to the selection's own interface object.
        tabs.Title = Ui.Label(canvas, "Name", "", UiStyle.TitleSize, Anchor.TopLeft, new Vector2(48, -112), new Vector2(420, 70), TextAnchor.MiddleLeft, bold: true);
        ui.InfoText = Ui.Label(canvas, "Info", "", UiStyle.BodySize, Anchor.TopLeft, new Vector2(50, -180), new Vector2(420, 60), TextAnchor.UpperLeft, color: UiStyle.Amber);
        ui.lockedIndicator = Ui.Icon(canvas, "LockedIndicator", SpriteIcon.Lock, Anchor.Center, new Vector2(0, 40), new Vector2(96, 96), UiStyle.Lock);

        // Stats.
        var stats = Ui.Panel(canvas, "Stats", Anchor.Right, new Vector2(-28, 40), new Vector2(380, 250)).transform;
        Ui.Label(stats, "Title", "Stats", 30, Anchor.Top, new Vector2(0, -10), new Vector2(340, 44), bold: true);
        ui.Speed_Bar = StatBar(stats, "Speed", 0);
        ui.Handling_Bar = StatBar(stats, "Handling", 1);
        ui.Acceleration_Bar = StatBar(stats, "Acceleration", 2);

        // Browsing arrows beside the model, clear of the stats panel.
        ui.PrevBtn = Ui.IconButton(canvas, "PrevButton", SpriteIcon.ArrowLeft, Anchor.Center, new Vector2(-180, 20), new Vector2(72, 72))
            .On(sel, nameof(Korvo_PlayerSelection.Previous)).gameObject;
        ui.NextBtn = Ui.IconButton(canvas, "NextButton", SpriteIcon.ArrowRight, Anchor.Center, new Vector2(180, 20), new Vector2(72, 72))
            .On(sel, nameof(Korvo_PlayerSelection.ShowNext)).gameObject;

        // Colours.
        var colours = Ui.Panel(canvas, "Colours", Anchor.BottomLeft, new Vector2(28, 28), new Vector2(380, 130)).transform;
        Ui.Label(colours, "Title", "Colours", 24, Anchor.Top, new Vector2(0, -6), new Vector2(340, 36), bold: true);
        // Four swatches centred in the panel at -132, -44, 44 and 132. Each is 72 wide at a step
        // of 88, so 16 units separate them. The loop number c is also the colour index sent to
        // SetColor.
        for (int c = 0; c < 4; c++)
        {
            var sw = Ui.Button(colours, "Colour" + c, null, Anchor.Bottom, new Vector2(-132 + c * 88, 14), new Vector2(72, 72), ButtonStyle.Secondary);
            sw.On(sel, nameof(Korvo_PlayerSelection.SetColor), c);
            tabs.Swatches.Add(sw.GetComponent<Image>());
            // Swatches and SwatchLocks grow together, so the same index gives a swatch and its
            // padlock. Adding to one list alone would shift the pairs.
            tabs.SwatchLocks.Add(Ui.Icon(sw.transform, "Lock", SpriteIcon.Lock, Anchor.Center, Vector2.Zero, new Vector2(38, 38), new Color(1, 1, 1, 0.9f)).gameObject);
        }

        // Made before the buy buttons because those pass the dialog objects as call arguments. The
        // price of that order is that the dialogs start beneath the later widgets and have to be
        // moved up afterwards.
        var noCoins = NotEnough(canvas, "NotEnoughCoins", "Not enough coins", "Watch a video for 1000 coins", sel, nameof(Korvo_PlayerSelection.GetCoinByAD), out var closeNoCoins);
        var noGerms = NotEnough(canvas, "NotEnoughGerms", "Not enough Germs", "Watch a video for 200 Germs", sel, nameof(Korvo_PlayerSelection.GetGermsByAD), out var closeNoGerms);

        var colorBuy = Ui.Panel(canvas, "ColorBuy", Anchor.Bottom, new Vector2(40, 28), new Vector2(330, 130)).transform;
        Ui.Label(colorBuy, "Title", "Unlock this colour", 24, Anchor.Top, new Vector2(0, -8), new Vector2(300, 36), bold: true);
        var price = Ui.Rect(colorBuy, "Price", Anchor.Left, new Vector2(20, -22), new Vector2(140, 56));
        Ui.Icon(price.transform, "Gem", SpriteIcon.Gem, Anchor.Left, Vector2.Zero, new Vector2(40, 40), UiStyle.Gem);
        Ui.Label(price.transform, "Amount", "", UiStyle.HudSize, Anchor.Left, new Vector2(48, 0), new Vector2(90, 50), TextAnchor.MiddleLeft, bold: true);
        Ui.Button(colorBuy, "BuyColour", "BUY", Anchor.Right, new Vector2(-16, -22), new Vector2(140, 60), ButtonStyle.Primary)
            .On(sel, nameof(Korvo_PlayerSelection.UnlockColor), noGerms.gameObject);
        // Stored as a GameObject so that the whole panel, price and button included, can be shown
        // or hidden at once.
        ui.colorBuy = colorBuy.gameObject;

        ui.buyBtn = Ui.IconButton(canvas, "BuyButton", SpriteIcon.Coin, Anchor.BottomRight, new Vector2(-28, 28), new Vector2(300, 90), ButtonStyle.Primary, "0", 36);
        ui.buyBtn.On(sel, nameof(Korvo_PlayerSelection.BuyCurrentPlayerWithCashPrice), noCoins.gameObject);
        // Takes exactly the same rectangle as the buy button. Being a later sibling, it covers
        // that button whenever both are active, so the two should be shown in turn.
        ui.PlayLevelsBtn = Ui.Button(canvas, "PlayButton", "PLAY", Anchor.BottomRight, new Vector2(-28, 28), new Vector2(300, 90), ButtonStyle.Primary, 40);
        ui.PlayLevelsBtn.On(sel, nameof(Korvo_PlayerSelection.PlayLevels));
        // The offset of 132 is the 28 margin plus the 90 height of the button below plus a gap of
        // 14.
        sel.UnlockAllPlayersBtn = Ui.Button(canvas, "UnlockAllPlayers", "Unlock all", Anchor.BottomRight, new Vector2(-28, 132), new Vector2(300, 56), ButtonStyle.Secondary, 24)
            .On(sel, nameof(Korvo_PlayerSelection.UnlockAllPlayers)).gameObject;
        // The shop's dialogs over every button they are opened from, so their dimming takes the clicks.
        noCoins.transform.SetAsLastSibling();
        noGerms.transform.SetAsLastSibling();

        ui.FillBar = MenuScenery.LoadingScreen(canvas, out var loading);
        ui.LoadingScreen = loading;
        // Built last so it covers the other panels while it runs.
        var publisher = MenuScenery.Publisher(canvas, out var closeVideo);

        // Comes last because it needs the back button, the dialogs and their close buttons to
        // exist. The colour purchase panel has no close button, so it is registered alone; the
        // others are paired with the button that closes them.
        var keys = new GameObject("DesktopBackKey").AddComponent<DesktopBackKey>();
        keys.BackButton = back;
        keys.Panels.Add(new BackKeyPanel(ui.colorBuy));
        keys.Panels.Add(new BackKeyPanel(noCoins.gameObject, closeNoCoins));
        keys.Panels.Add(new BackKeyPanel(noGerms.gameObject, closeNoGerms));
        keys.Panels.Add(new BackKeyPanel(publisher.VideoPanel, closeVideo));
    }

    /// <summary>
    /// Adds a label with a bar beneath it and returns the fill image, so the caller sets the value
    /// through fillAmount. Rows count from 0.
    /// </summary>
    private static Image StatBar(Transform stats, string label, int row)
    {
        // Rows start at -70, -128 and -186, below the panel's title. The third bar sits at -218
        // and is 20 high, ending at -238 inside the 250 high panel; a fourth row would not fit.
        float y = -70 - row * 58;
        Ui.Label(stats, label + "Label", label, UiStyle.BodySize, Anchor.TopLeft, new Vector2(20, y), new Vector2(160, 34), TextAnchor.MiddleLeft);
        return Ui.Bar(stats, label + "Bar", Anchor.TopLeft, new Vector2(20, y - 32), new Vector2(340, 20), UiStyle.Amber);
    }

    /// <summary>
    /// Makes a hidden dialog that offers a video. The video argument is the name of a method on
    /// sel, and close is handed back so the back key can use the same button.
    /// </summary>
    private static Image NotEnough(Transform canvas, string name, string title, string offer, Korvo_PlayerSelection sel, string video, out Button close)
    {
        var d = Ui.Dialog(canvas, name, title, new Vector2(620, 320), out close);
        // Depends on the child name that Ui.Dialog gives its panel; renaming it there breaks this
        // lookup.
        var p = d.transform.Find("Panel");
        // One click does two things: it calls the video method and hides the dialog.
        Ui.IconButton(p, "Video", SpriteIcon.Play, Anchor.Center, new Vector2(0, -30), new Vector2(500, 80), ButtonStyle.Primary, offer, 26)
            .On(sel, video).Toggles(d.gameObject, false);
        close.Toggles(d.gameObject, false);
        // Hidden only once its contents are wired, so the screen opens without it.
        d.gameObject.SetActive(false);
        return d;
    }

    /// <summary>A ring under the model that glows in the shown colour; its first material is the body's, the ring follows the customiser.</summary>
    private static void GlowRing(Transform model, Material body)
    {
        var ring = new GameObject("GlowRing", model);
        ring.transform.localPosition = new Vector3(0, 0.01f, 0);
        // The first ring builds the mesh and later ones reuse it. Differences between characters
        // belong in the materials, since changing the mesh would change every ring.
        ring.AddComponent<MeshFilter>().sharedMesh = s_ring ??= RingMesh();
        // Material order follows the submesh order in RingMesh: 0 is the inner disc, 1 the outer
        // one. The unlit material is created per ring, so one ring's colour can change without
        // touching the others.
        ring.AddComponent<MeshRenderer>().sharedMaterials = new[] { body, new Material("Ring", Color.White) { shading = MaterialShading.Unlit } };
        ring.AddComponent<SettingMaterialColor>();
    }

    private static Mesh s_ring;

    /// <summary>
    /// Joins two discs into one mesh with two submeshes. The inner disc is narrower but thicker
    /// (0.05 against 0.03), so it stands slightly proud and the outer one shows as a band from
    /// radius 0.9 to 1.22, inside the plinth's 1.3.
    /// </summary>
    private static Mesh RingMesh()
    {
        var inner = MeshBuilder.Cylinder(0.9f, 0.05f, 24);
        var outer = MeshBuilder.Cylinder(1.22f, 0.03f, 24);
        var m = new Mesh { name = "GlowRing" };
        // Inner vertices come first; the normals must be joined in the same order, and the index
        // shift below relies on it.
        var v = inner.vertices.Concat(outer.vertices).ToArray();
        m.vertices = v;
        m.normals = inner.normals.Concat(outer.normals).ToArray();
        m.uv = new Vector2[v.Length];
        m.subMeshCount = 2;
        m.SetTriangles(inner.triangles, 0);
        // The outer indices counted from 0 in their own mesh, so they move past the inner
        // vertices: with 100 inner vertices, index 5 becomes 105.
        m.SetTriangles(outer.triangles.Select(t => t + inner.vertexCount).ToArray(), 1);
        return m.MakeFlat();
    }
}
