using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>The ships' paints: grey hulls with an accent each, several per ship so a wave is not all alike.</summary>
public sealed class ShipMaterials
{
    public static ShipMaterials Current => Runtime.Current.Services.GetOrAdd<ShipMaterials>();

    public readonly List<Material> DropHulls = new()
    {
        new("DropHullGrey", new Color(0.52f, 0.55f, 0.6f)),
        new("DropHullSand", new Color(0.62f, 0.58f, 0.5f)),
        new("DropHullSlate", new Color(0.4f, 0.44f, 0.5f)),
    };
    public readonly List<Material> FighterHulls = new()
    {
        new("FighterHullDark", new Color(0.3f, 0.32f, 0.36f)),
        new("FighterHullRed", new Color(0.55f, 0.22f, 0.2f)),
        new("FighterHullSteel", new Color(0.46f, 0.5f, 0.56f)),
    };
    public readonly Material Trim = new("ShipTrim", new Color(0.22f, 0.23f, 0.26f));
    public readonly Material Cockpit = new("ShipCockpit", new Color(0.35f, 0.75f, 0.95f)) { shading = MaterialShading.Unlit };
    public readonly Material Glow = new("ShipGlow", new Color(1f, 0.6f, 0.2f)) { shading = MaterialShading.Unlit };
    public readonly Material Beam = new("DropBeam", new Color(0.5f, 0.9f, 1f, 0.45f)) { shading = MaterialShading.Unlit };
    public readonly Material Wreck = new("ShipWreck", new Color(0.18f, 0.17f, 0.17f));
}

/// <summary>The ships' sounds, made once per process.</summary>
public static class ShipSounds
{
    private static AudioClip s_drop, s_fighter, s_blast;

    /// <summary>A deep, slowly wobbling drone for the heavy drop ship.</summary>
    public static AudioClip DropEngine => s_drop ??= AudioSynth.ToClip("DropShipEngine", AudioSynth.Loop(62, 1f, Waveform.Saw, 0.16f, 3f, 0.25f));
    /// <summary>A higher, busier whine for the fighter.</summary>
    public static AudioClip FighterEngine => s_fighter ??= AudioSynth.ToClip("FighterEngine", AudioSynth.Loop(150, 1f, Waveform.Square, 0.08f, 9f, 0.15f));
    public static AudioClip Blast => s_blast ??= AudioSynth.Explosion();
}

/// <summary>
/// The level's flying enemies as templates the handler copies: the drop ship, which flies in,
/// holds over the street and lowers ground enemies, and the fighter, which hunts the lizard form
/// and fires its launcher. Both blow up with falling wreckage.
/// </summary>
public static class ShipKit
{
    public const string DropShipName = "DropShip", FighterName = "Fighter";
    /// <summary>Turn rate of a feeler hit; quick enough to clear the city's blocks within the feelers' reach.</summary>
    public const float FeelerTurn = 45f;

    /// <summary>
    /// The drop ship. <paramref name="dropped"/> is the ground enemy it lowers: a pod tagged "Enemy"
    /// that sinks to the street and turns into the enemy there.
    /// </summary>
    public static GameObject DropShip(GameObject dropped)
    {
        var m = ShipMaterials.Current;
        var t = GameObject.CreateTemplate(DropShipName);
        t.tag = Handler.AirItemTag;
        var flight = Flying(t, spawned: true, speed: 9f, health: 80f, trigger: 4f);
        // Slow to turn, it circles its point some 30 m out: inside the drop range, beyond its 20 m hole.
        flight.rotationalDamp = 0.2f;
        t.AddComponent<ShipWreck>(w => w.wreck = Wreckage("DropShipWreck", 5, 1.4f));
        MinimapBuilder.Mark(t, MinimapMarkerKind.Ship);

        // The hull carries the drop: its renderer tells when the ship is on screen.
        var hull = new GameObject("Hull", t.transform);
        hull.AddComponent<SkinnedMeshRenderer>(r => r.sharedMesh = Meshes.Box(5f, 1.6f, 7f));
        hull.AddComponent<AIRandomTexture>(a => a.mats.AddRange(m.DropHulls));
        Part(hull.transform, Meshes.Box(3f, 1f, 3.4f), m.Trim, new Vector3(0, 1.2f, -0.6f));
        Part(hull.transform, Meshes.Box(1.8f, 0.7f, 1.2f), m.Cockpit, new Vector3(0, 1.1f, 2.6f));
        foreach (float x in new[] { -3.4f, 3.4f })
        {
            Part(hull.transform, Meshes.Box(1.6f, 0.3f, 3f), m.Trim, new Vector3(x * 0.75f, 0, -0.5f));
            Part(hull.transform, Meshes.Cylinder(0.8f, 2.2f, 12), m.Trim, new Vector3(x, -0.2f, -1f), MathX.Euler(90, 0, 0));
        }

        var fire = new GameObject("EngineFire", hull.transform);
        foreach (float x in new[] { -3.4f, 3.4f }) Exhaust(fire.transform, new Vector3(x, -0.2f, -2.3f), 0.55f);
        var beam = new GameObject("DropBeam", hull.transform);
        var cone = Part(beam.transform, Meshes.Cone(2.4f, 18f, 14), m.Beam, new Vector3(0, -9.5f, 0), MathX.Euler(180, 0, 0));
        cone.GetComponent<MeshRenderer>().castShadows = false;
        var sparkle = new GameObject("Sparkle", beam.transform);
        sparkle.transform.localRotation = MathX.Euler(90, 0, 0);
        sparkle.AddComponent<ParticleSystem>(p =>
        {
            p.loop = true; p.playOnAwake = true; p.rateOverTime = 40f;
            p.startColor = new Color(0.6f, 0.95f, 1f); p.startColor2 = Color.White;
            p.startSpeed = 8f; p.startSize = 0.35f; p.startLifetime = 1.6f;
            p.shape = ParticleShape.ConeForward; p.shapeAngle = 8f; p.shapeRadius = 1.2f;
            p.additive = true;
        });

        hull.AddComponent<EnemySpawner>(s =>
        {
            s.distance = 90f;
            s.time = 3f;
            s.enemy = dropped;
            s.spawningParticle = beam;
            s.fire = fire;
        });
        Engine(t, ShipSounds.DropEngine, 0.5f);
        return t;
    }

    /// <summary>The fighter: a dart with swept wings and a launcher under the nose.</summary>
    public static GameObject Fighter(int heroMask)
    {
        var m = ShipMaterials.Current;
        var t = GameObject.CreateTemplate(FighterName);
        t.tag = Handler.SpaceShipTag;
        var f = Flying(t, spawned: false, speed: 12f, health: 50f, trigger: 2.5f);
        f.distanceFromPlayer = 26f;
        f.fireDelay = 2f;
        t.AddComponent<ShipWreck>(w => w.wreck = Wreckage("FighterWreck", 3, 1f));
        MinimapBuilder.Mark(t, MinimapMarkerKind.Ship);

        var body = new GameObject("Body", t.transform);
        body.AddComponent<SkinnedMeshRenderer>(r => r.sharedMesh = Meshes.Box(1.2f, 0.8f, 4.2f));
        body.AddComponent<AIRandomTexture>(a => a.mats.AddRange(m.FighterHulls));
        Part(body.transform, Meshes.Cone(0.6f, 1.6f, 8), m.Trim, new Vector3(0, 0, 2.8f), MathX.Euler(90, 0, 0));
        Part(body.transform, Meshes.Box(0.7f, 0.45f, 1.1f), m.Cockpit, new Vector3(0, 0.5f, 0.9f));
        foreach (float side in new[] { -1f, 1f })
        {
            Part(body.transform, Meshes.Box(2.6f, 0.15f, 1.6f), m.Trim, new Vector3(side * 1.8f, -0.1f, -0.7f), MathX.Euler(0, side * -25f, side * 6f));
            Part(body.transform, Meshes.Box(0.15f, 1.0f, 0.9f), m.Trim, new Vector3(side * 0.45f, 0.7f, -1.7f));
        }
        var fire = new GameObject("EngineFire", body.transform);
        Exhaust(fire.transform, new Vector3(0, 0, -2.3f), 0.4f);
        WeaponKit.AddShipGun(t, new Vector3(0, -0.6f, 2.8f), heroMask);
        Engine(t, ShipSounds.FighterEngine, 0.4f);
        return t;
    }

    /// <summary>What is left of a downed ship: a few burning pieces that fall to the ground, with the blast's sound.</summary>
    public static GameObject Wreckage(string name, int pieces, float scale)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<AudioSource>(a => { a.clip = ShipSounds.Blast; a.playOnAwake = true; a.volume = 0.8f; });
        t.AddComponent<EffectLifetime>();
        var m = ShipMaterials.Current;
        for (int i = 0; i < pieces; i++)
        {
            float a = i * MathF.Tau / pieces;
            var piece = new GameObject("Wreck" + i, t.transform);
            piece.transform.localPosition = new Vector3(MathF.Cos(a), 0.3f, MathF.Sin(a)) * 0.8f;
            piece.transform.localRotation = MathX.Euler(i * 37f, i * 71f, 0);
            var size = new Vector3(0.9f + 0.3f * (i % 3), 0.6f, 0.7f + 0.2f * (i % 2)) * scale;
            piece.AddComponent<MeshFilter>().sharedMesh = Meshes.Box(size);
            piece.AddComponent<MeshRenderer>().sharedMaterial = m.Wreck;
            piece.AddComponent<BoxCollider>().size = size;
            piece.AddComponent<Rigidbody>(r =>
            {
                r.mass = 3f;
                r.velocity = new Vector3(MathF.Cos(a) * 4f, 3f, MathF.Sin(a) * 4f);
                r.angularVelocity = new Vector3(2f, 3f, 1f);
                r.drag = 0.4f; // a tumbling piece falls slower than a stone, and never through the street
            });
            // Still burning as it falls.
            var smoke = new GameObject("Smoke", piece.transform);
            smoke.AddComponent<ParticleSystem>(p =>
            {
                p.loop = true; p.playOnAwake = true; p.rateOverTime = 18f;
                p.startColor = new Color(1f, 0.55f, 0.15f); p.startColor2 = new Color(0.25f, 0.22f, 0.2f, 0.8f);
                p.startSpeed = 1f; p.startSize = 0.5f * scale; p.startLifetime = 1.2f; p.sizeOverLifetimeEnd = 2.4f;
                p.shape = ParticleShape.Sphere; p.shapeRadius = 0.2f; p.additive = false;
            });
        }
        // Wreckage lies a while in the street, then clears.
        t.GetComponent<EffectLifetime>().seconds = 8f;
        return t;
    }

    // ---- parts ----

    private static FlyingAIPathfinding Flying(GameObject t, bool spawned, float speed, float health, float trigger)
    {
        t.layer = CombatKit.EnemyLayer;
        // The trigger volume the flight's nudge and the hero's shots meet; moved by the flight, not by physics.
        t.AddComponent<SphereCollider>(c => { c.radius = trigger; c.isTrigger = true; });
        t.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        t.AddComponent<SpaceShipHeath>(h => { h.MaxHealth = health; h.Currenthalth = health; });
        return t.AddComponent<FlyingAIPathfinding>(f =>
        {
            f.enemySpawner = spawned;
            f.movementSpeed = speed;
            f.rotationalDamp = 0.6f;
            f.detectionDistance = 22f;
            f.rayCastOffset = trigger * 0.5f;
            f.feelerTurn = FeelerTurn;
        });
    }

    private static void Exhaust(Transform parent, Vector3 at, float size)
    {
        var m = ShipMaterials.Current;
        var go = Part(parent, Meshes.Sphere(size, 8, 6), m.Glow, at);
        go.GetComponent<MeshRenderer>().castShadows = false;
        var trail = new GameObject("Flame", go.transform);
        trail.transform.localRotation = MathX.Euler(0, 180, 0);
        trail.AddComponent<ParticleSystem>(p =>
        {
            p.loop = true; p.playOnAwake = true; p.rateOverTime = 60f;
            p.startColor = CombatEffects.FireCore; p.startColor2 = CombatEffects.Fire;
            p.startSpeed = 5f; p.startSize = size * 1.2f; p.startLifetime = 0.35f; p.sizeOverLifetimeEnd = 0.1f;
            p.shape = ParticleShape.ConeForward; p.shapeAngle = 6f; p.shapeRadius = size * 0.3f;
            p.additive = true;
        });
    }

    private static void Engine(GameObject t, AudioClip clip, float volume)
    {
        var source = t.AddComponent<AudioSource>(a => { a.clip = clip; a.loop = true; a.playOnAwake = true; a.volume = 0f; });
        t.AddComponent<EngineFade>(e => { e.source = source; e.volume = volume; });
    }

    private static GameObject Part(Transform parent, Mesh mesh, Material mat, Vector3 at, Quaternion? rot = null)
    {
        var go = new GameObject("Part", parent);
        go.transform.SetLocalPositionAndRotation(at, rot ?? Quaternion.Identity);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return go;
    }
}

/// <summary>
/// Leaves the ship's wreckage where it was shot down. A ship cleared away with the form switch, or
/// with its level, still has health and leaves nothing.
/// </summary>
public sealed class ShipWreck : Component
{
    public GameObject wreck;
    private SpaceShipHeath _health;

    // Taken early: while the ship is being destroyed its components are already gone from look-ups.
    public override void Awake() => _health = GetComponent<SpaceShipHeath>();

    public override void OnDestroy()
    {
        if (wreck == null || _health == null || _health.Currenthalth > 0f) return;
        EngineObject.Instantiate(wreck, transform.position, transform.rotation);
    }
}

/// <summary>
/// A ship's engine heard by how near it is to the camera: full close by, fading out with distance,
/// so a ship across the city is not heard over the hero's own sounds.
/// </summary>
public sealed class EngineFade : Component
{
    public AudioSource source;
    public float volume = 0.5f;
    public float fullWithin = 12f, silentBeyond = 55f;

    public override void Update()
    {
        var cam = Camera.main;
        if (source == null || cam == null) return;
        float d = System.Numerics.Vector3.Distance(cam.transform.position, transform.position);
        source.volume = volume * Math.Clamp((silentBeyond - d) / (silentBeyond - fullWithin), 0f, 1f);
    }
}
