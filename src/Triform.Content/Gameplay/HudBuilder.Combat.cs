using System.Numerics;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// The robot form's fighting buttons: only those of the powers the character has.
internal sealed partial class HudBuilder
{
    private static readonly Vector2 KickAt = new(-314, 40), PunchAt = new(-168, 160);
    private static readonly Vector2 ThrowAt = new(-296, 150), PowerAt = new(-432, 96);
    private const float FightSize = 90f;

    private void FightButtons(Transform t, GameObject stick)
    {
        var h = _heroes;
        if (h.Melee != null)
        {
            // The robot body shows kick and punch only on the ground.
            h.RobotBody.Kick = Fight(t, "Kick", "KICK", KickAt, h.Melee, nameof(RobotAttacks.Kickit), "Kick");
            h.RobotBody.punch = Fight(t, "Punch", "PUNCH", PunchAt, h.Melee, nameof(RobotAttacks.Punchit), "Punch");
            h.Melee.FireBallButton = Lockable(Fight(t, "FireBall", "FIRE\nBALL", ThrowAt, h.Melee, nameof(RobotAttacks.FireBallAttack), "FireBall"),
                RobotAttacks.FireBallLock);
        }
        if (h.Leap != null)
            h.Leap.superPunchButton = Lockable(Fight(t, "SuperPunch", "SUPER\nPUNCH", PowerAt, h.Leap, nameof(NovaEffect.SuperPunchClick), "SuperPunch"),
                NovaEffect.LeapLock);
        // The heavy punch and the dragon answer their keys themselves (P; F and E), so their buttons take taps only.
        if (h.HeavyPunch != null) Fight(t, "SuperPunch", "SUPER\nPUNCH", PowerAt, h.HeavyPunch, nameof(Robot.FlameAttack), null);
        if (h.Dragon != null)
        {
            Fight(t, "Flame", "FLAME", PowerAt, h.Dragon, nameof(Dragon.FlameAttack), null);
            Fight(t, "FireBall", "FIRE\nBALL", ThrowAt, h.Dragon, nameof(Dragon.FireBall), null);
            h.Dragon.touch_TrackPad = stick;
        }
    }

    /// <summary>A round button that calls <paramref name="op"/> on <paramref name="target"/>; <paramref name="input"/> names its keys in the desktop table.</summary>
    private static GameObject Fight(Transform parent, string name, string label, Vector2 at, Component target, string op, string input)
    {
        var go = RoundButton(parent, name, label, at, FightSize);
        go.AddComponent<Button>().onClick.AddCall(target, op);
        if (input != null) go.AddComponent<DesktopButtonBinding>(d => d.inputName = input);
        return go;
    }

    /// <summary>A dark wedge over the button that unwinds while the button is locked, as the power recharges.</summary>
    private static Button Lockable(GameObject go, float seconds)
    {
        var button = go.GetComponent<Button>();
        var fill = Ui.Icon(go.transform, "Cooldown", SpriteIcon.Circle, Anchor.Center, Vector2.Zero, new Vector2(FightSize, FightSize), new Color(0.05f, 0.05f, 0.08f, 0.72f));
        go.AddComponent<ButtonCooldown>(c => { c.button = button; c.fill = fill; c.seconds = seconds; });
        return button;
    }
}
