/*
 * Collects vertices and triangle indices in lists and copies them into a Mesh at the end. Callers
 * either fill an instance through AddVertex, Triangle, Quad and AddBox and finish with ToMesh, or
 * call a static primitive, which fills a builder of its own and returns its mesh. Vertices come
 * first, because triangles refer to them by the index AddVertex returned. The curved shapes and
 * the extrusion caps leave their winding to AddOutward, which orders corners by an outward
 * direction. Extrude takes its caps from Triangulate, which works on plain 2D points and needs no
 * builder.
 */
using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// Builds primitive meshes. Triangles are wound clockwise seen from outside (left-handed frame), so
/// <see cref="Mesh.FaceNormal"/> points outwards.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The four vertex lists run in step: entry i of each describes vertex i. AddVertex alone
    /// appends to them, so a new attribute list has to grow there as well.
    /// </summary>
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    /// <summary>
    /// Three vertex indices per triangle, in winding order; swapping two of a triple turns the face
    /// round.
    /// </summary>
    private readonly List<int> _t = new();
    private Color? _color;

    /// <summary>Vertices added from now on carry this colour (null: none).</summary>
    public MeshBuilder Color(Color? c) { _color = c; return this; }

    /// <summary>
    /// Returns the new vertex's index for use in Triangle. Nothing is merged, so faces that need
    /// their own normal or UV at a shared position add that position again.
    /// </summary>
    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(p); _n.Add(n); _uv.Add(uv);
        // White stands for "no colour" so that this list keeps the length of the others. The type
        // is qualified because the Color method hides its name here.
        _c.Add(_color ?? Engine.Color.White);
        return _v.Count - 1;
    }

    /// <summary>A triangle; its front is the side from which a, b, c run clockwise.</summary>
    public void Triangle(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

    /// <summary>A flat quad a-b-c-d running clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // One normal from the first three corners serves all four vertices, so the quad shades
        // flat; d is taken to lie in the same plane.
        var n = Mesh.FaceNormal(a, b, c);
        int i0 = AddVertex(a, n, new(0, 0)), i1 = AddVertex(b, n, new(0, 1)), i2 = AddVertex(c, n, new(1, 1)), i3 = AddVertex(d, n, new(1, 0));
        Triangle(i0, i1, i2); Triangle(i0, i2, i3);
    }

    /// <summary>An axis-aligned box added to this builder (for composing low-poly models).</summary>
    public MeshBuilder AddBox(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        var q = rotation ?? Quaternion.Identity;
        // Turns corner signs into a position: scaled by the half size, rotated about the box's own
        // centre, then moved. With size (2, 4, 6), centre zero and no rotation, P(1, 1, -1) gives
        // (1, 2, -3).
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        // Each face: corners clockwise seen from outside.
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // -Z (back)
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // +Z (front)
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // -X
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // +X
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // +Y
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // -Y
        return this;
    }

    public Mesh ToMesh(string name = "Mesh", bool keepColors = true)
    {
        var m = new Mesh { name = name };
        // The arrays are copies, so the builder can go on growing without changing a mesh it has
        // already made.
        m.vertices = _v.ToArray();
        m.normals = _n.ToArray();
        m.uv = _uv.ToArray();
        // With no current colour and nothing but white vertices the colours are left unset, since
        // white is what AddVertex writes for none.
        if (keepColors && _color.HasValue || _c.Any(c => c != Engine.Color.White)) m.colors = _c.ToArray();
        m.SetTriangles(_t.ToArray(), 0);
        return m;
    }

    // ---- primitives ----

    public static Mesh Box(Vector3 size) => new MeshBuilder().AddBox(Vector3.Zero, size).ToMesh("Box");
    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));
    public static Mesh Cube() => Box(Vector3.One);

    /// <summary>A flat plane on XZ facing up, centred at the origin.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        var b = new MeshBuilder();
        // Zero or negative subdivisions count as 1, which also keeps the divisions by n valid.
        int n = Math.Max(1, subdivisions);
        // Neighbouring cells share vertices, so n cells a side need n + 1 vertices a side.
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                b.AddVertex(new Vector3((x / (float)n - 0.5f) * width, 0, (z / (float)n - 0.5f) * depth), MathX.Up, new Vector2(x / (float)n, z / (float)n));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // A row is n + 1 vertices long. With n = 2, the cell x = 0, z = 1 has i = 3 and
                // gives the triangles 3, 6, 7 and 3, 7, 4.
                int i = z * (n + 1) + x;
                // Clockwise from above: (x,z) -> (x,z+1) -> (x+1,z+1)
                b.Triangle(i, i + n + 1, i + n + 2);
                b.Triangle(i, i + n + 2, i + 1);
            }
        return b.ToMesh("Plane");
    }

    /// <summary>
    /// Rows run from the top pole to the bottom one. Each has segments + 1 vertices: the last
    /// repeats the first position with u = 1, so the texture closes without running backwards
    /// across the final segment. The defaults give 11 rows of 17, or 187 vertices.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 16, int rings = 10)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at top
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                // A unit direction, used as the normal and, times the radius, as the position.
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.AddVertex(n * radius, n, new Vector2(s / (float)segments, 1 - r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // c lies one row below a. With 16 segments, r = 1 and s = 2 give a = 19 and c =
                // 36, so the corners are 19, 36, 37 and 19, 37, 20 before AddOutward settles their
                // order. At a pole the row shrinks to a point, so one of a cell's two triangles
                // has practically no area.
                int a = r * (segments + 1) + s, c = a + segments + 1;
                AddOutward(b, a, c, c + 1);
                AddOutward(b, a, c + 1, a + 1);
            }
        return b.ToMesh("Sphere");
    }

    /// <summary>A cylinder along Y centred at the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 16)
        => Frustum(radius, radius, height, segments, "Cylinder");

    /// <summary>A cone along Y, base at -height/2, apex at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 16)
        => Frustum(radius, 0f, height, segments, "Cone");

    /// <summary>
    /// Segments share no vertices. A cylinder takes ten per segment: four for the side and three
    /// for each cap, since cap normals point along Y and side normals outwards.
    /// </summary>
    private static Mesh Frustum(float r0, float r1, float height, int segments, string name)
    {
        var b = new MeshBuilder();
        float y0 = -height / 2, y1 = height / 2;
        for (int s = 0; s < segments; s++)
        {
            float a0 = 2 * MathF.PI * s / segments, a1 = 2 * MathF.PI * (s + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)); var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var p00 = d0 * r0 + new Vector3(0, y0, 0); var p01 = d1 * r0 + new Vector3(0, y0, 0);
            var p10 = d0 * r1 + new Vector3(0, y1, 0); var p11 = d1 * r1 + new Vector3(0, y1, 0);
            // How far the side normal tilts upwards: the loss of radius per unit of height. Radii
            // 0.5 and 0 over height 1 give 0.5, and equal radii give 0, a level normal. The height
            // is a divisor, so it must not be zero.
            float slope = (r0 - r1) / height;
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0)); var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            int i0 = b.AddVertex(p00, n0, new(s / (float)segments, 0)), i1 = b.AddVertex(p01, n1, new((s + 1) / (float)segments, 0));
            int i2 = b.AddVertex(p11, n1, new((s + 1) / (float)segments, 1)), i3 = b.AddVertex(p10, n0, new(s / (float)segments, 1));
            AddOutward(b, i0, i3, i2, (d0 + d1) * 0.5f);
            if (r1 > 0) AddOutward(b, i0, i2, i1, (d0 + d1) * 0.5f);
            // caps
            int cb = b.AddVertex(new Vector3(0, y0, 0), -MathX.Up, new(0.5f, 0.5f));
            int b0 = b.AddVertex(p00, -MathX.Up, new(0, 0)), b1 = b.AddVertex(p01, -MathX.Up, new(1, 0));
            AddOutward(b, cb, b0, b1, -MathX.Up);
            // With a top radius of zero there is no disc to close.
            if (r1 > 0)
            {
                int ct = b.AddVertex(new Vector3(0, y1, 0), MathX.Up, new(0.5f, 0.5f));
                int t0 = b.AddVertex(p10, MathX.Up, new(0, 0)), t1 = b.AddVertex(p11, MathX.Up, new(1, 0));
                AddOutward(b, ct, t0, t1, MathX.Up);
            }
        }
        return b.ToMesh(name);
    }

    /// <summary>A capsule along Y: total height includes both hemispheres.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16, int ringsPerCap = 5)
    {
        var b = new MeshBuilder();
        // Half the length of the straight part: height 2 and radius 0.5 give 0.5. A height below
        // twice the radius gives 0, and the result is then a sphere of that radius, taller than
        // asked for.
        float half = MathF.Max(0, height / 2 - radius);
        int rings = ringsPerCap * 2 + 1;
        var rows = new List<(float y, float r, float ny)>();
        for (int i = 0; i <= ringsPerCap; i++) { float phi = MathF.PI / 2 * i / ringsPerCap; rows.Add((half + radius * MathF.Cos(phi), radius * MathF.Sin(phi), MathF.Cos(phi))); }
        // The lower half starts at the equator again, so that ring occurs twice, at +half and
        // -half, and the cells between the two rows form the straight side. With the defaults y
        // runs from 1 to 0.5, then from -0.5 to -1, in 12 rows.
        for (int i = 0; i <= ringsPerCap; i++) { float phi = MathF.PI / 2 + MathF.PI / 2 * i / ringsPerCap; rows.Add((-half + radius * MathF.Cos(phi), radius * MathF.Sin(phi), MathF.Cos(phi))); }
        for (int r = 0; r < rows.Count; r++)
            for (int s = 0; s <= segments; s++)
            {
                float th = 2 * MathF.PI * s / segments;
                var dir = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
                var (y, rad, ny) = rows[r];
                // ny is the cosine of the ring's angle, so the root is its sine. Max keeps
                // rounding from putting a negative number under the root, which would give NaN.
                var n = MathX.SafeNormalize(dir * MathF.Sqrt(MathF.Max(0, 1 - ny * ny)) + new Vector3(0, ny, 0));
                b.AddVertex(dir * rad + new Vector3(0, y, 0), n, new(s / (float)segments, r / (float)rows.Count));
            }
        for (int r = 0; r < rows.Count - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * (segments + 1) + s, c = a + segments + 1;
                // No hint is needed, because the capsule surrounds the origin.
                AddOutward(b, a, c, c + 1);
                AddOutward(b, a, c + 1, a + 1);
            }
        _ = rings;
        return b.ToMesh("Capsule");
    }

    /// <summary>A prism: the polygon (on XZ) extruded from y = 0 up to the height, with both caps.</summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> polygon, float height)
    {
        if (polygon == null || polygon.Count < 3) throw new ArgumentException("An extrusion needs a polygon of at least three points.");
        var b = new MeshBuilder();
        int n = polygon.Count;
        var center = Vector3.Zero;
        foreach (var p in polygon) center += new Vector3(p.X, 0, p.Y);
        center /= n;
        for (int i = 0; i < n; i++)
        {
            var p0 = polygon[i]; var p1 = polygon[(i + 1) % n];
            var a = new Vector3(p0.X, 0, p0.Y); var c = new Vector3(p1.X, 0, p1.Y);
            var mid = (a + c) * 0.5f;
            // Up at p0, across, and down at p1. Reversing the array turns winding and normal
            // together, since Quad derives the normal from the order it is given.
            var q = new[] { a, a + new Vector3(0, height, 0), c + new Vector3(0, height, 0), c };
            var fn = Mesh.FaceNormal(q[0], q[1], q[2]);
            if (Vector3.Dot(fn, mid - center) < 0) Array.Reverse(q);
            b.Quad(q[0], q[1], q[2], q[3]);
        }
        // Caps by ear clipping (works for simple polygons, convex or not).
        var tris = Triangulate(polygon);
        foreach (var (i0, i1, i2) in tris)
        {
            var a = new Vector3(polygon[i0].X, height, polygon[i0].Y); var bb = new Vector3(polygon[i1].X, height, polygon[i1].Y); var c = new Vector3(polygon[i2].X, height, polygon[i2].Y);
            // The UV is the raw XZ coordinate, so a polygon 4 units wide spans 4 in u rather than
            // 0 to 1.
            int t0 = b.AddVertex(a, MathX.Up, polygon[i0]), t1 = b.AddVertex(bb, MathX.Up, polygon[i1]), t2 = b.AddVertex(c, MathX.Up, polygon[i2]);
            AddOutward(b, t0, t1, t2, MathX.Up);
            int d0 = b.AddVertex(a with { Y = 0 }, -MathX.Up, polygon[i0]), d1 = b.AddVertex(bb with { Y = 0 }, -MathX.Up, polygon[i1]), d2 = b.AddVertex(c with { Y = 0 }, -MathX.Up, polygon[i2]);
            AddOutward(b, d0, d1, d2, -MathX.Up);
        }
        return b.ToMesh("Extrusion");
    }

    /// <summary>Ear-clipping triangulation of a simple polygon; returns index triples.</summary>
    public static List<(int, int, int)> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<(int, int, int)>();
        var idx = Enumerable.Range(0, poly.Count).ToList();
        float area = 0;
        // Sums twice the signed area, of which just the sign is used. The square (0,0), (1,0),
        // (1,1), (0,1) gives 2 and keeps its order.
        for (int i = 0; i < poly.Count; i++) { var p = poly[i]; var q = poly[(i + 1) % poly.Count]; area += p.X * q.Y - q.X * p.Y; }
        if (area < 0) idx.Reverse(); // make it counter-clockwise in (x, z)
        int guard = 0;
        // A successful pass removes one corner, so n points take n - 3 passes. If a pass finds no
        // ear, as when the corners lie on one line, the loop ends and the triples found so far are
        // returned.
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                var pa = poly[a]; var pb = poly[b]; var pc = poly[c];
                // In counter-clockwise order a positive cross product marks a convex corner. Zero
                // is a straight corner, whose triangle would have no area, so it is passed over
                // too.
                if (Cross(pb - pa, pc - pb) <= 0) continue; // reflex
                bool inside = false;
                // An ear may not contain another corner of the polygon. Points on an edge count as
                // inside, so the triangle's own corners have to be left out by index.
                foreach (var o in idx)
                    if (o != a && o != b && o != c && PointInTri(poly[o], pa, pb, pc)) { inside = true; break; }
                if (inside) continue;
                result.Add((a, b, c));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        // What remains is the last triangle. For the square above, clipping corner 0 gives (3, 0,
        // 1) and this adds (1, 2, 3). Fewer than three points give an empty list.
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;

        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        static bool PointInTri(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
            => Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
    }

    /// <summary>Adds a triangle wound so its face normal points away from the mesh centre (or along the hint).</summary>
    private static void AddOutward(MeshBuilder b, int i0, int i1, int i2, Vector3? outward = null)
    {
        var a = b._v[i0]; var bb = b._v[i1]; var c = b._v[i2];
        var n = Vector3.Cross(bb - a, c - a);
        // Without a hint, the triangle's centroid seen from the origin serves as the outward
        // direction. That suits shapes around the origin, but not a cap lying at y = 0, whose
        // centroid has no upward or downward part.
        var dir = outward ?? (a + bb + c) / 3f;
        // Just the winding changes; vertex normals stay as added. Corners (0,0,0), (1,0,0),
        // (0,0,1) have the cross product (0,-1,0), so an upward hint swaps the last two. A
        // triangle without area gives 0 and keeps its order.
        if (Vector3.Dot(n, dir) < 0) b.Triangle(i0, i2, i1);
        else b.Triangle(i0, i1, i2);
    }
}
