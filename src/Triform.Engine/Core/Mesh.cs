/*
 * Holds a mesh as per-vertex arrays plus one index array per submesh, and there is always at least
 * one submesh. Replacing the vertices recomputes the bounds, and changes to vertices or triangles
 * raise Version, which drawing caches compare. Arrays are stored and handed out without copying,
 * so call MarkChanged after editing one in place. Assign vertices before calling SetTriangles,
 * which checks its indices against them.
 */
using System.Numerics;

namespace Triform.Engine;

/// <summary>Triangle mesh data: positions, normals, texture coordinates, submeshes and bounds.</summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private readonly List<int[]> _submeshes = new() { Array.Empty<int>() };

    public string name { get; set; } = "Mesh";
    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colours (multiplied with the material colour).</summary>
    public Color[] colors { get; set; } = Array.Empty<Color>();
    /// <summary>
    /// Can be set by hand, but the next vertices assignment, RecalculateBounds or MarkChanged
    /// overwrites it.
    /// </summary>
    public Bounds bounds { get; set; }
    /// <summary>Bumped on every change, so drawing caches know to upload again.</summary>
    public int Version { get; private set; }

    public Vector3[] vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Version++; }
    }

    public int vertexCount => _vertices.Length;
    /// <summary>
    /// Growing adds empty submeshes and shrinking drops them from the end; a value of 0 still
    /// leaves one.
    /// </summary>
    public int subMeshCount
    {
        get => _submeshes.Count;
        set
        {
            while (_submeshes.Count < value) _submeshes.Add(Array.Empty<int>());
            while (_submeshes.Count > Math.Max(1, value)) _submeshes.RemoveAt(_submeshes.Count - 1);
            Version++;
        }
    }

    /// <summary>All triangles of every submesh.</summary>
    public int[] triangles
    {
        // With one submesh this is the stored array itself; with several it is a new joined array,
        // and edits to that do not reach the mesh.
        get => _submeshes.Count == 1 ? _submeshes[0] : _submeshes.SelectMany(x => x).ToArray();
        // Replaces all submeshes with a single one.
        set { _submeshes.Clear(); _submeshes.Add(value ?? Array.Empty<int>()); Version++; }
    }

    public int[] GetTriangles(int submesh) => _submeshes[submesh];

    public void SetTriangles(int[] tris, int submesh)
    {
        // Both checks run before anything is changed, so a rejected array leaves the mesh as it
        // was.
        if (tris.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.");
        foreach (var i in tris) if (i < 0 || i >= _vertices.Length) throw new ArgumentException($"Index {i} is outside the {_vertices.Length} vertices.");
        // Grows but never shrinks: setting submesh 2 on a mesh with one submesh gives three, with
        // submesh 1 empty.
        subMeshCount = Math.Max(subMeshCount, submesh + 1);
        _submeshes[submesh] = tris;
        Version++;
    }

    public int TriangleCount => _submeshes.Sum(s => s.Length) / 3;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        // Starts from the first vertex, not zero, so a mesh away from the origin does not get
        // bounds stretched to include it.
        Vector3 mn = _vertices[0], mx = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++) { mn = Vector3.Min(mn, _vertices[i]); mx = Vector3.Max(mx, _vertices[i]); }
        bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sm in _submeshes)
            for (int i = 0; i + 2 < sm.Length; i += 3)
            {
                var a = _vertices[sm[i]]; var b = _vertices[sm[i + 1]]; var c = _vertices[sm[i + 2]];
                // Left unnormalized, the cross product is twice the triangle's area long, which
                // gives the weighting: a right triangle with legs of 2 adds length 4, one with
                // legs of 1 adds 1.
                var fn = FaceNormal(a, b, c, normalize: false);
                n[sm[i]] += fn; n[sm[i + 1]] += fn; n[sm[i + 2]] += fn;
            }
        // A vertex used by no triangle, or whose sums cancel out, ends with a zero normal.
        for (int i = 0; i < n.Length; i++) n[i] = MathX.SafeNormalize(n[i]);
        normals = n;
        Version++;
    }

    /// <summary>
    /// Normal of a triangle wound clockwise when seen from its front (the left-handed convention):
    /// Cross(b - a, c - a) points away from the viewer for counter-clockwise winding.
    /// </summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c, bool normalize = true)
    {
        // For a = (0,0,0), b = (0,1,0), c = (1,0,0) this gives (0,0,-1), towards a viewer on the
        // -Z side, who sees the points clockwise.
        var n = Vector3.Cross(b - a, c - a);
        return normalize ? MathX.SafeNormalize(n) : n;
    }

    /// <summary>Unshares vertices so every triangle has its own face normal (the low-poly look).</summary>
    public Mesh MakeFlat()
    {
        var verts = new List<Vector3>(); var nrm = new List<Vector3>(); var uvs = new List<Vector2>(); var cols = new List<Color>();
        var subs = new List<int[]>();
        // Texture coordinates and colours are carried over only when there is exactly one per
        // vertex.
        bool hasUv = uv.Length == _vertices.Length, hasCol = colors.Length == _vertices.Length;
        foreach (var sm in _submeshes)
        {
            var tris = new int[sm.Length];
            for (int i = 0; i + 2 < sm.Length; i += 3)
            {
                var fn = FaceNormal(_vertices[sm[i]], _vertices[sm[i + 1]], _vertices[sm[i + 2]]);
                for (int k = 0; k < 3; k++)
                {
                    int src = sm[i + k];
                    // The corner's index is the next free vertex, counted on across submeshes: a
                    // quad of 4 vertices and 6 indices becomes 6 vertices, indexed 0 to 5.
                    tris[i + k] = verts.Count;
                    verts.Add(_vertices[src]); nrm.Add(fn);
                    if (hasUv) uvs.Add(uv[src]);
                    if (hasCol) cols.Add(colors[src]);
                }
            }
            subs.Add(tris);
        }
        // Written to the field, since the bounds and Version are updated once at the end. This
        // mesh itself is changed; Clone it first to keep the shared vertices.
        _vertices = verts.ToArray();
        normals = nrm.ToArray();
        uv = hasUv ? uvs.ToArray() : new Vector2[_vertices.Length];
        colors = hasCol ? cols.ToArray() : Array.Empty<Color>();
        _submeshes.Clear(); _submeshes.AddRange(subs);
        RecalculateBounds();
        Version++;
        return this;
    }

    /// <summary>
    /// Copies every array, so edits to either mesh leave the other alone. Version is not copied and
    /// starts from 0.
    /// </summary>
    public Mesh Clone()
    {
        var m = new Mesh { name = name };
        m._vertices = (Vector3[])_vertices.Clone();
        m.normals = (Vector3[])normals.Clone();
        m.uv = (Vector2[])uv.Clone();
        m.colors = (Color[])colors.Clone();
        // Removes the empty submesh a new mesh starts with, which would otherwise shift the copied
        // ones by one.
        m._submeshes.Clear();
        foreach (var s in _submeshes) m._submeshes.Add((int[])s.Clone());
        m.bounds = bounds;
        return m;
    }

    /// <summary>Marks the data changed after editing arrays in place.</summary>
    public void MarkChanged() { RecalculateBounds(); Version++; }
}
