/*
 * Assembles an animator controller in code. Build declares the parameters, writes the locomotion
 * clips, places them in three blend states and joins those with transitions, while
 * RobotAttackAnimations adds its own parameters and states to the same controller. The clip
 * methods share two helpers, Key for freely timed angles and Swing for a there-and-back motion,
 * and Run starts from Walk's result. Reading Controller for the first time runs Build; later reads
 * return the stored result.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Content.Gameplay;

/// <summary>
/// The robot form's animator: a grounded blend of idle, walk, run and turns driven by "Forward" and
/// "Turn" with root motion, a crouch blend and an airborne blend driven by "Jump", and the attack
/// states (<see cref="RobotAttackAnimations"/>). Clips key the joints of the robot rig (a child
/// "Robot" of the animated object).
/// </summary>
public static class RobotAnimations
{
    /// <summary>
    /// These become the forward root motion of the clips, so a change here alters the travel but
    /// not the steps; adjust clip length or swing with it, or the feet will slide.
    /// </summary>
    public const float WalkSpeed = 2.6f;
    public const float RunSpeed = 6.4f;
    public const float CrouchSpeed = 1.3f;

    /// <summary>
    /// Each path extends its parent's, so FootL becomes Robot/Hips/UpperLeg_L/LowerLeg_L/Foot_L.
    /// The names have to match the rig's hierarchy for a key to reach its joint.
    /// </summary>
    private const string Hips = "Robot/Hips";
    private const string Spine = Hips + "/Spine";
    private const string Chest = Spine + "/Chest";
    private const string Head = Chest + "/Neck/Head";
    private const string ArmL = Chest + "/UpperArm_L", ArmR = Chest + "/UpperArm_R";
    private const string ElbowL = ArmL + "/LowerArm_L", ElbowR = ArmR + "/LowerArm_R";
    private const string LegL = Hips + "/UpperLeg_L", LegR = Hips + "/UpperLeg_R";
    private const string KneeL = LegL + "/LowerLeg_L", KneeR = LegR + "/LowerLeg_R";
    private const string FootL = KneeL + "/Foot_L", FootR = KneeR + "/Foot_R";

    private static AnimatorController s_controller;

    /// <summary>One shared controller; each animator keeps its own state.</summary>
    public static AnimatorController Controller => s_controller ??= Build();

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Robot");
        // OnGround starts true because Grounded leaves for Airborne when it is false; a new
        // animator would otherwise start to fall before anything had set the flag.
        c.AddFloat("Forward").AddFloat("Turn").AddFloat("Jump").AddFloat("JumpLeg")
         .AddFloat("StrafeForward").AddFloat("StrafeTurn")
         .AddBool("Crouch").AddBool("OnGround", true).AddBool("Aim").AddBool("Shoot");
        RobotAttackAnimations.AddParameters(c);
        var layer = c.baseLayer;

        // Points are given as Turn, then Forward: (0, 0.5) is Walk alone, Forward 0.75 lies midway
        // between Walk and Run, and a turn on the spot reaches its full clip at -1.5 or 1.5.
        var grounded = layer.AddBlendState("Grounded", BlendSpace.TwoD("Turn", "Forward")
            .Add(Idle(), 0f, 0f)
            .Add(Walk("Walk", 1.0f, 28f, WalkSpeed, 0f), 0f, 0.5f)
            .Add(Run(), 0f, 1f)
            .Add(Turn("TurnLeft", -1f), -1.5f, 0f)
            .Add(Turn("TurnRight", 1f), 1.5f, 0f));
        var crouch = layer.AddBlendState("Crouching", BlendSpace.OneD("Forward")
            .Add(CrouchPose("CrouchIdle", 0f), 0f)
            .Add(CrouchPose("CrouchWalk", CrouchSpeed), 0.5f));
        var air = layer.AddBlendState("Airborne", BlendSpace.OneD("Jump")
            .Add(AirPose("Fall", falling: true), -8f)
            .Add(AirPose("JumpUp", falling: false), 8f));
        layer.defaultState = grounded;

        // Airborne has no transition straight to Crouching, so landing with Crouch set passes
        // through Grounded first. Attacks, too, start only from Grounded, the one locomotion state
        // handed to AddStates.
        grounded.AddTransition(air).When("OnGround", AnimatorConditionMode.IfNot).Blend(0.1f);
        grounded.AddTransition(crouch).When("Crouch", AnimatorConditionMode.If).Blend(0.15f);
        crouch.AddTransition(grounded).When("Crouch", AnimatorConditionMode.IfNot).Blend(0.15f);
        crouch.AddTransition(air).When("OnGround", AnimatorConditionMode.IfNot).Blend(0.1f);
        air.AddTransition(grounded).When("OnGround", AnimatorConditionMode.If).Blend(0.1f);
        RobotAttackAnimations.AddStates(layer, grounded);
        return c;
    }

    // Pitch about X: negative swings a hanging limb forwards, positive bends a knee back.
    private static AnimationClip Key(AnimationClip c, string path, params (float t, float x, float y, float z)[] keys)
    {
        foreach (var k in keys) c.AddRotationKey(path, k.t, new Vector3(k.x, k.y, k.z));
        return c;
    }

    /// <summary>
    /// Starts and ends on the same angle so the cycle closes without a jump, with the other extreme
    /// at half time. In Walk the left leg runs -28, 28, -28 while the right runs 28, -28, 28.
    /// </summary>
    private static void Swing(AnimationClip c, string path, float len, float from, float to)
        => Key(c, path, (0, from, 0, 0), (len * 0.5f, to, 0, 0), (len, from, 0, 0));

    private static AnimationClip Idle()
    {
        var c = new AnimationClip("Idle", 1.6f);
        Key(c, Chest, (0, 0, 0, 0), (0.8f, 3, 0, 0), (1.6f, 0, 0, 0));
        Key(c, Head, (0, 0, -4, 0), (0.8f, -2, 4, 0), (1.6f, 0, -4, 0));
        Key(c, ArmL, (0, 0, 0, 6), (0.8f, 0, 0, 9), (1.6f, 0, 0, 6));
        Key(c, ArmR, (0, 0, 0, -6), (0.8f, 0, 0, -9), (1.6f, 0, 0, -6));
        Key(c, ElbowL, (0, -10, 0, 0)); Key(c, ElbowR, (0, -10, 0, 0));
        foreach (var p in new[] { LegL, LegR, KneeL, KneeR, FootL, FootR, Spine }) Key(c, p, (0, 0, 0, 0));
        c.AddPositionKey(Hips, 0, new Vector3(0, 1f, 0)).AddPositionKey(Hips, 0.8f, new Vector3(0, 0.98f, 0)).AddPositionKey(Hips, 1.6f, new Vector3(0, 1f, 0));
        return c;
    }

    private static AnimationClip Walk(string name, float len, float swing, float speed, float lean)
    {
        var c = new AnimationClip(name, len).WithRootMotion(new Vector3(0, 0, speed));
        Swing(c, LegL, len, -swing, swing);
        Swing(c, LegR, len, swing, -swing);
        // The right knee repeats the left one's angles half a cycle later: the 40 at a quarter of
        // the length on the left comes at three quarters on the right. Change both rows together.
        Key(c, KneeL, (0, 10, 0, 0), (len * 0.25f, 40, 0, 0), (len * 0.5f, 5, 0, 0), (len * 0.75f, 15, 0, 0), (len, 10, 0, 0));
        Key(c, KneeR, (0, 5, 0, 0), (len * 0.25f, 15, 0, 0), (len * 0.5f, 10, 0, 0), (len * 0.75f, 40, 0, 0), (len, 5, 0, 0));
        Swing(c, ArmL, len, swing * 0.8f, -swing * 0.8f);
        Swing(c, ArmR, len, -swing * 0.8f, swing * 0.8f);
        Key(c, ElbowL, (0, -20, 0, 0)); Key(c, ElbowR, (0, -20, 0, 0));
        Key(c, Chest, (0, lean, -4, 0), (len * 0.5f, lean, 4, 0), (len, lean, -4, 0));
        foreach (var p in new[] { FootL, FootR, Spine }) Key(c, p, (0, 0, 0, 0));
        // The hips are lowest when the legs are furthest apart, at the start, middle and end, and
        // 0.05 higher at the quarters, where the legs pass each other.
        c.AddPositionKey(Hips, 0, new Vector3(0, 1f, 0)).AddPositionKey(Hips, len * 0.25f, new Vector3(0, 1.05f, 0))
         .AddPositionKey(Hips, len * 0.5f, new Vector3(0, 1f, 0)).AddPositionKey(Hips, len * 0.75f, new Vector3(0, 1.05f, 0))
         .AddPositionKey(Hips, len, new Vector3(0, 1f, 0));
        return c;
    }

    private static AnimationClip Run()
    {
        const float len = 0.64f;
        // Walk supplies the legs, arms, lean and hip motion; elbows and knees are then keyed again
        // with stronger bends, at the same times Walk used. A cycle of 0.64 at speed 6.4 covers
        // about 4.1 units, against 2.6 for Walk.
        var c = Walk("Run", len, 48f, RunSpeed, 12f);
        Key(c, ElbowL, (0, -75, 0, 0)); Key(c, ElbowR, (0, -75, 0, 0));
        Key(c, KneeL, (0, 20, 0, 0), (len * 0.25f, 85, 0, 0), (len * 0.5f, 10, 0, 0), (len * 0.75f, 30, 0, 0), (len, 20, 0, 0));
        Key(c, KneeR, (0, 10, 0, 0), (len * 0.25f, 30, 0, 0), (len * 0.5f, 20, 0, 0), (len * 0.75f, 85, 0, 0), (len, 10, 0, 0));
        return c;
    }

    private static AnimationClip Turn(string name, float side)
    {
        const float len = 0.8f;
        var c = new AnimationClip(name, len);
        // Only the yaw of hips and head follows side; the steps are the same for both directions.
        // No root motion is set here, so the clip steps in place.
        Key(c, Hips, (0, 0, 8 * side, 0), (len * 0.5f, 0, 14 * side, 0), (len, 0, 8 * side, 0));
        Key(c, LegL, (0, -12, 0, 0), (len * 0.5f, 6, 0, 0), (len, -12, 0, 0));
        Key(c, LegR, (0, 6, 0, 0), (len * 0.5f, -12, 0, 0), (len, 6, 0, 0));
        Key(c, KneeL, (0, 20, 0, 0), (len * 0.5f, 5, 0, 0), (len, 20, 0, 0));
        Key(c, KneeR, (0, 5, 0, 0), (len * 0.5f, 20, 0, 0), (len, 5, 0, 0));
        Key(c, ArmL, (0, 0, 0, 8)); Key(c, ArmR, (0, 0, 0, -8));
        Key(c, Head, (0, 0, 15 * side, 0));
        return c;
    }

    private static AnimationClip CrouchPose(string name, float speed)
    {
        const float len = 1.0f;
        var c = new AnimationClip(name, len);
        if (speed > 0) c.WithRootMotion(new Vector3(0, 0, speed));
        // At speed 0 the leg keys all equal -75, which gives a still pose. Otherwise the left leg
        // runs -89, -61, -89 and the right -61, -89, -61.
        float s = speed > 0 ? 14f : 0f;
        c.AddPositionKey(Hips, 0, new Vector3(0, 0.55f, 0));
        Key(c, LegL, (0, -75 - s, 0, 0), (len * 0.5f, -75 + s, 0, 0), (len, -75 - s, 0, 0));
        Key(c, LegR, (0, -75 + s, 0, 0), (len * 0.5f, -75 - s, 0, 0), (len, -75 + s, 0, 0));
        Key(c, KneeL, (0, 115, 0, 0)); Key(c, KneeR, (0, 115, 0, 0));
        // The foot cancels the pitch of the leg above it: -75 + 115 - 40 = 0, so the sole is level
        // in the still crouch.
        Key(c, FootL, (0, -40, 0, 0)); Key(c, FootR, (0, -40, 0, 0));
        Key(c, Chest, (0, 25, 0, 0));
        Key(c, ArmL, (0, -30, 0, 10)); Key(c, ArmR, (0, -30, 0, -10));
        Key(c, ElbowL, (0, -50, 0, 0)); Key(c, ElbowR, (0, -50, 0, 0));
        return c;
    }

    private static AnimationClip AirPose(string name, bool falling)
    {
        // Each joint gets a single key at 0, so both clips are held poses and the movement in the
        // air comes from blending between them.
        var c = new AnimationClip(name, 0.5f);
        if (falling)
        {
            Key(c, LegL, (0, -20, 0, 0)); Key(c, LegR, (0, 10, 0, 0));
            Key(c, KneeL, (0, 30, 0, 0)); Key(c, KneeR, (0, 20, 0, 0));
            Key(c, ArmL, (0, 0, 0, 60)); Key(c, ArmR, (0, 0, 0, -60));
            Key(c, ElbowL, (0, -20, 0, 0)); Key(c, ElbowR, (0, -20, 0, 0));
        }
        else
        {
            Key(c, LegL, (0, -60, 0, 0)); Key(c, LegR, (0, -20, 0, 0));
            Key(c, KneeL, (0, 90, 0, 0)); Key(c, KneeR, (0, 60, 0, 0));
            Key(c, ArmL, (0, -150, 0, 10)); Key(c, ArmR, (0, -150, 0, -10));
            Key(c, ElbowL, (0, -10, 0, 0)); Key(c, ElbowR, (0, -10, 0, 0));
        }
        Key(c, Chest, (0, falling ? -5 : 8, 0, 0));
        return c;
    }
}
