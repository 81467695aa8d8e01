/*
 * Builds the enemies' clips from key poses in code and wires them into three animator controllers:
 * one for brawler and heavy, one for the gunman, one for agents. Each controller is built on first
 * use and shared from then on. The clip methods vary the shared poses Stand, Guard and Aim and
 * pass timed keys to Clip. BuildMelee steers by parameters and exit times, BuildAgent by exit
 * times alone, since its manager plays states by name. Events are set in seconds but exits as
 * fractions of a clip, so length, events and exit must change together.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// The enemies' animators. Melee enemies: idle, walk and run with foot-step events, two attacks
/// (a two-punch combo and a kick) on the states "Attack1" and "Attack2" that open the right hit box
/// while they play, the gunman's shot on the same states, the heavy's flame "Special", a hit
/// reaction and a death. Agents: the states their manager plays by name, with the hit frame and
/// the ends of the attack, hit and idle animations as events.
/// </summary>
public static class EnemyAnimations
{
    /// <summary>
    /// These paths start at the object that holds the "Enemy" root and must spell the joint names
    /// EnemyRigs.BuildRig gives, side suffixes included; a joint renamed there has to be renamed
    /// here too.
    /// </summary>
    private const string Hips = EnemyRigs.Hips;
    private const string Spine = Hips + "/Spine";
    private const string Chest = Spine + "/Chest";
    private const string Head = Chest + "/Neck/Head";
    private const string ArmL = Chest + "/UpperArm_L", ArmR = Chest + "/UpperArm_R";
    private const string ElbowL = ArmL + "/LowerArm_L", ElbowR = ArmR + "/LowerArm_R";
    private const string LegL = Hips + "/UpperLeg_L", LegR = Hips + "/UpperLeg_R";
    private const string KneeL = LegL + "/LowerLeg_L", KneeR = LegR + "/LowerLeg_R";
    private const string FootL = KneeL + "/Foot_L", FootR = KneeR + "/Foot_R";

    /// <summary>Seconds into the punch combo and the kick at which a blow lands.</summary>
    public const float JabImpact = 0.22f, CrossImpact = 0.52f, KickImpact = 0.4f;
    /// <summary>Seconds into the gunman's shooting at which each of its two shots leaves.</summary>
    public const float FirstShot = 0.3f, SecondShot = 0.65f;
    /// <summary>
    /// The flame's window lies inside the time the arm is up in Flame: raised by 0.3 s, lowered
    /// from 1.75 s.
    /// </summary>
    public const float FlameStart = 0.35f, FlameEnd = 1.7f;
    /// <summary>
    /// Times both the outstretched-arm key and the "ApplyDamage" event of the agents' swing, so the
    /// two move together.
    /// </summary>
    public const float AgentHitFrame = 0.35f;

    /// <summary>
    /// Filled by the properties below on first use; enemies of one sort then get the same
    /// controller, so a change to it is not private to one enemy.
    /// </summary>
    private static AnimatorController s_brawler, s_gunman, s_agent;

    /// <summary>The controller of melee enemies (the brawler and the heavy).</summary>
    public static AnimatorController Brawler => s_brawler ??= BuildMelee(gunman: false);
    /// <summary>The gunman's controller: "Attack1" shoots, "Attack2" clubs with the rifle.</summary>
    public static AnimatorController Gunman => s_gunman ??= BuildMelee(gunman: true);
    /// <summary>The controller of agents driven by the agent manager (companions, cowards, walkers).</summary>
    public static AnimatorController Agent => s_agent ??= BuildAgent();

    // ---- poses ----

    private static readonly RigPose Stand = new RigPose().Height(1f)
        .With(Hips, 0).With(Spine, 0).With(Chest, 4).With(Head, -4)
        .With(ArmL, 0, 0, 10).With(ElbowL, -20).With(ArmR, 0, 0, -10).With(ElbowR, -20)
        .With(LegL, 0).With(KneeL, 0).With(FootL, 0).With(LegR, 0).With(KneeR, 0).With(FootR, 0);

    /// <summary>
    /// Angles are in degrees, and a negative first angle swings a limb forward. Down a chain they
    /// add up: the left leg's -20 + 26 - 6 = 0 keeps that foot flat, and the head's -10 undoes the
    /// chest's lean of 10.
    /// </summary>
    private static readonly RigPose Guard = new RigPose().Height(0.95f)
        .With(Hips, 0).With(Spine, 0).With(Chest, 10).With(Head, -10)
        .With(ArmL, -50, 0, -6).With(ElbowL, -110).With(ArmR, -40, 0, 6).With(ElbowR, -115)
        .With(LegL, -20).With(KneeL, 26).With(FootL, -6).With(LegR, 14).With(KneeR, 20).With(FootR, -30);

    /// <summary>
    /// Static initialisers run from top to bottom, so this must stay below Stand. Chest, arm and
    /// elbow add up to 4 - 88 - 8 = -92, which brings the right arm, and the rifle along it, about
    /// level.
    /// </summary>
    private static readonly RigPose Aim = Stand.With(ArmR, -88, 0, 6).With(ElbowR, -8).With(ArmL, -70, 0, -40).With(ElbowL, -60).With(Chest, 4, -10, 0);

    /// <summary>
    /// Keys are (seconds, pose, ease) in rising time, from 0 to the clip's length. A looping clip
    /// must end on the pose it began with, or it jumps at the seam.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, params (float, RigPose, Ease)[] keys) =>
        PoseKeys.Write(new AnimationClip(name, length, loop), Hips, keys);

    /// <summary>
    /// Breathes by leaning the chest from 10 to 14 and sinking a little at half time. Each call
    /// makes a new clip, which lets BuildAgent add an event without touching the melee idle.
    /// </summary>
    private static AnimationClip Idle(string name = "Idle") => Clip(name, 1.6f, true,
        (0f, Guard, Ease.Linear), (0.8f, Guard.With(Chest, 14).Height(0.93f), Ease.InOut), (1.6f, Guard, Ease.InOut));

    /// <summary>
    /// Half the loop is pose a, half its mirror b. The arms swing against the legs at 0.8 of their
    /// angle (a run's 44 gives 35.2), and the knee of the rear leg is bent. The foot-step events
    /// fall where that side's leg is foremost: for the 0.9 s walk, left at 0.02 s and right at 0.45
    /// s.
    /// </summary>
    private static AnimationClip Stride(string name, float length, float swing, float lean, bool events)
    {
        var a = Stand.With(Chest, lean).With(LegL, -swing).With(LegR, swing).With(KneeR, 30).With(ArmL, swing * 0.8f, 0, 10).With(ArmR, -swing * 0.8f, 0, -10);
        var b = Stand.With(Chest, lean).With(LegL, swing).With(LegR, -swing).With(KneeL, 30).With(ArmL, -swing * 0.8f, 0, 10).With(ArmR, swing * 0.8f, 0, -10);
        var c = Clip(name, length, true, (0f, a, Ease.Linear), (length / 2f, b, Ease.InOut), (length, a, Ease.InOut));
        if (events)
        {
            c.AddEvent(0.02f, "LeftFoot");
            c.AddEvent(length / 2f, "RightFoot");
        }
        return c;
    }

    /// <summary>
    /// A right jab, then a left cross. Before each, the elbow folds to about -125 and then opens to
    /// -4 within 0.1 s, while chest and hips turn behind the fist. The impact constants are key
    /// times here, so each must stay between its neighbours: JabImpact between 0.12 and 0.32,
    /// CrossImpact between 0.42 and 0.7.
    /// </summary>
    private static AnimationClip PunchCombo()
    {
        var jab = Guard.With(ArmR, -90, 0, 2).With(ElbowR, -4).With(Chest, 6, -26, 0).With(Hips, 0, -10, 0);
        var cross = Guard.With(ArmL, -92, 0, -2).With(ElbowL, -4).With(Chest, 6, 30, 0).With(Hips, 0, 12, 0).With(LegR, 20);
        return Clip("Attack1", 0.9f, false,
            (0f, Guard, Ease.Linear), (0.12f, Guard.With(ArmR, -22, 0, 12).With(ElbowR, -128), Ease.InOut),
            (JabImpact, jab, Ease.In), (0.32f, Guard, Ease.Out),
            (0.42f, Guard.With(ArmL, -24, 0, -12).With(ElbowL, -125), Ease.InOut), (CrossImpact, cross, Ease.In),
            (0.7f, cross, Ease.Out), (0.9f, Guard, Ease.InOut));
    }

    /// <summary>
    /// The leg passes through the raised-knee chamber both on the way out and back. In the strike
    /// the chest leans back to -18 against the leg, and the standing leg straightens, hence the
    /// height of 1. The event at 0.86 s comes just before the state's exit to idle at 0.96 × 0.9 =
    /// 0.864 s.
    /// </summary>
    private static AnimationClip Kick()
    {
        var chamber = Guard.With(LegR, -74).With(KneeR, 108).With(FootR, -10).With(Chest, -4);
        var strike = Guard.With(LegR, -92).With(KneeR, 4).With(FootR, -30).With(Chest, -18).With(LegL, -6).With(KneeL, 10).Height(1f);
        var c = Clip("Attack2", 0.9f, false,
            (0f, Guard, Ease.Linear), (0.25f, chamber, Ease.InOut), (KickImpact, strike, Ease.In),
            (0.55f, strike, Ease.Out), (0.7f, chamber, Ease.InOut), (0.9f, Guard, Ease.InOut));
        // A hero that stepped in close meets a quick follow-up.
        c.AddEvent(0.86f, "StartMeleeAttack");
        return c;
    }

    /// <summary>
    /// Aim is held from 0.2 s to FirstShot so the rifle is steady when the first bullet leaves; the
    /// recoil peaks 0.08 s after each shot. The arm must be back on aim before the second, so
    /// SecondShot - 0.05 (0.6 s) has to stay later than FirstShot + 0.08 (0.38 s).
    /// </summary>
    private static AnimationClip Shoot()
    {
        var recoil = Aim.With(ArmR, -100, 0, 6).With(Chest, -2, -10, 0);
        var c = Clip("Attack1", 1.0f, false,
            (0f, Stand, Ease.Linear), (0.2f, Aim, Ease.InOut), (FirstShot, Aim, Ease.Linear), (FirstShot + 0.08f, recoil, Ease.Out),
            (SecondShot - 0.05f, Aim, Ease.InOut), (SecondShot + 0.08f, recoil, Ease.Out), (1.0f, Stand, Ease.InOut));
        c.AddEvent(FirstShot, "InstantiateBullet");
        c.AddEvent(SecondShot, "InstantiateBullet");
        return c;
    }

    /// <summary>
    /// The chest winds up to 30 and whips round to -30 by 0.4 s. The struck pose is written out
    /// twice to hold it until 0.55 s, so change both. The times are literals: KickImpact does not
    /// move them.
    /// </summary>
    private static AnimationClip RifleButt() => Clip("Attack2", 0.8f, false,
        (0f, Stand, Ease.Linear), (0.25f, Stand.With(ArmR, 20, 0, -20).With(ElbowR, -90).With(Chest, 0, 30, 0), Ease.InOut),
        (0.4f, Stand.With(ArmR, -100, 0, 20).With(ElbowR, -30).With(Chest, 8, -30, 0), Ease.In),
        (0.55f, Stand.With(ArmR, -100, 0, 20).With(ElbowR, -30).With(Chest, 8, -30, 0), Ease.Out), (0.8f, Stand, Ease.InOut));

    /// <summary>
    /// The arm is up before the fire starts, the chest sweeps it from -25 to 25 degrees, and the
    /// fire stops before the arm comes down.
    /// </summary>
    private static AnimationClip Flame()
    {
        var spray = Guard.With(ArmR, -90, 0, 0).With(ElbowR, -4).With(LegL, -30).With(KneeL, 34);
        var c = Clip("Special", 2.0f, false,
            (0f, Guard, Ease.Linear), (0.3f, spray, Ease.InOut),
            (0.9f, spray.With(Chest, 10, -25, 0), Ease.InOut), (1.5f, spray.With(Chest, 10, 25, 0), Ease.InOut),
            (1.75f, spray, Ease.InOut), (2.0f, Guard, Ease.InOut));
        c.AddEvent(FlameStart, "StartFireThrow");
        c.AddEvent(FlameEnd, "StopFireThrow");
        return c;
    }

    /// <summary>
    /// Snaps back within 0.1 s and takes the other 0.4 s to recover.
    /// </summary>
    private static AnimationClip Hit(string name) => Clip(name, 0.5f, false,
        (0f, Guard, Ease.Linear), (0.1f, Guard.With(Chest, -24).With(Head, 20).With(ArmL, -10, 0, -30).With(ArmR, -10, 0, 30).Height(0.92f), Ease.Out),
        (0.5f, Guard, Ease.InOut));

    /// <summary>
    /// Thrown back, down on the knees, then folded forward. It ends on the fallen pose, which suits
    /// states that have no transition out.
    /// </summary>
    private static AnimationClip Death(string name)
    {
        var knees = Stand.With(LegL, -80).With(KneeL, 120).With(LegR, -70).With(KneeR, 115).With(Chest, 30).With(Head, 20).Height(0.5f)
            .With(ArmL, -20, 0, 30).With(ArmR, -20, 0, -30);
        return Clip(name, 1.2f, false,
            (0f, Guard, Ease.Linear), (0.15f, Guard.With(Chest, -30).With(Head, 25), Ease.Out),
            (0.6f, knees, Ease.In), (1.2f, knees.With(Chest, 70).With(Head, 30).Height(0.35f), Ease.InOut));
    }

    // ---- controllers ----

    private static AnimatorController BuildMelee(bool gunman)
    {
        var c = new AnimatorController(gunman ? "Gunman" : "Brawler");
        // AttackNumber, AttackEnter, Punch and Kick steer the transitions below, by these exact
        // names. AttackEnter is a bool and stays as set: left true, it starts the blow again once
        // the state is back in idle.
        c.AddInt("AttackNumber").AddBool("AttackEnter").AddBool("AttackExit").AddBool("MeleeAttack")
         .AddBool("MeleeAttackExit").AddBool("Walk").AddTrigger("Punch").AddTrigger("Kick");
        var layer = c.baseLayer;
        var idle = layer.AddState("Idle", Idle());
        var walk = layer.AddState("Walk", Stride("Walk", 0.9f, 26f, 6f, events: true));
        // Run, Special, Hit and Dead have no transition leading in, so code has to play them
        // directly. Run and Dead have none leading out either and last until something else is
        // played.
        layer.AddState("Run", Stride("Run", 0.6f, 44f, 14f, events: true));
        // The gunman keeps the state names although his clips differ, because EnemyKit lists the
        // damage of each blow under Attack1 and Attack2 for all melee kinds.
        var first = layer.AddState("Attack1", gunman ? Shoot() : PunchCombo());
        var second = layer.AddState("Attack2", gunman ? RifleButt() : Kick());
        var special = layer.AddState("Special", Flame());
        var hit = layer.AddState("Hit", Hit("Hit"));
        layer.AddState("Dead", Death("Dead"));
        first.AddStateMachineBehaviour<AIAttackBehaviour>();
        second.AddStateMachineBehaviour<AIAttackBehaviour>();
        layer.defaultState = idle;

        // The attack step asks for a blow by number; the close melee by trigger.
        foreach (var from in new[] { idle, walk })
        {
            // A number other than 1 or 2 starts nothing.
            from.AddTransition(first).When("AttackEnter", AnimatorConditionMode.If).When("AttackNumber", AnimatorConditionMode.Equals, 1).Blend(0.1f);
            from.AddTransition(second).When("AttackEnter", AnimatorConditionMode.If).When("AttackNumber", AnimatorConditionMode.Equals, 2).Blend(0.1f);
            from.AddTransition(first).When("Punch", AnimatorConditionMode.If).Blend(0.08f);
            from.AddTransition(second).When("Kick", AnimatorConditionMode.If).Blend(0.08f);
        }
        foreach (var blow in new[] { first, second })
        {
            // Exit times are fractions of the clip: in the 0.9 s punch combo a waiting trigger
            // chains the next blow at 0.81 s, ahead of the return to idle at 0.864 s.
            blow.AddTransition(first).When("Punch", AnimatorConditionMode.If).ExitAt(0.9f).Blend(0.08f);
            blow.AddTransition(second).When("Kick", AnimatorConditionMode.If).ExitAt(0.9f).Blend(0.08f);
            blow.AddTransition(idle).ExitAt(0.96f).Blend(0.15f);
        }
        // Leaves at 0.97 × 2 = 1.94 s, after "StopFireThrow" at 1.7 s; an exit before that event
        // could leave the fire burning.
        special.AddTransition(idle).ExitAt(0.97f).Blend(0.2f);
        hit.AddTransition(idle).ExitAt(0.95f).Blend(0.15f);
        return c;
    }

    private static AnimatorController BuildAgent()
    {
        // State names come from Strings, the names the manager plays, and no parameters are
        // needed.
        var c = new AnimatorController("Agent");
        var layer = c.baseLayer;
        var idle = Idle();
        // Near the end of the 1.6 s loop, so it comes once per round.
        idle.AddEvent(1.58f, "AfterIdle");
        layer.defaultState = layer.AddState(Strings.ildeAnim, idle);
        layer.AddState(Strings.walkAnim, Stride("Walk", 0.9f, 26f, 6f, events: true));
        layer.AddState(Strings.runAnim, Stride("Run", 0.6f, 44f, 14f, events: true));
        layer.AddState(Strings.lookAroundAnim, Clip("LookAround", 2f, true, (0f, Stand, Ease.Linear), (1f, Stand.With(Head, 0, 50, 0), Ease.InOut), (2f, Stand, Ease.InOut)));
        // The jab of the punch combo with a slower wind-up, landing at AgentHitFrame.
        var swing = Clip("Attack", 0.7f, false, (0f, Guard, Ease.Linear), (0.2f, Guard.With(ArmR, -22, 0, 12).With(ElbowR, -128), Ease.InOut),
            (AgentHitFrame, Guard.With(ArmR, -90, 0, 2).With(ElbowR, -4).With(Chest, 6, -26, 0), Ease.In), (0.7f, Guard, Ease.InOut));
        swing.AddEvent(AgentHitFrame, "ApplyDamage");
        // Must come before the exit at 0.98 × 0.7 = 0.686 s.
        swing.AddEvent(0.68f, "AfterAttack");
        // Back to idle at its end, so the next blow starts it again.
        layer.AddState(Strings.attackAnim, swing).AddTransition(layer.defaultState).ExitAt(0.98f).Blend(0.1f);
        var hit = Hit(Strings.getHitAnim);
        // Just ahead of this state's exit at 0.97 × 0.5 = 0.485 s.
        hit.AddEvent(0.48f, "AfterGetHit");
        var hitState = layer.AddState(Strings.getHitAnim, hit);
        var death = Death(Strings.deathAnim);
        // Shortly before the clip's end at 1.2 s, when the body is all but down.
        death.AddEvent(1.15f, "FinalDeath");
        layer.AddState(Strings.deathAnim, death);
        hitState.AddTransition(layer.defaultState).ExitAt(0.97f).Blend(0.1f);
        return c;
    }
}
