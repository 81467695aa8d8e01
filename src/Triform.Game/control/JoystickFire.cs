using Triform.Engine;

namespace JoyPad.Input;

/// <summary>The lizard's on-screen hop button: true while a pointer holds it.</summary>
public class JoystickFire : Component, IPointerDownHandler, IPointerUpHandler
{
    public static JoystickFire instance;
    private static Runtime s_owner;

    public bool _fire;
    public bool Fire => _fire;

    public override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && s_owner == Runtime.Current)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        s_owner = Runtime.Current;
    }

    public void OnPointerDown(PointerEventData eventData) => _fire = true;

    public void OnPointerUp(PointerEventData eventData) => _fire = false;
}
