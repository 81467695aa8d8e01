using System.Numerics;
using System.Runtime.CompilerServices;

namespace Triform.Engine;

public sealed partial class NavMeshData
{
    // ---------------------------------------------------------------- paths

    /// <summary>
    /// Search state of one rectangle; valid for the query whose number it is stamped with. What
    /// each search carries into a rectangle lies beside it (_entry, _way), read only on expanding.
    /// </summary>
    private struct Node
    {
        public float G;
        public int Stamp, ParentLink, ParentRect;
        public bool Closed;
    }

    private struct Open { public float Key; public int Rect; }

    private Node[] _node = Array.Empty<Node>();
    private Vector2[] _entry = Array.Empty<Vector2>();
    private int _query;
    private Open[] _heap = new Open[64];
    private int _heapCount;
    private int[] _chain = new int[64];
    private Vector2[] _left = new Vector2[64], _right = new Vector2[64];
    private int[] _portalRect = new int[64], _portalLink = new int[64];
    private Vector2[] _pts = new Vector2[64];
    private int[] _ptRect = new int[64];
    private int[] _ptSpan = new int[64];
    /// <summary>Which portal end each corner is (link * 2, + 1 for the right end), -1 for the path's ends.</summary>
    private int[] _ptCorner = new int[64];

    private void EnsureSearch()
    {
        int n = Math.Max(1, RectCount);
        if (_node.Length < n) { _node = new Node[n]; _entry = new Vector2[n]; _way = new Label[n]; }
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
        int best;
        bool taut = minCost == maxCost && !ThoroughSearch;
        bool found = taut
            ? SearchTaut(sr, s2, er, goal, areaMask, q, out best)
            : SearchCosted(sr, s2, er, goal, areaMask, q, minCost, out best);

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
        Grow(ref _left, portals); Grow(ref _right, portals); Grow(ref _portalRect, portals); Grow(ref _portalLink, portals);
        var e2 = new Vector2(end.X, end.Z);
        _left[0] = _right[0] = s2; _portalRect[0] = sr; _portalLink[0] = -1;
        for (int i = 0; i < n; i++)
        {
            int l = _chain[n - 1 - i];
            _left[i + 1] = LinkLeft[l];
            _right[i + 1] = LinkRight[l];
            _portalRect[i + 1] = LinkTo[l];
            _portalLink[i + 1] = l;
        }
        _left[portals - 1] = _right[portals - 1] = e2; _portalRect[portals - 1] = lastRect; _portalLink[portals - 1] = -1;

        int count = Funnel(portals);
        // Heights and spans of the corners.
        _ptSpan[0] = startSpan;
        _ptSpan[count - 1] = endSpan;
        for (int i = 1; i < count - 1; i++) _ptSpan[i] = _ptCorner[i] >= 0 ? CornerSpan[_ptCorner[i]] : SpanInRect(_ptRect[i], _pts[i].X, _pts[i].Y);
        // Shortcuts: a corridor of single ways can still pass a building on its longer side.
        Shortcut(ref count, areaMask, minCost != maxCost, taut);

        path.Add(start);
        for (int i = 1; i < count - 1; i++)
        {
            var p = _pts[i];
            path.Add(new Vector3(p.X, _ptCorner[i] >= 0 ? CornerHeight[_ptCorner[i]] : HeightAt(_ptSpan[i], p.X, p.Y), p.Y));
        }
        path.Add(end);
        path.status = found ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return true;
    }

    /// <summary>A* over rectangles, each entered where the line to the goal crosses its portal, costs per area; leaves parents in _node.</summary>
    private bool SearchCosted(int sr, Vector2 s2, int er, Vector2 goal, int areaMask, int q, float minCost, out int best)
    {
        var nodes = _node;
        var entry = _entry;
        nodes[sr] = new Node { G = 0, Stamp = q, ParentLink = -1, ParentRect = -1 };
        entry[sr] = s2;
        Push(sr, Vector2.Distance(s2, goal) * minCost);
        best = sr; float bestDist = RectDistance(sr, goal), bestG = 0;
        while (_heapCount > 0)
        {
            int r = Pop();
            ref var node = ref nodes[r];
            if (node.Closed) continue;
            node.Closed = true;
            if (r == er) return true;
            float rd = RectDistance(r, goal);
            if (rd < bestDist - 1e-4f || (rd < bestDist + 1e-4f && node.G < bestG)) { best = r; bestDist = rd; bestG = node.G; }
            float cost = AreaCost[RArea[r]], g = node.G;
            var from = entry[r];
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
                next = new Node { G = ng, Stamp = q, ParentLink = l, ParentRect = r };
                entry[nb] = e;
                float h = nb == er ? Vector2.Distance(e, goal) * AreaCost[RArea[nb]] : Vector2.Distance(e, goal) * minCost;
                Push(nb, ng + h);
            }
        }
        return false;
    }

    private void AddPoint(ref int count, Vector2 p, int idx, bool left)
    {
        if (count > 0 && Vector2.DistanceSquared(_pts[count - 1], p) < 1e-10f) return;
        Grow(ref _pts, count + 1); Grow(ref _ptRect, count + 1); Grow(ref _ptSpan, count + 1); Grow(ref _ptCorner, count + 1);
        int l = _portalLink[idx];
        _pts[count] = p; _ptRect[count] = _portalRect[idx]; _ptCorner[count] = l < 0 ? -1 : l * 2 + (left ? 0 : 1); count++;
    }

    /// <summary>String-pulls the corridor into its corners.</summary>
    private int Funnel(int portals)
    {
        int count = 0;
        var apex = _left[0];
        var left = _left[0]; var right = _right[0];
        int apexIdx = 0, leftIdx = 0, rightIdx = 0;
        AddPoint(ref count, apex, 0, true);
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
                    AddPoint(ref count, apex, apexIdx, true);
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
                    AddPoint(ref count, apex, apexIdx, false);
                    left = right = apex; leftIdx = rightIdx = apexIdx;
                    i = apexIdx;
                    continue;
                }
            }
        }
        var endP = _left[portals - 1];
        if (count < 2 || _pts[count - 1] != endP)
        {
            Grow(ref _pts, count + 1); Grow(ref _ptRect, count + 1); Grow(ref _ptSpan, count + 1); Grow(ref _ptCorner, count + 1);
            _pts[count] = endP; _ptRect[count] = _portalRect[portals - 1]; _ptCorner[count] = -1; count++;
        }
        return count;
    }

    /// <summary>Drops corners that a straight walk over the surface can skip.</summary>
    private void Shortcut(ref int count, int mask, bool mixedCosts, bool taut)
    {
        if (count <= 2) return;
        int outN = 1, i = 0;
        while (i < count - 1)
        {
            // A taut corridor needs at most the odd corner skipped; others try the whole rest first.
            int j = count - 1;
            if (taut || !Clear(i, j, mask, mixedCosts))
            {
                j = Math.Min(count - (taut ? 1 : 2), i + (taut ? 2 : 6));
                while (j > i + 1 && !Clear(i, j, mask, mixedCosts)) j--;
            }
            _pts[outN] = _pts[j]; _ptSpan[outN] = _ptSpan[j]; _ptRect[outN] = _ptRect[j]; _ptCorner[outN] = _ptCorner[j];
            outN++;
            i = j;
        }
        count = outN;
    }

    /// <summary>Searches with per-portal costs and checks shortcuts cell by cell, the slow way (to compare paths against).</summary>
    internal bool ThoroughSearch { get; set; }

    private bool Clear(int i, int j, int mask, bool mixedCosts)
    {
        if (_ptSpan[i] < 0 || _ptSpan[j] < 0) return false;
        if (j == i + 2 && CutsThroughSolid(_pts[i], _pts[i + 1], _pts[j], mask)) return false;
        var a = ClampToCell(_ptSpan[i], _pts[i].X, _pts[i].Y, 1e-3f);
        var b = ClampToCell(_ptSpan[j], _pts[j].X, _pts[j].Y, 1e-3f);
        if (ThoroughSearch) return Walk(_ptSpan[i], a, b, mask, out int e, out _, out _) && e == _ptSpan[j];
        return StraightOverRects(_ptRect[i], a, _ptRect[j], b, mask, mixedCosts);
    }

    /// <summary>
    /// True when the way from a straight to b, skipping corner c, runs over a cell with no floor of
    /// the masked areas where it passes nearest c (where the corner's wall stands, mostly): most
    /// tries to skip a corner end here, without walking the rectangles. Points within a centimetre
    /// of the cell's edges are left to the walk.
    /// </summary>
    internal bool CutsThroughSolid(Vector2 a, Vector2 c, Vector2 b, int mask)
    {
        var d = b - a;
        float l2 = d.X * d.X + d.Y * d.Y;
        if (l2 < 1e-12f) return false;
        float t = ((c.X - a.X) * d.X + (c.Y - a.Y) * d.Y) / l2;
        if (!(t > 0f && t < 1f)) return false;
        float cs = CellSize, fx = (a.X + d.X * t - OriginX) / cs, fz = (a.Y + d.Y * t - OriginZ) / cs;
        int cx = (int)MathF.Floor(fx), cz = (int)MathF.Floor(fz);
        const float margin = 0.01f;
        float m = margin / cs;
        if (fx - cx < m || cx + 1 - fx < m || fz - cz < m || cz + 1 - fz < m) return false;
        if ((uint)cx >= (uint)Width || (uint)cz >= (uint)Depth) return true;
        int col = cz * Width + cx;
        for (int s = ColStart[col]; s < ColStart[col + 1]; s++) if (InMask(Area[s], mask)) return false;
        return true;
    }

    /// <summary>
    /// True when the segment a-b stays on the mesh, walking rectangle to rectangle through the
    /// portals it crosses (a few steps where a walk over cells takes hundreds).
    /// </summary>
    internal bool StraightOverRects(int ra, Vector2 a, int rb, Vector2 b, int mask, bool oneCost = false)
    {
        float cs = CellSize;
        var d = b - a;
        int r = ra;
        // Over areas of different costs a straight line may only stay within its own cost.
        float cost = oneCost ? AreaCost[RArea[ra]] : -1f;
        for (int step = 0; step <= RectCount; step++)
        {
            if (r == rb) return true;
            float x0 = RMin[r].X, x1 = RMax[r].X, z0 = RMin[r].Y, z1 = RMax[r].Y;
            // Where the segment leaves this rectangle, and through which side.
            float tx = d.X > 0 ? (x1 - a.X) / d.X : d.X < 0 ? (x0 - a.X) / d.X : float.MaxValue;
            float tz = d.Y > 0 ? (z1 - a.Y) / d.Y : d.Y < 0 ? (z0 - a.Y) / d.Y : float.MaxValue;
            float t = MathF.Min(tx, tz);
            if (t >= 1f) return false; // ends here on another floor
            var q = a + d * t;
            // Through a corner either side may hold the way on.
            int next = ExitThrough(r, q, tx <= tz, d, x0, x1, z0, z1, mask, cost);
            if (next < 0 && MathF.Abs(tx - tz) * d.Length() < 1e-3f * cs) next = ExitThrough(r, q, tx > tz, d, x0, x1, z0, z1, mask, cost);
            if (next < 0) return false;
            r = next;
        }
        return false;
    }

    /// <summary>The neighbour whose portal on the side of r the segment leaves by holds q (-1 when a wall does).</summary>
    private int ExitThrough(int r, Vector2 q, bool acrossX, Vector2 d, float x0, float x1, float z0, float z1, int mask, float cost)
    {
        const float eps = 1e-4f;
        float side = acrossX ? (d.X > 0 ? x1 : x0) : (d.Y > 0 ? z1 : z0);
        var portals = Portals;
        for (int l = LinkStart[r], end = LinkStart[r + 1]; l < end; l++)
        {
            ref readonly var pt = ref portals[l];
            float pa0 = pt.Left.X, pb0 = pt.Left.Y, pa1 = pt.Right.X, pb1 = pt.Right.Y;
            bool on = acrossX
                ? pa0 == pa1 && pa0 == side && q.Y >= MathF.Min(pb0, pb1) - eps && q.Y <= MathF.Max(pb0, pb1) + eps
                : pb0 == pb1 && pb0 == side && q.X >= MathF.Min(pa0, pa1) - eps && q.X <= MathF.Max(pa0, pa1) + eps;
            if (on && InMask(pt.Area, mask) && (cost < 0 || AreaCost[pt.Area] == cost)) return pt.To;
        }
        return -1;
    }
}
