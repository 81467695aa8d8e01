using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// Bakes walkable geometry into a <see cref="NavMeshData"/>: the sources are voxelised into
/// columns of solid spans, floors with enough head room and a gentle slope become walkable,
/// neighbouring floors within a step are linked, the walkable area is eroded by the agent
/// radius, floors nobody can walk to are dropped, and the cells are merged into rectangles
/// joined by portals for the path search.
/// </summary>
public static class NavMeshBuilder
{
    private const int NoArea = -1;

    public static NavMeshData Build(IReadOnlyList<NavMeshBuildSource> sources, NavMeshBuildSettings settings = null)
    {
        settings = settings?.Clone() ?? new NavMeshBuildSettings();
        if (settings.cellSize <= 0.01f) settings.cellSize = 0.01f;
        if (settings.maxRegionCells < 1) settings.maxRegionCells = 1;
        var hf = Voxelise(sources, settings);
        if (hf == null) return NavMeshData.Empty(settings);
        return Finish(hf, settings);
    }

    // ---------------------------------------------------------------- voxelising

    private sealed class Heightfield
    {
        public int W, D;
        public float Ox, Oz, Cs;
        public int[] Head;
        public float[] Min, Max;
        public int[] Area, Next;

        public Heightfield(int w, int d)
        {
            W = w; D = d;
            Head = new int[w * d];
            // Most columns hold one span (the ground); a little more covers buildings and decks.
            int cap = Math.Max(1024, w * d + w * d / 4);
            Min = new float[cap]; Max = new float[cap]; Area = new int[cap]; Next = new int[cap];
        }
        public int Count, Free = -1;

        public int Alloc()
        {
            if (Free != -1) { int f = Free; Free = Next[f]; return f; }
            if (Count == Min.Length)
            {
                int n = Count * 2;
                Array.Resize(ref Min, n); Array.Resize(ref Max, n); Array.Resize(ref Area, n); Array.Resize(ref Next, n);
            }
            return Count++;
        }

        /// <summary>Adds a solid span to a column, merging it with the spans it touches.</summary>
        public void Add(int col, float mn, float mx, int area, float climb)
        {
            int prev = -1, cur = Head[col];
            while (cur != -1)
            {
                if (Min[cur] > mx) break;
                if (Max[cur] < mn) { prev = cur; cur = Next[cur]; continue; }
                // The top surface decides the area; tops within a step count as one floor.
                if (MathF.Abs(Max[cur] - mx) <= climb) area = Math.Max(area, Area[cur]);
                else if (Max[cur] > mx) area = Area[cur];
                if (Min[cur] < mn) mn = Min[cur];
                if (Max[cur] > mx) mx = Max[cur];
                int next = Next[cur];
                Next[cur] = Free; Free = cur;
                if (prev == -1) Head[col] = next; else Next[prev] = next;
                cur = next;
            }
            int s = Alloc();
            Min[s] = mn; Max[s] = mx; Area[s] = area; Next[s] = cur;
            if (prev == -1) Head[col] = s; else Next[prev] = s;
        }
    }

    private static readonly (int a, int b, int c)[] BoxTris =
    {
        (0, 2, 1), (1, 2, 3), (4, 5, 6), (5, 7, 6), // -y, +y
        (0, 1, 4), (1, 5, 4), (2, 6, 3), (3, 6, 7), // -z, +z
        (0, 4, 2), (2, 4, 6), (1, 3, 5), (3, 7, 5), // -x, +x
    };

    private static void BoxCorners(in NavMeshBuildSource s, Span<Vector3> c)
    {
        var e = s.size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var local = s.center + new Vector3((i & 1) != 0 ? e.X : -e.X, (i & 4) != 0 ? e.Y : -e.Y, (i & 2) != 0 ? e.Z : -e.Z);
            c[i] = Vector3.Transform(local, s.transform);
        }
    }

    private static bool IsAxisAligned(in Matrix4x4 m)
    {
        const float eps = 1e-6f;
        return MathF.Abs(m.M12) < eps && MathF.Abs(m.M13) < eps && MathF.Abs(m.M21) < eps
            && MathF.Abs(m.M23) < eps && MathF.Abs(m.M31) < eps && MathF.Abs(m.M32) < eps;
    }

    private static Heightfield Voxelise(IReadOnlyList<NavMeshBuildSource> sources, NavMeshBuildSettings st)
    {
        float cs = st.cellSize;
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        Span<Vector3> corners = stackalloc Vector3[8];
        bool any = false;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.shape == NavMeshSourceShape.Box)
            {
                BoxCorners(s, corners);
                for (int k = 0; k < 8; k++) { mn = Vector3.Min(mn, corners[k]); mx = Vector3.Max(mx, corners[k]); }
                any = true;
            }
            else if (s.vertices != null && s.indices != null && s.indices.Length >= 3)
            {
                foreach (var v in s.vertices)
                {
                    var wv = Vector3.Transform(v, s.transform);
                    mn = Vector3.Min(mn, wv); mx = Vector3.Max(mx, wv);
                }
                any = true;
            }
        }
        if (!any) return null;
        // Cells sit on multiples of the cell size so geometry on round numbers lines up with them.
        float ox = (MathF.Floor(mn.X / cs) - 1) * cs, oz = (MathF.Floor(mn.Z / cs) - 1) * cs;
        int w = (int)MathF.Ceiling((mx.X - ox) / cs) + 2, d = (int)MathF.Ceiling((mx.Z - oz) / cs) + 2;
        var hf = new Heightfield(w, d) { Ox = ox, Oz = oz, Cs = cs };
        Array.Fill(hf.Head, -1);

        var rz = new Rasteriser(hf, st);
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            int area = s.area == NavMesh.NotWalkableArea ? NoArea : Math.Clamp(s.area, 0, 31);
            if (s.shape == NavMeshSourceShape.Box)
            {
                if (IsAxisAligned(s.transform)) rz.AxisBox(s, area);
                else
                {
                    BoxCorners(s, corners);
                    rz.BeginSolid(corners);
                    for (int t = 0; t < BoxTris.Length; t++)
                        rz.Triangle(corners[BoxTris[t].a], corners[BoxTris[t].b], corners[BoxTris[t].c], area, solid: true);
                    rz.EndSolid();
                }
            }
            else if (s.vertices != null && s.indices != null)
            {
                var idx = s.indices;
                for (int t = 0; t + 2 < idx.Length; t += 3)
                {
                    var a = Vector3.Transform(s.vertices[idx[t]], s.transform);
                    var b = Vector3.Transform(s.vertices[idx[t + 1]], s.transform);
                    var c = Vector3.Transform(s.vertices[idx[t + 2]], s.transform);
                    rz.Triangle(a, b, c, area, solid: false);
                }
            }
        }
        return hf;
    }

    /// <summary>Clips triangles against the cell grid, row by row, and writes spans.</summary>
    private sealed class Rasteriser
    {
        private readonly Heightfield _hf;
        private readonly float _climb, _cosSlope;
        private readonly Vector3[] _tri = new Vector3[12], _row = new Vector3[12], _rest = new Vector3[12],
            _cell = new Vector3[12], _rowRest = new Vector3[12];
        // Solid (convex) sources gather a min/max per column first: a box is solid from its
        // bottom to its top, not two thin sheets.
        private float[] _sMin = Array.Empty<float>(), _sMax = Array.Empty<float>();
        private int[] _sArea = Array.Empty<int>();
        private int _sx0, _sz0, _sw, _sd;

        public Rasteriser(Heightfield hf, NavMeshBuildSettings st)
        {
            _hf = hf;
            _climb = st.agentClimb;
            _cosSlope = MathF.Cos(Math.Clamp(st.agentSlope, 0f, 90f) * MathF.PI / 180f);
        }

        private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _hf.Ox) / _hf.Cs), 0, _hf.W - 1);
        private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _hf.Oz) / _hf.Cs), 0, _hf.D - 1);

        public void AxisBox(in NavMeshBuildSource s, int area)
        {
            var c = Vector3.Transform(s.center, s.transform);
            var e = new Vector3(MathF.Abs(s.transform.M11) * s.size.X, MathF.Abs(s.transform.M22) * s.size.Y, MathF.Abs(s.transform.M33) * s.size.Z) * 0.5f;
            var hf = _hf;
            // A cell is covered when the box overlaps it by more than a sliver.
            int x0 = Math.Max(0, (int)MathF.Floor((c.X - e.X - hf.Ox) / hf.Cs + 1e-3f));
            int x1 = Math.Min(hf.W - 1, (int)MathF.Ceiling((c.X + e.X - hf.Ox) / hf.Cs - 1e-3f) - 1);
            int z0 = Math.Max(0, (int)MathF.Floor((c.Z - e.Z - hf.Oz) / hf.Cs + 1e-3f));
            int z1 = Math.Min(hf.D - 1, (int)MathF.Ceiling((c.Z + e.Z - hf.Oz) / hf.Cs - 1e-3f) - 1);
            float lo = c.Y - e.Y, hi = c.Y + e.Y;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    hf.Add(z * hf.W + x, lo, hi, area, _climb);
        }

        public void BeginSolid(ReadOnlySpan<Vector3> corners)
        {
            Vector3 mn = corners[0], mx = corners[0];
            for (int i = 1; i < corners.Length; i++) { mn = Vector3.Min(mn, corners[i]); mx = Vector3.Max(mx, corners[i]); }
            _sx0 = CellX(mn.X); _sz0 = CellZ(mn.Z);
            _sw = CellX(mx.X) - _sx0 + 1; _sd = CellZ(mx.Z) - _sz0 + 1;
            int n = _sw * _sd;
            if (_sMin.Length < n) { _sMin = new float[n]; _sMax = new float[n]; _sArea = new int[n]; }
            Array.Fill(_sMin, float.MaxValue, 0, n);
            Array.Fill(_sMax, float.MinValue, 0, n);
        }

        public void EndSolid()
        {
            var hf = _hf;
            for (int z = 0; z < _sd; z++)
                for (int x = 0; x < _sw; x++)
                {
                    int i = z * _sw + x;
                    if (_sMin[i] > _sMax[i]) continue;
                    hf.Add((z + _sz0) * hf.W + x + _sx0, _sMin[i], _sMax[i], _sArea[i], _climb);
                }
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, int sourceArea, bool solid)
        {
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f) return;
            float ny = MathF.Abs(n.Y) / len;
            bool vertical = ny < 1e-3f;
            if (solid && vertical) return; // the faces above and below already give the extent
            int area = sourceArea != NoArea && ny >= _cosSlope - 1e-6f ? sourceArea : NoArea;

            var hf = _hf;
            float cs = hf.Cs;
            float areaEps = cs * cs * 1e-3f, lenEps = cs * 1e-3f;
            float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            int z0 = CellZ(minZ), z1 = CellZ(maxZ);
            int x0 = CellX(minX), x1 = CellX(maxX);

            var rest = _rest; var row = _row; var cell = _cell; var rowRest = _rowRest;
            rest[0] = a; rest[1] = b; rest[2] = c;
            int nRest = 3;
            for (int z = z0; z <= z1 && nRest >= 3; z++)
            {
                float lineZ = hf.Oz + (z + 1) * cs;
                Divide(rest, nRest, row, out int nRow, _tri, out int nNext, lineZ, false);
                Array.Copy(_tri, rest, nNext); nRest = nNext;
                if (nRow < 3 && !(vertical && nRow >= 2)) continue;
                if (nRow < 2) continue;
                // x range of this row's piece
                float rminX = row[0].X, rmaxX = row[0].X;
                for (int i = 1; i < nRow; i++) { rminX = MathF.Min(rminX, row[i].X); rmaxX = MathF.Max(rmaxX, row[i].X); }
                int cx0 = Math.Max(x0, CellX(rminX)), cx1 = Math.Min(x1, CellX(rmaxX));
                for (int x = cx0; x <= cx1 && nRow >= 2; x++)
                {
                    float lineX = hf.Ox + (x + 1) * cs;
                    Divide(row, nRow, cell, out int nCell, rowRest, out int nRowRest, lineX, true);
                    Array.Copy(rowRest, row, nRowRest); nRow = nRowRest;
                    if (nCell < 2) continue;
                    float ymin = cell[0].Y, ymax = cell[0].Y;
                    float cminX = cell[0].X, cmaxX = cell[0].X, cminZ = cell[0].Z, cmaxZ = cell[0].Z;
                    float area2 = 0;
                    for (int i = 0, j = nCell - 1; i < nCell; j = i, i++)
                    {
                        var p = cell[i];
                        ymin = MathF.Min(ymin, p.Y); ymax = MathF.Max(ymax, p.Y);
                        cminX = MathF.Min(cminX, p.X); cmaxX = MathF.Max(cmaxX, p.X);
                        cminZ = MathF.Min(cminZ, p.Z); cmaxZ = MathF.Max(cmaxZ, p.Z);
                        area2 += cell[j].X * p.Z - p.X * cell[j].Z;
                    }
                    bool covers = vertical
                        ? (cmaxX - cminX > lenEps || cmaxZ - cminZ > lenEps)
                        : MathF.Abs(area2) * 0.5f > areaEps;
                    if (!covers) continue;
                    if (solid)
                    {
                        int i = (z - _sz0) * _sw + (x - _sx0);
                        if ((uint)(z - _sz0) >= (uint)_sd || (uint)(x - _sx0) >= (uint)_sw) continue;
                        if (ymin < _sMin[i]) _sMin[i] = ymin;
                        if (ymax > _sMax[i] + _climb * 0.01f) { _sMax[i] = ymax; _sArea[i] = area; }
                        else if (ymax >= _sMax[i] - _climb * 0.01f) { _sMax[i] = MathF.Max(_sMax[i], ymax); _sArea[i] = Math.Max(_sArea[i], area); }
                    }
                    else hf.Add(z * hf.W + x, ymin, ymax, area, _climb);
                }
            }
        }

        /// <summary>Splits a polygon at a line of x (or z): the part below goes to o1, the rest to o2.</summary>
        private static void Divide(Vector3[] src, int n, Vector3[] o1, out int n1, Vector3[] o2, out int n2, float line, bool axisX)
        {
            n1 = 0; n2 = 0;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                float di = (axisX ? src[i].X : src[i].Z) - line;
                float dj = (axisX ? src[j].X : src[j].Z) - line;
                bool ini = di >= 0, inj = dj >= 0;
                if (ini != inj)
                {
                    float t = dj / (dj - di);
                    var p = src[j] + (src[i] - src[j]) * t;
                    if (n1 < o1.Length) o1[n1++] = p;
                    if (n2 < o2.Length) o2[n2++] = p;
                }
                if (ini) { if (n2 < o2.Length) o2[n2++] = src[i]; }
                else if (n1 < o1.Length) o1[n1++] = src[i];
            }
        }
    }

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
