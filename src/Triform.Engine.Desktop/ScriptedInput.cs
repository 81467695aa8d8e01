using System.Globalization;
using System.Numerics;

namespace Triform.Engine.Desktop;

public enum ScriptAction { Press, Release, Tap, Axis, PointerDown, PointerMove, PointerUp, Quit, KeyDown, KeyUp, KeyTap, Mouse }

/// <summary>One line of an input script: at a frame, do something to the input service or the desktop devices.</summary>
/// <remarks>For <see cref="ScriptAction.Mouse"/>, <see cref="PointerId"/> holds the buttons: 1 left, 2 right.</remarks>
public readonly record struct ScriptEvent(int Frame, ScriptAction Action, string Name, float Value, int PointerId, Vector2 Position, int Line);

/// <summary>
/// Scripted input for automated runs. One command per line, "#" starts a comment:
/// <code>
/// 30 press Jump          # hold a named button or key
/// 40 release Jump
/// 50 tap Fire            # press now, release one frame later
/// 60 axis Horizontal 0.5 # set an axis until changed
/// 70 down 1 640 360      # pointer 1 down at x y (game pixels, origin bottom-left)
/// 71 move 1 700 360
/// 72 up 1 700 360
/// 80 key W down          # a desktop key, as the keyboard reports it
/// 90 key W up
/// 95 keytap Z            # key down now, up one frame later
/// 99 mouse 640 360 right # mouse position and the buttons held (left, right)
/// 200 quit
/// </code>
/// Events of a frame are given to the input service just before that frame runs (frame 0 is the first).
/// Key and mouse lines go to the desktop controls the way the real devices do; a script that has
/// them stands in for the keyboard and mouse (see <see cref="DrivesDevices"/>).
/// </summary>
public sealed class ScriptedInput
{
    private readonly List<ScriptEvent> _events;
    private int _next;

    public IReadOnlyList<ScriptEvent> Events => _events;
    public bool QuitRequested { get; private set; }
    /// <summary>True when a line of the script ends the run.</summary>
    public bool HasQuit => _events.Exists(e => e.Action == ScriptAction.Quit);
    /// <summary>True when the script plays the keyboard or mouse: the real ones are then not read, so they cannot undo it.</summary>
    public bool DrivesDevices { get; }

    private ScriptedInput(List<ScriptEvent> events)
    {
        _events = events;
        for (int i = 0; i < events.Count; i++)
            if (events[i].Action is ScriptAction.KeyDown or ScriptAction.KeyUp or ScriptAction.KeyTap or ScriptAction.Mouse) DrivesDevices = true;
    }

    /// <summary>Reads and parses a script file; a file that cannot be read or a faulty line throws <see cref="StartupException"/> saying why in one line.</summary>
    public static ScriptedInput Load(string path)
    {
        string text;
        try
        {
            if (Directory.Exists(path)) throw new StartupException($"The input script '{path}' is a folder, not a file.");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new StartupException($"The input script '{path}' does not exist.");
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new StartupException($"The input script '{path}' cannot be read: {e.Message}");
        }
        try { return Parse(text); }
        catch (FormatException e) { throw new StartupException($"{path}: {e.Message}"); }
    }

    /// <summary>Parses a script; throws <see cref="FormatException"/> naming the line of the first fault.</summary>
    public static ScriptedInput Parse(string text)
    {
        var list = new List<ScriptEvent>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int ln = 0; ln < lines.Length; ln++)
        {
            var line = lines[ln];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line.Substring(0, hash);
            var p = line.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0) continue;
            int lineNo = ln + 1;
            FormatException Bad(string why) => new($"Input script line {lineNo}: {why}");
            if (!int.TryParse(p[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 0)
                throw Bad($"'{p[0]}' is not a frame number.");
            if (p.Length < 2) throw Bad("a command is missing after the frame number.");
            string cmd = p[1].ToLowerInvariant();
            float F(int i)
            {
                if (i >= p.Length) throw Bad($"'{cmd}' needs more values.");
                // "NaN" and "Infinity" parse as floats but are no place or axis value.
                return float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw Bad($"'{p[i]}' is not a number.");
            }
            int I(int i)
            {
                if (i >= p.Length) throw Bad($"'{cmd}' needs more values.");
                return int.TryParse(p[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw Bad($"'{p[i]}' is not a whole number.");
            }
            // Names may contain spaces ("Joystick Move X"): everything after the command, or before a final number for axes.
            string NameFrom(int start, int endExclusive)
            {
                if (start >= endExclusive) throw Bad($"'{cmd}' needs a name.");
                return string.Join(' ', p, start, endExclusive - start);
            }
            string Key(string name) => DesktopControls.KeyName(name)
                ?? throw Bad($"'{name}' is not a key name (keys: A-Z, 0-9, {string.Join(", ", DesktopControls.KeyNames.Skip(36))}).");
            switch (cmd)
            {
                case "press": list.Add(new(frame, ScriptAction.Press, NameFrom(2, p.Length), 0, 0, default, lineNo)); break;
                case "release": list.Add(new(frame, ScriptAction.Release, NameFrom(2, p.Length), 0, 0, default, lineNo)); break;
                case "tap": list.Add(new(frame, ScriptAction.Tap, NameFrom(2, p.Length), 0, 0, default, lineNo)); break;
                case "axis":
                    if (p.Length < 4) throw Bad("'axis' needs a name and a value.");
                    list.Add(new(frame, ScriptAction.Axis, NameFrom(2, p.Length - 1), F(p.Length - 1), 0, default, lineNo));
                    break;
                case "down": case "move": case "up":
                    if (p.Length != 5) throw Bad($"'{cmd}' needs a pointer id and x y.");
                    var act = cmd == "down" ? ScriptAction.PointerDown : cmd == "move" ? ScriptAction.PointerMove : ScriptAction.PointerUp;
                    list.Add(new(frame, act, null, 0, I(2), new Vector2(F(3), F(4)), lineNo));
                    break;
                case "key":
                    if (p.Length != 4) throw Bad("'key' needs a key name and 'down' or 'up'.");
                    string state = p[3].ToLowerInvariant();
                    if (state != "down" && state != "up") throw Bad($"'{p[3]}' is not 'down' or 'up'.");
                    list.Add(new(frame, state == "down" ? ScriptAction.KeyDown : ScriptAction.KeyUp, Key(p[2]), 0, 0, default, lineNo));
                    break;
                case "keytap":
                    if (p.Length != 3) throw Bad("'keytap' needs one key name.");
                    list.Add(new(frame, ScriptAction.KeyTap, Key(p[2]), 0, 0, default, lineNo));
                    break;
                case "mouse":
                {
                    if (p.Length < 4) throw Bad("'mouse' needs x y.");
                    int buttons = 0;
                    for (int i = 4; i < p.Length; i++)
                    {
                        int b = p[i].ToLowerInvariant() switch { "left" => 1, "right" => 2, _ => throw Bad($"'{p[i]}' is not a mouse button (left, right).") };
                        if ((buttons & b) != 0) throw Bad($"'{p[i]}' is given twice.");
                        buttons |= b;
                    }
                    list.Add(new(frame, ScriptAction.Mouse, null, 0, buttons, new Vector2(F(2), F(3)), lineNo));
                    break;
                }
                case "quit": list.Add(new(frame, ScriptAction.Quit, null, 0, 0, default, lineNo)); break;
                default: throw Bad($"unknown command '{p[1]}'.");
            }
        }
        // Stable by frame, so a file may list frames out of order.
        var sorted = new List<ScriptEvent>(list.Count);
        sorted.AddRange(list.OrderBy(e => e.Frame));
        return new ScriptedInput(sorted);
    }

    /// <summary>Gives the input service every event due at or before this frame (a script without key or mouse lines).</summary>
    public void Apply(int frame, InputService input) => Apply(frame, input, null);

    /// <summary>Gives the input service and the desktop controls every event due at or before this frame.</summary>
    public void Apply(int frame, InputService input, DesktopControls desktop)
    {
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            switch (e.Action)
            {
                case ScriptAction.Press: input.Press(e.Name); break;
                case ScriptAction.Release: input.Release(e.Name); break;
                case ScriptAction.Tap: input.Press(e.Name); InsertLater(e with { Action = ScriptAction.Release }); break;
                case ScriptAction.Axis: input.SetAxis(e.Name, e.Value); break;
                case ScriptAction.PointerDown: input.PointerDown(e.PointerId, e.Position); break;
                case ScriptAction.PointerMove: input.PointerMove(e.PointerId, e.Position); break;
                case ScriptAction.PointerUp: input.PointerUp(e.PointerId, e.Position); break;
                case ScriptAction.Quit: QuitRequested = true; break;
                case ScriptAction.KeyDown: Devices(desktop, e).SetKey(e.Name, true); break;
                case ScriptAction.KeyUp: Devices(desktop, e).SetKey(e.Name, false); break;
                case ScriptAction.KeyTap: Devices(desktop, e).SetKey(e.Name, true); InsertLater(e with { Action = ScriptAction.KeyUp }); break;
                case ScriptAction.Mouse: Devices(desktop, e).SetMouse(e.Position, (e.PointerId & 1) != 0, (e.PointerId & 2) != 0); break;
            }
        }
    }

    private static DesktopControls Devices(DesktopControls desktop, ScriptEvent e)
        => desktop ?? throw new InvalidOperationException($"Input script line {e.Line}: key and mouse lines need the desktop controls.");

    /// <summary>Queues the second half of a tap for the next frame, after that frame's own lines.</summary>
    private void InsertLater(ScriptEvent second)
    {
        var rel = second with { Frame = second.Frame + 1 };
        int i = _next;
        while (i < _events.Count && _events[i].Frame <= rel.Frame) i++;
        _events.Insert(i, rel);
    }
}
