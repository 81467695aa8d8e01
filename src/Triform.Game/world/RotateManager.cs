using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A turret or gun mount turned by the stick: "Horizontal" swings the mount round, "Vertical"
/// tilts the gun, its pitch held between the two limits.
/// </summary>
public sealed class RotateManager : Component
{
    public float speed = 5f;
    public float minVertLimit = 50f;
    public float maxVertLimit = 50f;
    public GameObject _Gun;

    private float mouseX, mouseY;
    private Vector3 UpdownCurrentRotation, UpDownRotationAngle;

    public override void Update()
    {
        mouseX -= Input.GetAxis("Horizontal") * speed;
        mouseY = Input.GetAxis("Vertical") * speed;
        transform.rotation = MathX.Euler(0f, -mouseX, 0f);
        if (_Gun != null) UpdownCurrentRotation = Angles.Wrap360(_Gun.transform.localEulerAngles);
        UpDownRotationAngle = UpdownCurrentRotation + Vector3.UnitX * (mouseY * speed);
        UpDownRotationAngle.X = Math.Clamp(UpDownRotationAngle.X, MathF.Min(minVertLimit, maxVertLimit), maxVertLimit);
        if (_Gun != null) _Gun.transform.localEulerAngles = UpDownRotationAngle;
    }
}
