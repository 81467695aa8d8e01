using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// The weapons' look: muzzle flashes, bullet tracers, impacts on walls, ground and targets, rockets
/// with smoke trails, blasts and the laser beam with its scrolling texture. Templates come ready
/// for their pool: nothing here removes itself, the pool takes it back.
/// </summary>
public static class WeaponEffects
{
    public static readonly Color Flash = new(1f, 0.86f, 0.45f);
    public static readonly Color TracerColor = new(1f, 0.93f, 0.6f);
    public static readonly Color Smoke = new(0.78f, 0.78f, 0.8f, 0.8f);
    public static readonly Color Plasma = new(0.35f, 0.95f, 1f);
    public static readonly Color Beam = new(1f, 0.25f, 0.35f);
    public static readonly Color Concrete = new(0.7f, 0.68f, 0.64f);

    private static Texture2D s_beamTexture;

    /// <summary>A muzzle flash that stays on the gun and is played at each shot.</summary>
    public static ParticleSystem MuzzleFlash(Transform muzzle, Color tint)
    {
        var go = new GameObject("MuzzleFlash", muzzle);
        var p = CombatEffects.Burst(go, 14, Flash, tint, 6f, 0.22f, 0.08f, ParticleShape.ConeForward);
        p.shapeAngle = 18f;
        p.simulationSpace = ParticleSpace.Local;
        return p;
    }

    /// <summary>A flash the kit's pool hands out at the muzzle for each shot.</summary>
    public static GameObject MuzzleFlashTemplate(string name, Color tint, float scale = 1f)
    {
        var t = GameObject.CreateTemplate(name);
        CombatEffects.Burst(t, (int)(16 * scale), Flash, tint, 7f * scale, 0.3f * scale, 0.09f, ParticleShape.ConeForward, playOnAwake: true).shapeAngle = 22f;
        var core = new GameObject("Core", t.transform);
        core.AddComponent<MeshFilter>().sharedMesh = Meshes.Sphere(0.12f * scale, 8, 5);
        core.AddComponent<MeshRenderer>(r => { r.sharedMaterial = CombatEffects.Glow(name + "Core", Flash); r.castShadows = false; });
        return t;
    }

    /// <summary>
    /// An impact shown where a shot ends: chips and dust on a wall or the ground, sparks on a
    /// target. With <paramref name="pooled"/> it goes back to the pool "VBullet" by itself.
    /// </summary>
    public static GameObject Impact(string name, bool onTarget, bool pooled, AudioClip sound = null, float seconds = 1.2f)
    {
        var t = GameObject.CreateTemplate(name);
        if (onTarget) CombatEffects.Burst(t, 20, CombatEffects.Spark, CombatEffects.Fire, 7f, 0.18f, 0.25f, playOnAwake: true);
        else
        {
            CombatEffects.Burst(t, 12, CombatEffects.Spark, Flash, 5f, 0.12f, 0.15f, ParticleShape.Hemisphere, playOnAwake: true);
            var dust = new GameObject("Dust", t.transform);
            CombatEffects.Burst(dust, 10, Concrete, CombatEffects.Dust, 2.5f, 0.35f, 0.7f, ParticleShape.Hemisphere, gravity: 0.4f, additive: false, playOnAwake: true);
        }
        t.AddComponent<AudioSource>(a => { a.clip = sound ?? (onTarget ? CombatSounds.Hit : WeaponSounds.Ricochet); a.playOnAwake = true; a.volume = 0.6f; });
        if (pooled) t.AddComponent<Despawn>(d => d.Time = seconds);
        return t;
    }

    /// <summary>A bright streak behind a bullet; cleared each time the pool hands the bullet out.</summary>
    public static TrailRenderer Tracer(GameObject bullet, Color tint, float width = 0.07f)
    {
        var trail = bullet.AddComponent<TrailRenderer>(tr =>
        {
            tr.time = 0.12f; tr.startWidth = width; tr.endWidth = 0f;
            tr.startColor = tint; tr.endColor = new Color(tint.r, tint.g, tint.b, 0f);
            tr.minVertexDistance = 0.2f;
            tr.sharedMaterial = CombatEffects.Glow("Tracer", tint);
        });
        bullet.AddComponent<TrailReset>();
        return trail;
    }

    /// <summary>The smoke a rocket leaves: its object is named so an impact can leave it behind to fade.</summary>
    public static ParticleSystem SmokeTrail(Transform parent, float scale = 1f)
    {
        var go = new GameObject("SmokeTrail", parent);
        go.transform.localPosition = new Vector3(0, 0, -0.45f * scale);
        return go.AddComponent<ParticleSystem>(p =>
        {
            p.loop = true; p.playOnAwake = true; p.rateOverTime = 70f;
            p.startColor = Smoke; p.startColor2 = new Color(0.6f, 0.6f, 0.62f, 0.7f);
            p.startSpeed = 0.6f; p.startSize = 0.35f * scale; p.sizeOverLifetimeStart = 0.5f; p.sizeOverLifetimeEnd = 2.6f;
            p.startLifetime = 1.1f; p.lifetimeSpread = 0.3f;
            p.shape = ParticleShape.Sphere; p.shapeRadius = 0.05f;
            p.simulationSpace = ParticleSpace.World;
            p.additive = false; p.drag = 1f; p.maxParticles = 160;
            p.colorOverLifetimeStart = Color.White; p.colorOverLifetimeEnd = new Color(1, 1, 1, 0);
        });
    }

    /// <summary>A rocket's body: a tube with a red nose, fins and a glowing exhaust.</summary>
    public static void RocketModel(Transform parent, float scale = 1f)
    {
        var body = new Material("RocketBody", new Color(0.86f, 0.87f, 0.9f));
        var nose = new Material("RocketNose", new Color(0.9f, 0.22f, 0.16f));
        Part(parent, "Body", Meshes.Cylinder(0.09f * scale, 0.7f * scale), body, Vector3.Zero, MathX.Euler(90, 0, 0));
        Part(parent, "Nose", Meshes.Cone(0.09f * scale, 0.22f * scale), nose, new Vector3(0, 0, 0.35f * scale), MathX.Euler(90, 0, 0));
        for (int i = 0; i < 4; i++)
            Part(parent, "Fin" + i, Meshes.Box(0.02f * scale, 0.16f * scale, 0.18f * scale), nose, new Vector3(0, 0, -0.28f * scale), MathX.Euler(0, 0, 45 + 90 * i), new Vector3(0, 0.1f * scale, 0));
        Part(parent, "Exhaust", Meshes.Sphere(0.08f * scale, 8, 5), CombatEffects.Glow("RocketExhaust", CombatEffects.Fire), new Vector3(0, 0, -0.38f * scale), Quaternion.Identity);
    }

    /// <summary>The blast at a rocket's end: fire, smoke and the boom.</summary>
    public static GameObject Explosion(string name, float scale = 1f)
    {
        var t = GameObject.CreateTemplate(name);
        CombatEffects.Burst(t, (int)(40 * scale), CombatEffects.FireCore, CombatEffects.Fire, 8f * scale, 0.6f * scale, 0.5f, playOnAwake: true);
        var smoke = new GameObject("Smoke", t.transform);
        CombatEffects.Burst(smoke, (int)(24 * scale), Smoke, new Color(0.35f, 0.33f, 0.32f, 0.8f), 3f * scale, 0.9f * scale, 1.4f, ParticleShape.Hemisphere, gravity: -0.1f, additive: false, playOnAwake: true);
        t.AddComponent<AudioSource>(a => { a.clip = WeaponSounds.Explosion; a.playOnAwake = true; });
        return t;
    }

    /// <summary>The projectile gun's glowing shot effect, and its fading trail.</summary>
    public static GameObject PlasmaBall(string name, Color tint)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<MeshFilter>().sharedMesh = Meshes.Sphere(0.2f, 10, 7);
        t.AddComponent<MeshRenderer>(r => { r.sharedMaterial = CombatEffects.Glow(name + "Core", tint); r.castShadows = false; });
        t.AddComponent<ParticleSystem>(p =>
        {
            p.loop = true; p.playOnAwake = true; p.rateOverTime = 30f;
            p.startColor = tint; p.startSpeed = 0.5f; p.startSize = 0.3f; p.startLifetime = 0.2f;
            p.shape = ParticleShape.Sphere; p.shapeRadius = 0.1f; p.sizeOverLifetimeEnd = 0.2f;
        });
        var trail = new GameObject("PlasmaTrail", t.transform);
        trail.AddComponent<ParticleSystem>(p =>
        {
            p.loop = true; p.playOnAwake = true; p.rateOverTime = 80f;
            p.startColor = tint; p.startColor2 = Color.White; p.startSpeed = 0.2f; p.startSize = 0.22f; p.startLifetime = 0.45f;
            p.shape = ParticleShape.Sphere; p.shapeRadius = 0.05f; p.sizeOverLifetimeEnd = 0f;
            p.simulationSpace = ParticleSpace.World;
        });
        return t;
    }

    /// <summary>The laser's line: a band texture that repeats along the beam and scrolls towards the target.</summary>
    public static GameObject BeamLine(string name, Color tint, float width = 0.28f)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<LineRenderer>(l =>
        {
            l.startWidth = width; l.endWidth = width * 0.7f;
            l.startColor = Color.White; l.endColor = Color.White;
            l.useWorldSpace = true;
            l.textureMode = LineTextureMode.Stretch;
            l.sharedMaterial = new Material(name + "Material", tint) { shading = MaterialShading.Unlit, mainTexture = BeamTexture };
        });
        // A soft, added-light glow three and a half times the core's width around it.
        var glow = new GameObject("Glow", t.transform);
        glow.AddComponent<LineRenderer>(l =>
        {
            l.startWidth = width * 3.5f; l.endWidth = width * 2.6f;
            var c = new Color(tint.r, tint.g, tint.b, 0.45f);
            l.startColor = c; l.endColor = c;
            l.useWorldSpace = true;
            l.sharedMaterial = new Material(name + "Glow", tint) { shading = MaterialShading.Unlit, blend = MaterialBlend.Additive, mainTexture = GlowTexture };
        });
        t.AddComponent<AudioSource>(a => { a.clip = WeaponSounds.LaserHum; a.loop = true; a.playOnAwake = true; a.volume = 0.5f; });
        return t;
    }

    /// <summary>The flare at either end of the beam.</summary>
    public static GameObject BeamFlare(string name, Color tint, float size)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<MeshFilter>().sharedMesh = Meshes.Sphere(size, 10, 7);
        t.AddComponent<MeshRenderer>(r => { r.sharedMaterial = CombatEffects.Glow(name + "Glow", tint); r.castShadows = false; });
        t.AddComponent<ParticleSystem>(p =>
        {
            p.loop = true; p.playOnAwake = true; p.rateOverTime = 50f;
            p.startColor = tint; p.startColor2 = Color.White; p.startSpeed = 2.5f; p.startSize = size * 0.8f; p.startLifetime = 0.25f;
            p.shape = ParticleShape.Sphere; p.shapeRadius = size * 0.5f; p.sizeOverLifetimeEnd = 0f;
        });
        return t;
    }

    /// <summary>A soft glow: full in the middle of the line's width, fading to nothing at its edges.</summary>
    public static Texture2D GlowTexture => s_glowTexture ??= MakeGlowTexture();
    private static Texture2D s_glowTexture;

    private static Texture2D MakeGlowTexture()
    {
        const int w = 4, h = 16;
        var tex = new Texture2D(w, h) { name = "LaserGlow", wrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < h; y++)
        {
            float across = 1f - MathF.Abs((y + 0.5f) / h * 2f - 1f);
            float a = across * across;
            for (int x = 0; x < w; x++) tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Bright bands with soft edges, brightest in the middle of the line's width.</summary>
    public static Texture2D BeamTexture => s_beamTexture ??= MakeBeamTexture();

    private static Texture2D MakeBeamTexture()
    {
        const int w = 32, h = 8;
        var tex = new Texture2D(w, h) { name = "LaserBands", wrapMode = TextureWrapMode.Repeat };
        for (int x = 0; x < w; x++)
        {
            float band = 0.55f + 0.45f * MathF.Cos(x / (float)w * MathF.PI * 4f);
            for (int y = 0; y < h; y++)
            {
                float across = 1f - MathF.Abs((y + 0.5f) / h * 2f - 1f);
                float v = MathX.Clamp01(band * (0.35f + 0.65f * across) + across * 0.3f);
                tex.SetPixel(x, y, new Color(1f, 0.6f + 0.4f * v, 0.6f + 0.4f * v, 0.35f + 0.65f * v));
            }
        }
        tex.Apply();
        return tex;
    }

    internal static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at, Quaternion rotation, Vector3? offset = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localRotation = rotation;
        go.transform.localPosition = at + (offset.HasValue ? Vector3.Transform(offset.Value, rotation) : Vector3.Zero);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }
}

/// <summary>A pooled shot's tracer starts empty each time, or it would streak from where the shot last ended.</summary>
public sealed class TrailReset : Component, IPoolable, IKitPooled
{
    public void OnSpawned() => GetComponent<TrailRenderer>()?.Clear();
    public void OnDespawned() { }
    public void OnKitSpawned() => GetComponent<TrailRenderer>()?.Clear();
    public void OnKitReturned() { }
}
