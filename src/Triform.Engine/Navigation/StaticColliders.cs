namespace Triform.Engine;

/// <summary>Turns a static collider into bake input.</summary>
internal static class StaticColliders
{
    internal static void Collect(Component c, bool walkable, List<NavMeshBuildSource> into)
    {
        if (c is not Collider col || col.isTrigger) return;
        // Collider shapes land with the physics layer.
    }
}
