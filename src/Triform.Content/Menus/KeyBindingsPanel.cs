using System.Numerics;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Menus;

/// <summary>
/// The key bindings dialog ("KeyBindingsPanel"): one row per rebindable action with its keys; a
/// click on the keys asks for the new key ("KeyWait"), a key another action uses swaps with it and
/// a key the game keeps is refused, and the line at the bottom says which. "Defaults" puts every key back.
/// </summary>
public static class KeyBindingsPanel
{
    public const string Name = "KeyBindingsPanel", WaitName = "KeyWait";
    public static readonly Vector2 Size = new(1120, 600); // as the options dialog, which it covers
    private const float LabelWidth = 220, CapWidth = 270, Gap = 12, TopY = 180, ColumnX = 275;

    public static KeyBindingsScreen Build(Transform canvas, DesktopBackKey back)
    {
        var dialog = Ui.Dialog(canvas, Name, "Key bindings", Size, out var close);
        var p = dialog.transform.Find("Panel");
        p.GetComponent<Image>().color = UiStyle.Dialog with { a = 1f }; // over the options dialog, whose text must not show through
        var screen = dialog.gameObject.AddComponent<KeyBindingsScreen>();
        screen.closeButton = close;
        close.Toggles(dialog.gameObject, false);

        var actions = KeyBindings.Actions;
        int perColumn = (actions.Length + 1) / 2;
        float step = MathF.Min(56, 320f / Math.Max(1, perColumn));
        screen.caps = new Text[actions.Length];
        for (int i = 0; i < actions.Length; i++)
        {
            float x = i < perColumn ? -ColumnX : ColumnX, y = TopY - (i % perColumn) * step;
            float left = x - (LabelWidth + Gap + CapWidth) / 2;
            var a = actions[i];
            UiControls.RowLabel(p, a.Id + "Label", a.Label, new Vector2(left + LabelWidth / 2, y), LabelWidth);
            var cap = Ui.Button(p, a.Id, "", Anchor.Center, new Vector2(left + LabelWidth + Gap + CapWidth / 2, y), new Vector2(CapWidth, step - 8),
                ButtonStyle.Secondary, UiStyle.BodySize);
            cap.On(screen, nameof(KeyBindingsScreen.Begin), i);
            screen.caps[i] = cap.transform.Find("Text").GetComponent<Text>();
        }

        screen.message = Ui.Label(p, "Message", "Click an action's keys, then press the new key.", UiStyle.BodySize, Anchor.Bottom, new Vector2(-140, 24),
            new Vector2(780, 56), TextAnchor.MiddleLeft);
        Ui.Button(p, "Defaults", "Defaults", Anchor.Bottom, new Vector2(400, 24), new Vector2(240, 56), ButtonStyle.Secondary, UiStyle.BodySize + 2)
            .On(screen, nameof(KeyBindingsScreen.Defaults));

        var wait = Ui.Dialog(canvas, WaitName, "Press a key", new Vector2(640, 300), out var closeWait);
        var wp = wait.transform.Find("Panel");
        screen.waitFor = Ui.Label(wp, "For", "", UiStyle.BodySize + 4, Anchor.Center, new Vector2(0, 16), new Vector2(560, 48), bold: true, color: UiStyle.Amber);
        Ui.Label(wp, "Hint", "Escape keeps the key as it is.", UiStyle.SmallSize, Anchor.Center, new Vector2(0, -28), new Vector2(560, 30), color: UiStyle.TextDim);
        var cancel = Ui.Button(wp, "Cancel", "Cancel", Anchor.Bottom, new Vector2(0, 24), new Vector2(220, 60), ButtonStyle.Secondary);
        cancel.On(screen, nameof(KeyBindingsScreen.Cancel));
        closeWait.On(screen, nameof(KeyBindingsScreen.Cancel));
        wait.gameObject.AddComponent<KeyCapture>().screen = screen;
        screen.wait = wait.gameObject;
        screen.cancelButton = cancel;
        wait.gameObject.SetActive(false);
        dialog.gameObject.SetActive(false);
        return screen;
    }
}

/// <summary>The key bindings dialog wired to the player's keys.</summary>
public sealed class KeyBindingsScreen : Component
{
    public Text[] caps = Array.Empty<Text>();
    public Text message, waitFor;
    public GameObject wait;
    public Button closeButton, cancelButton;
    private int _waiting = -1;
    private int _shown = -1;

    /// <summary>The action waiting for its new key, or null.</summary>
    public KeyAction Waiting => _waiting >= 0 ? KeyBindings.Actions[_waiting] : null;

    private static PlayerOptions O => PlayerOptions.Current;

    /// <summary>Escape closes the key prompt before the dialog.</summary>
    public void RegisterBackKey(DesktopBackKey back)
    {
        back.Panels.Add(new BackKeyPanel(gameObject, closeButton));
        back.Panels.Add(new BackKeyPanel(wait, cancelButton));
    }

    public override void OnEnable()
    {
        _shown = -1;
        Refresh();
    }

    public override void OnDisable()
    {
        if (wait != null && Alive(wait)) wait.SetActive(false);
        _waiting = -1;
        O.Commit();
    }

    public override void Update()
    {
        if (O.Keys.Version != _shown) Refresh();
    }

    public void Refresh()
    {
        var keys = O.Keys;
        _shown = keys.Version;
        for (int i = 0; i < caps.Length && i < KeyBindings.Actions.Length; i++)
            caps[i].text = Describe(keys.KeysOf(KeyBindings.Actions[i]));
    }

    /// <summary>"W / Up arrow": every key of an action, the one a player set first.</summary>
    public static string Describe(string[] keys) => string.Join(" / ", keys.Select(KeyBindings.Display));

    public void Begin(int action)
    {
        if (action < 0 || action >= KeyBindings.Actions.Length) return;
        _waiting = action;
        waitFor.text = "for " + KeyBindings.Actions[action].Label;
        wait.SetActive(true);
    }

    /// <summary>The key the player pressed for the waiting action.</summary>
    public RebindResult Bind(string key)
    {
        var a = Waiting;
        if (a == null) return default;
        var r = O.Rebind(a, key);
        message.text = r.Message;
        message.color = r.Outcome == RebindOutcome.Refused ? UiStyle.Danger : r.Outcome == RebindOutcome.Swapped ? UiStyle.Amber : UiStyle.Text;
        _waiting = -1;
        wait.SetActive(false);
        O.Commit();
        Refresh();
        return r;
    }

    public void Cancel()
    {
        _waiting = -1;
        if (wait != null) wait.SetActive(false);
    }

    public void Defaults()
    {
        O.ResetKeys();
        O.Commit();
        message.text = "Every key is back to its default.";
        message.color = UiStyle.Text;
        Refresh();
    }
}

/// <summary>While the key prompt shows, the first key pressed goes to the waiting action (Escape is left to the back key: it cancels).</summary>
public sealed class KeyCapture : Component
{
    public KeyBindingsScreen screen;

    public override void Update()
    {
        if (screen == null || screen.Waiting == null) return;
        foreach (var k in DesktopControls.KeyNames)
        {
            if (k == DesktopBackKey.Key || !Input.GetKeyDown(k)) continue;
            screen.Bind(k);
            return;
        }
    }
}
