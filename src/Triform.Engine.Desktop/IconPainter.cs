/*
 * Turns an icon value, a rectangle and a tint into a few immediate raylib shape calls, with no
 * textures and no state kept between calls. The rectangle is first reduced to a centre and a
 * half-size, and each listed icon is laid out as fractions of that half-size, so one set of
 * numbers serves every icon size. Y grows downwards, so a negative y offset is above the centre.
 * Triangles and arrows go through small helpers, and later shapes cover earlier ones, so the order
 * of calls within an icon matters.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>Draws the built-in sprite icons with shapes, in a window rectangle, in one tint.</summary>
internal static class IconPainter
{
    /// <summary>
    /// Must run while a frame is being drawn, since the shapes go straight to raylib. A new icon
    /// should stay within about one half-size of the centre to remain inside the rectangle.
    /// </summary>
    public static void Draw(SpriteIcon icon, Rectangle r, RL.Color col)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Half the shorter side keeps icons undistorted: a 40 by 20 rectangle gives 10, so the
        // icon fills a centred 20 by 20 square.
        float s = MathF.Min(r.Width, r.Height) / 2;
        var dark = Shade(col, 0.7f);
        switch (icon)
        {
            case SpriteIcon.Circle:
            case SpriteIcon.Knob:
                Raylib.DrawCircleV(c, s, col);
                break;
            case SpriteIcon.Ring:
                Raylib.DrawRing(c, s * 0.72f, s, 0, 360, 48, col);
                break;
            case SpriteIcon.Coin:
                Raylib.DrawCircleV(c, s, col);
                // The darker rim shows only because it is drawn after the disc.
                Raylib.DrawRing(c, s * 0.62f, s * 0.76f, 0, 360, 40, dark);
                break;
            case SpriteIcon.Gem:
                Tri(c + new Vector2(0, -s), c + new Vector2(s * 0.8f, -s * 0.2f), c + new Vector2(-s * 0.8f, -s * 0.2f), col);
                Tri(c + new Vector2(-s * 0.8f, -s * 0.2f), c + new Vector2(s * 0.8f, -s * 0.2f), c + new Vector2(0, s), dark);
                break;
            case SpriteIcon.Heart:
                Raylib.DrawCircleV(c + new Vector2(-s * 0.45f, -s * 0.25f), s * 0.5f, col);
                Raylib.DrawCircleV(c + new Vector2(s * 0.45f, -s * 0.25f), s * 0.5f, col);
                // The triangle's top corners, at 0.93, lie just inside the circles' outer reach of
                // 0.45 + 0.5 = 0.95, so the sides run on from the curves.
                Tri(c + new Vector2(-s * 0.93f, -s * 0.05f), c + new Vector2(s * 0.93f, -s * 0.05f), c + new Vector2(0, s * 0.9f), col);
                break;
            case SpriteIcon.Star:
                for (int i = 0; i < 5; i++)
                {
                    // Tips are 72 degrees apart, starting at -90, which is straight up. Each has
                    // an inner corner 36 degrees to either side: the first tip's are at -126 and
                    // -54, and the next tip, at -18, starts from -54 too, so the points join
                    // without gaps.
                    float a0 = (-90 + i * 72) * MathX.Deg2Rad, a1 = a0 + 36 * MathX.Deg2Rad, am = a0 - 36 * MathX.Deg2Rad;
                    var tip = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * s;
                    Tri(c, c + new Vector2(MathF.Cos(am), MathF.Sin(am)) * s * 0.42f, tip, col);
                    Tri(c, tip, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * s * 0.42f, col);
                }
                break;
            case SpriteIcon.Check:
                Raylib.DrawLineEx(c + new Vector2(-s * 0.7f, 0), c + new Vector2(-s * 0.2f, s * 0.5f), s * 0.25f, col);
                Raylib.DrawLineEx(c + new Vector2(-s * 0.2f, s * 0.5f), c + new Vector2(s * 0.75f, -s * 0.6f), s * 0.25f, col);
                break;
            case SpriteIcon.Cross:
                Raylib.DrawLineEx(c + new Vector2(-s * 0.65f, -s * 0.65f), c + new Vector2(s * 0.65f, s * 0.65f), s * 0.25f, col);
                Raylib.DrawLineEx(c + new Vector2(-s * 0.65f, s * 0.65f), c + new Vector2(s * 0.65f, -s * 0.65f), s * 0.25f, col);
                break;
            case SpriteIcon.ArrowLeft: Arrow(c, s, new Vector2(-1, 0), col); break;
            case SpriteIcon.ArrowRight: Arrow(c, s, new Vector2(1, 0), col); break;
            case SpriteIcon.ArrowUp: Arrow(c, s, new Vector2(0, -1), col); break;
            case SpriteIcon.ArrowDown: Arrow(c, s, new Vector2(0, 1), col); break;
            case SpriteIcon.Play:
                Tri(c + new Vector2(-s * 0.55f, -s * 0.7f), c + new Vector2(-s * 0.55f, s * 0.7f), c + new Vector2(s * 0.7f, 0), col);
                break;
            case SpriteIcon.Pause:
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.6f, c.Y - s * 0.7f, s * 0.4f, s * 1.4f), col);
                Raylib.DrawRectangleRec(new Rectangle(c.X + s * 0.2f, c.Y - s * 0.7f, s * 0.4f, s * 1.4f), col);
                break;
            case SpriteIcon.Lock:
                // Angles 180 to 360 are the upper half here. The ring's centre sits on the body's
                // top edge, so both ends of the shackle meet it.
                Raylib.DrawRing(c + new Vector2(0, -s * 0.2f), s * 0.32f, s * 0.48f, 180, 360, 24, col);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - s * 0.7f, c.Y - s * 0.2f, s * 1.4f, s * 1.1f), 0.2f, 6, col);
                break;
            case SpriteIcon.Crosshair:
                Raylib.DrawRing(c, s * 0.55f, s * 0.68f, 0, 360, 40, col);
                // The floor of 2 pixels takes over when the half-size is below 20, keeping the
                // lines visible in small icons.
                Raylib.DrawLineEx(c + new Vector2(-s, 0), c + new Vector2(-s * 0.3f, 0), MathF.Max(2, s * 0.1f), col);
                Raylib.DrawLineEx(c + new Vector2(s * 0.3f, 0), c + new Vector2(s, 0), MathF.Max(2, s * 0.1f), col);
                Raylib.DrawLineEx(c + new Vector2(0, -s), c + new Vector2(0, -s * 0.3f), MathF.Max(2, s * 0.1f), col);
                Raylib.DrawLineEx(c + new Vector2(0, s * 0.3f), c + new Vector2(0, s), MathF.Max(2, s * 0.1f), col);
                break;
            case SpriteIcon.Bolt:
                Tri(c + new Vector2(s * 0.2f, -s), c + new Vector2(-s * 0.55f, s * 0.15f), c + new Vector2(s * 0.05f, s * 0.15f), col);
                // This is the first triangle turned half round about the centre; the two overlap
                // between -0.15 and 0.15, which joins the bolt.
                Tri(c + new Vector2(-s * 0.05f, -s * 0.15f), c + new Vector2(s * 0.55f, -s * 0.15f), c + new Vector2(-s * 0.2f, s), col);
                break;
            case SpriteIcon.Gun:
                // A pistol pointing right: the slide, the grip raked back, the trigger under the slide.
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.85f, c.Y - s * 0.55f, s * 1.7f, s * 0.45f), col);
                // The two triangles share a diagonal and make one slanted four-sided grip,
                // starting slightly inside the slide so no seam shows.
                Tri(c + new Vector2(-s * 0.7f, -s * 0.12f), c + new Vector2(-s * 0.22f, -s * 0.12f), c + new Vector2(-s * 0.4f, s * 0.8f), col);
                Tri(c + new Vector2(-s * 0.7f, -s * 0.12f), c + new Vector2(-s * 0.4f, s * 0.8f), c + new Vector2(-s * 0.88f, s * 0.8f), col);
                Raylib.DrawLineEx(c + new Vector2(-s * 0.05f, -s * 0.12f), c + new Vector2(-s * 0.1f, s * 0.22f), MathF.Max(2, s * 0.12f), col);
                break;
            case SpriteIcon.Gift:
                // A box with its lid, a ribbon across both and a bow on top.
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.72f, c.Y - s * 0.1f, s * 1.44f, s * 0.95f), col);
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.86f, c.Y - s * 0.42f, s * 1.72f, s * 0.34f), col);
                // Runs from the lid's top at -0.42 to the box's bottom at 0.85, and comes after
                // both so that it lies over them.
                Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.14f, c.Y - s * 0.42f, s * 0.28f, s * 1.27f), dark);
                Raylib.DrawRing(c + new Vector2(-s * 0.26f, -s * 0.62f), s * 0.1f, s * 0.24f, 0, 360, 20, col);
                Raylib.DrawRing(c + new Vector2(s * 0.26f, -s * 0.62f), s * 0.1f, s * 0.24f, 0, 360, 20, col);
                break;
            case SpriteIcon.Gear:
                // Eight teeth round a ring with a hole.
                for (int i = 0; i < 8; i++)
                    Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, s * 0.34f, s * 0.44f), new Vector2(s * 0.17f, s), i * 45f, col);
                Raylib.DrawRing(c, s * 0.3f, s * 0.74f, 0, 360, 40, col);
                break;
            default:
                // Values without a case fill the whole rectangle, not just the centred square.
                Raylib.DrawRectangleRounded(r, 0.25f, 8, col);
                break;
        }
    }

    /// <summary>
    /// Expects a factor from 0 to 1; the cast drops fractions, so 255 at 0.7 becomes 178. Alpha is
    /// kept, so a faded icon's dark parts fade with it.
    /// </summary>
    private static RL.Color Shade(RL.Color c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    /// <summary>
    /// The corners passed in this class run in both directions, so the helper that accepts either
    /// winding is needed.
    /// </summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RL.Color col) => UiRenderer.DrawTriangleAnyWinding(a, b, c, col);

    /// <summary>
    /// Expects a unit direction, since its length scales the arrow. For right with a half-size of
    /// 10, the tip is at x 8, the head's base at x -1 reaching 7 up and down, and the shaft runs
    /// from -8 to 0, ending inside the head.
    /// </summary>
    private static void Arrow(Vector2 c, float s, Vector2 dir, RL.Color col)
    {
        var side = new Vector2(-dir.Y, dir.X);
        Tri(c + dir * s * 0.8f, c - dir * s * 0.1f + side * s * 0.7f, c - dir * s * 0.1f - side * s * 0.7f, col);
        Raylib.DrawLineEx(c - dir * s * 0.8f, c, s * 0.35f, col);
    }
}
