using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// The fight's particle effects: limb splashes, impacts, the fire ball in hand and in flight,
/// landing and area blasts, the dragon's flame. Scene objects come back inactive; templates are
/// ready to copy and remove themselves once played.
/// </summary>
public static class CombatEffects
{
    public static readonly Color Fire = new(1f, 0.62f, 0.18f);
    public static readonly Color FireCore = new(1f, 0.92f, 0.55f);
    public static readonly Color Spark = new(1f, 0.95f, 0.8f);
    public static readonly Color Dust = new(0.78f, 0.72f, 0.62f);
    public static readonly Color Energy = new(0.45f, 0.8f, 1f);

    /// <summary>A one-shot burst of particles on a new object (playing on enable only when asked).</summary>
    public static ParticleSystem Burst(GameObject go, int count, Color a, Color b, float speed, float size, float life,
        ParticleShape shape = ParticleShape.Sphere, float gravity = 0f, bool additive = true, bool playOnAwake = false)
        => go.AddComponent<ParticleSystem>(p =>
        {
            p.loop = false; p.playOnAwake = playOnAwake; p.duration = life;
            p.rateOverTime = 0f; p.bursts.Add(new ParticleBurst(0f, count));
            p.startColor = a; p.startColor2 = b;
            p.startSpeed = speed; p.speedSpread = 0.5f;
            p.startSize = size; p.sizeOverLifetimeStart = 1f; p.sizeOverLifetimeEnd = 0.2f;
            p.startLifetime = life; p.lifetimeSpread = 0.4f;
            p.shape = shape; p.shapeAngle = 35f; p.shapeRadius = 0.1f;
            p.gravityModifier = gravity; p.drag = 1.5f;
            p.additive = additive;
            p.colorOverLifetimeStart = Color.White; p.colorOverLifetimeEnd = new Color(1, 1, 1, 0);
        });

    /// <summary>The splash at a limb as a blow lands: sparks and a ring of dust, with the blow's sound.</summary>
    public static GameObject LimbSplash(string name, Transform limb, AudioClip sound)
    {
        var go = new GameObject(name, limb);
        Burst(go, 18, Spark, Fire, 5f, 0.16f, 0.35f);
        go.AddComponent<AudioSource>(a => { a.clip = sound; a.playOnAwake = true; a.volume = 0.7f; });
        go.SetActive(false);
        return go;
    }

    /// <summary>The impact shown where a hit box landed: a flash and flying chips, with the hit's sound.</summary>
    public static GameObject Impact(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        Burst(go, 26, FireCore, Spark, 7f, 0.22f, 0.3f);
        var chips = new GameObject("Chips", go.transform);
        Burst(chips, 10, Dust, new Color(0.5f, 0.45f, 0.4f), 4f, 0.12f, 0.6f, gravity: 1.2f, additive: false, playOnAwake: true);
        go.AddComponent<AudioSource>(a => { a.clip = CombatSounds.Hit; a.playOnAwake = true; });
        go.SetActive(false);
        return go;
    }

    /// <summary>The ball held in the hand while a throw is prepared: a small steady fire.</summary>
    public static GameObject BallInHand(Transform hand)
    {
        var go = new GameObject("FireBallInHand", hand);
        go.transform.localPosition = new Vector3(0, -0.14f, 0.08f);
        go.AddComponent<MeshFilter>().sharedMesh = Meshes.Sphere(0.14f);
        go.AddComponent<MeshRenderer>(r => { r.sharedMaterial = Glow("FireBallCore", FireCore); r.castShadows = false; });
        go.AddComponent<ParticleSystem>(p =>
        {
            p.loop = true; p.playOnAwake = false; p.rateOverTime = 40f;
            p.startColor = Fire; p.startColor2 = FireCore;
            p.startSpeed = 1.2f; p.startSize = 0.18f; p.startLifetime = 0.35f;
            p.shape = ParticleShape.ConeUp; p.shapeRadius = 0.1f; p.sizeOverLifetimeEnd = 0.1f;
        });
        go.SetActive(false);
        return go;
    }

    /// <summary>A burst that plays as its copy wakes and removes the copy when done.</summary>
    public static GameObject BlastTemplate(string name, float scale, AudioClip sound, Color ring)
    {
        var t = GameObject.CreateTemplate(name);
        Burst(t, (int)(40 * scale), FireCore, Fire, 9f * scale, 0.5f * scale, 0.6f, ParticleShape.Hemisphere, playOnAwake: true);
        var dust = new GameObject("Dust", t.transform);
        Burst(dust, (int)(30 * scale), Dust, ring, 6f * scale, 0.7f * scale, 1.1f, ParticleShape.Hemisphere, gravity: 0.3f, additive: false, playOnAwake: true);
        var shock = new GameObject("Ring", t.transform);
        shock.transform.localRotation = Quaternion.Identity;
        Burst(shock, (int)(48 * scale), ring, Spark, 14f * scale, 0.35f * scale, 0.45f, ParticleShape.ConeUp, playOnAwake: true);
        shock.GetComponent<ParticleSystem>().shapeAngle = 88f; // flat: a ring along the ground
        if (sound != null) t.AddComponent<AudioSource>(a => { a.clip = sound; a.playOnAwake = true; });
        t.AddComponent<EffectLifetime>(e => e.seconds = 2.5f);
        return t;
    }

    /// <summary>The landing effects of the jumping robot: a plain landing, a jump, a super punch.</summary>
    public static ParticleSystem Landing(string name, Transform feet, float scale, Color tint, AudioClip sound)
    {
        var go = new GameObject(name, feet);
        var p = Burst(go, (int)(24 * scale), Dust, tint, 4f * scale, 0.45f * scale, 0.7f, ParticleShape.ConeUp, additive: false);
        p.shapeAngle = 85f;
        if (sound != null) go.AddComponent<AudioSource>(a => { a.clip = sound; a.playOnAwake = false; });
        go.AddComponent<PlaySoundWithParticles>();
        return p;
    }

    /// <summary>The dragon's flame: a cone of fire along the mouth's forward axis.</summary>
    public static ParticleSystem Flame(GameObject go)
    {
        var p = go.AddComponent<ParticleSystem>(f =>
        {
            f.loop = true; f.playOnAwake = true; f.rateOverTime = 220f;
            f.startColor = new Color(1f, 0.5f, 0.1f, 0.9f); f.startColor2 = new Color(1f, 0.8f, 0.25f, 0.9f);
            f.startSpeed = 16f; f.speedSpread = 0.3f;
            f.startSize = 0.45f; f.sizeOverLifetimeStart = 0.6f; f.sizeOverLifetimeEnd = 3.4f;
            f.startLifetime = 0.55f; f.lifetimeSpread = 0.3f;
            f.shape = ParticleShape.ConeForward; f.shapeAngle = 9f; f.shapeRadius = 0.15f;
            // Blended, not added: over a bright sky added light turns white, fire must stay orange.
            f.additive = false;
            f.colorOverLifetimeStart = Color.White; f.colorOverLifetimeEnd = new Color(0.55f, 0.12f, 0.05f, 0f);
            f.drag = 0.8f; f.maxParticles = 400;
        });
        return p;
    }

    public static Material Glow(string name, Color c) => new(name, c) { shading = MaterialShading.Unlit };
}

/// <summary>Plays the object's sound whenever its particle effect starts playing (the landing effects are played, not enabled).</summary>
internal sealed class PlaySoundWithParticles : Component
{
    private ParticleSystem _particles;
    private AudioSource _source;
    private bool _was;

    public override void Start()
    {
        _particles = GetComponent<ParticleSystem>();
        _source = GetComponent<AudioSource>();
    }

    public override void LateUpdate()
    {
        if (_particles == null) return;
        bool now = _particles.isPlaying;
        if (now && !_was && _source != null && _particles.time < 0.1f) _source.Play();
        _was = now;
    }
}
