/*
 * Holds the table of playable characters and builds their three bodies (robot, lizard, car) as
 * trees of game objects. A character is known by its index in the table, which picks its stats,
 * body colour and glow. Each builder takes the running game's materials, creates a root and hangs
 * parts below it, fetching each mesh by key from a cache that builds it on first use. Meshes are
 * shared by the whole process, while materials belong to one runtime, so a builder needs a current
 * runtime.
 */
using System.Numerics;
using Triform.Engine;
using static Triform.Content.Characters.PrimitiveMesh;

namespace Triform.Content.Characters;

/// <summary>
/// The four characters and their three forms, built once as templates from low-poly boxes. Every
/// renderer's first material is the character's shared body material, so painting the body (the
/// character screen, the level's colour setter) reaches every copy; accents sit in further slots.
/// </summary>
public static class CharacterCatalog
{
    public const string BodyColorProperty = "_MainColor";

    /// <summary>
    /// The position in this array is the character number that the methods here take: 0 is Nova, 1
    /// Titan, 2 Drake, 3 Volt. Reordering it changes who each number means, including the robot's
    /// check for number 1. Each entry needs at least one colour, because the first is the body's
    /// starting colour.
    /// </summary>
    private static readonly CharacterInfo[] s_all =
    {
        new()
        {
            Name = "Nova", CoinPrice = 0, GameplayScene = "GamePlay_Nova",
            Speed = 0.55f, Handling = 0.7f, Acceleration = 0.6f, Glow = new Color(0.35f, 0.9f, 1f),
            Colors = new CharacterColor[]
            {
                new("Ember", new Color(0.92f, 0.32f, 0.2f), 0, false),
                new("Sky", new Color(0.25f, 0.55f, 0.95f), 0, false),
                new("Gold", new Color(0.98f, 0.78f, 0.2f), 150, true),
                new("Violet", new Color(0.6f, 0.3f, 0.9f), 300, true),
            },
        },
        new()
        {
            Name = "Titan", CoinPrice = 5000, GameplayScene = "GamePlay_Titan",
            Speed = 0.45f, Handling = 0.5f, Acceleration = 0.75f, Glow = new Color(1f, 0.55f, 0.15f),
            Colors = new CharacterColor[]
            {
                new("Steel", new Color(0.42f, 0.52f, 0.66f), 0, false),
                new("Olive", new Color(0.45f, 0.52f, 0.25f), 0, false),
                new("Crimson", new Color(0.75f, 0.12f, 0.16f), 150, true),
                new("Chrome", new Color(0.88f, 0.9f, 0.93f), 300, true),
            },
        },
        new()
        {
            Name = "Drake", CoinPrice = 12000, GameplayScene = "GamePlay_Drake",
            Speed = 0.8f, Handling = 0.62f, Acceleration = 0.7f, Glow = new Color(1f, 0.35f, 0.1f),
            Colors = new CharacterColor[]
            {
                new("Emerald", new Color(0.15f, 0.65f, 0.35f), 0, false),
                new("Night", new Color(0.25f, 0.18f, 0.38f), 0, false),
                new("Flame", new Color(1f, 0.45f, 0.1f), 150, true),
                new("Ice", new Color(0.6f, 0.9f, 1f), 300, true),
            },
        },
        new()
        {
            Name = "Volt", LevelRequired = 5, GameplayScene = "GamePlay_Volt", Info = "Reach level 5 to unlock Volt",
            Speed = 0.95f, Handling = 0.85f, Acceleration = 0.9f, Glow = new Color(0.7f, 1f, 0.3f),
            Colors = new CharacterColor[]
            {
                new("Spark", new Color(1f, 0.88f, 0.15f), 0, false),
                new("Teal", new Color(0.1f, 0.7f, 0.7f), 0, false),
                new("Magenta", new Color(0.9f, 0.2f, 0.65f), 150, true),
                new("Pearl", new Color(0.95f, 0.92f, 0.98f), 300, true),
            },
        },
    };

    /// <summary>
    /// An index into this list is the same number the builders and material lookups expect.
    /// </summary>
    public static IReadOnlyList<CharacterInfo> All => s_all;

    /// <summary>The character's shared body material (colour "_MainColor"), one per running game.</summary>
    public static Material BodyMaterial(int character) => Materials.Current.Body(character);

    /// <summary>The colour a character's body has before any is chosen.</summary>
    public static Color DefaultColor(int character) => s_all[character].Colors[0].Color;

    // ---- robot ----

    /// <summary>The robot: a jointed rig of boxes, about 2 m tall, facing +Z, feet at y = 0.</summary>
    public static GameObject BuildRobot(int character, Transform parent)
    {
        // Looked up on each build, so the parts get the materials of the runtime that is current
        // now.
        var mats = Materials.Current;
        var body = mats.Body(character);
        var joint = mats.Joint;
        var glow = mats.Glow(character);
        // With a null parent the root becomes a template; otherwise it is an ordinary object under
        // that parent.
        var root = Root("Robot", parent);
        bool heavy = character == 1;
        // Widths and sideways offsets are multiplied by this, heights and depths are not: a
        // shoulder at x = 0.4 moves out to 0.46 on the heavy build.
        float w = heavy ? 1.15f : 1f;

        // Joint positions are relative to the parent joint, so heights add up along the chain.
        // Hips 1.0, spine 0.1, chest 0.22, neck 0.4 and head 0.07 put the head joint at 1.79, and
        // its crest ends 0.295 higher, at about 2.09.
        var hips = Joint("Hips", root.transform, new Vector3(0, 1.0f, 0));
        // The number that opens each box is its material slot and must match the order of the
        // materials passed to Part: 0 is the body, 1 the joint colour and, where a third is given,
        // 2 the glow.
        Part(hips, Mesh("Hips", () => Build("Hips", Box(0, Vector3.Zero, new Vector3(0.46f * w, 0.2f, 0.28f)), Box(1, new Vector3(0, -0.02f, 0.145f), new Vector3(0.18f, 0.1f, 0.02f)))), body, joint);
        var spine = Joint("Spine", hips.transform, new Vector3(0, 0.1f, 0));
        Part(spine, Mesh("Spine", () => Build("Spine", Box(0, new Vector3(0, 0.11f, 0), new Vector3(0.36f, 0.2f, 0.24f)), Box(1, new Vector3(0, 0.11f, 0), new Vector3(0.3f, 0.22f, 0.2f)))), body, joint);
        var chest = Joint("Chest", spine.transform, new Vector3(0, 0.22f, 0));
        // The cache knows a mesh only by its key, so the heavy chest gets a key of its own,
        // "ChestH". Under one key, whichever robot was built first would fix the chest width for
        // both.
        Part(chest, Mesh("Chest" + (heavy ? "H" : ""), () => Build("Chest",
            Box(0, new Vector3(0, 0.2f, 0), new Vector3(0.62f * w, 0.4f, 0.36f)),
            Box(0, new Vector3(0, 0.34f, -0.02f), new Vector3(0.76f * w, 0.14f, 0.3f)),
            Box(1, new Vector3(0, 0.16f, 0.185f), new Vector3(0.3f, 0.16f, 0.02f)),
            Box(2, new Vector3(0, 0.17f, 0.2f), new Vector3(0.12f, 0.08f, 0.02f)))), body, joint, glow);
        var neck = Joint("Neck", chest.transform, new Vector3(0, 0.4f, 0));
        Part(neck, Mesh("Neck", () => Build("Neck", Box(0, new Vector3(0, 0.01f, 0), new Vector3(0.2f, 0.03f, 0.18f)), Box(1, new Vector3(0, 0.04f, 0), new Vector3(0.12f, 0.08f, 0.12f)))), body, joint);
        var head = Joint("Head", neck.transform, new Vector3(0, 0.07f, 0));
        Part(head, Mesh("Head", () => Build("Head",
            Box(0, new Vector3(0, 0.13f, 0), new Vector3(0.28f, 0.24f, 0.28f)),
            Box(0, new Vector3(0, 0.27f, -0.02f), new Vector3(0.06f, 0.05f, 0.2f)),
            Box(1, new Vector3(0, 0.05f, 0.12f), new Vector3(0.22f, 0.06f, 0.06f)),
            Box(2, new Vector3(0, 0.15f, 0.145f), new Vector3(0.22f, 0.06f, 0.02f)))), body, joint, glow);

        // Runs twice, with -1 for the left limbs and 1 for the right; only the shoulder and hip
        // offsets change sign.
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "_L" : "_R";
            var upperArm = Joint("UpperArm" + s, chest.transform, new Vector3(side * 0.4f * w, 0.32f, 0));
            // The limb boxes are all centred on x = 0, so left and right can share one mesh and
            // the key carries no side. A limb shape that differs by side would need the suffix in
            // its key.
            Part(upperArm, Mesh("UpperArm", () => Build("UpperArm", Box(0, new Vector3(0, -0.03f, 0), new Vector3(0.2f, 0.16f, 0.2f)), Box(1, new Vector3(0, -0.2f, 0), new Vector3(0.12f, 0.26f, 0.12f)))), body, joint);
            var lowerArm = Joint("LowerArm" + s, upperArm.transform, new Vector3(0, -0.32f, 0));
            Part(lowerArm, Mesh("LowerArm", () => Build("LowerArm", Box(0, new Vector3(0, -0.15f, 0), new Vector3(0.15f, 0.26f, 0.15f)), Box(1, new Vector3(0, -0.01f, 0), new Vector3(0.1f, 0.06f, 0.1f)))), body, joint);
            var hand = Joint("Hand" + s, lowerArm.transform, new Vector3(0, -0.28f, 0));
            Part(hand, Mesh("Hand", () => Build("Hand", Box(0, new Vector3(0, -0.01f, 0), new Vector3(0.13f, 0.03f, 0.13f)), Box(1, new Vector3(0, -0.07f, 0), new Vector3(0.11f, 0.11f, 0.12f)))), body, joint);

            // The legs hang from the hips rather than the chest, so turning the spine leaves them
            // in place.
            var upperLeg = Joint("UpperLeg" + s, hips.transform, new Vector3(side * 0.13f * w, -0.08f, 0));
            Part(upperLeg, Mesh("UpperLeg", () => Build("UpperLeg", Box(0, new Vector3(0, -0.2f, 0), new Vector3(0.19f, 0.36f, 0.2f)), Box(1, new Vector3(0, -0.41f, 0), new Vector3(0.13f, 0.07f, 0.13f)))), body, joint);
            var lowerLeg = Joint("LowerLeg" + s, upperLeg.transform, new Vector3(0, -0.44f, 0));
            Part(lowerLeg, Mesh("LowerLeg", () => Build("LowerLeg", Box(0, new Vector3(0, -0.19f, 0.01f), new Vector3(0.17f, 0.36f, 0.19f)), Box(1, new Vector3(0, -0.2f, 0.105f), new Vector3(0.1f, 0.2f, 0.02f)))), body, joint);
            // The ankle ends up at 1.0 - 0.08 - 0.44 - 0.4 = 0.08, and the foot box reaches 0.045
            // + 0.035 = 0.08 below it, which puts the sole at y = 0. Changing any leg length means
            // adjusting the hip height too.
            var foot = Joint("Foot" + s, lowerLeg.transform, new Vector3(0, -0.4f, 0));
            Part(foot, Mesh("Foot", () => Build("Foot", Box(0, new Vector3(0, -0.045f, 0.06f), new Vector3(0.19f, 0.07f, 0.3f)), Box(1, new Vector3(0, -0.0f, 0.0f), new Vector3(0.14f, 0.03f, 0.16f)))), body, joint);
        }
        return root;
    }

    // ---- lizard ----

    /// <summary>The rolling lizard: "Ball" (radius 0.6) first, "Head" second (1 m above the ball's centre), then the tail.</summary>
    public static GameObject BuildLizard(int character, Transform parent)
    {
        var mats = Materials.Current;
        var body = mats.Body(character);
        var root = Root("Lizard", parent);

        var ball = new GameObject("Ball", root.transform);
        // Raised by its own radius, so the ball touches the ground at y = 0 and turns about its
        // centre.
        ball.transform.localPosition = new Vector3(0, 0.6f, 0);
        // The quarter turn about Z lays the cylinder's axis along X, making it a band 0.14 wide
        // around the ball in the direction it rolls.
        Renderer(ball, Mesh("Ball", () => Build("Ball",
            Of(0, MeshBuilder.Sphere(0.6f, 12, 8), Vector3.Zero, Quaternion.Identity, Vector3.One),
            Of(1, MeshBuilder.Cylinder(0.6f, 0.14f, 12), Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Vector3.One))), body, mats.Joint);

        var head = new GameObject("Head", root.transform);
        head.transform.localPosition = new Vector3(0, 1.6f, 0);
        // Four slots here: body, eye, pupil, joint. The pupils reach x = 0.265 while the eyes end
        // at 0.25, so they stand out from the eye's side instead of being buried in it.
        Renderer(head, Mesh("LizardHead", () => Build("LizardHead",
            Box(0, new Vector3(0, 0, 0), new Vector3(0.46f, 0.36f, 0.5f)),
            Box(0, new Vector3(0, -0.06f, 0.36f), new Vector3(0.36f, 0.22f, 0.3f)),
            Box(0, new Vector3(0, 0.2f, -0.12f), new Vector3(0.08f, 0.14f, 0.3f)),
            Box(1, new Vector3(-0.2f, 0.08f, 0.18f), new Vector3(0.1f, 0.12f, 0.12f)),
            Box(1, new Vector3(0.2f, 0.08f, 0.18f), new Vector3(0.1f, 0.12f, 0.12f)),
            Box(2, new Vector3(-0.25f, 0.08f, 0.2f), new Vector3(0.03f, 0.07f, 0.06f)),
            Box(2, new Vector3(0.25f, 0.08f, 0.2f), new Vector3(0.03f, 0.07f, 0.06f)),
            Box(3, new Vector3(0, -0.17f, 0.45f), new Vector3(0.3f, 0.02f, 0.12f)))), body, mats.Eye, mats.Pupil, mats.Joint);

        var tail = new GameObject("Tail", root.transform);
        // The tail is a child of the root, not of the ball, so the ball's spin does not carry it
        // around.
        tail.transform.localPosition = new Vector3(0, 0.7f, -0.55f);
        // Three body boxes get thinner and lower towards the back. Each overlaps the one before by
        // about 0.05 (the first ends at z = -0.325, the second starts at -0.275), which leaves no
        // gap along the length.
        Renderer(tail, Mesh("Tail", () => Build("Tail",
            Box(0, new Vector3(0, 0, -0.15f), new Vector3(0.26f, 0.2f, 0.35f)),
            Box(0, new Vector3(0, -0.12f, -0.45f), new Vector3(0.18f, 0.14f, 0.35f)),
            Box(0, new Vector3(0, -0.26f, -0.72f), new Vector3(0.1f, 0.1f, 0.3f)),
            Box(1, new Vector3(0, 0.12f, -0.2f), new Vector3(0.05f, 0.08f, 0.2f)))), body, mats.Joint);
        return root;
    }

    // ---- car ----

    /// <summary>The car: "Body" and four wheels (radius 0.35, axle along X), about 4.2 m long, facing +Z.</summary>
    public static GameObject BuildCar(int character, Transform parent)
    {
        var mats = Materials.Current;
        var body = mats.Body(character);
        var root = Root("Car", parent);

        var shell = new GameObject("Body", root.transform);
        // Slots are body, glass, headlight, taillight and joint, in the order of the materials at
        // the end. Glass and lamps are thin boxes set slightly proud of the panel behind: the hull
        // ends at z = 2.1 and the headlights at 2.125. Resizing the hull or cabin means moving
        // them as well, or they sink inside.
        Renderer(shell, Mesh("CarBody", () => Build("CarBody",
            Box(0, new Vector3(0, 0.62f, 0), new Vector3(1.84f, 0.46f, 4.2f)),
            Box(0, new Vector3(0, 1.08f, -0.3f), new Vector3(1.56f, 0.5f, 2.0f)),
            Box(1, new Vector3(0, 1.08f, 0.71f), new Vector3(1.4f, 0.4f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f)),
            Box(1, new Vector3(0, 1.08f, -1.31f), new Vector3(1.4f, 0.38f, 0.04f)),
            Box(1, new Vector3(-0.79f, 1.08f, -0.3f), new Vector3(0.04f, 0.36f, 1.7f)),
            Box(1, new Vector3(0.79f, 1.08f, -0.3f), new Vector3(0.04f, 0.36f, 1.7f)),
            Box(2, new Vector3(-0.62f, 0.68f, 2.11f), new Vector3(0.36f, 0.14f, 0.03f)),
            Box(2, new Vector3(0.62f, 0.68f, 2.11f), new Vector3(0.36f, 0.14f, 0.03f)),
            Box(3, new Vector3(-0.62f, 0.7f, -2.11f), new Vector3(0.36f, 0.12f, 0.03f)),
            Box(3, new Vector3(0.62f, 0.7f, -2.11f), new Vector3(0.36f, 0.12f, 0.03f)),
            Box(4, new Vector3(0, 0.42f, 0), new Vector3(1.9f, 0.1f, 4.26f)))), body, mats.Glass, mats.Headlight, mats.Taillight, mats.Joint);

        // Fetched once and used for all four wheels. The hub is slot 0, so it takes the body
        // colour, and at 0.3 wide it shows 0.01 beyond each side of the 0.28 wide tyre.
        var wheelMesh = Mesh("Wheel", () => Build("Wheel",
            Of(0, MeshBuilder.Cylinder(0.2f, 0.3f, 10), Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Vector3.One),
            Of(1, MeshBuilder.Cylinder(0.35f, 0.28f, 12), Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), Vector3.One)));
        // The height equals the tyre's radius, so the wheels stand on y = 0.
        Wheel("Wheel_FL", new Vector3(-0.86f, 0.35f, 1.35f));
        Wheel("Wheel_FR", new Vector3(0.86f, 0.35f, 1.35f));
        Wheel("Wheel_RL", new Vector3(-0.86f, 0.35f, -1.35f));
        Wheel("Wheel_RR", new Vector3(0.86f, 0.35f, -1.35f));
        return root;

        // Uses the root, mesh and materials of the enclosing call. Each wheel is its own object
        // with its origin on the axle, so it can be turned in place.
        void Wheel(string name, Vector3 at)
        {
            var w = new GameObject(name, root.transform);
            w.transform.localPosition = at;
            Renderer(w, wheelMesh, body, mats.Tyre);
        }
    }

    // ---- pieces ----

    private static GameObject Root(string name, Transform parent)
        => parent == null ? GameObject.CreateTemplate(name) : new GameObject(name, parent);

    /// <summary>
    /// A bare pivot with no renderer; Part adds the visible mesh below it.
    /// </summary>
    private static GameObject Joint(string name, Transform parent, Vector3 localPosition)
    {
        var j = new GameObject(name, parent);
        j.transform.localPosition = localPosition;
        return j;
    }

    /// <summary>The joint's box renderer lives in a child, so the joint's rotation moves it.</summary>
    private static void Part(GameObject joint, Mesh mesh, params Material[] materials)
        => Renderer(new GameObject(joint.name + "_Mesh", joint.transform), mesh, materials);

    /// <summary>
    /// The order of the materials is the slot order used when the mesh was built. The body material
    /// has to come first for painting to reach the right surfaces.
    /// </summary>
    private static void Renderer(GameObject go, Mesh mesh, params Material[] materials)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = materials;
    }

    /// <summary>
    /// One cache for all three forms, so keys must be unique across them: the robot uses "Head" and
    /// the lizard "LizardHead". Nothing is ever removed from it.
    /// </summary>
    private static readonly Dictionary<string, Mesh> s_meshes = new();

    // Meshes never change once built, so every game and every copy shares them.
    private static Mesh Mesh(string key, Func<Mesh> build)
    {
        // Lookup and build happen under the same lock, so two games building at once cannot both
        // create a mesh or corrupt the dictionary. Other callers wait while a mesh is being built.
        lock (s_meshes)
        {
            // The delegate runs only when the key is missing; on a hit it is ignored, even if it
            // describes another shape. If it throws, nothing is stored and the next call tries
            // again.
            if (!s_meshes.TryGetValue(key, out var m)) s_meshes[key] = m = build();
            return m;
        }
    }

    /// <summary>The shared materials of one running game (tests start fresh ones).</summary>
    internal sealed class Materials
    {
        /// <summary>
        /// One slot per character, empty until that character's material is first asked for.
        /// </summary>
        private readonly Material[] _bodies = new Material[s_all.Length];
        private readonly Material[] _glows = new Material[s_all.Length];
        /// <summary>
        /// These accents are shared by all characters in one game, so changing one of them here
        /// recolours it on every model that uses it.
        /// </summary>
        public readonly Material Joint = new("Joint", new Color(0.16f, 0.17f, 0.2f));
        public readonly Material Eye = new("Eye", new Color(0.97f, 0.95f, 0.85f));
        public readonly Material Pupil = new("Pupil", new Color(0.05f, 0.05f, 0.07f));
        public readonly Material Glass = new("Glass", new Color(0.2f, 0.32f, 0.42f));
        public readonly Material Tyre = new("Tyre", new Color(0.1f, 0.1f, 0.11f));
        /// <summary>
        /// Lamps are unlit, so they keep their full colour whatever the scene's lighting.
        /// </summary>
        public readonly Material Headlight = new("Headlight", new Color(1f, 0.97f, 0.8f)) { shading = MaterialShading.Unlit };
        public readonly Material Taillight = new("Taillight", new Color(0.9f, 0.1f, 0.1f)) { shading = MaterialShading.Unlit };

        /// <summary>
        /// Creates the set on first use in a runtime and returns that same set afterwards, so paint
        /// applied in one game does not show up in another. It fails when no runtime is current.
        /// </summary>
        public static Materials Current => Runtime.Current.Services.GetOrAdd<Materials>();

        /// <summary>
        /// The first colour in the table applies only at creation. Later calls return the same
        /// object with whatever colour it has been given since, so use DefaultColor for the
        /// unpainted one. An index outside the table throws.
        /// </summary>
        public Material Body(int character)
            => _bodies[character] ??= new Material(s_all[character].Name + " Body", s_all[character].Colors[0].Color);

        /// <summary>
        /// Made on first request like the body, but coloured from the character's own glow entry,
        /// so repainting the body leaves it alone.
        /// </summary>
        public Material Glow(int character)
            => _glows[character] ??= new Material(s_all[character].Name + " Glow", s_all[character].Glow) { shading = MaterialShading.Unlit };
    }
}
