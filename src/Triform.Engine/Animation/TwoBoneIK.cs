using System.Numerics;

namespace Triform.Engine;

/// <summary>Analytic two-joint reach (shoulder, elbow, hand): bend the middle joint to the goal's distance, then aim the chain.</summary>
internal static class TwoBoneIK
{
    public static void Solve(Transform upper, Transform lower, Transform end, Vector3 goal, float weight)
    {
        Vector3 s = upper.position, e = lower.position, h = end.position;
        Vector3 u = e - s, v = h - e;
        float a = u.Length(), b = v.Length();
        if (a < 1e-5f || b < 1e-5f) return;
        Vector3 target = Vector3.Lerp(h, goal, Math.Clamp(weight, 0f, 1f));
        Vector3 toTarget = target - s;
        float d = Math.Clamp(toTarget.Length(), MathF.Abs(a - b) + 1e-4f, a + b - 1e-4f);

        // Interior elbow angle now and the one that puts the hand at distance d.
        float cur = MathF.Acos(Math.Clamp(Vector3.Dot(-u, v) / (a * b), -1f, 1f));
        float want = MathF.Acos(Math.Clamp((a * a + b * b - d * d) / (2 * a * b), -1f, 1f));

        Vector3 axis = Vector3.Cross(u, v);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(u, toTarget);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(u, MathF.Abs(u.Y) < 0.9f * a ? MathX.Up : MathX.Right);
        axis = Vector3.Normalize(axis);

        // A positive turn about u×v swings the forearm back towards the upper arm, closing the elbow.
        var bend = Quaternion.CreateFromAxisAngle(axis, cur - want);
        lower.rotation = bend * lower.rotation;

        Vector3 hand = end.position - s;
        if (hand.LengthSquared() > 1e-10f && toTarget.LengthSquared() > 1e-10f)
            upper.rotation = MathX.FromToRotation(hand, toTarget) * upper.rotation;
    }
}
