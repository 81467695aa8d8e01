/*
 * Covers script lines that act as a keyboard and mouse, from text to their effect in the game.
 * ScriptedInput.Parse turns the text into events, and Apply plays the events of one frame into
 * DesktopControls, which drives the on-screen controls and the input service. The tests call Apply
 * before running the frame it belongs to, so that the frame sees the change. Faulty lines must
 * fail in Parse, and device lines without desktop controls must fail in Apply.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Engine.Desktop;
using Triform.Engine.Tests.UI;

namespace Triform.Engine.Tests.Desktop;

/// <summary>Script lines that play the desktop keyboard and mouse rather than pressing input names.</summary>
public class ScriptedInputDeviceTests
{
    [Fact]
    public void Key_and_mouse_lines_parse_to_device_events()
    {
        // The keytap line for frame 5 is written third but expected first: events come out ordered
        // by frame, not by their place in the text.
        var s = ScriptedInput.Parse(
            "10 key W down\n" +
            "20 KEY LeftShift Up   # case of the words does not matter\n" +
            "5 keytap Z\n" +
            "30 mouse 640 360.5\n" +
            "31 mouse 700 360 right\n" +
            "32 mouse 700 300 left right\n");
        var e = s.Events;
        Assert.Equal(new[] { 5, 10, 20, 30, 31, 32 }, e.Select(x => x.Frame));
        Assert.Equal((ScriptAction.KeyTap, "Z"), (e[0].Action, e[0].Name));
        Assert.Equal((ScriptAction.KeyDown, "W"), (e[1].Action, e[1].Name));
        Assert.Equal((ScriptAction.KeyUp, "LeftShift"), (e[2].Action, e[2].Name));
        // For a mouse event PointerId carries the held buttons as bits: 0 for none, 1 for left, 2
        // for right, so left and right together give 3.
        Assert.Equal((ScriptAction.Mouse, new Vector2(640, 360.5f), 0), (e[3].Action, e[3].Position, e[3].PointerId));
        Assert.Equal(2, e[4].PointerId);
        Assert.Equal(3, e[5].PointerId);
        Assert.True(s.DrivesDevices);
        // Pressing an input name or putting down a pointer does not count as driving a device.
        Assert.False(ScriptedInput.Parse("1 press Jump\n2 down 1 5 5\n").DrivesDevices);
    }

    [Theory]
    [InlineData("5 key W", 1, "'down' or 'up'")]
    [InlineData("5 key W held", 1, "not 'down' or 'up'")]
    [InlineData("5 key Left Shift down", 1, "key name and")]
    [InlineData("\n5 keytap", 2, "one key name")]
    [InlineData("5 keytap W A", 1, "one key name")]
    [InlineData("5 mouse 10", 1, "needs x y")]
    [InlineData("5 mouse 10 high", 1, "not a number")]
    [InlineData("5 mouse 10 20 middle", 1, "not a mouse button")]
    [InlineData("5 mouse 10 20 left left", 1, "given twice")]
    public void Faulty_device_lines_are_named_with_their_number(string text, int line, string why)
    {
        var ex = Assert.Throws<FormatException>(() => ScriptedInput.Parse(text));
        Assert.Contains($"line {line}", ex.Message);
        Assert.Contains(why, ex.Message);
    }

    [Fact]
    public void Device_lines_need_the_desktop_controls()
    {
        using var host = new HeadlessHost(s => s.Register("E", _ => { }));
        host.Start("E");
        // Apply is called without desktop controls, so the key has nowhere to go; the error still
        // names the script line.
        var ex = Assert.Throws<InvalidOperationException>(() => ScriptedInput.Parse("0 key W down\n").Apply(0, host.Input));
        Assert.Contains("line 1", ex.Message);
    }

    [Fact]
    public void Keys_reach_the_game_as_the_keyboard_does_and_drag_the_on_screen_stick()
    {
        OnScreenStick stick = null;
        using var host = UiKit.Host(() =>
        {
            var canvas = UiKit.Canvas("Controls");
            stick = UiKit.Image(canvas, "Stick", new Vector2(0, 0), new Vector2(150, 150), new Vector2(200, 200)).gameObject.AddComponent<OnScreenStick>();
        }, 1280, 720);
        host.Frames(1);
        var desk = UiSystem.Of(host.Runtime).Desktop;
        // W and D are held together in frames 1 and 2, W alone in frame 3, and Z is tapped in
        // frame 5.
        var script = ScriptedInput.Parse("1 key W down\n1 key D down\n3 key D up\n4 key W up\n5 keytap Z\n");
        var seen = new List<string>();
        for (int f = 0; f < 8; f++)
        {
            script.Apply(f, host.Input, desk);
            host.Frames(1);
            var i = host.Input;
            // The stick is dragged by the keys; the keys are also pressed under their own names.
            seen.Add($"{i.GetAxis("Joystick Move X"):0.0}/{i.GetAxis("Joystick Move Y"):0.0} {(i.GetKey("W") ? "W" : "-")}{(i.GetKeyDown("Z") ? "Z" : i.GetKey("Z") ? "z" : "-")}");
        }
        // One entry per frame from 0. Two keys give 0.7 on each axis, a diagonal of length 1 (1 /
        // √2), and W alone gives the full 1.0. The capital Z marks the frame in which the key went
        // down; a small z in the next entry would mean the tap was still held.
        Assert.Equal(new[]
        {
            "0.0/0.0 --", "0.7/0.7 W-", "0.7/0.7 W-", "0.0/1.0 W-", "0.0/0.0 --", "0.0/0.0 -Z", "0.0/0.0 --", "0.0/0.0 --",
        }, seen);
        Assert.Equal(Vector2.Zero, stick.value);
        Assert.False(desk.IsKeyHeld("Z"));
    }

    [Fact]
    public void Mouse_lines_move_the_mouse_and_the_left_button_is_pointer_zero()
    {
        var clicks = new List<string>();
        using var host = UiKit.Host(() =>
        {
            var canvas = UiKit.Canvas("Menu");
            UiKit.Button(canvas, "Ok", new Vector2(0, 0), new Vector2(200, 80), clicks);
        }, 960, 540);
        host.Frames(1);
        var desk = UiSystem.Of(host.Runtime).Desktop;
        var centre = new Vector2(480, 270);
        // The frame 4 line names no button, and that is what lets go of the left one. It also
        // moves 3 pixels, which must still count as a click on the same button.
        var script = ScriptedInput.Parse($"0 mouse 10 10\n1 mouse {centre.X} {centre.Y}\n2 mouse {centre.X} {centre.Y} left\n4 mouse {centre.X + 3} {centre.Y}\n");
        for (int f = 0; f < 3; f++) { script.Apply(f, host.Input, desk); host.Frames(1); }
        Assert.Equal(centre, host.Input.mousePosition);
        Assert.True(UiSystem.Of(host.Runtime).IsPointerPressed(DesktopControls.MousePointerId));
        // Pressing alone must not click; the click comes with the release in frame 4. Frame 3 has
        // no line, so the button stays down through it.
        Assert.Empty(clicks);
        for (int f = 3; f < 6; f++) { script.Apply(f, host.Input, desk); host.Frames(1); }
        Assert.False(UiSystem.Of(host.Runtime).IsPointerPressed(DesktopControls.MousePointerId));
        Assert.Single(clicks);
    }
}
