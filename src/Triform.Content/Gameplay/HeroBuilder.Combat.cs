using System.Numerics;
using Triform.Content.Characters;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// How each character fights, and the hero's forms taking hits on the shared health.
internal sealed partial class HeroBuilder
{
    /// <summary>Each character's robot powers, in the character catalogue's order.</summary>
    internal static readonly (bool melee, bool leap, bool heavyPunch, bool dragon)[] Powers =
    {
        (melee: true, leap: true, heavyPunch: false, dragon: false),   // Nova
        (melee: false, leap: false, heavyPunch: true, dragon: false),  // Titan
        (melee: false, leap: false, heavyPunch: false, dragon: true),  // Drake
        (melee: true, leap: false, heavyPunch: false, dragon: false),  // Volt
    };

    /// <summary>Where the dragon hovers over the robot's head, nose a little down so its fire meets the ground ahead.</summary>
    internal static readonly Vector3 DragonPerch = new(0, 2.3f, -0.15f);
    internal const float DragonPitch = 10f, DragonScale = 0.45f;

    // The robot's fighting parts; null where the character lacks the power. The HUD hands them their buttons.
    public RobotAttacks Melee;
    public NovaEffect Leap;
    public Robot HeavyPunch;
    public Dragon Dragon;

    private void BuildCombat()
    {
        var powers = Powers[_character];
        if (powers.melee) Melee = CombatKit.AddMelee(Robot, null);
        if (powers.leap) Leap = CombatKit.AddNovaPowers(Robot, null);
        if (powers.heavyPunch) HeavyPunch = CombatKit.AddTitanPowers(Robot);
        if (powers.dragon) Dragon = BuildDragon();
        // Whatever hits a form counts against the health all three share.
        foreach (var form in new[] { Robot, Lizard, Car }) form.AddComponent<Healthmanager>(h => h.Enemy = false);
    }

    /// <summary>
    /// The dragon rides with the robot form, hovering over its head and beating its wings. While
    /// it breathes fire the robot's body is the one held still, and the movement stick hides.
    /// </summary>
    private Dragon BuildDragon()
    {
        var go = new GameObject("Dragon", Robot.transform) { layer = HeroLayer };
        go.transform.SetLocalPositionAndRotation(DragonPerch, MathX.Euler(DragonPitch, 0, 0));
        go.transform.localScale = new Vector3(DragonScale, DragonScale, DragonScale);
        DragonKit.BuildModel(go.transform, _worn, new Color(0.95f, 0.8f, 0.45f));
        go.AddComponent<Animator>(a => a.controller = DragonKit.Controller);
        return CombatKit.AddDragon(go, go.transform.Find(DragonKit.MouthPath), Robot, null);
    }
}
