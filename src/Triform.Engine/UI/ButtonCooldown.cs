namespace Triform.Engine;

/// <summary>
/// Shows a button's lock as a radial fill that runs down while the button is not interactable:
/// full when the lock starts, empty when the button is usable again. The fill image sits over the
/// button and lets pointers through.
/// </summary>
public sealed class ButtonCooldown : Component
{
    public Button button;
    /// <summary>A filled image (radial) drawn over the button.</summary>
    public Image fill;
    /// <summary>How long the lock lasts, in seconds of game time.</summary>
    public float seconds = 1f;

    private float _left;
    private bool _locked;

    /// <summary>Fraction of the lock still to run (0 when the button is usable).</summary>
    public float remaining => _locked && seconds > 0 ? Math.Clamp(_left / seconds, 0f, 1f) : 0f;

    public override void Start()
    {
        if (fill == null) return;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.raycastTarget = false;
        fill.fillAmount = 0f;
    }

    public override void Update()
    {
        if (button == null) return;
        bool locked = !button.interactable;
        if (locked && !_locked) _left = seconds;
        else if (locked) _left -= Time.deltaTime;
        _locked = locked;
        if (fill != null) fill.fillAmount = remaining;
    }
}
