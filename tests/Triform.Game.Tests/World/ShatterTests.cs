/*
 * Checks what happens when a breakable object is shattered: the pieces made, the score paid, the
 * blast effect and sound, and the lifetimes of crate and pieces. ShatterScene builds a handler
 * fixture holding ground, a blast template, an audio source and one crate, and each test disposes
 * its own fixture. The tests trigger MeshDestroy directly or by message, step the host by frames
 * or seconds, then read the component's Pieces list and the handler's score.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using Triform.Game.Tests.Gameplay;
using Xunit;

namespace Triform.Game.Tests.World;

/// <summary>A level handler with an explosion template and sound, and one breakable object on the ground.</summary>
internal static class ShatterScene
{
    public static readonly Material Paint = new("Paint", Color.White), Glass = new("Glass", Color.White);

    public static HandlerFixture Build(int cascades, float force, out GameObject target, bool withMesh = true)
    {
        // A lambda cannot capture an out parameter, so the crate is held in this local and copied
        // to target once the fixture has been built.
        GameObject made = null;
        var f = HandlerFixture.Build(extra: fx =>
        {
            var ground = new GameObject("Ground") { tag = "Ground" };
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(b => b.size = new Vector3(100, 1, 100));
            var boom = GameObject.CreateTemplate("Boom");
            boom.AddComponent<BoomMark>();
            fx.H.Blast_Particle.Add(boom);
            fx.H.Source = fx.H.gameObject.AddComponent<AudioSource>();
            fx.H.Explosion = AudioClip.Create("Explosion", new float[800], 8000);
            made = Breakable(withMesh, cascades, force);
        });
        target = made;
        // Stops a test at setup if building the scene logged an error, rather than letting it fail
        // later on a misleading assertion.
        Assert.Empty(f.Host.Errors);
        return f;
    }

    public static GameObject Breakable(bool withMesh, int cascades, float force, string name = "Crate")
    {
        var go = new GameObject(name) { tag = "Props" };
        go.transform.position = new Vector3(10, 0.6f, 0);
        if (withMesh)
        {
            go.AddComponent<MeshFilter>(m => m.sharedMesh = Solid.SplitBox());
            go.AddComponent<MeshRenderer>(r => r.sharedMaterials = new[] { Paint, Glass });
        }
        go.AddComponent<BoxCollider>();
        go.AddComponent<MeshDestroy>(d => { d.CutCascades = cascades; d.ExplodeForce = force; });
        return go;
    }

    /// <summary>
    /// Pieces still lists objects after the engine has destroyed them, so its length alone cannot
    /// tell how many remain.
    /// </summary>
    public static int Alive(IEnumerable<GameObject> objects) => objects.Count(EngineObject.Alive);
}

/// <summary>Marks the copies of the explosion template.</summary>
public sealed class BoomMark : Component { }

public class ShatterTests
{
    [Fact]
    public void Two_blasts_in_one_frame_shatter_once_pay_once_and_the_intact_object_is_gone_by_the_next()
    {
        using var f = ShatterScene.Build(cascades: 2, force: 0f, out var crate);
        // Fetched before the blast because the crate is destroyed within a frame, while Pieces and
        // ExplosionEffect are read afterwards.
        var shatter = crate.GetComponent<MeshDestroy>();
        crate.SendMessage(DamageMessages.DestroyMesh);
        shatter.DestroyMesh();
        crate.SendMessage(DamageMessages.DestroyMesh);

        // Three requests reach the same component before any frame runs, yet the score is 200, not
        // 600.
        Assert.Equal(200, f.H.score);
        Assert.Equal(1, f.Shown(f.H.trafficCrashCash));
        // Two cascades give four pieces; the tests with one cascade expect two.
        Assert.Equal(4, shatter.Pieces.Count);
        Assert.Same(f.H.Explosion, f.H.Source.clip);
        Assert.True(f.H.Source.isPlaying);
        Assert.Equal(f.H.Blast_Particle[0], shatter.ExplosionEffect);
        f.Host.Frames(1);
        Assert.False(EngineObject.Alive(crate));
        Assert.Equal(4, ShatterScene.Alive(shatter.Pieces));
        // The template carries the mark as well but is not found by this search, so the single
        // result is the one spawned copy.
        Assert.Single(GameObject.FindObjectsOfType<BoomMark>());
    }

    [Fact]
    public void Pieces_keep_every_material_and_submesh_and_leave_after_five_seconds()
    {
        using var f = ShatterScene.Build(cascades: 1, force: 0f, out var crate);
        var shatter = crate.GetComponent<MeshDestroy>();
        shatter.DestroyMesh();
        foreach (var piece in shatter.Pieces)
        {
            Assert.Equal("Crate", piece.name);
            Assert.Equal(new[] { ShatterScene.Paint, ShatterScene.Glass }, piece.GetComponent<MeshRenderer>().sharedMaterials);
            Assert.Equal(2, piece.GetComponent<MeshFilter>().sharedMesh.subMeshCount);
            Assert.True(piece.GetComponent<MeshCollider>().convex);
            Assert.NotNull(piece.GetComponent<Rigidbody>());
            Assert.Equal(1, piece.GetComponent<MeshDestroy>().CutCascades);
            Assert.Equal("Untagged", piece.tag);
        }
        // The two waits bracket the five-second lifetime: both pieces remain at 4.9 seconds and
        // none at 5.1.
        f.Host.Seconds(4.9f);
        Assert.Equal(2, ShatterScene.Alive(shatter.Pieces));
        f.Host.Seconds(0.2f);
        Assert.Equal(0, ShatterScene.Alive(shatter.Pieces));
    }

    [Fact]
    public void An_object_without_a_mesh_ignores_the_message_and_pays_nothing()
    {
        // The crate still has its collider and MeshDestroy, so the message has a receiver and only
        // the mesh is lacking.
        using var f = ShatterScene.Build(cascades: 1, force: 0f, out var crate, withMesh: false);
        crate.SendMessage(DamageMessages.DestroyMesh);
        f.Host.Frames(1);
        Assert.True(EngineObject.Alive(crate));
        Assert.Equal(0, f.H.score);
        Assert.Empty(crate.GetComponent<MeshDestroy>().Pieces);
    }

    [Fact]
    public void A_piece_hit_again_shatters_again_and_pays_again()
    {
        using var f = ShatterScene.Build(cascades: 1, force: 0f, out var crate);
        var shatter = crate.GetComponent<MeshDestroy>();
        shatter.DestroyMesh();
        f.Host.Frames(1);
        // Chooses a piece whose mesh has triangles, so the second shatter has geometry to cut.
        var piece = shatter.Pieces.First(p => p.GetComponent<MeshFilter>().sharedMesh.TriangleCount > 0);
        var again = piece.GetComponent<MeshDestroy>();
        piece.SendMessage(DamageMessages.DestroyMesh);
        f.Host.Frames(1);
        // The crate pays 200 and the piece another 200.
        Assert.Equal(400, f.H.score);
        Assert.False(EngineObject.Alive(piece));
        Assert.Equal(2, ShatterScene.Alive(again.Pieces));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(3000f, true)]
    public void Explode_force_pushes_the_pieces_away(float force, bool pushed)
    {
        using var f = ShatterScene.Build(cascades: 2, force: force, out var crate);
        var shatter = crate.GetComponent<MeshDestroy>();
        shatter.DestroyMesh();
        f.Host.Frames(3);
        // Vertical speed is left out so that falling does not count as a push. Max throws on an
        // empty sequence, so at least one piece must still be alive after the three frames.
        float fastest = shatter.Pieces.Where(EngineObject.Alive)
            .Max(p => { var v = p.GetComponent<Rigidbody>().velocity; return new Vector2(v.X, v.Z).Length(); });
        Assert.Equal(pushed, fastest > 4f);
    }
}
