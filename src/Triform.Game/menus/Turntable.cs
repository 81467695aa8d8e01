using Triform.Engine;

namespace Triform.Game;

/// <summary>Turns a showroom model slowly about its vertical axis.</summary>
public class Turntable : Component
{
    public float DegreesPerSecond = 24f;

    public override void Update() => transform.Rotate(0f, DegreesPerSecond * Time.deltaTime, 0f);
}
