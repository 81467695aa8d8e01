/*
 * Drives the tank, drone and motorbike on a flat road through simulated axes and buttons, and
 * checks the motion that results. Each test builds its vehicle in the callback given to Ground,
 * then alternates input changes with Run, which advances the simulation by a stretch of time.
 * Input stays as set until it is changed or released, so the order of the steps matters and later
 * checks depend on the state left by earlier ones. Bounds are mostly ranges, since the motion
 * comes out of the physics.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Vehicles;

public class DriveTests
{
    /// <summary>
    /// Starts a scene with a road whose top is at y = 0 and runs the callback while the scene is
    /// being made, so the vehicle exists when this returns. The physics step is set to 0.02 s, the
    /// same as the frames Run uses.
    /// </summary>
    private static HeadlessHost Ground(Action build)
    {
        var host = new HeadlessHost(s => s.Register("Ground", _ =>
        {
            var g = new GameObject("Road") { tag = "Ground" };
            g.transform.position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>(b => b.size = new Vector3(600, 1, 600));
            build();
        }));
        host.Runtime.Time.fixedDeltaTime = 0.02f;
        host.Start("Ground");
        return host;
    }

    /// <summary>
    /// Advances whole frames of 0.02 s, one physics step each. The count is cut down to an integer:
    /// 1.05 s becomes 52 frames, or 1.04 s.
    /// </summary>
    private static void Run(HeadlessHost h, float s) => h.Frames((int)(s / 0.02f), 0.02f);

    // ---- tank ----

    private sealed class TankRig
    {
        public TankController Drive;
        public TankCannon Gun;
        public Rigidbody Hull;
        public GameObject Shell;
    }

    /// <summary>
    /// Builds a tank facing +Z with a turret, a muzzle and two kinds of ammunition. The muzzle sits
    /// 4 m ahead of the turret's centre and the hull's box ends at 2.5 m, so a shell starts clear
    /// of the hull.
    /// </summary>
    private static TankRig Tank()
    {
        var t = new TankRig();
        var go = new GameObject("Tank") { layer = 13 };
        go.transform.position = new Vector3(0, 0.05f, 0);
        go.AddComponent<BoxCollider>(b => { b.size = new Vector3(3, 1.4f, 5); b.center = new Vector3(0, 0.7f, 0); });
        t.Hull = go.AddComponent<Rigidbody>(r => r.mass = 9000f);
        var turret = new GameObject("Turret", go.transform).transform;
        turret.localPosition = new Vector3(0, 1.5f, 0);
        var muzzle = new GameObject("Muzzle", turret).transform;
        muzzle.localPosition = new Vector3(0, 0.3f, 4f);
        t.Drive = go.AddComponent<TankController>(d => d.turret = turret);
        t.Shell = GameObject.CreateTemplate("Shell");
        t.Shell.AddComponent<SphereCollider>(c => c.radius = 0.15f);
        t.Shell.AddComponent<Rigidbody>(r => { r.mass = 8f; r.useGravity = false; });
        t.Shell.AddComponent<TankShell>();
        var other = GameObject.CreateTemplate("Slug");
        other.AddComponent<Rigidbody>(r => r.useGravity = false);
        t.Gun = go.AddComponent<TankCannon>(c =>
        {
            c.muzzle = muzzle;
            // The order of this list is the order in which the ammunition button steps through the
            // kinds, and the first is loaded at the start.
            c.ammunition.Add(new TankAmmunition { name = "Explosive", projectile = t.Shell, speed = 60f, reload = 1f, recoil = 20000f });
            c.ammunition.Add(new TankAmmunition { name = "Slug", projectile = other, speed = 90f, reload = 0.5f, recoil = 5000f });
        });
        return t;
    }

    [Fact]
    public void TheTankDrivesTurnsOnTheSpotAndItsTurretTurnsOnItsOwn()
    {
        TankRig t = null;
        using var host = Ground(() => t = Tank());
        Run(host, 0.5f);
        host.SetAxis("Vertical", 1f);
        Run(host, 3f);
        Assert.InRange(t.Drive.ForwardSpeed, t.Drive.maxSpeed * 0.9f, t.Drive.maxSpeed * 1.01f);
        // The forward axis is cleared in the same step as the turn begins, so the tank must shed
        // its speed and turn on the spot.
        host.SetAxis("Vertical", 0f).SetAxis("Horizontal", 1f);
        Run(host, 3f);
        float yaw = t.Drive.transform.eulerAngles.Y;
        // The signed difference from zero must lie between 90 and 180 after 3 s, which means a
        // turn of 30 to 60 degrees a second. Beyond half a turn the angle would come out negative
        // and fail.
        Assert.InRange(MathX.DeltaAngle(0f, yaw), 90f, 180f);
        Assert.InRange(MathF.Abs(t.Drive.ForwardSpeed), 0f, 0.5f);
        host.SetAxis("Horizontal", 0f).Press("TurretRight");
        Run(host, 1f);
        host.Release("TurretRight");
        Run(host, 0.2f);
        Assert.InRange(t.Drive.TurretYaw, 60f, 80f);
        // The heading was read while the tank was still turning, so this also requires the hull to
        // stop within one degree once the axis is let go.
        Assert.InRange(MathX.DeltaAngle(yaw, t.Drive.transform.eulerAngles.Y), -1f, 1f);
    }

    [Fact]
    public void FiringPushesTheTankBackAndWaitsForTheReload()
    {
        TankRig t = null;
        using var host = Ground(() => t = Tank());
        Run(host, 1f);
        var shot = t.Gun.Fire();
        Assert.NotNull(shot);
        Assert.True(ObjectPool.Get(TankShell.PoolName).IsSpawned(shot));
        Assert.InRange(Vector3.Dot(shot.GetComponent<Rigidbody>().velocity, Vector3.UnitZ), 59f, 61f);
        // One physics step lets the recoil show in the hull's velocity. The tank faces +Z, so
        // being pushed back gives a negative Z.
        host.Frames(1, 0.02f);
        Assert.True(t.Hull.velocity.Z < -1f);
        // Only 0.02 s of the 1 s reload has passed, so no shell comes out. The 52 frames that
        // follow bring the total to 1.06 s, just past the reload.
        Assert.Null(t.Gun.Fire());
        Run(host, 1.05f);
        Assert.NotNull(t.Gun.Fire());
    }

    [Fact]
    public void TheAmmunitionButtonCyclesTheKinds()
    {
        TankRig t = null;
        using var host = Ground(() => t = Tank());
        Run(host, 0.2f);
        Assert.Equal("Explosive", t.Gun.CurrentAmmunition.name);
        host.Tap("Ammo");
        Assert.Equal("Slug", t.Gun.CurrentAmmunition.name);
        // With two kinds, a second tap must wrap round to the first.
        host.Tap("Ammo");
        Assert.Equal("Explosive", t.Gun.CurrentAmmunition.name);
    }

    // ---- drone ----

    [Fact]
    public void TheDroneClimbsHoversFliesAndTurns()
    {
        DroneController d = null;
        DronePropelers props = null;
        using var host = Ground(() =>
        {
            var go = new GameObject("Drone");
            go.transform.position = new Vector3(0, 0.3f, 0);
            go.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 0.3f, 1));
            go.AddComponent<Rigidbody>(r => r.mass = 3f);
            d = go.AddComponent<DroneController>();
            // The four slots hold no transforms; the test reads the rotor speeds as numbers only.
            props = go.AddComponent<DronePropelers>(p => p.propellers = new Transform[4]);
        });
        Run(host, 0.5f);
        // Without input the drone must hold its starting height of 0.3 m. Had it dropped onto the
        // road, its box would rest with the centre at 0.15 m.
        Assert.InRange(d.transform.position.Y, 0.25f, 0.35f);
        float idle = props.Speeds[0];

        host.Press("Jump");
        Run(host, 2f);
        // Read while the button is still held, since the rotors are compared with their idle speed
        // during the climb.
        Assert.True(props.Speeds[0] > idle);
        host.Release("Jump");
        float top = d.transform.position.Y;
        Assert.InRange(top, 8f, 13f);
        Run(host, 2f);
        // After release the drone may coast up as much as 1.5 m but sink no more than 0.2 m, and
        // it must be almost still after two seconds.
        Assert.InRange(d.transform.position.Y, top - 0.2f, top + 1.5f);
        Assert.InRange(d.Body.velocity.Length(), 0f, 0.05f);

        host.SetAxis("Vertical", 1f);
        Run(host, 3f);
        Assert.True(d.transform.position.Z > 25f);
        // Flying forwards, the back rotors work harder than the front ones.
        Assert.True(props.Speeds[2] > props.Speeds[0]);
        host.SetAxis("Vertical", 0f).Press("TurnRight");
        Run(host, 1f);
        // One second of turning gives about 90 degrees.
        Assert.InRange(d.transform.eulerAngles.Y, 80f, 100f);
    }

    [Fact]
    public void TheDroneCameraFollowsBehindAndZooms()
    {
        DroneController d = null;
        DroneCamera cam = null;
        using var host = Ground(() =>
        {
            var go = new GameObject("Drone");
            // The drone is turned to face +X so that the camera's offset has to be rotated with
            // it; a camera applying the offset in world axes would end up in the wrong place.
            go.transform.SetPositionAndRotation(new Vector3(10, 5, 10), MathX.Euler(0, 90, 0));
            go.AddComponent<Rigidbody>(r => r.mass = 3f);
            d = go.AddComponent<DroneController>();
            var rig = new GameObject("DroneRig");
            new GameObject("Camera", rig.transform).AddComponent<Camera>();
            cam = rig.AddComponent<DroneCamera>();
        });
        Run(host, 2f);
        // The test never assigns a target, so the camera has to find the drone by itself.
        Assert.Same(d, cam.target);
        var behind = d.transform.position + Vector3.Transform(cam.thirdPersonOffset, MathX.Euler(0, 90, 0));
        Assert.InRange(Vector3.Distance(cam.transform.position, behind), 0f, 0.1f);
        host.Press("Zoom");
        Run(host, 1f);
        // Exact equality: the view must arrive at the zoomed value within the second, not merely
        // draw near it.
        Assert.Equal(cam.zoomedFieldOfView, cam.ViewCamera.fieldOfView);
        host.Release("Zoom");
        Run(host, 1f);
        Assert.Equal(cam.fieldOfView, cam.ViewCamera.fieldOfView);
    }

    // ---- motorbike ----

    [Fact]
    public void TheMotorbikeStaysUpLeansIntoATurnAndMarksTheRoadOnlyWhenAllowed()
    {
        VehicleController v = null;
        using var host = Ground(() =>
        {
            var go = new GameObject("Bike") { layer = 13 };
            go.transform.position = new Vector3(0, 0.1f, 0);
            go.AddComponent<BoxCollider>(b => { b.size = new Vector3(0.5f, 0.7f, 1.9f); b.center = new Vector3(0, 0.75f, 0); });
            go.AddComponent<Rigidbody>(r => { r.mass = 230f; r.angularDrag = 0.8f; });
            var lean = new GameObject("Lean", go.transform).transform;
            v = go.AddComponent<VehicleController>(c =>
            {
                // Leaves out layer 13, the bike's own, so that its body does not count as ground
                // under the wheels.
                c.groundMask = ~(1 << 13);
                c.wheelRadius = 0.34f; c.suspensionTravel = 0.25f; c.spring = 14000f; c.damper = 1500f;
                c.motorForce = 2600f; c.brakeForce = 4200f; c.maxSpeed = 20f; c.maxSteerAngle = 28f; c.sideGrip = 0.8f;
                c.uprightStrength = 60f; c.uprightDamping = 8f; c.leanRoot = lean; c.maxLean = 24f; c.rollFactor = 0.1f;
                // The front wheel, at positive z, steers and the rear one drives. Their centres
                // sit one wheel radius above the bike's origin, so the tyres reach down to its
                // level.
                foreach (var z in new[] { 0.78f, -0.72f })
                    c.wheels.Add(new VehicleWheel
                    {
                        localPosition = new Vector3(0, 0.34f, z), steers = z > 0, driven = z < 0,
                        skid = new GameObject("Skid").AddComponent<TrailRenderer>(),
                    });
            });
        });
        Run(host, 1f);
        Assert.Equal(2, v.GroundedWheels);
        // The gas stays pressed to the end of the test, because the lean and the skid marks need
        // the bike to be moving.
        host.Press("Gas");
        Run(host, 4f);
        Assert.True(v.ForwardSpeed > 10f);
        // An up vector of 0.97 allows about 14 degrees of tilt; the 0.9 used in the turn allows
        // about 26.
        Assert.True(v.transform.up.Y > 0.97f);
        host.Press("SteerLeft");
        Run(host, 1f);
        Assert.True(v.Lean > 5f);
        Assert.True(v.transform.up.Y > 0.9f);
        host.Release("SteerLeft");

        // A hard swerve slides the tyres: marks while they are allowed, none once switched off.
        host.Press("SteerRight");
        bool marked = false;
        // Stops at the first frame with a mark, within 0.8 s at most, so the setting is switched
        // while the tyres are still sliding.
        for (int i = 0; i < 40 && !marked; i++) { host.Frames(1, 0.02f); marked = v.wheels.Exists(w => w.skid.emitting); }
        Assert.True(marked);
        VehicleSettings.Shared.skidMarks = false;
        host.Frames(1, 0.02f);
        Assert.DoesNotContain(v.wheels, w => w.skid.emitting);
        // The settings object is shared beyond this bike, so the flag is put back. Marks returning
        // one frame later also show that the tyres were still sliding and that the setting alone
        // had silenced them.
        VehicleSettings.Shared.skidMarks = true;
        host.Frames(1, 0.02f);
        Assert.Contains(v.wheels, w => w.skid.emitting);
    }
}
