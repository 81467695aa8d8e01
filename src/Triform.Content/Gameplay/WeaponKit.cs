using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

public enum WeaponKind { AimingGun, Shotgun, RocketLauncher, ProjectileGun, Laser }

public enum HeroForm { Robot, Lizard, Car }

/// <summary>
/// Puts the weapons on the hero and the ships: the gun models, their muzzles, projectiles,
/// effects and sounds. Each builder takes the object it fits onto and returns the component it
/// wired; which character carries what on which form is the table <see cref="Loadout"/>.
/// </summary>
public static class WeaponKit
{
    /// <summary>One weapon on one form, and the input name that fires it.</summary>
    public readonly record struct Mount(HeroForm Form, WeaponKind Weapon, string Button);

    /// <summary>Per character (the character screen's order): the weapons and where they sit.</summary>
    public static readonly Mount[][] Loadout =
    {
        /* Nova  */ new[] { new Mount(HeroForm.Robot, WeaponKind.AimingGun, "Fire") },
        /* Titan */ new[] { new Mount(HeroForm.Robot, WeaponKind.Shotgun, "Shootgun"), new Mount(HeroForm.Car, WeaponKind.RocketLauncher, "Rocket") },
        /* Drake */ new[] { new Mount(HeroForm.Robot, WeaponKind.ProjectileGun, "Gun"), new Mount(HeroForm.Lizard, WeaponKind.Laser, "Laser") },
        /* Volt  */ new[] { new Mount(HeroForm.Robot, WeaponKind.AimingGun, "Fire"), new Mount(HeroForm.Lizard, WeaponKind.Laser, "Laser") },
    };

    public static IReadOnlyList<Mount> For(int character) => Loadout[Math.Clamp(character, 0, Loadout.Length - 1)];

    /// <summary>What the hero's shots may hurt: enemies, ships, targets, and the world they stop on.</summary>
    public static int ShotMask => ~((1 << CombatKit.HeroLayer) | Physics.IgnoreRaycastLayer);

    private const string Chest = "Robot/Hips/Spine/Chest";

    private static readonly Color GunMetal = new(0.22f, 0.24f, 0.28f);
    private static readonly Color GunTrim = new(0.95f, 0.62f, 0.15f);

    // ---- gun models ----

    /// <summary>A gun's model, pointing along +Z, with a child "Muzzle" at its front and "Grip_L"/"Grip_R" for the hands.</summary>
    public static GameObject GunModel(WeaponKind kind, Transform parent, string name = null)
    {
        var root = new GameObject(name ?? kind + "Model", parent);
        var t = root.transform;
        var metal = new Material("GunMetal", GunMetal);
        var trim = new Material("GunTrim", GunTrim);
        float length;
        switch (kind)
        {
            case WeaponKind.AimingGun:
                length = 0.62f;
                WeaponEffects.Part(t, "Body", Meshes.Box(0.09f, 0.13f, 0.42f), metal, new Vector3(0, 0, 0.08f), Quaternion.Identity);
                WeaponEffects.Part(t, "Barrel", Meshes.Cylinder(0.03f, 0.26f), metal, new Vector3(0, 0.03f, 0.4f), MathX.Euler(90, 0, 0));
                WeaponEffects.Part(t, "Sight", Meshes.Box(0.04f, 0.05f, 0.14f), trim, new Vector3(0, 0.1f, 0.05f), Quaternion.Identity);
                WeaponEffects.Part(t, "Stock", Meshes.Box(0.07f, 0.16f, 0.16f), metal, new Vector3(0, -0.03f, -0.2f), Quaternion.Identity);
                break;
            case WeaponKind.Shotgun:
                length = 0.8f;
                WeaponEffects.Part(t, "Body", Meshes.Box(0.12f, 0.14f, 0.36f), metal, Vector3.Zero, Quaternion.Identity);
                WeaponEffects.Part(t, "BarrelL", Meshes.Cylinder(0.04f, 0.5f), metal, new Vector3(-0.035f, 0.03f, 0.42f), MathX.Euler(90, 0, 0));
                WeaponEffects.Part(t, "BarrelR", Meshes.Cylinder(0.04f, 0.5f), metal, new Vector3(0.035f, 0.03f, 0.42f), MathX.Euler(90, 0, 0));
                WeaponEffects.Part(t, "Pump", Meshes.Box(0.1f, 0.07f, 0.16f), trim, new Vector3(0, -0.05f, 0.3f), Quaternion.Identity);
                break;
            case WeaponKind.RocketLauncher:
                length = 0.9f;
                WeaponEffects.Part(t, "Tube", Meshes.Cylinder(0.13f, 1.1f, 12), metal, new Vector3(0, 0, 0.2f), MathX.Euler(90, 0, 0));
                WeaponEffects.Part(t, "Mouth", Meshes.Cylinder(0.16f, 0.1f, 12), trim, new Vector3(0, 0, 0.76f), MathX.Euler(90, 0, 0));
                WeaponEffects.Part(t, "Scope", Meshes.Box(0.06f, 0.08f, 0.22f), trim, new Vector3(0.15f, 0.1f, 0.2f), Quaternion.Identity);
                break;
            case WeaponKind.ProjectileGun:
                length = 0.7f;
                WeaponEffects.Part(t, "Body", Meshes.Box(0.16f, 0.18f, 0.44f), metal, Vector3.Zero, Quaternion.Identity);
                WeaponEffects.Part(t, "Core", Meshes.Sphere(0.09f, 10, 7), CombatEffects.Glow("PlasmaCore", WeaponEffects.Plasma), new Vector3(0, 0.1f, 0.02f), Quaternion.Identity);
                WeaponEffects.Part(t, "Barrel", Meshes.Cylinder(0.06f, 0.3f), metal, new Vector3(0, 0, 0.36f), MathX.Euler(90, 0, 0));
                WeaponEffects.Part(t, "Ring", Meshes.Cylinder(0.08f, 0.04f), trim, new Vector3(0, 0, 0.5f), MathX.Euler(90, 0, 0));
                break;
            default:
                length = 0.5f;
                WeaponEffects.Part(t, "Housing", Meshes.Box(0.14f, 0.14f, 0.32f), metal, Vector3.Zero, Quaternion.Identity);
                WeaponEffects.Part(t, "Emitter", Meshes.Cylinder(0.07f, 0.12f), trim, new Vector3(0, 0, 0.22f), MathX.Euler(90, 0, 0));
                WeaponEffects.Part(t, "Lens", Meshes.Sphere(0.05f, 8, 5), CombatEffects.Glow("LaserLens", WeaponEffects.Beam), new Vector3(0, 0, 0.29f), Quaternion.Identity);
                break;
        }
        var muzzle = new GameObject("Muzzle", t);
        muzzle.transform.localPosition = new Vector3(0, 0.02f, length * 0.5f + 0.06f);
        var gripR = new GameObject("Grip_R", t);
        gripR.transform.localPosition = new Vector3(0, -0.06f, -0.05f);
        var gripL = new GameObject("Grip_L", t);
        gripL.transform.localPosition = new Vector3(0, -0.04f, length * 0.35f);
        return root;
    }

    private static Transform Muzzle(GameObject model) => model.transform.Find("Muzzle");

    // ---- the aiming gun ----

    /// <summary>
    /// The over-the-shoulder aiming gun on a robot form: the gun at the chest with the hands on
    /// it while aiming, the shoulder camera point, the aim ray, the bullet, its tracer and impacts.
    /// <paramref name="changeButton"/> is the form-change button set hidden while aiming;
    /// <paramref name="crosshair"/> the HUD's crosshair object (an image).
    /// </summary>
    public static aimNshoot AddAimingGun(GameObject robot, GameObject changeButton, GameObject crosshair, bool infinite = false)
    {
        var t = robot.transform;
        var chest = t.Find(Chest) ?? t;

        // Shown only while aiming: the gun held at the chest. Its pivot is pitched by the look;
        // turned round twice so that a larger pitch lifts the gun rather than lowering it.
        var aimView = new GameObject("AimView", chest);
        var pivot = new GameObject("GunPivot", aimView.transform);
        pivot.transform.localPosition = new Vector3(0.2f, 0.22f, 0.28f);
        var turn = new GameObject("GunTurn", pivot.transform);
        turn.transform.localRotation = MathX.Euler(0, 180, 0);
        var model = GunModel(WeaponKind.AimingGun, turn.transform);
        // The look's per-gun tilt lands on this empty holder, not on the model (a gun tilted by it jumps).
        var tilt = new GameObject("GunTilt", aimView.transform);
        aimView.SetActive(false);

        // Shown outside aiming: the gun slung on the back.
        var slung = new GameObject("TPSView", chest);
        var back = GunModel(WeaponKind.AimingGun, slung.transform, "SlungGun");
        back.transform.localPosition = new Vector3(0.12f, 0.25f, -0.26f);
        back.transform.localRotation = MathX.Euler(-60, 0, 90);

        var shoulder = new GameObject("AimCamera", t);
        shoulder.transform.localPosition = new Vector3(0.8f, 1.9f, -2.5f);
        var rayPoint = new GameObject("AimRay", shoulder.transform).transform;
        rayPoint.localPosition = new Vector3(0, 0, 2.6f);
        var muzzle = Muzzle(model);
        var flash = WeaponEffects.MuzzleFlash(muzzle, CombatEffects.Fire);
        muzzle.gameObject.AddComponent<AudioSource>(a => { a.clip = WeaponSounds.GunShot; a.playOnAwake = false; });
        muzzle.gameObject.AddComponent<PlayOnParticles>();

        var aim = robot.AddComponent<aimNshoot>(a =>
        {
            a._TPS = slung;
            a.Change_button = changeButton;
            a.totalGuns.Add(tilt);
            a._aim.CameraPosition = shoulder.transform;
            a._aim.Gun = model;
            a._tpsCamera.TPSCameraPosition = t;
            var u = a._updownLook;
            u.MiddleSpine = pivot.transform;
            u._axisSpine = SidewayLook.RotationAxis.X;
            u.AimVector = new Vector3(0, 180, 0);
            u._axisCam = SidewayLook.RotationAxis.X;
            u.CameraOffset = Vector3.Zero;
            u.ClampY = new Vector2(-25, 35);
            u.rotationSpeed = 0.35f;
            u.LerpSpeed = 12f;
            a._sidewayLook.LerpSpeed = 12f;
            a._sidewayLook.rotationSpeed = 0.6f;
            var s = a._shoot;
            s.FPS = aimView;
            s.RaycastPoint = rayPoint;
            s.RaycastDistance = 120f;
            s.Mask = ShotMask;
            s.Crosshair = crosshair;
            s.InfiniteBullets = infinite;
            s.MuzzleFlash = flash;
            s.Bullet = AimingBullet();
            s.BulletShootForce = 1000f;
            s.SpawnPosition = muzzle;
            s.DamageAmount = 20f;
        });
        robot.AddComponent<aimNshootInput>();
        robot.AddComponent<IKControl>(k =>
        {
            k.RightHandIK.Target = model.transform.Find("Grip_R");
            k.LeftHandIK.Target = model.transform.Find("Grip_L");
        });
        return aim;
    }

    /// <summary>Where the level's ammunition boxes lie, from the hero's start: on the avenue's sidewalks ahead.</summary>
    public static readonly Vector3[] AmmoBoxPlaces = { new(7.5f, 0.9f, 14f), new(-7.5f, 0.9f, 40f) };

    /// <summary>The aiming gun's ammunition boxes for a level, placed from the hero's start.</summary>
    public static void PlaceAmmoBoxes(Vector3 start, int heroMask)
    {
        var box = AmmoBox(heroMask);
        foreach (var at in AmmoBoxPlaces) EngineObject.Instantiate(box, start + at, Quaternion.Identity);
    }

    /// <summary>A turning olive box of rounds with a brass band: 15 more bullets for the aiming gun.</summary>
    public static GameObject AmmoBox(int heroMask)
    {
        var t = GameObject.CreateTemplate("Pickup_Ammo");
        t.AddComponent<SphereCollider>(c => { c.radius = 1.0f; c.isTrigger = true; });
        t.AddComponent<AmmoPickup>(p => p._Mask = heroMask);
        var v = new GameObject("Visual", t.transform);
        v.AddComponent<PickupSpin>();
        var olive = new Material("AmmoBox", new Color(0.33f, 0.4f, 0.2f));
        var brass = new Material("AmmoBrass", new Color(0.9f, 0.72f, 0.3f));
        AmmoPart(v.transform, Meshes.Box(0.7f, 0.42f, 0.42f), olive, Vector3.Zero);
        AmmoPart(v.transform, Meshes.Box(0.74f, 0.1f, 0.46f), brass, new Vector3(0, 0.08f, 0));
        AmmoPart(v.transform, Meshes.Box(0.5f, 0.06f, 0.12f), brass, new Vector3(0, 0.24f, 0));
        return t;
    }

    private static void AmmoPart(Transform parent, Mesh mesh, Material m, Vector3 at)
    {
        var go = new GameObject("Part", parent);
        go.transform.localPosition = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = m);
    }

    /// <summary>The aiming gun's bullet: 1000 N for one step on 0.6 kg is about 33 m/s, slow enough that no step skips a body, with a tracer.</summary>
    public static GameObject AimingBullet()
    {
        var b = GameObject.CreateTemplate("AimBullet");
        b.layer = Physics.IgnoreRaycastLayerIndex;
        b.AddComponent<MeshFilter>().sharedMesh = Meshes.Box(0.05f, 0.05f, 0.22f);
        b.AddComponent<MeshRenderer>(r => { r.sharedMaterial = CombatEffects.Glow("Bullet", WeaponEffects.TracerColor); r.castShadows = false; });
        b.AddComponent<Rigidbody>(r => { r.mass = 0.6f; r.useGravity = false; r.drag = 0f; });
        b.AddComponent<SphereCollider>(c => { c.radius = 0.12f; c.isTrigger = true; });
        WeaponEffects.Tracer(b, WeaponEffects.TracerColor);
        b.AddComponent<Bullet>(x => x.ImpactEffect = WeaponEffects.Impact("BulletImpact", onTarget: false, pooled: true));
        return b;
    }

    // ---- the projectile gun and the laser ----

    /// <summary>Drake's projectile gun in the robot's right hand: a plasma shot per press of "Gun".</summary>
    public static ProjectileLauncher AddProjectileGun(GameObject robot, Transform hand)
    {
        var model = GunModel(WeaponKind.ProjectileGun, hand ?? robot.transform);
        model.transform.localPosition = new Vector3(0, -0.12f, 0.12f);
        var muzzle = Muzzle(model).gameObject;
        muzzle.AddComponent<AudioSource>(a => { a.clip = WeaponSounds.ProjectileShot; a.playOnAwake = false; });
        muzzle.AddComponent<SoundOnButton>(s => s.Button = "Gun");
        return muzzle.AddComponent<ProjectileLauncher>(p =>
        {
            p.IsPlayer = true;
            p.speed = 30f; // 30 N for one step on 0.02 kg: 30 m/s
            p.projectiles.Add(PlasmaShot());
        });
    }

    /// <summary>The projectile gun's shot: it sweeps ahead each step, bursts on what it meets and hurts enemies and ships.</summary>
    public static GameObject PlasmaShot()
    {
        var t = GameObject.CreateTemplate("PlasmaShot");
        t.layer = Physics.IgnoreRaycastLayerIndex;
        t.AddComponent<Rigidbody>(r => { r.mass = 0.02f; r.useGravity = false; });
        t.AddComponent<SphereCollider>(c => { c.radius = 0.2f; c.isTrigger = true; });
        t.AddComponent<LaunchedProjectile>(p =>
        {
            p._Mask = ShotMask;
            p.projectileParticle = WeaponEffects.PlasmaBall("PlasmaFlight", WeaponEffects.Plasma);
            p.impactParticle = WeaponEffects.Impact("PlasmaImpact", onTarget: true, pooled: false, CombatSounds.FireBurst);
            p.muzzleParticle = WeaponEffects.MuzzleFlashTemplate("PlasmaMuzzle", WeaponEffects.Plasma);
        });
        t.AddComponent<EffectLifetime>(e => e.seconds = 8f);
        return t;
    }

    /// <summary>The laser on a mount (the lizard's head, a robot's hand): a beam while "Laser" is held.</summary>
    public static LaserBeam AddLaser(Transform mount, Vector3 localPosition)
    {
        var model = GunModel(WeaponKind.Laser, mount);
        model.transform.localPosition = localPosition;
        return Muzzle(model).gameObject.AddComponent<LaserBeam>(b =>
        {
            b.beamLineTemplates.Add(WeaponEffects.BeamLine("LaserRed", WeaponEffects.Beam));
            b.beamStartTemplates.Add(WeaponEffects.BeamFlare("LaserStartRed", WeaponEffects.Beam, 0.16f));
            b.beamEndTemplates.Add(WeaponEffects.BeamFlare("LaserEndRed", WeaponEffects.Beam, 0.3f));
            b.beamLineTemplates.Add(WeaponEffects.BeamLine("LaserBlue", WeaponEffects.Plasma, 0.2f));
            b.beamStartTemplates.Add(WeaponEffects.BeamFlare("LaserStartBlue", WeaponEffects.Plasma, 0.14f));
            b.beamEndTemplates.Add(WeaponEffects.BeamFlare("LaserEndBlue", WeaponEffects.Plasma, 0.26f));
        });
    }

    // ---- the launcher kit's weapons ----

    /// <summary>Titan's shotgun in the robot's right hand: a volley of eight pellets per press of "Shootgun", six volleys a clip.</summary>
    public static WeaponLauncher AddShotgun(GameObject robot, Transform hand)
    {
        var model = GunModel(WeaponKind.Shotgun, hand ?? robot.transform);
        model.transform.localPosition = new Vector3(0, -0.12f, 0.14f);
        var muzzle = Muzzle(model).gameObject;
        muzzle.tag = WeaponLauncher.ShotgunTag;
        muzzle.AddComponent<AudioSource>(a => a.playOnAwake = false);
        var launcher = muzzle.AddComponent<WeaponLauncher>(w =>
        {
            w.IsPlayer = true;
            w.Missile = Pellet();
            w.MissileSpeed = 90f;
            w.NumBullet = 8;
            w.Spread = 6f;
            w.FireRate = 0.7f;
            w.AmmoMax = w.Ammo = 6;
            w.ReloadTime = 2f;
            w.Damage = 12;
            w.MuzzleEffect = WeaponEffects.MuzzleFlashTemplate("ShotgunFlash", CombatEffects.Fire, 1.5f);
            w.SoundGun = WeaponSounds.ShotgunBlast;
            w.SoundReloading = WeaponSounds.Reload;
            w.SoundReloaded = WeaponSounds.Reloaded;
            w.AimMask = w.CoverMask = ShotMask;
        });
        robot.AddComponent<WeaponController>(c => c.WeaponLists.Add(launcher));
        return launcher;
    }

    /// <summary>Titan's rocket pod on the car's roof: homing rockets on a lock, a blast that throws what it catches.</summary>
    public static WeaponLauncher AddRocketLauncher(GameObject car, Vector3 localPosition)
    {
        var model = GunModel(WeaponKind.RocketLauncher, car.transform);
        model.transform.localPosition = localPosition;
        var muzzle = Muzzle(model).gameObject;
        muzzle.tag = WeaponLauncher.RocketTag;
        muzzle.AddComponent<AudioSource>(a => a.playOnAwake = false);
        var launcher = muzzle.AddComponent<WeaponLauncher>(w =>
        {
            w.IsPlayer = true;
            w.Seeker = true;
            w.Missile = Rocket("HeroRocket", explosive: true);
            w.MissileSpeed = 38f;
            w.FireRate = 0.8f;
            w.AmmoMax = w.Ammo = 4;
            w.ReloadTime = 3f;
            w.Damage = 60;
            w.DistanceLock = 120f;
            w.TimeToLock = 0.6f;
            w.AimAngle = 14f;
            w.MuzzleEffect = WeaponEffects.MuzzleFlashTemplate("RocketFlash", CombatEffects.FireCore, 1.3f);
            w.SoundGun = WeaponSounds.RocketLaunch;
            w.SoundReloading = WeaponSounds.Reload;
            w.SoundReloaded = WeaponSounds.Reloaded;
            w.SoundLocked = WeaponSounds.LockOn;
            w.AimMask = w.CoverMask = ShotMask;
        });
        car.AddComponent<WeaponController>(c => c.WeaponLists.Add(launcher));
        return launcher;
    }

    /// <summary>A flying enemy's gun: aims at the hero and fires when the ship's fire routine calls it.</summary>
    public static WeaponLauncher AddShipGun(GameObject ship, Vector3 localPosition, int heroMask)
    {
        var muzzle = new GameObject("ShipGun", ship.transform) { tag = WeaponLauncher.AirTargetTag };
        muzzle.transform.localPosition = localPosition;
        muzzle.AddComponent<AudioSource>(a => a.playOnAwake = false);
        var rocket = Rocket("ShipRocket", explosive: false, scale: 0.7f);
        rocket.tag = "SpaceShip"; // its ships' own colliders do not end it
        // It flies at the hero: the hero's layer is what it must meet.
        rocket.GetComponent<KitProjectile>().HitMask = ~Physics.IgnoreRaycastLayer;
        return muzzle.AddComponent<WeaponLauncher>(w =>
        {
            w.OnActive = false;
            w.Missile = rocket;
            w.MissileSpeed = 24f;
            w.FireRate = 1.2f;
            w.InfinityAmmo = true;
            w.Damage = 5;
            w.MuzzleEffect = WeaponEffects.MuzzleFlashTemplate("ShipFlash", CombatEffects.Fire);
            w.SoundGun = WeaponSounds.RocketLaunch;
            w.AimMask = w.CoverMask = heroMask;
        });
    }

    /// <summary>A kit rocket: the model with its smoke trail, the mover and its damage (a blast when explosive).</summary>
    public static GameObject Rocket(string name, bool explosive, float scale = 1f)
    {
        var t = GameObject.CreateTemplate(name);
        t.layer = Physics.IgnoreRaycastLayerIndex;
        WeaponEffects.RocketModel(t.transform, scale);
        WeaponEffects.SmokeTrail(t.transform, scale);
        t.AddComponent<KitProjectile>(m =>
        {
            m.Radius = 0.15f * scale;
            m.LifeTime = 6f;
            m.Speed = 30f;
            m.SpeedMax = 55f;
            m.Acceleration = 30f;
            m.TurnSpeed = 120f;
            m.HitMask = ShotMask;
            m.CoverMask = ShotMask;
        });
        t.AddComponent<Damage>(d =>
        {
            d.Explosive = explosive;
            d.DamageRadius = 4f;
            d.ExplosionRadius = 6f;
            d.ExplosionForce = 900f;
            d.Effect = WeaponEffects.Explosion(name + "Blast", explosive ? 1.2f : 0.6f);
        });
        t.AddComponent<TrailReset>();
        return t;
    }

    /// <summary>A shotgun pellet: a small fast kit projectile with a tracer.</summary>
    public static GameObject Pellet()
    {
        var t = GameObject.CreateTemplate("Pellet");
        t.layer = Physics.IgnoreRaycastLayerIndex;
        t.AddComponent<MeshFilter>().sharedMesh = Meshes.Sphere(0.04f, 6, 4);
        t.AddComponent<MeshRenderer>(r => { r.sharedMaterial = CombatEffects.Glow("Pellet", WeaponEffects.TracerColor); r.castShadows = false; });
        WeaponEffects.Tracer(t, WeaponEffects.TracerColor, 0.04f);
        t.AddComponent<KitProjectile>(m => { m.Radius = 0.05f; m.LifeTime = 0.8f; m.Speed = m.SpeedMax = 90f; m.HitMask = ShotMask; });
        t.AddComponent<Damage>(d => d.Effect = WeaponEffects.Impact("PelletImpact", onTarget: false, pooled: false));
        return t;
    }

    // ---- the HUD ----

    /// <summary>The aiming gun's ammunition count in a small panel (28 px numbers), for the level's HUD.</summary>
    public static BulletsTracker AmmoCounter(Transform hud, Vector2 anchor, Vector2 at)
    {
        var panel = new GameObject("AmmoPanel", hud);
        panel.AddComponent<RectTransform>().Place(anchor, at, new Vector2(150, 48));
        panel.AddComponent<Image>(i => { i.color = new Color(0, 0, 0, 0.45f); i.raycastTarget = false; });
        // A gun beside the number says whose count it is.
        var icon = new GameObject("Icon", panel.transform);
        icon.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(38, 38));
        icon.AddComponent<Image>(i => { i.sprite = Sprite.Icon(SpriteIcon.Gun); i.color = WeaponEffects.TracerColor; i.raycastTarget = false; });
        var text = new GameObject("Bullets", panel.transform);
        text.AddComponent<RectTransform>().Place(new Vector2(1f, 0.5f), new Vector2(-8, 0), new Vector2(92, 44));
        var label = text.AddComponent<Text>(x => { x.fontSize = 28; x.alignment = TextAnchor.MiddleRight; x.bold = true; x.color = Color.White; x.raycastTarget = false; });
        return panel.AddComponent<BulletsTracker>(b => b.BulletAmount = label);
    }
}

/// <summary>Plays the muzzle's shot sound whenever its flash starts.</summary>
internal sealed class PlayOnParticles : Component
{
    private ParticleSystem _flash;
    private AudioSource _source;
    private bool _was;

    public override void Start()
    {
        _flash = GetComponentInChildren<ParticleSystem>();
        _source = GetComponent<AudioSource>();
    }

    public override void LateUpdate()
    {
        if (_flash == null || _source == null) return;
        bool now = _flash.isPlaying && _flash.time < 0.05f;
        if (now && !_was) _source.PlayOneShot(_source.clip);
        _was = now;
    }
}

/// <summary>Plays the gun's sound on each press of its button (the projectile gun has no sound of its own).</summary>
internal sealed class SoundOnButton : Component
{
    public string Button;
    private AudioSource _source;

    public override void Start() => _source = GetComponent<AudioSource>();

    public override void Update()
    {
        if (_source != null && VirtualInput.GetKeyDown(Button)) _source.PlayOneShot(_source.clip);
    }
}
