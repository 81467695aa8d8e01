/*
 * Runs small scenes of static boxes through a headless host and inspects the merged meshes the
 * render system makes of them. City lays out the boxes in two alternating materials and runs one
 * frame, after which StaticBatches, StaticVersion and each renderer's batched flag can be read.
 * Changes to the scene show only after a further frame, so each test steps the host before it
 * checks.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Rendering;

public class StaticBatchTests
{
    private static (HeadlessHost host, List<MeshRenderer> boxes) City(int count, Material a, Material b)
    {
        // Ten boxes to a row, 8 m apart. They are 4 m high and centred at y = 2, so they span y
        // from 0 to 4.
        var boxes = new List<MeshRenderer>();
        var host = RenderKit.Host(() =>
        {
            RenderKit.Camera(new Vector3(0, 50, -100));
            for (int i = 0; i < count; i++)
                boxes.Add(RenderKit.Box("B" + i, new Vector3(i % 10 * 8, 2, i / 10 * 8), i % 2 == 0 ? a : b, 4, isStatic: true));
        });
        host.Frames(1);
        return (host, boxes);
    }

    private static int Triangles(RenderSystem rs) { int t = 0; foreach (var b in rs.StaticBatches) t += b.mesh.TriangleCount; return t; }

    [Fact]
    public void Static_city_merges_into_a_few_meshes_per_material_in_world_space()
    {
        var a = new Material("A"); var b = new Material("B");
        var (host, boxes) = City(200, a, b);
        using var _ = host;
        var rs = host.Runtime.GetSystem<RenderSystem>();
        Assert.InRange(rs.StaticBatches.Count, 2, 2 * 8); // two materials over a few 64 m squares
        // A box has 6 faces of 2 triangles, so 200 boxes give 2400, with none lost or merged
        // twice.
        Assert.Equal(200 * 12, Triangles(rs));
        Assert.All(boxes, r => Assert.True(r._batched));
        foreach (var batch in rs.StaticBatches)
        {
            Assert.True(batch.material == a || batch.material == b);
            // Every merged vertex lies inside the world box of the buildings of that material.
            foreach (var v in batch.mesh.vertices) Assert.InRange(v.Y, 0f - 1e-4f, 4f + 1e-4f);
        }
    }

    [Fact]
    public void Removing_moving_or_recolouring_static_scenery_merges_again()
    {
        var a = new Material("A"); var b = new Material("B");
        var (host, boxes) = City(20, a, b);
        using var _ = host;
        var rs = host.Runtime.GetSystem<RenderSystem>();
        int v0 = rs.StaticVersion;
        boxes[0].gameObject.SetActive(false);
        host.Frames(1);
        Assert.Equal(19 * 12, Triangles(rs));
        Assert.NotEqual(v0, rs.StaticVersion);

        int v1 = rs.StaticVersion;
        boxes[1].transform.position += new Vector3(0, 10, 0);
        host.Frames(1);
        Assert.NotEqual(v1, rs.StaticVersion);

        boxes[2].material.color = Color.Red; // its own material now: a batch of its own
        host.Frames(1);
        Assert.Contains(rs.StaticBatches, x => x.material == boxes[2].sharedMaterial && x.mesh.TriangleCount == 12);
        // Read after the frame that merged the recoloured box, so that rebuild is not counted
        // against the three idle frames.
        int v2 = rs.StaticVersion;
        host.Frames(3);
        Assert.Equal(v2, rs.StaticVersion); // nothing changed: nothing rebuilt
    }

    [Fact]
    public void Transparent_static_scenery_is_drawn_on_its_own()
    {
        var glass = new Material("Glass") { blend = MaterialBlend.Alpha };
        MeshRenderer r = null;
        using var host = RenderKit.Host(() => { RenderKit.Camera(Vector3.Zero); r = RenderKit.Box("Glass", new Vector3(0, 0, 5), glass, isStatic: true); });
        host.Frames(1);
        // The box is marked static, so its alpha blend is what keeps it out of the batches.
        Assert.False(r._batched);
        Assert.Empty(host.Runtime.GetSystem<RenderSystem>().StaticBatches);
    }
}
