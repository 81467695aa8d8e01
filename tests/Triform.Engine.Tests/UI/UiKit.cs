/*
 * Builds UI scenes for tests, taps on them and reads back what they draw. Host registers the build
 * callback as a scene and starts it; the callback uses the other builders, each hanging its object
 * under a parent component. Tap then feeds pointer input at a point such as CenterOf gives, and
 * Draw with FindCommand shows where a component stands in the draw list.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.UI;

/// <summary>Small builders for UI fixtures: a host with a screen size, canvases and elements.</summary>
internal static class UiKit
{
    /// <summary>A host whose started scene is built by <paramref name="build"/> on a screen of the given size.</summary>
    public static HeadlessHost Host(Action build, float w = 960, float h = 540)
    {
        var host = new HeadlessHost(s => s.Register("UI", _ => build()));
        // Set before Start, so the scene is built against the final screen size.
        host.Input.screenSize = new Vector2(w, h);
        host.Start("UI");
        return host;
    }

    public static Canvas Canvas(string name = "Canvas", int sort = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.sortingOrder = sort;
        return c;
    }

    public static RectTransform Element(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
        => RectTransform.Of(new GameObject(name, parent.transform)).Place(anchor, pos, size);

    public static Image Image(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
        => Element(parent, name, anchor, pos, size).gameObject.AddComponent<Image>();

    public static Button Button(Component parent, string name, Vector2 pos, Vector2 size, List<string> clicks)
    {
        var img = Image(parent, name, new Vector2(0.5f, 0.5f), pos, size);
        var b = img.gameObject.AddComponent<Button>();
        // The list gains one name per click, so it shows both count and order.
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>A full-screen blocking panel.</summary>
    public static Image Panel(Component parent, string name)
    {
        var rt = RectTransform.Of(new GameObject(name, parent.transform)).Stretch();
        return rt.gameObject.AddComponent<Image>();
    }

    public static void Tap(HeadlessHost host, int id, Vector2 at)
    {
        // Press and release get a frame each, so the UI sees them as two separate states.
        host.PointerDown(id, at).Frames(1);
        host.PointerUp(id, at).Frames(1);
    }

    public static Vector2 CenterOf(Component c) => c.GetComponent<RectTransform>().screenRect.center;

    public static UiDrawList Draw(HeadlessHost host) => UiSystem.Of(host.Runtime).DrawList;

    /// <summary>
    /// Gives the index of the first command drawn for the source, or -1 when it drew nothing.
    /// </summary>
    public static int FindCommand(UiDrawList list, Component source)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].Source == source) return i;
        return -1;
    }
}
