/*
 * Builds a small yard with a real robot model, a follow camera and a practice target, then fires
 * the weapons WeaponKit mounts and checks damage, ammunition and pooled copies. Each test hands
 * Build a callback that mounts its weapons, and gets back a Yard holding the host and the scene's
 * objects. Presses go through the on-screen buttons, except the ship's gun, which is fired by a
 * direct call. Time runs at 0.02 s a frame with a physics step of the same length, so the waits in
 * seconds decide how far a shot has flown.
 */
using System.Numerics;
using Triform.Content.Characters;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Weapons.WeaponScene;

namespace Triform.Game.Tests.Weapons;

/// <summary>The weapons as the content builds them, on the real robot model, against a practice target.</summary>
public class WeaponKitTests
{
    /// <summary>
    /// Carries objects out of the scene callback to the test. The fields are filled while the scene
    /// is built, and Car stays null unless the test's own callback sets it.
    /// </summary>
    private sealed class Yard
    {
        public HeadlessHost Host;
        public GameObject Robot, Car, Change, Crosshair;
        public Healthmanager Target;
        public Dictionary<string, VirtualButton> Buttons;
        /// <summary>
        /// Looked up by bone path at each read, so a renamed bone in the robot model breaks the
        /// mounts that use it.
        /// </summary>
        public Transform HandR => Robot.transform.Find("Robot/Hips/Spine/Chest/UpperArm_R/LowerArm_R/Hand_R");
    }

    /// <summary>A robot of the character at the origin facing +Z with a follow camera behind it, and a practice target ahead.</summary>
    private static Yard Build(int character, Action<Yard> arm, float targetAt = 12f, PreferenceStore prefs = null, float targetX = 0f)
    {
        var y = new Yard();
        // The Yard exists before Start so the callback can fill it, while Host is assigned only
        // once Start returns; the arm callback should not rely on Host.
        y.Host = Start(prefs: prefs, build: () =>
        {
            GameManager.SessionStart();
            GameManager.Instance.CurrentLevel = 2;
            // The buttons come first because the HUD parent for everything below is taken from the
            // Gun button.
            y.Buttons = Buttons();
            var hud = y.Buttons["Gun"].transform.parent;
            y.Change = new GameObject("ChangeButtons", hud);
            y.Crosshair = new GameObject("Crosshair", hud);
            y.Crosshair.AddComponent<RectTransform>();
            y.Crosshair.AddComponent<Image>();
            y.Crosshair.SetActive(false);

            y.Robot = new GameObject("Robot_Player") { tag = "Player", layer = CombatKit.HeroLayer };
            CharacterCatalog.BuildRobot(character, y.Robot.transform);
            y.Robot.AddComponent<CapsuleCollider>(c => { c.radius = 0.38f; c.height = 1.95f; c.center = new Vector3(0, 0.975f, 0); });

            var rig = new GameObject("RobotCamera");
            var pivot = new GameObject("Pivot", rig.transform);
            pivot.transform.localPosition = new Vector3(0, 1.7f, 0);
            var cam = new GameObject("Camera", pivot.transform) { tag = "MainCamera" };
            cam.transform.localPosition = new Vector3(0, 0.9f, -6.2f);
            cam.AddComponent<Camera>(c => c.fieldOfView = 62f);
            rig.AddComponent<FollowCamera>(f => { f.target = y.Robot.transform; f.pivot = pivot.transform; f.cameraTransform = cam.transform; f.basePitch = 0f; });

            y.Target = PracticeTargets.Target("Target", new Vector3(targetX, 0, targetAt), hud, 60f);
            // Arming comes last, when the robot, camera, HUD and target are there for a weapon to
            // be tied to.
            arm(y);
        });
        y.Host.Frames(3);
        return y;
    }

    /// <summary>
    /// Holds for three frames by default, 0.06 s and so three physics steps, then gives the release
    /// two frames to be seen.
    /// </summary>
    private static void Press(Yard y, string button, int hold = 3)
    {
        var at = CentreOf(y.Buttons[button]);
        y.Host.PointerDown(1, at).Frames(hold).PointerUp(1, at).Frames(2);
    }

    [Fact]
    public void NovasAimingGunBreaksAPracticeTargetAndTheStoredCountFollowsEachShot()
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the scene is built, since the counter must already read 10 when Build
        // returns.
        prefs.SetInt(aimNshoot.BulletsKey, 10);
        // Straight ahead of the shoulder camera, where the crosshair is.
        BulletsTracker ammo = null;
        var y = Build(0, yard =>
        {
            WeaponKit.AddAimingGun(yard.Robot, yard.Change, yard.Crosshair);
            ammo = WeaponKit.AmmoCounter(yard.Change.transform.parent, new Vector2(0.5f, 0f), new Vector2(0, 140));
        }, prefs: prefs, targetX: 0.8f);
        using var host = y.Host;
        Assert.Equal("10", ammo.BulletAmount.text);
        host.Tap("Zoom").Frames(2);
        Assert.True(aimNshoot.Aiming);
        Assert.False(y.Change.activeSelf);
        Assert.Equal(Color.Red, y.Crosshair.GetComponent<Image>().color); // the aim ray meets the target

        int shots = 0;
        // The cap of eight shots ends the loop if the gun misses, so the test fails with a message
        // and does not hang.
        while (!y.Target.IsDestroyed && shots < 8)
        {
            host.Tap("Fire").Seconds(0.6f);
            shots++;
        }
        Assert.True(y.Target.IsDestroyed, "the target still stands after 8 shots");
        Assert.Equal(3, shots); // 20 a bullet against 60
        // Three shots from ten leave 7, which the store, the static count and the label must each
        // show.
        Assert.Equal(10 - shots, prefs.GetInt(aimNshoot.BulletsKey));
        Assert.Equal(10 - shots, aimNshoot.CurrentBullets);
        Assert.Equal((10 - shots).ToString(), ammo.BulletAmount.text); // the HUD and the stored count agree
        // Long enough for the last bullets to go back, after which the pool may count none as
        // spawned.
        host.Seconds(5.5f);
        Assert.Equal(0, ObjectPool.Get(aimNshoot.PoolName).CountSpawned);
    }

    [Fact]
    public void DrakesProjectileGunAndLaserBothReachTheTarget()
    {
        LaserBeam laser = null;
        var y = Build(2, yard =>
        {
            WeaponKit.AddProjectileGun(yard.Robot, yard.HandR);
            laser = WeaponKit.AddLaser(yard.Robot.transform, new Vector3(-0.3f, 1.5f, 0.4f));
        });
        using var host = y.Host;
        host.Frames(5);
        Press(y, "Gun");
        host.Seconds(1.2f);
        Assert.True(y.Target.IsDestroyed, "one plasma shot of 100 breaks a target of 60");

        // Set at x = -0.3, the same as the laser's mount, so a beam straight along +Z meets it. It
        // is made only after the first target is gone.
        var second = PracticeTargets.Target("Second", new Vector3(-0.3f, 0, 14f), y.Buttons["Gun"].transform.parent, 60f);
        host.Frames(2);
        var at = CentreOf(y.Buttons["Laser"]);
        // The finger is put down by hand, not through Press, because the beam has to be read while
        // the button is still held.
        host.PointerDown(1, at).Frames(3);
        Assert.True(laser.BeamOn);
        Assert.True(second.IsDestroyed);
        host.PointerUp(1, at).Frames(2);
        Assert.False(laser.BeamOn);
    }

    [Fact]
    public void TitansShotgunVolleyHurtsTheTargetAndItsRocketsHomeOnALockedShip()
    {
        WeaponLauncher shotgun = null, rockets = null;
        GameObject ship = null;
        var y = Build(1, yard =>
        {
            shotgun = WeaponKit.AddShotgun(yard.Robot, yard.HandR);
            yard.Car = new GameObject("Car") { tag = "Player", layer = CombatKit.HeroLayer };
            yard.Car.transform.position = new Vector3(6, 0, 0);
            rockets = WeaponKit.AddRocketLauncher(yard.Car, new Vector3(0, 1.4f, 0));
            // Box adds a HitRecorder, so the ship keeps a list of the hits it takes.
            ship = Box("Ship", new Vector3(6, 8, 45), new Vector3(3, 1.5f, 3), CombatKit.EnemyLayer, "SpaceShip");
        }, targetAt: 8f);
        using var host = y.Host;
        // Read before the volley, as the test accepts any loss of health: how many pellets land is
        // left open.
        var health = y.Target.Currenthalth;
        Press(y, "Shootgun");
        host.Seconds(0.5f);
        Assert.True(y.Target.IsDestroyed || y.Target.Currenthalth < health, "no pellet reached the target");
        Assert.Equal(5, shotgun.Ammo);

        // The pod is pointed at the ship and held there until the lock is made.
        rockets.GetComponent<WeaponLauncher>().IsPlayer = false;
        // From the pod at height 1.4 to the ship at height 8 is 6.6 up over 45 ahead, so the pod
        // pitches up about 8 degrees.
        rockets.transform.LookAt(ship.transform.position);
        host.Seconds(1f);
        Assert.Same(ship.transform, rockets.LockedTarget);
        Press(y, "Rocket");
        // The ship is 3 wide, so a shift of 4 puts its near side 2.5 away from the old centre
        // line. A rocket flying straight at the old place would pass it by; a hit shows that it
        // steers.
        ship.transform.position += new Vector3(4, 0, 0);
        host.Seconds(2.5f);
        // R60 is the recorder's text for a RecieveDamage call of 60; other entries in the list are
        // allowed.
        Assert.Contains("R60", ship.GetComponent<HitRecorder>().Hits);
        host.Seconds(4f);
        // A count above zero here means some pellet, rocket or effect was never given back.
        Assert.Equal(0, KitPools.ActiveCopies);
    }

    [Fact]
    public void AShipsGunAimsAtTheHeroAndItsRocketHitsHimNotTheShip()
    {
        WeaponLauncher gun = null;
        GameObject ship = null;
        var y = Build(0, yard =>
        {
            yard.Robot.AddComponent<HitRecorder>();
            ship = Box("Ship", new Vector3(8, 10, 25), new Vector3(4, 1.5f, 4), CombatKit.EnemyLayer, "SpaceShip");
            gun = WeaponKit.AddShipGun(ship, new Vector3(0, -1.2f, 0), 1 << CombatKit.HeroLayer);
        }, targetAt: 40f);
        using var host = y.Host;
        // The aim is measured to the robot's origin at its feet. At a range of about 27.7, one
        // degree allows an error of roughly half a unit.
        var toHero = Vector3.Normalize(y.Robot.transform.position - gun.transform.position);
        Assert.True(MathX.Angle(toHero, gun.transform.forward) < 1f);
        Assert.True(gun.Shoot());
        host.Seconds(2.5f);
        // One hit makes both calls, ApplyDamage and then RecieveDamage, 5 each. The exact match
        // also rules out a second hit.
        Assert.Equal("A5 R5", y.Robot.GetComponent<HitRecorder>().Summary);
        Assert.Equal("", ship.GetComponent<HitRecorder>().Summary);
    }
}
