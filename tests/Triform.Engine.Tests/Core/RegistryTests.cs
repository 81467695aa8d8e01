/*
 * Checks that the lists kept by the render and physics systems hold just the enabled components,
 * whatever the order in which these are disabled, re-enabled or destroyed. Each test builds its
 * objects inside a scene, runs one frame, changes some of them and then reads the system's lists.
 * The camera cases also check that the choice of the shown camera depends on depth and tag and not
 * on the order of enabling. The physics test adds raycasts, to show that queries agree with the
 * lists.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Core;

/// <summary>The systems' registries of enabled components follow enabling, disabling and destruction.</summary>
public class RegistryTests
{
    private static HeadlessHost Host(Action build)
    {
        // The build action runs as the scene's builder, so the objects belong to scene "R"; the
        // single frame then passes before a test changes anything.
        var host = new HeadlessHost(s => s.Register("R", _ => build()));
        host.Start("R").Frames(1);
        return host;
    }

    private static MeshRenderer Box(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(1, 1, 1);
        return go.AddComponent<MeshRenderer>();
    }

    private static Camera Cam(string name, float depth, string tag = "Untagged")
    {
        var c = new GameObject(name) { tag = tag }.AddComponent<Camera>();
        c.depth = depth;
        return c;
    }

    /// <summary>
    /// Sorted by name, so an assertion checks membership and not list order. Duplicates are kept: a
    /// component registered twice shows up twice.
    /// </summary>
    private static string Names<T>(IEnumerable<T> items) where T : Component
        => string.Join(",", items.Select(i => i.gameObject.Name).OrderBy(n => n));

    [Fact]
    public void Renderers_switched_off_in_any_order_leave_exactly_the_enabled_ones_listed()
    {
        var boxes = new List<MeshRenderer>();
        TrailRenderer trail = null;
        using var host = Host(() =>
        {
            for (int i = 0; i < 5; i++) boxes.Add(Box("r" + i));
            trail = new GameObject("trail").AddComponent<TrailRenderer>();
        });
        var rs = host.Runtime.GetSystem<RenderSystem>();

        // r1 goes off and comes back, r4 is deactivated through its object and r0 is destroyed,
        // which leaves r1, r2 and r3. The trail is expected in both lists, since it counts as a
        // renderer too.
        boxes[1].enabled = false;
        boxes[4].gameObject.SetActive(false);
        EngineObject.DestroyImmediate(boxes[0].gameObject);
        boxes[1].enabled = true;
        host.Frames(1);

        Assert.Equal("r1,r2,r3,trail", Names(rs.ActiveRenderers));
        Assert.Equal("trail", Names(rs.ActiveTrails));

        trail.enabled = false;
        Assert.Equal("r1,r2,r3", Names(rs.ActiveRenderers));
        Assert.Empty(rs.ActiveTrails);
        trail.enabled = true;
        Assert.Equal("r1,r2,r3,trail", Names(rs.ActiveRenderers));
        Assert.Equal("trail", Names(rs.ActiveTrails));
    }

    public static TheoryData<string, string> CameraCases => new()
    {
        // cameras as name:depth[:main], the order they are switched off and on again, the camera shown
        { "a:0 b:0 c:0", "" },
        { "a:0 b:0 c:0", "a" },
        { "a:0 b:0 c:0", "a b" },
        { "a:0 b:0:main c:0", "b" },
        { "a:0 b:0:main c:0", "a c" },
        { "a:0 b:1 c:0:main", "b" },
    };

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void The_shown_camera_does_not_depend_on_the_order_cameras_were_switched_on(string cameras, string toggled)
    {
        var all = new Dictionary<string, Camera>();
        using var host = Host(() =>
        {
            foreach (var entry in cameras.Split(' '))
            {
                var p = entry.Split(':');
                all[p[0]] = Cam(p[0], float.Parse(p[1]), p.Length > 2 ? Camera.MainCameraTag : "Untagged");
            }
        });
        var rs = host.Runtime.GetSystem<RenderSystem>();
        var before = rs.RenderCamera;

        // Every named camera goes off before the first comes back on. Dropping empty entries makes
        // the "" case toggle nothing.
        foreach (var n in toggled.Split(' ', StringSplitOptions.RemoveEmptyEntries)) all[n].enabled = false;
        foreach (var n in toggled.Split(' ', StringSplitOptions.RemoveEmptyEntries)) all[n].enabled = true;

        Assert.Same(before, rs.RenderCamera);
        // Depth outranks the tag: in "a:0 b:1 c:0:main" b wins over the tagged c. The sort is
        // stable, so a full tie such as "a:0 b:0 c:0" goes to the camera listed first, a.
        var expected = all.Values.OrderByDescending(c => c.depth).ThenByDescending(c => c.CompareTag(Camera.MainCameraTag)).First();
        Assert.Same(expected, rs.RenderCamera);
    }

    [Fact]
    public void Colliders_and_bodies_removed_from_the_middle_leave_the_rest_registered_and_hit()
    {
        var cols = new List<BoxCollider>();
        using var host = Host(() =>
        {
            for (int i = 0; i < 4; i++)
            {
                var go = new GameObject("c" + i);
                // The boxes stand at x = 0, 3, 6 and 9, all at z = 5, and c0 and c2 also get a
                // body.
                go.transform.position = new Vector3(i * 3, 0, 5);
                cols.Add(go.AddComponent<BoxCollider>());
                if (i % 2 == 0) go.AddComponent<Rigidbody>().isKinematic = true;
            }
        });
        var physics = host.Runtime.GetSystem<PhysicsSystem>();

        EngineObject.DestroyImmediate(cols[0].gameObject); // the first body and collider
        // This switches off only the collider; the body of c2 stays registered.
        cols[2].enabled = false;
        host.Frames(2);

        Assert.Equal("c1,c3", Names(physics.Colliders));
        Assert.Equal("c2", Names(physics.Bodies));
        // Each collider stores its own place in the list, so a removal from the middle must also
        // update the index of whatever moved.
        for (int i = 0; i < physics.Colliders.Count; i++) Assert.Equal(i, physics.Colliders[i]._index);
        Assert.True(Engine.Physics.Raycast(new Vector3(9, 0, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Same(cols[3], hit.collider);
        Assert.False(Engine.Physics.Raycast(new Vector3(6, 0, 0), Vector3.UnitZ, 20f));
    }
}
