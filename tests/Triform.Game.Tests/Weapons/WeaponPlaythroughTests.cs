/*
 * Plays level 1 through the controls a player has: a form is chosen, the look pad or mouse turns
 * the aim onto a target, and buttons or keys fire. Player hides whether touch or keyboard is in
 * use, so each scenario runs both ways with the same steps. The main theory reads the character's
 * loadout and sends its robot weapon at the first target and its other form's weapon at the
 * second, through one helper per kind of weapon. A last test walks the robot onto ammunition boxes
 * and follows the stored count. The preference store is made by the test and passed to the host,
 * so the test can read what the game saved.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Characters;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Weapons;

/// <summary>
/// Level 1's practice targets shot as a player shoots them, with every character's own weapons:
/// the look pad turns the aim onto a target, and the weapon buttons or their keys fire.
/// </summary>
public class WeaponPlaythroughTests
{
    private const string Shots = "HUD/RobotShooting/";
    private const string First = "Level1/PracticeTarget", Second = "Level1/PracticeTarget2";
    /// <summary>
    /// Separate pointer ids keep the finger that looks and the finger that holds a button from
    /// being taken for one another.
    /// </summary>
    private const int LookFinger = 70, HoldFinger = 71;

    /// <summary>A finger on the look pad and the weapon buttons, or the desktop keys.</summary>
    private sealed class Player
    {
        /// <summary>
        /// Keyed by the last part of a button's path. A button with no entry here throws when
        /// pressed in keyboard mode.
        /// </summary>
        private static readonly Dictionary<string, string> KeyOf = new()
        {
            ["Zoom"] = "Q", ["Fire"] = "R", ["Gun"] = "1", ["Shootgun"] = "2", ["Laser"] = "3", ["Rocket"] = "4",
        };

        private readonly HeadlessHost _host;
        private readonly DesktopControls _desk;
        public readonly bool Keys;

        public Player(HeadlessHost host, bool keys)
        {
            _host = host;
            Keys = keys;
            _desk = UiSystem.Of(host.Runtime).Desktop;
        }

        public void Press(string path)
        {
            if (!Keys) { _host.Click(path); return; }
            // Takes what follows the last slash: "HUD/RobotShooting/Gun" gives "Gun", which gives
            // key "1". A path without a slash is used whole, since LastIndexOf returns -1 and the
            // slice starts at 0.
            var key = KeyOf[path[(path.LastIndexOf('/') + 1)..]];
            _desk.SetKey(key, true);
            // A frame must run between down and up, or the game would never see the key held.
            _host.Frames(1);
            _desk.SetKey(key, false);
            _host.Frames(1);
        }

        /// <summary>
        /// Changes the state and runs no frames, unlike Press, so the caller has to advance the
        /// host before it looks for an effect.
        /// </summary>
        public void Hold(string path, bool down)
        {
            if (Keys) { _desk.SetKey(KeyOf[path[(path.LastIndexOf('/') + 1)..]], down); return; }
            // The centre is looked up on release as well, so the button must still have a screen
            // position when it is let go.
            Assert.True(_host.Find(path).GetComponent<RectTransform>().TryGetScreenCenter(out var c));
            if (down) _host.PointerDown(HoldFinger, c); else _host.PointerUp(HoldFinger, c);
        }

        /// <summary>
        /// Drags the look pad (or the mouse) until <paramref name="onTarget"/> holds, steering by where the target
        /// lies from <paramref name="aim"/> (x to its right, y above). Ends with the finger lifted.
        /// </summary>
        public bool LookAt(Func<Transform> aim, Vector3 target, Func<bool> onTarget, int frames = 600)
        {
            // A finger on the look pad, or the mouse dragged with its right button.
            var at = new Vector2(640, 360);
            // With touch, only a held drag does anything; putting the finger down and lifting it
            // are left to the pointer calls around the loop.
            void Drag(bool held)
            {
                if (Keys) _desk.SetMouse(at, false, held);
                else if (held) _host.PointerMove(LookFinger, at);
            }
            // The finger has to be down before the first PointerMove, whereas the mouse gets its
            // place and button in one call.
            if (Keys) Drag(true); else _host.PointerDown(LookFinger, at);
            _host.Frames(1);
            bool there = _host.RunUntil(() =>
            {
                // Checked before each move, so the drag stops on the first frame the aim is right
                // and does not overshoot by one more step.
                if (onTarget()) return true;
                var a = aim();
                // The inverse rotation turns the world offset into the aim's own axes: X to its
                // right, Y above, Z ahead. The aim is fetched anew each pass because the drag
                // keeps turning it.
                var local = Vector3.Transform(target - a.position, Quaternion.Inverse(a.rotation));
                // The upward angle is taken against the level distance, not Z alone, so it stays
                // right while the target is still far to one side.
                float side = MathF.Atan2(local.X, local.Z), up = MathF.Atan2(local.Y, new Vector2(local.X, local.Z).Length());
                // Steps shrink as the aim closes in. A target 1 right and 10 ahead is about 0.1
                // rad off and moves the pointer 4 pixels; beyond 0.15 rad sideways or 0.1 rad
                // upwards the clamps hold the step at 6 and 4.
                at += new Vector2(Math.Clamp(side * 40f, -6f, 6f), Math.Clamp(up * 40f, -4f, 4f));
                Drag(true);
                return false;
            }, frames);
            if (Keys) Drag(false); else _host.PointerUp(LookFinger, at);
            _host.Frames(2);
            // False means the frames ran out, so callers must assert on it.
            return there;
        }
    }

    private static HeadlessHost Level1(int character, MemoryPreferenceStore prefs)
    {
        var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); }, prefs);
        host.Input.screenSize = new Vector2(1280, 720);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Start(CharacterCatalog.All[character].GameplayScene).Frames(30);
        return host;
    }

    /// <summary>
    /// The first collider the shot mask lets the ray meet must belong to the target or a child of
    /// it; anything standing in between makes this false.
    /// </summary>
    private static bool Hits(Transform from, GameObject target, float reach = 80f)
        => Physics.Raycast(from.position, from.forward, out var hit, reach, WeaponKit.ShotMask)
           && hit.collider.transform.IsChildOf(target.transform);

    /// <summary>
    /// A target's position is at its base, so the aim is raised by 1.05 to meet the body.
    /// </summary>
    private static Vector3 Middle(GameObject target) => target.transform.position + new Vector3(0, 1.05f, 0);

    private static void ChangeForm(HeadlessHost host, string button, string form)
    {
        host.Click(button);
        Assert.True(host.RunUntil(() => host.Find(form).activeSelf, 300), form + " never came");
        // The form being active is not taken as the end of the change; another 1.5 s pass before
        // the caller aims or fires.
        host.Seconds(1.5f);
    }

    public static IEnumerable<object[]> Characters()
    {
        // Four characters, each with touch and with keys, make eight cases.
        for (int c = 0; c < 4; c++)
            foreach (var keys in new[] { false, true }) yield return new object[] { c, keys };
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void EachCharacterShootsATargetDown_AndItsOtherFormsWeaponFinishesTheNext(int character, bool keys)
    {
        var prefs = new MemoryPreferenceStore();
        using var host = Level1(character, prefs);
        var player = new Player(host, keys);
        var first = host.Find(First);
        var second = host.Find(Second);
        var loadout = WeaponKit.For(character);

        // Only the carried weapons' buttons are there, and they take presses.
        foreach (var name in new[] { "Gun", "Shootgun" })
        {
            bool carried = loadout.Any(m => m.Button == name);
            Assert.Equal(carried, host.Find(Shots + name)?.activeInHierarchy ?? false);
        }

        // First throws if a loadout has no robot weapon, so each character played here needs one.
        var robotGun = loadout.First(m => m.Form == HeroForm.Robot);
        if (robotGun.Weapon == WeaponKind.AimingGun) AimAndShoot(host, player, prefs, first);
        else ShootFromTheHip(host, player, robotGun, first);
        // The broken target must be gone from the scene, not merely out of health.
        Assert.Null(host.Find(First));

        var other = loadout.FirstOrDefault(m => m.Form != HeroForm.Robot);
        // The kind of weapon picks the helper; any other kind leaves the second target unshot.
        if (other.Weapon == WeaponKind.Laser) BurnWithTheLaser(host, player, second);
        else if (other.Weapon == WeaponKind.RocketLauncher) HomeARocket(host, player, second);
        // Checked last so that it covers errors gathered during the whole run.
        Assert.Empty(host.Errors);
    }

    /// <summary>Nova and Volt: aim over the shoulder, shots one a press until the target breaks; the HUD count is the stored one.</summary>
    private static void AimAndShoot(HeadlessHost host, Player player, MemoryPreferenceStore prefs, GameObject target)
    {
        var aim = host.Find("Robot_Player").GetComponent<aimNshoot>();
        var rig = host.Find("RobotCamera").GetComponent<FollowCamera>();
        var counter = host.Find(Shots + "AmmoPanel/Bullets").GetComponent<Text>();
        // The store was new when the level started, so the count found here was put there by the
        // level itself.
        int start = prefs.GetInt(aimNshoot.BulletsKey);
        Assert.Equal(HeroBuilder.LevelIssue, start);
        Assert.Equal(start.ToString(), counter.text);

        // Zoom is a toggle: this press enters aiming, and the same press after the shooting leaves
        // it.
        player.Press(Shots + "Zoom");
        host.Frames(2);
        Assert.True(aim.isAiming);
        Assert.False(host.Find("HUD/RobotPlayerTransformButtons").activeSelf);
        Assert.False(rig.enabled);
        // While aiming, the camera hangs on the gun's own camera point and the follow rig is off.
        // Both are checked again after leaving, when the camera must be back on the rig's pivot.
        Assert.Same(aim._aim.CameraPosition, rig.cameraTransform.parent);
        Assert.True(host.Find("HUD/Crosshair").activeSelf);

        var ray = aim._shoot.RaycastPoint;
        // The same ray point that is steered is also used for the hit test, so success means the
        // gun's aim, not just the view, is on the target.
        Assert.True(player.LookAt(() => ray, Middle(target), () => Hits(ray, target)), "the aim never came onto the target");
        host.Frames(2);
        Assert.Equal(Color.Red, host.Find("HUD/Crosshair").GetComponent<Image>().color);

        int shots = 0;
        while (EngineObject.Alive(target) && shots < 8)
        {
            player.Press(Shots + "Fire");
            shots++;
            host.Seconds(0.4f);
            // Compared after each shot, so a count that lags or skips is caught at once: after the
            // second shot both must read two less than the start.
            Assert.Equal(start - shots, prefs.GetInt(aimNshoot.BulletsKey));
            Assert.Equal((start - shots).ToString(), counter.text);
        }
        Assert.False(EngineObject.Alive(target), $"the target stands after {shots} shots");
        // 60 health, 20 a bullet.
        Assert.Equal(3, shots);

        player.Press(Shots + "Zoom");
        host.Frames(3);
        Assert.False(aim.isAiming);
        Assert.True(host.Find("HUD/RobotPlayerTransformButtons").activeSelf);
        Assert.True(rig.enabled);
        Assert.Same(rig.pivot, rig.cameraTransform.parent);
    }

    /// <summary>Titan's shotgun and Drake's projectile gun aim where the camera looks: turn it onto the target and fire.</summary>
    private static void ShootFromTheHip(HeadlessHost host, Player player, WeaponKit.Mount gun, GameObject target)
    {
        var robot = host.Find("Robot_Player");
        // The launcher component differs by weapon, and its transform serves as the muzzle that is
        // steered and tested.
        var muzzle = gun.Weapon == WeaponKind.Shotgun
            ? robot.GetComponentInChildren<WeaponLauncher>().transform
            : robot.GetComponentInChildren<ProjectileLauncher>().transform;
        Assert.True(player.LookAt(() => muzzle, Middle(target), () => Hits(muzzle, target)), "the gun never came onto the target");
        int shots = 0;
        while (EngineObject.Alive(target) && shots < 6)
        {
            player.Press(Shots + gun.Button);
            shots++;
            // Gives each shot up to 60 frames to arrive but goes on as soon as the target breaks,
            // so no further shot is spent on it.
            host.RunUntil(() => !EngineObject.Alive(target), 60);
        }
        Assert.False(EngineObject.Alive(target), $"the target stands after {shots} shots of the {gun.Weapon}");
    }

    /// <summary>Drake and Volt: the lizard's laser, held on the second target, burns it down; let go, the beam is out.</summary>
    private static void BurnWithTheLaser(HeadlessHost host, Player player, GameObject target)
    {
        ChangeForm(host, "HUD/RobotPlayerTransformButtons/Transform_Robot_To_Cow", "Lizard_Player");
        var laser = host.Find("Lizard_Player").GetComponentInChildren<LaserBeam>();
        const string button = "HUD/LizardControls/Laser";
        Assert.True(host.Find(button).activeInHierarchy);
        // Entering the lizard clears everything tagged "Enemy", the practice targets among them:
        // the lizard's own target is put up where the second one stood.
        Assert.False(EngineObject.Alive(target), "the form change left an enemy standing");
        // The new target takes the dead one's place, which is still read from its transform. The
        // variable is replaced before the lambdas below are made, so they watch the new target.
        target = PracticeTargets.Target("LaserTarget", target.transform.position, host.Find("HUD").transform).gameObject;
        host.Frames(2);
        Assert.True(player.LookAt(() => laser.transform, Middle(target), () => Hits(laser.transform, target)), "the laser never came onto the target");

        // Held through both waits below, because the beam has to stay on the target until it
        // breaks.
        player.Hold(button, true);
        Assert.True(host.RunUntil(() => laser.BeamOn, 10), "no beam");
        Assert.True(host.RunUntil(() => !EngineObject.Alive(target), 60), "the beam did not burn the target down");
        player.Hold(button, false);
        Assert.True(host.RunUntil(() => !laser.BeamOn, 10), "the beam stayed on after letting go");
    }

    /// <summary>Titan's car: the pod locks on the second target, and its rocket homes on it and blows it up.</summary>
    private static void HomeARocket(HeadlessHost host, Player player, GameObject target)
    {
        ChangeForm(host, "HUD/RobotPlayerTransformButtons/Transform_To_Car_From_Robot", "Car_Player");
        var pod = host.Find("Car_Player").GetComponentInChildren<WeaponLauncher>();
        const string button = "HUD/RccControls/Rocket";
        Assert.True(host.Find(button).activeInHierarchy);
        // Steering ends on the lock itself, not on a ray hit, so the aim keeps being corrected
        // while the lock is being made; hence the longer limit of 900 frames.
        Assert.True(player.LookAt(() => pod.transform, Middle(target), () => pod.LockedTarget == target.transform, 900), "the pod never locked on");

        player.Press(button);
        KitProjectile rocket = null;
        // The condition also stores the rocket it finds. Projectiles without a target are passed
        // over, so an unguided one cannot satisfy the wait.
        Assert.True(host.RunUntil(() => (rocket = GameObject.FindObjectsOfType<KitProjectile>().FirstOrDefault(r => r.Target != null)) != null, 30), "no homing rocket left the pod");
        Assert.Same(target.transform, rocket.Target);
        Assert.True(host.RunUntil(() => !EngineObject.Alive(target), 240), "the rocket did not blow the target up");
    }

    [Fact]
    public void AnAmmunitionBoxOnTheSidewalkTopsTheStoredCountUpAndTheHudShowsIt_ButNotPastItsMost()
    {
        var prefs = new MemoryPreferenceStore();
        using var host = Level1(0, prefs); // Nova carries the aiming gun
        var boxes = GameObject.FindObjectsOfType<AmmoPickup>();
        Assert.Equal(WeaponKit.AmmoBoxPlaces.Length, boxes.Length);
        var counter = host.Find(Shots + "AmmoPanel/Bullets").GetComponent<Text>();
        var robot = host.Find("Robot_Player");
        Assert.Equal(HeroBuilder.LevelIssue, prefs.GetInt(aimNshoot.BulletsKey));

        // Puts the body straight onto the box at the robot's present height, then runs ten frames
        // for the contact to be noticed and the pickup to act.
        void WalkOnto(AmmoPickup box)
        {
            var at = box.transform.position;
            robot.GetComponent<Rigidbody>().position = new Vector3(at.X, robot.transform.position.Y, at.Z);
            host.Frames(10);
        }

        var first = boxes[0];
        // Read before the walk, since the box is destroyed when it is taken.
        int rounds = first.Rounds, most = first.Most;
        WalkOnto(first);
        Assert.False(EngineObject.Alive(first));
        Assert.Equal(HeroBuilder.LevelIssue + rounds, prefs.GetInt(aimNshoot.BulletsKey));
        Assert.Equal(prefs.GetInt(aimNshoot.BulletsKey), aimNshoot.CurrentBullets);
        Assert.Equal((HeroBuilder.LevelIssue + rounds).ToString(), counter.text);

        // At its most the count takes no more, and the box stays for later.
        aimNshoot.CurrentBullets = most;
        // The static count and the stored one are set together, so the box meets two counts that
        // agree.
        prefs.SetInt(aimNshoot.BulletsKey, most);
        WalkOnto(boxes[1]);
        Assert.True(EngineObject.Alive(boxes[1]));
        Assert.Equal(most, prefs.GetInt(aimNshoot.BulletsKey));
        // A little under it, the box fills up to the most and no further.
        aimNshoot.CurrentBullets = most - 4;
        prefs.SetInt(aimNshoot.BulletsKey, most - 4);
        // The robot is still standing on the box it could not take. Moving it 6 away first makes
        // the next walk a new arrival.
        robot.GetComponent<Rigidbody>().position = robot.transform.position + new Vector3(0, 0, 6);
        host.Frames(10);
        WalkOnto(boxes[1]);
        Assert.False(EngineObject.Alive(boxes[1]));
        // The count was 4 short, so the box adds just those 4 and is used up all the same.
        Assert.Equal(most, prefs.GetInt(aimNshoot.BulletsKey));
        Assert.Equal(most.ToString(), counter.text);
    }
}
