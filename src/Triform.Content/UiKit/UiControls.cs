using System.Numerics;
using Triform.Engine;

namespace Triform.Content.UiKit;

/// <summary>A button that steps through a few choices ("Off", "On"; "60 fps"...), showing the current one.</summary>
public sealed class ChoiceButton : Component
{
    public string[] choices = Array.Empty<string>();
    public Text label;
    public event Action<int> onChanged;
    private int _index;

    public int index
    {
        get => _index;
        set
        {
            if (choices.Length == 0) return;
            int i = ((value % choices.Length) + choices.Length) % choices.Length;
            bool changed = i != _index;
            _index = i;
            if (label != null) label.text = choices[i];
            if (changed) onChanged?.Invoke(i);
        }
    }

    /// <summary>Shows a choice without raising <see cref="onChanged"/> (a stored value being shown).</summary>
    public void Show(int i)
    {
        if (choices.Length == 0) return;
        _index = Math.Clamp(i, 0, choices.Length - 1);
        if (label != null) label.text = choices[_index];
    }

    /// <summary>A click steps to the next choice.</summary>
    public void Next() => index = _index + 1;
}

/// <summary>Builders for the option widgets, in the style of <see cref="Ui"/>.</summary>
public static class UiControls
{
    /// <summary>A slider: a dark track, an amber fill and a round handle (child "Handle").</summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float min, float max, float value)
    {
        var track = Ui.Panel(parent, name, anchor, position, size, UiStyle.BarBack);
        var fill = RectTransform.Of(new GameObject("Fill", track.transform)).Stretch().gameObject.AddComponent<Image>();
        fill.rectTransform.offsetMin = new Vector2(4, 4);
        fill.rectTransform.offsetMax = new Vector2(-4, -4);
        fill.sprite = Sprite.Icon(SpriteIcon.RoundedPanel);
        fill.color = UiStyle.Amber;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        float knob = size.Y + 14;
        var handle = Ui.Icon(track.transform, "Handle", SpriteIcon.Circle, Anchor.Left, Vector2.Zero, new Vector2(knob, knob), Color.White);
        handle.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var s = track.gameObject.AddComponent<Slider>();
        s.minValue = min;
        s.maxValue = max;
        s.fill = fill;
        s.handle = handle.rectTransform;
        s.SetWithoutNotify(value);
        return s;
    }

    /// <summary>A secondary button whose label is the current choice; a click steps to the next.</summary>
    public static ChoiceButton Choice(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, params string[] choices)
    {
        var b = Ui.Button(parent, name, choices[0], anchor, position, size, ButtonStyle.Secondary, UiStyle.BodySize + 2);
        var c = b.gameObject.AddComponent<ChoiceButton>();
        c.choices = choices;
        c.label = b.transform.Find("Text").GetComponent<Text>();
        b.onClick.AddCall(c, nameof(ChoiceButton.Next));
        return c;
    }

    /// <summary>A label on the left of an option row.</summary>
    public static Text RowLabel(Transform parent, string name, string text, Vector2 position, float width)
        => Ui.Label(parent, name, text, UiStyle.BodySize, Anchor.Center, position, new Vector2(width, 44), TextAnchor.MiddleLeft);
}
