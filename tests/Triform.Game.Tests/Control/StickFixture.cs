/*
 * Builds a small scene holding the stick and button and plays the part of the fingers on it. Build
 * registers the scene, sets the screen size, starts it and records where the knob rests; Make
 * creates the objects when the scene loads. Tests then call DragTo and Release with offsets from
 * that centre, and dispose the fixture to end its host.
 */
using System.Numerics;
using JoyPad.Input;
using Triform.Engine;

namespace Triform.Game.Tests.Control;

/// <summary>A screen with the lizard's stick knob and hop button on a canvas 960 units wide.</summary>
public sealed class StickFixture : IDisposable
{
    public HeadlessHost Host;
    public JoystickMove Stick;
    public JoystickFire Fire;
    public GameObject SecondStick, SecondFire;
    public Vector2 Center;
    /// <summary>
    /// DragTo counts finger ids up from 1. Tests that press by themselves pass their own ids.
    /// </summary>
    private int _id = 1;

    public static StickFixture Build(float screenWidth, bool twice = false, Action extra = null)
    {
        var f = new StickFixture();
        f.Host = new HeadlessHost(s => s.Register("Sticks", _ => f.Make(twice, extra)));
        // Set before Start so that the canvas is laid out for this width: 1920 against a reference
        // of 960 doubles the sizes in pixels.
        f.Host.Input.screenSize = new Vector2(screenWidth, screenWidth * 9f / 16f);
        f.Host.Start("Sticks");
        f.Host.Frames(2);
        var p = f.Stick.transform.position;
        // Taken once, at rest. A later drag moves the knob but not this point, which is why it can
        // serve as the origin of each drag.
        f.Center = new Vector2(p.X, p.Y);
        return f;
    }

    public void Dispose() => Host.Dispose();

    private void Make(bool twice, Action extra)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>(c => c.referenceResolution = new Vector2(960, 540));
        Stick = Knob(canvas, "Knob", new Vector2(150, 150)).AddComponent<JoystickMove>();
        Fire = Knob(canvas, "Hop", new Vector2(-150, 150), right: true).AddComponent<JoystickFire>();
        if (twice)
        {
            // Kept as GameObjects, made after the first pair, so a test can ask whether the later
            // ones were destroyed.
            SecondStick = Knob(canvas, "Knob2", new Vector2(400, 150));
            SecondStick.AddComponent<JoystickMove>();
            SecondFire = Knob(canvas, "Hop2", new Vector2(-400, 150), right: true);
            SecondFire.AddComponent<JoystickFire>();
        }
        extra?.Invoke();
    }

    private static GameObject Knob(GameObject canvas, string name, Vector2 at, bool right = false)
    {
        var go = new GameObject(name, canvas.transform);
        go.AddComponent<RectTransform>().Place(new Vector2(right ? 1 : 0, 0), at, new Vector2(80, 80));
        // Puts the transform's position in the middle of the knob, which is what Build stores as
        // Center.
        go.GetComponent<RectTransform>().pivot = new Vector2(0.5f, 0.5f);
        go.AddComponent<Image>(i => i.sprite = Sprite.Icon(SpriteIcon.Knob));
        return go;
    }

    /// <summary>A finger goes down on the knob, drags to the centre plus the offset, and stays there.</summary>
    public int DragTo(Vector2 offset)
    {
        int id = _id++;
        Host.PointerDown(id, Center).Frames(1);
        Host.PointerMove(id, Center + offset * 0.5f).Frames(1);
        // The finger stays down, so the caller needs the returned id to lift it.
        Host.PointerMove(id, Center + offset).Frames(1);
        return id;
    }

    public void Release(int id, Vector2 at) => Host.PointerUp(id, at).Frames(1);
}
