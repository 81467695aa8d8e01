/*
 * Builds the three drivable vehicles in code. Each builder keeps one order: Body makes the root
 * with its collider and rigidbody, Part hangs the meshes on it, the drive components are added
 * disabled, a separate rig gets the camera, DriveCanvas makes the touch controls, and Seat ties
 * them to a VehicleSeat and returns a Built. Seat comes after the rest because it needs the
 * finished root, rig and canvas, and it deactivates the rig. Without a hud the controls get
 * canvases of their own. RideKeyLabel keeps the seat button's text in step with the key bindings.
 */
using System.Numerics;
using JoyPad.Input;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// The vehicles a hero can take: a tank, a motorbike and a drone, each a low-poly model with its
/// drive, a seat to get in and out, and a driving rig (its camera and its on-screen controls)
/// that shows while someone drives.
/// </summary>
public static class VehicleKit
{
    /// <summary>
    /// Body puts this layer on the root, which holds the collider, and GroundMask leaves it out, so
    /// a query with that mask does not take a vehicle for ground.
    /// </summary>
    public const int VehicleLayer = 13;
    /// <summary>What wheels stand on and cameras keep clear of: not heroes, not vehicles.</summary>
    public static readonly int GroundMask = ~((1 << CombatKit.HeroLayer) | (1 << VehicleLayer) | Physics.IgnoreRaycastLayer);

    public static readonly Color TankSand = new(0.78f, 0.68f, 0.44f);
    /// <summary>
    /// Shared by the tank's tracks, the bike's black parts, the rider and the drone's arms, so a
    /// change here recolours them all.
    /// </summary>
    public static readonly Color TrackGrey = new(0.18f, 0.19f, 0.2f);
    public static readonly Color BikeRed = new(0.88f, 0.2f, 0.16f);
    public static readonly Color DroneWhite = new(0.94f, 0.95f, 0.97f);
    public static readonly Color DroneOrange = new(1f, 0.55f, 0.12f);

    /// <summary>What a built vehicle hands the level: its seat, its driving rig and its drive.</summary>
    public sealed class Built
    {
        public GameObject Root;
        public VehicleSeat Seat;
        /// <summary>
        /// An object with no parent, not a child of Root, so it does not move with the vehicle by
        /// itself; it starts inactive.
        /// </summary>
        public GameObject Rig;
        public Camera Camera;
    }

    // ---- tank ----

    /// <summary>A tank that fires explosive and armour-piercing shells. <paramref name="onFootControls"/> hide while it is driven.</summary>
    public static Built Tank(string name, Vector3 at, float yaw, GameObject onFootControls = null, GameObject onFootCamera = null, Transform hud = null)
    {
        var root = Body(name, at, yaw, 9000f, new Vector3(3.2f, 1.4f, 5.4f), new Vector3(0, 0.95f, 0));
        var v = root.transform;
        var sand = new Material("TankSand", TankSand);
        var dark = new Material("TankTrack", TrackGrey);
        Part(v, "Hull", new Vector3(0, 1.05f, 0), Meshes.Box(2.7f, 0.8f, 5f), sand);
        Part(v, "Glacis", new Vector3(0, 1.25f, 2.45f), Meshes.Box(2.5f, 0.45f, 0.5f), sand).transform.localRotation = MathX.Euler(-30, 0, 0);
        foreach (var side in new[] { -1f, 1f })
        {
            Part(v, side < 0 ? "TrackLeft" : "TrackRight", new Vector3(side * 1.35f, 0.55f, 0), Meshes.Box(0.7f, 0.9f, 5.3f), dark);
            // Five wheels a metre apart, z from -2 to 2. The track's outer face is at 1.35 + 0.35
            // = 1.70 and a wheel reaches 1.72 + 0.06 = 1.78, so it stands 8 cm proud.
            for (int i = 0; i < 5; i++)
                Part(v, "Wheel", new Vector3(side * 1.72f, 0.45f, -2f + i), Meshes.Cylinder(0.36f, 0.12f), sand).transform.localRotation = MathX.Euler(0, 0, 90);
        }
        // Turret, barrel and muzzle are nested pivots without meshes of their own: turning the
        // turret swings everything above the hull, and tilting the barrel carries the tube, the
        // muzzle and the flash with it.
        var turret = new GameObject("Turret", v).transform;
        turret.localPosition = new Vector3(0, 1.45f, -0.2f);
        Part(turret, "Dome", new Vector3(0, 0.35f, 0), Meshes.Box(1.9f, 0.7f, 2.3f), sand);
        Part(turret, "Hatch", new Vector3(0.4f, 0.78f, -0.4f), Meshes.Cylinder(0.35f, 0.14f), dark);
        var barrel = new GameObject("Barrel", turret).transform;
        barrel.localPosition = new Vector3(0, 0.4f, 1.1f);
        // The tube is 2.8 long and centred at 1.4, so it starts right at the barrel's pivot. The
        // quarter turn that lays it along Z is on this child, which leaves the barrel's own axes
        // unrotated for aiming.
        var tube = Part(barrel, "Tube", new Vector3(0, 0, 1.4f), Meshes.Cylinder(0.13f, 2.8f), dark).transform;
        tube.localRotation = MathX.Euler(90, 0, 0);
        var muzzle = new GameObject("Muzzle", barrel).transform;
        // 0.3 m past the tube's tip at 2.8. With the barrel level and straight ahead this is z =
        // -0.2 + 1.1 + 3.1 = 4.0 on the tank, well clear of its collider, whose front is at 2.7.
        muzzle.localPosition = new Vector3(0, 0, 3.1f);
        var flash = new GameObject("Flash", muzzle);
        var flashFx = CombatEffects.Burst(flash, 34, CombatEffects.FireCore, CombatEffects.Fire, 7f, 0.9f, 0.3f, ParticleShape.ConeForward);
        flashFx.shapeAngle = 18f;

        // Starts disabled, like the cannon and the engine below; all three go to Seat in the drive
        // list. A component disabled here but left out of that list would have nothing in this
        // class to hand it on.
        root.AddComponent<TankController>(t => { t.turret = turret; t.barrel = barrel; t.enabled = false; });
        var fire = root.AddComponent<AudioSource>(a => { a.clip = VehicleSounds.Cannon; a.playOnAwake = false; });
        var cannon = root.AddComponent<TankCannon>(c =>
        {
            // barrelKick gets the tube and not the barrel: the muzzle is the tube's sibling, so
            // moving the tube shifts neither the aim nor the point of fire.
            c.muzzle = muzzle; c.barrelKick = tube; c.fireSound = fire; c.muzzleFlash = flashFx; c.enabled = false;
            // Either shell ends the heaviest enemy on foot (180) it hits squarely: the tank is the street's big gun.
            c.ammunition.Add(Ammunition("Explosive", "ExplosiveShell", CombatEffects.Fire, 6f, 40000f, 180f, 55f, 1.4f));
            c.ammunition.Add(Ammunition("Piercing", "PiercingShell", CombatEffects.Energy, 3f, 20000f, 250f, 90f, 0.9f));
        });
        // The engine gets an AudioSource of its own, because the cannon's source already holds the
        // shot's clip.
        var engine = root.AddComponent<EngineHum>(e => { e.source = root.AddComponent<AudioSource>(); e.pitchAtRest = 0.55f; e.topSpeed = 9f; e.enabled = false; });

        var rig = FollowRig(name + " Rig", v, 2.6f, 10f, 3.2f, 15f);
        var canvas = DriveCanvas(rig.transform, hud, name, ("Fire", "FIRE", 150f, new Vector2(-60, 60)), ("Ammo", "AMMO", 96f, new Vector2(-230, 40)));
        rig.AddComponent<Tank>(t => t.playerCanvas = onFootControls);
        return Seat(root, rig, canvas, hud, onFootControls, onFootCamera, new Component[] { root.GetComponent<TankController>(), cannon, engine });
    }

    /// <summary>
    /// Makes one kind of shell with its own projectile and blast templates. The radius drives the
    /// look as well as the reach: at 6 the blast throws 84 fire and 72 dust particles, at 3 it
    /// throws 42 and 36, and their speed and size scale with it too.
    /// </summary>
    private static TankAmmunition Ammunition(string name, string shell, Color glow, float radius, float force, float damage, float speed, float reload)
    {
        var t = GameObject.CreateTemplate(shell);
        // A layer is set by index, whereas GroundMask is put together from bits, hence the
        // constant ending in Index.
        t.layer = Physics.IgnoreRaycastLayerIndex;
        CityBuilder.Renderer(t, Meshes.Sphere(0.18f, 8, 5), CombatEffects.Glow(shell, glow), false);
        // The end colour keeps the glow's red, green and blue and drops just the alpha, so the
        // trail fades out without shifting in hue.
        t.AddComponent<TrailRenderer>(tr => { tr.time = 0.25f; tr.startWidth = 0.28f; tr.startColor = glow; tr.endColor = new Color(glow.r, glow.g, glow.b, 0f); });
        t.AddComponent<SphereCollider>(c => c.radius = 0.18f);
        // Gravity bends the shot, so speed decides how far it drops. Fired level under 9.8 m/s², a
        // shell at 55 m/s falls about 4 m over 50 m, one at 90 m/s about 1.5 m.
        t.AddComponent<Rigidbody>(r => { r.mass = 8f; r.useGravity = true; });
        // The same damage goes into the TankAmmunition returned below; set both from this one
        // argument so they cannot disagree.
        t.AddComponent<TankShell>(s => s.DamageAmount = damage);
        var blast = GameObject.CreateTemplate(shell + " Blast");
        // A fireball that reads from the driver's seat twenty metres back.
        CombatEffects.Burst(blast, (int)(14 * radius), CombatEffects.FireCore, glow, 1.5f * radius, 0.5f * radius, 0.7f, ParticleShape.Hemisphere, playOnAwake: true);
        var dust = new GameObject("Dust", blast.transform);
        CombatEffects.Burst(dust, (int)(12 * radius), CombatEffects.Dust, new Color(0.45f, 0.4f, 0.36f), 1.6f * radius, 0.35f * radius, 1f,
            ParticleShape.Hemisphere, gravity: 0.3f, additive: false, playOnAwake: true);
        // The sound and both bursts play on awake, so spawning a copy of the blast is enough to
        // set it off. The muzzle flash is different: it is handed to the cannon.
        blast.AddComponent<AudioSource>(a => { a.clip = CombatSounds.Blast; a.playOnAwake = true; });
        return new TankAmmunition
        {
            name = name, projectile = t, explosion = blast, explosionRadius = radius, explosionForce = force,
            DamageAmount = damage, speed = speed, reload = reload, lifeTime = 4, recoil = 9000f,
        };
    }

    // ---- motorbike ----

    public static Built Motorbike(string name, Vector3 at, float yaw, GameObject onFootControls = null, GameObject onFootCamera = null, Transform hud = null)
    {
        // The box spans y 0.4 to 1.1, which leaves its underside clear of the road for the wheels,
        // of radius 0.34, to carry the bike.
        var root = Body(name, at, yaw, 230f, new Vector3(0.5f, 0.7f, 1.9f), new Vector3(0, 0.75f, 0));
        var v = root.transform;
        var red = new Material("BikeRed", BikeRed);
        var black = new Material("BikeBlack", TrackGrey);
        var chrome = new Material("BikeChrome", new Color(0.8f, 0.82f, 0.86f));
        // All that is seen of the bike hangs under this child, which the controller gets as
        // leanRoot. Tilting it leans the model and the rider while the collider on the root stays
        // as it is.
        var lean = new GameObject("Lean", v).transform;
        Part(lean, "Tank", new Vector3(0, 0.95f, 0.15f), Meshes.Box(0.42f, 0.32f, 0.8f), red);
        Part(lean, "Seat", new Vector3(0, 0.98f, -0.45f), Meshes.Box(0.36f, 0.12f, 0.7f), black);
        Part(lean, "Engine", new Vector3(0, 0.62f, 0f), Meshes.Box(0.34f, 0.34f, 0.5f), chrome);
        Part(lean, "Fork", new Vector3(0, 0.82f, 0.72f), Meshes.Box(0.1f, 0.7f, 0.1f), chrome).transform.localRotation = MathX.Euler(-22, 0, 0);
        Part(lean, "Bars", new Vector3(0, 1.18f, 0.58f), Meshes.Box(0.7f, 0.06f, 0.06f), black);
        Part(lean, "Lamp", new Vector3(0, 1.05f, 0.78f), Meshes.Sphere(0.1f), CombatEffects.Glow("BikeLamp", new Color(1f, 0.95f, 0.7f)));

        var wheels = new List<VehicleWheel>();
        var looks = new Transform[2];
        var hubs = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            bool front = i == 0;
            // Each wheel has two transforms: the hub is an empty one for the controller and Bike,
            // the look carries the meshes and goes to Bike alone.
            var hub = new GameObject(front ? "FrontWheel" : "BackWheel", lean).transform;
            var look = new GameObject(front ? "FrontTyre" : "BackTyre", lean).transform;
            // The quarter turn that lays the cylinder on its side is on the mesh child, so the
            // look starts unrotated and can be spun about its own X axis.
            Part(look, "Tyre", Vector3.Zero, Meshes.Cylinder(0.34f, 0.16f, 12), black).transform.localRotation = MathX.Euler(0, 0, 90);
            Part(look, "Rim", Vector3.Zero, Meshes.Cylinder(0.2f, 0.18f, 8), chrome).transform.localRotation = MathX.Euler(0, 0, 90);
            // The tyres sit where the wheels do; the bike turns them as its wheels turn.
            look.localPosition = new Vector3(0, 0.3f, front ? 0.78f : -0.72f);
            hubs[i] = hub; looks[i] = look;
            // The front wheel steers and the back one drives. The z values repeat those of the
            // look above, giving a wheelbase of 0.78 + 0.72 = 1.5 m; change them together or the
            // drawn tyre leaves its wheel.
            wheels.Add(new VehicleWheel { visual = hub, localPosition = new Vector3(0, 0.34f, front ? 0.78f : -0.72f), steers = front, driven = !front });
        }
        var skidMat = new Material("Skid", new Color(0.1f, 0.1f, 0.1f, 0.8f));
        foreach (var w in wheels)
        {
            // The mark has no parent, so the trail is not tied to the leaning model. It starts
            // with emitting off and draws nothing until that is switched on through the wheel's
            // skid.
            var mark = new GameObject("Skid");
            w.skid = mark.AddComponent<TrailRenderer>(t => { t.time = 3f; t.startWidth = 0.14f; t.endWidth = 0.14f; t.startColor = new Color(0.1f, 0.1f, 0.1f, 0.7f); t.endColor = new Color(0.1f, 0.1f, 0.1f, 0f); t.emitting = false; t.sharedMaterial = skidMat; });
        }
        var drive = root.AddComponent<VehicleController>(c =>
        {
            c.wheels.AddRange(wheels);
            c.wheelRadius = 0.34f; c.suspensionTravel = 0.25f; c.spring = 14000f; c.damper = 1500f;
            // The forces are matched to the 230 kg given to Body: 2600 N of drive is about 11.3
            // m/s² and 4200 N of braking about 18.3 m/s², before drag. A new mass calls for new
            // forces.
            c.motorForce = 2600f; c.brakeForce = 4200f; c.reverseForce = 700f; c.maxSpeed = 26f; c.maxReverseSpeed = 3f;
            // GroundMask leaves out the vehicle layer, so the wheels cannot take the bike's own
            // box for the road.
            c.maxSteerAngle = 28f; c.sideGrip = 0.8f; c.groundMask = GroundMask;
            c.uprightStrength = 60f; c.uprightDamping = 8f; c.leanRoot = lean; c.maxLean = 24f; c.rollFactor = 0.1f;
            c.enabled = false;
        });
        // Index 0 is the front and 1 the back, as the loop above filled them.
        var bike = root.AddComponent<Bike>(b => { b.front = hubs[0]; b.back = hubs[1]; b.frontRotatAble = looks[0]; b.backRotateAble = looks[1]; b.enabled = false; });
        // topSpeed repeats the controller's maxSpeed of 26; keep the two in step so the hum's
        // range matches the ride.
        var engine = root.AddComponent<EngineHum>(e => { e.source = root.AddComponent<AudioSource>(); e.pitchAtRest = 0.9f; e.topSpeed = 26f; e.enabled = false; });

        var rig = FollowRig(name + " Rig", v, 1.2f, 4.2f, 0.7f, 7f);
        var canvas = DriveCanvas(rig.transform, hud, name, ("Gas", "GAS", 130f, new Vector2(-60, 60)), ("Brake", "BRAKE", 100f, new Vector2(-220, 40)));
        canvas.AddComponent<RCCCanvas>(c => c.RobotCanvas = onFootControls);
        var built = Seat(root, rig, canvas, hud, onFootControls, onFootCamera, new Component[] { drive, bike, engine });
        // The hero is put away while it rides: a rider in the saddle shows that someone does.
        var rider = Rider(lean);
        // Can only be hooked up once Seat has made the VehicleSeat. Rider returns it hidden, which
        // matches an empty seat before Changed has ever been raised.
        built.Seat.Changed += on => rider.SetActive(on);
        return built;
    }

    public static readonly Color RiderSteel = new(0.44f, 0.54f, 0.72f);

    /// <summary>A robot-like rider leaning over the bars, hidden until someone gets on.</summary>
    private static GameObject Rider(Transform lean)
    {
        var steel = new Material("RiderSteel", RiderSteel);
        var dark = new Material("RiderDark", TrackGrey);
        // Parented to the lean pivot, not the root, so the rider tilts with the bike.
        var rider = new GameObject("Rider", lean);
        var t = rider.transform;
        Part(t, "Hips", new Vector3(0, 1.12f, -0.4f), Meshes.Box(0.42f, 0.22f, 0.3f), dark);
        Part(t, "Torso", new Vector3(0, 1.42f, -0.22f), Meshes.Box(0.5f, 0.5f, 0.3f), steel).transform.localRotation = MathX.Euler(35, 0, 0);
        Part(t, "Head", new Vector3(0, 1.78f, -0.02f), Meshes.Box(0.24f, 0.24f, 0.26f), steel);
        foreach (var side in new[] { -1f, 1f })
        {
            Part(t, "Arm", new Vector3(side * 0.3f, 1.36f, 0.22f), Meshes.Box(0.12f, 0.12f, 0.55f), steel).transform.localRotation = MathX.Euler(25, 0, 0);
            Part(t, "Thigh", new Vector3(side * 0.2f, 1.02f, -0.18f), Meshes.Box(0.15f, 0.15f, 0.5f), dark);
            Part(t, "Shin", new Vector3(side * 0.24f, 0.72f, 0.02f), Meshes.Box(0.13f, 0.5f, 0.13f), steel);
        }
        rider.SetActive(false);
        return rider;
    }

    // ---- drone ----

    public static Built Drone(string name, Vector3 at, float yaw, GameObject onFootControls = null, GameObject onFootCamera = null, Transform hud = null)
    {
        var root = Body(name, at, yaw, 3f, new Vector3(1.3f, 0.35f, 1.3f), new Vector3(0, 0.2f, 0));
        var v = root.transform;
        var white = new Material("DroneWhite", DroneWhite);
        var orange = new Material("DroneOrange", DroneOrange);
        var dark = new Material("DroneDark", TrackGrey);
        // Holds all the drone's visible pieces and is given to the controller as its body, so it
        // can be tilted without turning the collider on the root.
        var frame = new GameObject("Frame", v).transform;
        frame.localPosition = new Vector3(0, 0.2f, 0);
        Part(frame, "Core", Vector3.Zero, Meshes.Box(0.5f, 0.2f, 0.6f), white);
        Part(frame, "Eye", new Vector3(0, -0.05f, 0.32f), Meshes.Sphere(0.08f), CombatEffects.Glow("DroneEye", new Color(0.3f, 0.9f, 1f)));
        var props = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            // Corners in order: 0 front left, 1 front right, 2 back left, 3 back right. The test i
            // < 2 also gives the front pair orange blades, which shows the pilot which way the
            // drone faces.
            float x = i % 2 == 0 ? -0.55f : 0.55f, z = i < 2 ? 0.55f : -0.55f;
            var arm = Part(frame, "Arm", new Vector3(x * 0.5f, 0, z * 0.5f), Meshes.Box(0.08f, 0.06f, 0.8f), dark).transform;
            // Turns the arm's long Z side towards its motor: for corner 1, Atan2(0.55, 0.55) is 45
            // degrees. The motor is 0.78 m from the centre and the arm, centred halfway, is 0.8
            // long, so it just covers the distance.
            arm.localRotation = MathX.Euler(0, MathF.Atan2(x, z) * MathX.Rad2Deg, 0);
            Part(frame, "Motor", new Vector3(x, 0.05f, z), Meshes.Cylinder(0.07f, 0.12f), orange);
            // The pivot sits over the motor with the blade centred on it, so turning the pivot
            // about Y spins the blade in place.
            var p = new GameObject("Propeller" + i, frame).transform;
            p.localPosition = new Vector3(x, 0.13f, z);
            Part(p, "Blade", Vector3.Zero, Meshes.Box(0.62f, 0.015f, 0.07f), i < 2 ? orange : white);
            props[i] = p;
        }
        var fly = root.AddComponent<DroneController>(d => { d.body = frame; d.enabled = false; });
        // Unlike the other two components this one is left enabled and is not in the list given to
        // Seat.
        var spin = root.AddComponent<DronePropelers>(p => { p.propellers = props; });
        var buzz = root.AddComponent<EngineHum>(e => { e.source = root.AddComponent<AudioSource>(); e.clip = VehicleSounds.Rotors; e.pitchAtRest = 1f; e.topSpeed = 14f; e.enabled = false; });

        var rig = new GameObject(name + " Rig");
        var cam = new GameObject("Camera", rig.transform) { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClipPlane = 420f; c.nearClipPlane = 0.1f; });
        cam.AddComponent<AudioListener>();
        // The drone has its own rig instead of FollowRig because this camera follows the
        // controller, not a bare transform, and needs no pivot.
        rig.AddComponent<DroneCamera>(c => c.target = fly);
        // UP sends the Jump input, which has a key of its own in the key table; Descend and
        // DroneView have no row there and get theirs from KeyOf.
        var canvas = DriveCanvas(rig.transform, hud, name, ("Jump", "UP", 120f, new Vector2(-60, 150)), ("Descend", "DOWN", 100f, new Vector2(-70, 30)),
            ("Zoom", "ZOOM", 90f, new Vector2(-220, 60)), ("DroneView", "VIEW", 80f, new Vector2(-220, 180)));
        canvas.AddComponent<RCCCanvas>(c => c.RobotCanvas = onFootControls);
        var built = Seat(root, rig, canvas, hud, onFootControls, onFootCamera, new Component[] { fly, buzz });
        built.Camera = camera;
        return built;
    }

    // ---- shared parts ----

    private static GameObject Body(string name, Vector3 at, float yaw, float mass, Vector3 box, Vector3 centre)
    {
        var root = new GameObject(name) { layer = VehicleLayer };
        // Placed before the collider and rigidbody are added, so both are created at the starting
        // pose. The models are built upwards from y = 0, so the position is a point on the ground.
        root.transform.SetPositionAndRotation(at, MathX.Euler(0, yaw, 0));
        root.AddComponent<BoxCollider>(b => { b.size = box; b.center = centre; });
        root.AddComponent<Rigidbody>(r => { r.mass = mass; r.angularDrag = 0.8f; });
        return root;
    }

    private static GameObject Part(Transform parent, string name, Vector3 at, Mesh mesh, Material mat)
    {
        var go = new GameObject(name, parent);
        // Leaves the rotation alone; callers that need a turned piece set localRotation on the
        // result.
        go.transform.localPosition = at;
        CityBuilder.Renderer(go, mesh, mat, false);
        return go;
    }

    /// <summary>
    /// The camera hangs on a pivot above the rig's origin. For the tank that is 2.6 + 3.2 = 5.8 m
    /// up and 10 m back. The pitch argument tilts the camera itself, so it adds to whatever pitch
    /// FollowCamera gives the pivot between its limits.
    /// </summary>
    private static GameObject FollowRig(string name, Transform target, float pivotHeight, float back, float up, float pitch)
    {
        var rig = new GameObject(name);
        var pivot = new GameObject("Pivot", rig.transform);
        pivot.transform.localPosition = new Vector3(0, pivotHeight, 0);
        // Each rig carries a camera tagged as the main one and an AudioListener, which is why Seat
        // must leave the rig inactive: several vehicles in a level would otherwise compete for
        // both.
        var cam = new GameObject("Camera", pivot.transform) { tag = Camera.MainCameraTag };
        cam.transform.localPosition = new Vector3(0, up, -back);
        cam.transform.localRotation = MathX.Euler(pitch, 0, 0);
        cam.AddComponent<Camera>(c => { c.fieldOfView = 62f; c.farClipPlane = 420f; c.nearClipPlane = 0.2f; });
        cam.AddComponent<AudioListener>();
        rig.AddComponent<FollowCamera>(f =>
        {
            f.target = target; f.pivot = pivot.transform; f.cameraTransform = cam.transform;
            f.yawFollowSpeed = 160f; f.basePitch = 0f; f.minPitch = -15f; f.maxPitch = 35f;
            f.obstacleMask = GroundMask;
        });
        return rig;
    }

    /// <summary>
    /// The driving controls: a stick and the vehicle's buttons on the right. With a level's
    /// <paramref name="hud"/> they are a layer of it, just over its look pad and under its panels;
    /// otherwise a canvas of the driving rig.
    /// </summary>
    private static GameObject DriveCanvas(Transform rig, Transform hud, string name, params (string input, string label, float size, Vector2 at)[] buttons)
    {
        var canvas = hud != null ? HudLayer(hud, name + " Controls") : Ui.Canvas(name + " Controls", 5).gameObject;
        // Only a canvas of its own goes under the rig and so is hidden and shown with it; a HUD
        // layer stays in the HUD and is handed to the seat separately.
        if (hud == null) canvas.transform.SetParent(rig, false);
        var ring = Ui.Icon(canvas.transform, "Stick", SpriteIcon.Ring, Anchor.BottomLeft, new Vector2(60, 60), new Vector2(230, 230), new Color(1, 1, 1, 0.55f));
        ring.raycastTarget = true;
        var knob = Ui.Icon(ring.transform, "Knob", SpriteIcon.Knob, Anchor.Center, Vector2.Zero, new Vector2(104, 104), new Color(1, 1, 1, 0.9f));
        // The knob's centre may move 90 from the middle. The ring's radius is 115 and the knob's
        // 52, so at full push the knob reaches 142 and overhangs the rim by 27.
        ring.gameObject.AddComponent<OnScreenStick>(s => { s.radius = 90f; s.knob = knob.rectTransform; });
        foreach (var (input, label, size, at) in buttons)
        {
            var img = Ui.Icon(canvas.transform, input, SpriteIcon.Circle, Anchor.BottomRight, at, new Vector2(size, size), input == "Fire" ? UiStyle.Amber : UiStyle.Secondary);
            img.raycastTarget = true;
            // The larger type needs a size above 100: UP at 120 gets 26, while BRAKE at exactly
            // 100 gets 19.
            Ui.Label(img.transform, "Text", label, size > 100 ? 26 : 19, Anchor.Center, Vector2.Zero, new Vector2(size, 40), bold: true,
                color: input == "Fire" ? UiStyle.AmberText : UiStyle.Text);
            // The input string is the button's name to the input system as well as its object
            // name, so it must match what the drive reads. KeyOf returns null for inputs that have
            // their own row in the key table.
            img.gameObject.AddComponent<OnScreenButton>(o => { o.buttonName = input; o.keys = KeyOf(input); o.pressedColor = new Color(0.75f, 0.75f, 0.75f, 1f); });
        }
        return canvas;
    }

    /// <summary>The keyboard key of a vehicle button the key table has no row for (the stick and Fire, Jump, Zoom have theirs).</summary>
    public static string KeyOf(string input) => input switch
    {
        "Descend" => "C",
        "Ammo" => "Tab",
        "DroneView" => "V",
        _ => null,
    };

    /// <summary>A layer of the level's HUD right over its look pad, so a press lands on it and the HUD's panels still cover it.</summary>
    private static GameObject HudLayer(Transform hud, string name)
    {
        var layer = Ui.Stretch(hud, name);
        var pad = hud.Find("LookPad");
        // Each new layer goes directly after the pad, so a later one slips in beneath the earlier:
        // with the pad at 0, the controls take 1, then the seat's layer takes 1 and pushes them to
        // 2. Without a LookPad the layer stays where Stretch put it.
        if (pad != null) layer.transform.SetSiblingIndex(pad.GetSiblingIndex() + 1);
        return layer.gameObject;
    }

    /// <summary>The seat and its enter/leave button (the "Ride" key, as the player has it bound), bottom centre of the screen.</summary>
    private static Built Seat(GameObject root, GameObject rig, GameObject canvas, Transform hudRoot, GameObject onFootControls, GameObject onFootCamera, Component[] drive)
    {
        // Kept apart from the driving controls and the rig, since the button has to show before
        // anyone drives, when the rig is inactive.
        var hud = hudRoot != null ? HudLayer(hudRoot, root.name + " Seat").transform : Ui.Canvas(root.name + " Seat", 6).transform;
        // Needs a Ride row with at least one key in the table: without the row the index is -1 and
        // this throws. The table's key is just the first text; RideKeyLabel replaces it with the
        // bound one.
        var button = Ui.Button(hud, "Ride", RideKeyLabel.Label(DesktopControls.Table[RideKeyLabel.Row].Keys[0]), Anchor.Bottom, new Vector2(0, 40), new Vector2(300, 64));
        button.gameObject.AddComponent<OnScreenButton>(o => { o.buttonName = "Ride"; });
        button.gameObject.AddComponent<RideKeyLabel>(l => l.text = button.GetComponentInChildren<Text>(true));
        button.gameObject.SetActive(false);
        rig.SetActive(false);
        var seat = root.AddComponent<VehicleSeat>(s =>
        {
            s.drive.AddRange(drive);
            s.drivingRig = rig;
            // Controls in the level's HUD are not under the rig: the seat shows them with it.
            if (!canvas.transform.IsChildOf(rig.transform)) s.drivingControls = canvas;
            s.seatButton = button.gameObject;
            s.onFootControls = onFootControls;
            s.onFootCamera = onFootCamera;
        });
        // The search has to include inactive objects, because the rig was switched off a few steps
        // earlier.
        return new Built { Root = root, Seat = seat, Rig = rig, Camera = rig.GetComponentInChildren<Camera>(true) };
    }
}

/// <summary>The ride button names the key that works it, so a rebound key shows on it at once.</summary>
public sealed class RideKeyLabel : Component
{
    internal static readonly int Row = Array.FindIndex(DesktopControls.Table, r => r.InputName == "Ride");
    public Text text;
    /// <summary>
    /// The bindings version last written to the text; -1 stands for none yet.
    /// </summary>
    private int _shown = -1;

    internal static string Label(string key) => $"GET IN / OUT  [{KeyBindings.Display(key)}]";

    public override void Update()
    {
        var keys = UiSystem.Current.Desktop.Bindings;
        // The text is rebuilt only when the bindings' version has moved on, not every frame. A
        // null text returns before _shown is stored, so a text assigned later is still filled in.
        if (text == null || keys.Version == _shown) return;
        _shown = keys.Version;
        text.text = Label(keys.PrimaryKey(KeyBindings.Find("Ride")));
    }
}
