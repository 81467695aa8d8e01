/*
 * Builds an enemy's body as a tree of empty joints with mesh pieces hung on them. BuildRig looks
 * up the kind's measures and colours, sets up the trunk, adds the kind's own chest and head, then
 * the mirrored limbs, and last the rifle or nozzle, which need the finished right arm. Joint makes
 * the named pivots that EnemyAnimations turns and EnemyKit looks up by path; Piece makes the
 * visible parts. Joint names and nesting are therefore shared with both of those classes.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Content.Gameplay;

/// <summary>The enemy kinds, each with its own build and colours.</summary>
public enum EnemyKind { Brawler, Gunman, Heavy, Companion, Coward }

/// <summary>
/// The enemies' bodies: jointed rigs with the hero rig's joint names under a root "Enemy", so
/// the same poses drive them, but built to read apart from the hero at a glance. The brawler is
/// hunched with huge fists and horns, the gunman lean with a cap and a rifle, the heavy wide with
/// a fuel tank and a flame nozzle, the companion round with an antenna, the coward small and thin.
/// Ground enemies are red-brown, gunmen olive, companions teal.
/// </summary>
public static class EnemyRigs
{
    /// <summary>
    /// Paths from the object that holds the rig, for use with its transform's Find. They are
    /// spelled by hand and must follow the names and nesting in BuildRig.
    /// </summary>
    public const string Root = "Enemy";
    public const string Hips = Root + "/Hips";
    public const string Chest = Hips + "/Spine/Chest";
    public const string HandL = Chest + "/UpperArm_L/LowerArm_L/Hand_L";
    public const string HandR = Chest + "/UpperArm_R/LowerArm_R/Hand_R";
    public const string FootL = Hips + "/UpperLeg_L/LowerLeg_L/Foot_L";
    public const string FootR = Hips + "/UpperLeg_R/LowerLeg_R/Foot_R";
    public const string Head = Chest + "/Neck/Head";

    /// <summary>
    /// Width scales sideways sizes, limb thickness and the offsets of shoulders and hips; Height
    /// scales the whole rig, width included; Fist scales the hands. The heavy's shoulder thus sits
    /// 0.4 × 1.5 × 1.1 = 0.66 from the middle.
    /// </summary>
    private sealed record Build(float Width, float Height, float Fist, Color Body, Color Trim, Color Eyes);

    /// <summary>
    /// A new EnemyKind needs an entry here, since BuildRig and BodyColor index by kind and throw
    /// when it is missing.
    /// </summary>
    private static readonly Dictionary<EnemyKind, Build> Builds = new()
    {
        [EnemyKind.Brawler] = new(1.25f, 1.0f, 1.7f, new Color(0.55f, 0.24f, 0.16f), new Color(0.3f, 0.14f, 0.1f), new Color(1f, 0.8f, 0.2f)),
        [EnemyKind.Gunman] = new(0.95f, 1.02f, 1.0f, new Color(0.42f, 0.46f, 0.24f), new Color(0.25f, 0.27f, 0.15f), new Color(1f, 0.35f, 0.2f)),
        [EnemyKind.Heavy] = new(1.5f, 1.1f, 1.4f, new Color(0.42f, 0.18f, 0.13f), new Color(0.22f, 0.2f, 0.2f), new Color(1f, 0.5f, 0.1f)),
        [EnemyKind.Companion] = new(1.05f, 0.92f, 1.1f, new Color(0.16f, 0.58f, 0.56f), new Color(0.9f, 0.92f, 0.88f), new Color(0.6f, 1f, 0.95f)),
        [EnemyKind.Coward] = new(0.8f, 0.8f, 0.9f, new Color(0.66f, 0.36f, 0.24f), new Color(0.4f, 0.22f, 0.15f), new Color(1f, 1f, 0.6f)),
    };

    /// <summary>The body colour of a kind (its dead body and dust share it).</summary>
    public static Color BodyColor(EnemyKind kind) => Builds[kind].Body;

    /// <summary>Builds the rig of <paramref name="kind"/> under <paramref name="parent"/>; feet at y = 0, facing +Z.</summary>
    public static GameObject BuildRig(EnemyKind kind, Transform parent)
    {
        var b = Builds[kind];
        var body = new Material(kind + "Body", b.Body);
        var trim = new Material(kind + "Trim", b.Trim);
        var eyes = CombatEffects.Glow(kind + "Eyes", b.Eyes);
        float w = b.Width, h = b.Height;

        var root = new GameObject(Root, parent);
        // The root lies at ground level, so scaling it keeps the soles at y = 0 for any height.
        root.transform.localScale = new Vector3(h);
        // The hip height follows from the leg: 1.0 - 0.08 - 0.44 - 0.4 puts the foot joint at
        // 0.08, and the foot piece reaches 0.08 below it, to 0. Change one of these lengths and
        // the others must make up for it.
        var hips = Joint("Hips", root.transform, new Vector3(0, 1.0f, 0));
        Piece(hips, Meshes.Box(0.46f * w, 0.22f, 0.3f), trim, Vector3.Zero);
        var spine = Joint("Spine", hips.transform, new Vector3(0, 0.1f, 0));
        Piece(spine, Meshes.Box(0.38f * w, 0.22f, 0.26f), body, new Vector3(0, 0.11f, 0));
        var chest = Joint("Chest", spine.transform, new Vector3(0, 0.22f, 0));
        var neck = Joint("Neck", chest.transform, new Vector3(0, 0.4f, 0));
        var head = Joint("Head", neck.transform, new Vector3(0, 0.07f, 0));

        // The joints exist by now, so a case adds pieces and at most shifts or tilts a joint.
        // Whatever hangs on the chest, arms included, tilts along with it.
        switch (kind)
        {
            case EnemyKind.Brawler:
                // Hunched: a barrel chest leaning forward, the head sunk between the shoulders, horns.
                chest.transform.localRotation = MathX.Euler(14, 0, 0);
                Piece(chest, Meshes.Sphere(0.42f * w, 12, 8), body, new Vector3(0, 0.22f, 0.02f), new Vector3(1.1f, 0.95f, 0.85f));
                Piece(chest, Meshes.Box(0.95f * w, 0.16f, 0.34f), trim, new Vector3(0, 0.36f, -0.04f));
                neck.transform.localPosition = new Vector3(0, 0.32f, 0.1f);
                Piece(head, Meshes.Box(0.3f, 0.24f, 0.3f), body, new Vector3(0, 0.1f, 0.02f));
                // The opposite turns lean the horns outward, away from the head.
                Piece(head, Meshes.Cone(0.06f, 0.26f), trim, new Vector3(-0.17f, 0.28f, 0), rot: MathX.Euler(0, 0, 30));
                Piece(head, Meshes.Cone(0.06f, 0.26f), trim, new Vector3(0.17f, 0.28f, 0), rot: MathX.Euler(0, 0, -30));
                break;
            case EnemyKind.Gunman:
                Piece(chest, Meshes.Box(0.56f * w, 0.42f, 0.3f), body, new Vector3(0, 0.2f, 0));
                Piece(chest, Meshes.Box(0.36f, 0.36f, 0.16f), trim, new Vector3(0, 0.2f, -0.22f)); // pack
                Piece(head, Meshes.Box(0.24f, 0.24f, 0.24f), body, new Vector3(0, 0.12f, 0));
                Piece(head, Meshes.Box(0.3f, 0.06f, 0.36f), trim, new Vector3(0, 0.26f, 0.05f)); // cap with a peak
                break;
            case EnemyKind.Heavy:
                Piece(chest, Meshes.Box(0.7f * w, 0.46f, 0.42f), body, new Vector3(0, 0.2f, 0));
                Piece(chest, Meshes.Cylinder(0.17f, 0.6f), trim, new Vector3(0, 0.22f, -0.32f)); // fuel tank
                Piece(chest, Meshes.Box(1.0f * w, 0.18f, 0.4f), trim, new Vector3(0, 0.42f, 0));
                Piece(head, Meshes.Box(0.34f, 0.3f, 0.32f), trim, new Vector3(0, 0.12f, 0));
                // One wide slit in place of two eyes, which is why the heavy is left out of the
                // pair added after the switch.
                Piece(head, Meshes.Box(0.28f, 0.08f, 0.04f), eyes, new Vector3(0, 0.16f, 0.17f));
                break;
            case EnemyKind.Companion:
                Piece(chest, Meshes.Sphere(0.32f * w, 12, 8), body, new Vector3(0, 0.2f, 0));
                Piece(chest, Meshes.Box(0.2f, 0.16f, 0.04f), trim, new Vector3(0, 0.2f, 0.3f));
                Piece(head, Meshes.Sphere(0.17f, 12, 8), body, new Vector3(0, 0.14f, 0));
                Piece(head, Meshes.Cylinder(0.015f, 0.3f), trim, new Vector3(0, 0.4f, 0));
                Piece(head, Meshes.Sphere(0.045f), eyes, new Vector3(0, 0.56f, 0));
                break;
            case EnemyKind.Coward:
                // A cowering stoop, steeper than the brawler's 14 degrees.
                chest.transform.localRotation = MathX.Euler(20, 0, 0);
                Piece(chest, Meshes.Box(0.4f * w, 0.34f, 0.24f), body, new Vector3(0, 0.17f, 0));
                Piece(head, Meshes.Box(0.26f, 0.22f, 0.3f), body, new Vector3(0, 0.1f, 0.03f));
                Piece(head, Meshes.Box(0.06f, 0.22f, 0.12f), trim, new Vector3(-0.17f, 0.2f, 0), rot: MathX.Euler(0, 0, 20)); // big ears
                Piece(head, Meshes.Box(0.06f, 0.22f, 0.12f), trim, new Vector3(0.17f, 0.2f, 0), rot: MathX.Euler(0, 0, -20));
                break;
        }
        if (kind != EnemyKind.Heavy)
        {
            Piece(head, Meshes.Box(0.07f, 0.04f, 0.02f), eyes, new Vector3(-0.06f, 0.13f, 0.16f));
            Piece(head, Meshes.Box(0.07f, 0.04f, 0.02f), eyes, new Vector3(0.06f, 0.13f, 0.16f));
        }

        // Two passes, -1 for left and +1 for right; side mirrors the x offsets and picks the name
        // suffix. Width changes how thick the limbs are and how far apart, but not the spacing of
        // their joints, so the same poses suit every kind.
        for (int side = -1; side <= 1; side += 2)
        {
            string s = side < 0 ? "_L" : "_R";
            var upperArm = Joint("UpperArm" + s, chest.transform, new Vector3(side * 0.4f * w, 0.32f, 0));
            Piece(upperArm, Meshes.Box(0.15f * w, 0.3f, 0.15f * w), body, new Vector3(0, -0.15f, 0));
            var lowerArm = Joint("LowerArm" + s, upperArm.transform, new Vector3(0, -0.32f, 0));
            Piece(lowerArm, Meshes.Box(0.13f * w, 0.28f, 0.13f * w), trim, new Vector3(0, -0.14f, 0));
            var hand = Joint("Hand" + s, lowerArm.transform, new Vector3(0, -0.28f, 0));
            // The edge of the hand's cube: 0.13 × 1.7 = 0.221 for the brawler. Lowering the cube
            // by half its edge keeps its top at the wrist however big the fist is.
            float f = 0.13f * b.Fist;
            Piece(hand, Meshes.Box(f, f, f), body, new Vector3(0, -f / 2f, 0));

            var upperLeg = Joint("UpperLeg" + s, hips.transform, new Vector3(side * 0.14f * w, -0.08f, 0));
            Piece(upperLeg, Meshes.Box(0.18f * w, 0.4f, 0.2f), trim, new Vector3(0, -0.2f, 0));
            var lowerLeg = Joint("LowerLeg" + s, upperLeg.transform, new Vector3(0, -0.44f, 0));
            Piece(lowerLeg, Meshes.Box(0.16f * w, 0.38f, 0.18f), body, new Vector3(0, -0.19f, 0));
            var foot = Joint("Foot" + s, lowerLeg.transform, new Vector3(0, -0.4f, 0));
            Piece(foot, Meshes.Box(0.18f * w, 0.08f, 0.3f), trim, new Vector3(0, -0.04f, 0.06f));
        }

        // Has to follow the limb loop, which creates Hand_R. The path starts below the root, so
        // unlike the constants above it leaves out "Enemy".
        if (kind == EnemyKind.Gunman)
        {
            // Along the hand's reach, so the raised arm points it.
            var rifle = Joint("Rifle", root.transform.Find("Hips/Spine/Chest/UpperArm_R/LowerArm_R/Hand_R"), new Vector3(0, -0.08f, 0.05f));
            rifle.transform.localRotation = MathX.Euler(90, 0, 0);
            // Reaches from -0.15 to 0.65 along the rifle's own z axis; EnemyKit finds the joint by
            // the name "Rifle" and sets the muzzle at 0.7, just past the end.
            Piece(rifle, Meshes.Box(0.07f, 0.1f, 0.8f), trim, new Vector3(0, 0, 0.25f));
            Piece(rifle, Meshes.Box(0.05f, 0.18f, 0.08f), trim, new Vector3(0, -0.1f, 0.05f));
        }
        if (kind == EnemyKind.Heavy)
        {
            // EnemyKit finds this joint by name and hangs the flame on it with a turn of its own.
            // That is why the piece is turned here and not the joint: turning the joint would
            // swing the flame too.
            var nozzle = Joint("Nozzle", root.transform.Find("Hips/Spine/Chest/UpperArm_R/LowerArm_R"), new Vector3(0, -0.2f, 0.12f));
            Piece(nozzle, Meshes.Cylinder(0.06f, 0.3f), trim, Vector3.Zero, rot: MathX.Euler(90, 0, 0));
        }
        return root;
    }

    /// <summary>
    /// An empty pivot: the offset is from the parent joint, and the name becomes a step in the
    /// paths that poses and lookups use.
    /// </summary>
    private static GameObject Joint(string name, Transform parent, Vector3 at)
    {
        var j = new GameObject(name, parent);
        j.transform.localPosition = at;
        return j;
    }

    /// <summary>
    /// Puts the mesh on a child of its own, so its scale and turn do not pass on to the joints
    /// further down the limb. Left out, scale and rot keep the new object's defaults. Pieces get no
    /// collider; the capsule EnemyKit adds stands for the body.
    /// </summary>
    private static void Piece(GameObject joint, Mesh mesh, Material mat, Vector3 at, Vector3? scale = null, Quaternion? rot = null)
    {
        var go = new GameObject(joint.Name + "_Mesh", joint.transform);
        go.transform.localPosition = at;
        if (scale is Vector3 s) go.transform.localScale = s;
        if (rot is Quaternion r) go.transform.localRotation = r;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
    }
}
