/*
 * An RGBA value of four floats, with factories for byte and hex input and channel-wise arithmetic.
 * Channels are not clamped by the constructor or the operators, so scaling can take them above 1.
 * The equality operators and Equals(object) go through the typed Equals, which compares exactly.
 */
using System.Numerics;

namespace Triform.Engine;

/// <summary>RGBA colour, each channel 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Cyan => new(0, 1, 1);
    public static Color Magenta => new(1, 0, 1);

    /// <summary>From 0..255 channels, as designers write them.</summary>
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex text such as "#FFAA00" or "FFAA00CC".</summary>
    public static Color FromHex(string hex)
    {
        hex = hex.TrimStart('#');
        int v(int i) => Convert.ToInt32(hex.Substring(i, 2), 16);
        // Alpha is read only from eight digits on, otherwise it is opaque: "FFAA00CC" gives 255,
        // 170, 0 and 204, an alpha of 0.8. Fewer than six digits make Substring throw.
        return FromBytes(v(0), v(2), v(4), hex.Length >= 8 ? v(6) : 255);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Keeps the result between x and y, so a t of 1.5 returns y.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent. WithAlpha can restore it.
    /// </summary>
    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => FormattableString.Invariant($"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
    public Vector4 ToVector4() => new(r, g, b, a);
}
