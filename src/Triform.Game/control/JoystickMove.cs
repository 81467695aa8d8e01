using System.Numerics;
using Triform.Engine;

namespace JoyPad.Input;

/// <summary>The lizard's on-screen stick: the knob follows the finger inside its rim; H and V are the knob's offset in pixels.</summary>
public class JoystickMove : Component, IDragHandler, IEndDragHandler
{
    /// <summary>The stick of the running game; kept with the runtime, so a fresh runtime starts like a fresh process.</summary>
    public static JoystickMove instance => Runtime.Current?.Services.Get<Live>()?.Stick;

    private sealed class Live { public JoystickMove Stick; }

    /// <summary>Knob travel in pixels on a screen 960 pixels wide.</summary>
    public float R = 90f;
    public float _r;
    public Vector2 centerPos;
    public float _h;
    public float _v;

    public float H => _h;
    public float V => _v;

    private const float OutputLimit = 100f;

    public override void Awake()
    {
        var live = Runtime.Current.Services.GetOrAdd<Live>();
        if (live.Stick != null && !live.Stick.IsDestroyed)
        {
            Destroy(gameObject);
            return;
        }
        live.Stick = this;
    }

    public override void Start()
    {
        _r = R * (ScreenWidth() / 960f);
        var p = transform.position;
        centerPos = new Vector2(p.X, p.Y);
    }

    internal static float ScreenWidth() => Runtime.Current.Input.screenSize.X;

    public void SetHAndF(Vector2 p)
    {
        var d = p - centerPos;
        float len = d.Length();
        if (len > _r) p = centerPos + _r * d / len;
        transform.position = new Vector3(p.X, p.Y, 0f);
        _h = Math.Clamp(p.X - centerPos.X, -OutputLimit, OutputLimit);
        _v = Math.Clamp(p.Y - centerPos.Y, -OutputLimit, OutputLimit);
    }

    public void OnDrag(PointerEventData eventData)
    {
        var p = eventData.position;
        SetHAndF(new Vector2(p.X - 2f, p.Y - 2f));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        transform.position = new Vector3(centerPos.X, centerPos.Y, 0f);
        SetHAndF(centerPos);
    }
}
