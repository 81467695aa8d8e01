using System.Numerics;
using Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>Reads the keyboard, mouse and first gamepad each frame and reports them to the desktop controls.</summary>
internal static class DesktopInput
{
    private static readonly (KeyboardKey Key, string Name)[] s_keys = BuildKeys();
    private static readonly (GamepadButton Button, string Name)[] s_pad =
    {
        (GamepadButton.RightFaceDown, "A"), (GamepadButton.RightFaceRight, "B"), (GamepadButton.RightFaceLeft, "X"),
        (GamepadButton.RightFaceUp, "Y"), (GamepadButton.LeftTrigger1, "LB"), (GamepadButton.RightTrigger1, "RB"),
        (GamepadButton.LeftTrigger2, "LT"), (GamepadButton.RightTrigger2, "RT"), (GamepadButton.MiddleLeft, "Back"),
        (GamepadButton.MiddleRight, "Start"), (GamepadButton.LeftFaceUp, "DpadUp"), (GamepadButton.LeftFaceDown, "DpadDown"),
        (GamepadButton.LeftFaceLeft, "DpadLeft"), (GamepadButton.LeftFaceRight, "DpadRight"),
    };
    private static bool s_hadFocus = true;

    private static (KeyboardKey, string)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, string)>();
        for (int k = (int)KeyboardKey.A; k <= (int)KeyboardKey.Z; k++) list.Add(((KeyboardKey)k, ((char)k).ToString()));
        for (int k = (int)KeyboardKey.Zero; k <= (int)KeyboardKey.Nine; k++) list.Add(((KeyboardKey)k, ((char)k).ToString()));
        list.Add((KeyboardKey.Space, "Space")); list.Add((KeyboardKey.LeftShift, "LeftShift")); list.Add((KeyboardKey.LeftControl, "LeftControl"));
        list.Add((KeyboardKey.Escape, "Escape")); list.Add((KeyboardKey.Enter, "Enter")); list.Add((KeyboardKey.Tab, "Tab"));
        list.Add((KeyboardKey.Up, "UpArrow")); list.Add((KeyboardKey.Down, "DownArrow")); list.Add((KeyboardKey.Left, "LeftArrow")); list.Add((KeyboardKey.Right, "RightArrow"));
        return list.ToArray();
    }

    public static void Report(DesktopControls controls, float windowHeight)
    {
        bool focus = Raylib.IsWindowFocused();
        if (!focus)
        {
            if (s_hadFocus) controls.ReleaseAll();
            s_hadFocus = false;
            return;
        }
        s_hadFocus = true;
        for (int i = 0; i < s_keys.Length; i++) controls.SetKey(s_keys[i].Name, Raylib.IsKeyDown(s_keys[i].Key));
        var mouse = PixelSpace.WindowToGame(Raylib.GetMousePosition(), windowHeight);
        controls.SetMouse(mouse, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Right));
        if (Raylib.IsGamepadAvailable(0))
        {
            var left = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            var right = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            controls.SetGamepad(left, right);
            for (int i = 0; i < s_pad.Length; i++) controls.SetGamepadButton(s_pad[i].Name, Raylib.IsGamepadButtonDown(0, s_pad[i].Button));
        }
        else controls.SetGamepad(Vector2.Zero, Vector2.Zero);
    }
}
