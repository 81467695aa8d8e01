using System.Numerics;

namespace Triform.Engine;

public enum ParticleShape
{
    /// <summary>A cone around the object's up axis (sprays away from a surface it is aligned to).</summary>
    ConeUp,
    /// <summary>A cone around the object's forward axis (muzzle flashes, jets).</summary>
    ConeForward,
    /// <summary>All directions.</summary>
    Sphere,
    /// <summary>All directions above the object's horizontal plane.</summary>
    Hemisphere,
}

public enum ParticleSpace { World, Local }

/// <summary>A number of particles emitted at once, at a time after the start of each cycle.</summary>
[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;
    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float size;
    public Color color;
    /// <summary>Life used so far, 0 at birth and 1 at death.</summary>
    public float NormalizedAge => lifetime > 0 ? MathX.Clamp01(age / lifetime) : 1f;
}

/// <summary>
/// Billboard particles: a steady rate and bursts per cycle, lifetime, speed, size and colour over
/// life, gravity. Simulated by the engine (headless too); the back end only draws the particles.
/// </summary>
public sealed class ParticleSystem : Component
{
    private static int s_seed = 7919;
    private static readonly List<ParticleSystem> s_family = new();

    // ---- settings ----
    public float duration = 2f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startLifetime = 1.2f;
    /// <summary>Each particle's lifetime is startLifetime times a random factor in [1 - spread, 1].</summary>
    public float lifetimeSpread = 0.3f;
    public float startSpeed = 4f;
    public float speedSpread = 0.4f;
    public float startSize = 0.4f;
    public Color startColor = Color.White;
    /// <summary>When set, each particle's start colour is a random blend between startColor and this.</summary>
    public Color? startColor2;
    /// <summary>Particles emitted per second while playing.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();
    /// <summary>Multiplier of world gravity (9.81 m/s² down).</summary>
    public float gravityModifier;
    /// <summary>Fraction of the speed lost per second.</summary>
    public float drag;
    public ParticleShape shape = ParticleShape.ConeUp;
    /// <summary>Half angle of the cone shapes in degrees.</summary>
    public float shapeAngle = 25f;
    /// <summary>Particles start at random points within this radius of the object.</summary>
    public float shapeRadius = 0.1f;
    public ParticleSpace simulationSpace = ParticleSpace.World;
    public int maxParticles = 500;
    /// <summary>Colour over life: multiplied from colorOverLifetimeStart at birth to colorOverLifetimeEnd at death.</summary>
    public Color colorOverLifetimeStart = Color.White;
    public Color colorOverLifetimeEnd = new(1, 1, 1, 0);
    /// <summary>Size over life: multiplied from sizeOverLifetimeStart at birth to sizeOverLifetimeEnd at death.</summary>
    public float sizeOverLifetimeStart = 1f;
    public float sizeOverLifetimeEnd = 1f;
    /// <summary>Glowing particles add light; others blend over the scene.</summary>
    public bool additive = true;
    public Texture2D texture;
    /// <summary>Emission on or off while playing (a trail that emits only on the ground).</summary>
    public bool emissionEnabled = true;

    // ---- state ----
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing, _emitting;
    private float _time, _emitCarry;
    private int _burstCycle = -1;
    private bool[] _burstDone = Array.Empty<bool>();
    private Random _rng = new(Interlocked.Increment(ref s_seed));
    internal RenderSystem _system;
    internal int _systemIndex = -1;

    public bool isPlaying => _playing;
    public bool isEmitting => _playing && _emitting && emissionEnabled;
    /// <summary>Not playing and no particle left.</summary>
    public bool isStopped => !_playing && _count == 0;
    /// <summary>Playing or particles still alive.</summary>
    public bool IsAlive() => _playing || _count > 0;
    public int particleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles (only the first <see cref="particleCount"/> entries are valid).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public override void OnEnable()
    {
        (_system = Runtime.Current.GetSystem<RenderSystem>()).Register(this);
        Reserve();
        if (playOnAwake) Play(false);
    }

    /// <summary>
    /// Room for as many particles as the settings can keep alive at once (a lifetime of emission
    /// and every burst), so the first time it plays in a fight it does not grow its buffer.
    /// </summary>
    private void Reserve()
    {
        float live = MathF.Max(0f, rateOverTime) * MathF.Max(0f, startLifetime) + 1f;
        for (int i = 0; i < bursts.Count; i++) live += Math.Max(0, bursts[i].count);
        int peak = (int)MathF.Min(Math.Max(1, maxParticles), MathF.Ceiling(live));
        if (_particles.Length < peak) Array.Resize(ref _particles, peak);
    }

    public override void OnDisable()
    {
        _system?.Unregister(this);
        _playing = false;
        _count = 0;
    }

    protected internal override void OnCloned()
    {
        _particles = Array.Empty<Particle>();
        _count = 0;
        _playing = false;
        _system = null;
        _systemIndex = -1;
        _burstDone = Array.Empty<bool>();
        _rng = new Random(Interlocked.Increment(ref s_seed));
        bursts = new List<ParticleBurst>(bursts);
        // A copy has its room when it is made: a pool's copies wait switched off from the level's
        // start, and their first play is in the middle of a fight.
        Reserve();
    }

    /// <summary>Starts emitting from the beginning of a cycle (this system and, by default, those below it).</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren) { ForFamily(s_playOne); return; }
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0;
        _emitCarry = 0;
        _burstCycle = -1;
        FireBursts(0f, 0f, true);
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren) { ForFamily(clear ? s_stopAndClearOne : s_stopOne); return; }
        _playing = false;
        _emitting = false;
        if (clear) _count = 0;
    }

    public void Clear(bool withChildren = true)
    {
        if (withChildren) { ForFamily(s_clearOne); return; }
        _count = 0;
    }

    // Made with the type: a lambda's cached delegate is made at its first call, in the middle of play.
    private static readonly Action<ParticleSystem> s_playOne = static p => p.Play(false),
        s_stopOne = static p => p.Stop(false, false), s_stopAndClearOne = static p => p.Stop(false, true),
        s_clearOne = static p => p.Clear(false);

    private void ForFamily(Action<ParticleSystem> act)
    {
        if (gameObject == null) { act(this); return; }
        // Nested calls (a child's own Play) use the flat form, so one shared list is enough.
        gameObject.GetComponentsInChildren(false, s_family);
        if (s_family.Count == 0) s_family.Add(this);
        for (int i = 0; i < s_family.Count; i++) act(s_family[i]);
        s_family.Clear();
    }

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || transform == null) return;
        int max = Math.Max(1, maxParticles);
        if (_particles.Length < Math.Min(max, _count + count))
            Array.Resize(ref _particles, Math.Min(max, Math.Max(_count + count, _particles.Length * 2 + 8)));
        var t = transform;
        var rot = t.rotation;
        var pos = t.position;
        for (int i = 0; i < count; i++)
        {
            if (_count >= max) return;
            ref var p = ref _particles[_count++];
            var dir = RandomDirection();
            var offset = RandomInSphere() * shapeRadius;
            if (simulationSpace == ParticleSpace.World)
            {
                p.position = pos + Vector3.Transform(offset, rot);
                dir = Vector3.Transform(dir, rot);
            }
            else p.position = offset;
            float speed = startSpeed * (1f - speedSpread * (float)_rng.NextDouble());
            p.velocity = dir * speed;
            p.age = 0;
            p.lifetime = MathF.Max(0.01f, startLifetime * (1f - lifetimeSpread * (float)_rng.NextDouble()));
            p.size = startSize;
            p.color = startColor2.HasValue ? Color.Lerp(startColor, startColor2.Value, (float)_rng.NextDouble()) : startColor;
        }
    }

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3((float)_rng.NextDouble() * 2 - 1, (float)_rng.NextDouble() * 2 - 1, (float)_rng.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private Vector3 RandomDirection()
    {
        switch (shape)
        {
            case ParticleShape.Sphere: return MathX.SafeNormalize(RandomInSphere() + new Vector3(0, 1e-4f, 0));
            case ParticleShape.Hemisphere:
            {
                var v = MathX.SafeNormalize(RandomInSphere() + new Vector3(0, 1e-4f, 0));
                return v.Y < 0 ? new Vector3(v.X, -v.Y, v.Z) : v;
            }
            default:
            {
                // Uniform over the cap of the cone.
                float cosMax = MathF.Cos(Math.Clamp(shapeAngle, 0f, 180f) * MathX.Deg2Rad);
                float cosT = 1f - (float)_rng.NextDouble() * (1f - cosMax);
                float sinT = MathF.Sqrt(MathF.Max(0, 1 - cosT * cosT));
                float phi = (float)_rng.NextDouble() * 2f * MathF.PI;
                float a = MathF.Cos(phi) * sinT, b = MathF.Sin(phi) * sinT;
                return shape == ParticleShape.ConeUp ? new Vector3(a, cosT, b) : new Vector3(a, b, cosT);
            }
        }
    }

    private void FireBursts(float from, float to, bool includeFrom)
    {
        var list = bursts;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            float bt = list[i].time;
            if ((includeFrom ? bt >= from : bt > from) && bt <= to) Emit(list[i].count);
        }
    }

    /// <summary>Advances the effect by dt seconds (the engine calls this every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_playing && _emitting)
        {
            float prev = _time;
            float dur = MathF.Max(0.0001f, duration);
            _time += dt;
            bool emit = emissionEnabled;
            if (_time >= dur)
            {
                if (emit) { FireBursts(prev, dur, false); EmitRate(dur - prev); }
                if (loop)
                {
                    while (_time >= dur) _time -= dur;
                    if (emit) { FireBursts(0f, _time, true); EmitRate(_time); }
                }
                else { _emitting = false; _time = dur; }
            }
            else if (emit) { FireBursts(prev, _time, false); EmitRate(dt); }
        }
        Step(dt);
        if (_playing && !_emitting && _count == 0) _playing = false;
    }

    private void EmitRate(float dt)
    {
        if (rateOverTime <= 0 || dt <= 0) return;
        _emitCarry += rateOverTime * dt;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        Emit(n);
    }

    private void Step(float dt)
    {
        var g = new Vector3(0, -9.81f * gravityModifier * dt, 0);
        if (simulationSpace == ParticleSpace.Local && transform != null) g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
        }
    }

    /// <summary>World position of a particle.</summary>
    public Vector3 WorldPosition(in Particle p) => simulationSpace == ParticleSpace.World ? p.position : transform.TransformPoint(p.position);

    /// <summary>The colour a particle shows now: its start colour times the colour over life.</summary>
    public Color ColorOf(in Particle p) => p.color * Color.Lerp(colorOverLifetimeStart, colorOverLifetimeEnd, p.NormalizedAge);

    /// <summary>The size a particle shows now: its start size times the size over life.</summary>
    public float SizeOf(in Particle p) => p.size * MathX.Lerp(sizeOverLifetimeStart, sizeOverLifetimeEnd, p.NormalizedAge);
}
