/*
 * Creates the interface's widgets as new objects under a given parent and returns the component a
 * screen will change or wire. Everything visible rests on Rect or Stretch, which make a named
 * object with a RectTransform; Panel, Label and Icon add one graphic to it, and Button, Dialog,
 * Bar and Balance combine those. The class keeps no state, so the results belong to the caller's
 * hierarchy. Child names such as "Panel" and "Text" are looked up by other code and must stay
 * stable.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Content.UiKit;

/// <summary>
/// Builders for the game's interface at 1280x720. Positions are canvas units from the anchor
/// (x right, y up); every builder returns the component a screen wires up.
/// </summary>
public static class Ui
{
    /// <summary>
    /// Makes a root canvas measured in the reference layout's units; a higher sortingOrder is meant
    /// for canvases drawn above others.
    /// </summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.referenceResolution = UiStyle.Reference;
        c.sortingOrder = sortingOrder;
        // Added to the same object after the Canvas, because CanvasFit finds it with GetComponent
        // in Awake and reads its reference resolution.
        c.gameObject.AddComponent<CanvasFit>();
        return c;
    }

    /// <summary>
    /// The base for fixed-size widgets: position is an offset from the anchor, so elements hung
    /// from the top or right use negative values to move inward.
    /// </summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
        => RectTransform.Of(new GameObject(name, parent)).Place(anchor, position, size);

    public static RectTransform Stretch(Transform parent, string name)
        => RectTransform.Of(new GameObject(name, parent)).Stretch();

    /// <summary>A dark translucent rounded panel.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var img = Rect(parent, name, anchor, position, size).gameObject.AddComponent<Image>();
        img.sprite = Sprite.Icon(SpriteIcon.RoundedPanel);
        img.color = color ?? UiStyle.Panel;
        return img;
    }

    /// <summary>A full-screen dimming layer that takes every click below a dialog.</summary>
    public static Image Overlay(Transform parent, string name, Color? color = null)
    {
        // It has no sprite and, unlike Label and Icon, leaves raycastTarget alone; turning that
        // off would let clicks through to the screen below.
        var img = Stretch(parent, name).gameObject.AddComponent<Image>();
        img.color = color ?? UiStyle.Overlay;
        return img;
    }

    /// <summary>A modal dialog: dimmed screen, centred panel with a title, and a close button.</summary>
    public static Image Dialog(Transform parent, string name, string title, Vector2 size, out Button close)
    {
        var overlay = Overlay(parent, name);
        // The panel is a child of the dimming layer, so hiding the returned overlay hides the
        // whole dialog. Callers find it by the name "Panel".
        var panel = Panel(overlay.transform, "Panel", Anchor.Center, Vector2.Zero, size, UiStyle.Dialog);
        if (!string.IsNullOrEmpty(title))
            Label(panel.transform, "Title", title, 44, Anchor.Top, new Vector2(0, -18), new Vector2(size.X - 140, 64), TextAnchor.MiddleCenter, bold: true);
        // The close button is only created here, with no action attached; the caller decides what
        // closing does. It takes 70 units at the right (14 margin and 56 width), which is why the
        // title is 140 narrower than the panel.
        close = CloseButton(panel.transform);
        return overlay;
    }

    public static Text Label(Transform parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, Color? color = null)
    {
        var t = Rect(parent, name, anchor, position, size).gameObject.AddComponent<Text>();
        // A null text becomes an empty string, so callers may create a label first and fill it
        // later.
        t.text = text ?? "";
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.bold = bold;
        t.color = color ?? UiStyle.Text;
        // Text lets clicks pass, so a label lying on a button does not take the button's clicks.
        t.raycastTarget = false;
        return t;
    }

    public static Image Icon(Transform parent, string name, SpriteIcon icon, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var img = Rect(parent, name, anchor, position, size).gameObject.AddComponent<Image>();
        img.sprite = Sprite.Icon(icon);
        img.color = color ?? Color.White;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A rounded button with a centred label (child "Text"); pressed and disabled states tint it.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        ButtonStyle style = ButtonStyle.Primary, float fontSize = UiStyle.ButtonSize)
    {
        var img = Rect(parent, name, anchor, position, size).gameObject.AddComponent<Image>();
        img.sprite = Sprite.Icon(SpriteIcon.RoundedPanel);
        img.color = Fill(style);
        var b = img.gameObject.AddComponent<Button>();
        // The pressed and disabled colours act on this image, the button's own background.
        b.targetGraphic = img;
        b.pressedColor = new Color(0.7f, 0.7f, 0.7f, 1f);
        b.disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.55f);
        // Only null leaves out the "Text" child. An empty string still creates it, which matters
        // to code that looks the child up by name.
        if (label != null)
            Label(img.transform, "Text", label, fontSize, Anchor.Center, Vector2.Zero, size - new Vector2(16, 6), TextAnchor.MiddleCenter, bold: true, color: LabelColor(style));
        return b;
    }

    /// <summary>A button showing an icon (and optionally a label to its right).</summary>
    public static Button IconButton(Transform parent, string name, SpriteIcon icon, Vector2 anchor, Vector2 position, Vector2 size,
        ButtonStyle style = ButtonStyle.Secondary, string label = null, float fontSize = UiStyle.ButtonSize)
    {
        // Passes a null label so that Button adds no centred text; the icon and any label are laid
        // out here instead.
        var b = Button(parent, name, null, anchor, position, size, style);
        // The icon is a square of 62% of the shorter side. A 300 by 90 button gives 55.8: with a
        // label, the icon starts at 12, the text at 75.8, and the text is 216.2 wide, leaving 8 at
        // the right.
        float s = MathF.Min(size.X, size.Y) * 0.62f;
        if (label == null) Icon(b.transform, "Icon", icon, Anchor.Center, Vector2.Zero, new Vector2(s, s), LabelColor(style));
        else
        {
            // Beside a label, coins and gems keep their own colours; an icon standing alone takes
            // the label colour.
            Icon(b.transform, "Icon", icon, Anchor.Left, new Vector2(12, 0), new Vector2(s, s), IconColor(icon, style));
            Label(b.transform, "Text", label, fontSize, Anchor.Left, new Vector2(20 + s, 0), new Vector2(size.X - s - 28, size.Y),
                TextAnchor.MiddleLeft, bold: true, color: LabelColor(style));
        }
        return b;
    }

    /// <summary>The top-right close button of a panel.</summary>
    public static Button CloseButton(Transform panel)
        => IconButton(panel, "Close", SpriteIcon.Cross, Anchor.TopRight, new Vector2(-14, -14), new Vector2(56, 56), ButtonStyle.Secondary);

    /// <summary>A horizontal bar; returns the fill image (child "Fill" of the background), whose fill amount shows the value.</summary>
    public static Image Bar(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill, Color? track = null)
    {
        var back = Panel(parent, name, anchor, position, size, track ?? UiStyle.BarBack);
        back.raycastTarget = false;
        // The fill stretches with its track, and the offsets then pull it in by 3 units on each
        // side, leaving a dark border.
        var img = RectTransform.Of(new GameObject("Fill", back.transform)).Stretch().gameObject.AddComponent<Image>();
        var rt = img.rectTransform;
        rt.offsetMin = new Vector2(3, 3);
        rt.offsetMax = new Vector2(-3, -3);
        img.color = fill;
        // The filled type lets fillAmount cut the image off horizontally, so its rectangle never
        // has to be resized. It starts at 1, a full bar, until the screen sets a value.
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.fillAmount = 1f;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A balance pill: icon and number (the returned text).</summary>
    public static Text Balance(Transform parent, string name, SpriteIcon icon, Vector2 anchor, Vector2 position, float width = 200)
    {
        var pill = Panel(parent, name, anchor, position, new Vector2(width, 52));
        pill.raycastTarget = false;
        // Only Gem gets the gem colour; any other icon is tinted as a coin.
        Icon(pill.transform, "Icon", icon, Anchor.Left, new Vector2(10, 0), new Vector2(38, 38), icon == SpriteIcon.Gem ? UiStyle.Gem : UiStyle.Coin);
        // The number starts at 58, after the icon, which ends at 48. A 200 wide pill leaves it 132
        // units and a margin of 10.
        return Label(pill.transform, "Amount", "0", UiStyle.HudSize, Anchor.Left, new Vector2(58, 0), new Vector2(width - 68, 48), TextAnchor.MiddleLeft, bold: true);
    }

    /// <summary>
    /// Secondary has no case of its own and takes the default, as would a style added later without
    /// one.
    /// </summary>
    public static Color Fill(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => UiStyle.Amber,
        ButtonStyle.Danger => UiStyle.Danger,
        ButtonStyle.Success => UiStyle.Success,
        _ => UiStyle.Secondary,
    };

    /// <summary>
    /// The amber primary button is bright, so it gets dark text; the other styles use white.
    /// </summary>
    public static Color LabelColor(ButtonStyle style) => style == ButtonStyle.Primary ? UiStyle.AmberText : UiStyle.Text;

    private static Color IconColor(SpriteIcon icon, ButtonStyle style) => icon switch
    {
        SpriteIcon.Coin => UiStyle.Coin,
        SpriteIcon.Gem => UiStyle.Gem,
        _ => LabelColor(style),
    };
}
