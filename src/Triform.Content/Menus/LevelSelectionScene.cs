/*
 * Sets up the level map: scenery, balances, an empty grid and the Korvo_LevelSelection component
 * that is given all of them. Build makes no level buttons itself; it hands over a template, the
 * grid to put them in and the level counts. LevelButton makes that template, whose child order is
 * part of the agreement with its user. The back button and the back key lead to the same method.
 */
using System.Numerics;
using Triform.Content.Characters;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Menus;

/// <summary>"LevelSelection": ten level buttons (six playable), each with its number, lock and target score.</summary>
public static class LevelSelectionScene
{
    public const string Name = "LevelSelection";
    public const int TotalLevels = 10;
    /// <summary>
    /// Must not exceed TotalLevels; the four levels above it have a button but cannot be played.
    /// </summary>
    public const int PlayableLevels = 6;
    public const float MultipleOfLevel = 200f;

    public static void Build(Scene scene)
    {
        MenuScenery.Camera(new Vector3(0, 9f, -14f), new Vector3(0, 3f, 8f), 55f);
        MenuScenery.City();
        MenuScenery.Music();

        var canvas = Ui.Canvas().transform;
        var map = new GameObject("LevelSelection", canvas).AddComponent<Korvo_LevelSelection>();
        RectTransform.Of(map.gameObject).Stretch();
        map.PreviousScene = Scenes.PlayerSelection;
        map.NextScene = Scenes.GamePlay;
        // One gameplay scene per character in the catalog's order, so reordering the catalog
        // reorders this list too.
        foreach (var c in CharacterCatalog.All) map.GameplayName.Add(c.GameplayScene);
        map.Locked = true;
        map.PlayableLevels = PlayableLevels;
        map.TotalLevels = TotalLevels;
        map.MultipleOfLevel = MultipleOfLevel;
        map.LoadingSequence = true;
        map.ButtonClick = MenuScenery.Click(map.gameObject);

        var back = Ui.IconButton(canvas, "BackButton", SpriteIcon.ArrowLeft, Anchor.TopLeft, new Vector2(28, -26), new Vector2(64, 64));
        back.On(map, nameof(Korvo_LevelSelection.BackBtn));
        var plate = Ui.Panel(canvas, "TitlePlate", Anchor.Top, new Vector2(0, -20), new Vector2(420, 84));
        Ui.Label(plate.transform, "Title", "Select level", UiStyle.TitleSize, Anchor.Center, Vector2.Zero, new Vector2(400, 76), bold: true);
        // The offsets keep the balances apart: Germs covers 24 to 194 from the right edge and
        // Coins starts at 210, a gap of 16.
        map.availableCashText = Ui.Balance(canvas, "Coins", SpriteIcon.Coin, Anchor.TopRight, new Vector2(-210, -28), 190);
        map.availableGermsText = Ui.Balance(canvas, "Germs", SpriteIcon.Gem, Anchor.TopRight, new Vector2(-24, -28), 170);

        var board = Ui.Panel(canvas, "Board", Anchor.Center, new Vector2(0, -40), new Vector2(1110, 520));
        var grid = Ui.Rect(board.transform, "Levels", Anchor.Center, Vector2.Zero, new Vector2(1060, 470));
        var layout = grid.gameObject.AddComponent<GridLayoutGroup>();
        // Five columns need 5 * 188 + 4 * 24 = 1036 of the grid's 1060, and two rows need 2 * 210
        // + 40 = 460 of its 470. Ten levels fill this exactly; an eleventh would start a third row
        // that does not fit.
        layout.cellSize = new Vector2(188, 210);
        layout.spacing = new Vector2(24, 40);
        layout.constraint = GridConstraint.FixedColumnCount;
        layout.constraintCount = 5;
        layout.childAlignment = TextAnchor.MiddleCenter;
        map.ParentOfLevels = grid.gameObject;
        map.LevelPrefab = LevelButton();

        // The call gives two things: the fill bar as its result and the screen's object through
        // the out parameter.
        map.FillBar = MenuScenery.LoadingScreen(canvas, out var loading);
        map.LoadingScreen = loading;

        var keys = new GameObject("DesktopBackKey").AddComponent<DesktopBackKey>();
        keys.BackButton = back;
    }

    /// <summary>The button template: number, lock cover and target score as its first three children.</summary>
    private static GameObject LevelButton()
    {
        var t = GameObject.CreateTemplate("Level");
        var rt = RectTransform.Of(t);
        // The same size as the grid's cells; change both together, as the children below are
        // placed for it.
        rt.sizeDelta = new Vector2(188, 210);
        var img = t.AddComponent<Image>();
        img.sprite = Sprite.Icon(SpriteIcon.RoundedPanel);
        img.color = UiStyle.Amber;
        var b = t.AddComponent<Button>();
        b.targetGraphic = img;
        b.pressedColor = new Color(0.7f, 0.7f, 0.7f);
        Ui.Label(t.transform, "Number", "", 72, Anchor.Center, new Vector2(0, 26), new Vector2(170, 100), bold: true, color: UiStyle.AmberText);
        // Made after the number and before the target, because later siblings are drawn on top:
        // the cover dims the number of a locked level but leaves its target score readable.
        var cover = Ui.Stretch(t.transform, "Lock").gameObject.AddComponent<Image>();
        cover.sprite = Sprite.Icon(SpriteIcon.RoundedPanel);
        cover.color = new Color(0.08f, 0.09f, 0.12f, 0.78f);
        // Lets presses through to the button beneath, so the cover shows the lock but does not
        // itself block the level.
        cover.raycastTarget = false;
        // A child of the cover, so it shows and hides with it and does not shift the order of the
        // template's own children.
        Ui.Icon(cover.transform, "Icon", SpriteIcon.Lock, Anchor.Center, new Vector2(0, 30), new Vector2(76, 76), UiStyle.Lock);
        // The target row: a dark pill (the text's own object) with a star, readable on open and locked buttons.
        var target = Ui.Rect(t.transform, "Target", Anchor.Bottom, new Vector2(0, 14), new Vector2(156, 44));
        var pill = target.gameObject.AddComponent<Image>();
        pill.sprite = Sprite.Icon(SpriteIcon.RoundedPanel);
        pill.color = new Color(0.06f, 0.07f, 0.1f, 0.88f);
        pill.raycastTarget = false;
        // On the same object as the pill, so the text is found on the template's third child
        // itself and not on a child of it.
        var text = target.gameObject.AddComponent<Text>();
        text.fontSize = 26;
        text.bold = true;
        text.color = UiStyle.Text;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        Ui.Icon(target.transform, "Star", SpriteIcon.Star, Anchor.Left, new Vector2(8, 0), new Vector2(28, 28), UiStyle.Amber);
        return t;
    }
}
