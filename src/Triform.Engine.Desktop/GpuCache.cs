/*
 * Holds the GPU copies of engine meshes and textures, one entry per source object. The Get methods
 * compare the stored version with the source's, rebuild through Build and MakeMesh or through
 * Upload when they differ, and mark the entry with the caller's frame number. Evict measures age
 * from those marks, so both must be given the same frame counter. Init needs an open window, and
 * Dispose has to run while the graphics context still exists.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>
/// Engine meshes and textures uploaded to the GPU, re-uploaded when their version changes and
/// released when unused for a while. Each submesh becomes one or more GPU meshes of at most
/// 65,535 vertices (16-bit indices).
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int MaxVerts = 65535;
    /// <summary>
    /// Counted in frames, not seconds: an entry last used at frame 100 survives Evict at frame 700
    /// and goes at 701.
    /// </summary>
    private const int EvictAfterFrames = 600;

    internal sealed class MeshEntry
    {
        public int Version;
        /// <summary>Per submesh, its GPU parts.</summary>
        public RL.Mesh[][] Parts;
        /// <summary>Per submesh, whether any triangle has differing corner normals (then it is lit per pixel).</summary>
        public bool[] Smooth;
        public int LastUsed;
    }

    private sealed class TexEntry { public int Version; public RL.Texture2D Tex; public int LastUsed; }

    /// <summary>
    /// Keyed by reference, so two meshes with equal contents get separate entries. The key also
    /// keeps the engine mesh alive until it is evicted or released.
    /// </summary>
    private readonly Dictionary<Mesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, TexEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _evictMeshes = new();
    private readonly List<Texture2D> _evictTextures = new();
    /// <summary>
    /// Scratch for Build, indexed by source vertex: _mapIndex holds the vertex's place in the
    /// current chunk and counts only where _mapStamp equals _stamp. Raising _stamp therefore
    /// forgets the whole mapping without clearing the arrays.
    /// </summary>
    private int[] _mapIndex = Array.Empty<int>();
    private int[] _mapStamp = Array.Empty<int>();
    private int _stamp;

    public RL.Texture2D White { get; private set; }
    public RL.Texture2D SoftDisc { get; private set; }
    public int Uploads { get; private set; }

    public void Init()
    {
        White = Upload(Texture2D.Solid(Engine.Color.White));
        SoftDisc = Upload(Texture2D.SoftDisc(32));
    }

    /// <summary>
    /// The returned entry is shared and its Parts are unloaded on a version change, eviction or
    /// release, so fetch it again each frame instead of keeping the parts.
    /// </summary>
    public MeshEntry Get(Mesh mesh, int frame)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            // A version meant to differ from the mesh's own, so a new entry falls into the build
            // below.
            e = new MeshEntry { Version = int.MinValue };
            _meshes[mesh] = e;
        }
        if (e.Version != mesh.Version)
        {
            Free(e);
            e.Parts = Build(mesh);
            e.Smooth = SmoothSubmeshes(mesh);
            e.Version = mesh.Version;
            // Counts mesh builds only; texture uploads leave it unchanged.
            Uploads++;
        }
        e.LastUsed = frame;
        return e;
    }

    public RL.Texture2D Get(Texture2D tex, int frame)
    {
        if (tex == null) return White;
        if (!_textures.TryGetValue(tex, out var e))
        {
            e = new TexEntry { Version = int.MinValue };
            _textures[tex] = e;
        }
        if (e.Version != tex.Version)
        {
            // A new entry still has Id 0 and nothing to unload.
            if (e.Tex.Id != 0) Raylib.UnloadTexture(e.Tex);
            e.Tex = Upload(tex);
            e.Version = tex.Version;
        }
        e.LastUsed = frame;
        return e.Tex;
    }

    /// <summary>Releases what has not been drawn for a while (templates of an old scene, rebuilt static meshes).</summary>
    public void Evict(int frame)
    {
        // Keys are gathered first and removed after the loop, so the dictionary is not changed
        // while it is being enumerated. The lists are fields so that they can be reused.
        foreach (var kv in _meshes) if (frame - kv.Value.LastUsed > EvictAfterFrames) _evictMeshes.Add(kv.Key);
        foreach (var m in _evictMeshes) { Free(_meshes[m]); _meshes.Remove(m); }
        _evictMeshes.Clear();
        foreach (var kv in _textures) if (frame - kv.Value.LastUsed > EvictAfterFrames) _evictTextures.Add(kv.Key);
        foreach (var t in _evictTextures) { Raylib.UnloadTexture(_textures[t].Tex); _textures.Remove(t); }
        _evictTextures.Clear();
    }

    /// <summary>Releases one mesh now (a merged static mesh that was rebuilt).</summary>
    public void Release(Mesh mesh)
    {
        if (mesh != null && _meshes.Remove(mesh, out var e)) Free(e);
    }

    private static void Free(MeshEntry e)
    {
        // Parts is null before the first build and after a free, which makes a second call
        // harmless. UnloadMesh releases the GPU buffers and also the arrays MakeMesh allocated.
        if (e.Parts == null) return;
        foreach (var sub in e.Parts) foreach (var m in sub) Raylib.UnloadMesh(m);
        e.Parts = null;
    }

    private static RL.Texture2D Upload(Texture2D t)
    {
        var img = new RL.Image { Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // The pixels are copied into raylib's own memory because UnloadImage frees that block; a
        // managed array must not be handed to it. The format takes four bytes per pixel, so Pixels
        // must hold width * height * 4 bytes.
        img.Data = Raylib.MemAlloc((uint)t.Pixels.Length);
        fixed (byte* src = t.Pixels) Buffer.MemoryCopy(src, img.Data, t.Pixels.Length, t.Pixels.Length);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        Raylib.SetTextureFilter(tex, t.filterPoint ? TextureFilter.Point : TextureFilter.Bilinear);
        return tex;
    }

    private static bool[] SmoothSubmeshes(Mesh mesh)
    {
        var norms = mesh.normals;
        var result = new bool[mesh.subMeshCount];
        // Without one normal per vertex, every submesh is reported as not smooth.
        if (norms.Length != mesh.vertexCount) return result;
        for (int s = 0; s < result.Length; s++)
        {
            var tris = mesh.GetTriangles(s);
            for (int k = 0; k + 2 < tris.Length && !result[s]; k += 3)
            {
                var a = norms[tris[k]];
                // The limit is on squared distance, so normals less than 0.0001 apart count as
                // equal. The loop ends at the first triangle that differs.
                result[s] = Vector3.DistanceSquared(a, norms[tris[k + 1]]) > 1e-8f || Vector3.DistanceSquared(a, norms[tris[k + 2]]) > 1e-8f;
            }
        }
        return result;
    }

    private RL.Mesh[][] Build(Mesh mesh)
    {
        var verts = mesh.vertices; var norms = mesh.normals; var uvs = mesh.uv; var cols = mesh.colors;
        bool hasN = norms.Length == verts.Length, hasUv = uvs.Length == verts.Length, hasC = cols.Length == verts.Length;
        // New arrays start at stamp 0, and _stamp is raised before each submesh, so fresh slots do
        // not look mapped.
        if (_mapIndex.Length < verts.Length) { _mapIndex = new int[verts.Length]; _mapStamp = new int[verts.Length]; }
        var result = new RL.Mesh[mesh.subMeshCount][];
        var parts = new List<RL.Mesh>();
        var chunkVerts = new List<int>();
        var chunkTris = new List<ushort>();
        for (int s = 0; s < result.Length; s++)
        {
            parts.Clear();
            var tris = mesh.GetTriangles(s);
            chunkVerts.Clear(); chunkTris.Clear();
            _stamp++;
            for (int k = 0; k + 2 < tris.Length; k += 3)
            {
                // Corners on the same spot (the poles of a sphere) draw nothing but still cost the rasteriser a triangle.
                var p0 = verts[tris[k]]; var p1 = verts[tris[k + 1]]; var p2 = verts[tris[k + 2]];
                if (p0 == p1 || p1 == p2 || p0 == p2) continue;
                // Assumes the worst case of three new vertices: at 65,533 the sum is 65,536, so
                // the chunk is closed even if the corners are already in it. Indices thus stay at
                // 65,534 or below and fit a ushort.
                if (chunkVerts.Count + 3 > MaxVerts)
                {
                    parts.Add(MakeMesh(chunkVerts, chunkTris, verts, norms, uvs, cols, hasN, hasUv, hasC));
                    chunkVerts.Clear(); chunkTris.Clear();
                    // Vertices shared with the finished chunk must be added again, since indices
                    // restart at 0.
                    _stamp++;
                }
                for (int j = 0; j < 3; j++)
                {
                    int vi = tris[k + j];
                    // Corners are numbered in order of first use within the chunk. Triangles (10,
                    // 11, 12) and (12, 11, 13) give the vertex list 10, 11, 12, 13 and the indices
                    // 0, 1, 2, 2, 1, 3.
                    if (_mapStamp[vi] != _stamp) { _mapStamp[vi] = _stamp; _mapIndex[vi] = chunkVerts.Count; chunkVerts.Add(vi); }
                    chunkTris.Add((ushort)_mapIndex[vi]);
                }
            }
            // A submesh with nothing to draw gets an empty array, so positions in the result still
            // match submesh numbers.
            if (chunkTris.Count > 0) parts.Add(MakeMesh(chunkVerts, chunkTris, verts, norms, uvs, cols, hasN, hasUv, hasC));
            result[s] = parts.ToArray();
        }
        return result;
    }

    private static RL.Mesh MakeMesh(List<int> vmap, List<ushort> tris, Vector3[] v, Vector3[] n, Vector2[] uv, Engine.Color[] c, bool hasN, bool hasUv, bool hasC)
    {
        int nv = vmap.Count;
        var m = new RL.Mesh { VertexCount = nv, TriangleCount = tris.Count / 3 };
        // Sizes are in bytes: 12 for three floats, 8 for two, 4 for a colour and 2 for an index.
        // The blocks belong to the mesh from here on, and UnloadMesh frees them.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(nv * 12));
        m.Normals = (float*)Raylib.MemAlloc((uint)(nv * 12));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(nv * 8));
        if (hasC) m.Colors = (byte*)Raylib.MemAlloc((uint)(nv * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Count * 2));
        for (int i = 0; i < nv; i++)
        {
            int s = vmap[i];
            var p = v[s];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            // Missing normals point straight up and missing texture coordinates are zero, while
            // missing colours leave the Colors pointer null.
            var nn = hasN ? n[s] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var t = hasUv ? uv[s] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            if (hasC)
            {
                var col = c[s];
                m.Colors[i * 4] = ToByte(col.r); m.Colors[i * 4 + 1] = ToByte(col.g); m.Colors[i * 4 + 2] = ToByte(col.b); m.Colors[i * 4 + 3] = ToByte(col.a);
            }
        }
        for (int i = 0; i < tris.Count; i++) m.Indices[i] = tris[i];
        // Passed by ref because the upload writes the GPU ids into m, so the struct may be copied
        // into the parts only afterwards. False asks for static buffers.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Rounds to nearest, then clamps: 0.5 gives 128, 1.5 gives 382 or 383 before the clamp and 255
    /// after, and -0.2 gives 0.
    /// </summary>
    internal static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Free(e);
        _meshes.Clear();
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Tex);
        _textures.Clear();
        // White and SoftDisc live outside the dictionaries, so Evict does not touch them and they
        // are released here; Id is 0 if Init never ran.
        if (White.Id != 0) Raylib.UnloadTexture(White);
        if (SoftDisc.Id != 0) Raylib.UnloadTexture(SoftDisc);
    }
}
