using System.Numerics;
using System.Runtime.InteropServices;

namespace Triform.Game;

/// <summary>
/// Cuts a piece by a plane and closes the cut. Every cut segment is stored with the direction the
/// kept surface runs along it, reversed; the segments are chained into the outlines the plane cuts
/// out of the mesh, and each outline is closed by a fan of triangles from its first point. A fan
/// follows its outline's direction, so even an outline that is not convex is covered exactly and
/// the piece stays closed; separate outlines (a car's body and each wheel) get separate caps.
/// </summary>
public sealed class MeshCutter
{
    // The cap's working state, reset for every outline.
    internal bool edgeSet;
    internal Vector3 edgeVertex;
    internal Vector2 edgeUV;

    private struct Segment { public int Sub; public Vector3 From, To; public int SameStart; public bool Used; }

    // Pooled for every cut: the segments, and the first segment starting at each point.
    private readonly List<Segment> _segments = new();
    private readonly Dictionary<Vector3, int> _startAt = new();

    // Cap texture coordinates are the cut points projected onto the plane, in metres.
    private Vector3 _capU, _capV;

    /// <summary>The part of <paramref name="piece"/> on one side of the plane (<paramref name="left"/>: the positive side), written into <paramref name="into"/>.</summary>
    public PartMesh GenerateMesh(PartMesh piece, Plane plane, bool left, PartMesh into)
    {
        into.Clear();
        _segments.Clear();
        CapAxes(plane.Normal);
        var capNormal = left ? -plane.Normal : plane.Normal;

        var verts = CollectionsMarshal.AsSpan(piece._Verticies);
        var normals = CollectionsMarshal.AsSpan(piece._Normals);
        var uvs = CollectionsMarshal.AsSpan(piece._UVs);
        for (int sub = 0; sub < piece.SubMeshCount; sub++)
        {
            // Every submesh index exists in every piece, so the materials keep matching.
            into.EnsureSubmesh(sub);
            var tris = piece.TrianglesOf(sub);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                float da = Plane.DotCoordinate(plane, verts[a]);
                float db = Plane.DotCoordinate(plane, verts[b]);
                float dc = Plane.DotCoordinate(plane, verts[c]);
                bool wa = da > 0 == left, wb = db > 0 == left, wc = dc > 0 == left;
                int kept = (wa ? 1 : 0) + (wb ? 1 : 0) + (wc ? 1 : 0);
                if (kept == 0) continue;
                if (kept == 3)
                {
                    into.AddTriangle(sub, verts[a], verts[b], verts[c], normals[a], normals[b], normals[c], uvs[a], uvs[b], uvs[c]);
                    continue;
                }

                // s is the corner alone on its side; s1 and s2 follow it in the triangle's order.
                int s, s1, s2; float ds, ds1, ds2;
                if (wb == wc) { s = a; s1 = b; s2 = c; ds = da; ds1 = db; ds2 = dc; }
                else if (wa == wc) { s = b; s1 = c; s2 = a; ds = db; ds1 = dc; ds2 = da; }
                else { s = c; s1 = a; s2 = b; ds = dc; ds1 = da; ds2 = db; }

                var p1 = CutPoint(verts[s], ds, verts[s1], ds1, out float f1);
                var p2 = CutPoint(verts[s], ds, verts[s2], ds2, out float f2);
                var n1 = normals[s] + (normals[s1] - normals[s]) * f1;
                var n2 = normals[s] + (normals[s2] - normals[s]) * f2;
                var uv1 = Vector2.Lerp(uvs[s], uvs[s1], f1);
                var uv2 = Vector2.Lerp(uvs[s], uvs[s2], f2);

                if (kept == 1)
                {
                    into.AddTriangle(sub, verts[s], p1, p2, normals[s], n1, n2, uvs[s], uv1, uv2);
                    // The kept surface runs p1 -> p2 along the cut; the cap runs back.
                    AddEdge(sub, into, capNormal, p2, p1);
                }
                else
                {
                    into.AddTriangle(sub, p1, verts[s1], verts[s2], n1, normals[s1], normals[s2], uv1, uvs[s1], uvs[s2]);
                    into.AddTriangle(sub, p1, verts[s2], p2, n1, normals[s2], n2, uv1, uvs[s2], uv2);
                    AddEdge(sub, into, capNormal, p1, p2);
                }
            }
        }
        CloseCaps(into, capNormal);
        return into;
    }

    /// <summary>One cut segment of the cap, running the way the cap's outline goes.</summary>
    public void AddEdge(int subMesh, PartMesh partMesh, Vector3 normal, Vector3 vertex1, Vector3 vertex2)
    {
        if (vertex1 == vertex2) return;
        _segments.Add(new Segment { Sub = subMesh, From = vertex1, To = vertex2, SameStart = -1 });
    }

    /// <summary>Chains the segments into outlines and closes each with a fan from its first point.</summary>
    private void CloseCaps(PartMesh into, Vector3 normal)
    {
        var segs = CollectionsMarshal.AsSpan(_segments);
        _startAt.Clear();
        for (int i = segs.Length - 1; i >= 0; i--)
        {
            // Points are bitwise equal where outlines meet, so they can be looked up exactly.
            if (_startAt.TryGetValue(segs[i].From, out int first)) segs[i].SameStart = first;
            _startAt[segs[i].From] = i;
        }
        for (int i = 0; i < segs.Length; i++)
        {
            if (segs[i].Used) continue;
            edgeSet = false;
            int at = i;
            while (at >= 0)
            {
                ref var seg = ref segs[at];
                seg.Used = true;
                Fan(seg.Sub, into, normal, seg.From, seg.To);
                at = NextFrom(segs, seg.To);
            }
        }
    }

    /// <summary>Gaps smaller than this between one segment's end and the next one's start are rounding.</summary>
    public const float WeldDistance = 1e-4f;

    private int NextFrom(Span<Segment> segs, Vector3 point)
    {
        if (_startAt.TryGetValue(point, out int j))
        {
            while (j >= 0 && segs[j].Used) j = segs[j].SameStart;
            if (j >= 0) return j;
        }
        // A mesh whose faces meet with rounding gaps: take the nearest start within the weld distance.
        int best = -1;
        float bestD = WeldDistance * WeldDistance;
        for (int i = 0; i < segs.Length; i++)
        {
            if (segs[i].Used) continue;
            float d = Vector3.DistanceSquared(segs[i].From, point);
            if (d <= bestD) { bestD = d; best = i; }
        }
        return best;
    }

    private void Fan(int subMesh, PartMesh partMesh, Vector3 normal, Vector3 vertex1, Vector3 vertex2)
    {
        var uv1 = CapUV(vertex1);
        if (!edgeSet)
        {
            edgeSet = true;
            edgeVertex = vertex1;
            edgeUV = uv1;
            return;
        }
        if (vertex2 == edgeVertex) return; // the outline's last segment closes on the fan's centre
        partMesh.AddTriangle(subMesh, edgeVertex, vertex1, vertex2, normal, normal, normal, edgeUV, uv1, CapUV(vertex2));
    }

    /// <summary>
    /// Where the plane crosses the edge a-b, and how far along from a. The point is worked out from
    /// the same end whichever triangle asks, so the two triangles sharing an edge get the very same
    /// point and the cut leaves no cracks.
    /// </summary>
    private static Vector3 CutPoint(Vector3 a, float da, Vector3 b, float db, out float fromA)
    {
        // The corners lie on opposite sides, so the denominator is never zero.
        if (Before(a, b))
        {
            fromA = Math.Clamp(da / (da - db), 0f, 1f);
            return Vector3.Lerp(a, b, fromA);
        }
        float fromB = Math.Clamp(db / (db - da), 0f, 1f);
        fromA = 1f - fromB;
        return Vector3.Lerp(b, a, fromB);
    }

    private static bool Before(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

    private void CapAxes(Vector3 n)
    {
        var helper = MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        _capU = Vector3.Normalize(Vector3.Cross(helper, n));
        _capV = Vector3.Cross(n, _capU);
    }

    private Vector2 CapUV(Vector3 p) => new(Vector3.Dot(p, _capU), Vector3.Dot(p, _capV));
}
