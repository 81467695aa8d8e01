/*
 * Polls the input each frame and passes it to aimNshoot through its InputValue, going idle after
 * one logged error if Start finds no such component.
 */
using Triform.Engine;

namespace Triform.Game;

/// <summary>Copies the touch input of each frame into the aiming component on the same object.</summary>
public class aimNshootInput : Component
{
    public bool Aim, Fire;
    public float TouchPadMouseX, TouchPadMouseY;
    private aimNshoot _aim;
    private bool _idle;

    public override void Start()
    {
        _aim = GetComponent<aimNshoot>();
        if (_aim == null)
        {
            Log.Error($"{gameObject.Name}: aimNshootInput requires an aimNshoot component on the same object.");
            _idle = true;
        }
    }

    public override void Update()
    {
        if (_idle || _aim == null || _aim.IsDestroyed) return;
        // Button-down reads are true only in the frame of the press, so holding Zoom does not
        // toggle aiming again.
        Aim = Input.GetButtonDown("Zoom");
        Fire = Input.GetButtonDown("Fire");
        TouchPadMouseX = Input.GetAxis("Mouse X");
        TouchPadMouseY = Input.GetAxis("Mouse Y");
        _aim._inputs.AssignValue(Aim, Fire, TouchPadMouseX, TouchPadMouseY);
    }
}
