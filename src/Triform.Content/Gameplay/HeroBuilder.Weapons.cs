using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// The character's weapons on its forms, as the loadout table gives them.
internal sealed partial class HeroBuilder
{
    internal const string RightHand = "Robot/Hips/Spine/Chest/UpperArm_R/LowerArm_R/Hand_R";

    /// <summary>Beside the lizard's head, clear of the ball it rides.</summary>
    internal static readonly Vector3 LaserOnHead = new(0.38f, 0.75f, 0.45f);

    /// <summary>On the car's roof, its mouth ahead of the windscreen.</summary>
    internal static readonly Vector3 PodOnRoof = new(0, 1.55f, 0.1f);

    /// <summary>
    /// The aiming gun's ammunition a level hands out: a stored count under it is raised to it as
    /// the level starts, a larger stock is kept. Nothing else refills the gun.
    /// </summary>
    internal const int LevelIssue = 30;

    // Null where the character does not carry the weapon.
    public aimNshoot AimGun;
    public WeaponLauncher Shotgun, RocketPod;
    public ProjectileLauncher PlasmaGun;
    public LaserBeam Laser;

    public IReadOnlyList<WeaponKit.Mount> Loadout => WeaponKit.For(_character);

    /// <summary>The character carries a weapon fired by that input name on that form.</summary>
    public bool Carries(HeroForm form, string button)
    {
        foreach (var m in Loadout) if (m.Form == form && m.Button == button) return true;
        return false;
    }

    /// <summary>
    /// Built once the HUD exists: the aiming gun hides the robot's form-change buttons while it
    /// aims and shows the HUD's crosshair, and it carries the robot rig's own camera to the shoulder.
    /// </summary>
    public void BuildWeapons(GameObject robotChangeButtons, GameObject crosshair)
    {
        var hand = Robot.transform.Find(RightHand);
        foreach (var mount in Loadout)
        {
            switch (mount.Weapon)
            {
                case WeaponKind.AimingGun:
                    if (Prefs.GetInt(aimNshoot.BulletsKey, 0) < LevelIssue) Prefs.SetInt(aimNshoot.BulletsKey, LevelIssue);
                    AimGun = WeaponKit.AddAimingGun(Robot, robotChangeButtons, crosshair);
                    AimGun._aim.Camera = RobotCamera.GetComponentInChildren<Camera>(true);
                    // Beyond the level's issue, boxes of rounds on the sidewalks top the count up.
                    WeaponKit.PlaceAmmoBoxes(Robot.transform.position, 1 << HeroLayer);
                    break;
                case WeaponKind.Shotgun: Shotgun = WeaponKit.AddShotgun(Robot, hand); break;
                case WeaponKind.ProjectileGun: PlasmaGun = WeaponKit.AddProjectileGun(Robot, hand); break;
                case WeaponKind.Laser: Laser = WeaponKit.AddLaser(HeadRig.transform, LaserOnHead); break;
                case WeaponKind.RocketLauncher: RocketPod = WeaponKit.AddRocketLauncher(Car, PodOnRoof); break;
            }
        }
    }
}
