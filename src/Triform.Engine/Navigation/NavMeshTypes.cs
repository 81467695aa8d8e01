using System.Numerics;

namespace Triform.Engine;

/// <summary>Result of a position query on the navigation mesh.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    /// <summary>Area mask bit of the area at <see cref="position"/>.</summary>
    public int mask;
    public bool hit;
}

public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>A computed path: string-pulled corners from start to end. Reusable across queries.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] _corners = new Vector3[16];
    internal int _count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners (allocates; per-frame code uses <see cref="GetCornersNonAlloc"/>).</summary>
    public Vector3[] corners
    {
        get
        {
            var r = new Vector3[_count];
            Array.Copy(_corners, r, _count);
            return r;
        }
    }

    public int cornerCount => _count;

    /// <summary>Copies as many corners as fit into results; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        if (results == null) return 0;
        int n = Math.Min(results.Length, _count);
        Array.Copy(_corners, results, n);
        return n;
    }

    public void ClearCorners() { _count = 0; status = NavMeshPathStatus.PathInvalid; }

    internal void CopyFrom(NavMeshPath other)
    {
        if (_corners.Length < other._count) _corners = new Vector3[Math.Max(other._count, _corners.Length * 2)];
        Array.Copy(other._corners, _corners, other._count);
        _count = other._count;
        status = other.status;
    }

    internal void Add(Vector3 p)
    {
        if (_count == _corners.Length) Array.Resize(ref _corners, _count * 2);
        _corners[_count++] = p;
    }

    /// <summary>Length of the polyline through the corners.</summary>
    public float Length()
    {
        float d = 0;
        for (int i = 1; i < _count; i++) d += Vector3.Distance(_corners[i - 1], _corners[i]);
        return d;
    }
}

/// <summary>How the baker turns geometry into walkable cells.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Clearance kept from walls and drops.</summary>
    public float agentRadius = 0.5f;
    /// <summary>Free height needed above a walkable floor.</summary>
    public float agentHeight = 2f;
    /// <summary>Steepest walkable surface, degrees.</summary>
    public float agentSlope = 45f;
    /// <summary>Largest step up or down between neighbouring cells.</summary>
    public float agentClimb = 0.4f;
    /// <summary>Horizontal cell size of the voxel grid, metres.</summary>
    public float cellSize = 0.25f;
    /// <summary>Largest side of one walkable rectangle, in cells (the search measures taut ways, so large ones keep paths short).</summary>
    public int maxRegionCells = 400;

    public NavMeshBuildSettings Clone() => (NavMeshBuildSettings)MemberwiseClone();
}

public enum NavMeshSourceShape { Box, Triangles }

/// <summary>
/// One piece of input geometry for the baker: a solid box, or triangles (surfaces), placed by a
/// local-to-world matrix. Sources in <see cref="NavMesh.NotWalkableArea"/> only block.
/// </summary>
public struct NavMeshBuildSource
{
    public NavMeshSourceShape shape;
    public Matrix4x4 transform;
    /// <summary>Box centre and size in the source's local space.</summary>
    public Vector3 center, size;
    /// <summary>Triangle vertices (local space) and indices in threes.</summary>
    public Vector3[] vertices;
    public int[] indices;
    /// <summary>Area index 0..31 of the surfaces of this source.</summary>
    public int area;

    public static NavMeshBuildSource Box(Matrix4x4 localToWorld, Vector3 center, Vector3 size, int area = NavMesh.WalkableArea)
        => new() { shape = NavMeshSourceShape.Box, transform = localToWorld, center = center, size = size, area = area };

    /// <summary>An axis-aligned box in world space.</summary>
    public static NavMeshBuildSource Box(Vector3 center, Vector3 size, int area = NavMesh.WalkableArea)
        => Box(Matrix4x4.Identity, center, size, area);

    public static NavMeshBuildSource Triangles(Matrix4x4 localToWorld, Vector3[] vertices, int[] indices, int area = NavMesh.WalkableArea)
        => new() { shape = NavMeshSourceShape.Triangles, transform = localToWorld, vertices = vertices, indices = indices, area = area };

    /// <summary>World-space triangles.</summary>
    public static NavMeshBuildSource Triangles(Vector3[] vertices, int[] indices, int area = NavMesh.WalkableArea)
        => Triangles(Matrix4x4.Identity, vertices, indices, area);
}
