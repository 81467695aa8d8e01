using System.Globalization;

namespace Triform.Engine.Desktop;

/// <summary>A fault of the command line or the surroundings that stops a run before it starts; the message is one line for the terminal.</summary>
public sealed class StartupException : Exception
{
    public StartupException(string message) : base(message) { }
}

/// <summary>The executable's automation options.</summary>
public sealed class DesktopOptions
{
    /// <summary>Scene to start with (null: the game's first scene).</summary>
    public string Scene;
    /// <summary>Frames to run before quitting (0: until the window closes).</summary>
    public int Frames;
    /// <summary>Seconds per frame instead of the wall clock (deterministic runs).</summary>
    public float? FixedDelta;
    /// <summary>Where to write a PNG of the last frame.</summary>
    public string ScreenshotPath;
    /// <summary>A scripted input file.</summary>
    public string InputPath;
    /// <summary>Where to write the game's mixed sound as a WAV file.</summary>
    public string AudioCapturePath;
    public int Width = 1280, Height = 720;
    /// <summary>Run without a window even when a display is available.</summary>
    public bool Headless;
    /// <summary>Open the window hidden (automation on a virtual screen still renders).</summary>
    public bool HiddenWindow;
    public bool ShowHelp;

    public const string Usage =
        "Usage: Triform [--scene NAME] [--frames N] [--fixed-delta SECONDS] [--screenshot PATH.png]\n" +
        "               [--capture-audio PATH.wav] [--input FILE] [--size WxH] [--headless] [--hidden] [--help]";

    /// <summary>Parses the command line; throws <see cref="FormatException"/> with a readable message on a bad option.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"Option {a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": o.Scene = Value(); break;
                case "--frames":
                    o.Frames = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f >= 0
                        ? f : throw new FormatException("--frames needs a whole number of at least 0.");
                    break;
                case "--fixed-delta":
                    o.FixedDelta = float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && d <= 1
                        ? d : throw new FormatException("--fixed-delta needs seconds between 0 and 1, such as 0.0166667.");
                    break;
                case "--screenshot": o.ScreenshotPath = FileName(a, Value(), ".png"); break;
                case "--capture-audio": o.AudioCapturePath = FileName(a, Value(), ".wav"); break;
                case "--input":
                    o.InputPath = Value();
                    if (string.IsNullOrWhiteSpace(o.InputPath)) throw new FormatException("--input needs the path of a script file.");
                    break;
                case "--size":
                {
                    var v = Value();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) || w < 160 || h < 120 || w > 8192 || h > 8192)
                        throw new FormatException($"--size needs WIDTHxHEIGHT such as 1280x720 (at least 160x120), not '{v}'.");
                    o.Width = w; o.Height = h;
                    break;
                }
                case "--headless": o.Headless = true; break;
                case "--hidden": o.HiddenWindow = true; break;
                case "-h": case "--help": o.ShowHelp = true; break;
                default: throw new FormatException($"Unknown option '{a}'.");
            }
        }
        return o;
    }

    private static string FileName(string option, string path, string extension)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new FormatException($"{option} needs a file path such as out/shot{extension}.");
        if (!path.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) throw new FormatException($"{option} writes a {extension} file: '{path}' does not end in {extension}.");
        if (path.EndsWith('/') || Path.GetFileNameWithoutExtension(path).Length == 0) throw new FormatException($"{option} needs a file name, not '{path}'.");
        return path;
    }
}
