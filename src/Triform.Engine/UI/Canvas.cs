using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// The root of a screen interface. Its children are laid out over the whole screen, scaled from a
/// reference resolution, and drawn over the 3D view in hierarchy order. Canvases with a higher
/// sort order are drawn on top and get pointers first.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The screen size the interface was designed for.</summary>
    public Vector2 referenceResolution = new(960, 540);
    /// <summary>0 scales with the screen width, 1 with its height, in between blends the two.</summary>
    public float matchWidthOrHeight;
    /// <summary>False keeps one canvas unit equal to <see cref="constantScaleFactor"/> pixels.</summary>
    public bool scaleWithScreenSize = true;
    public float constantScaleFactor = 1f;
    public int sortingOrder;
    internal int _registration;

    private Vector2 _screenOverride;

    public int sortOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>The screen size laid out for: the input service's unless one is set here.</summary>
    public Vector2 screenSize
    {
        get => _screenOverride.X > 0 && _screenOverride.Y > 0 ? _screenOverride : (Runtime.Current?.Input.screenSize ?? new Vector2(1280, 720));
        set => _screenOverride = value;
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (!scaleWithScreenSize) return constantScaleFactor;
            var s = screenSize;
            float w = MathF.Log2(MathF.Max(1, s.X) / MathF.Max(1, referenceResolution.X));
            float h = MathF.Log2(MathF.Max(1, s.Y) / MathF.Max(1, referenceResolution.Y));
            float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2, w + (h - w) * m);
        }
    }

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    public override void Awake() => RectTransform.Of(gameObject);
    public override void OnEnable() => UiSystem.Of(Runtime.Current).Register(this);
    public override void OnDisable() => Runtime.Current?.FindSystem<UiSystem>()?.Unregister(this);

    /// <summary>Lays out every canvas now (after building or moving UI within a frame).</summary>
    public static void ForceUpdateCanvases() => Runtime.Current?.FindSystem<UiSystem>()?.Layout(false);
}
