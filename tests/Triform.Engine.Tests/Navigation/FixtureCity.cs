using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Navigation;

/// <summary>
/// A small city: ground 60 x 60 at y = 0, box buildings, a deck 2 m up reached by a ramp from
/// the south, and an island 10 m off the east edge that nothing connects to.
/// </summary>
internal static class FixtureCity
{
    public const float Radius = 0.5f;
    // Building in the middle: x, z in [-4, 4], 10 m tall.
    public static readonly Vector3 TowerCenter = new(0, 5, 0), TowerSize = new(8, 10, 8);
    // Deck: x, z in [12, 24], top at y = 2.
    public static readonly Vector3 DeckCenter = new(18, 1, 18), DeckSize = new(12, 2, 12);
    public const float RampX0 = 16, RampX1 = 20, RampZ0 = 4, RampZ1 = 12;
    // Island: x in [40, 50], z in [-5, 5].
    public static readonly Vector3 IslandCenter = new(45, -0.5f, 0), IslandSize = new(10, 1, 10);

    public static (Vector3 center, Vector3 size)[] Blocks =
    {
        (new Vector3(-15, 4, 15), new Vector3(6, 8, 6)),
        (new Vector3(-15, 6, -2), new Vector3(4, 12, 6)),
        (new Vector3(5, 3, -20), new Vector3(6, 6, 4)),
    };

    public static Matrix4x4 RampMatrix(out Vector3 localCenter, out Vector3 size)
    {
        float run = RampZ1 - RampZ0, rise = DeckCenter.Y + DeckSize.Y / 2;
        float theta = MathF.Atan2(rise, run), len = MathF.Sqrt(run * run + rise * rise), thick = 0.5f;
        var rot = Matrix4x4.CreateRotationX(-theta);
        var up = Vector3.TransformNormal(Vector3.UnitY, rot);
        var topMid = new Vector3((RampX0 + RampX1) / 2, rise / 2, (RampZ0 + RampZ1) / 2);
        localCenter = Vector3.Zero;
        size = new Vector3(RampX1 - RampX0, thick, len);
        return rot * Matrix4x4.CreateTranslation(topMid - up * thick / 2);
    }

    public static List<NavMeshBuildSource> Sources()
    {
        var list = new List<NavMeshBuildSource>
        {
            NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60)),
            NavMeshBuildSource.Box(TowerCenter, TowerSize),
            NavMeshBuildSource.Box(DeckCenter, DeckSize),
            NavMeshBuildSource.Box(IslandCenter, IslandSize),
        };
        foreach (var (c, s) in Blocks) list.Add(NavMeshBuildSource.Box(c, s));
        var m = RampMatrix(out var lc, out var ls);
        list.Add(NavMeshBuildSource.Box(m, lc, ls));
        return list;
    }

    public static NavMeshBuildSettings Settings() => new() { agentRadius = Radius, cellSize = 0.25f };

    /// <summary>Distance in the ground plane from p to the box footprint (0 inside).</summary>
    public static float FootprintDistance(Vector3 p, Vector3 center, Vector3 size)
    {
        float dx = MathF.Max(0, MathF.Abs(p.X - center.X) - size.X / 2);
        float dz = MathF.Max(0, MathF.Abs(p.Z - center.Z) - size.Z / 2);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Points every 0.1 m along a path.</summary>
    public static IEnumerable<Vector3> Along(Vector3[] corners)
    {
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1]; var b = corners[i];
            int n = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.1f));
            for (int k = 0; k <= n; k++) yield return Vector3.Lerp(a, b, k / (float)n);
        }
    }
}

/// <summary>Static level blocks made of colliders, as scenes hold them.</summary>
internal static class Blocks
{
    public static GameObject Box(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }
}
