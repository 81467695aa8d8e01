/*
 * Runs every assigned direction through MathX.SafeNormalize, in the constructor and in the setter,
 * so GetPoint can take its argument as a length; a default Ray skips this and keeps a zero
 * direction.
 */
using System.Numerics;

namespace Triform.Engine;

/// <summary>A half line from an origin along a unit direction.</summary>
public struct Ray
{
    private Vector3 _direction;
    public Vector3 origin;

    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; _direction = MathX.SafeNormalize(direction); }

    public Vector3 direction { get => _direction; set => _direction = MathX.SafeNormalize(value); }

    public Vector3 GetPoint(float distance) => origin + _direction * distance;

    public override string ToString() => FormattableString.Invariant($"Origin: {origin}, Dir: {_direction}");
}
