/*
 * Lays out the help dialog: an introduction above a three-column table with one row for each entry
 * in Keys. Build places the headings and rows by fixed offsets, and KeyCap draws the keyboard and
 * gamepad cells. The table is plain text and is not read from the player's key bindings, so
 * rebinding a key does not change it. Build returns the overlay and passes out the close button
 * without adding a handler to it, which leaves that to the caller.
 */
using System.Numerics;
using Triform.Content.UiKit;
using Triform.Engine;

namespace Triform.Content.Menus;

/// <summary>"How to play": what the game is about and the desktop's keys, as the README's controls table has them.</summary>
public static class HelpPanel
{
    public const string Intro =
        "Switch between robot, lizard and car at will, collect coins and Germs and reach each level's score target. " +
        "Coins buy characters, Germs buy colours; come back every day for a reward.";

    /// <summary>One row per control: keyboard and mouse, gamepad, what it does. " / " separates alternatives.</summary>
    public static readonly (string keys, string pad, string does)[] Keys =
    {
        ("W A S D / arrow keys", "left stick", "Move (drives the on-screen stick)"),
        ("right button", "right stick", "Look around: hold the button and move the mouse"),
        ("Space", "A", "Jump"),
        ("Left Shift", "LB", "Sprint"),
        ("Z / X", "", "Transform into one of the other two forms"),
        ("Q / R", "LT / RT", "Aim, fire"),
        ("1 / 2 / 3 / 4", "X / Y / RB / D-pad up", "Gun, shotgun, laser, rocket"),
        ("K / L / E / P / F", "", "Kick, punch, fire ball, powers"),
        ("C", "B", "Crouch"),
        ("Escape", "Start", "Back, close the top panel, pause a level"),
        ("left mouse button", "", "Click a button or drag the stick"),
        ("F11 / F12", "", "Full screen, screenshot"),
    };

    /// <summary>
    /// The columns follow on from each other: keys end at 40 + 330 = 370, the gamepad column runs
    /// from 390 to 640, and the description starts at 664. Widening one means moving those to its
    /// right.
    /// </summary>
    private const float RowHeight = 36, KeysX = 40, KeysWidth = 330, PadX = 390, PadWidth = 250, DoesX = 664;

    /// <summary>The dialog, built hidden; returns its overlay.</summary>
    public static Image Build(Transform canvas, out Button close)
    {
        var size = new Vector2(1120, 660);
        var help = Ui.Dialog(canvas, "HelpScreen", "How to play", size, out close);
        var panel = help.transform.Find("Panel");
        Ui.Label(panel, "Body", Intro, UiStyle.BodySize, Anchor.Top, new Vector2(0, -86), new Vector2(size.X - 80, 64), TextAnchor.MiddleCenter);

        // The extra row holds the headings. Twelve controls give 36 * 13 = 468, which ends 632
        // below the panel's top, inside its 660; a thirteenth control would end at 668, past the
        // edge.
        var table = Ui.Rect(panel, "Keys", Anchor.Top, new Vector2(0, -164), new Vector2(size.X, RowHeight * (Keys.Length + 1))).transform;
        Heading(table, "Keyboard", KeysX, KeysWidth);
        Heading(table, "Gamepad", PadX, PadWidth);
        // Takes what is left of the panel after a right margin of 40: 1120 - 664 - 40 = 416.
        Heading(table, "Does", DoesX, size.X - DoesX - 40);
        for (int i = 0; i < Keys.Length; i++)
        {
            var (keys, pad, does) = Keys[i];
            // Row 0 starts at -36, just under the headings, and each later row 36 lower.
            var row = Ui.Rect(table, "Row" + i, Anchor.TopLeft, new Vector2(0, -RowHeight * (i + 1)), new Vector2(size.X, RowHeight)).transform;
            KeyCap(row, "Keys", keys, KeysX, KeysWidth);
            // Controls without a gamepad button, such as "Z / X", get no pill, since an empty one
            // would look like a key.
            if (pad.Length > 0) KeyCap(row, "Pad", pad, PadX, PadWidth);
            Ui.Label(row, "Does", does, 20, Anchor.Left, new Vector2(DoesX, 0), new Vector2(size.X - DoesX - 40, RowHeight), TextAnchor.MiddleLeft);
        }
        return help;
    }

    /// <summary>
    /// The 12 added to x sets the heading in from the column's left edge, where the pills begin.
    /// </summary>
    private static void Heading(Transform table, string text, float x, float width)
        => Ui.Label(table, "Heading" + text, text, UiStyle.SmallSize, Anchor.TopLeft, new Vector2(x + 12, 0), new Vector2(width, RowHeight), TextAnchor.MiddleLeft, bold: true, color: UiStyle.TextDim);

    /// <summary>The keys in a light pill, as the game writes a key.</summary>
    private static void KeyCap(Transform row, string name, string text, float x, float width)
    {
        // The pill is 30 high in a row of 36, so 6 stay free between the pills of neighbouring
        // rows.
        var cap = Ui.Panel(row, name, Anchor.Left, new Vector2(x, 0), new Vector2(width, RowHeight - 6), UiStyle.PanelLight);
        // Decoration only, so it must not catch the pointer.
        cap.raycastTarget = false;
        Ui.Label(cap.transform, "Text", text, 19, Anchor.Center, Vector2.Zero, new Vector2(width - 16, RowHeight - 6), bold: true, color: UiStyle.Amber);
    }
}
