/*
 * Turns box and mesh sources into a heightfield, a grid of columns that each hold a linked list of
 * solid spans ordered from bottom to top. Voxelise measures the bounds, sizes the grid and hands
 * each source to one Rasteriser. Upright boxes and mesh triangles go straight to Heightfield.Add,
 * while rotated boxes first gather one height range per column between BeginSolid and EndSolid.
 * Finish later reads the lists to find floors with head room. The Rasteriser reuses its scratch
 * arrays from call to call, so it can work on only one triangle or solid at a time.
 */
using System.Numerics;

namespace Triform.Engine;

public static partial class NavMeshBuilder
{
    // ---------------------------------------------------------------- voxelising

    private sealed class Heightfield
    {
        public int W, D;
        public float Ox, Oz, Cs;
        /// <summary>
        /// Index of the lowest span in column z * W + x, or -1 when the column is empty.
        /// </summary>
        public int[] Head;
        public float[] Min, Max;
        /// <summary>
        /// Next links a live span to the one above it and a released span to the next released one;
        /// -1 ends both lists.
        /// </summary>
        public int[] Area, Next;

        public Heightfield(int w, int d)
        {
            W = w; D = d;
            Head = new int[w * d];
            // Most columns hold one span (the ground); a little more covers buildings and decks.
            int cap = Math.Max(1024, w * d + w * d / 4);
            Min = new float[cap]; Max = new float[cap]; Area = new int[cap]; Next = new int[cap];
        }
        /// <summary>
        /// Count is the number of slots ever handed out, not of live spans, since released slots
        /// stay below it on the Free list.
        /// </summary>
        public int Count, Free = -1;

        /// <summary>
        /// The slot comes back with stale values, so the caller must set all four fields. Growing
        /// replaces the arrays, so hold indices across this call, not array references.
        /// </summary>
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
            // Spans in a column stay sorted and never touch. With 0..1 and 3..4 present and a
            // climb of 0.4, adding 1..3 absorbs both and leaves one span 0..4, which takes the
            // area of the old 3..4 span because that has the highest top.
            int prev = -1, cur = Head[col];
            while (cur != -1)
            {
                // The test is strict, so a span that starts exactly at mx is merged rather than
                // left touching.
                if (Min[cur] > mx) break;
                if (Max[cur] < mn) { prev = cur; cur = Next[cur]; continue; }
                // The top surface decides the area; tops within a step count as one floor.
                if (MathF.Abs(Max[cur] - mx) <= climb) area = Math.Max(area, Area[cur]);
                else if (Max[cur] > mx) area = Area[cur];
                if (Min[cur] < mn) mn = Min[cur];
                if (Max[cur] > mx) mx = Max[cur];
                // Read the link before the slot joins the free list, because that step overwrites
                // it.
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

    /// <summary>
    /// Corner numbers follow the bit order in BoxCorners. Winding is of no concern, as Triangle
    /// uses the absolute value of the normal's Y.
    /// </summary>
    private static readonly (int a, int b, int c)[] BoxTris =
    {
        (0, 2, 1), (1, 2, 3), (4, 5, 6), (5, 7, 6), // -y, +y
        (0, 1, 4), (1, 5, 4), (2, 6, 3), (3, 6, 7), // -z, +z
        (0, 4, 2), (2, 4, 6), (1, 3, 5), (3, 7, 5), // -x, +x
    };

    private static void BoxCorners(in NavMeshBuildSource s, Span<Vector3> c)
    {
        // Bit 0 of the corner number picks +X, bit 1 picks +Z and bit 2 picks +Y, so corner 5 is
        // +X, -Z, +Y.
        var e = s.size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var local = s.center + new Vector3((i & 1) != 0 ? e.X : -e.X, (i & 4) != 0 ? e.Y : -e.Y, (i & 2) != 0 ? e.Z : -e.Z);
            c[i] = Vector3.Transform(local, s.transform);
        }
    }

    private static bool IsAxisAligned(in Matrix4x4 m)
    {
        // Scaling and mirroring pass, but a quarter turn fails because it moves the axes off the
        // diagonal. AxisBox reads only M11, M22 and M33, so it depends on this test.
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
                // Vertices that no index uses count as well, which can only make the grid larger
                // than needed.
                foreach (var v in s.vertices)
                {
                    var wv = Vector3.Transform(v, s.transform);
                    mn = Vector3.Min(mn, wv); mx = Vector3.Max(mx, wv);
                }
                any = true;
            }
        }
        // Without any geometry there are no bounds to size a grid from. Finish reads the
        // heightfield at once, so null must be handled before it.
        if (!any) return null;
        // Cells sit on multiples of the cell size so geometry on round numbers lines up with them.
        float ox = (MathF.Floor(mn.X / cs) - 1) * cs, oz = (MathF.Floor(mn.Z / cs) - 1) * cs;
        // With cells of 0.5 and geometry from 1.2 to 3.1, the origin is 0.5 and the width is 6 + 2
        // = 8 cells. The geometry falls in cells 1 to 5, so empty columns remain on both sides.
        int w = (int)MathF.Ceiling((mx.X - ox) / cs) + 2, d = (int)MathF.Ceiling((mx.Z - oz) / cs) + 2;
        var hf = new Heightfield(w, d) { Ox = ox, Oz = oz, Cs = cs };
        // Zero is a valid span index, so this must happen before the first Add or empty columns
        // would appear to start at span 0.
        Array.Fill(hf.Head, -1);

        var rz = new Rasteriser(hf, st);
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            // A source that is not walkable is still rasterised: it blocks head room, but Finish
            // puts no floor on it. Other areas are limited to 0..31, so 40 becomes 31.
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
                    // Each mesh triangle is written as its own thin surface, so the inside of a
                    // closed mesh is not filled.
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
        /// <summary>
        /// A triangle cut by two row lines and two column lines has at most 7 distinct corners, so
        /// 12 leaves room for repeated points.
        /// </summary>
        private readonly Vector3[] _tri = new Vector3[12], _row = new Vector3[12], _rest = new Vector3[12],
            _cell = new Vector3[12], _rowRest = new Vector3[12];
        // Solid (convex) sources gather a min/max per column first: a box is solid from its
        // bottom to its top, not two thin sheets.
        private float[] _sMin = Array.Empty<float>(), _sMax = Array.Empty<float>();
        private int[] _sArea = Array.Empty<int>();
        /// <summary>
        /// The window of columns under the current solid. The arrays above may be longer than _sw *
        /// _sd, and only that many entries are valid.
        /// </summary>
        private int _sx0, _sz0, _sw, _sd;

        public Rasteriser(Heightfield hf, NavMeshBuildSettings st)
        {
            _hf = hf;
            _climb = st.agentClimb;
            // Compared with the Y part of a unit normal: a 45 degree limit gives about 0.707, and
            // a face tilted by 30 degrees has 0.866 and passes.
            _cosSlope = MathF.Cos(Math.Clamp(st.agentSlope, 0f, 90f) * MathF.PI / 180f);
        }

        private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _hf.Ox) / _hf.Cs), 0, _hf.W - 1);
        private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _hf.Oz) / _hf.Cs), 0, _hf.D - 1);

        public void AxisBox(in NavMeshBuildSource s, int area)
        {
            var c = Vector3.Transform(s.center, s.transform);
            // Absolute values keep the half extents positive when the transform mirrors an axis.
            var e = new Vector3(MathF.Abs(s.transform.M11) * s.size.X, MathF.Abs(s.transform.M22) * s.size.Y, MathF.Abs(s.transform.M33) * s.size.Z) * 0.5f;
            var hf = _hf;
            // A cell is covered when the box overlaps it by more than a sliver.
            int x0 = Math.Max(0, (int)MathF.Floor((c.X - e.X - hf.Ox) / hf.Cs + 1e-3f));
            // With cells of 1 and the origin at 0, a box from 2 to 4 gives floor(2.001) = 2 and
            // ceil(3.999) - 1 = 3, so cell 4, which it only touches, is left out.
            int x1 = Math.Min(hf.W - 1, (int)MathF.Ceiling((c.X + e.X - hf.Ox) / hf.Cs - 1e-3f) - 1);
            int z0 = Math.Max(0, (int)MathF.Floor((c.Z - e.Z - hf.Oz) / hf.Cs + 1e-3f));
            int z1 = Math.Min(hf.D - 1, (int)MathF.Ceiling((c.Z + e.Z - hf.Oz) / hf.Cs - 1e-3f) - 1);
            float lo = c.Y - e.Y, hi = c.Y + e.Y;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    hf.Add(z * hf.W + x, lo, hi, area, _climb);
        }

        /// <summary>
        /// Call this before any Triangle with solid set, and EndSolid after the last one.
        /// </summary>
        public void BeginSolid(ReadOnlySpan<Vector3> corners)
        {
            Vector3 mn = corners[0], mx = corners[0];
            for (int i = 1; i < corners.Length; i++) { mn = Vector3.Min(mn, corners[i]); mx = Vector3.Max(mx, corners[i]); }
            _sx0 = CellX(mn.X); _sz0 = CellZ(mn.Z);
            _sw = CellX(mx.X) - _sx0 + 1; _sd = CellZ(mx.Z) - _sz0 + 1;
            int n = _sw * _sd;
            if (_sMin.Length < n) { _sMin = new float[n]; _sMax = new float[n]; _sArea = new int[n]; }
            // A minimum above the maximum marks a column that no face has reached, which EndSolid
            // skips.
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
            // The length is twice the triangle's area; stopping here also avoids dividing by zero
            // below.
            if (len < 1e-12f) return;
            float ny = MathF.Abs(n.Y) / len;
            bool vertical = ny < 1e-3f;
            if (solid && vertical) return; // the faces above and below already give the extent
            // A face that is too steep still becomes solid, only without a walkable area.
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
                // Rows are cut off in rising z, and what lies beyond the line is carried to the
                // next row. It goes through _tri because Divide must not write into the array it
                // is reading.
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
                        // Adds up twice the signed area of the piece as seen from above.
                        area2 += cell[j].X * p.Z - p.X * cell[j].Z;
                    }
                    // Drops pieces that merely touch the cell at a grid line. A vertical face has
                    // no area from above, so its length is tested instead.
                    bool covers = vertical
                        ? (cmaxX - cminX > lenEps || cmaxZ - cminZ > lenEps)
                        : MathF.Abs(area2) * 0.5f > areaEps;
                    if (!covers) continue;
                    if (solid)
                    {
                        int i = (z - _sz0) * _sw + (x - _sx0);
                        // The cast turns a negative offset into a huge number, so one comparison
                        // checks both ends of the window.
                        if ((uint)(z - _sz0) >= (uint)_sd || (uint)(x - _sx0) >= (uint)_sw) continue;
                        if (ymin < _sMin[i]) _sMin[i] = ymin;
                        // The highest face decides the area. Tops within 1% of the climb count as
                        // level, and then the larger area number wins; with a climb of 0.4 that
                        // band is 0.004.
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
                // A point exactly on the line belongs to o2.
                bool ini = di >= 0, inj = dj >= 0;
                if (ini != inj)
                {
                    // The signs differ here, so the divisor cannot be zero. For a line at 2 and
                    // points at 1 and 5, t = -1 / -4 = 0.25, which gives 2. Both parts receive the
                    // crossing point, so they share the cut edge.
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
}
