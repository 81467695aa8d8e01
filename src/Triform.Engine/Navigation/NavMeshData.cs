using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// A baked navigation mesh: walkable cells (one floor per column and level, linked to the
/// neighbouring floors within a step) grouped into rectangles that are joined by portals.
/// Queries run on one thread and reuse their scratch memory, so they do not allocate.
/// </summary>
public sealed partial class NavMeshData
{
    /// <summary>How far path queries look for the mesh around their start and end.</summary>
    public const float PathEndpointSearch = 8f;

    public NavMeshBuildSettings Settings { get; }
    public int Width { get; }
    public int Depth { get; }
    public float OriginX { get; }
    public float OriginZ { get; }
    public float CellSize { get; }
    public int SpanCount { get; }
    public int RectCount { get; private set; }
    /// <summary>Cost per metre of each area (shared with the navigation system).</summary>
    public float[] AreaCost { get; set; } = DefaultCosts();

    internal readonly int[] ColStart;
    internal readonly float[] Floor;
    internal readonly byte[] Area;
    internal readonly int[] Cell;
    internal readonly int[] Link;
    internal readonly int[] Rect;
    internal int[] RX0, RZ0, RX1, RZ1, RArea;
    internal int[] LinkStart, LinkTo;
    internal float[] LinkPts;
    /// <summary>Portal ends as seen crossing it (left, right), and rectangle bounds in world x, z.</summary>
    internal Vector2[] LinkLeft, LinkRight, RMin, RMax;

    internal static float[] DefaultCosts() { var c = new float[32]; Array.Fill(c, 1f); return c; }

    internal NavMeshData(NavMeshBuildSettings settings, int w, int d, float ox, float oz, float cs, int spans)
    {
        Settings = settings; Width = w; Depth = d; OriginX = ox; OriginZ = oz; CellSize = cs; SpanCount = spans;
        ColStart = new int[w * d + 1];
        Floor = new float[spans]; Area = new byte[spans]; Cell = new int[spans];
        Link = new int[spans * 4]; Rect = new int[spans];
        RX0 = RZ0 = RX1 = RZ1 = RArea = LinkTo = Array.Empty<int>();
        LinkStart = new int[1];
        LinkPts = Array.Empty<float>();
        LinkLeft = LinkRight = RMin = RMax = Array.Empty<Vector2>();
    }

    internal static NavMeshData Empty(NavMeshBuildSettings st) => new(st, 1, 1, 0, 0, st.cellSize, 0);

    internal void SetRects(int[] x0, int[] z0, int[] x1, int[] z1, int[] area)
    {
        RX0 = x0; RZ0 = z0; RX1 = x1; RZ1 = z1; RArea = area; RectCount = x0.Length;
        RMin = new Vector2[RectCount]; RMax = new Vector2[RectCount];
        for (int r = 0; r < RectCount; r++)
        {
            RMin[r] = new Vector2(OriginX + x0[r] * CellSize, OriginZ + z0[r] * CellSize);
            RMax[r] = new Vector2(OriginX + x1[r] * CellSize, OriginZ + z1[r] * CellSize);
        }
    }

    internal void SetLinks(int[] start, int[] to, float[] pts)
    {
        LinkStart = start; LinkTo = to; LinkPts = pts;
        LinkLeft = new Vector2[to.Length]; LinkRight = new Vector2[to.Length];
        for (int l = 0; l < to.Length; l++)
        {
            LinkLeft[l] = new Vector2(pts[l * 4], pts[l * 4 + 1]);
            LinkRight[l] = new Vector2(pts[l * 4 + 2], pts[l * 4 + 3]);
        }
        PrepareSearch();
    }

    /// <summary>Walkable area in square metres.</summary>
    public float WalkableArea => SpanCount * CellSize * CellSize;

    internal int SpanOfRect(int r, int cx, int cz)
    {
        int c = cz * Width + cx;
        for (int s = ColStart[c]; s < ColStart[c + 1]; s++) if (Rect[s] == r) return s;
        return -1;
    }

    private static bool InMask(int area, int mask) => (mask & (1 << area)) != 0;

    // ---------------------------------------------------------------- drawing aid

    /// <summary>Triangles of the walkable rectangles (for drawing the mesh).</summary>
    public void GetTriangulation(List<Vector3> vertices, List<int> indices)
    {
        float cs = CellSize;
        for (int r = 0; r < RectCount; r++)
        {
            int b = vertices.Count;
            for (int k = 0; k < 4; k++)
            {
                int cx = (k & 1) == 0 ? RX0[r] : RX1[r] - 1, cz = (k & 2) == 0 ? RZ0[r] : RZ1[r] - 1;
                float x = OriginX + ((k & 1) == 0 ? RX0[r] : RX1[r]) * cs, z = OriginZ + ((k & 2) == 0 ? RZ0[r] : RZ1[r]) * cs;
                int s = SpanOfRect(r, cx, cz);
                vertices.Add(new Vector3(x, s >= 0 ? Floor[s] : 0, z));
            }
            indices.Add(b); indices.Add(b + 2); indices.Add(b + 1);
            indices.Add(b + 1); indices.Add(b + 2); indices.Add(b + 3);
        }
    }
}
