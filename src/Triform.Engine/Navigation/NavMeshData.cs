using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// A baked navigation mesh: walkable cells (one floor per column and level, linked to the
/// neighbouring floors within a step) grouped into rectangles that are joined by portals.
/// Queries run on one thread and reuse their scratch memory, so they do not allocate.
/// </summary>
public sealed class NavMeshData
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

    // ---------------------------------------------------------------- surface

    private void CellOf(int span, out int cx, out int cz) { int c = Cell[span]; cz = c / Width; cx = c - cz * Width; }

    /// <summary>Floor height at (x, z) near a cell, blended with the linked neighbours.</summary>
    internal float HeightAt(int span, float x, float z)
    {
        CellOf(span, out int cx, out int cz);
        float cs = CellSize;
        float fx = (x - OriginX) / cs - cx - 0.5f, fz = (z - OriginZ) / cs - cz - 0.5f;
        float h00 = Floor[span];
        int nx = Link[span * 4 + (fx >= 0 ? 2 : 0)];
        int nz = Link[span * 4 + (fz >= 0 ? 1 : 3)];
        float h10 = nx >= 0 ? Floor[nx] : h00;
        float h01 = nz >= 0 ? Floor[nz] : h00;
        int diag = nx >= 0 ? Link[nx * 4 + (fz >= 0 ? 1 : 3)] : -1;
        if (diag < 0 && nz >= 0) diag = Link[nz * 4 + (fx >= 0 ? 2 : 0)];
        float h11 = diag >= 0 ? Floor[diag] : (h10 + h01) * 0.5f;
        float tx = Math.Min(MathF.Abs(fx), 1f), tz = Math.Min(MathF.Abs(fz), 1f);
        float a = h00 + (h10 - h00) * tx, b = h01 + (h11 - h01) * tx;
        return a + (b - a) * tz;
    }

    internal Vector3 NormalAt(int span)
    {
        float cs = CellSize, h = Floor[span];
        int l = Link[span * 4], r = Link[span * 4 + 2], f = Link[span * 4 + 1], b = Link[span * 4 + 3];
        float dx = ((r >= 0 ? Floor[r] : h) - (l >= 0 ? Floor[l] : h)) / ((r >= 0 ? cs : 0) + (l >= 0 ? cs : 0) + 1e-6f);
        float dz = ((f >= 0 ? Floor[f] : h) - (b >= 0 ? Floor[b] : h)) / ((f >= 0 ? cs : 0) + (b >= 0 ? cs : 0) + 1e-6f);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>Clamps (x, z) into the span's cell, just inside its edges.</summary>
    private Vector2 ClampToCell(int span, float x, float z, float inset = 0f)
    {
        CellOf(span, out int cx, out int cz);
        float cs = CellSize, e = cs * inset;
        float x0 = OriginX + cx * cs, z0 = OriginZ + cz * cs;
        return new Vector2(Math.Clamp(x, x0 + e, x0 + cs - e), Math.Clamp(z, z0 + e, z0 + cs - e));
    }

    /// <summary>Nearest walkable point within maxDistance (straight-line) of p.</summary>
    public bool FindNearest(Vector3 p, float maxDistance, int areaMask, out int span, out Vector3 point)
    {
        span = -1; point = default;
        if (SpanCount == 0 || !(maxDistance >= 0) || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        float cs = CellSize;
        int cx = (int)MathF.Floor((p.X - OriginX) / cs), cz = (int)MathF.Floor((p.Z - OriginZ) / cs);
        float best = maxDistance;
        // Skip straight to the first ring that touches the grid.
        int gap = Math.Max(Math.Max(-cx, cx - (Width - 1)), Math.Max(-cz, cz - (Depth - 1)));
        int maxRing = (int)MathF.Ceiling(maxDistance / cs) + 1;
        for (int r = Math.Max(0, gap); r <= maxRing; r++)
        {
            if ((r - 1) * cs > best) break;
            if (r == 0) { TryCell(cx, cz, p, areaMask, ref best, ref span, ref point); continue; }
            for (int x = cx - r; x <= cx + r; x++)
            {
                TryCell(x, cz - r, p, areaMask, ref best, ref span, ref point);
                TryCell(x, cz + r, p, areaMask, ref best, ref span, ref point);
            }
            for (int z = cz - r + 1; z <= cz + r - 1; z++)
            {
                TryCell(cx - r, z, p, areaMask, ref best, ref span, ref point);
                TryCell(cx + r, z, p, areaMask, ref best, ref span, ref point);
            }
        }
        return span >= 0;
    }

    private void TryCell(int x, int z, Vector3 p, int mask, ref float best, ref int bestSpan, ref Vector3 bestPoint)
    {
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return;
        int c = z * Width + x;
        for (int s = ColStart[c]; s < ColStart[c + 1]; s++)
        {
            if (!InMask(Area[s], mask)) continue;
            var q = ClampToCell(s, p.X, p.Z);
            var pt = new Vector3(q.X, HeightAt(s, q.X, q.Y), q.Y);
            float d = Vector3.Distance(p, pt);
            if (d < best || (bestSpan < 0 && d <= best)) { best = d; bestSpan = s; bestPoint = pt; }
        }
    }

    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        if (FindNearest(sourcePosition, maxDistance, areaMask, out int s, out var pt))
        {
            hit = new NavMeshHit { position = pt, normal = NormalAt(s), distance = Vector3.Distance(sourcePosition, pt), mask = 1 << Area[s], hit = true };
            return true;
        }
        hit = new NavMeshHit { position = new Vector3(float.PositiveInfinity), normal = Vector3.Zero, distance = float.PositiveInfinity, mask = 0, hit = false };
        return false;
    }

    /// <summary>
    /// Walks cell by cell from a point in the span's cell straight towards (x, z), over linked
    /// floors of the masked areas. Returns true when the target cell is reached; otherwise stops
    /// just before the blocking edge and reports which side blocked (0 -x, 1 +z, 2 +x, 3 -z).
    /// </summary>
    internal bool Walk(int span, Vector2 from, Vector2 to, int mask, out int endSpan, out Vector2 end, out int blockedSide)
    {
        for (int hop = 0; ; hop++)
        {
            if (WalkStraight(span, from, to, mask, out endSpan, out end, out blockedSide)) return true;
            if (hop >= 4 || !TryHop(endSpan, end, ref to, blockedSide, mask, out span, out from)) return false;
        }
    }

    /// <summary>
    /// Blocked right beside a cell corner whose far side is open (two cells that touch only at
    /// their corner, as corners of pulled paths do): slip across the near edge and go on. A target
    /// inside the row (or column) just left moves across with it, or the walk would turn straight
    /// back into the closed cells and never get past them.
    /// </summary>
    private bool TryHop(int span, Vector2 p, ref Vector2 to, int blockedSide, int mask, out int newSpan, out Vector2 newP)
    {
        newSpan = span; newP = p;
        float cs = CellSize, tol = cs * 0.1f, e = cs * 1e-3f;
        CellOf(span, out int cx, out int cz);
        float x0 = OriginX + cx * cs, z0 = OriginZ + cz * cs;
        bool blockedAlongX = blockedSide == 0 || blockedSide == 2;
        for (int k = 0; k < 2; k++)
        {
            int side;
            if (blockedAlongX) side = k == 0 ? (to.Y >= p.Y ? 1 : 3) : (to.Y >= p.Y ? 3 : 1);
            else side = k == 0 ? (to.X >= p.X ? 2 : 0) : (to.X >= p.X ? 0 : 2);
            float gap = side switch { 0 => p.X - x0, 2 => x0 + cs - p.X, 1 => z0 + cs - p.Y, _ => p.Y - z0 };
            if (gap > tol) continue;
            int beside = Link[span * 4 + side];
            if (beside < 0 || !InMask(Area[beside], mask)) continue;
            int ahead = Link[beside * 4 + blockedSide];
            if (ahead < 0 || !InMask(Area[ahead], mask)) continue;
            newSpan = beside;
            newP = side switch
            {
                0 => new Vector2(x0 - e, p.Y),
                2 => new Vector2(x0 + cs + e, p.Y),
                1 => new Vector2(p.X, z0 + cs + e),
                _ => new Vector2(p.X, z0 - e),
            };
            if (blockedAlongX) { if ((int)MathF.Floor((to.Y - OriginZ) / cs) == cz) to.Y = newP.Y; }
            else if ((int)MathF.Floor((to.X - OriginX) / cs) == cx) to.X = newP.X;
            return true;
        }
        return false;
    }

    private bool WalkStraight(int span, Vector2 from, Vector2 to, int mask, out int endSpan, out Vector2 end, out int blockedSide)
    {
        float cs = CellSize;
        CellOf(span, out int cx, out int cz);
        int tx = (int)MathF.Floor((to.X - OriginX) / cs), tz = (int)MathF.Floor((to.Y - OriginZ) / cs);
        var dir = to - from;
        int stepX = dir.X > 0 ? 1 : dir.X < 0 ? -1 : 0, stepZ = dir.Y > 0 ? 1 : dir.Y < 0 ? -1 : 0;
        float tMaxX = stepX == 0 ? float.PositiveInfinity : (OriginX + (cx + (stepX > 0 ? 1 : 0)) * cs - from.X) / dir.X;
        float tMaxZ = stepZ == 0 ? float.PositiveInfinity : (OriginZ + (cz + (stepZ > 0 ? 1 : 0)) * cs - from.Y) / dir.Y;
        float tDx = stepX == 0 ? float.PositiveInfinity : cs / MathF.Abs(dir.X);
        float tDz = stepZ == 0 ? float.PositiveInfinity : cs / MathF.Abs(dir.Y);
        int cur = span;
        int guard = Math.Abs(tx - cx) + Math.Abs(tz - cz) + 4;
        blockedSide = -1;
        for (int i = 0; i < guard; i++)
        {
            if (cx == tx && cz == tz) break;
            bool alongX = tMaxX < tMaxZ;
            float t = alongX ? tMaxX : tMaxZ;
            if (t > 1f) break; // the target lies in this cell up to rounding
            int side = alongX ? (stepX > 0 ? 2 : 0) : (stepZ > 0 ? 1 : 3);
            int next = Link[cur * 4 + side];
            if (next < 0 || !InMask(Area[next], mask))
            {
                var p = from + dir * MathF.Max(0f, t);
                float e = cs * 1e-3f;
                float x0 = OriginX + cx * cs, z0 = OriginZ + cz * cs;
                end = new Vector2(Math.Clamp(p.X, x0 + e, x0 + cs - e), Math.Clamp(p.Y, z0 + e, z0 + cs - e));
                endSpan = cur; blockedSide = side;
                return false;
            }
            cur = next;
            if (alongX) { cx += stepX; tMaxX += tDx; } else { cz += stepZ; tMaxZ += tDz; }
        }
        endSpan = cur;
        end = ClampToCell(cur, to.X, to.Y);
        return true;
    }

    /// <summary>Moves along the surface towards (x, z), sliding along edges; returns the point reached.</summary>
    internal Vector3 MoveAlongSurface(ref int span, Vector3 from, Vector2 to, int mask)
    {
        var start = ClampToCell(span, from.X, from.Z, 1e-4f);
        if (!Walk(span, start, to, mask, out int s1, out var p1, out int side))
        {
            // Slide: keep the motion along the blocking edge.
            var slide = side == 0 || side == 2 ? new Vector2(p1.X, to.Y) : new Vector2(to.X, p1.Y);
            Walk(s1, p1, slide, mask, out s1, out p1, out _);
        }
        span = s1;
        return new Vector3(p1.X, HeightAt(s1, p1.X, p1.Y), p1.Y);
    }

    /// <summary>Straight line over the surface from a mesh point towards target; false with the hit point when an edge blocks it.</summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        if (!FindNearest(source, CellSize * 2f + Settings.agentClimb, areaMask, out int s, out var start))
        {
            hit.position = source; hit.hit = true; return true;
        }
        bool reached = Walk(s, new Vector2(start.X, start.Z), new Vector2(target.X, target.Z), areaMask, out int e, out var p, out _);
        var pos = new Vector3(p.X, HeightAt(e, p.X, p.Y), p.Y);
        hit = new NavMeshHit { position = pos, normal = NormalAt(e), distance = Vector3.Distance(start, pos), mask = 1 << Area[e], hit = !reached };
        return !reached;
    }

    // ---------------------------------------------------------------- paths

    /// <summary>Search state of one rectangle; valid for the query whose number it is stamped with.</summary>
    private struct Node
    {
        public float G;
        public int Stamp, ParentLink, ParentRect;
        public Vector2 Entry;
        public bool Closed;
    }

    private struct Open { public float Key; public int Rect; }

    private Node[] _node = Array.Empty<Node>();
    private int _query;
    private Open[] _heap = new Open[64];
    private int _heapCount;
    private int[] _chain = new int[64];
    private Vector2[] _left = new Vector2[64], _right = new Vector2[64];
    private int[] _portalRect = new int[64];
    private Vector2[] _pts = new Vector2[64];
    private int[] _ptRect = new int[64];
    private int[] _ptSpan = new int[64];

    private void EnsureSearch()
    {
        if (_node.Length < Math.Max(1, RectCount)) _node = new Node[Math.Max(1, RectCount)];
    }

    private static void Grow<T>(ref T[] a, int need) { if (a.Length < need) Array.Resize(ref a, Math.Max(need, a.Length * 2)); }

    private void Push(int r, float key)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heapCount * 2);
        var h = _heap;
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (h[p].Key <= key) break;
            h[i] = h[p]; i = p;
        }
        h[i] = new Open { Key = key, Rect = r };
    }

    private int Pop()
    {
        var h = _heap;
        int top = h[0].Rect;
        var last = h[--_heapCount];
        int i = 0, n = _heapCount;
        while (true)
        {
            int c = i * 2 + 1;
            if (c >= n) break;
            if (c + 1 < n && h[c + 1].Key < h[c].Key) c++;
            if (h[c].Key >= last.Key) break;
            h[i] = h[c]; i = c;
        }
        if (n > 0) h[i] = last;
        return top;
    }

    private static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// The point of portal ab that makes the way from -> p -> goal shortest: where the straight
    /// line to the goal (or to its mirror image, when both lie on one side) crosses the portal.
    /// Entry points like these make corridor costs close to the pulled path's length.
    /// </summary>
    private static Vector2 BestCrossing(Vector2 a, Vector2 b, Vector2 from, Vector2 goal)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        var n = new Vector2(-ab.Y, ab.X);
        float sf = Vector2.Dot(from - a, n), sg = Vector2.Dot(goal - a, n);
        if (sf * sg > 0) { goal -= n * (2f * sg / n.LengthSquared()); sg = -sg; }
        float denom = sf - sg;
        if (MathF.Abs(denom) < 1e-12f) return ClosestOnSegment(a, b, from);
        var x = from + (goal - from) * (sf / denom);
        float t = Math.Clamp(Vector2.Dot(x - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    private float RectDistance(int r, Vector2 p)
    {
        var d = Vector2.Max(Vector2.Zero, Vector2.Max(RMin[r] - p, p - RMax[r]));
        return d.Length();
    }

    /// <summary>The span of rectangle r at the cell nearest to (x, z).</summary>
    private int SpanInRect(int r, float x, float z)
    {
        float cs = CellSize;
        int cx = Math.Clamp((int)MathF.Floor((x - OriginX) / cs), RX0[r], RX1[r] - 1);
        int cz = Math.Clamp((int)MathF.Floor((z - OriginZ) / cs), RZ0[r], RZ1[r] - 1);
        return SpanOfRect(r, cx, cz);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Computes a path over the masked areas into path; false when there is none.</summary>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        if (path == null) return false;
        path._count = 0;
        path.status = NavMeshPathStatus.PathInvalid;
        if (!FindNearest(sourcePosition, PathEndpointSearch, areaMask, out int startSpan, out var start)) return false;
        bool endOnMesh = FindNearest(targetPosition, PathEndpointSearch, areaMask, out int endSpan, out var end);
        int sr = Rect[startSpan], er = endOnMesh ? Rect[endSpan] : -1;
        var goal = endOnMesh ? new Vector2(end.X, end.Z) : new Vector2(targetPosition.X, targetPosition.Z);

        float minCost = float.MaxValue, maxCost = 0;
        for (int i = 0; i < 32; i++)
            if (InMask(i, areaMask)) { minCost = MathF.Min(minCost, AreaCost[i]); maxCost = MathF.Max(maxCost, AreaCost[i]); }
        if (minCost == float.MaxValue || minCost < 0) minCost = 0;

        // In sight over one cost: the straight line is the shortest way, no search needed.
        if (endOnMesh && minCost == maxCost
            && StraightOverRects(sr, ClampToCell(startSpan, start.X, start.Z, 1e-3f), er, ClampToCell(endSpan, end.X, end.Z, 1e-3f), areaMask))
        {
            path.Add(start);
            path.Add(end);
            path.status = NavMeshPathStatus.PathComplete;
            return true;
        }

        EnsureSearch();
        int q = ++_query;
        if (q == int.MaxValue) { Array.Clear(_node); _query = q = 1; }
        _heapCount = 0;
        var s2 = new Vector2(start.X, start.Z);
        var nodes = _node;
        nodes[sr] = new Node { G = 0, Stamp = q, ParentLink = -1, ParentRect = -1, Entry = s2 };
        Push(sr, Vector2.Distance(s2, goal) * minCost);
        int best = sr; float bestDist = RectDistance(sr, goal), bestG = 0;
        bool found = false;
        while (_heapCount > 0)
        {
            int r = Pop();
            ref var node = ref nodes[r];
            if (node.Closed) continue;
            node.Closed = true;
            if (r == er) { found = true; break; }
            float rd = RectDistance(r, goal);
            if (rd < bestDist - 1e-4f || (rd < bestDist + 1e-4f && node.G < bestG)) { best = r; bestDist = rd; bestG = node.G; }
            float cost = AreaCost[RArea[r]], g = node.G;
            var from = node.Entry;
            for (int l = LinkStart[r], end_ = LinkStart[r + 1]; l < end_; l++)
            {
                int nb = LinkTo[l];
                ref var next = ref nodes[nb];
                bool seen = next.Stamp == q;
                if (seen && next.Closed) continue;
                if (!InMask(RArea[nb], areaMask)) continue;
                var e = BestCrossing(LinkLeft[l], LinkRight[l], from, goal);
                float ng = g + Vector2.Distance(from, e) * cost;
                if (seen && ng >= next.G) continue;
                next = new Node { G = ng, Stamp = q, ParentLink = l, ParentRect = r, Entry = e };
                float h = nb == er ? Vector2.Distance(e, goal) * AreaCost[RArea[nb]] : Vector2.Distance(e, goal) * minCost;
                Push(nb, ng + h);
            }
        }

        int lastRect = found ? er : best;
        if (!found)
        {
            // Partial: end at the reachable point nearest the target.
            float cs = CellSize, e = cs * 1e-3f;
            float x = Math.Clamp(goal.X, OriginX + RX0[best] * cs + e, OriginX + RX1[best] * cs - e);
            float z = Math.Clamp(goal.Y, OriginZ + RZ0[best] * cs + e, OriginZ + RZ1[best] * cs - e);
            endSpan = SpanInRect(best, x, z);
            var c = ClampToCell(endSpan, x, z);
            end = new Vector3(c.X, HeightAt(endSpan, c.X, c.Y), c.Y);
        }

        // Corridor of portals from start to end.
        int n = 0;
        for (int r = lastRect; nodes[r].ParentLink >= 0; r = nodes[r].ParentRect) { Grow(ref _chain, n + 1); _chain[n++] = nodes[r].ParentLink; }
        int portals = n + 2;
        Grow(ref _left, portals); Grow(ref _right, portals); Grow(ref _portalRect, portals);
        var e2 = new Vector2(end.X, end.Z);
        _left[0] = _right[0] = s2; _portalRect[0] = sr;
        for (int i = 0; i < n; i++)
        {
            int l = _chain[n - 1 - i];
            _left[i + 1] = LinkLeft[l];
            _right[i + 1] = LinkRight[l];
            _portalRect[i + 1] = LinkTo[l];
        }
        _left[portals - 1] = _right[portals - 1] = e2; _portalRect[portals - 1] = lastRect;

        int count = Funnel(portals);
        // Heights and spans of the corners.
        _ptSpan[0] = startSpan;
        _ptSpan[count - 1] = endSpan;
        for (int i = 1; i < count - 1; i++) _ptSpan[i] = SpanInRect(_ptRect[i], _pts[i].X, _pts[i].Y);
        Shortcut(ref count, areaMask);

        path.Add(start);
        for (int i = 1; i < count - 1; i++)
        {
            var p = _pts[i];
            path.Add(new Vector3(p.X, HeightAt(_ptSpan[i], p.X, p.Y), p.Y));
        }
        path.Add(end);
        path.status = found ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    private void AddPoint(ref int count, Vector2 p, int rect)
    {
        if (count > 0 && Vector2.DistanceSquared(_pts[count - 1], p) < 1e-10f) return;
        Grow(ref _pts, count + 1); Grow(ref _ptRect, count + 1); Grow(ref _ptSpan, count + 1);
        _pts[count] = p; _ptRect[count] = rect; count++;
    }

    /// <summary>String-pulls the corridor into its corners.</summary>
    private int Funnel(int portals)
    {
        int count = 0;
        var apex = _left[0];
        var left = _left[0]; var right = _right[0];
        int apexIdx = 0, leftIdx = 0, rightIdx = 0;
        AddPoint(ref count, apex, _portalRect[0]);
        for (int i = 1; i < portals; i++)
        {
            var l = _left[i]; var r = _right[i];
            // Tighten the right side.
            if (Cross(right - apex, r - apex) >= 0f)
            {
                if (apex == right || Cross(left - apex, r - apex) < 0f) { right = r; rightIdx = i; }
                else
                {
                    apex = left; apexIdx = leftIdx;
                    AddPoint(ref count, apex, _portalRect[apexIdx]);
                    left = right = apex; leftIdx = rightIdx = apexIdx;
                    i = apexIdx;
                    continue;
                }
            }
            // Tighten the left side.
            if (Cross(left - apex, l - apex) <= 0f)
            {
                if (apex == left || Cross(right - apex, l - apex) > 0f) { left = l; leftIdx = i; }
                else
                {
                    apex = right; apexIdx = rightIdx;
                    AddPoint(ref count, apex, _portalRect[apexIdx]);
                    left = right = apex; leftIdx = rightIdx = apexIdx;
                    i = apexIdx;
                    continue;
                }
            }
        }
        var endP = _left[portals - 1];
        if (count < 2 || _pts[count - 1] != endP)
        {
            Grow(ref _pts, count + 1); Grow(ref _ptRect, count + 1); Grow(ref _ptSpan, count + 1);
            _pts[count] = endP; _ptRect[count] = _portalRect[portals - 1]; count++;
        }
        return count;
    }

    /// <summary>Drops corners that a straight walk over the surface can skip.</summary>
    private void Shortcut(ref int count, int mask)
    {
        if (count <= 2) return;
        int outN = 1, i = 0;
        while (i < count - 1)
        {
            int j = count - 1;
            if (!Clear(i, j, mask))
            {
                j = Math.Min(count - 2, i + 6);
                while (j > i + 1 && !Clear(i, j, mask)) j--;
            }
            _pts[outN] = _pts[j]; _ptSpan[outN] = _ptSpan[j]; _ptRect[outN] = _ptRect[j];
            outN++;
            i = j;
        }
        count = outN;
    }

    /// <summary>Checks shortcuts cell by cell, the slow way (to compare paths against).</summary>
    internal bool ShortcutsCellByCell { get; set; }

    private bool Clear(int i, int j, int mask)
    {
        if (_ptSpan[i] < 0 || _ptSpan[j] < 0) return false;
        var a = ClampToCell(_ptSpan[i], _pts[i].X, _pts[i].Y, 1e-3f);
        var b = ClampToCell(_ptSpan[j], _pts[j].X, _pts[j].Y, 1e-3f);
        if (ShortcutsCellByCell) return Walk(_ptSpan[i], a, b, mask, out int e, out _, out _) && e == _ptSpan[j];
        return StraightOverRects(_ptRect[i], a, _ptRect[j], b, mask);
    }

    /// <summary>
    /// True when the segment a-b stays on the mesh, walking rectangle to rectangle through the
    /// portals it crosses (a few steps where a walk over cells takes hundreds).
    /// </summary>
    internal bool StraightOverRects(int ra, Vector2 a, int rb, Vector2 b, int mask)
    {
        float cs = CellSize;
        var d = b - a;
        int r = ra;
        for (int step = 0; step <= RectCount; step++)
        {
            if (r == rb) return true;
            float x0 = OriginX + RX0[r] * cs, x1 = OriginX + RX1[r] * cs, z0 = OriginZ + RZ0[r] * cs, z1 = OriginZ + RZ1[r] * cs;
            // Where the segment leaves this rectangle, and through which side.
            float tx = d.X > 0 ? (x1 - a.X) / d.X : d.X < 0 ? (x0 - a.X) / d.X : float.MaxValue;
            float tz = d.Y > 0 ? (z1 - a.Y) / d.Y : d.Y < 0 ? (z0 - a.Y) / d.Y : float.MaxValue;
            float t = MathF.Min(tx, tz);
            if (t >= 1f) return false; // ends here on another floor
            var q = a + d * t;
            // Through a corner either side may hold the way on.
            int next = ExitThrough(r, q, tx <= tz, d, x0, x1, z0, z1, mask);
            if (next < 0 && MathF.Abs(tx - tz) * d.Length() < 1e-3f * cs) next = ExitThrough(r, q, tx > tz, d, x0, x1, z0, z1, mask);
            if (next < 0) return false;
            r = next;
        }
        return false;
    }

    /// <summary>The neighbour whose portal on the side of r the segment leaves by holds q (-1 when a wall does).</summary>
    private int ExitThrough(int r, Vector2 q, bool acrossX, Vector2 d, float x0, float x1, float z0, float z1, int mask)
    {
        const float eps = 1e-4f;
        float side = acrossX ? (d.X > 0 ? x1 : x0) : (d.Y > 0 ? z1 : z0);
        for (int l = LinkStart[r]; l < LinkStart[r + 1]; l++)
        {
            float pa0 = LinkPts[l * 4], pb0 = LinkPts[l * 4 + 1], pa1 = LinkPts[l * 4 + 2], pb1 = LinkPts[l * 4 + 3];
            bool on = acrossX
                ? pa0 == pa1 && pa0 == side && q.Y >= MathF.Min(pb0, pb1) - eps && q.Y <= MathF.Max(pb0, pb1) + eps
                : pb0 == pb1 && pb0 == side && q.X >= MathF.Min(pa0, pa1) - eps && q.X <= MathF.Max(pa0, pa1) + eps;
            if (on && InMask(RArea[LinkTo[l]], mask)) return LinkTo[l];
        }
        return -1;
    }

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
