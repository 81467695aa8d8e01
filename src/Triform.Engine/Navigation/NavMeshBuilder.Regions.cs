using System.Numerics;

namespace Triform.Engine;

public static partial class NavMeshBuilder
{
    // ---------------------------------------------------------------- walkable cells and regions

    private static readonly int[] Dx = { -1, 0, 1, 0 };
    private static readonly int[] Dz = { 0, 1, 0, -1 };

    private static NavMeshData Finish(Heightfield hf, NavMeshBuildSettings st)
    {
        int w = hf.W, d = hf.D, cols = w * d;
        float height = st.agentHeight, climb = st.agentClimb;

        // Open spans: walkable tops with head room.
        var colStart = new int[cols + 1];
        int count = 0;
        for (int c = 0; c < cols; c++)
        {
            colStart[c] = count;
            for (int s = hf.Head[c]; s != -1; s = hf.Next[s])
            {
                if (hf.Area[s] == NoArea) continue;
                int nx = hf.Next[s];
                float ceil = nx == -1 ? float.MaxValue : hf.Min[nx];
                if (ceil - hf.Max[s] >= height) count++;
            }
        }
        colStart[cols] = count;
        var floor = new float[count];
        var ceiling = new float[count];
        var area = new int[count];
        int k = 0;
        for (int c = 0; c < cols; c++)
            for (int s = hf.Head[c]; s != -1; s = hf.Next[s])
            {
                if (hf.Area[s] == NoArea) continue;
                int nx = hf.Next[s];
                float ceil = nx == -1 ? float.MaxValue : hf.Min[nx];
                if (ceil - hf.Max[s] < height) continue;
                floor[k] = hf.Max[s]; ceiling[k] = ceil; area[k] = hf.Area[s]; k++;
            }

        // Links to the neighbouring floor within a step that the agent fits through.
        var link = new int[count * 4];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int c = z * w + x;
                for (int s = colStart[c]; s < colStart[c + 1]; s++)
                    for (int dir = 0; dir < 4; dir++)
                    {
                        link[s * 4 + dir] = -1;
                        int ax = x + Dx[dir], az = z + Dz[dir];
                        if ((uint)ax >= (uint)w || (uint)az >= (uint)d) continue;
                        int nc = az * w + ax;
                        for (int t = colStart[nc]; t < colStart[nc + 1]; t++)
                        {
                            if (MathF.Abs(floor[t] - floor[s]) > climb) continue;
                            if (MathF.Min(ceiling[t], ceiling[s]) - MathF.Max(floor[t], floor[s]) < height) continue;
                            link[s * 4 + dir] = t;
                            break;
                        }
                    }
            }

        // Erode by the agent radius: every kept cell lies wholly at least the radius away from
        // the nearest edge (a missing link), found by passing nearest edges between neighbours.
        var keep = new bool[count];
        if (st.agentRadius <= 0f) Array.Fill(keep, true);
        else
        {
            var cxOf = new int[count]; var czOf = new int[count];
            for (int z = 0; z < d; z++)
                for (int x = 0; x < w; x++)
                    for (int s = colStart[z * w + x]; s < colStart[z * w + x + 1]; s++) { cxOf[s] = x; czOf[s] = z; }
            var edge = new int[count];
            var dist = new float[count];
            float need = st.agentRadius / hf.Cs - 1e-4f;
            // Spread nearest edges outwards from the border cells, only as far as the radius reaches.
            var queue = new Queue<int>(count / 8 + 16);
            for (int s = 0; s < count; s++)
            {
                edge[s] = -1; dist[s] = float.MaxValue;
                for (int dir = 0; dir < 4; dir++)
                    if (link[s * 4 + dir] == -1) { edge[s] = s * 4 + dir; dist[s] = 0; queue.Enqueue(s); break; }
            }
            while (queue.Count > 0)
            {
                int s = queue.Dequeue();
                int e = edge[s];
                for (int dir = 0; dir < 4; dir++)
                {
                    int n = link[s * 4 + dir];
                    if (n < 0) continue;
                    Offer(n, e, edge, dist, cxOf, czOf, need, queue);
                    int diag = link[n * 4 + ((dir + 1) & 3)];
                    if (diag >= 0) Offer(diag, e, edge, dist, cxOf, czOf, need, queue);
                }
            }
            for (int s = 0; s < count; s++) keep[s] = dist[s] >= need;
        }
        DropPockets(hf, link, floor, ceiling, colStart, climb, keep);

        // Compact the kept spans.
        var remap = new int[count];
        int kept = 0;
        for (int s = 0; s < count; s++) remap[s] = keep[s] ? kept++ : -1;
        var data = new NavMeshData(st, w, d, hf.Ox, hf.Oz, hf.Cs, kept);
        int running = 0;
        for (int c = 0; c < cols; c++)
        {
            data.ColStart[c] = running;
            for (int s = colStart[c]; s < colStart[c + 1]; s++)
            {
                int n = remap[s];
                if (n < 0) continue;
                running++;
                data.Floor[n] = floor[s];
                data.Area[n] = (byte)area[s];
                data.Cell[n] = c;
                for (int dir = 0; dir < 4; dir++)
                {
                    int t = link[s * 4 + dir];
                    data.Link[n * 4 + dir] = t == -1 ? -1 : remap[t];
                }
            }
        }
        data.ColStart[cols] = kept;
        BuildRects(data, st.maxRegionCells);
        return data;
    }

    /// <summary>
    /// Drops the floors nobody can walk to: a region cut off from the main (largest) one that
    /// lies wholly under something solid (the inside of a closed shell), or that every edge of
    /// drops off onto lower floor (the roof of a block). Islands at the edge of nothing stay.
    /// </summary>
    private static void DropPockets(Heightfield hf, int[] link, float[] floor, float[] ceiling, int[] colStart, float climb, bool[] keep)
    {
        int w = hf.W, d = hf.D;
        int count = floor.Length;
        if (count == 0) return;
        var col = new int[count];
        for (int c = 0; c < w * d; c++)
            for (int s = colStart[c]; s < colStart[c + 1]; s++) col[s] = c;
        var region = new int[count];
        Array.Fill(region, -1);
        var size = new List<int>();
        var stack = new int[count];
        for (int s0 = 0; s0 < count; s0++)
        {
            if (region[s0] != -1) continue;
            int id = size.Count, n = 0, top = 0;
            stack[top++] = s0; region[s0] = id;
            while (top > 0)
            {
                int s = stack[--top]; n++;
                for (int dir = 0; dir < 4; dir++)
                {
                    int t = link[s * 4 + dir];
                    if (t >= 0 && region[t] == -1) { region[t] = id; stack[top++] = t; }
                }
            }
            size.Add(n);
        }
        if (size.Count < 2) return;
        int main = 0;
        for (int i = 1; i < size.Count; i++) if (size[i] > size[main]) main = i;

        // A region stays when any cell has open sky (not enclosed) and any edge of it is not a drop.
        var open = new bool[size.Count];
        var leaves = new bool[size.Count];
        for (int s = 0; s < count; s++)
        {
            int r = region[s];
            if (r == main) continue;
            if (ceiling[s] == float.MaxValue) open[r] = true;
            if (leaves[r]) continue;
            int cz = col[s] / w, cx = col[s] - cz * w;
            for (int dir = 0; dir < 4 && !leaves[r]; dir++)
            {
                if (link[s * 4 + dir] >= 0) continue;
                if (!DropsOff(hf, colStart, floor, cx, cz, dir, floor[s] - climb)) leaves[r] = true;
            }
        }
        for (int s = 0; s < count; s++)
        {
            int r = region[s];
            if (r != main && (!open[r] || !leaves[r])) keep[s] = false;
        }
    }

    /// <summary>
    /// Whether walking off a floor edge from column (cx, cz) in dir, over the tops of walls as
    /// high as the floor, lands on a floor below the given height within a short way.
    /// </summary>
    private static bool DropsOff(Heightfield hf, int[] colStart, float[] floor, int cx, int cz, int dir, float below)
    {
        const int Reach = 4;
        for (int k = 1; k <= Reach; k++)
        {
            int ax = cx + Dx[dir] * k, az = cz + Dz[dir] * k;
            if ((uint)ax >= (uint)hf.W || (uint)az >= (uint)hf.D) return false;
            int c = az * hf.W + ax;
            if (hf.Head[c] == -1) return false; // nothing there: an edge into the open
            for (int t = colStart[c]; t < colStart[c + 1]; t++) if (floor[t] < below) return true;
            float top = float.MinValue;
            for (int s = hf.Head[c]; s != -1; s = hf.Next[s]) top = MathF.Max(top, hf.Max[s]);
            if (top < below) return false; // solid below the edge but no floor on it
        }
        return false;
    }

    /// <summary>Gives cell s the edge e when it is nearer to the cell's square (cell units).</summary>
    private static void Offer(int s, int e, int[] edge, float[] dist, int[] cxOf, int[] czOf, float need, Queue<int> queue)
    {
        if (dist[s] == 0 || edge[s] == e) return;
        int es = e >> 2, side = e & 3;
        int ex = cxOf[es], ez = czOf[es];
        // The edge as a degenerate box in cell units.
        float x0 = ex, x1 = ex + 1, z0 = ez, z1 = ez + 1;
        switch (side)
        {
            case 0: x1 = ex; break;
            case 2: x0 = ex + 1; break;
            case 1: z0 = ez + 1; break;
            default: z1 = ez; break;
        }
        int sx = cxOf[s], sz = czOf[s];
        float dx = MathF.Max(0, MathF.Max(x0 - (sx + 1), sx - x1));
        float dz = MathF.Max(0, MathF.Max(z0 - (sz + 1), sz - z1));
        float d = MathF.Sqrt(dx * dx + dz * dz);
        if (d >= dist[s]) return;
        dist[s] = d; edge[s] = e;
        if (d < need + 1f) queue.Enqueue(s);
    }

    /// <summary>Greedy rectangles of linked cells of one area, then portals between them.</summary>
    private static void BuildRects(NavMeshData m, int maxCells)
    {
        int n = m.SpanCount, w = m.Width, d = m.Depth;
        var rectOf = m.Rect;
        Array.Fill(rectOf, -1);
        var rx0 = new List<int>(); var rz0 = new List<int>(); var rx1 = new List<int>(); var rz1 = new List<int>(); var rArea = new List<int>();
        var row = new int[maxCells]; var up = new int[maxCells];
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int c = z * w + x;
                for (int s = m.ColStart[c]; s < m.ColStart[c + 1]; s++)
                {
                    if (rectOf[s] != -1) continue;
                    int id = rx0.Count, ar = m.Area[s];
                    row[0] = s; rectOf[s] = id;
                    int width = 1;
                    while (width < maxCells)
                    {
                        int nx = m.Link[row[width - 1] * 4 + 2];
                        if (nx == -1 || rectOf[nx] != -1 || m.Area[nx] != ar) break;
                        row[width++] = nx; rectOf[nx] = id;
                    }
                    int h = 1;
                    while (h < maxCells)
                    {
                        bool ok = true;
                        for (int i = 0; i < width && ok; i++)
                        {
                            int u = m.Link[row[i] * 4 + 1];
                            if (u == -1 || rectOf[u] != -1 || m.Area[u] != ar) ok = false;
                            else if (i > 0 && m.Link[up[i - 1] * 4 + 2] != u) ok = false;
                            up[i] = u;
                        }
                        if (!ok) break;
                        for (int i = 0; i < width; i++) { rectOf[up[i]] = id; row[i] = up[i]; }
                        h++;
                    }
                    rx0.Add(x); rz0.Add(z); rx1.Add(x + width); rz1.Add(z + h); rArea.Add(ar);
                }
            }

        int rc = rx0.Count;
        m.SetRects(rx0.ToArray(), rz0.ToArray(), rx1.ToArray(), rz1.ToArray(), rArea.ToArray());

        // Portals: walk each side of each rectangle and group runs of cells that lead into the same neighbour.
        var linkStart = new int[rc + 1];
        var to = new List<int>(rc * 4);
        var pts = new List<float>(rc * 16);
        float cs = m.CellSize;
        for (int r = 0; r < rc; r++)
        {
            linkStart[r] = to.Count;
            int x0 = m.RX0[r], z0 = m.RZ0[r], x1 = m.RX1[r], z1 = m.RZ1[r];
            for (int dir = 0; dir < 4; dir++)
            {
                bool alongZ = dir == 0 || dir == 2;
                int len = alongZ ? z1 - z0 : x1 - x0;
                int runTo = -1, runStart = 0;
                for (int i = 0; i <= len; i++)
                {
                    int nb = -1;
                    if (i < len)
                    {
                        int cx = alongZ ? (dir == 0 ? x0 : x1 - 1) : x0 + i;
                        int cz = alongZ ? z0 + i : (dir == 3 ? z0 : z1 - 1);
                        int s = m.SpanOfRect(r, cx, cz);
                        int t = s < 0 ? -1 : m.Link[s * 4 + dir];
                        nb = t < 0 ? -1 : rectOf[t];
                    }
                    if (nb == runTo) continue;
                    if (runTo != -1)
                    {
                        // Left and right as seen crossing from r into the neighbour (cross(d, p) > 0 is left).
                        float a0, b0, a1, b1; // segment from (a0,b0) to (a1,b1) in world x,z
                        if (alongZ)
                        {
                            float px = m.OriginX + (dir == 0 ? x0 : x1) * cs;
                            a0 = px; b0 = m.OriginZ + (z0 + runStart) * cs; a1 = px; b1 = m.OriginZ + (z0 + i) * cs;
                        }
                        else
                        {
                            float pz = m.OriginZ + (dir == 3 ? z0 : z1) * cs;
                            a0 = m.OriginX + (x0 + runStart) * cs; b0 = pz; a1 = m.OriginX + (x0 + i) * cs; b1 = pz;
                        }
                        // (a0,b0) has the lower coordinate along the side.
                        bool firstIsLeft = dir switch { 0 => true, 1 => true, 2 => false, _ => false };
                        to.Add(runTo);
                        if (firstIsLeft) { pts.Add(a0); pts.Add(b0); pts.Add(a1); pts.Add(b1); }
                        else { pts.Add(a1); pts.Add(b1); pts.Add(a0); pts.Add(b0); }
                    }
                    runTo = nb; runStart = i;
                }
            }
        }
        linkStart[rc] = to.Count;
        m.SetLinks(linkStart, to.ToArray(), pts.ToArray());
    }
}
