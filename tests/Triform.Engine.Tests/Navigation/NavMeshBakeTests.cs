/*
 * Checks which floors survive the bake, by building small meshes directly from sources and
 * sampling them just above a floor. Roofs and closed interiors must be missing, while open ground,
 * the ramp's deck and a separate island must stay. No scene or agent is involved: a mesh comes
 * from the builder and is only queried.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Navigation;

public class NavMeshBakeTests
{
    /// <summary>A closed shell of triangles (a hollow building with floor, walls and roof).</summary>
    private static NavMeshBuildSource HollowBox(Vector3 center, Vector3 size)
    {
        // The bits of i choose the corner: 1 for +X, 2 for +Z, 4 for +Y. So 0 to 3 are the floor
        // and 4 to 7 the roof; 5 is +X, -Z, top.
        var e = size / 2;
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++)
            v[i] = center + new Vector3((i & 1) != 0 ? e.X : -e.X, (i & 4) != 0 ? e.Y : -e.Y, (i & 2) != 0 ? e.Z : -e.Z);
        // Two triangles a face: first floor and roof, then the two Z walls, then the two X walls.
        int[] idx =
        {
            0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6,
            0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7,
            0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5,
        };
        return NavMeshBuildSource.Triangles(v, idx);
    }

    private static NavMeshBuildSource Ground() => NavMeshBuildSource.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>
    /// The things at x = 30 start 6 m off the ground's edge. The island is kept and the hollow
    /// block's inside is not, so lacking a connection is not enough to drop a floor.
    /// </summary>
    public static IEnumerable<object[]> Pockets() => new[]
    {
        // what stands on the ground, the probe, whether the probe finds a floor at its own height
        new object[] { "solid block, its roof", NavMeshBuildSource.Box(new Vector3(0, 4, 0), new Vector3(8, 8, 8)), new Vector3(0, 8, 0), false },
        new object[] { "hollow block, its roof", HollowBox(new Vector3(0, 4, 0), new Vector3(8, 8, 8)), new Vector3(0, 8, 0), false },
        new object[] { "hollow block, inside", HollowBox(new Vector3(0, 4, 0), new Vector3(8, 8, 8)), new Vector3(0, 0, 0), false },
        new object[] { "hollow block standing apart, inside", HollowBox(new Vector3(30, 4, 0), new Vector3(8, 8, 8)), new Vector3(30, 0, 0), false },
        new object[] { "island off the edge", NavMeshBuildSource.Box(new Vector3(30, -0.5f, 0), new Vector3(8, 1, 8)), new Vector3(30, 0, 0), true },
        new object[] { "low block, its top", NavMeshBuildSource.Box(new Vector3(0, 1, 0), new Vector3(8, 2, 8)), new Vector3(0, 2, 0), false },
    };

    [Theory]
    [MemberData(nameof(Pockets))]
    public void Floors_nobody_can_walk_to_are_not_baked(string what, NavMeshBuildSource thing, Vector3 probe, bool walkable)
    {
        var mesh = NavMeshBuilder.Build(new List<NavMeshBuildSource> { Ground(), thing }, FixtureCity.Settings());
        // The probe is lifted 0.2 m and reaches 0.5 m, so it finds a floor at its own height but
        // not the ground 2 m below the low block's top.
        bool found = mesh.SamplePosition(probe + new Vector3(0, 0.2f, 0), out var hit, 0.5f, NavMesh.AllAreas);
        Assert.True(found == walkable, $"{what}: found {found} at {hit.position}");
        // The ground round it stays walkable.
        Assert.True(mesh.SamplePosition(new Vector3(-15, 0, -15), out _, 0.1f, NavMesh.AllAreas), what);
    }

    [Fact]
    public void The_city_keeps_its_deck_and_island_but_no_rooftops()
    {
        var city = NavMeshBuilder.Build(FixtureCity.Sources(), FixtureCity.Settings());
        Assert.True(city.SamplePosition(new Vector3(18, 2.2f, 18), out _, 0.5f, NavMesh.AllAreas), "deck");
        Assert.True(city.SamplePosition(new Vector3(45, 0.2f, 0), out _, 0.5f, NavMesh.AllAreas), "island");
        // The tower is centred at y = 5 and is 10 m tall, so this probes 0.2 m above its roof at y
        // = 10.
        Assert.False(city.SamplePosition(FixtureCity.TowerCenter + new Vector3(0, 5.2f, 0), out var roof, 0.5f, NavMesh.AllAreas), $"tower roof at {roof.position}");
        foreach (var (c, s) in FixtureCity.Blocks)
            Assert.False(city.SamplePosition(c + new Vector3(0, s.Y / 2 + 0.2f, 0), out _, 0.5f, NavMesh.AllAreas), $"roof of the block at {c}");
    }
}
