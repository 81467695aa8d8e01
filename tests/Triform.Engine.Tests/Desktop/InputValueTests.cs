/*
 * Feeds NaN, infinities and unknown key names in at the three places where input arrives, and
 * checks what the game can read afterwards. Direct calls go to InputService, device readings go
 * through the desktop controls of a UI host, and text goes through ScriptedInput.Parse. Live input
 * must drop a bad value quietly: an axis falls to 0 and a position keeps its last good value. A
 * script must instead fail while it is parsed, with a message naming the line and the fault.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Engine.Desktop;
using Triform.Engine.Tests.UI;

namespace Triform.Engine.Tests.Desktop;

/// <summary>No input value that is not a number gets past the input service into the game.</summary>
public class InputValueTests
{
    public static TheoryData<float> NotNumbers => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(NotNumbers))]
    public void Axes_pointers_and_the_mouse_refuse_values_that_are_not_numbers(float bad)
    {
        using var host = new HeadlessHost(s => s.Register("E", _ => { }));
        host.Start("E");
        var input = host.Input;
        input.SetAxis("Horizontal", 0.5f);
        // The good 0.5 must not survive this call: the axis is expected to read 0 below, unlike
        // the mouse position, which keeps (10, 20).
        input.SetAxis("Horizontal", bad);
        input.SetAxis("Mouse X", bad);
        input.AddFrameAxis("Joystick Move X", bad);
        input.mousePosition = new Vector2(10, 20);
        input.mousePosition = new Vector2(bad, 5);
        input.screenSize = new Vector2(bad, 720);
        input.PointerDown(3, new Vector2(bad, 1));
        input.PointerDown(4, new Vector2(5, 6));
        // The release must still go through, or pointer 4 would stay held; only its bad position
        // may not reach the event. Pointer 3 never landed, so it leaves no event at all.
        input.PointerUp(4, new Vector2(1, bad));
        host.Frames(1);
        Assert.Equal((0f, 0f, 0f), (input.GetAxis("Horizontal"), input.GetAxis("Mouse X"), input.GetAxis("Joystick Move X")));
        Assert.Equal(new Vector2(10, 20), input.mousePosition);
        Assert.Equal(new Vector2(1280, 720), input.screenSize);
        Assert.All(input.PointerEvents, e => Assert.True(float.IsFinite(e.Position.X) && float.IsFinite(e.Position.Y)));
        Assert.Equal(new[] { (4, PointerPhase.Down), (4, PointerPhase.Up) }, input.PointerEvents.Select(e => (e.Id, e.Phase)));
    }

    [Fact]
    public void Huge_look_contributions_add_up_to_a_bounded_value()
    {
        using var host = new HeadlessHost(s => s.Register("E", _ => { }));
        host.Start("E");
        host.Input.SetAxis("Mouse X", float.MaxValue);
        // Two float.MaxValue contributions sum to infinity in float arithmetic, so checking each
        // one on its own is not enough; the sum has to be held to AxisLimit as well.
        host.Input.AddFrameAxis("Mouse X", float.MaxValue);
        Assert.Equal(InputService.AxisLimit, host.Input.GetAxis("Mouse X"));
    }

    [Theory]
    [MemberData(nameof(NotNumbers))]
    public void A_gamepad_or_mouse_reading_that_is_not_a_number_moves_nothing(float bad)
    {
        OnScreenStick stick = null;
        using var host = UiKit.Host(() =>
        {
            var canvas = UiKit.Canvas("Controls");
            stick = UiKit.Image(canvas, "Stick", new Vector2(0, 0), new Vector2(150, 150), new Vector2(200, 200)).gameObject.AddComponent<OnScreenStick>();
        }, 1280, 720);
        host.Frames(1);
        var desk = UiSystem.Of(host.Runtime).Desktop;
        // Sets a good position first, with both buttons up, so the bad readings below have
        // something to be measured from and to fall back to.
        desk.SetMouse(new Vector2(300, 300), false, false);
        for (int f = 0; f < 5; f++)
        {
            // Only X is bad in the left stick's reading, yet the stick must stay at zero: a
            // half-good pair is dropped whole instead of pushing the stick up by its Y of 1.
            desk.SetGamepad(new Vector2(bad, 1), new Vector2(bad, bad));
            desk.SetMouse(new Vector2(bad, 3), false, true);
            host.Frames(1);
            Assert.True(float.IsFinite(host.Input.GetAxis("Mouse X")) && float.IsFinite(host.Input.GetAxis("Mouse Y")));
            Assert.Equal(Vector2.Zero, stick.value);
        }
        Assert.Equal(new Vector2(300, 300), host.Input.mousePosition);
    }

    /// <summary>
    /// 1e39 is written as a plain number but lies beyond the float range (about 3.4e38), so it
    /// becomes infinity and is refused like the rest. Shift alone is refused while LeftShift, used
    /// below, is a key name.
    /// </summary>
    [Theory]
    [InlineData("5 axis Joystick Move X NaN", "'NaN' is not a number")]
    [InlineData("5 axis Horizontal Infinity", "'Infinity' is not a number")]
    [InlineData("5 axis Horizontal -∞", "not a number")]
    [InlineData("5 down 1 NaN 3", "'NaN' is not a number")]
    [InlineData("5 mouse 1e39 3", "not a number")]
    [InlineData("5 key Foo down", "'Foo' is not a key name")]
    [InlineData("5 keytap Shift", "'Shift' is not a key name")]
    public void Script_lines_with_values_that_are_not_numbers_or_no_key_stop_the_program(string line, string why)
    {
        var ex = Assert.Throws<FormatException>(() => ScriptedInput.Parse(line));
        Assert.Contains("line 1", ex.Message);
        Assert.Contains(why, ex.Message);
    }

    [Fact]
    public void Key_names_are_taken_in_any_letter_case_as_the_desktop_reports_them()
    {
        var s = ScriptedInput.Parse("1 key w down\n2 keytap space\n3 key leftshift up\n");
        Assert.Equal(new[] { "W", "Space", "LeftShift" }, s.Events.Select(e => e.Name));
    }
}
