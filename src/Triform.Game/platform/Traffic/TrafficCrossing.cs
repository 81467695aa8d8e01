using System.Numerics;

namespace Triform.Game;

/// <summary>
/// A crossing with lights: cars running along Z and cars running along X take turns, with an
/// all-red gap between, so the box is empty before the other way goes.
/// </summary>
public sealed class TrafficCrossing
{
    public readonly Vector3 Centre;
    public readonly Vector2 HalfSize; // x and z half extents of the box
    public float GreenTime = 7f, ClearTime = 1.5f;
    public float Offset; // seconds into the cycle at time 0, so crossings do not switch together

    public TrafficCrossing(Vector3 centre, Vector2 halfSize, float offset = 0f)
    {
        Centre = centre; HalfSize = halfSize; Offset = offset;
    }

    public float Cycle => 2f * (GreenTime + ClearTime);

    /// <summary>Whether a car heading along <paramref name="direction"/> may enter at game time <paramref name="time"/>.</summary>
    public bool IsGreen(Vector3 direction, float time)
    {
        float t = (time + Offset) % Cycle;
        if (t < 0) t += Cycle;
        bool alongZ = MathF.Abs(direction.Z) >= MathF.Abs(direction.X);
        return alongZ ? t < GreenTime : t >= GreenTime + ClearTime && t < 2f * GreenTime + ClearTime;
    }

    public bool Contains(Vector3 p, float margin = 0f) =>
        MathF.Abs(p.X - Centre.X) <= HalfSize.X + margin && MathF.Abs(p.Z - Centre.Z) <= HalfSize.Y + margin;

    /// <summary>
    /// Metres from a car's front bumper to where it would enter the box along its heading, or
    /// infinity when its road does not pass through the box or its front is already in.
    /// </summary>
    public float DistanceToEntry(Vector3 position, Vector3 direction, float halfLength)
    {
        bool alongZ = MathF.Abs(direction.Z) >= MathF.Abs(direction.X);
        float along = alongZ ? position.Z - Centre.Z : position.X - Centre.X;
        float across = alongZ ? position.X - Centre.X : position.Z - Centre.Z;
        float halfAlong = alongZ ? HalfSize.Y : HalfSize.X;
        float halfAcross = alongZ ? HalfSize.X : HalfSize.Y;
        if (MathF.Abs(across) > halfAcross + 2f) return float.PositiveInfinity;
        float sign = (alongZ ? direction.Z : direction.X) >= 0 ? 1f : -1f;
        float gap = -sign * along - halfAlong - halfLength;
        return gap < -0.05f ? float.PositiveInfinity : gap;
    }
}
