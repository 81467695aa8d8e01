/*
 * Assembles a city under one root object, which Build returns. Build lays the ground and the flat
 * road layers, then passes the root to the methods for buildings, wall, ramps and street
 * furniture. Buildings and furniture take their places from the shared street constants, while
 * ramp positions are written out and must be moved by hand. Solid gives a piece a box collider;
 * Flat and Visual make pieces that are only seen. Building sizes come from a fixed seed, so the
 * layout repeats on each call.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Content.Gameplay;

/// <summary>
/// The small city every level of a gameplay scene shares: grass ground, an avenue along Z with three
/// cross streets, blocks of buildings, ramps, lamp posts and trees. Scenery is static so the
/// renderer merges it into a few large meshes.
/// </summary>
public static class CityBuilder
{
    public const float AvenueHalfWidth = 6f;
    /// <summary>
    /// Centre lines in Z, lowest first: Buildings walks them in this order to find the stretches
    /// between streets.
    /// </summary>
    public static readonly float[] CrossStreets = { -40f, 20f, 70f };
    public const float StreetHalfWidth = 5f;
    public const float Extent = 100f;
    /// <summary>The boundary wall's inner face stands this far from the centre on all four sides.</summary>
    public const float WallInner = 106f;
    public const float WallHeight = 4f, WallThickness = 1.5f;
    /// <summary>The wall blocks this high, well above anything a jump or a ramp reaches; above its top it is unseen.</summary>
    public const float WallBlockHeight = 60f;

    public static GameObject Build()
    {
        var m = WorldMaterials.Current;
        var city = new GameObject("City");

        var ground = Solid(city.transform, "Ground", new Vector3(0, -0.5f, 0), new Vector3(Extent * 2 + 40, 1, Extent * 2 + 40), m.Grass);
        ground.tag = "Ground";

        // Roads and sidewalks sit a hair above the grass and carry no collider, so nothing bumps on them.
        Flat(city.transform, "Avenue", new Vector3(0, 0.012f, 0), new Vector3(AvenueHalfWidth * 2, 0.02f, Extent * 2), m.Road);
        // Dashes 4 long, one every 8 units. Their top is at 0.03, above the avenue's 0.022 and the
        // cross streets' 0.024; equal heights would flicker where the layers overlap.
        for (float z = -Extent + 4; z < Extent; z += 8)
            Flat(city.transform, "Line", new Vector3(0, 0.025f, z), new Vector3(0.25f, 0.01f, 4f), m.Line);
        Flat(city.transform, "WalkL", new Vector3(-AvenueHalfWidth - 1.75f, 0.02f, 0), new Vector3(3.5f, 0.04f, Extent * 2), m.Sidewalk);
        Flat(city.transform, "WalkR", new Vector3(AvenueHalfWidth + 1.75f, 0.02f, 0), new Vector3(3.5f, 0.04f, Extent * 2), m.Sidewalk);
        foreach (var z in CrossStreets)
        {
            Flat(city.transform, "Street", new Vector3(0, 0.014f, z), new Vector3(Extent * 2, 0.02f, StreetHalfWidth * 2), m.Road);
            // Dashes are centred on -96, -88 and so on. The test drops only the one at x 0, in the
            // middle of the avenue; the one at 8 starts right at its edge.
            for (float x = -Extent + 4; x < Extent; x += 8)
                if (MathF.Abs(x) > AvenueHalfWidth + 1) Flat(city.transform, "Line", new Vector3(x, 0.026f, z), new Vector3(4f, 0.01f, 0.25f), m.Line);
        }

        Buildings(city.transform, m);
        BoundaryWall(city.transform, m);
        Ramps(city.transform, m);
        StreetFurniture(city.transform, m);
        return city;
    }

    private static void Buildings(Transform city, WorldMaterials m)
    {
        // Each building draws two numbers, height then width, so a change to the loops or counts
        // also reshapes the buildings that come after it.
        var rng = new System.Random(7);
        float[] columns = { 20f, 41f, 62f, 84f };
        float[] widths = { 13f, 14f, 14f, 14f };
        var segments = new List<(float a, float b)>();
        float start = -Extent;
        // Keeps 3 units between a street's edge and the buildings. Streets at -40, 20 and 70 give
        // the stretches -97 to -48, -32 to 12, 28 to 62 and, from the next line, 78 to 97.
        foreach (var z in CrossStreets) { segments.Add((start + 3, z - StreetHalfWidth - 3)); start = z + StreetHalfWidth; }
        segments.Add((start + 3, Extent - 3));
        int colour = 0;
        for (int side = -1; side <= 1; side += 2)
            for (int c = 0; c < columns.Length; c++)
                foreach (var (a, b) in segments)
                {
                    float len = b - a;
                    // A stretch longer than 34 holds two buildings with a gap of 4: 49 gives two
                    // of 22.5, while exactly 34 stays one.
                    int count = len > 34 ? 2 : 1;
                    float each = (len - (count - 1) * 4f) / count;
                    for (int k = 0; k < count; k++)
                    {
                        float z0 = a + k * (each + 4f);
                        float h = 8f + (float)rng.NextDouble() * (c == 0 ? 14f : 26f);
                        float w = widths[c] - (float)rng.NextDouble() * 3f;
                        var centre = new Vector3(side * columns[c], h * 0.5f, z0 + each * 0.5f);
                        Building(city, centre, new Vector3(w, h, each), m.Building(colour++), m, side);
                    }
                }
    }

    /// <summary>
    /// A concrete wall round the city on the grass beyond the last street, so nothing walks, rolls
    /// or drives off the edge of the world.
    /// </summary>
    private static void BoundaryWall(Transform city, WorldMaterials m)
    {
        // Each side runs the full outer width, (106 + 1.5) * 2 = 215, so the walls overlap at the
        // corners and leave no gap.
        float mid = WallInner + WallThickness * 0.5f, length = (WallInner + WallThickness) * 2f;
        (Vector3 at, Vector3 size)[] sides =
        {
            (new Vector3(0, 0, mid), new Vector3(length, 0, WallThickness)),
            (new Vector3(0, 0, -mid), new Vector3(length, 0, WallThickness)),
            (new Vector3(mid, 0, 0), new Vector3(WallThickness, 0, length)),
            (new Vector3(-mid, 0, 0), new Vector3(WallThickness, 0, length)),
        };
        foreach (var (at, flat) in sides)
        {
            var wall = new GameObject("CityWall", city);
            wall.transform.position = at + new Vector3(0, WallHeight * 0.5f, 0);
            wall.AddComponent<BoxCollider>(c =>
            {
                c.size = new Vector3(flat.X, WallBlockHeight, flat.Z);
                // The wall object's centre is at height 2, so raising the collider by (60 - 4) / 2
                // = 28 makes it span 0 to 60, though only the lower 4 are drawn.
                c.center = new Vector3(0, (WallBlockHeight - WallHeight) * 0.5f, 0);
            });
            Renderer(wall, Meshes.Box(new Vector3(flat.X, WallHeight, flat.Z)), m.Sidewalk);
            Visual(wall.transform, "Coping", new Vector3(0, WallHeight * 0.5f + 0.15f, 0), new Vector3(flat.X + 0.3f, 0.3f, flat.Z + 0.3f), m.Roof);
        }
    }

    private static void Building(Transform city, Vector3 centre, Vector3 size, Material wall, WorldMaterials m, int side)
    {
        var b = Solid(city, "Building", centre, size, wall);
        Visual(b.transform, "Roof", new Vector3(0, size.Y * 0.5f + 0.2f, 0), new Vector3(size.X * 0.9f, 0.4f, size.Z * 0.9f), m.Roof);
        // Window bands on the face towards the avenue and on the long sides.
        float face = -side * (size.X * 0.5f + 0.05f);
        // Here y is a height above the ground; taking off half the building's height turns it into
        // a local one. A building 8 high gets bands at 2.5 and 5.7, as 8.9 passes the limit of
        // 6.5. The face away from the avenue gets none.
        for (float y = 2.5f; y < size.Y - 1.5f; y += 3.2f)
        {
            Visual(b.transform, "Windows", new Vector3(face, y - size.Y * 0.5f, 0), new Vector3(0.1f, 1.2f, size.Z * 0.8f), m.Window);
            Visual(b.transform, "Windows", new Vector3(0, y - size.Y * 0.5f, size.Z * 0.5f + 0.05f), new Vector3(size.X * 0.8f, 1.2f, 0.1f), m.Window);
            Visual(b.transform, "Windows", new Vector3(0, y - size.Y * 0.5f, -size.Z * 0.5f - 0.05f), new Vector3(size.X * 0.8f, 1.2f, 0.1f), m.Window);
        }
    }

    /// <summary>Ramps on the cross streets and the avenue's far end, gentle enough to walk up and jump the car off.</summary>
    private static void Ramps(Transform city, WorldMaterials m)
    {
        Ramp(city, new Vector3(30, 0, 20), 0f, m);
        Ramp(city, new Vector3(-30, 0, 20), 180f, m);
        Ramp(city, new Vector3(0, 0, 45), 0f, m);
        Ramp(city, new Vector3(-55, 0, -40), 90f, m);
    }

    /// <summary>
    /// The foot is the ground point under the middle of the slab, not its low edge. The ramp climbs
    /// towards its own +Z, which yaw turns.
    /// </summary>
    private static void Ramp(Transform city, Vector3 foot, float yaw, WorldMaterials m)
    {
        const float length = 10f, width = 7f, pitch = 14f;
        float rise = MathF.Sin(pitch * MathX.Deg2Rad) * length;
        var root = new GameObject("Ramp", city);
        root.transform.SetPositionAndRotation(foot, MathX.Euler(0, yaw, 0));
        var slab = new GameObject("Slab", root.transform) { tag = "Ground" };
        // The rise is 10 * sin 14°, about 2.42. Sinking the slab by 0.15 brings the top of its low
        // edge to about 0.04 above the ground, so there is hardly a step to climb.
        slab.transform.localPosition = new Vector3(0, rise * 0.5f - 0.15f, 0);
        slab.transform.localRotation = MathX.Euler(-pitch, 0, 0);
        slab.AddComponent<BoxCollider>(c => c.size = new Vector3(width, 0.4f, length));
        Renderer(slab, Meshes.Box(width, 0.4f, length), m.Ramp);
        // A block under the high end so the ramp reads as solid.
        var block = Solid(root.transform, "Base", foot, new Vector3(width, rise - 0.5f, 1.2f), m.Ramp);
        // Placed in the ramp's own frame, so it stands under the high end however the ramp is turned.
        block.transform.localPosition = new Vector3(0, rise * 0.5f - 0.4f, length * 0.5f - 0.6f);
        block.tag = "Ground";
    }

    private static void StreetFurniture(Transform city, WorldMaterials m)
    {
        for (float z = -Extent + 10; z < Extent - 5; z += 20)
        {
            // Drops this step's lamps and trees together: of -90, -70 and so on, only -90, -70,
            // -10, 50 and 90 remain.
            if (NearCrossStreet(z, 7)) continue;
            for (int side = -1; side <= 1; side += 2)
            {
                Lamp(city, new Vector3(side * (AvenueHalfWidth + 1.2f), 0, z), side, m);
                // Trees stand 10 further on and need their own test: z 50 gets lamps but no trees,
                // since 60 is only 10 from the street at 70.
                if (!NearCrossStreet(z + 10, 7)) Tree(city, new Vector3(side * (AvenueHalfWidth + 2.6f), 0, z + 10), m, (int)(z + side));
            }
        }
        foreach (var zs in CrossStreets)
            for (float x = 15; x < Extent; x += 22)
                for (int side = -1; side <= 1; side += 2)
                {
                    // Trees line the street's +Z edge and lamps the other, shifted by half the
                    // spacing of 22. Seeds for x and -x differ only in sign, so mirrored trees
                    // look alike.
                    Tree(city, new Vector3(side * x, 0, zs + StreetHalfWidth + 1.5f), m, (int)(x * side));
                    Lamp(city, new Vector3(side * (x + 11), 0, zs - StreetHalfWidth - 1f), side, m);
                }
    }

    /// <summary>
    /// The margin counts from the street's edge, not its centre: with 7, anything less than 12 from
    /// a centre line is near.
    /// </summary>
    private static bool NearCrossStreet(float z, float margin)
    {
        foreach (var c in CrossStreets) if (MathF.Abs(z - c) < StreetHalfWidth + margin) return true;
        return false;
    }

    private static void Lamp(Transform city, Vector3 at, int side, WorldMaterials m)
    {
        var pole = Solid(city, "LampPost", at + new Vector3(0, 3f, 0), new Vector3(0.25f, 6f, 0.25f), m.Pole, Meshes.Cylinder(0.12f, 6f, 8));
        // The minus sign points the arm back towards the avenue. For lamps beside it, the head
        // ends up at 7.2 - 1.35 = 5.85 from the centre, just over the road.
        Visual(pole.transform, "Arm", new Vector3(-side * 0.7f, 2.9f, 0), new Vector3(1.5f, 0.12f, 0.12f), m.Pole);
        var head = new GameObject("Lamp", pole.transform);
        head.transform.localPosition = new Vector3(-side * 1.35f, 2.75f, 0);
        Renderer(head, Meshes.Box(0.5f, 0.25f, 0.35f), m.Lamp);
    }

    /// <summary>
    /// The seed fixes the look: even or odd picks the leaf colour, and a multiple of 3 gets a round
    /// crown instead of a cone, so 15 gives a dark round one. Only the trunk has a collider.
    /// </summary>
    private static void Tree(Transform city, Vector3 at, WorldMaterials m, int seed)
    {
        var trunk = Solid(city, "Tree", at + new Vector3(0, 1.1f, 0), new Vector3(0.4f, 2.2f, 0.4f), m.Trunk, Meshes.Cylinder(0.18f, 2.2f, 6));
        var leaves = Math.Abs(seed) % 2 == 0 ? m.Leaves : m.LeavesDark;
        if (Math.Abs(seed) % 3 == 0)
        {
            var crown = new GameObject("Crown", trunk.transform);
            crown.transform.localPosition = new Vector3(0, 2.2f, 0);
            Renderer(crown, Meshes.Sphere(1.4f, 8, 6), leaves);
        }
        else
        {
            var cone = new GameObject("Crown", trunk.transform);
            cone.transform.localPosition = new Vector3(0, 2.3f, 0);
            Renderer(cone, Meshes.Cone(1.3f, 3.2f, 8), leaves);
        }
    }

    // ---- pieces ----

    public static GameObject Solid(Transform parent, string name, Vector3 at, Vector3 size, Material mat, Mesh mesh = null)
    {
        // The position is in world space, even under a parent. When a mesh is passed in, size
        // shapes only the collider.
        var go = new GameObject(name, parent);
        go.transform.position = at;
        go.AddComponent<BoxCollider>(c => c.size = size);
        Renderer(go, mesh ?? Meshes.Box(size), mat);
        return go;
    }

    private static void Flat(Transform parent, string name, Vector3 at, Vector3 size, Material mat)
    {
        var go = new GameObject(name, parent);
        go.transform.position = at;
        Renderer(go, Meshes.Box(size), mat);
    }

    /// <summary>
    /// Placed relative to its parent and without a collider, so decoration follows its object and
    /// blocks nothing.
    /// </summary>
    private static void Visual(Transform parent, string name, Vector3 local, Vector3 size, Material mat)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = local;
        Renderer(go, Meshes.Box(size), mat);
    }

    /// <summary>
    /// Static unless told otherwise, which suits scenery; a caller whose object moves has to pass
    /// false.
    /// </summary>
    public static void Renderer(GameObject go, Mesh mesh, Material mat, bool isStatic = true)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        r.isStatic = isStatic;
    }
}
