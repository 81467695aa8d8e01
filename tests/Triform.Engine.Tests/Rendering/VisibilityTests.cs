/*
 * Moves boxes, cameras and switches about in a headless scene and checks when a renderer counts as
 * seen. The Watcher component sits on the same object as the renderer and logs each notice in
 * order, so a repeated notice fails a test just as a missing one does. Visibility is worked out as
 * frames run, so the tests step the host after each change.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Rendering;

public class VisibilityTests
{
    private sealed class Watcher : Component
    {
        public readonly List<string> Seen = new();
        public override void OnBecameVisible() => Seen.Add("visible");
        public override void OnBecameInvisible() => Seen.Add("invisible");
    }

    [Fact]
    public void Renderer_reports_becoming_visible_and_invisible_once_per_change()
    {
        MeshRenderer r = null; Watcher w = null;
        using var host = RenderKit.Host(() =>
        {
            RenderKit.Camera(Vector3.Zero);
            r = RenderKit.Box("Box", new Vector3(0, 0, 10), new Material());
            w = r.gameObject.AddComponent<Watcher>();
        });
        host.Frames(3);
        Assert.True(r.isVisible);
        Assert.Equal(new[] { "visible" }, w.Seen);
        // The camera at the origin looks along +Z, so this puts the box behind it.
        r.transform.position = new Vector3(0, 0, -10);
        host.Frames(2);
        Assert.False(r.isVisible);
        Assert.Equal(new[] { "visible", "invisible" }, w.Seen);
    }

    [Fact]
    public void Disabling_a_seen_renderer_makes_it_invisible_with_a_notice()
    {
        MeshRenderer r = null; Watcher w = null;
        using var host = RenderKit.Host(() =>
        {
            RenderKit.Camera(Vector3.Zero);
            r = RenderKit.Box("Box", new Vector3(0, 0, 10), new Material());
            w = r.gameObject.AddComponent<Watcher>();
        });
        host.Frames(1);
        r.enabled = false;
        // The flag drops at once, before another frame; the notice is checked only after the next
        // one.
        Assert.False(r.isVisible);
        host.Frames(1);
        Assert.Equal(new[] { "visible", "invisible" }, w.Seen);
        r.enabled = true;
        host.Frames(1);
        Assert.Equal(new[] { "visible", "invisible", "visible" }, w.Seen);
    }

    [Fact]
    public void Any_enabled_camera_counts_and_culling_masks_are_respected()
    {
        MeshRenderer r = null; Camera front = null, back = null;
        using var host = RenderKit.Host(() =>
        {
            front = RenderKit.Camera(Vector3.Zero);
            // Turned by 180 degrees at z = 20, this camera faces -Z and has the box at z = -10
            // ahead of it, while the front camera looks away from it.
            back = RenderKit.Camera(new Vector3(0, 0, 20), new Vector3(0, 180, 0), "Untagged");
            r = RenderKit.Box("Box", new Vector3(0, 0, -10), new Material());
            r.gameObject.layer = 5;
        });
        host.Frames(1);
        Assert.True(r.isVisible); // the camera behind looks back at it
        // Every layer but 5, the one the box is on.
        back.cullingMask = ~(1 << 5);
        host.Frames(1);
        Assert.False(r.isVisible);
        back.enabled = false; front.enabled = false;
        // Now straight ahead of the front camera, so only the cameras being off can hide it.
        r.transform.position = new Vector3(0, 0, 10);
        host.Frames(1);
        Assert.False(r.isVisible); // no camera, nothing is seen
    }
}
