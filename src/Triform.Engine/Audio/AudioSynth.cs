namespace Triform.Engine;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// Makes short sound effects and loops in code: tones, sweeps, noise bursts with envelopes, and
/// sequences and mixes of them. Everything is mono at <see cref="SampleRate"/>.
/// </summary>
public static class AudioSynth
{
    public const int SampleRate = 22050;

    /// <summary>One sample of a waveform at a phase in cycles (noise uses its own random source).</summary>
    public static float Wave(Waveform w, double phase, Random noise)
    {
        double f = phase - Math.Floor(phase);
        switch (w)
        {
            case Waveform.Sine: return (float)Math.Sin(f * 2 * Math.PI);
            case Waveform.Square: return f < 0.5 ? 1f : -1f;
            case Waveform.Triangle: return (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f);
            case Waveform.Saw: return (float)(2 * f - 1);
            default: return (float)(noise.NextDouble() * 2 - 1);
        }
    }

    /// <summary>
    /// A tone gliding from one frequency to another, with a linear attack and an exponential-looking
    /// release at the end. Noise ignores the frequencies.
    /// </summary>
    public static float[] Sweep(float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f, float attack = 0.005f, float release = 0.05f, int seed = 1)
    {
        int n = Math.Max(1, (int)(seconds * SampleRate));
        var data = new float[n];
        var rng = new Random(seed);
        double phase = 0;
        int a = Math.Max(1, (int)(attack * SampleRate)), r = Math.Max(1, (int)(release * SampleRate));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float hz = fromHz + (toHz - fromHz) * t;
            phase += hz / SampleRate;
            float env = 1f;
            if (i < a) env = i / (float)a;
            int left = n - 1 - i;
            if (left < r) env *= left / (float)r * (left / (float)r);
            data[i] = Wave(wave, phase, rng) * volume * env;
        }
        return data;
    }

    public static float[] Tone(float hz, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f)
        => Sweep(hz, hz, seconds, wave, volume);

    /// <summary>A noise burst that decays over its length (explosions, impacts), darker with more smoothing (0..1).</summary>
    public static float[] NoiseBurst(float seconds, float volume = 0.6f, float smoothing = 0.6f, int seed = 3)
    {
        int n = Math.Max(1, (int)(seconds * SampleRate));
        var data = new float[n];
        var rng = new Random(seed);
        float prev = 0, k = Math.Clamp(smoothing, 0f, 0.98f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float env = (1f - t) * (1f - t);
            float x = (float)(rng.NextDouble() * 2 - 1);
            prev = prev * k + x * (1 - k);
            data[i] = prev / MathF.Max(0.2f, 1 - k) * volume * env;
        }
        return Clip01(data);
    }

    /// <summary>Pieces one after the other.</summary>
    public static float[] Sequence(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n += p.Length;
        var data = new float[n];
        int at = 0;
        foreach (var p in parts) { Array.Copy(p, 0, data, at, p.Length); at += p.Length; }
        return data;
    }

    /// <summary>Pieces played together, as long as the longest, clipped to -1..1.</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var data = new float[n];
        foreach (var p in parts) for (int i = 0; i < p.Length; i++) data[i] += p[i];
        return Clip01(data);
    }

    public static float[] Silence(float seconds) => new float[Math.Max(0, (int)(seconds * SampleRate))];

    /// <summary>
    /// A seamless loop: a whole number of cycles of the tone so the end meets the start (engine hums, rolling).
    /// </summary>
    public static float[] Loop(float hz, float seconds, Waveform wave = Waveform.Saw, float volume = 0.3f, float wobbleHz = 0f, float wobbleDepth = 0f)
    {
        int cycles = Math.Max(1, (int)MathF.Round(hz * seconds));
        int n = Math.Max(1, (int)MathF.Round(cycles * SampleRate / hz));
        var data = new float[n];
        var rng = new Random(5);
        for (int i = 0; i < n; i++)
        {
            double phase = (double)i * cycles / n;
            float wob = wobbleDepth > 0 ? 1f - wobbleDepth * 0.5f * (1f + MathF.Sin(2f * MathF.PI * wobbleHz * i / SampleRate)) : 1f;
            data[i] = Wave(wave, phase, rng) * volume * wob;
        }
        return data;
    }

    private static float[] Clip01(float[] d)
    {
        for (int i = 0; i < d.Length; i++) d[i] = Math.Clamp(d[i], -1f, 1f);
        return d;
    }

    /// <summary>Wraps samples into a clip.</summary>
    public static AudioClip ToClip(string name, float[] samples) => AudioClip.Create(name, samples, SampleRate, 1);

    // ---- ready-made effects the content uses ----

    public static AudioClip Click(string name = "Click") => ToClip(name, Sweep(1800, 900, 0.05f, Waveform.Square, 0.25f, 0.001f, 0.03f));
    public static AudioClip Explosion(string name = "Explosion") => ToClip(name, Mix(NoiseBurst(0.9f, 0.8f, 0.85f), Sweep(120, 40, 0.6f, Waveform.Sine, 0.5f)));
    public static AudioClip Shot(string name = "Shot") => ToClip(name, Mix(NoiseBurst(0.15f, 0.5f, 0.3f, 9), Sweep(900, 200, 0.12f, Waveform.Square, 0.2f)));
    public static AudioClip Laser(string name = "Laser") => ToClip(name, Loop(440, 0.5f, Waveform.Saw, 0.2f, 8f, 0.5f));
    public static AudioClip Pickup(string name = "Pickup") => ToClip(name, Sequence(Tone(880, 0.06f, Waveform.Square, 0.25f), Tone(1320, 0.1f, Waveform.Square, 0.25f)));
    public static AudioClip Footstep(string name = "Footstep", int seed = 11) => ToClip(name, NoiseBurst(0.08f, 0.35f, 0.9f, seed));
    public static AudioClip Win(string name = "Win") => ToClip(name, Sequence(Tone(523, 0.12f, Waveform.Triangle), Tone(659, 0.12f, Waveform.Triangle), Tone(784, 0.12f, Waveform.Triangle), Tone(1047, 0.3f, Waveform.Triangle)));
    public static AudioClip Lose(string name = "Lose") => ToClip(name, Sequence(Tone(392, 0.2f, Waveform.Triangle), Tone(330, 0.2f, Waveform.Triangle), Sweep(262, 196, 0.5f, Waveform.Triangle)));
    public static AudioClip Whoosh(string name = "Transform") => ToClip(name, Mix(NoiseBurst(0.6f, 0.3f, 0.95f, 21), Sweep(200, 900, 0.6f, Waveform.Sine, 0.2f, 0.1f, 0.2f)));
}
