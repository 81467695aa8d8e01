using System.Numerics;
using System.Runtime.InteropServices;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// One piece of a shattering mesh while it is being built: three unshared vertices per added
/// triangle, one triangle list per submesh. The lists keep their capacity when a piece is reused,
/// so cutting makes no garbage once the buffers have grown.
/// </summary>
public sealed class PartMesh
{
    public readonly List<Vector3> _Verticies = new();
    public readonly List<Vector3> _Normals = new();
    public readonly List<Vector2> _UVs = new();
    public readonly List<List<int>> _Triangles = new();

    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UV = Array.Empty<Vector2>();
    public int[][] Triangles = Array.Empty<int[]>();

    public GameObject GameObject;

    /// <summary>Box of the piece in the mesh's local space.</summary>
    public Bounds Bounds
    {
        get => _hasPoint ? Bounds.FromMinMax(_min, _max) : default;
        set { _min = value.Min; _max = value.Max; _hasPoint = true; }
    }
    private Vector3 _min, _max;

    // Entries of _Triangles past this count are spare lists kept for reuse.
    private int _subMeshes;
    private bool _hasPoint;

    public int SubMeshCount => _subMeshes;
    public int VertexCount => _Verticies.Count;

    public int TriangleCount
    {
        get { int n = 0; for (int i = 0; i < _subMeshes; i++) n += _Triangles[i].Count; return n / 3; }
    }

    public ReadOnlySpan<int> TrianglesOf(int submesh) => CollectionsMarshal.AsSpan(_Triangles[submesh]);

    /// <summary>Empties the piece, keeping its buffers.</summary>
    public void Clear()
    {
        _Verticies.Clear(); _Normals.Clear(); _UVs.Clear();
        for (int i = 0; i < _subMeshes; i++) _Triangles[i].Clear();
        _subMeshes = 0;
        _hasPoint = false;
        GameObject = null;
    }

    /// <summary>Makes sure a triangle list exists for every submesh index up to <paramref name="submesh"/>.</summary>
    public void EnsureSubmesh(int submesh)
    {
        while (_subMeshes <= submesh)
        {
            if (_Triangles.Count == _subMeshes) _Triangles.Add(new List<int>());
            else _Triangles[_subMeshes].Clear();
            _subMeshes++;
        }
    }

    public void AddTriangle(int submesh, Vector3 vert1, Vector3 vert2, Vector3 vert3,
        Vector3 normal1, Vector3 normal2, Vector3 normal3, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        EnsureSubmesh(submesh);
        var tris = _Triangles[submesh];
        int first = _Verticies.Count;
        tris.Add(first); tris.Add(first + 1); tris.Add(first + 2);
        _Verticies.Add(vert1); _Verticies.Add(vert2); _Verticies.Add(vert3);
        _Normals.Add(normal1); _Normals.Add(normal2); _Normals.Add(normal3);
        _UVs.Add(uv1); _UVs.Add(uv2); _UVs.Add(uv3);
        Grow(vert1); Grow(vert2); Grow(vert3);
    }

    /// <summary>The first piece: the mesh as it stands, vertices still shared.</summary>
    public void Load(Mesh mesh)
    {
        Clear();
        var v = mesh.vertices; var n = mesh.normals; var uv = mesh.uv;
        for (int i = 0; i < v.Length; i++)
        {
            _Verticies.Add(v[i]);
            _Normals.Add(i < n.Length ? n[i] : Vector3.Zero);
            _UVs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
        }
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            EnsureSubmesh(s);
            var list = _Triangles[s];
            foreach (var index in mesh.GetTriangles(s)) list.Add(index);
        }
        mesh.RecalculateBounds();
        if (v.Length > 0) Bounds = mesh.bounds;
    }

    /// <summary>Turns the lists into the arrays a mesh is made from.</summary>
    public void FillArrays()
    {
        Vertices = _Verticies.ToArray();
        Normals = _Normals.ToArray();
        UV = _UVs.ToArray();
        Triangles = new int[_subMeshes][];
        for (int i = 0; i < _subMeshes; i++) Triangles[i] = _Triangles[i].ToArray();
    }

    /// <summary>
    /// The piece as a physical object in place of the intact one, gone after five seconds; a kept
    /// piece of a car's wreck is switched off then instead, to fly again at the car's next wreck.
    /// </summary>
    public GameObject MakeGameobject(MeshDestroy original, bool kept = false)
    {
        var intact = original.transform;
        var go = new GameObject(original.gameObject.name);
        go.transform.SetPositionAndRotation(intact.position, intact.rotation);
        go.transform.localScale = intact.localScale;

        FillArrays();
        var sourceMesh = original.GetComponent<MeshFilter>()?.sharedMesh;
        var mesh = new Mesh { name = sourceMesh?.name ?? original.gameObject.name };
        mesh.vertices = Vertices;
        mesh.normals = Normals;
        mesh.uv = UV;
        mesh.subMeshCount = Math.Max(1, Triangles.Length);
        for (int i = 0; i < Triangles.Length; i++) mesh.SetTriangles(Triangles[i], i);
        Bounds = mesh.bounds;

        var materials = original.GetComponent<Renderer>()?.sharedMaterials ?? Array.Empty<Material>();
        go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.sharedMaterials = materials);
        go.AddComponent<Rigidbody>();
        var hull = HullMesh(mesh.name);
        go.AddComponent<MeshCollider>(c => { c.convex = true; c.sharedMesh = hull; });
        go.AddComponent<MeshDestroy>(d => { d.CutCascades = original.CutCascades; d.ExplodeForce = original.ExplodeForce; });
        if (kept) go.AddComponent<WreckPiece>();
        else go.AddComponent<Lifetime>(l => l.Time = MeshDestroy.PieceLifetime);
        GameObject = go;
        return go;
    }

    // The 26 directions to a cube's corners, edges and faces.
    private static readonly Vector3[] s_hullDirections = HullDirections();

    /// <summary>
    /// The piece's farthest points along 26 directions, as the collider's mesh. Its hull hugs the
    /// piece closely, and a hull of a few dozen points is built many times faster than one of
    /// every vertex, which a shattering must do for each piece within the frame.
    /// </summary>
    private Mesh HullMesh(string name)
    {
        var verts = CollectionsMarshal.AsSpan(_Verticies);
        var points = new Vector3[verts.Length == 0 ? 0 : s_hullDirections.Length];
        for (int d = 0; d < points.Length; d++)
        {
            var dir = s_hullDirections[d];
            float best = float.MinValue;
            for (int i = 0; i < verts.Length; i++)
            {
                float t = Vector3.Dot(verts[i], dir);
                if (t > best) { best = t; points[d] = verts[i]; }
            }
        }
        return new Mesh { name = name + " Hull", vertices = points };
    }

    private static Vector3[] HullDirections()
    {
        var dirs = new List<Vector3>();
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                    if (x != 0 || y != 0 || z != 0) dirs.Add(Vector3.Normalize(new Vector3(x, y, z)));
        return dirs.ToArray();
    }

    private void Grow(Vector3 p)
    {
        if (!_hasPoint) { _min = _max = p; _hasPoint = true; }
        else { _min = Vector3.Min(_min, p); _max = Vector3.Max(_max, p); }
    }
}
