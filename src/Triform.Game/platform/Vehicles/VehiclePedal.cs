using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// An on-screen pedal or steering pad of a vehicle: lit while the vehicle is driven its way,
/// whether the pad itself is held or the keyboard or a gamepad asks for the same.
/// </summary>
public class VehiclePedal : Component
{
    public enum Kind { Gas, Brake, SteerLeft, SteerRight }

    public VehicleController vehicle;
    public Kind kind;
    public Color idleColor = new(0.1f, 0.11f, 0.14f, 0.7f);
    public Color litColor = new(1f, 0.7f, 0.15f, 0.85f);
    /// <summary>Inputs this small count as not pressed (a gamepad stick at rest drifts).</summary>
    public float threshold = 0.1f;

    private Image _image;

    public bool Lit { get; private set; }

    public override void Awake() => _image = GetComponent<Image>();

    public override void OnDisable()
    {
        Lit = false;
        if (_image != null) _image.color = idleColor;
    }

    public override void LateUpdate()
    {
        if (vehicle == null || vehicle.IsDestroyed) return;
        var d = vehicle.DriverInput;
        Lit = kind switch
        {
            Kind.Gas => d.Y > threshold,
            Kind.Brake => d.Y < -threshold,
            Kind.SteerLeft => d.X < -threshold,
            _ => d.X > threshold,
        };
        if (_image != null) _image.color = Lit ? litColor : idleColor;
    }
}
