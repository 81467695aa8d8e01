/*
 * Drives the aiming and shooting component, aimNshoot, through simulated buttons and axes in a
 * headless scene. Build makes a hero with spine, gun, muzzle and camera points, a follow-camera
 * rig, a crosshair and a pooled bullet, and hands them to the test in a Rig. ToggleAim and Fire
 * then press the controls and run enough frames for the press to take effect, so a test calls
 * ToggleAim before Fire. Results are read from the rig's transforms, the shot count, the
 * preference store and the host's error list. Each test disposes the host it started.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Weapons.WeaponScene;

namespace Triform.Game.Tests.Weapons;

/// <summary>Calls a delegate each time the pool hands the bullet out (copies share the delegate).</summary>
public sealed class SpawnCounter : Component, IPoolable
{
    public Action Spawned;
    public void OnSpawned() => Spawned?.Invoke();
    public void OnDespawned() { }
}

public class AimTests
{
    /// <summary>
    /// Holds what the build callback creates. The references are filled while Start runs, so they
    /// are usable once Build returns; Target stays null when the test asks for no target.
    /// </summary>
    private sealed class Rig
    {
        public HeadlessHost Host;
        public GameObject Hero, Change, Tps, Fps, Crosshair, Target;
        public aimNshoot Aim;
        public FollowCamera Follow;
        public Transform Cam, CamPos, Spine, Gun, Muzzle, RayPoint, Pivot;
        public Vector3 CamRestLocal;
        public int Shots;
    }

    /// <summary>
    /// Starts the host with the standard scene. The shoot callback adjusts the ShootInfo after the
    /// values below are set, so it can override them; more runs last, when hero, gun and target
    /// exist, for parts a single test adds.
    /// </summary>
    private static Rig Build(Action<ShootInfo> shoot = null, PreferenceStore prefs = null, bool target = true, Action<Rig> more = null)
    {
        var r = new Rig();
        r.Host = Start(prefs: prefs, build: () =>
        {
            r.Hero = new GameObject("Hero") { layer = HeroLayer, tag = "Player" };
            Transform Child(string n, Transform parent, Vector3 at)
            {
                var go = new GameObject(n, parent) { layer = HeroLayer };
                go.transform.localPosition = at;
                return go.transform;
            }
            var h = r.Hero.transform;
            r.Spine = Child("Spine", h, new Vector3(0, 1.2f, 0));
            r.Gun = Child("Gun", h, new Vector3(0.3f, 1.4f, 0.4f));
            r.Muzzle = Child("Muzzle", r.Gun, new Vector3(0, 0, 0.5f));
            r.RayPoint = Child("AimRay", h, new Vector3(0, 1.5f, 0));
            r.CamPos = Child("CameraPosition", h, new Vector3(0.4f, 1.7f, -1f));

            var rig = new GameObject("TPSRig");
            r.Pivot = new GameObject("Pivot", rig.transform).transform;
            r.Pivot.localPosition = new Vector3(0, 1.6f, 0);
            var cam = new GameObject("Camera", r.Pivot) { tag = "MainCamera" };
            r.CamRestLocal = new Vector3(0, 0.8f, -5f);
            cam.transform.localPosition = r.CamRestLocal;
            cam.AddComponent<Camera>();
            r.Cam = cam.transform;
            r.Follow = rig.AddComponent<FollowCamera>(f => { f.target = h; f.pivot = r.Pivot; f.cameraTransform = cam.transform; f.obstacleMask = 1 << WallLayer; });

            r.Tps = new GameObject("TPS");
            r.Fps = new GameObject("FPS");
            r.Fps.SetActive(false);
            r.Change = new GameObject("ChangeButton");
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            r.Crosshair = new GameObject("Crosshair", canvas.transform);
            r.Crosshair.AddComponent<RectTransform>();
            r.Crosshair.AddComponent<Image>(i => i.color = Color.Green);

            var bullet = GameObject.CreateTemplate("Bullet");
            bullet.AddComponent<Rigidbody>(b => { b.useGravity = false; b.mass = 0.5f; });
            bullet.AddComponent<SphereCollider>(c => { c.radius = 0.1f; c.isTrigger = true; });
            bullet.AddComponent<Bullet>();
            // Shots counts bullets handed out by the pool, whether new or reused, so it is
            // independent of the stored ammunition.
            bullet.AddComponent<SpawnCounter>(c => c.Spawned = () => r.Shots++);

            r.Aim = r.Hero.AddComponent<aimNshoot>(a =>
            {
                a._TPS = r.Tps;
                a.Change_button = r.Change;
                a.totalGuns.Add(r.Gun.gameObject);
                a._aim.CameraPosition = r.CamPos;
                a._updownLook.MiddleSpine = r.Spine;
                a._tpsCamera.TPSCameraPosition = h;
                var s = a._shoot;
                s.FPS = r.Fps;
                s.RaycastPoint = r.RayPoint;
                s.Mask = (1 << TargetLayer) | (1 << WallLayer);
                s.Crosshair = r.Crosshair;
                s.Bullet = bullet;
                s.SpawnPosition = r.Muzzle;
                s.DamageAmount = 25f;
                shoot?.Invoke(s);
            });
            r.Hero.AddComponent<aimNshootInput>();
            if (target) r.Target = Box("Target", new Vector3(0, 1.5f, 20f), new Vector3(2, 2, 1));
            more?.Invoke(r);
        });
        r.Host.Frames(3);
        return r;
    }

    // The press reaches the aiming component within two frames; one more lets a physics step see the new state.
    private static void ToggleAim(Rig r) => r.Host.Tap("Zoom").Frames(1);

    /// <summary>
    /// Holds the button for holdFrames, then releases it and lets two frames pass so that the next
    /// press registers as a new one.
    /// </summary>
    private static void Fire(Rig r, int holdFrames = 1)
    {
        r.Host.Press("Fire").Frames(holdFrames);
        r.Host.Release("Fire").Frames(2);
    }

    /// <summary>
    /// The third row has one bullet and three presses, so one shot leaves and 0 is stored. With no
    /// stored count, or -3, nothing is fired and the store is left as it was: the key stays absent
    /// or keeps -3. Holding for 40 frames still gives one shot.
    /// </summary>
    public static TheoryData<bool, int?, int, int, int, int?> Ammunition => new()
    {
        // infinite, stored count, presses, frames each is held → shots, count stored after
        { false, 5, 1, 40, 1, 4 },
        { false, 5, 3, 1, 3, 2 },
        { false, 1, 3, 1, 1, 0 },
        { false, null, 2, 1, 0, null },
        { false, -3, 2, 1, 0, -3 },
        { true, 5, 3, 1, 3, 5 },
    };

    [Theory]
    [MemberData(nameof(Ammunition))]
    public void EachPressGivesAtMostOneShotAndLowersTheStoredCountByOne(bool infinite, int? stored, int presses, int hold, int shots, int? storedAfter)
    {
        var prefs = new MemoryPreferenceStore();
        if (stored is int n) prefs.SetInt(aimNshoot.BulletsKey, n);
        var r = Build(s => s.InfiniteBullets = infinite, prefs);
        using var host = r.Host;
        ToggleAim(r);
        for (int i = 0; i < presses; i++) Fire(r, hold);

        Assert.Equal(shots, r.Shots);
        // An infinite supply reads as 100 whatever is stored. Otherwise the count never reads
        // below zero: stored -3 with no shots gives Math.Max(0, -3) = 0, though the store still
        // holds -3.
        Assert.Equal(infinite ? 100 : Math.Max(0, (stored ?? 0) - shots), aimNshoot.CurrentBullets);
        if (storedAfter is int after) Assert.Equal(after, prefs.GetInt(aimNshoot.BulletsKey));
        else Assert.False(prefs.HasKey(aimNshoot.BulletsKey));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void AtSixtyFramesASecondEveryFirePressShootsOnceWhateverFrameItFallsIn(int offset)
    {
        var r = Build(s => s.InfiniteBullets = true);
        using var host = r.Host;
        ToggleAim(r);
        host.FrameDelta = 1f / 60f;
        // Idle frames shift the press against the physics steps, so each offset tries another
        // phase between the two; a press lost or doubled at one phase would show in the count.
        host.Frames(offset);
        Fire(r);
        host.Frames(4);
        Assert.Equal(1, r.Shots);
    }

    [Fact]
    public void TheCountSurvivesARestartAndTheAmmunitionTextFollowsIt()
    {
        var path = Path.Combine(Path.GetTempPath(), "triform-bullets-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // Captured by Tracker and replaced at each build, so the last check reads the text of
            // the second scene.
            Text shown = null;
            void Tracker(Rig rig)
            {
                var canvas = new GameObject("AmmoCanvas");
                canvas.AddComponent<Canvas>();
                var t = new GameObject("Ammo", canvas.transform);
                t.AddComponent<RectTransform>();
                shown = t.AddComponent<Text>();
                rig.Hero.AddComponent<BulletsTracker>(b => b.BulletAmount = shown);
            }
            var first = new FilePreferenceStore(path);
            first.SetInt(aimNshoot.BulletsKey, 10);
            var r = Build(prefs: first, more: Tracker);
            // The first host is disposed before the second store opens the same file, as a restart
            // would have it.
            using (r.Host)
            {
                ToggleAim(r);
                Fire(r);
                Fire(r);
                Assert.Equal("8", shown.text);
            }

            var r2 = Build(prefs: new FilePreferenceStore(path), more: Tracker);
            using var host2 = r2.Host;
            Assert.Equal(8, aimNshoot.CurrentBullets);
            Assert.Equal("8", shown.text);
        }
        finally
        {
            // The store's path may have .bak and .tmp companions; all three names are cleared even
            // when an assertion throws, so the temp folder doesn't fill up.
            foreach (var f in new[] { path, path + ".bak", path + ".tmp" }) if (File.Exists(f)) File.Delete(f);
        }
    }

    [Fact]
    public void TheAimButtonTogglesTheViewRigAndPressedTwiceRestoresTheThirdPersonRig()
    {
        var r = Build();
        using var host = r.Host;
        // The follow camera gets time to settle first; a rest position taken too early might not
        // match the one it returns to.
        r.Host.Seconds(0.5f);
        var restWorld = r.Cam.position;

        ToggleAim(r);
        Assert.True(r.Aim.isAiming);
        Assert.False(r.Change.activeSelf);
        Assert.True(r.Fps.activeSelf);
        Assert.False(r.Tps.activeSelf);
        Assert.False(r.Follow.enabled);
        Assert.Same(r.CamPos, r.Cam.parent);
        Assert.Equal(Vector3.Zero, r.Cam.localPosition);
        Assert.True(r.Crosshair.activeSelf);

        ToggleAim(r);
        r.Host.Frames(2);
        Assert.False(r.Aim.isAiming);
        Assert.True(r.Change.activeSelf);
        Assert.False(r.Fps.activeSelf);
        Assert.True(r.Tps.activeSelf);
        Assert.True(r.Follow.enabled);
        Assert.False(r.Crosshair.activeSelf);
        Assert.Same(r.Pivot, r.Cam.parent);
        // The local place is restored almost exactly; the world position gets a wider tolerance,
        // as it also depends on where the follow rig stands.
        Assert.True(Vector3.Distance(r.CamRestLocal, r.Cam.localPosition) < 1e-3f);
        Assert.True(Vector3.Distance(restWorld, r.Cam.position) < 0.05f);
    }

    [Fact]
    public void HidingTheFormWhileAimingGivesTheCameraBackToTheThirdPersonRig()
    {
        var r = Build();
        using var host = r.Host;
        ToggleAim(r);
        Assert.Same(r.CamPos, r.Cam.parent);
        // The form goes inactive without a second press, so the component must leave aiming by
        // itself; otherwise the camera would stay parented under the hidden hero and be inactive
        // with it.
        r.Hero.SetActive(false);
        r.Host.Frames(2);
        Assert.False(r.Aim.isAiming);
        Assert.True(r.Change.activeSelf);
        Assert.True(r.Follow.enabled);
        Assert.Same(r.Pivot, r.Cam.parent);
        Assert.True(r.Cam.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// A drag of 40 for 20 seconds runs far into the stops. Positive values end with pitch at 30
    /// and the gun level; negative ones end with pitch at 0 while the gun tips to 15.
    /// </summary>
    [Theory]
    [InlineData(40f, 20f, 30f, 0f)]
    [InlineData(-40f, 20f, 0f, 15f)]
    public void TheSpineCameraAndGunPitchStayWithinTheirLimitsHoweverLongThePadIsDragged(float mouseY, float seconds, float pitch, float gunPitch)
    {
        var r = Build();
        using var host = r.Host;
        ToggleAim(r);
        r.Host.SetAxis("Mouse Y", mouseY).Seconds(seconds);

        var u = r.Aim._updownLook;
        Assert.Equal(pitch, r.Aim.Pitch, 3);
        // Spine and camera take the same pitch with opposite signs, each added to its own
        // configured offset. At pitch 30 the spine's Y angle is 30 plus AimVector.Y and the
        // camera's is -30 plus CameraOffset.Y.
        Assert.True(Degrees(r.Spine.localRotation, MathX.Euler(MathX.Up * pitch + u.AimVector)) < 0.5f);
        Assert.True(Degrees(r.CamPos.localRotation, MathX.Euler(MathX.Up * -pitch + u.CameraOffset)) < 0.5f);
        Assert.Equal(gunPitch, MathX.ToEuler(r.Gun.localRotation).X, 1);
    }

    [Fact]
    public void ThePadTurnsTheCharacterSidewaysOnlyWhileAimingUnlessSwipeIsOn()
    {
        var r = Build();
        using var host = r.Host;
        // The axis keeps its value until it is set again, so the same drag acts in all three
        // stages: not aiming, aiming, and not aiming with UseSwipe on.
        r.Host.SetAxis("Mouse X", 20f).Seconds(1f);
        Assert.True(Degrees(r.Hero.transform.rotation, Quaternion.Identity) < 1e-3f);

        ToggleAim(r);
        r.Host.Seconds(0.2f);
        float yaw = r.Hero.transform.eulerAngles.Y;
        Assert.InRange(yaw, 1f, 90f); // a positive drag turns to the right

        ToggleAim(r);
        r.Aim.UseSwipe = true;
        r.Host.Seconds(0.5f);
        Assert.True(MathX.DeltaAngle(yaw, r.Hero.transform.eulerAngles.Y) > 1f);
    }

    public static TheoryData<bool, string> Crosshairs => new()
    {
        { true, "red" },
        { false, "white" },
    };

    [Theory]
    [MemberData(nameof(Crosshairs))]
    public void TheCrosshairTurnsRedOnAHitAndTheMuzzleTurnsToTheAimPoint(bool target, string colour)
    {
        var r = Build(target: target, shoot: s => { s.RaycastDistance = 60f; s.InfiniteBullets = true; });
        using var host = r.Host;
        ToggleAim(r);
        r.Host.Frames(2);

        var image = r.Crosshair.GetComponent<Image>();
        Assert.Equal(colour == "red" ? Color.Red : Color.White, image.color);
        var origin = r.RayPoint.position;
        // The target is 1 deep and centred at Z = 20, so the ray meets its face at 19.5. Without a
        // target the aim point lies at the full ray distance of 60. The muzzle sits beside the
        // ray's start, so its direction must converge on that point and not merely copy the ray's.
        var aimPoint = target ? new Vector3(0, origin.Y, 19.5f) : origin + r.RayPoint.forward * 60f;
        var want = Vector3.Normalize(aimPoint - r.Muzzle.position);
        Assert.True(MathX.Angle(want, r.Muzzle.forward) < 0.5f);
    }

    [Fact]
    public void TheInputComponentWithoutTheAimingComponentSaysSoOnceAndStaysIdle()
    {
        using var host = Start(() => new GameObject("Lonely").AddComponent<aimNshootInput>());
        host.Frames(5);
        var errors = host.Errors.Select(e => e.Text).ToList();
        // Five frames pass but one message is expected, so the component must not repeat its
        // complaint each frame.
        Assert.Equal(new[] { "Lonely: aimNshootInput requires an aimNshoot component on the same object." }, errors);
    }

    [Fact]
    public void TheHandsArePinnedToTheGunOnlyWhileAiming()
    {
        Animator animator = null;
        Transform grip = null;
        var r = Build(more: rig =>
        {
            var ctrl = new AnimatorController("Hands");
            ctrl.baseLayer.AddState("Idle", new AnimationClip("Idle", 1f, true));
            ctrl.baseLayer.iKPass = true;
            animator = rig.Hero.AddComponent<Animator>(a => a.controller = ctrl);
            grip = new GameObject("Grip", rig.Gun).transform;
            grip.localPosition = new Vector3(-0.1f, 0, 0.2f);
            rig.Hero.AddComponent<IKControl>(k =>
            {
                k.LeftHandIK.Target = grip;
                k.LeftHandIK.PositionWeight = 0.8f;
                k.LeftHandIK.RotationWeight = 0.6f;
                // No weights are set for the right hand, so its defaults apply; the check below
                // expects a position weight of 1 for it.
                k.RightHandIK.Target = grip;
            });
        });
        using var host = r.Host;
        Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));

        ToggleAim(r);
        r.Host.Frames(1);
        Assert.Equal(0.8f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(1f, animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.True(Vector3.Distance(grip.position, animator.GetIKPosition(AvatarIKGoal.LeftHand)) < 1e-3f);

        ToggleAim(r);
        r.Host.Frames(1);
        Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
    }
}
