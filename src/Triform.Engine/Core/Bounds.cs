/*
 * Stores a box as centre and half extents and works out Min and Max from them on each read.
 * Growing runs the other way: Encapsulate finds the new corners and SetMinMax turns them back into
 * centre and extents. The default value is a zero-size box at the origin, so growing from it takes
 * in the origin too.
 */
using System.Numerics;

namespace Triform.Engine;

/// <summary>Axis-aligned box given by centre and half extents.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { get => Extents * 2f; set => Extents = value * 0.5f; }
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 min, Vector3 max) { Center = (min + max) * 0.5f; Extents = (max - min) * 0.5f; }

    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }
    /// <summary>
    /// The amount is added to the full size, so Expand(2) moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public bool Contains(Vector3 p)
    {
        var mn = Min; var mx = Max;
        // Faces count as inside, and Intersects likewise accepts boxes that only touch.
        return p.X >= mn.X && p.X <= mx.X && p.Y >= mn.Y && p.Y <= mx.Y && p.Z >= mn.Z && p.Z <= mx.Z;
    }

    public bool Intersects(Bounds o)
    {
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    /// <summary>Bounds of this box after a transform by the matrix (the box of the eight moved corners).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Absolute values give the furthest reach along each axis without visiting corners. A
        // quarter turn about Z takes extents (1, 2, 3) to (2, 1, 3).
        var ex = new Vector3(
            Math.Abs(m.M11) * e.X + Math.Abs(m.M21) * e.Y + Math.Abs(m.M31) * e.Z,
            Math.Abs(m.M12) * e.X + Math.Abs(m.M22) * e.Y + Math.Abs(m.M32) * e.Z,
            Math.Abs(m.M13) * e.X + Math.Abs(m.M23) * e.Y + Math.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ex };
    }

    public override string ToString() => FormattableString.Invariant($"Center: {Center}, Extents: {Extents}");
}
