/*
 * Supplies the gameplay scenes with shared meshes and materials, so that many objects can use one
 * instance. Meshes turns a shape and its sizes into a text key and builds a mesh only when that
 * key is new; its cache is static and outlives any single game. WorldMaterials is instead held by
 * the running game's services and reached through Current. Since instances are shared, altering
 * one changes every object that uses it.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Content.Gameplay;

/// <summary>Shared primitive meshes of the gameplay scenes, built once per shape and size.</summary>
internal static class Meshes
{
    private static readonly Dictionary<string, Mesh> s_cache = new();

    /// <summary>
    /// Building happens inside the lock, so two threads asking for the same key cannot both build
    /// it. If the build throws, nothing is stored and the next call tries again.
    /// </summary>
    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(key, out var m)) s_cache[key] = m = build();
            return m;
        }
    }

    /// <summary>
    /// Box(0.34f, 0.34f, 0.34f) gives "box:0.34,0.34,0.34". Sizes are rounded to three decimals, so
    /// 0.3401 shares that entry. The invariant culture keeps a decimal comma from being confused
    /// with the separator.
    /// </summary>
    private static string K(string kind, params float[] v) => kind + ":" + string.Join(",", v.Select(x => x.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));

    public static Mesh Box(float x, float y, float z) => Cached(K("box", x, y, z), () => MeshBuilder.Box(x, y, z));
    public static Mesh Box(Vector3 s) => Box(s.X, s.Y, s.Z);
    /// <summary>
    /// Segment and ring counts are part of the key, so a coarse and a fine sphere of one radius are
    /// separate meshes.
    /// </summary>
    public static Mesh Sphere(float r, int seg = 10, int rings = 7) => Cached(K("sphere", r, seg, rings), () => MeshBuilder.Sphere(r, seg, rings));
    public static Mesh Cylinder(float r, float h, int seg = 10) => Cached(K("cyl", r, h, seg), () => MeshBuilder.Cylinder(r, h, seg));
    public static Mesh Cone(float r, float h, int seg = 8) => Cached(K("cone", r, h, seg), () => MeshBuilder.Cone(r, h, seg));
}

/// <summary>The materials of the city and its props (one set per running game).</summary>
internal sealed class WorldMaterials
{
    /// <summary>
    /// Created on first use in each game; fetch it through here rather than keeping it in a static
    /// field, which would carry one game's materials into the next.
    /// </summary>
    public static WorldMaterials Current => Runtime.Current.Services.GetOrAdd<WorldMaterials>();

    public readonly Material Grass = new("Grass", new Color(0.45f, 0.68f, 0.36f));
    public readonly Material Road = new("Road", new Color(0.24f, 0.25f, 0.28f));
    public readonly Material Line = new("RoadLine", new Color(0.95f, 0.9f, 0.7f));
    public readonly Material Sidewalk = new("Sidewalk", new Color(0.74f, 0.72f, 0.68f));
    public readonly Material Ramp = new("Ramp", new Color(0.93f, 0.6f, 0.25f));
    public readonly Material Pole = new("Pole", new Color(0.2f, 0.22f, 0.25f));
    /// <summary>
    /// Unlit, like the pickups and health colours below, so its colour does not depend on the
    /// scene's lighting.
    /// </summary>
    public readonly Material Lamp = new("Lamp", new Color(1f, 0.95f, 0.7f)) { shading = MaterialShading.Unlit };
    public readonly Material Trunk = new("Trunk", new Color(0.45f, 0.3f, 0.18f));
    public readonly Material Leaves = new("Leaves", new Color(0.28f, 0.58f, 0.3f));
    public readonly Material LeavesDark = new("LeavesDark", new Color(0.2f, 0.48f, 0.28f));
    public readonly Material Window = new("Window", new Color(0.55f, 0.7f, 0.85f));
    public readonly Material Roof = new("Roof", new Color(0.36f, 0.36f, 0.4f));
    public readonly Material Coin = new("Coin", new Color(1f, 0.8f, 0.15f)) { shading = MaterialShading.Unlit };
    public readonly Material Gem = new("Gem", new Color(0.7f, 0.35f, 1f)) { shading = MaterialShading.Unlit };
    public readonly Material Cash = new("Cash", new Color(0.3f, 0.85f, 0.4f)) { shading = MaterialShading.Unlit };
    public readonly Material HealthRed = new("HealthRed", new Color(0.95f, 0.15f, 0.15f)) { shading = MaterialShading.Unlit };
    public readonly Material HealthWhite = new("HealthWhite", new Color(0.98f, 0.98f, 0.98f)) { shading = MaterialShading.Unlit };

    /// <summary>
    /// Keyed by the index passed in, not by palette entry: 0 and 7 look alike but are two
    /// materials.
    /// </summary>
    private readonly Dictionary<int, Material> _buildings = new();

    /// <summary>Pastel building colours, one material per colour index.</summary>
    public Material Building(int i)
    {
        if (_buildings.TryGetValue(i, out var m)) return m;
        Color[] palette =
        {
            new(0.93f, 0.82f, 0.66f), new(0.72f, 0.82f, 0.92f), new(0.95f, 0.72f, 0.68f), new(0.78f, 0.9f, 0.76f),
            new(0.86f, 0.78f, 0.92f), new(0.96f, 0.9f, 0.6f), new(0.82f, 0.84f, 0.86f),
        };
        // The seven colours repeat: index 9 gives 9 % 7 = 2, the third colour. The index must not
        // be negative, as % keeps the sign and the array access would throw.
        return _buildings[i] = new Material("Building" + i, palette[i % palette.Length]);
    }
}
