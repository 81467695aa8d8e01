using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Triform.Engine;

internal enum PrimitiveKind : byte { Other, Sphere, Box, Capsule }

/// <summary>A sphere, box or capsule where the world holds it now: what the direct overlap tests need.</summary>
internal struct WorldPrimitive
{
    public PrimitiveKind Kind;
    public Vector3 Centre;
    // A box's axes; a capsule's axis is AxisY.
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public float Radius, HalfLength;
}

/// <summary>
/// Overlap of two of our shapes as the trigger search asks it. Spheres against spheres, boxes and
/// capsules are answered directly (a crowd's detection spheres against each other, the bodies and
/// the city's boxes are most of the pairs); anything else goes to the world's general test.
/// Shapes that only touch do not overlap, as in the general test.
/// </summary>
internal static class ShapeOverlap
{
    public static bool Test(ColliderShape a, ColliderShape b)
    {
        if (!Direct(a.Kind, b.Kind)) return General(a, b);
        var pa = a.WorldPrimitive();
        var pb = b.WorldPrimitive();
        return Test(in pa, in pb, a, b);
    }

    /// <summary>The same, with both primitives found by the caller (the trigger search keeps them per step).</summary>
    public static bool Test(in WorldPrimitive pa, in WorldPrimitive pb, ColliderShape a, ColliderShape b)
    {
        if (pa.Kind == PrimitiveKind.Sphere && pb.Kind != PrimitiveKind.Other) return SphereAgainst(in pa, in pb);
        if (pb.Kind == PrimitiveKind.Sphere && pa.Kind != PrimitiveKind.Other) return SphereAgainst(in pb, in pa);
        return General(a, b);
    }

    /// <summary>Whether the pair has a direct test (a sphere on either side, the other not Other).</summary>
    public static bool Direct(PrimitiveKind a, PrimitiveKind b)
        => a != PrimitiveKind.Other && b != PrimitiveKind.Other && (a == PrimitiveKind.Sphere || b == PrimitiveKind.Sphere);

    /// <summary>The world's own test, for any two convex shapes.</summary>
    public static bool General(ColliderShape a, ColliderShape b)
    {
        var sa = a.Shape; var sb = b.Shape;
        var ba = sa.RigidBody; var bb = sb.RigidBody;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var posA = ba.Position; var posB = bb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in posA, in posB);
    }

    private static bool SphereAgainst(in WorldPrimitive sphere, in WorldPrimitive other)
    {
        var c = sphere.Centre;
        float r = sphere.Radius;
        switch (other.Kind)
        {
            case PrimitiveKind.Sphere:
            {
                float reach = r + other.Radius;
                return Vector3.DistanceSquared(c, other.Centre) < reach * reach;
            }
            case PrimitiveKind.Box:
            {
                // The sphere's centre in the box's frame, and its distance from the nearest point of the box.
                var d = c - other.Centre;
                var local = new Vector3(Vector3.Dot(d, other.AxisX), Vector3.Dot(d, other.AxisY), Vector3.Dot(d, other.AxisZ));
                var outside = local - Vector3.Clamp(local, -other.Half, other.Half);
                return outside.LengthSquared() < r * r;
            }
            default:
            {
                var axis = other.AxisY * other.HalfLength;
                var p0 = other.Centre - axis;
                var seg = axis * 2f;
                float len2 = seg.LengthSquared();
                float t = len2 > 0f ? Math.Clamp(Vector3.Dot(c - p0, seg) / len2, 0f, 1f) : 0f;
                float reach = r + other.Radius;
                return Vector3.DistanceSquared(c, p0 + seg * t) < reach * reach;
            }
        }
    }
}
