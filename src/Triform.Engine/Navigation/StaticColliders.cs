using System.Numerics;

namespace Triform.Engine;

/// <summary>Turns a static collider (no rigid body, not a trigger) into bake input.</summary>
internal static class StaticColliders
{
    internal static void Collect(Component c, bool walkable, List<NavMeshBuildSource> into)
    {
        if (c is not Collider col || col.isTrigger || col.attachedRigidbody != null) return;
        int area = walkable ? NavMesh.WalkableArea : NavMesh.NotWalkableArea;
        switch (col)
        {
            case BoxCollider box:
                into.Add(NavMeshBuildSource.Box(box.transform.localToWorldMatrix, box.center, box.size, area));
                break;
            case MeshCollider mc when mc.sharedMesh != null:
                var mesh = mc.sharedMesh;
                into.Add(NavMeshBuildSource.Triangles(mc.transform.localToWorldMatrix, mesh.vertices, mesh.triangles, area));
                break;
            case MeshCollider:
                break;
            default:
                // Round shapes are rare in static scenery: they block as their bounding box.
                var b = col.bounds;
                into.Add(NavMeshBuildSource.Box(b.Center, b.Size, NavMesh.NotWalkableArea));
                break;
        }
    }
}
