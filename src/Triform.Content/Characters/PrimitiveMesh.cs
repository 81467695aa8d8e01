/*
 * Combines transformed source meshes into one mesh with a submesh per material slot. Callers
 * describe parts with Box or Of and pass them to Build, which bakes each transform into the
 * vertices and sorts the triangles by slot.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Content.Characters;

/// <summary>Low-poly parts made of primitives, one submesh per material slot, flat shaded.</summary>
internal static class PrimitiveMesh
{
    internal readonly record struct Piece(int Slot, Mesh Source, Vector3 Offset, Quaternion Rotation, Vector3 Scale);

    public static Piece Box(int slot, Vector3 center, Vector3 size)
        => new(slot, Cube, center, Quaternion.Identity, size);

    public static Piece Box(int slot, Vector3 center, Vector3 size, Quaternion rotation)
        => new(slot, Cube, center, rotation, size);

    public static Piece Of(int slot, Mesh mesh, Vector3 center, Quaternion rotation, Vector3 scale)
        => new(slot, mesh, center, rotation, scale);

    private static readonly Mesh Cube = MeshBuilder.Cube();

    /// <summary>
    /// Slots must be zero or more. Slots 0 and 2 alone still give three submeshes, the middle one
    /// empty, so slot numbers stay valid as submesh indices.
    /// </summary>
    public static Mesh Build(string name, params Piece[] pieces)
    {
        int slots = 1;
        foreach (var p in pieces) slots = Math.Max(slots, p.Slot + 1);
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>[slots];
        for (int i = 0; i < slots; i++) tris[i] = new List<int>();
        foreach (var p in pieces)
        {
            // System.Numerics uses row vectors, so the left factor applies first: scale, rotate,
            // then move. Another order would skew the part or swing its offset round the origin.
            var m = Matrix4x4.CreateScale(p.Scale) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Offset);
            var src = p.Source;
            int baseIndex = verts.Count;
            var sv = src.vertices; var sn = src.normals; var su = src.uv;
            for (int i = 0; i < sv.Length; i++)
            {
                verts.Add(Vector3.Transform(sv[i], m));
                var n = i < sn.Length ? sn[i] : Vector3.UnitY;
                // Normals go through the inverse transpose; for these scales dividing by the scale does it.
                normals.Add(Vector3.Normalize(Vector3.Transform(n / Safe(p.Scale), p.Rotation)));
                uvs.Add(i < su.Length ? su[i] : Vector2.Zero);
            }
            // Indices shift past earlier pieces: after 24 vertices, a piece's index 0 becomes 24.
            // The source's own submeshes merge into the piece's slot.
            for (int s = 0; s < src.subMeshCount; s++)
                foreach (var t in src.GetTriangles(s)) tris[p.Slot].Add(baseIndex + t);
        }
        var mesh = new Mesh { name = name };
        mesh.vertices = verts.ToArray();
        mesh.normals = normals.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.subMeshCount = slots;
        for (int s = 0; s < slots; s++) mesh.SetTriangles(tris[s].ToArray(), s);
        mesh.MakeFlat();
        return mesh;
    }

    /// <summary>
    /// A zero scale flattens a part but would make the normal's division infinite or NaN, so that
    /// axis divides by 1.
    /// </summary>
    private static Vector3 Safe(Vector3 s) => new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);
}
