/*
 * Supplies the menu tests with a host for hand-built scenes, short builders for UI objects and a
 * reader for the saved record. Host registers the caller's scene as "T" and gives the other screen
 * names scenes holding a single marker object, so code under test can load them without real
 * content. A builder called without a parent puts its object at the root of the scene.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Game.Tests.Menus;

/// <summary>Small fixture scenes for the front-end screens.</summary>
internal static class MenuFixture
{
    public static readonly string[] ScreenNames = { "SplashScreen", "MainMenu", "LevelSelection", "PlayerSelection", "GamePlay" };

    /// <summary>A host with the fixture scene "T" and empty scenes under every screen name (and the extra names).</summary>
    public static HeadlessHost Host(Action build, PreferenceStore prefs = null, DateTime? clock = null, params string[] extraScenes)
    {
        var host = new HeadlessHost(s =>
        {
            // The build action runs when "T" is started, not here, so a test can still prepare the
            // session after creating the host.
            s.Register("T", _ => build());
            foreach (var n in ScreenNames.Concat(extraScenes)) s.Register(n, _ => new GameObject(n + "Marker"));
        }, prefs, clock);
        return host;
    }

    /// <summary>The record as the store holds it now.</summary>
    public static SaveData Stored()
    {
        // The saved text is parsed into a fresh object, so changes made to SaveData.Instance but
        // not saved don't appear. If nothing readable is stored, the assertion fails.
        var d = new SaveData();
        Assert.True(Korvo_SaveLoad.ReadOver(Prefs.GetString("SaveProgress"), d));
        return d;
    }

    public static Text Text(string name, Transform parent = null) => new GameObject(name, parent).AddComponent<Text>();
    public static Image Image(string name, Transform parent = null) => new GameObject(name, parent).AddComponent<Image>();
    public static Button Button(string name, Transform parent = null) => new GameObject(name, parent).AddComponent<Button>();
    /// <summary>
    /// Panels start hidden unless asked otherwise, so a test can see the code under test open them.
    /// </summary>
    public static GameObject Panel(string name, bool active = false, Transform parent = null)
    {
        var go = new GameObject(name, parent);
        go.SetActive(active);
        return go;
    }

    public static MeshRenderer Renderer(string name, Transform parent, params Material[] materials)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = materials;
        return r;
    }

    public static Color MainColor(Material m) => m.GetColor("_MainColor");
}

/// <summary>Counts how often its object was enabled.</summary>
internal sealed class EnableProbe : Component
{
    public int Enabled;
    public override void OnEnable() => Enabled++;
}
