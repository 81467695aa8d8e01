using System.Numerics;

namespace Triform.Engine;

/// <summary>Queries on the current scene's navigation mesh, and baking it on request.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    public const int WalkableArea = 0;
    /// <summary>Sources in this area only block; nothing is walkable on them.</summary>
    public const int NotWalkableArea = 1;
    public const int JumpArea = 2;

    private static NavigationSystem System => Runtime.Current?.GetSystem<NavigationSystem>();

    /// <summary>The baked mesh of the current scene, or null before the first bake.</summary>
    public static NavMeshData data => System?.Mesh;

    /// <summary>Nearest point on the mesh within maxDistance of the position, over the areas in areaMask.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        var mesh = data;
        if (mesh != null) return mesh.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);
        hit = new NavMeshHit { position = new Vector3(float.PositiveInfinity), distance = float.PositiveInfinity };
        return false;
    }

    /// <summary>Path from source to target into path: complete, partial (ends at the nearest reachable point) or none.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        var mesh = data;
        if (mesh != null) return mesh.CalculatePath(sourcePosition, targetPosition, areaMask, path);
        path?.ClearCorners();
        return false;
    }

    /// <summary>Walks a straight line over the mesh; true with the blocking point when an edge stops it.</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        var mesh = data;
        if (mesh != null) return mesh.Raycast(sourcePosition, targetPosition, out hit, areaMask);
        hit = new NavMeshHit { position = sourcePosition, hit = true };
        return true;
    }

    /// <summary>Bakes the active scene's mesh now from its static colliders.</summary>
    public static void Bake() => System?.Bake();

    public static void SetAreaCost(int areaIndex, float cost)
    {
        var s = System;
        if (s != null && (uint)areaIndex < 32u) s.AreaCosts[areaIndex] = MathF.Max(cost, 0.01f);
    }

    public static float GetAreaCost(int areaIndex)
    {
        var s = System;
        return s != null && (uint)areaIndex < 32u ? s.AreaCosts[areaIndex] : 1f;
    }

    public static int GetAreaFromName(string name) => name switch
    {
        "Walkable" => WalkableArea,
        "Not Walkable" => NotWalkableArea,
        "Jump" => JumpArea,
        _ => -1,
    };
}
