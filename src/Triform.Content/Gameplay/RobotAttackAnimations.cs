/*
 * Adds combat to the controller that RobotAnimations builds: AddParameters declares the flags and
 * triggers, then AddStates creates the states, wires them to Grounded and moves the attack
 * transitions to the head of its list. Combo blows go through Blow, which frames their poses with
 * Guard and derives the event times from the impact and the length. The fire ball, leap and ground
 * punch write their keys and events directly. Poses are stated as changes to Guard or to a pose
 * made from it, so a joint left out keeps the angle it has there.
 */
using Triform.Engine;

namespace Triform.Content.Gameplay;

/// <summary>
/// The robot's attack states: kicks and punches that chain into combos of up to three blows, the
/// fire-ball preparation and throw, the leaping super punch and the heavy ground punch. Each blow
/// starts from the fighting guard, winds up, strikes, follows through and returns to the guard;
/// its events open the limb hit boxes just before the impact, show the splash at the impact and
/// mark the combo's progress.
/// </summary>
internal static class RobotAttackAnimations
{
    /// <summary>
    /// These paths repeat the ones in RobotAnimations; if a joint of the rig is renamed, both lists
    /// have to change.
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

    // Blend into a blow quickly so it starts at once, out of it gently.
    private const float IntoBlow = 0.08f, OutOfBlow = 0.15f;
    /// <summary>A combo's next blow may start once this much of the current one has played.</summary>
    public const float ComboExit = 0.45f;
    /// <summary>Where in a blow the combo closes (its restart event); later presses open a new combo.</summary>
    public const float ComboClose = 0.9f;

    public static void AddParameters(AnimatorController c)
    {
        // FireBallAttack has to be a bool because its state also leaves when the flag goes false.
        // SmallKick and Punch are bools too, so one that is still set when the blow is over starts
        // it again from Grounded.
        c.AddBool("SmallKick").AddBool("Punch").AddBool("FireBallAttack")
         .AddTrigger("MediumKick").AddTrigger("BigKick").AddTrigger("MediumPunch").AddTrigger("BigPunch")
         .AddTrigger("MoveAttack").AddTrigger("SuperPunch");
    }

    public static void AddStates(AnimatorControllerLayer layer, AnimatorState grounded)
    {
        // Marks where the attack transitions will begin in Grounded's list, so they can be moved
        // at the end. When Build calls this, the two already there lead to Airborne and Crouching.
        int before = grounded.transitions.Count;
        var smallKick = layer.AddState("SmallKick", SmallKick());
        var punch = layer.AddState("Punch", Jab());
        var mediumKick = layer.AddState("MediumKick", Roundhouse());
        var mediumPunch = layer.AddState("MediumPunch", Hook());
        var bigKick = layer.AddState("BigKick", SideKick());
        var bigPunch = layer.AddState("BigPunch", Uppercut());

        grounded.AddTransition(smallKick).When("SmallKick", AnimatorConditionMode.If).Blend(IntoBlow);
        grounded.AddTransition(punch).When("Punch", AnimatorConditionMode.If).Blend(IntoBlow);
        foreach (var opening in new[] { smallKick, punch })
        {
            // Either opening leads to either second blow, but not before 0.45 of its length. For
            // the small kick that is 0.2475, just past its impact at 0.22; for the punch 0.2025,
            // past 0.17. Moving an impact later or ComboExit earlier could let the next blow cut
            // in before this one lands.
            opening.AddTransition(mediumKick).When("MediumKick", AnimatorConditionMode.If).ExitAt(ComboExit).Blend(IntoBlow);
            opening.AddTransition(mediumPunch).When("MediumPunch", AnimatorConditionMode.If).ExitAt(ComboExit).Blend(IntoBlow);
        }
        foreach (var second in new[] { mediumKick, mediumPunch })
        {
            // The same gate again clears the impacts: 0.27 against 0.26 for the medium kick, 0.225
            // against 0.2 for the medium punch. The big blows get no onward transition except the
            // return to Grounded, which ends the combo at three.
            second.AddTransition(bigKick).When("BigKick", AnimatorConditionMode.If).ExitAt(ComboExit).Blend(IntoBlow);
            second.AddTransition(bigPunch).When("BigPunch", AnimatorConditionMode.If).ExitAt(ComboExit).Blend(IntoBlow);
        }
        // This exit has no condition, so a blow that is not followed up still returns to Grounded.
        // It must stay later than ComboClose, so that RestartAttack at 0.9 is reached before the
        // state is left at 0.96.
        foreach (var blow in new[] { smallKick, punch, mediumKick, mediumPunch, bigKick, bigPunch })
            blow.AddTransition(grounded).ExitAt(0.96f).Blend(OutOfBlow);

        var fireBall = layer.AddState("FireBall", Throw());
        grounded.AddTransition(fireBall).When("FireBallAttack", AnimatorConditionMode.If).Blend(0.12f);
        // Clearing the flag leaves the state at whatever point it has reached, even before the
        // throw at 0.7; otherwise the next transition ends it at 0.98. If the flag is still set
        // then, Grounded starts the state again.
        fireBall.AddTransition(grounded).When("FireBallAttack", AnimatorConditionMode.IfNot).Blend(0.25f);
        fireBall.AddTransition(grounded).ExitAt(0.98f).Blend(0.2f);

        var leap = layer.AddState("MoveAttack", LeapPunch());
        grounded.AddTransition(leap).When("MoveAttack", AnimatorConditionMode.If).Blend(0.05f);
        leap.AddTransition(grounded).ExitAt(0.98f).Blend(0.2f);

        var heavy = layer.AddState("SuperPunch", GroundPunch());
        grounded.AddTransition(heavy).When("SuperPunch", AnimatorConditionMode.If).Blend(0.1f);
        heavy.AddTransition(grounded).ExitAt(0.98f).Blend(0.25f);

        // An attack asked for wins over leaving the ground: the leap's own take-off must not turn it into a plain jump.
        var attacks = grounded.transitions.GetRange(before, grounded.transitions.Count - before);
        // GetRange has already copied the attack transitions, so they can be taken out and put
        // back in front in the same order. Grounded then lists small kick, punch, fire ball, leap
        // and super punch ahead of Airborne and Crouching.
        grounded.transitions.RemoveRange(before, attacks.Count);
        grounded.transitions.InsertRange(0, attacks);
    }

    // ---- poses ----

    /// <summary>The fighting guard every blow starts from and returns to: knees soft, fists up.</summary>
    private static readonly RigPose Guard = new RigPose().Height(0.96f)
        .With(Hips, 0).With(Spine, 0).With(Chest, 8).With(Head, -8)
        .With(ArmL, -45, 0, -8).With(ElbowL, -112).With(ArmR, -35, 0, 8).With(ElbowR, -118)
        .With(LegL, -22).With(KneeL, 28).With(FootL, -6)
        .With(LegR, 12).With(KneeR, 22).With(FootR, -34);

    /// <summary>A blow: the guard, the keyed poses, the guard again; events at the impact.</summary>
    private static AnimationClip Blow(string name, float length, float impact, string splash, string stage,
        params (float t, RigPose pose, Ease ease)[] poses)
    {
        // Guard at 0 and at the full length brackets the caller's poses, whose times must rise and
        // lie between the two. The small kick ends up with keys at 0, 0.1, 0.22, 0.3, 0.42 and
        // 0.55.
        var keys = new List<(float, RigPose, Ease)> { (0f, Guard, Ease.Linear) };
        keys.AddRange(poses);
        keys.Add((length, Guard, Ease.InOut));
        var c = PoseKeys.Write(new AnimationClip(name, length, loop: false), Hips, keys.ToArray());
        c.AddEvent(0f, stage);
        // The punch, with its impact at 0.17, opens its hit boxes at 0.11. The clamp keeps an
        // impact earlier than 0.06 from giving a negative time.
        c.AddEvent(MathF.Max(0f, impact - 0.06f), "ActiveColliders");
        c.AddEvent(impact, "SplashEffect", splash);
        // The splash lasts 0.22 unless 80% of the clip comes first: the punch ends it at 0.36
        // instead of 0.39, while the big kick ends it at 0.62, ahead of its 0.64. Either way it is
        // over before RestartAttack at 90%.
        c.AddEvent(MathF.Min(length * 0.8f, impact + 0.22f), "DisableSplash");
        c.AddEvent(length * ComboClose, "RestartAttack");
        return c;
    }

    // Opening blows.

    private static AnimationClip SmallKick() => Blow("SmallKick", 0.55f, 0.22f, "RightLeg", "Press1Time",
        (0.1f, Guard.With(LegR, -72).With(KneeR, 105).With(FootR, -10).With(Chest, -4).With(LegL, -12).With(KneeL, 18), Ease.InOut),  // chamber
        (0.22f, Guard.With(LegR, -90).With(KneeR, 4).With(FootR, -30).With(Chest, -16).With(LegL, -6).With(KneeL, 10).Height(1f), Ease.In),
        (0.3f, Guard.With(LegR, -94).With(KneeR, 0).With(FootR, -32).With(Chest, -18).With(LegL, -6).With(KneeL, 10).Height(1f), Ease.Out),
        (0.42f, Guard.With(LegR, -62).With(KneeR, 92).With(FootR, -10).With(Chest, -6), Ease.InOut));                                     // re-chamber

    /// <summary>
    /// The impact argument repeats the time of the key where the elbow opens from -128 to -4, so
    /// retime both together; the other blows pair them the same way. The chest turns from 12 to -28
    /// behind the fist, and the last key carries slightly past the strike.
    /// </summary>
    private static AnimationClip Jab() => Blow("Punch", 0.45f, 0.17f, "RightHand", "Press1Time",
        (0.07f, Guard.With(ArmR, -22, 0, 12).With(ElbowR, -128).With(Chest, 8, 12, 0), Ease.InOut),                                      // draw back
        (0.17f, Guard.With(ArmR, -88, 0, 2).With(ElbowR, -4).With(Chest, 5, -28, 0).With(Hips, 0, -10, 0).With(LegR, 18), Ease.In),
        (0.26f, Guard.With(ArmR, -92, 0, 2).With(ElbowR, -2).With(Chest, 4, -32, 0).With(Hips, 0, -12, 0).With(LegR, 20), Ease.Out));

    // Second blows.

    private static AnimationClip Roundhouse() => Blow("MediumKick", 0.6f, 0.26f, "LeftLeg", "Press2Time",
        (0.1f, Guard.With(LegL, -60, 0, -30).With(KneeL, 112).With(Hips, 0, 30, 0).With(Chest, 4, -10, 0), Ease.InOut),
        (0.26f, Guard.With(LegL, -78, 0, -62).With(KneeL, 8).With(FootL, -20).With(Hips, 0, 62, 0).With(Chest, -10, -30, 14).With(LegR, 0).With(KneeR, 12), Ease.In),
        (0.34f, Guard.With(LegL, -80, 0, -66).With(KneeL, 4).With(FootL, -20).With(Hips, 0, 74, 0).With(Chest, -12, -34, 16).With(LegR, 0).With(KneeR, 12), Ease.Out),
        (0.46f, Guard.With(LegL, -48, 0, -28).With(KneeL, 100).With(Hips, 0, 30, 0), Ease.InOut));

    /// <summary>
    /// The elbow stays bent between -88 and -96 in these keys, so the fist is carried round by the
    /// chest turning from -16 to 36 and not by the arm stretching.
    /// </summary>
    private static AnimationClip Hook() => Blow("MediumPunch", 0.5f, 0.2f, "LeftHand", "Press2Time",
        (0.08f, Guard.With(ArmL, -40, 0, -40).With(ElbowL, -88).With(Chest, 8, -16, 0), Ease.InOut),                                      // load the hip
        (0.2f, Guard.With(ArmL, -80, 0, -45).With(ElbowL, -92).With(Chest, 6, 36, 0).With(Hips, 0, 14, 0).With(LegL, -10), Ease.In),
        (0.3f, Guard.With(ArmL, -82, 0, -40).With(ElbowL, -96).With(Chest, 6, 44, 0).With(Hips, 0, 18, 0).With(LegL, -10), Ease.Out));

    // Finishers: bigger wind-ups and longer recoveries.

    private static AnimationClip SideKick() => Blow("BigKick", 0.8f, 0.4f, "RightLeg", "Press3Time",
        (0.15f, Guard.Height(0.85f).With(Hips, 0, 20, 0).With(LegL, -36).With(KneeL, 62).With(LegR, -30).With(KneeR, 72).With(Chest, 16, 10, 0), Ease.InOut), // crouch
        (0.3f, Guard.Height(1.14f).With(Hips, 0, -80, 0).With(LegR, -60, 0, 50).With(KneeR, 122).With(LegL, -10).With(KneeL, 30).With(Chest, -4, 0, -24), Ease.Out), // hop and chamber
        (0.4f, Guard.Height(1.12f).With(Hips, 0, -80, 0).With(LegR, -74, 0, 82).With(KneeR, 4).With(FootR, -20).With(LegL, -8).With(KneeL, 24).With(Chest, -14, 0, -34), Ease.In),
        (0.5f, Guard.Height(1.0f).With(Hips, 0, -84, 0).With(LegR, -78, 0, 86).With(KneeR, 0).With(FootR, -20).With(LegL, -8).With(KneeL, 20).With(Chest, -16, 0, -36), Ease.Out),
        (0.64f, Guard.Height(0.9f).With(Hips, 0, -40, 0).With(LegR, -30, 0, 20).With(KneeR, 62).With(LegL, -30).With(KneeL, 50).With(Chest, 12, 0, -8), Ease.InOut)); // land

    /// <summary>
    /// The legs drive this one: the hips rise from 0.86 to 1.03 and the left knee opens from 64 to
    /// 12 while the arm climbs from -8 to -166, all arriving on the impact at 0.36.
    /// </summary>
    private static AnimationClip Uppercut() => Blow("BigPunch", 0.75f, 0.36f, "RightHand", "Press3Time",
        (0.15f, Guard.Height(0.86f).With(Chest, 26, 22, 0).With(ArmR, -8, 0, 16).With(ElbowR, -132).With(LegL, -42).With(KneeL, 64).With(LegR, -12).With(KneeR, 52), Ease.InOut),
        (0.36f, Guard.Height(1.03f).With(Chest, -12, -26, 0).With(ArmR, -166, 0, 4).With(ElbowR, -28).With(LegL, -10).With(KneeL, 12).With(LegR, 8).With(KneeR, 6).With(Head, -20), Ease.In),
        (0.48f, Guard.Height(1.02f).With(Chest, -15, -30, 0).With(ArmR, -172, 0, 4).With(ElbowR, -22).With(LegL, -10).With(KneeL, 12).With(LegR, 8).With(KneeR, 6).With(Head, -22), Ease.Out));

    // ---- powers ----

    private static AnimationClip Throw()
    {
        // Used for both wind-up keys; the second changes only chest and height, so the arms hold
        // their aim from 0.22 to 0.55.
        var aim = Guard.With(ArmL, -84, 0, 10).With(ElbowL, -10).With(ArmR, 40, 0, 30).With(ElbowR, -104).With(Chest, -5, 30, 0);
        var c = PoseKeys.Write(new AnimationClip("FireBall", 1.0f, loop: false), Hips,
            (0f, Guard, Ease.Linear),
            (0.22f, aim, Ease.InOut),                                                  // the ball drawn back in the right hand
            (0.55f, aim.With(Chest, -8, 34, 0).Height(0.93f), Ease.InOut),             // gathering
            (0.7f, Guard.With(ArmR, -100, 0, -2).With(ElbowR, -5).With(Chest, 10, -30, 0).With(ArmL, -20, 0, 20).With(ElbowL, -90).With(LegR, 20), Ease.In),
            (0.82f, Guard.With(ArmR, -80, 0, 10).With(ElbowR, -8).With(Chest, 15, -36, 0).With(ArmL, -16, 0, 20).With(ElbowL, -92).With(LegR, 24), Ease.Out),
            (1.0f, Guard, Ease.InOut));
        // Shares its time with the key where the right elbow opens to -5, so the ball leaves as
        // the arm reaches out. Move the two together.
        c.AddEvent(0.7f, "ThrowBall");
        return c;
    }

    private static AnimationClip LeapPunch()
    {
        // Used at 0.32 and again at 0.8 with only the right arm and chest changed, so the legs
        // stay folded between those keys.
        var tuck = Guard.Height(1.0f).With(LegL, -72).With(KneeL, 112).With(LegR, -50).With(KneeR, 100)
            .With(ArmR, -170, 0, -10).With(ElbowR, -20).With(ArmL, -60, 0, -10).With(ElbowL, -90).With(Chest, -10);
        var c = PoseKeys.Write(new AnimationClip("MoveAttack", 1.25f, loop: false), Hips,
            (0f, Guard, Ease.Linear),
            (0.1f, Guard.Height(0.8f).With(LegL, -60).With(KneeL, 100).With(LegR, -50).With(KneeR, 96).With(ArmL, 40).With(ArmR, 40).With(Chest, 30), Ease.InOut), // crouch to spring
            (0.32f, tuck, Ease.Out),
            (0.8f, tuck.With(ArmR, -176, 0, -10).With(Chest, -14), Ease.InOut),                                                                                    // the top of the leap
            (1.0f, Guard.Height(0.74f).With(Chest, 42).With(ArmR, -60, 0, 0).With(ElbowR, 0).With(LegL, -64).With(KneeL, 92).With(LegR, 10).With(KneeR, 62).With(Head, -30), Ease.In),
            (1.25f, Guard, Ease.InOut));
        // The impact events share the time of the landing key, where the hips drop to 0.74. This
        // clip raises no ActiveColliders; its effect on the surroundings is announced by
        // ExplosionEffectNearestObjects instead.
        c.AddEvent(1.0f, "SplashEffect", "RightHand");
        c.AddEvent(1.0f, "ExplosionEffectNearestObjects");
        c.AddEvent(1.2f, "DisableSplash");
        return c;
    }

    private static AnimationClip GroundPunch()
    {
        var c = PoseKeys.Write(new AnimationClip("SuperPunch", 1.3f, loop: false), Hips,
            (0f, Guard, Ease.Linear),
            (0.35f, Guard.Height(0.9f).With(Chest, -20, 35, 0).With(ArmR, 30, 0, 40).With(ElbowR, -120).With(ArmL, -90, 0, -20).With(ElbowL, -20), Ease.InOut), // coil
            (0.5f, Guard.Height(1.0f).With(Chest, -26, 38, 0).With(ArmR, 36, 0, 44).With(ElbowR, -126).With(ArmL, -96, 0, -20).With(ElbowL, -16), Ease.Out),
            (0.72f, Guard.Height(0.7f).With(Chest, 46, -20, 0).With(ArmR, -50, 0, 0).With(ElbowR, 0).With(LegL, -72).With(KneeL, 104).With(LegR, 30).With(KneeR, 40).With(Head, -32), Ease.In),
            (0.9f, Guard.Height(0.72f).With(Chest, 44, -18, 0).With(ArmR, -48, 0, 0).With(ElbowR, -4).With(LegL, -70).With(KneeL, 100).With(LegR, 28).With(KneeR, 40).With(Head, -30), Ease.Out),
            (1.3f, Guard, Ease.InOut));
        // The effects are timed against the keys above: the first comes early in the coil, the
        // second on the strike at 0.72 with the hips at their lowest, the third 0.02 later, and
        // the last during the return to guard. That last one at 1.0 must stay before the state's
        // exit, 0.98 of 1.3 or about 1.27.
        c.AddEvent(0.05f, "ActivateCharacterEffect");
        c.AddEvent(0.72f, "ActivateEffect");
        c.AddEvent(0.74f, "ActivateAdditionalEffect");
        c.AddEvent(1.0f, "ActivateCharacterEffect2");
        return c;
    }
}
