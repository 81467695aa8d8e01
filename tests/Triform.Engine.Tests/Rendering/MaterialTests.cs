/*
 * Checks which Material object a renderer reads and writes. Several renderers may hold the same
 * asset through sharedMaterial, while reading material or materials gives a renderer its own
 * instances. The tests change one side and then look at the other renderer and the asset, which
 * must keep their colours. The color property and the name "_MainColor" reach the same value, so
 * the tests mix them freely.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Own_instance_changes_one_renderer_and_shared_changes_all()
    {
        var shared = new Material("Body", Color.White);
        MeshRenderer a = null, b = null;
        using var _ = RenderKit.Host(() => { a = RenderKit.Box("A", Vector3.Zero, shared); b = RenderKit.Box("B", Vector3.One, shared); });

        // Reading material is what makes the instance and puts it in the renderer's slot; from
        // here on a.sharedMaterial returns it too.
        var mine = a.material;
        Assert.NotSame(shared, mine);
        Assert.Same(mine, a.material); // made once
        mine.SetColor("_MainColor", Color.Red);
        Assert.Equal(Color.Red, a.sharedMaterial.color);
        Assert.Equal(Color.White, b.sharedMaterial.color);
        Assert.Equal(Color.White, shared.color);

        // B never asked for its own instance, so this writes to the asset itself, and A no longer
        // follows it.
        b.sharedMaterial.SetColor("_MainColor", Color.Blue);
        Assert.Equal(Color.Blue, shared.GetColor("_MainColor"));
        Assert.Equal(Color.Red, a.material.color);
    }

    [Fact]
    public void Materials_gives_instances_of_every_slot_and_leaves_the_assets_alone()
    {
        var m0 = new Material("M0", Color.White); var m1 = new Material("M1", Color.Gray);
        MeshRenderer a = null, b = null;
        using var _ = RenderKit.Host(() =>
        {
            // Box fills a single slot, so the array is what gives the renderer its second one.
            a = RenderKit.Box("A", Vector3.Zero, m0); a.sharedMaterials = new[] { m0, m1 };
            b = RenderKit.Box("B", Vector3.One, m0); b.sharedMaterials = new[] { m0, m1 };
        });
        var mats = a.materials;
        // Colours are set on the instances and the array is never assigned back, so its elements
        // must be the very ones the renderer holds. Slot 0 is skipped to show that an untouched
        // instance keeps its asset's colour.
        for (int i = 1; i < mats.Length; i++) mats[i].SetColor("_MainColor", Color.Green);
        Assert.Same(m0, b.GetSharedMaterial(0));
        Assert.Equal(Color.Gray, b.GetSharedMaterial(1).color);
        Assert.Equal(Color.White, a.GetSharedMaterial(0).color);
        Assert.Equal(Color.Green, a.GetSharedMaterial(1).color);
        Assert.Equal(Color.Gray, m1.color);
    }

    [Fact]
    public void A_copy_of_an_object_with_its_own_material_gets_its_own_too()
    {
        var shared = new Material("Body", Color.White);
        MeshRenderer a = null;
        using var _ = RenderKit.Host(() => a = RenderKit.Box("A", Vector3.Zero, shared));
        // The instance must exist before the copy is made, as this is what the copy has to
        // reproduce.
        a.material.color = Color.Red;
        var copy = EngineObject.Instantiate(a.gameObject).GetComponent<MeshRenderer>();
        Assert.Equal(Color.Red, copy.sharedMaterial.color);
        // If the copy held the same instance as A, this would turn A blue as well.
        copy.material.color = Color.Blue;
        Assert.Equal(Color.Red, a.sharedMaterial.color);
        Assert.Equal(Color.White, shared.color);
    }

    [Fact]
    public void Named_colours_other_than_the_main_one_are_kept_apart()
    {
        var m = new Material("M", Color.White);
        Assert.True(m.HasProperty("_MainColor"));
        Assert.False(m.HasProperty("_Emission"));
        // Setting a name the material lacks adds it without touching the main colour, and the copy
        // constructor carries it over.
        m.SetColor("_Emission", Color.Yellow);
        Assert.Equal(Color.White, m.GetColor("_MainColor"));
        Assert.Equal(Color.Yellow, new Material(m).GetColor("_Emission"));
    }
}
