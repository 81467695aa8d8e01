using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>Turns and bobs a pickup's visible part so it reads as something to grab.</summary>
public class PickupSpin : Component
{
    public float degreesPerSecond = 120f;
    public float bob = 0.15f;
    private Vector3 _rest;
    private float _phase;

    public override void Start()
    {
        _rest = transform.localPosition;
        _phase = transform.position.X * 0.37f + transform.position.Z * 0.21f;
    }

    public override void Update()
    {
        float t = Time.time;
        transform.localPosition = _rest + new Vector3(0, MathF.Sin(t * 2.5f + _phase) * bob, 0);
        transform.localRotation = MathX.Euler(0, t * degreesPerSecond + _phase * 40f, 0);
    }
}
