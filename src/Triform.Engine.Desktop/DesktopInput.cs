/*
 * Polls raylib once per call to Report and passes the state on to DesktopControls under the names
 * those controls use. Two static tables pair each name with a raylib key or gamepad button, and
 * s_hadFocus carries the window's focus from one call to the next, so losing it is handled once.
 */
using System.Numerics;
using Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>Reads the keyboard, mouse and first gamepad each frame and reports them to the desktop controls.</summary>
internal static class DesktopInput
{
    // The desktop controls name the keys; here each name finds its key on the keyboard.
    private static readonly (KeyboardKey Key, string Name)[] s_keys = DesktopControls.KeyNames.Select(n => (KeyOf(n), n)).ToArray();
    private static readonly (GamepadButton Button, string Name)[] s_pad =
    {
        (GamepadButton.RightFaceDown, "A"), (GamepadButton.RightFaceRight, "B"), (GamepadButton.RightFaceLeft, "X"),
        (GamepadButton.RightFaceUp, "Y"), (GamepadButton.LeftTrigger1, "LB"), (GamepadButton.RightTrigger1, "RB"),
        (GamepadButton.LeftTrigger2, "LT"), (GamepadButton.RightTrigger2, "RT"), (GamepadButton.MiddleLeft, "Back"),
        (GamepadButton.MiddleRight, "Start"), (GamepadButton.LeftFaceUp, "DpadUp"), (GamepadButton.LeftFaceDown, "DpadDown"),
        (GamepadButton.LeftFaceLeft, "DpadLeft"), (GamepadButton.LeftFaceRight, "DpadRight"),
    };
    /// <summary>
    /// Starts true, so a window that opens without focus still gets one ReleaseAll.
    /// </summary>
    private static bool s_hadFocus = true;

    /// <summary>
    /// Fills the key table, so a control name without a case here throws while the class
    /// initialises, before any input is read. A one-character name is cast directly: "W" becomes
    /// 87, which is KeyboardKey.W.
    /// </summary>
    private static KeyboardKey KeyOf(string name) => name switch
    {
        { Length: 1 } => (KeyboardKey)name[0], // letters and digits are their character codes
        "Space" => KeyboardKey.Space, "LeftShift" => KeyboardKey.LeftShift, "LeftControl" => KeyboardKey.LeftControl,
        "Escape" => KeyboardKey.Escape, "Enter" => KeyboardKey.Enter, "Tab" => KeyboardKey.Tab,
        "UpArrow" => KeyboardKey.Up, "DownArrow" => KeyboardKey.Down, "LeftArrow" => KeyboardKey.Left, "RightArrow" => KeyboardKey.Right,
        _ => throw new InvalidOperationException($"No keyboard key for '{name}'."),
    };

    public static void Report(DesktopControls controls, float windowHeight)
    {
        bool focus = Raylib.IsWindowFocused();
        if (!focus)
        {
            // Keys held as focus goes would otherwise stay down in the controls, because nothing
            // is reported until focus returns.
            if (s_hadFocus) controls.ReleaseAll();
            s_hadFocus = false;
            return;
        }
        s_hadFocus = true;
        for (int i = 0; i < s_keys.Length; i++) controls.SetKey(s_keys[i].Name, Raylib.IsKeyDown(s_keys[i].Key));
        // Raylib measures the mouse from the top-left, so the window height is needed to flip Y.
        var mouse = PixelSpace.WindowToGame(Raylib.GetMousePosition(), windowHeight);
        controls.SetMouse(mouse, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Right));
        if (Raylib.IsGamepadAvailable(0))
        {
            // Raylib reports a stick pushed up as negative Y; negating it makes up positive.
            var left = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            var right = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            controls.SetGamepad(left, right);
            for (int i = 0; i < s_pad.Length; i++) controls.SetGamepadButton(s_pad[i].Name, Raylib.IsGamepadButtonDown(0, s_pad[i].Button));
        }
        else controls.SetGamepad(Vector2.Zero, Vector2.Zero);
    }
}
