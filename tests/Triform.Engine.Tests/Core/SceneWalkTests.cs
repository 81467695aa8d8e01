/*
 * Checks which objects the look-ups by type and by path return, and in what order, when the active
 * scene and a kept object compete under the same name. Build sets up the same world for each test,
 * which then owns the host and disposes it through using. Two roots share the name Same, so the
 * marker labels, not the object names, tell which one was found.
 */
using Triform.Engine;

namespace Triform.Engine.Tests.Core;

/// <summary>Look-ups that walk the active scene and then the persistent one.</summary>
public class SceneWalkTests
{
    public sealed class Marker : Component { public string Label; }

    /// <summary>Persistent "P" (kept from scene A), active scene B with live "B1", inactive "B2", destroyed "B3" and a child "B1/Kid".</summary>
    private static HeadlessHost Build()
    {
        var host = new HeadlessHost(s =>
        {
            s.Register("A", _ =>
            {
                var p = new GameObject("Same");
                p.AddComponent<Marker>().Label = "P";
                // Keeps the object alive when scene B replaces A, which is what puts it in the
                // persistent scene.
                EngineObject.DontDestroyOnLoad(p);
            });
            s.Register("B", _ =>
            {
                var b1 = new GameObject("Same");
                b1.AddComponent<Marker>().Label = "B1";
                var kid = new GameObject("Kid", b1.transform);
                kid.AddComponent<Marker>().Label = "Kid";
                var b2 = new GameObject("Sleeper");
                b2.AddComponent<Marker>().Label = "B2";
                b2.SetActive(false);
                var b3 = new GameObject("Gone");
                b3.AddComponent<Marker>().Label = "B3";
            });
        });
        host.Start("A").Frames(1);
        host.Start("B").Frames(1);
        EngineObject.DestroyImmediate(GameObject.Find("Gone"));
        return host;
    }

    /// <summary>
    /// Joins in the order given, so comparing the text checks the order of the walk as well as its
    /// members.
    /// </summary>
    private static string Labels(IEnumerable<Marker> ms) => string.Join(",", ms.Select(m => m.Label));

    [Theory]
    [InlineData(false, "B1,Kid,P")]
    [InlineData(true, "B1,Kid,B2,P")]
    public void Finding_all_of_a_type_walks_the_active_scene_then_the_persistent_one(bool includeInactive, string expected)
    {
        using var host = Build();
        Assert.Equal(expected, Labels(GameObject.FindObjectsOfType<Marker>(includeInactive)));
    }

    [Fact]
    public void The_first_of_a_type_comes_from_the_active_scene_and_falls_back_to_the_persistent_one()
    {
        using var host = Build();
        Assert.Equal("B1", GameObject.FindFirstObjectOfType<Marker>().Label);
        // Find gives the active scene's Same, and Kid goes with its parent. B2 remains but is
        // inactive, so the search passes on to P.
        EngineObject.DestroyImmediate(GameObject.Find("Same"));
        Assert.Equal("P", GameObject.FindFirstObjectOfType<Marker>().Label);
    }

    [Theory]
    [InlineData("Same", false, "B1")]
    [InlineData("/Same/Kid", false, "Kid")]
    [InlineData("Sleeper", false, null)]
    [InlineData("Sleeper", true, "B2")]
    [InlineData("Gone", true, null)]
    [InlineData("Nobody", true, null)]
    public void Paths_are_found_from_the_roots_of_both_scenes(string path, bool includeInactive, string expected)
    {
        using var host = Build();
        // A path that finds nothing gives null through the ?. and so matches the rows that expect
        // null.
        Assert.Equal(expected, host.Runtime.FindByPath(path, includeInactive)?.GetComponent<Marker>().Label);
    }

    [Fact]
    public void A_path_below_a_persistent_root_is_found_once_the_active_one_is_gone()
    {
        using var host = Build();
        // Picked by label, because a search for Same would give B1 while the active scene still
        // has it.
        var kept = GameObject.FindObjectsOfType<Marker>().Single(m => m.Label == "P").gameObject;
        new GameObject("Inner", kept.transform).AddComponent<Marker>().Label = "Inner";
        Assert.Null(GameObject.Find("Same/Inner")); // the active scene's "Same" has no such child
        EngineObject.DestroyImmediate(GameObject.Find("Same"));
        Assert.Equal("Inner", GameObject.Find("Same/Inner").GetComponent<Marker>().Label);
    }
}
