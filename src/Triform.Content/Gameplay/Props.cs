/*
 * Sets out breakable scenery from a fixed table: Build passes each row of Placements to Prop,
 * which assembles one kinematic object and sizes its collider from its mesh. The meshes come from
 * MeshOf, which makes one per kind on first demand and hands the same instance to later props of
 * that kind. StreetLife.Populate is the step for a gameplay scene: it registers the wreck
 * explosion with the handler, builds the props, then builds the traffic and returns it.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using Box = Triform.Content.Characters.PrimitiveMesh;

namespace Triform.Content.Gameplay;

/// <summary>
/// Street props that break: crates, road barriers, hydrants and benches on the sidewalks and by
/// the street ends. Each is one closed low-poly mesh tagged "Props" that shatters when hit.
/// </summary>
public static class Props
{
    public enum Kind { Crate, Barrier, Hydrant, Bench }

    public const int PropCascades = 2;
    public const float PropExplodeForce = 120f;

    /// <summary>
    /// Created once with the class and shared between props. Red serves both barriers and hydrants,
    /// so retinting it changes both.
    /// </summary>
    private static readonly Material Wood = new("PropWood", new Color(0.78f, 0.6f, 0.4f));
    private static readonly Material WoodDark = new("PropWoodDark", new Color(0.55f, 0.4f, 0.26f));
    private static readonly Material Red = new("PropRed", new Color(0.92f, 0.36f, 0.34f));
    private static readonly Material White = new("PropWhite", new Color(0.96f, 0.95f, 0.92f));
    private static readonly Material Iron = new("PropIron", new Color(0.25f, 0.26f, 0.3f));

    /// <summary>Where the props stand: sidewalks between lamps and trees, the street ends and the ramps' approaches.</summary>
    public static readonly (Kind kind, Vector3 at, float yaw)[] Placements =
    {
        (Kind.Bench, new Vector3(8.6f, 0, -85), 90), (Kind.Bench, new Vector3(-8.6f, 0, -65), -90),
        (Kind.Bench, new Vector3(8.6f, 0, 5), 90), (Kind.Bench, new Vector3(-8.6f, 0, 85), -90),
        (Kind.Hydrant, new Vector3(7.4f, 0, -55), 0), (Kind.Hydrant, new Vector3(-7.4f, 0, -15), 0),
        (Kind.Hydrant, new Vector3(7.4f, 0, 35), 0), (Kind.Hydrant, new Vector3(-7.4f, 0, 55), 0),
        (Kind.Crate, new Vector3(9f, 0.5f, -30f), 10), (Kind.Crate, new Vector3(9f, 0.5f, -31.3f), -5), (Kind.Crate, new Vector3(9f, 1.5f, -30.6f), 30),
        (Kind.Crate, new Vector3(-9f, 0.5f, 28f), 0), (Kind.Crate, new Vector3(-9f, 0.5f, 29.3f), 15),
        (Kind.Crate, new Vector3(40f, 0.5f, 14f), 20), (Kind.Crate, new Vector3(-60f, 0.5f, 76f), -10),
        (Kind.Barrier, new Vector3(4.9f, 0, 38.5f), 0), (Kind.Barrier, new Vector3(-47.5f, 0, -40f), 90),
        (Kind.Barrier, new Vector3(25.5f, 0, 20f), 90), (Kind.Barrier, new Vector3(-25.5f, 0, 20f), 90),
        (Kind.Barrier, new Vector3(97f, 0, 70f), 90), (Kind.Barrier, new Vector3(-97f, 0, 70f), 90),
    };

    public static GameObject Build(Transform parent)
    {
        var root = new GameObject("Props", parent);
        // The height in a row depends on where the mesh has its origin. Crates are centred, so one
        // on the ground stands at 0.5 and the one resting on the pair at z -30 and -31.3 stands at
        // 1.5; the other kinds are modelled upwards from the ground and use 0.
        foreach (var (kind, at, yaw) in Placements) Prop(root.transform, kind, at, yaw);
        return root;
    }

    public static GameObject Prop(Transform parent, Kind kind, Vector3 at, float yaw)
    {
        var go = new GameObject(kind.ToString(), parent) { tag = "Props" };
        go.transform.SetPositionAndRotation(at, MathX.Euler(0, yaw, 0));
        var mesh = MeshOf(kind);
        go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.sharedMaterials = MaterialsOf(kind));
        var b = mesh.bounds;
        // The bounds are in the mesh's own space, so the box turns with the prop's yaw. A crate
        // gets 1.04 x 1 x 1.04: the trim bands are wider than the core but end at 0.48, below its
        // top at 0.5.
        go.AddComponent<BoxCollider>(c => { c.center = b.Center; c.size = b.Size; });
        // A kinematic body ignores gravity and impacts, so a prop keeps its placed pose and a
        // stacked crate does not depend on the ones below it.
        go.AddComponent<Rigidbody>(rb => { rb.isKinematic = true; rb.mass = kind == Kind.Crate ? 30f : 80f; });
        go.AddComponent<MeshDestroy>(d => { d.CutCascades = PropCascades; d.ExplodeForce = PropExplodeForce; });
        return go;
    }

    /// <summary>
    /// The order matters: entry 0 goes with the parts Make builds with 0 as first argument, entry 1
    /// with those built with 1, so a crate has a Wood core and WoodDark bands. Bench is the default
    /// arm here and in Make, so a new Kind needs its own arm in both or it turns into a bench.
    /// </summary>
    private static Material[] MaterialsOf(Kind kind) => kind switch
    {
        Kind.Crate => new[] { Wood, WoodDark },
        Kind.Barrier => new[] { Red, White },
        Kind.Hydrant => new[] { Red, Iron },
        _ => new[] { Wood, Iron },
    };

    private static readonly Dictionary<Kind, Mesh> s_meshes = new();

    public static Mesh MeshOf(Kind kind)
    {
        // The lock covers lookup and creation together, so two threads asking for the same kind
        // cannot both build it. Callers get the cached instance itself, so editing it would affect
        // the other props of that kind.
        lock (s_meshes)
        {
            if (!s_meshes.TryGetValue(kind, out var m)) s_meshes[kind] = m = Make(kind);
            return m;
        }
    }

    private static Mesh Make(Kind kind) => kind switch
    {
        // A crate stands centred on its own position (it may sit on another one).
        Kind.Crate => Box.Build("Crate",
            Box.Box(0, Vector3.Zero, new Vector3(1f, 1f, 1f)),
            Box.Box(1, new Vector3(0, 0.42f, 0), new Vector3(1.04f, 0.12f, 1.04f)),
            Box.Box(1, new Vector3(0, -0.42f, 0), new Vector3(1.04f, 0.12f, 1.04f))),
        Kind.Barrier => Box.Build("Barrier",
            Box.Box(1, new Vector3(-1.1f, 0.5f, 0), new Vector3(0.12f, 1f, 0.5f)),
            Box.Box(1, new Vector3(1.1f, 0.5f, 0), new Vector3(0.12f, 1f, 0.5f)),
            Box.Box(0, new Vector3(0, 0.8f, 0), new Vector3(2.4f, 0.3f, 0.08f)),
            Box.Box(1, new Vector3(0, 0.45f, 0), new Vector3(2.4f, 0.25f, 0.08f))),
        Kind.Hydrant => Box.Build("Hydrant",
            Box.Of(0, Meshes.Cylinder(0.2f, 0.7f, 10), new Vector3(0, 0.35f, 0), Quaternion.Identity, Vector3.One),
            Box.Of(0, Meshes.Sphere(0.2f, 10, 6), new Vector3(0, 0.72f, 0), Quaternion.Identity, Vector3.One),
            Box.Of(1, Meshes.Cylinder(0.09f, 0.56f, 8), new Vector3(0, 0.5f, 0), MathX.Euler(0, 0, 90), Vector3.One),
            Box.Box(1, new Vector3(0, 0.04f, 0), new Vector3(0.5f, 0.08f, 0.5f))),
        _ => Box.Build("Bench",
            Box.Box(0, new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.08f, 0.45f)),
            Box.Box(0, new Vector3(0, 0.8f, -0.22f), new Vector3(1.8f, 0.3f, 0.06f)),
            Box.Box(1, new Vector3(-0.8f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.4f)),
            Box.Box(1, new Vector3(0.8f, 0.22f, 0), new Vector3(0.08f, 0.45f, 0.4f)),
            Box.Box(1, new Vector3(-0.8f, 0.6f, -0.22f), new Vector3(0.08f, 0.4f, 0.06f)),
            Box.Box(1, new Vector3(0.8f, 0.6f, -0.22f), new Vector3(0.08f, 0.4f, 0.06f))),
    };
}

/// <summary>Puts the level's traffic and street props into a gameplay scene, with the wreck's explosion for the handler.</summary>
public static class StreetLife
{
    public static TrafficSystem Populate(Handler handler, Transform level)
    {
        // Each call adds another explosion and another set of props and traffic, so call it once
        // per level.
        handler.Blast_Particle.Add(TrafficKit.WreckExplosion());
        Props.Build(level);
        return TrafficKit.Build(level);
    }
}
