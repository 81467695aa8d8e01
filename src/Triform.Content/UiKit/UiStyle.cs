using System.Numerics;
using Triform.Engine;

namespace Triform.Content.UiKit;

/// <summary>The game's interface style: dark translucent rounded panels, white text, amber primary buttons.</summary>
public static class UiStyle
{
    /// <summary>The screen size every layout is designed at.</summary>
    public static readonly Vector2 Reference = new(1280, 720);

    public const float TitleSize = 56;
    public const float ButtonSize = 30;
    public const float BodySize = 22;
    public const float HudSize = 28;
    public const float SmallSize = 18;

    public static readonly Color Panel = new(0.07f, 0.08f, 0.11f, 0.84f);
    /// <summary>Dialogs are nearly opaque so what is behind does not show through their text.</summary>
    public static readonly Color Dialog = new(0.09f, 0.1f, 0.14f, 0.97f);
    public static readonly Color PanelLight = new(0.16f, 0.18f, 0.23f, 0.9f);
    public static readonly Color Overlay = new(0f, 0f, 0f, 0.62f);
    public static readonly Color Text = Color.White;
    public static readonly Color TextDim = new(0.74f, 0.77f, 0.82f);
    public static readonly Color Amber = new(1f, 0.69f, 0.13f);
    public static readonly Color AmberText = new(0.13f, 0.08f, 0.02f);
    public static readonly Color Secondary = new(0.24f, 0.27f, 0.34f, 0.96f);
    public static readonly Color Danger = new(0.82f, 0.24f, 0.2f);
    public static readonly Color Success = new(0.27f, 0.72f, 0.42f);
    public static readonly Color Coin = new(1f, 0.8f, 0.2f);
    public static readonly Color Gem = new(0.68f, 0.4f, 1f);
    public static readonly Color Lock = new(0.9f, 0.9f, 0.92f);
    public static readonly Color BarBack = new(0.02f, 0.02f, 0.04f, 0.7f);

    /// <summary>The colour a picture of a reward is drawn in: icons are shapes, their colour says what they are.</summary>
    public static Color RewardTint(SpriteIcon icon) => icon switch
    {
        SpriteIcon.Coin => Coin,
        SpriteIcon.Gem => Gem,
        SpriteIcon.Bolt => new Color(0.5f, 0.9f, 1f),
        SpriteIcon.Cross => Danger,
        SpriteIcon.Heart => Danger,
        _ => Amber,
    };
}

public enum ButtonStyle { Primary, Secondary, Danger, Success }

/// <summary>Anchor points of a parent rectangle.</summary>
public static class Anchor
{
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);
}
