using Triform.Engine;

namespace Triform.Content.UiKit;

/// <summary>
/// Keeps the whole reference layout inside the window whatever its shape: a window narrower than
/// the reference scales with its width, a wider one with its height, so the spare room goes
/// between the anchored edges instead of pushing elements over each other or off the window.
/// </summary>
public sealed class CanvasFit : Component
{
    private Canvas _canvas;

    public override void Awake()
    {
        _canvas = GetComponent<Canvas>();
        Fit();
    }

    // Before the frame's layout pass, so a resized window is laid out right in the same frame.
    public override void LateUpdate() => Fit();

    private void Fit()
    {
        var canvas = _canvas;
        if (canvas == null) return;
        var screen = canvas.screenSize;
        var reference = canvas.referenceResolution;
        float match = screen.X * reference.Y < reference.X * screen.Y ? 0f : 1f;
        if (canvas.matchWidthOrHeight != match) canvas.matchWidthOrHeight = match;
    }
}
