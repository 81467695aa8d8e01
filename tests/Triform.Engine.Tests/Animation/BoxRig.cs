/*
 * Builds the small jointed figure, clips and recorders that animation tests run on. `Build` makes
 * the joint hierarchy, `Rig` maps its paths to bones, and `Walk` and `Idle` key the same paths, so
 * a joint's name has to agree in all of them. `AddAnimator` puts the shared rig and a controller
 * on a figure, and `Host` runs a scene made from such pieces. `EventLog` and `VisitCounter` then
 * note what the animator called, as text a test can compare.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Animation;

/// <summary>A robot of boxes: hips, spine, two arms (shoulder, elbow, hand) and two legs, with a walk cycle.</summary>
internal static class BoxRig
{
    /// <summary>
    /// Paths start below the figure's root, so they hold whatever name `Build` gives the root.
    /// Their last parts are the names `Limb` puts together from side, "Upper" and kind.
    /// </summary>
    public const string LeftLeg = "Hips/LeftUpperLeg";
    public const string RightLeg = "Hips/RightUpperLeg";
    public const string LeftArm = "Hips/Spine/LeftUpperArm";
    public const string RightArm = "Hips/Spine/RightUpperArm";
    public const float WalkSpeed = 1.5f;

    public static readonly AnimatorRig Rig = new AnimatorRig()
        .Map(RigBone.Hips, "Hips").Map(RigBone.Spine, "Hips/Spine")
        .Map(RigBone.LeftUpperArm, LeftArm).Map(RigBone.LeftLowerArm, LeftArm + "/LeftLowerArm").Map(RigBone.LeftHand, LeftArm + "/LeftLowerArm/LeftHand")
        .Map(RigBone.RightUpperArm, RightArm).Map(RigBone.RightLowerArm, RightArm + "/RightLowerArm").Map(RigBone.RightHand, RightArm + "/RightLowerArm/RightHand")
        .Map(RigBone.LeftUpperLeg, LeftLeg).Map(RigBone.LeftLowerLeg, LeftLeg + "/LeftLowerLeg").Map(RigBone.LeftFoot, LeftLeg + "/LeftLowerLeg/LeftFoot")
        .Map(RigBone.RightUpperLeg, RightLeg).Map(RigBone.RightLowerLeg, RightLeg + "/RightLowerLeg").Map(RigBone.RightFoot, RightLeg + "/RightLowerLeg/RightFoot");

    /// <summary>A host whose started scene is made by the action.</summary>
    public static HeadlessHost Host(Action build, float frame = 1f / 60f)
    {
        // The action runs as the builder of the scene "Anim", and the frame length is set before
        // that scene starts.
        var h = new HeadlessHost(s => s.Register("Anim", _ => build())) { FrameDelta = frame };
        h.Start("Anim");
        return h;
    }

    public static GameObject Build(string name = "Robot")
    {
        // Heights add up from the root: hips at 1, shoulders at 1 + 0.3 + 0.2 = 1.5. A leg is two
        // segments of 0.45, so with its slight knee bend the foot rests about 0.11 above the root.
        var root = new GameObject(name);
        var hips = Joint("Hips", root.transform, new Vector3(0, 1, 0));
        var spine = Joint("Spine", hips, new Vector3(0, 0.3f, 0));
        Limb("Left", "Arm", spine, new Vector3(-0.3f, 0.2f, 0), 0.3f, "Hand");
        Limb("Right", "Arm", spine, new Vector3(0.3f, 0.2f, 0), 0.3f, "Hand");
        Limb("Left", "Leg", hips, new Vector3(-0.15f, 0, 0), 0.45f, "Foot");
        Limb("Right", "Leg", hips, new Vector3(0.15f, 0, 0), 0.45f, "Foot");
        return root;
    }

    private static Transform Joint(string name, Transform parent, Vector3 at)
    {
        // `at` is an offset from the parent joint, not a place in the world.
        var t = new GameObject(name, parent).transform;
        t.localPosition = at;
        return t;
    }

    // A slight forward bend at the elbow and knee, so the limbs have a natural bending plane.
    private static void Limb(string side, string kind, Transform parent, Vector3 at, float segment, string endName)
    {
        var upper = Joint(side + "Upper" + kind, parent, at);
        var lower = Joint(side + "Lower" + kind, upper, new Vector3(0, -segment, 0));
        // Only the lower joint is turned; the end joint is its child and swings with it.
        lower.localRotation = MathX.Euler(-10, 0, 0);
        Joint(side + endName, lower, new Vector3(0, -segment, 0));
    }

    /// <summary>One-second walk: legs and arms swing ±30° in opposition, the hips bob, the body moves forward.</summary>
    public static AnimationClip Walk(float swing = 30, float speed = WalkSpeed, string name = "Walk")
    {
        // The clip lasts one second, so `speed` is both the distance covered in a loop and the
        // rate per second.
        var c = new AnimationClip(name, 1f, loop: true).WithRootMotion(new Vector3(0, 0, speed));
        // Opposite signs put the legs half a cycle apart, and each arm moves against the leg on
        // its own side: at time 0 the left leg is at +30 and the left arm at -30.
        Swing(c, LeftLeg, swing); Swing(c, RightLeg, -swing);
        Swing(c, LeftArm, -swing); Swing(c, RightArm, swing);
        // The bob starts and ends at 1, the hips' height in `Build`, and peaks at 1.1 halfway.
        c.AddPositionKey("Hips", 0, new Vector3(0, 1, 0)).AddPositionKey("Hips", 0.5f, new Vector3(0, 1.1f, 0)).AddPositionKey("Hips", 1f, new Vector3(0, 1, 0));
        return c;
    }

    /// <summary>
    /// The first and last keys are equal, so the loop closes without a jump; the middle key is the
    /// opposite extreme.
    /// </summary>
    private static void Swing(AnimationClip c, string path, float deg)
        => c.AddRotationKey(path, 0, new Vector3(deg, 0, 0)).AddRotationKey(path, 0.5f, new Vector3(-deg, 0, 0)).AddRotationKey(path, 1f, new Vector3(deg, 0, 0));

    /// <summary>
    /// Holds at zero the four limbs that `Walk` swings, with a single key each; it has no hip keys
    /// and sets no root motion.
    /// </summary>
    public static AnimationClip Idle() => new AnimationClip("Idle", 1f, loop: true)
        .AddRotationKey(LeftLeg, 0, Vector3.Zero).AddRotationKey(RightLeg, 0, Vector3.Zero)
        .AddRotationKey(LeftArm, 0, Vector3.Zero).AddRotationKey(RightArm, 0, Vector3.Zero);

    /// <summary>
    /// `go` should be a root from `Build`, since the rig's paths begin at its "Hips" child. The one
    /// `Rig` instance is shared by every animator set up here.
    /// </summary>
    public static Animator AddAnimator(GameObject go, AnimatorController controller)
    {
        var a = go.AddComponent<Animator>();
        a.rig = Rig;
        a.controller = controller;
        return a;
    }

    public static float PitchOf(Transform t)
    {
        // Brings an angle given as 0 to 360 back to a signed one, so swings compare directly: 330
        // becomes -30, while 30 stays as it is.
        var e = t.localEulerAngles.X;
        return e > 180 ? e - 360 : e;
    }
}

/// <summary>Records the operations animation events call.</summary>
internal sealed class EventLog : Component
{
    /// <summary>
    /// Calls in the order they arrived. The prefixes tell the parameter types apart: `Count(3)`
    /// leaves "int:3" and `Text("a")` leaves "text:a", while `Step` logs its bare argument.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Mark() => Calls.Add("Mark");
    public void Step(string name) => Calls.Add(name);
    public void Text(string s) => Calls.Add("text:" + s);
    public void Count(int n) => Calls.Add("int:" + n);
    /// <summary>
    /// The invariant culture keeps 0.5 as "float:0.5" on a machine that writes decimals with a
    /// comma.
    /// </summary>
    public void Amount(float f) => Calls.Add("float:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Ping() => Calls.Add("ping");
}

/// <summary>Counts its own visits, so each animator's copy can be told apart.</summary>
internal sealed class VisitCounter : StateMachineBehaviour
{
    /// <summary>
    /// Shared by all copies, so it shows the order of visits across animators, while the counters
    /// below belong to one copy. Nothing here empties it, so entries stay until a test clears them.
    /// </summary>
    public static readonly List<string> Journal = new();
    public int Enters, Exits, Updates;
    public string Label = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Enters++;
        // With `Label` empty, a figure named "Robot" entering "Walk" gives "Robot:enter Walk"; a
        // label goes straight before the verb, with no space added.
        Journal.Add($"{animator.gameObject.Name}:{Label}enter {stateInfo.name}");
    }

    /// <summary>
    /// Updates are only counted, which keeps the journal to enters and exits.
    /// </summary>
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Updates++;

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Exits++;
        Journal.Add($"{animator.gameObject.Name}:{Label}exit {stateInfo.name}");
    }
}
