using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Short messages for the player about their progress (a reset, a save the disk refused), kept
/// per runtime and shown by <see cref="NoticeOverlay"/> over whatever scene is on screen.
/// </summary>
public sealed class NoticeBoard : EngineSystem
{
    /// <summary>How long a message stays up, in real seconds (a paused level does not hold it).</summary>
    public const float ShowSeconds = 6f;

    private readonly List<(string Text, float Left)> _queue = new();

    public static NoticeBoard Current => Runtime.Current.GetSystem<NoticeBoard>();

    /// <summary>The message on screen now, or null.</summary>
    public string Shown => _queue.Count > 0 ? _queue[0].Text : null;

    /// <summary>The overlay that shows the board, once made.</summary>
    internal NoticeOverlay Overlay;

    public static void Post(string text) => Current.Add(text);

    internal void Add(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (_queue.Exists(n => n.Text == text)) return; // the same message queued twice says nothing new
        _queue.Add((text, ShowSeconds));
    }

    // Refreshed from the frame loop rather than the overlay's own Update: an object moved to the
    // persistent scene in the frame a scene change is asked for would otherwise miss its start.
    protected override void AfterUpdate(float dt)
    {
        if (Overlay != null && !Overlay.IsDestroyed) Overlay.Refresh(this, Runtime.Time.unscaledDeltaTime);
    }

    internal void Advance(float realSeconds)
    {
        if (_queue.Count == 0) return;
        var (text, left) = _queue[0];
        left -= realSeconds;
        if (left > 0) _queue[0] = (text, left);
        else _queue.RemoveAt(0);
    }
}

/// <summary>
/// A dark panel with white text at the top of the screen, in the persistent scene so every scene
/// shows it. A failing save stays up until a save goes through; other messages fade after a while.
/// </summary>
public sealed class NoticeOverlay : Component
{
    internal const string ObjectName = "NoticeCanvas";
    private const int SortingOrder = 30000; // above every screen's own canvases and dialogs

    private static readonly Color PanelColor = new(0.07f, 0.08f, 0.11f, 0.9f);

    public Image Panel;
    public Text Label;

    /// <summary>Makes the overlay once per runtime; later calls find it.</summary>
    public static NoticeOverlay Ensure()
    {
        var found = Runtime.Current.FindSystem<NoticeBoard>()?.Overlay;
        if (found != null && !found.IsDestroyed) return found;

        var go = new GameObject(ObjectName);
        var canvas = go.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.matchWidthOrHeight = 0.5f;
        canvas.sortingOrder = SortingOrder;
        var overlay = go.AddComponent<NoticeOverlay>();

        var panel = RectTransform.Of(new GameObject("Panel", go.transform)).Place(new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(1000, 84));
        overlay.Panel = panel.gameObject.AddComponent<Image>();
        overlay.Panel.sprite = Sprite.Icon(SpriteIcon.RoundedPanel);
        overlay.Panel.color = PanelColor;
        overlay.Panel.raycastTarget = false; // a notice never takes a tap meant for the screen below

        var label = RectTransform.Of(new GameObject("Text", panel.transform)).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, 76));
        overlay.Label = label.gameObject.AddComponent<Text>();
        overlay.Label.fontSize = 22;
        overlay.Label.alignment = TextAnchor.MiddleCenter;
        overlay.Label.color = Color.White;
        overlay.Label.raycastTarget = false;
        overlay.Label.wrap = true;

        panel.gameObject.SetActive(false);
        EngineObject.DontDestroyOnLoad(go);
        Runtime.Current.GetSystem<NoticeBoard>().Overlay = overlay;
        return overlay;
    }

    /// <summary>The text on screen now (empty when nothing is shown).</summary>
    public string ShownText => Panel != null && Panel.gameObject.activeSelf ? Label.text : "";

    internal void Refresh(NoticeBoard board, float realSeconds)
    {
        var prefs = Runtime.Current.Prefs;
        while (prefs.TryTakeNotice(out var n)) board.Add(n);
        board.Advance(realSeconds);

        string text = prefs.WriteProblem != null
            ? $"Progress not saved: {prefs.WriteProblem}. Retrying..."
            : board.Shown;
        bool show = !string.IsNullOrEmpty(text);
        if (show && Label.text != text) Label.text = text;
        if (Panel.gameObject.activeSelf != show) Panel.gameObject.SetActive(show);
    }
}
