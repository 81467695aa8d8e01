using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// Bakes walkable geometry into a <see cref="NavMeshData"/>: the sources are voxelised into
/// columns of solid spans, floors with enough head room and a gentle slope become walkable,
/// neighbouring floors within a step are linked, the walkable area is eroded by the agent
/// radius, floors nobody can walk to are dropped, and the cells are merged into rectangles
/// joined by portals for the path search.
/// </summary>
public static partial class NavMeshBuilder
{
    private const int NoArea = -1;

    public static NavMeshData Build(IReadOnlyList<NavMeshBuildSource> sources, NavMeshBuildSettings settings = null)
    {
        settings = settings?.Clone() ?? new NavMeshBuildSettings();
        if (settings.cellSize <= 0.01f) settings.cellSize = 0.01f;
        if (settings.maxRegionCells < 1) settings.maxRegionCells = 1;
        var hf = Voxelise(sources, settings);
        if (hf == null) return NavMeshData.Empty(settings);
        return Finish(hf, settings);
    }
}
