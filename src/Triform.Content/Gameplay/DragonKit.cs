/*
 * Builds the dragon's jointed model and the animator controller that moves it. BuildModel nests
 * named joints under a "Dragon" child, and the clips address those joints by the path constants,
 * so names and paths must change together. The controller is made on first use and then shared; it
 * rests in the flying loop, leaves it on a trigger for one of two attacks and returns when that
 * clip is nearly over. Events in the attack clips mark when the flame starts and stops and when
 * the ball is thrown.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Content.Gameplay;

/// <summary>
/// The dragon: a low-poly flying body (neck, head with a jaw, two wings, a tail) and its animator:
/// flying with beating wings, the flame attack (the head thrust forward, the jaw open while the
/// flame pours) and the fire-ball spit. The animator's events call the dragon's operations.
/// </summary>
public static class DragonKit
{
    /// <summary>
    /// Paths start at the object that carries the Animator, which is the parent given to
    /// BuildModel, and not at the "Dragon" child itself.
    /// </summary>
    private const string Body = "Dragon/Body";
    private const string Neck = Body + "/Neck";
    private const string Head = Neck + "/Head";
    private const string Jaw = Head + "/Jaw";
    private const string WingL = Body + "/Wing_L", WingR = Body + "/Wing_R";
    private const string Tail = Body + "/Tail";

    /// <summary>The mouth's path under the animated object: the flame and the fire balls leave from it.</summary>
    public const string MouthPath = Head + "/Mouth";

    /// <summary>
    /// Filled on first request, not by an initialiser: static initialisers run in textual order, so
    /// building the clips here would read Glide before it is set.
    /// </summary>
    private static AnimatorController s_controller;
    public static AnimatorController Controller => s_controller ??= BuildController();

    /// <summary>Builds the model under <paramref name="parent"/> (a child "Dragon") in the given colours.</summary>
    public static GameObject BuildModel(Transform parent, Color skin, Color belly)
    {
        var skinMat = new Material("DragonSkin", skin);
        var bellyMat = new Material("DragonBelly", belly);
        var eyeMat = CombatEffects.Glow("DragonEye", new Color(1f, 0.85f, 0.2f));
        var root = new GameObject("Dragon", parent);
        var body = Part("Body", root.transform, new Vector3(0, 0, 0), Meshes.Box(1.1f, 0.9f, 2.2f), skinMat);
        Part("Belly", body.transform, new Vector3(0, -0.35f, 0.1f), Meshes.Box(0.9f, 0.3f, 1.8f), bellyMat);
        var neck = Part("Neck", body.transform, new Vector3(0, 0.35f, 1.1f), Meshes.Box(0.5f, 0.5f, 0.9f), skinMat, new Vector3(0, 0.1f, 0.4f));
        var head = Part("Head", neck.transform, new Vector3(0, 0.15f, 0.85f), Meshes.Box(0.7f, 0.5f, 0.8f), skinMat, new Vector3(0, 0, 0.3f));
        Part("EyeL", head.transform, new Vector3(-0.25f, 0.15f, 0.45f), Meshes.Box(0.12f, 0.1f, 0.1f), eyeMat);
        Part("EyeR", head.transform, new Vector3(0.25f, 0.15f, 0.45f), Meshes.Box(0.12f, 0.1f, 0.1f), eyeMat);
        Part("Jaw", head.transform, new Vector3(0, -0.25f, 0.1f), Meshes.Box(0.6f, 0.15f, 0.7f), bellyMat, new Vector3(0, 0, 0.3f));
        // The mouth hangs from the head, not the jaw, so what leaves it follows the head's aim and
        // does not tilt as the jaw opens.
        var mouth = new GameObject("Mouth", head.transform);
        mouth.transform.localPosition = new Vector3(0, -0.1f, 0.85f);
        // Runs for -1 (left) and 1 (right), mirroring each x. The wing joint sits at 0.55, half
        // the body's width of 1.1; the 2.4 wide mesh is shifted by half its width to begin there,
        // and the tip's joint sits at its far end.
        for (int side = -1; side <= 1; side += 2)
        {
            var wing = Part(side < 0 ? "Wing_L" : "Wing_R", body.transform, new Vector3(side * 0.55f, 0.3f, 0.1f), Meshes.Box(2.4f, 0.08f, 1.3f), skinMat, new Vector3(side * 1.2f, 0, 0));
            Part("Tip", wing.transform, new Vector3(side * 2.4f, 0, -0.2f), Meshes.Box(1.4f, 0.06f, 0.9f), bellyMat, new Vector3(side * 0.7f, 0, 0));
        }
        var tail = Part("Tail", body.transform, new Vector3(0, 0.1f, -1.1f), Meshes.Box(0.4f, 0.35f, 1.6f), skinMat, new Vector3(0, 0, -0.8f));
        Part("Tip", tail.transform, new Vector3(0, 0, -1.6f), Meshes.Cone(0.25f, 0.8f), bellyMat, Vector3.Zero, MathX.Euler(-90, 0, 0));
        return root;
    }

    /// <summary>A joint with a mesh offset from it (so it turns about its base).</summary>
    private static GameObject Part(string name, Transform parent, Vector3 at, Mesh mesh, Material mat, Vector3 meshOffset = default, Quaternion? meshRot = null)
    {
        var joint = new GameObject(name, parent);
        joint.transform.localPosition = at;
        var m = new GameObject("Mesh", joint.transform);
        m.transform.SetLocalPositionAndRotation(meshOffset, meshRot ?? Quaternion.Identity);
        m.AddComponent<MeshFilter>().sharedMesh = mesh;
        m.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
        return joint;
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Dragon");
        c.AddTrigger("FlyFlame").AddTrigger("FireBall");
        var layer = c.baseLayer;
        var fly = layer.AddState("Fly", Fly());
        var flame = layer.AddState("Fly Flame Attack", FlameAttack());
        var spit = layer.AddState("FireBall", Spit());
        layer.defaultState = fly;
        // Both attacks start only from Fly and lead only back to it, so one attack never blends
        // straight into the other.
        fly.AddTransition(flame).When("FlyFlame", AnimatorConditionMode.If).Blend(0.15f);
        fly.AddTransition(spit).When("FireBall", AnimatorConditionMode.If).Blend(0.1f);
        // The exit is a fraction of the clip: 0.98 of 2.6 s is about 2.55 s, after the
        // FireThrowOff event at 2.25 s. An exit earlier than that event could leave the flame
        // burning.
        flame.AddTransition(fly).ExitAt(0.98f).Blend(0.25f);
        spit.AddTransition(fly).ExitAt(0.98f).Blend(0.2f);
        return c;
    }

    /// <summary>
    /// The neutral pose the clips vary. The neck's -10 and the head's 10 cancel out, since the head
    /// is the neck's child, and so the head looks level.
    /// </summary>
    private static readonly RigPose Glide = new RigPose().Height(0f)
        .With(Body, 0).With(Neck, -10).With(Head, 10).With(Jaw, 0).With(WingL, 0, 0, 0).With(WingR, 0, 0, 0).With(Tail, 5);

    private static AnimationClip Fly()
    {
        var c = new AnimationClip("Fly", 0.9f, loop: true);
        // The wings take opposite signs because they reach out to opposite sides; equal signs
        // would tip them like a seesaw. The first and last keys are the same pose, so the loop
        // closes without a jump.
        PoseKeys.Write(c, Body,
            (0f, Glide.With(WingL, 0, 0, -35).With(WingR, 0, 0, 35).Height(0.05f), Ease.Linear),
            (0.45f, Glide.With(WingL, 0, 0, 30).With(WingR, 0, 0, -30).With(Tail, -5).Height(-0.08f), Ease.InOut),   // the down-beat lifts the body
            (0.9f, Glide.With(WingL, 0, 0, -35).With(WingR, 0, 0, 35).Height(0.05f), Ease.InOut));
        return c;
    }

    private static AnimationClip FlameAttack()
    {
        // The base pose while the flame is out, jaw open at 28. The two sweep keys add turns of
        // -10 and -8, then 10 and 8, to neck and head, carrying the mouth from about -18 to 18
        // degrees.
        var breathe = Glide.With(Neck, 8).With(Head, -4).With(Jaw, 28).With(WingL, 0, 0, -10).With(WingR, 0, 0, 10);
        var c = PoseKeys.Write(new AnimationClip("FlyFlame", 2.6f, loop: false), Body,
            (0f, Glide, Ease.Linear),
            (0.25f, Glide.With(Neck, -30).With(Head, 20).With(Jaw, 10).With(WingL, 0, 0, -40).With(WingR, 0, 0, 40), Ease.InOut), // draws breath
            (0.4f, breathe, Ease.In),
            (1.3f, breathe.With(Neck, 12, -10, 0).With(Head, -6, -8, 0), Ease.InOut),                                                  // sweeps the flame
            (2.2f, breathe.With(Neck, 12, 10, 0).With(Head, -6, 8, 0), Ease.InOut),
            (2.6f, Glide, Ease.InOut));
        // The flame starts on the key where the jaw reaches its open pose and stops just after the
        // sweep's last key at 2.2 s, as the jaw begins to close: 1.85 s of fire.
        c.AddEvent(0.4f, "FireThrow");
        c.AddEvent(2.25f, "FireThrowOff");
        return c;
    }

    private static AnimationClip Spit()
    {
        var c = PoseKeys.Write(new AnimationClip("Spit", 0.9f, loop: false), Body,
            (0f, Glide, Ease.Linear),
            (0.3f, Glide.With(Neck, -35).With(Head, 25).With(Jaw, 12), Ease.InOut),
            (0.42f, Glide.With(Neck, 20).With(Head, -10).With(Jaw, 35), Ease.In),
            (0.55f, Glide.With(Neck, 24).With(Head, -12).With(Jaw, 30), Ease.Out),
            (0.9f, Glide, Ease.InOut));
        // Timed to the key where the jaw is widest, at the end of the neck's lash from -35 to 20
        // in 0.12 s. If that key moves, move the event with it.
        c.AddEvent(0.42f, "ThrowFireBall");
        return c;
    }
}
