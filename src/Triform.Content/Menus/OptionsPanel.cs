/*
 * Lays out the options dialog and keeps its widgets in step with PlayerOptions.Current.
 * OptionsPanel.Build creates the rows, stores each widget in a field of OptionsScreen, builds the
 * key bindings panel and registers both with the back key. OptionsScreen then subscribes to the
 * widgets once: a change writes to the options, and Refresh copies the options back to the widgets
 * whenever the dialog is enabled. Slider changes are committed on release, and Close commits again
 * before hiding the dialog.
 */
using System.Globalization;
using System.Numerics;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Menus;

/// <summary>
/// The options dialog ("OptionsPanel"): sound levels, the window, the frame rate, the look, the
/// gamepad and a button to the key bindings. Every change is applied at once and kept in the
/// preference store. Built hidden; the main menu and the pause panel open it.
/// </summary>
public static class OptionsPanel
{
    public const string Name = "OptionsPanel";
    public static readonly Vector2 Size = new(1120, 600);

    /// <summary>
    /// Label, control and value add up to 510. Centred at -275 and 275, the columns span -530 to
    /// -20 and 20 to 530, which leaves 40 between them and 30 to each edge of the 1120-wide dialog.
    /// </summary>
    private const float RowHeight = 66, LabelWidth = 210, ControlWidth = 230, ValueWidth = 70;
    private const float LeftX = -275, RightX = 275, TopY = 170;

    /// <summary>
    /// The order is relied on: OptionsScreen reads index 1 as on and shows index 1 for a true
    /// option.
    /// </summary>
    public static readonly string[] OffOn = { "Off", "On" };

    /// <summary>The dialogs, built hidden. Each one's close button is returned for the back key.</summary>
    public static OptionsScreen Build(Transform canvas, DesktopBackKey back)
    {
        var dialog = Ui.Dialog(canvas, Name, "Options", Size, out var close);
        var p = dialog.transform.Find("Panel");
        // Added to the dialog's own object, so each time the dialog is shown OnEnable runs and the
        // widgets are refreshed.
        var screen = dialog.gameObject.AddComponent<OptionsScreen>();
        var focus = p.gameObject.AddComponent<SliderFocus>();
        focus.focusColor = UiStyle.Amber;

        Heading(p, "SoundHeading", "Sound and screen", LeftX);
        Heading(p, "ControlsHeading", "Controls", RightX);

        screen.music = SliderRow(p, "Music", "Music volume", LeftX, 0, 0, 1, focus, out screen.musicValue);
        screen.effects = SliderRow(p, "Effects", "Effects volume", LeftX, 1, 0, 1, focus, out screen.effectsValue);
        screen.fullScreen = ChoiceRow(p, "FullScreen", "Full screen", LeftX, 2, "Window", "Full screen");
        // The labels keep the order of FrameRateCaps, because the chosen index is later used to
        // look up the cap in that same array.
        screen.frameRate = ChoiceRow(p, "FrameRate", "Frame-rate cap", LeftX, 3, PlayerOptions.FrameRateCaps.Select(FpsLabel).ToArray());
        screen.vSync = ChoiceRow(p, "VSync", "Vertical sync", LeftX, 4, OffOn);
        screen.frameTime = ChoiceRow(p, "FrameTime", "Frame-time read-out", LeftX, 5, OffOn);

        screen.look = SliderRow(p, "Look", "Look sensitivity", RightX, 0, PlayerOptions.MinLook, PlayerOptions.MaxLook, focus, out screen.lookValue);
        screen.invert = ChoiceRow(p, "InvertLook", "Inverted look", RightX, 1, OffOn);
        screen.deadZone = SliderRow(p, "DeadZone", "Gamepad dead zone", RightX, 2, PlayerOptions.MinDeadZone, PlayerOptions.MaxDeadZone, focus, out screen.deadZoneValue);
        screen.look.keyStep = 0.05f;
        screen.deadZone.keyStep = 0.01f;

        // Rows 3 and 4 of the right column hold buttons taller than a normal row's control, so
        // they are nudged down by 6 and 12. Their centres come to -88 and -160, which leaves 13
        // between them.
        var keysBtn = Ui.Button(p, "KeysButton", "Key bindings", Anchor.Center, new Vector2(RightX, RowY(3) - 6), new Vector2(500, 62), ButtonStyle.Primary);
        var defaults = Ui.Button(p, "Defaults", "Defaults", Anchor.Center, new Vector2(RightX, RowY(4) - 12), new Vector2(500, 56), ButtonStyle.Secondary, UiStyle.BodySize + 2);
        defaults.On(screen, nameof(OptionsScreen.Defaults));
        Ui.Label(p, "Hint", "Up and down arrows pick a slider, left and right move it.", UiStyle.SmallSize, Anchor.Bottom, new Vector2(0, 22),
            new Vector2(Size.X - 80, 30), TextAnchor.MiddleCenter, color: UiStyle.TextDim);

        var keys = KeyBindingsPanel.Build(canvas, back);
        keysBtn.Toggles(keys.gameObject, true);
        close.On(screen, nameof(OptionsScreen.Close));
        screen.closeButton = close;
        screen.keys = keys;
        // The options dialog goes into the list before the key bindings. Later entries are closed
        // first, so Escape leaves the key bindings and returns to the options.
        back.Panels.Add(new BackKeyPanel(dialog.gameObject, close));
        keys.RegisterBackKey(back);
        dialog.gameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Zero or a negative number means no limit; 60 gives "60 fps". The invariant culture keeps the
    /// digits the same in each locale.
    /// </summary>
    public static string FpsLabel(int fps) => fps > 0 ? fps.ToString(CultureInfo.InvariantCulture) + " fps" : "No cap";

    /// <summary>
    /// Row 0 is centred at 170 - 54 = 116, and each further row lies 66 lower, so row 5 is at -214.
    /// </summary>
    internal static float RowY(int row) => TopY - 54 - row * RowHeight;

    private static void Heading(Transform p, string name, string text, float x)
        => Ui.Label(p, name, text, UiStyle.SmallSize + 2, Anchor.Center, new Vector2(x, TopY), new Vector2(LabelWidth + ControlWidth + ValueWidth, 36),
            TextAnchor.MiddleLeft, bold: true, color: UiStyle.Amber);

    private static Slider SliderRow(Transform p, string name, string label, float x, int row, float min, float max, SliderFocus focus, out Text value)
    {
        var (lx, cx, vx) = Columns(x);
        float y = RowY(row);
        UiControls.RowLabel(p, name + "Label", label, new Vector2(lx, y), LabelWidth);
        // The last argument starts the slider at its minimum. That and the empty value text are
        // placeholders until Refresh shows the stored option.
        var s = UiControls.Slider(p, name, Anchor.Center, new Vector2(cx, y), new Vector2(ControlWidth - 20, 18), min, max, min);
        value = Ui.Label(p, name + "Value", "", UiStyle.BodySize, Anchor.Center, new Vector2(vx, y), new Vector2(ValueWidth, 44), TextAnchor.MiddleRight, bold: true);
        // Sliders join the arrow-key focus in the order the rows are built: music, effects, look,
        // dead zone.
        focus.Add(s);
        return s;
    }

    private static ChoiceButton ChoiceRow(Transform p, string name, string label, float x, int row, params string[] choices)
    {
        var (lx, cx, _) = Columns(x);
        float y = RowY(row);
        UiControls.RowLabel(p, name + "Label", label, new Vector2(lx, y), LabelWidth);
        // A choice has no separate value text, so its button spans the control and value columns:
        // the centre moves right by 35 and the width is 230 + 70 - 10 = 290.
        return UiControls.Choice(p, name, Anchor.Center, new Vector2(cx + ValueWidth / 2, y), new Vector2(ControlWidth + ValueWidth - 10, 50), choices);
    }

    /// <summary>Centres of the label, control and value of a row in a column centred at x.</summary>
    private static (float, float, float) Columns(float x)
    {
        // For x = -275 the left edge is -530, which puts the label at -425, the control at -205
        // and the value at -55.
        float left = x - (LabelWidth + ControlWidth + ValueWidth) / 2;
        return (left + LabelWidth / 2, left + LabelWidth + ControlWidth / 2, left + LabelWidth + ControlWidth + ValueWidth / 2);
    }
}

/// <summary>The options dialog's widgets wired to the player's options: shown as stored when it opens, applied as they change.</summary>
public sealed class OptionsScreen : Component
{
    public Slider music, effects, look, deadZone;
    public Text musicValue, effectsValue, lookValue, deadZoneValue;
    public ChoiceButton fullScreen, frameRate, vSync, frameTime, invert;
    public Button closeButton;
    public KeyBindingsScreen keys;
    private bool _wired;

    private static PlayerOptions O => PlayerOptions.Current;

    public override void Awake() => Wire();

    public override void OnEnable()
    {
        Wire();
        Refresh();
    }

    private void Wire()
    {
        // Both Awake and OnEnable call this, so the flag stops the handlers being added twice. The
        // null test covers a call made before Build has filled in the widget fields; a later
        // OnEnable then does the wiring.
        if (_wired || music == null) return;
        _wired = true;
        // Refresh updates the percentage beside the slider. It sets the sliders without notifying,
        // otherwise this handler would call itself again.
        music.onValueChanged += v => { O.musicVolume = v; Refresh(); };
        effects.onValueChanged += v => { O.effectsVolume = v; Refresh(); };
        look.onValueChanged += v => { O.lookSensitivity = v; Refresh(); };
        deadZone.onValueChanged += v => { O.gamepadDeadZone = v; Refresh(); };
        fullScreen.onChanged += i => O.fullScreen = i == 1;
        frameRate.onChanged += i => O.frameRateCap = PlayerOptions.FrameRateCaps[i];
        vSync.onChanged += i => O.vSync = i == 1;
        frameTime.onChanged += i => O.showFrameTime = i == 1;
        invert.onChanged += i => O.invertLook = i == 1;
        // A drag raises many value changes, so the commit waits until the slider is released.
        foreach (var s in new[] { music, effects, look, deadZone }) s.onRelease.AddListener(() => O.Commit());
    }

    /// <summary>Every widget shows the stored option.</summary>
    public void Refresh()
    {
        var o = O;
        music.SetWithoutNotify(o.musicVolume);
        effects.SetWithoutNotify(o.effectsVolume);
        look.SetWithoutNotify(o.lookSensitivity);
        deadZone.SetWithoutNotify(o.gamepadDeadZone);
        musicValue.text = Percent(o.musicVolume);
        effectsValue.text = Percent(o.effectsVolume);
        lookValue.text = o.lookSensitivity.ToString("0.00", CultureInfo.InvariantCulture) + "x";
        deadZoneValue.text = Percent(o.gamepadDeadZone);
        fullScreen.Show(o.fullScreen ? 1 : 0);
        // The stored cap is matched by value, and IndexOf gives -1 for one that is not in the
        // list.
        frameRate.Show(Array.IndexOf(PlayerOptions.FrameRateCaps, o.frameRateCap));
        vSync.Show(o.vSync ? 1 : 0);
        frameTime.Show(o.showFrameTime ? 1 : 0);
        invert.Show(o.invertLook ? 1 : 0);
    }

    /// <summary>Every option but the keys back to its default.</summary>
    public void Defaults()
    {
        O.ResetAll();
        // The widgets do not watch the options, so they have to be redrawn after the reset.
        Refresh();
    }

    public void Close()
    {
        // Commits before hiding, whichever way the closing button was triggered, so a slider
        // change without a release is covered too.
        O.Commit();
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Turns a fraction into a whole percentage: 0.8 gives "80%". Exact halves round to the even
    /// number, so 0.125 gives "12%".
    /// </summary>
    private static string Percent(float v) => MathF.Round(v * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
}
