using System.Numerics;

namespace Triform.Game;

/// <summary>A closed loop of waypoints along lane centres; a car drives it from point to point.</summary>
public sealed class TrafficRoute
{
    public readonly string Name;
    public readonly Vector3[] Points;
    private readonly float[] _distance; // along the loop to each point
    public readonly float Length;

    public TrafficRoute(string name, IReadOnlyList<Vector3> points)
    {
        if (points.Count < 2) throw new ArgumentException("A route needs two waypoints or more.", nameof(points));
        Name = name;
        Points = points.ToArray();
        _distance = new float[Points.Length];
        float d = 0;
        for (int i = 0; i < Points.Length; i++)
        {
            _distance[i] = d;
            d += Vector3.Distance(Points[i], Points[(i + 1) % Points.Length]);
        }
        Length = d;
    }

    public int Next(int index) => (index + 1) % Points.Length;

    /// <summary>The place <paramref name="distance"/> metres along the loop, and the waypoint to head for from there.</summary>
    public Vector3 At(float distance, out int nextPoint)
    {
        distance %= Length;
        if (distance < 0) distance += Length;
        int i = Points.Length - 1;
        while (i > 0 && _distance[i] > distance) i--;
        nextPoint = Next(i);
        var a = Points[i]; var b = Points[nextPoint];
        float seg = Vector3.Distance(a, b);
        return seg < 1e-5f ? a : Vector3.Lerp(a, b, (distance - _distance[i]) / seg);
    }

    /// <summary>
    /// A two-lane street driven out and back: out along the right-hand lane from
    /// <paramref name="from"/> to <paramref name="to"/>, a U-turn, and back along the other lane.
    /// </summary>
    public static TrafficRoute OutAndBack(string name, Vector3 from, Vector3 to, float laneOffset, int turnPoints = 6)
    {
        var u = Vector3.Normalize(to - from);
        var right = new Vector3(u.Z, 0, -u.X);
        var pts = new List<Vector3>();
        pts.Add(from + right * laneOffset);
        Turn(pts, to, u, right, laneOffset, turnPoints);
        Turn(pts, from, -u, -right, laneOffset, turnPoints);
        return new TrafficRoute(name, pts);
    }

    private static void Turn(List<Vector3> pts, Vector3 centre, Vector3 ahead, Vector3 right, float r, int steps)
    {
        for (int k = 0; k <= steps; k++)
        {
            float a = MathF.PI * k / steps;
            pts.Add(centre + right * (r * MathF.Cos(a)) + ahead * (r * MathF.Sin(a)));
        }
    }
}
