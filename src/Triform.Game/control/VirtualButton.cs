/*
 * Turns pointer events on a screen button into held, down and up states that VirtualInput reads by
 * name. The pointer handlers set only the held flag and the colour; Update then derives the two
 * edges from it, using frames as the count of updates held so far. Start registers the button, so
 * its name answers only after that.
 */
using Triform.Engine;

namespace Triform.Game;

/// <summary>An on-screen weapon button: held, pressed this frame, released this frame.</summary>
public class VirtualButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public string inputName;
    public Color pressColor = new(1f, 0.75f, 0.2f, 1f);

    private Image button;
    private Color releaseColor;
    private bool pressed;
    private bool pressedDown;
    private bool pressedUp;
    private int frames;

    public override void Start()
    {
        button = GetComponent<Image>();
        if (button != null) releaseColor = button.color;
        VirtualInput.AddButton(inputName, this);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (button != null) button.color = pressColor;
        pressed = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (button != null) button.color = releaseColor;
        pressed = false;
    }

    public override void Update()
    {
        if (pressed)
        {
            // Down is true for one Update: the first sets it while frames is 0, the second clears
            // it, and later ones find frames above 0.
            if (pressedDown) pressedDown = false;
            else if (frames == 0) pressedDown = true;
            frames++;
        }
        else
        {
            // Frames above 0 means a hold has just ended, so up is set once and the next Update
            // clears it.
            if (pressedUp) pressedUp = false;
            else if (frames > 0) pressedUp = true;
            frames = 0;
            pressedDown = false;
        }
    }

    public bool Get() => pressed;
    public bool GetRaw() => pressed;
    public bool GetDown() => pressedDown;
    public bool GetUp() => pressedUp;
}
