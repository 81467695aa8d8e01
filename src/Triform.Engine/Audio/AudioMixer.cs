namespace Triform.Engine;

/// <summary>Takes each frame's mixed sound: interleaved stereo floats at <see cref="AudioMixer.SampleRate"/>.</summary>
public interface IAudioSink
{
    void Write(ReadOnlySpan<float> stereo);
}

/// <summary>
/// Mixes the sounding voices of an <see cref="AudioSystem"/> into stereo samples, one block per
/// frame, following the time the engine keeps for each voice: what a speaker gets and what a capture
/// writes are the same samples. Volumes glide across a block so changes do not click, a stopped
/// voice fades out over a few milliseconds, and a peak limiter keeps the sum off full scale.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    /// <summary>The limiter holds every sample at or under this.</summary>
    public const float Ceiling = 0.9f;
    private const double FadeSeconds = 0.005;
    private const float LimiterRelease = 1f / (0.15f * SampleRate);

    private sealed class Cursor
    {
        public double Position; // seconds into the clip, counting loops
        public float Gain;
        public double Speed;    // clip seconds per real second in the last block
        public AudioClip Clip;
        public bool Looping;
        public int Stamp;
    }

    private readonly Dictionary<long, Cursor> _cursors = new();
    private readonly Stack<Cursor> _spare = new();
    private readonly List<long> _gone = new();
    private float[] _block = new float[2048];
    private double _carry;
    private float _limiter = 1f;
    private int _stamp;

    /// <summary>Sample frames mixed so far.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Mixes the given real seconds (one frame of the run) and returns the block; valid until the next call.</summary>
    public ReadOnlySpan<float> Render(AudioSystem audio, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        double exact = _carry + seconds * (double)SampleRate;
        int n = (int)Math.Floor(exact);
        _carry = exact - n;
        if (_block.Length < n * Channels) _block = new float[n * Channels * 2];
        var block = _block.AsSpan(0, n * Channels);
        block.Clear();
        _stamp++;

        var voices = audio.Voices;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!v.Active || v.Clip == null || v.Clip.samples == 0) continue;
            float gain = v.Audible ? v.EffectiveVolume(audio) : 0f;
            double len = v.Clip.length;
            double target = v.Looping ? v.Loops * len + v.Time : v.Time;
            double speed = Math.Max(0.01, Math.Abs(v.Source?.pitch ?? 1f));
            if (!_cursors.TryGetValue(v.Id, out var c))
            {
                c = _spare.Count > 0 ? _spare.Pop() : new Cursor();
                // Started during this frame: the engine has already run it for part of the frame.
                c.Position = Math.Max(0, target - seconds * speed);
                c.Gain = gain;
                _cursors[v.Id] = c;
            }
            if (!v.Advancing(audio.paused))
            {
                // Paused: fade out what was sounding, and come back in from silence.
                if (c.Gain > 0f && c.Clip != null) Mix(block, c.Clip, c.Position, c.Position + FadeSeconds * speed, c.Looping, c.Gain, 0f, Math.Min(n, (int)(FadeSeconds * SampleRate)));
                c.Gain = 0f; c.Clip = v.Clip; c.Looping = v.Looping; c.Stamp = _stamp; c.Position = target;
                continue;
            }
            double from = c.Position;
            // The game moved the voice's time itself: carry on from the new place.
            if (target < from - 1e-9 || target - from > seconds * speed * 4 + 0.05) from = Math.Max(0, target - seconds * speed);
            if (target > from) Mix(block, v.Clip, from, target, v.Looping, c.Gain, gain, n);
            c.Speed = seconds > 0 ? (target - from) / seconds : 0;
            c.Position = target; c.Gain = gain; c.Clip = v.Clip; c.Looping = v.Looping; c.Stamp = _stamp;
        }

        // Voices that ran out during the frame: the rest of what was heard, or all of a clip shorter than the frame.
        var finished = audio.Finished;
        for (int i = 0; i < finished.Count; i++)
        {
            var f = finished[i];
            if (f.Clip == null || f.Clip.samples == 0) continue;
            double from = _cursors.TryGetValue(f.Id, out var c) ? c.Position : 0;
            float g0 = c != null ? c.Gain : f.Gain;
            double left = f.Clip.length - from;
            int frames = Math.Min(n, (int)Math.Ceiling(left / f.Speed * SampleRate));
            if (left > 0) Mix(block, f.Clip, from, f.Clip.length, false, g0, f.Gain, frames);
            if (c != null) c.Clip = null; // played out: no fade after it
        }

        foreach (var (id, c) in _cursors)
            if (c.Stamp != _stamp) _gone.Add(id);
        for (int i = 0; i < _gone.Count; i++)
        {
            var c = _cursors[_gone[i]];
            _cursors.Remove(_gone[i]);
            FadeOut(block, c, n);
            c.Clip = null;
            _spare.Push(c);
        }
        _gone.Clear();

        Limit(block);
        FramesMixed += n;
        return block;
    }

    /// <summary>A voice that was stopped: a few milliseconds fade to silence instead of a click.</summary>
    private static void FadeOut(Span<float> block, Cursor c, int n)
    {
        if (c.Clip == null || n == 0 || c.Gain <= 0f) return;
        double speed = c.Speed > 0 ? c.Speed : 1.0;
        int frames = Math.Min(n, (int)Math.Ceiling(FadeSeconds * SampleRate));
        Mix(block, c.Clip, c.Position, c.Position + FadeSeconds * speed, c.Looping, c.Gain, 0f, frames);
    }

    /// <summary>Adds the clip from one time to another, stretched over the first frames of the block, gliding from one gain to another.</summary>
    private static void Mix(Span<float> block, AudioClip clip, double from, double to, bool loop, float g0, float g1, int frames)
    {
        if (frames <= 0 || (g0 <= 0f && g1 <= 0f)) return;
        var data = clip.Data;
        int count = clip.samples, ch = clip.channels;
        double p = from * clip.frequency, step = (to - from) * clip.frequency / frames;
        float dg = (g1 - g0) / frames;
        for (int i = 0; i < frames; i++, p += step)
        {
            long whole = (long)Math.Floor(p);
            float frac = (float)(p - whole);
            int a, b;
            if (loop)
            {
                a = (int)(whole % count);
                b = a + 1 == count ? 0 : a + 1;
            }
            else
            {
                if (whole >= count) break;
                a = (int)whole;
                b = a + 1;
            }
            float g = g0 + dg * (i + 1);
            float l0 = data[a * ch], l1 = b < count ? data[b * ch] : 0f;
            float left = l0 + (l1 - l0) * frac, right = left;
            if (ch == 2)
            {
                float r0 = data[a * 2 + 1], r1 = b < count ? data[b * 2 + 1] : 0f;
                right = r0 + (r1 - r0) * frac;
            }
            block[i * 2] += left * g;
            block[i * 2 + 1] += right * g;
        }
    }

    /// <summary>Brings loud moments under the ceiling at once and lets the level come back slowly (no hard clipping).</summary>
    private void Limit(Span<float> block)
    {
        float gain = _limiter;
        for (int i = 0; i < block.Length; i += 2)
        {
            float peak = MathF.Max(MathF.Abs(block[i]), MathF.Abs(block[i + 1]));
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            block[i] *= gain;
            block[i + 1] *= gain;
            gain += (1f - gain) * LimiterRelease;
        }
        _limiter = gain;
    }
}
