using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// Puts the fight on the hero and the level: the robot's limb hit boxes, splashes and fire ball,
/// the characters' powers with their effects, and the dragon's flame. Each builder takes the
/// objects it fits onto and returns the component it wired.
/// </summary>
public static class CombatKit
{
    /// <summary>The layer of everything the hero's blows and fire may hurt (enemies, ships, practice targets).</summary>
    public const int EnemyLayer = 9;
    public const int HeroLayer = 8;
    public static int EnemyMask => 1 << EnemyLayer;

    private const string Rig = "Robot/Hips";
    private const string HandL = Rig + "/Spine/Chest/UpperArm_L/LowerArm_L/Hand_L";
    private const string HandR = Rig + "/Spine/Chest/UpperArm_R/LowerArm_R/Hand_R";
    private const string FootL = Rig + "/UpperLeg_L/LowerLeg_L/Foot_L";
    private const string FootR = Rig + "/UpperLeg_R/LowerLeg_R/Foot_R";

    /// <summary>
    /// The melee combo and fire ball of a robot form built by the character catalogue: a hit box
    /// on each hand and foot, the four limb splashes, the ball in the right hand and the thrown
    /// ball's template. <paramref name="fireBallButton"/> is locked while the throw cools down.
    /// </summary>
    public static RobotAttacks AddMelee(GameObject robot, Button fireBallButton, int mask = 0)
    {
        if (mask == 0) mask = EnemyMask;
        var t = robot.transform;
        var impacts = new GameObject("Impacts", t);
        var boxes = new List<GameObject>
        {
            HitBox("HitBox_RightHand", t.Find(HandR), new Vector3(0, -0.08f, 0.02f), 0.2f, mask, impacts.transform),
            HitBox("HitBox_LeftHand", t.Find(HandL), new Vector3(0, -0.08f, 0.02f), 0.2f, mask, impacts.transform),
            HitBox("HitBox_RightKick", t.Find(FootR), new Vector3(0, -0.04f, 0.1f), 0.22f, mask, impacts.transform),
            HitBox("HitBox_LeftKick", t.Find(FootL), new Vector3(0, -0.04f, 0.1f), 0.22f, mask, impacts.transform),
        };
        var spawn = new GameObject("FireBallSpawn", t);
        spawn.transform.localPosition = new Vector3(0.15f, 1.45f, 0.9f);

        var anim = robot.GetComponent<Animator>();
        return robot.AddComponent<RobotAttacks>(a =>
        {
            a.anim = anim;
            a.FireBallButton = fireBallButton;
            a.FireBallInHand = CombatEffects.BallInHand(t.Find(HandR));
            a.FireBall = FireBallTemplate(mask);
            a.spawnPoint = spawn.transform;
            a.splashParticleRHand = CombatEffects.LimbSplash("Splash_RightHand", t.Find(HandR), CombatSounds.Punch);
            a.splashParticleLHand = CombatEffects.LimbSplash("Splash_LeftHand", t.Find(HandL), CombatSounds.Punch);
            a.splashParticleRLeg = CombatEffects.LimbSplash("Splash_RightLeg", t.Find(FootR), CombatSounds.Kick);
            a.splashParticleLLeg = CombatEffects.LimbSplash("Splash_LeftLeg", t.Find(FootL), CombatSounds.Kick);
            a.collider.AddRange(boxes);
        });
    }

    /// <summary>
    /// One limb's hit box: a trigger on its own kinematic body, so it follows the animated limb
    /// without reshaping the hero's body, and two impact effects kept off the limb.
    /// </summary>
    private static GameObject HitBox(string name, Transform limb, Vector3 at, float radius, int mask, Transform impacts)
    {
        var go = new GameObject(name, limb) { layer = HeroLayer, tag = "Player" };
        go.transform.localPosition = at;
        go.AddComponent<SphereCollider>(c => { c.radius = radius; c.isTrigger = true; });
        go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        go.AddComponent<KickPunchAttack>(k =>
        {
            k._Mask = mask;
            k._DamageAmount = 20;
            k.particleEffect.Add(CombatEffects.Impact(name + "_ImpactA", impacts));
            k.particleEffect.Add(CombatEffects.Impact(name + "_ImpactB", impacts));
        });
        return go;
    }

    /// <summary>The thrown fire ball: a glowing core trailing flame, burning what it meets on the mask.</summary>
    public static GameObject FireBallTemplate(int mask = 0, float speed = 22f, int damage = 30)
    {
        if (mask == 0) mask = EnemyMask;
        var t = GameObject.CreateTemplate("FireBall");
        t.layer = HeroLayer;
        t.AddComponent<MeshFilter>().sharedMesh = Meshes.Sphere(0.32f);
        t.AddComponent<MeshRenderer>(r => { r.sharedMaterial = CombatEffects.Glow("FireBallCore", CombatEffects.FireCore); r.castShadows = false; });
        t.AddComponent<SphereCollider>(c => { c.radius = 0.45f; c.isTrigger = true; });
        t.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        t.AddComponent<ParticleSystem>(p =>
        {
            p.loop = true; p.playOnAwake = true; p.rateOverTime = 90f;
            p.startColor = CombatEffects.Fire; p.startColor2 = CombatEffects.FireCore;
            p.startSpeed = 0.6f; p.startSize = 0.5f; p.sizeOverLifetimeEnd = 0.1f; p.startLifetime = 0.4f;
            p.shape = ParticleShape.Sphere; p.shapeRadius = 0.25f;
        });
        t.AddComponent<TrailRenderer>(tr =>
        {
            tr.time = 0.25f; tr.startWidth = 0.55f; tr.endWidth = 0.05f;
            tr.startColor = new Color(1f, 0.7f, 0.25f, 0.9f); tr.endColor = new Color(1f, 0.3f, 0.1f, 0f);
            tr.sharedMaterial = new Material("FireTrail", Color.White) { shading = MaterialShading.Unlit, blend = MaterialBlend.Alpha };
        });
        t.AddComponent<AudioSource>(a => { a.clip = CombatSounds.FireBall; a.playOnAwake = true; });
        t.AddComponent<FireBall>(f =>
        {
            f._Mask = mask;
            f.AttackName = "FireBall";
            f.EnemyDamageAmount = damage;
            f.MoveSpeed = speed;
            f.IsDestroyAble = true;
            f.LifeTime = 4f;
            f.PlasmaParticle = CombatEffects.BlastTemplate("FireBurst", 0.6f, CombatSounds.FireBurst, CombatEffects.Fire);
        });
        return t;
    }

    /// <summary>
    /// The jumping robot's powers: landing effects at the feet (plain, jump, super punch), the
    /// ground effect of the blast, and the super-punch button locked while the leap cools down.
    /// </summary>
    public static NovaEffect AddNovaPowers(GameObject robot, Button superPunchButton)
    {
        var feet = new GameObject("LandingEffects", robot.transform).transform;
        var plain = CombatEffects.Landing("Landing", feet, 0.6f, CombatEffects.Dust, null);
        var jump = CombatEffects.Landing("JumpLanding", feet, 1f, CombatEffects.Dust, Sounds.Land);
        var punch = CombatEffects.Landing("SuperPunchLanding", feet, 1.8f, CombatEffects.Energy, CombatSounds.Blast);
        var ground = CombatEffects.BlastTemplate("EarthBlast", 1.4f, null, CombatEffects.Energy);
        return robot.AddComponent<NovaEffect>(n =>
        {
            n.superPunchButton = superPunchButton;
            n.NovaBlast = plain;
            n.jumpParticle = jump;
            n.superPunch = punch;
            n.earthParticle = ground.GetComponent<ParticleSystem>();
        });
    }

    /// <summary>The heavy robot's super punch: a big impact burst with the blast's sound, then the wide area blast.</summary>
    public static Robot AddTitanPowers(GameObject robot)
        => robot.AddComponent<Robot>(r =>
        {
            r.anim = robot.GetComponent<Animator>();
            r.punchParticle = CombatEffects.BlastTemplate("SuperPunchImpact", 2.4f, CombatSounds.Blast, CombatEffects.Fire);
        });

    /// <summary>
    /// The dragon's flame at its mouth: fire pouring forward and a trigger along it that burns
    /// what is in the mask. It stays where it is put and is never used up.
    /// </summary>
    public static GameObject DragonFlame(Transform mouth, int mask = 0, int damage = 10)
    {
        if (mask == 0) mask = EnemyMask;
        var go = new GameObject("Flame", mouth) { layer = HeroLayer };
        CombatEffects.Flame(go);
        go.AddComponent<BoxCollider>(b => { b.isTrigger = true; b.center = new Vector3(0, 0, 4.5f); b.size = new Vector3(2.2f, 2.2f, 9f); });
        go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        go.AddComponent<AudioSource>(a => { a.clip = CombatSounds.Flame; a.loop = true; a.playOnAwake = true; a.volume = 0.6f; });
        go.AddComponent<FireBall>(f =>
        {
            f._Mask = mask;
            f.AttackName = FireBall.Flame;
            f.EnemyDamageAmount = damage;
            f.IsDestroyAble = false;
        });
        go.SetActive(false);
        return go;
    }

    /// <summary>The dragon's attacks on a flying body with an animator using <see cref="DragonAnimations"/>.</summary>
    public static Dragon AddDragon(GameObject dragon, Transform mouth, GameObject body, GameObject touchPad, int mask = 0)
    {
        var spawn = new GameObject("FireBallSpawn", mouth);
        return dragon.AddComponent<Dragon>(d =>
        {
            d.anim = dragon.GetComponent<Animator>();
            d.particle = DragonFlame(mouth, mask);
            d.fireBall = FireBallTemplate(mask, speed: 28f, damage: 40);
            d.fireBallSpawn = spawn;
            d._Dragon = body;
            d.touch_TrackPad = touchPad;
        });
    }
}
