using System.Globalization;
using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// The frame-time read-out: a small pill at the bottom centre of every screen with the average
/// time between frames and the frame rate, refreshed twice a second so it can be read. A back end
/// that measures its own work per frame (simulation and drawing) adds it.
/// </summary>
public sealed class FrameTimeReadout : Component
{
    /// <summary>Seconds over which the figures are averaged.</summary>
    public const float Window = 0.5f;

    private Text _text;
    private float _seconds, _frames;
    private double _workMs;
    private int _workFrames;

    public string Text => _text?.text ?? "";

    /// <summary>The read-out on its own canvas above every screen, kept across scenes.</summary>
    internal static FrameTimeReadout Create()
    {
        var root = new GameObject("FrameTimeReadout");
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.matchWidthOrHeight = 1f;
        canvas.sortingOrder = 1000;
        var pill = RectTransform.Of(new GameObject("Pill", root.transform)).Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(300, 34));
        var back = pill.gameObject.AddComponent<Image>();
        back.sprite = Sprite.Icon(SpriteIcon.RoundedPanel);
        back.color = new Color(0.07f, 0.08f, 0.11f, 0.84f);
        back.raycastTarget = false;
        var label = RectTransform.Of(new GameObject("Text", pill.transform)).Stretch().gameObject.AddComponent<Text>();
        label.fontSize = 18;
        label.alignment = TextAnchor.MiddleCenter;
        label.color = Color.White;
        label.raycastTarget = false;
        label.text = "-- ms";
        var r = root.AddComponent<FrameTimeReadout>();
        r._text = label;
        DontDestroyOnLoad(root);
        return r;
    }

    internal void Show(bool on)
    {
        if (!Alive(this)) return;
        if (gameObject.activeSelf != on) gameObject.SetActive(on);
    }

    internal void ReportWork(double ms)
    {
        if (!double.IsFinite(ms) || ms < 0) return;
        _workMs += ms;
        _workFrames++;
    }

    internal void Add(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta <= 0) return;
        _seconds += realDelta;
        _frames++;
        if (_seconds < Window) return;
        Span<char> line = stackalloc char[128];
        _text.SetChars(line[..Write(line, _seconds / _frames * 1000f, _workFrames > 0 ? _workMs / _workFrames : -1)]);
        _seconds = _frames = 0;
        _workMs = 0;
        _workFrames = 0;
    }

    /// <summary>"16.7 ms  60 fps", with "work 4.2 ms" when the back end measured it.</summary>
    public static string Format(double frameMs, double workMs)
    {
        Span<char> line = stackalloc char[128];
        return new string(line[..Write(line, frameMs, workMs)]);
    }

    /// <summary>Writes the read-out's line (see <see cref="Format"/>) without making a string; returns its length.</summary>
    private static int Write(Span<char> into, double frameMs, double workMs)
    {
        var line = new CharLine(into);
        line.Add(frameMs, "0.0");
        line.Add(" ms  ");
        line.Add(frameMs > 0 ? 1000.0 / frameMs : 0, "0");
        line.Add(" fps");
        if (workMs >= 0)
        {
            line.Add("  work ");
            line.Add(workMs, "0.0");
            line.Add(" ms");
        }
        if (line.Fits) return line.Length;
        "-- ms".CopyTo(into); // figures too long to be real
        return 5;
    }
}
