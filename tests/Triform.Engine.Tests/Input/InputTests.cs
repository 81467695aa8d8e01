/*
 * Checks that touch, keys, mouse, gamepad and scripts lead to the same values in the input
 * service. Build sets up a host with a look pad, a stick, a jump button and a Probe, which records
 * in its Update what game code would read. A test changes a source through the Host or the Desk,
 * runs frames, and then compares the axes or the Probe's record. Changes made between two frames
 * show in the next one, so the number of frames run after each change matters.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Engine.Tests.UI;

namespace Triform.Engine.Tests.Input;

public class InputTests
{
    /// <summary>Reads the input service in Update, as game code does.</summary>
    private sealed class Probe : Component
    {
        public string Button = "Jump";
        /// <summary>
        /// One entry per Update, made of three marks: D for pressed this frame, H for held, U for
        /// released this frame, and a dash where one is false.
        /// </summary>
        public readonly List<string> Frames = new();
        public float LookX;
        public override void Update()
        {
            var i = Runtime.Current.Input;
            LookX = i.GetAxis("Mouse X");
            Frames.Add((i.GetButtonDown(Button) ? "D" : "-") + (i.GetButton(Button) ? "H" : "-") + (i.GetButtonUp(Button) ? "U" : "-"));
        }
    }

    private sealed class Controls : IDisposable
    {
        public HeadlessHost Host;
        public void Dispose() => Host?.Dispose();
        public OnScreenStick Stick;
        public OnScreenButton Jump;
        public OnScreenLookPad Pad;
        public Probe Probe;
        public DesktopControls Desk => UiSystem.Of(Host.Runtime).Desktop;
        public Vector2 StickCentre => UiKit.CenterOf(Stick);
        /// <summary>
        /// Measured in screen pixels, so centre plus direction times Radius is a pointer position
        /// at the stick's full deflection.
        /// </summary>
        public float Radius { get { Stick.TryGetStick(out _, out var r); return r; } }
    }

    /// <summary>A control canvas as a level has it: look pad under everything, stick bottom-left, jump bottom-right.</summary>
    private static Controls Build(float w = 1920, float h = 1080)
    {
        var c = new Controls();
        c.Host = UiKit.Host(() =>
        {
            var canvas = UiKit.Canvas("Controls");
            // Made first so that it lies beneath the stick and the button; placed later, the
            // full-screen pad would cover them and take their touches.
            c.Pad = UiKit.Panel(canvas, "LookPad").gameObject.AddComponent<OnScreenLookPad>();
            c.Pad.GetComponent<Image>().color = Color.Clear;
            var stickImage = UiKit.Image(canvas, "Stick", new Vector2(0, 0), new Vector2(150, 150), new Vector2(200, 200));
            c.Stick = stickImage.gameObject.AddComponent<OnScreenStick>();
            c.Jump = UiKit.Image(canvas, "Jump", new Vector2(1, 0), new Vector2(-120, 120), new Vector2(120, 120)).gameObject.AddComponent<OnScreenButton>();
            c.Jump.buttonName = "Jump";
            c.Probe = new GameObject("Probe").AddComponent<Probe>();
        }, w, h);
        // Runs one frame to get the scene going, then drops its entry, so a test's first recorded
        // entry is its own first frame.
        c.Host.Frames(1);
        c.Probe.Frames.Clear();
        return c;
    }

    /// <summary>
    /// The order matters to callers: Item3 is Horizontal and Item4 is Vertical.
    /// </summary>
    private static (float, float, float, float) Axes(InputService i)
        => (i.GetAxis("Joystick Move X"), i.GetAxis("Joystick Move Y"), i.GetAxis("Horizontal"), i.GetAxis("Vertical"));

    [Theory]
    [InlineData("script")]
    [InlineData("touch")]
    [InlineData("key")]
    [InlineData("gamepad")]
    public void Pressed_and_released_this_frame_hold_for_exactly_one_frame(string source)
    {
        using var c = Build();
        var at = UiKit.CenterOf(c.Jump);
        // Puts the same press or release in through the chosen source. The touch lands on the
        // middle of the jump button, while the key and the gamepad button rely on the desktop
        // controls mapping Space and A to it.
        void Set(bool down)
        {
            switch (source)
            {
                case "script": if (down) c.Host.Press("Jump"); else c.Host.Release("Jump"); break;
                case "touch": if (down) c.Host.PointerDown(7, at); else c.Host.PointerUp(7, at); break;
                case "key": c.Desk.SetKey("Space", down); break;
                default: c.Desk.SetGamepadButton("A", down); break;
            }
        }
        Set(true);
        c.Host.Frames(3);
        Set(false);
        c.Host.Frames(2);
        // Three frames down and two after the release: D appears only in the first, U only in the
        // fourth, where H is already gone.
        Assert.Equal(new[] { "DH-", "-H-", "-H-", "--U", "---" }, c.Probe.Frames);
    }

    /// <summary>
    /// W and A together give 1 / √2 on each axis, so a diagonal is no stronger than a single key.
    /// </summary>
    [Theory]
    [InlineData(new[] { "D" }, 1f, 0f)]
    [InlineData(new[] { "W", "A" }, -0.70710677f, 0.70710677f)]
    [InlineData(new[] { "DownArrow" }, 0f, -1f)]
    public void Keys_through_the_virtual_pointer_give_the_same_stick_values_as_a_finger(string[] keys, float x, float y)
    {
        using var touch = Build();
        var centre = touch.StickCentre;
        touch.Host.PointerDown(1, centre).PointerMove(1, centre + new Vector2(x, y) * touch.Radius).Frames(1);
        var byFinger = Axes(touch.Host.Input);

        using var desk = Build();
        foreach (var k in keys) desk.Desk.SetKey(k, true);
        desk.Host.Frames(1);
        var byKeys = Axes(desk.Host.Input);
        // Compared exactly, since keys and finger are meant to pass through the same stick code;
        // the checks against x and y below allow for rounding at five decimals.
        Assert.Equal(byFinger, byKeys);
        Assert.Equal(x, byKeys.Item3, 5);
        Assert.Equal(y, byKeys.Item4, 5);

        foreach (var k in keys) desk.Desk.SetKey(k, false);
        desk.Host.Frames(1);
        Assert.Equal((0f, 0f, 0f, 0f), Axes(desk.Host.Input));
    }

    [Fact]
    public void The_gamepad_left_stick_drags_the_same_stick()
    {
        using var touch = Build(1280, 720);
        var centre = touch.StickCentre;
        // The offset (0.6, -0.8) has length 1, so the finger ends on the rim of the stick, the
        // same deflection the gamepad reports below.
        touch.Host.PointerDown(1, centre).PointerMove(1, centre + new Vector2(0.6f, -0.8f) * touch.Radius).Frames(1);

        using var pad = Build(1280, 720);
        pad.Desk.SetGamepad(new Vector2(0.6f, -0.8f), Vector2.Zero);
        pad.Host.Frames(1);
        Assert.Equal(Axes(touch.Host.Input), Axes(pad.Host.Input));
        Assert.Equal(0.6f, pad.Host.Input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void A_stick_drag_and_a_held_button_by_two_pointers_both_register()
    {
        using var c = Build();
        var centre = c.StickCentre;
        c.Host.PointerDown(1, centre).Frames(1);
        // One pointer moves and another lands within the same frame, so neither may take over or
        // cancel the other.
        c.Host.PointerMove(1, centre + new Vector2(0, c.Radius)).PointerDown(2, UiKit.CenterOf(c.Jump)).Frames(1);
        Assert.Equal(1f, c.Host.Input.GetAxis("Vertical"), 4);
        Assert.True(c.Host.Input.GetButtonDown("Jump"));

        // Letting go of the stick leaves the button held, and the other way round.
        c.Host.PointerUp(1, centre + new Vector2(0, c.Radius)).Frames(1);
        Assert.Equal(0f, c.Host.Input.GetAxis("Vertical"));
        Assert.True(c.Host.Input.GetButton("Jump"));
    }

    [Fact]
    public void Keys_drive_stick_and_button_together()
    {
        using var c = Build();
        c.Desk.SetKey("W", true);
        c.Desk.SetKey("Space", true);
        c.Host.Frames(1);
        Assert.Equal(1f, c.Host.Input.GetAxis("Joystick Move Y"), 4);
        Assert.True(c.Jump.isHeld); // pressed through the on-screen button, not around it
        Assert.True(c.Host.Input.GetButton("Jump"));
    }

    [Fact]
    public void Right_mouse_drag_and_a_finger_on_the_look_pad_give_the_same_look()
    {
        using var touch = Build();
        var from = new Vector2(1200, 600);
        touch.Host.PointerDown(3, from).Frames(1);
        // The press and the move need separate frames: look comes from movement since the last
        // position, and the first frame only sets the start. The mouse below follows the same two
        // steps with its right button held.
        touch.Host.PointerMove(3, from + new Vector2(60, 0)).Frames(1);
        float byFinger = touch.Probe.LookX;
        touch.Host.Frames(1);
        Assert.Equal(0f, touch.Probe.LookX); // look is per frame: no movement, no look

        using var mouse = Build();
        mouse.Desk.SetMouse(from, false, true);
        mouse.Host.Frames(1);
        mouse.Desk.SetMouse(from + new Vector2(60, 0), false, true);
        mouse.Host.Frames(1);
        Assert.Equal(byFinger, mouse.Probe.LookX);
        // Worked through, 30 * 0.1 gives a look of 3.
        Assert.Equal(60f / 2f * 0.1f, byFinger, 4); // 60 pixels on a 1920-wide screen are 30 reference units

        using var stick = Build();
        stick.Desk.SetGamepad(Vector2.Zero, new Vector2(-1, 0));
        stick.Host.Frames(3);
        // Only the sign is checked: a right stick pushed left has to turn the look to the negative
        // side, as a drag to the left would.
        Assert.True(stick.Probe.LookX < 0);
    }

    [Fact]
    public void Scripts_set_axes_and_a_tap_between_frames_still_shows_its_edges()
    {
        using var c = Build();
        c.Host.SetAxis("Mouse Y", 0.25f).Frames(1);
        Assert.Equal(0.25f, c.Host.Input.GetAxis("Mouse Y"));
        // Both calls come before the next frame, so the button is up again by the time the game
        // looks. The frame must still report the press and the release, without held: D-U, and
        // nothing in the frame after.
        c.Host.Press("Jump").Release("Jump").Frames(2);
        // Skips the entry of the frame that was run for the axis above.
        Assert.Equal(new[] { "D-U", "---" }, c.Probe.Frames.Skip(1));
    }
}
