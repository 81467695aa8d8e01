/*
 * Carries input from aimNshootInput to aimNshoot, which toggles aiming on Aim and keeps a Fire
 * press until a physics step handles it.
 */
namespace JoyPad.Input;

/// <summary>The aim-and-shoot input of one frame.</summary>
public class InputValue
{
    public bool Aim;
    public bool Fire;
    public float TouchPadMouseX;
    public float TouchPadMouseY;

    public void AssignValue(bool _Aim, bool _Fire, float _TouchPadMouseX, float _TouchPadMouseY)
    {
        Aim = _Aim;
        Fire = _Fire;
        TouchPadMouseX = _TouchPadMouseX;
        TouchPadMouseY = _TouchPadMouseY;
    }
}
