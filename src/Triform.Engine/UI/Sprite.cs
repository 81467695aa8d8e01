using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// Built-in pictures the back end draws in code (no image files). A sprite with <see cref="SpriteIcon.None"/>
/// is a plain filled rectangle; a back end that lacks a kind draws it as <see cref="SpriteIcon.RoundedPanel"/>.
/// </summary>
public enum SpriteIcon
{
    None, RoundedPanel, Circle, Ring, Coin, Gem, Lock, Heart, Star, Check, Cross,
    ArrowLeft, ArrowRight, ArrowUp, ArrowDown, Play, Pause, Gear, Home, Bolt, Gift, Video,
    Trophy, Shield, Sword, Gun, Crosshair, Knob,
}

/// <summary>A named picture for images: a built-in icon kind (drawn in code) under a designer's name.</summary>
public sealed class Sprite
{
    private static readonly Dictionary<SpriteIcon, Sprite> s_builtIn = new();

    public string name;
    public SpriteIcon icon;
    /// <summary>Natural size in reference pixels (used by <see cref="Image.SetNativeSize"/>).</summary>
    public Vector2 size = new(100, 100);

    public Sprite() { }
    public Sprite(string name, SpriteIcon icon = SpriteIcon.None) { this.name = name; this.icon = icon; }

    /// <summary>The shared sprite of a built-in icon kind.</summary>
    public static Sprite Icon(SpriteIcon icon)
    {
        lock (s_builtIn)
        {
            if (!s_builtIn.TryGetValue(icon, out var s)) s_builtIn[icon] = s = new Sprite(icon.ToString(), icon);
            return s;
        }
    }

    public override string ToString() => name ?? icon.ToString();
}

/// <summary>Where text sits inside its rectangle; also a layout group's child alignment.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
