using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>Raises designer events as its component is enabled and disabled.</summary>
public sealed class EnableDisableEventHandler : Component
{
    public GameEvent onEnableEvent = new();
    public GameEvent onDisableEvent = new();

    public override void OnEnable() => onEnableEvent?.Invoke();
    public override void OnDisable() => onDisableEvent?.Invoke();
}

/// <summary>The object's pitch as one number, for animations and interface bindings.</summary>
public sealed class TestRotation : Component
{
    public float rotX
    {
        get => Angles.Wrap360(transform.eulerAngles.X);
        set { var e = transform.eulerAngles; transform.rotation = MathX.Euler(value, e.Y, e.Z); }
    }
}

/// <summary>Writes to the log when its object comes into and goes out of every camera's view.</summary>
public sealed class ActiveDeactive : Component
{
    public override void OnBecameVisible() => Log.Info("Visible");
    public override void OnBecameInvisible() => Log.Info("Invisible");
}

/// <summary>Euler angles as the designer reads them, in [0, 360).</summary>
internal static class Angles
{
    public static float Wrap360(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    public static Vector3 Wrap360(Vector3 e) => new(Wrap360(e.X), Wrap360(e.Y), Wrap360(e.Z));
}
