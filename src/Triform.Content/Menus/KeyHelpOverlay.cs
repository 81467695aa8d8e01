using System.Numerics;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Menus;

/// <summary>
/// The key-help overlay ("KeyHelp", F1 or the pause panel's "?"): the keys as they are bound now for
/// what is on screen, the current form's buttons in a level, every action elsewhere.
/// </summary>
public static class KeyHelpOverlay
{
    public const string Name = "KeyHelp", Key = "F1";
    public static readonly Vector2 Size = new(980, 660);
    internal const int MaxRows = 17;
    // A full table (a robot with every power and the aiming gun) must end above the hint line.
    private const float RowHeight = 26.5f, DoesX = 40, DoesWidth = 300, KeysX = 350, KeysWidth = 330, PadX = 696, PadWidth = 244;

    /// <summary>One line of the help: what it does, its keys, its gamepad buttons.</summary>
    public readonly record struct Row(string Does, string Keys, string Pad);

    public static KeyHelpScreen Build(Transform canvas, DesktopBackKey back, Func<string> form = null)
    {
        var dialog = Ui.Dialog(canvas, Name, "Controls", Size, out var close);
        var p = dialog.transform.Find("Panel");
        p.GetComponent<Image>().color = UiStyle.Dialog with { a = 1f }; // over the pause panel
        var screen = dialog.gameObject.AddComponent<KeyHelpScreen>();
        screen.form = form;
        screen.subtitle = Ui.Label(p, "Form", "", UiStyle.BodySize, Anchor.Top, new Vector2(0, -78), new Vector2(Size.X - 80, 32), TextAnchor.MiddleCenter,
            bold: true, color: UiStyle.Amber);
        var table = Ui.Rect(p, "Rows", Anchor.Top, new Vector2(0, -116), new Vector2(Size.X, RowHeight * (MaxRows + 1))).transform;
        Heading(table, "Does", DoesX, DoesWidth);
        Heading(table, "Keyboard", KeysX, KeysWidth);
        Heading(table, "Gamepad", PadX, PadWidth);
        screen.rows = new GameObject[MaxRows];
        screen.cells = new Text[MaxRows * 3];
        for (int i = 0; i < MaxRows; i++)
        {
            var row = Ui.Rect(table, "Row" + i, Anchor.TopLeft, new Vector2(0, -RowHeight * (i + 1)), new Vector2(Size.X, RowHeight)).transform;
            screen.cells[i * 3] = Ui.Label(row, "Does", "", 20, Anchor.Left, new Vector2(DoesX + 12, 0), new Vector2(DoesWidth, RowHeight), TextAnchor.MiddleLeft);
            screen.cells[i * 3 + 1] = Cap(row, "Keys", KeysX, KeysWidth);
            screen.cells[i * 3 + 2] = Cap(row, "Pad", PadX, PadWidth);
            screen.rows[i] = row.gameObject;
        }
        Ui.Label(p, "Hint", "Keys can be changed in Options, Key bindings.", UiStyle.SmallSize, Anchor.Bottom, new Vector2(0, 20),
            new Vector2(Size.X - 80, 30), TextAnchor.MiddleCenter, color: UiStyle.TextDim);
        close.Toggles(dialog.gameObject, false);
        back.Panels.Add(new BackKeyPanel(dialog.gameObject, close));
        dialog.gameObject.SetActive(false);
        return screen;
    }

    private static void Heading(Transform table, string text, float x, float width)
        => Ui.Label(table, "Heading" + text, text, UiStyle.SmallSize, Anchor.TopLeft, new Vector2(x + 12, 0), new Vector2(width, RowHeight),
            TextAnchor.MiddleLeft, bold: true, color: UiStyle.TextDim);

    private static Text Cap(Transform row, string name, float x, float width)
    {
        var cap = Ui.Panel(row, name, Anchor.Left, new Vector2(x, 0), new Vector2(width, RowHeight - 5), UiStyle.PanelLight);
        cap.raycastTarget = false;
        return Ui.Label(cap.transform, "Text", "", 18, Anchor.Center, Vector2.Zero, new Vector2(width - 14, RowHeight - 5), bold: true, color: UiStyle.Amber);
    }

    /// <summary>The help's lines for the controls on screen now, with the keys as bound.</summary>
    public static List<Row> Rows(DesktopControls desk)
    {
        var keys = desk.Bindings;
        var rows = new List<Row>
        {
            new("Move", MoveKeys(keys), "left stick"),
            new("Look around", "right mouse button", "right stick"),
        };
        var seen = new HashSet<string>();
        foreach (var b in desk.ShownButtons())
        {
            var name = b.InputName;
            if (string.IsNullOrEmpty(name) || !seen.Add(name)) continue;
            int row = Array.FindIndex(DesktopControls.Table, r => r.InputName == name);
            var bound = row >= 0 ? keys.KeysOf(KeyBindings.Actions.First(a => a.Row == row)).ToList() : new List<string>();
            // A button named after a key ("C") is pressed by that key.
            if (row < 0 && DesktopControls.KeyName(name) is { } own) bound.Add(own);
            foreach (var k in (b.ExtraKeys ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (DesktopControls.KeyName(k) is { } key && !bound.Contains(key)) bound.Add(key);
            if (bound.Count == 0) continue;
            var pad = row >= 0 ? string.Join(" / ", DesktopControls.Table[row].GamepadButtons.Select(PadName))
                : string.Join(" / ", DesktopControls.GamepadKeys.Where(g => bound.Contains(g.Key)).Select(g => PadName(g.Button)));
            rows.Add(new Row(Label(name, b), string.Join(" / ", bound.Select(KeyBindings.Display)), pad));
        }
        if (seen.Count == 0)
            foreach (var a in KeyBindings.Actions.Where(a => a.Direction < 0))
                rows.Add(new Row(a.Label, string.Join(" / ", keys.KeysOf(a).Select(KeyBindings.Display)),
                    string.Join(" / ", DesktopControls.Table[a.Row].GamepadButtons.Select(PadName))));
        rows.Add(new Row("Pause, back", "Escape", "Start"));
        rows.Add(new Row("This help", Key, ""));
        return rows;
    }

    /// <summary>"W A S D / arrow keys", or the keys a player set, up, left, down, right.</summary>
    private static string MoveKeys(KeyBindings keys)
    {
        var dirs = KeyBindings.Actions.Where(a => a.Direction >= 0).OrderBy(a => a.Direction).Select(keys.KeysOf).ToArray();
        var sets = new List<string>();
        // A direction with fewer keys than the others shows "-" in the sets it has none in.
        for (int i = 0, n = dirs.Max(d => d.Length); i < n; i++)
        {
            var set = dirs.Select(d => i < d.Length ? d[i] : null).ToArray();
            sets.Add(set.SequenceEqual(new[] { "UpArrow", "LeftArrow", "DownArrow", "RightArrow" }) ? "arrow keys"
                : string.Join(" ", set.Select(k => k == null ? "-" : KeyBindings.Display(k))));
        }
        return string.Join(" / ", sets);
    }

    private static string Label(string inputName, IVirtualButtonTarget b)
    {
        if (inputName.StartsWith("Transform", StringComparison.Ordinal) && b is Component c
            && c.GetComponentInChildren<Text>(true) is { text.Length: > 0 } t)
            return "Turn into " + t.text.Split('[')[0].Trim().ToLowerInvariant(); // the button's own key hint is in the keys column
        if (DesktopControls.KeyName(inputName) != null && b is Component k && k.GetComponentInChildren<Text>(true) is { text.Length: > 1 } own)
            return char.ToUpperInvariant(own.text[0]) + own.text[1..].ToLowerInvariant(); // "CROUCH" on a button pressed by C
        return KeyBindings.LabelOf(inputName);
    }

    private static string PadName(string button) => button switch
    {
        "DpadUp" => "D-pad up", "DpadDown" => "D-pad down", "DpadLeft" => "D-pad left", "DpadRight" => "D-pad right",
        "LeftStick" => "left stick", "RightStick" => "right stick",
        _ => button,
    };
}

/// <summary>The key help filled in each time it opens, and again when a key is rebound.</summary>
public sealed class KeyHelpScreen : Component
{
    public GameObject[] rows = Array.Empty<GameObject>();
    public Text[] cells = Array.Empty<Text>();
    public Text subtitle;
    public Func<string> form;
    private int _shown = -1;

    public List<KeyHelpOverlay.Row> Shown { get; } = new();

    public override void OnEnable() => Refresh();

    public override void Update()
    {
        if (PlayerOptions.Current.Keys.Version != _shown) Refresh();
    }

    public void Refresh()
    {
        var desk = UiSystem.Current.Desktop;
        _shown = desk.Bindings.Version;
        var list = KeyHelpOverlay.Rows(desk);
        if (list.Count > rows.Length) list.RemoveRange(rows.Length - 2, list.Count - rows.Length); // the last two lines (pause, help) stay
        Shown.Clear();
        Shown.AddRange(list);
        for (int i = 0; i < rows.Length; i++)
        {
            bool on = i < list.Count;
            if (rows[i].activeSelf != on) rows[i].SetActive(on);
            if (!on) continue;
            cells[i * 3].text = list[i].Does;
            cells[i * 3 + 1].text = list[i].Keys;
            cells[i * 3 + 2].text = list[i].Pad;
            cells[i * 3 + 2].transform.parent.gameObject.SetActive(list[i].Pad.Length > 0);
        }
        var f = form?.Invoke();
        subtitle.text = string.IsNullOrEmpty(f) ? "As the keys are bound now" : f + " form, as the keys are bound now";
    }
}
