using System.Numerics;

namespace Triform.Engine;

public sealed partial class NavMeshData
{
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
        // Cells of ring r lie at least this much plus r - 1 cells away: a point well inside its
        // cell, once found on the mesh, needs no ring around it.
        float x0 = OriginX + cx * cs, z0 = OriginZ + cz * cs;
        float edge = MathF.Max(0f, MathF.Min(MathF.Min(p.X - x0, x0 + cs - p.X), MathF.Min(p.Z - z0, z0 + cs - p.Z)) - 1e-5f);
        for (int r = Math.Max(0, gap); r <= maxRing; r++)
        {
            if ((r - 1) * cs > best) break;
            if (r > 0 && span >= 0 && (r - 1) * cs + edge >= best) break;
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
    /// How near a cell's edge a blocked walk may stand and still slip across it. Agents take a
    /// corner as passed within less than this, so one that turns early can always get round.
    /// </summary>
    internal float HopReach => CellSize * 0.25f;

    /// <summary>
    /// Blocked right beside a cell corner whose far side is open (two cells that touch only at
    /// their corner, as corners of pulled paths do): slip across the near edge and go on. A target
    /// inside the row (or column) just left moves across with it, or the walk would turn straight
    /// back into the closed cells and never get past them.
    /// </summary>
    private bool TryHop(int span, Vector2 p, ref Vector2 to, int blockedSide, int mask, out int newSpan, out Vector2 newP)
    {
        newSpan = span; newP = p;
        float cs = CellSize, tol = HopReach, e = cs * 1e-3f;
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
}
