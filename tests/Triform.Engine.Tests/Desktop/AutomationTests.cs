/*
 * Checks the text that drives an unattended run: input scripts, command line options and web
 * addresses. Scripts are tested in two stages, first as parsed events and then as button, axis and
 * pointer state seen in a running headless host. Faulty scripts and options must end in a
 * FormatException, while a refused address gives null instead.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Engine.Desktop;

namespace Triform.Engine.Tests.Desktop;

public class AutomationTests
{
    [Fact]
    public void Script_lines_become_events_in_frame_order()
    {
        // The lines are out of order on purpose: frame 30 stands before frame 10. The text also
        // mixes in comments, a blank line and a \r\n ending, none of which may yield an event or
        // spoil a name.
        var s = ScriptedInput.Parse(
            "# warm up\n" +
            "30 press Jump\n" +
            "10 axis Joystick Move X -0.5   # names may hold spaces\n" +
            "40 release Jump\r\n" +
            "50 down 1 640 360\n50 move 1 700.5 360\n51 up 1 700 360\n" +
            "\n60 tap Fire\n99 quit\n");
        var e = s.Events;
        Assert.Equal(new[] { 10, 30, 40, 50, 50, 51, 60, 99 }, e.Select(x => x.Frame));
        Assert.Equal(ScriptAction.Axis, e[0].Action);
        Assert.Equal("Joystick Move X", e[0].Name);
        Assert.Equal(-0.5f, e[0].Value);
        // Down and move share frame 50, so finding the move at index 4 shows that events of one
        // frame keep their written order.
        Assert.Equal(new Vector2(700.5f, 360), e[4].Position);
        Assert.Equal(1, e[5].PointerId);
        Assert.Equal(ScriptAction.Tap, e[6].Action);
    }

    [Theory]
    [InlineData("x press Jump", 1, "frame")]
    [InlineData("\n\n5 jump", 3, "unknown command")]
    [InlineData("5 axis Horizontal", 1, "name and a value")]
    [InlineData("5 axis Horizontal fast", 1, "not a number")]
    [InlineData("5 down 1 640", 1, "pointer id")]
    [InlineData("5 press", 1, "needs a name")]
    [InlineData("-1 press Jump", 1, "frame")]
    public void Faulty_lines_are_named_with_their_number(string text, int line, string why)
    {
        var ex = Assert.Throws<FormatException>(() => ScriptedInput.Parse(text));
        Assert.Contains($"line {line}", ex.Message);
        Assert.Contains(why, ex.Message);
    }

    [Fact]
    public void Script_events_reach_the_game_on_their_frame()
    {
        using var host = new HeadlessHost(s => s.Register("E", _ => { }));
        host.Start("E");
        var script = ScriptedInput.Parse("1 press Jump\n2 release Jump\n3 tap Fire\n3 axis Horizontal 1\n5 down 7 10 20\n");
        var seen = new List<string>();
        for (int f = 0; f < 7; f++)
        {
            // The events must be applied before the frame runs, or the game would see them a frame
            // late.
            script.Apply(f, host.Input);
            host.Frames(1);
            var i = host.Input;
            // Packs a frame into four characters: J while Jump is held, F on the frame Fire goes
            // down (f if merely held), the axis, and the count of pointer events. Frame 3 gives
            // -F10; frame 4 gives --10, since a tap lets go by itself while an axis keeps its
            // value.
            seen.Add($"{(i.GetButton("Jump") ? "J" : "-")}{(i.GetButtonDown("Fire") ? "F" : i.GetButton("Fire") ? "f" : "-")}{i.GetAxis("Horizontal"):0}{i.PointerEvents.Count}");
        }
        Assert.Equal(new[] { "--00", "J-00", "--00", "-F10", "--10", "--11", "--10" }, seen);
    }

    [Theory]
    [InlineData("--scene Demo --frames 120 --fixed-delta 0.0166667 --screenshot out/a.png --size 800x600 --input s.txt", "Demo", 120, 800, 600)]
    [InlineData("", null, 0, 1280, 720)]
    public void Options_are_read_from_the_command_line(string line, string scene, int frames, int w, int h)
    {
        // Removing empty entries turns the empty line into no arguments at all, so that row checks
        // the defaults.
        var o = DesktopOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal((scene, frames, w, h), (o.Scene, o.Frames, o.Width, o.Height));
        if (line.Length > 0)
        {
            Assert.Equal(0.0166667f, o.FixedDelta!.Value, 6);
            Assert.Equal("out/a.png", o.ScreenshotPath);
            Assert.Equal("s.txt", o.InputPath);
        }
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames -3")]
    [InlineData("--fixed-delta 0")]
    [InlineData("--size 1280")]
    [InlineData("--size 10x10")]
    [InlineData("--fullscreen")]
    public void Bad_options_are_refused_with_a_reason(string line)
        => Assert.Throws<FormatException>(() => DesktopOptions.Parse(line.Split(' ')));

    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("  http://example.org/a b;rm -rf ~  ", "http://example.org/a b;rm -rf ~")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("ftp://example.org", null)]
    [InlineData("", null)]
    public void Only_web_addresses_are_handed_to_the_opener_as_one_argument(string url, string arg)
    {
        // Outer spaces are trimmed, but the inner space and semicolon stay within a single
        // argument and are not split into further ones.
        var args = UrlOpener.Arguments(url);
        if (arg == null) Assert.Null(args);
        else Assert.Equal(new[] { arg }, args);
    }
}
