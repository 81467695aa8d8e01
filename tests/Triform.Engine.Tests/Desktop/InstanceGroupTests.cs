/*
 * Checks which copies InstanceGroups puts into one instanced draw and which it keeps apart. Each
 * test adds copies through the Draws helper, which moves the finished groups into a list of
 * OpaqueDraw, and then counts and inspects that list. Copies belong together when they use the
 * same mesh array and their materials look the same, even if the Material objects differ.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Engine.Desktop;
using RL = Raylib_cs;

namespace Triform.Engine.Tests.Desktop;

/// <summary>How the renderer groups dynamic opaque copies into instanced draws (no window needed).</summary>
public class InstanceGroupTests
{
    private static readonly Bounds Box = new(Vector3.Zero, Vector3.One);

    /// <summary>
    /// Runs one whole round on a fresh InstanceGroups, so no group carries over between tests: the
    /// callback adds the copies, then MoveTo fills the list that is returned.
    /// </summary>
    private static List<OpaqueDraw> Draws(Action<InstanceGroups> add, int frame = 1)
    {
        var g = new InstanceGroups();
        add(g);
        var opaque = new List<OpaqueDraw>();
        g.MoveTo(opaque, frame);
        return opaque;
    }

    [Fact]
    public void CopiesOfAMaterialThatLookTheSameShareOneDraw_AnotherColourOrMeshGetsItsOwn()
    {
        var mesh = new RL.Mesh[1];
        // Has the same contents as the first array, so only the identity of the array can tell the
        // two meshes apart.
        var otherMesh = new RL.Mesh[1];
        var body = new Material("Body", new Color(0.55f, 0.24f, 0.16f));
        var copy = new Material(body); // each enemy's own copy, to flash when hit
        var flashing = new Material(body) { color = Color.White };
        var draws = Draws(g =>
        {
            g.Add(mesh, body, false, false, Matrix4x4.Identity, Box, 1f, 1);
            g.Add(mesh, copy, false, false, Matrix4x4.Identity, Box, 2f, 1);
            g.Add(mesh, flashing, false, false, Matrix4x4.Identity, Box, 3f, 1);
            g.Add(otherMesh, body, false, false, Matrix4x4.Identity, Box, 4f, 1);
        });
        // Four copies give three draws: body and its copy share one, the white one and the one on
        // the other mesh get their own.
        Assert.Equal(3, draws.Count);
        // Found by colour, because either body or copy may stand as the material of the shared
        // draw.
        var shared = draws.Single(d => d.Parts == mesh && d.Mat.color.Equals(body.color));
        Assert.Equal(2, shared.Batch.Count);
        Assert.Single(draws, d => d.Parts == mesh && d.Mat.color.Equals(Color.White));
        Assert.Single(draws, d => d.Parts == otherMesh);
    }

    [Theory]
    [InlineData("texture")]
    [InlineData("shading")]
    [InlineData("scale")]
    [InlineData("offset")]
    [InlineData("sides")]
    public void AMaterialThatDrawsDifferentlyIsNotGroupedWithItsLookalike(string what)
    {
        var mesh = new RL.Mesh[1];
        var a = new Material("A", Color.White);
        var b = new Material(a);
        // Each case changes one property of an otherwise equal copy, so a property left out of the
        // comparison fails its own case with one draw instead of two.
        switch (what)
        {
            case "texture": b.mainTexture = new Texture2D(2, 2); break;
            case "shading": b.shading = MaterialShading.Unlit; break;
            case "scale": b.mainTextureScale = new Vector2(2, 1); break;
            case "offset": b.mainTextureOffset = new Vector2(0.5f, 0); break;
            case "sides": b.doubleSided = true; break;
        }
        var draws = Draws(g =>
        {
            g.Add(mesh, a, false, false, Matrix4x4.Identity, Box, 1f, 1);
            g.Add(mesh, b, false, false, Matrix4x4.Identity, Box, 2f, 1);
        });
        Assert.Equal(2, draws.Count);
        Assert.Contains(draws, d => ReferenceEquals(d.Mat, b));
    }
}
