using Triform.Engine;

namespace JoyPad.Input;

/// <summary>The lizard's on-screen hop button: true while a pointer holds it.</summary>
public class JoystickFire : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The button of the running game; kept with the runtime, so a fresh runtime starts without one.</summary>
    public static JoystickFire instance => Runtime.Current?.Services.Get<Live>()?.Button;

    private sealed class Live { public JoystickFire Button; }

    public bool _fire;
    public bool Fire => _fire;

    public override void Awake()
    {
        var live = Runtime.Current.Services.GetOrAdd<Live>();
        if (live.Button != null && !live.Button.IsDestroyed)
        {
            Destroy(gameObject);
            return;
        }
        live.Button = this;
    }

    public void OnPointerDown(PointerEventData eventData) => _fire = true;

    public void OnPointerUp(PointerEventData eventData) => _fire = false;
}
