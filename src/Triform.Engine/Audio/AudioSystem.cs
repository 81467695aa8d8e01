namespace Triform.Engine;

/// <summary>One sounding clip of a source. Voices are reused: a back end compares <see cref="Id"/> to know a voice is new.</summary>
public sealed class AudioVoice
{
    private static long s_ids;
    public long Id { get; private set; }
    public AudioSource Source { get; private set; }
    public AudioClip Clip { get; private set; }
    public float VolumeScale { get; private set; }
    public bool OneShot { get; private set; }
    public bool Active { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public double Time { get; internal set; }
    /// <summary>How many times a looping voice has wrapped back to its start.</summary>
    public int Loops { get; internal set; }
    /// <summary>False when more important voices took the available channels.</summary>
    public bool Audible { get; internal set; } = true;
    internal int _index = -1;

    internal void Begin(AudioSource src, AudioClip clip, float scale, bool oneShot)
    {
        Id = Interlocked.Increment(ref s_ids);
        Source = src; Clip = clip; VolumeScale = scale; OneShot = oneShot;
        Active = true; Time = 0; Loops = 0; Audible = true;
    }

    internal void Finish() { Active = false; Source = null; Clip = null; }

    /// <summary>Sounding now: active, not paused by its source or the listener.</summary>
    public bool Advancing(bool listenerPaused)
        => Active && Source != null && !(Source._paused && !OneShot) && !(listenerPaused && !Source.ignoreListenerPause);

    /// <summary>Whether the voice repeats (the main clip of a looping source).</summary>
    public bool Looping => !OneShot && Source != null && Source.loop;

    /// <summary>The volume to play at: source volume, one-shot scale and the listener's volume.</summary>
    public float EffectiveVolume(float listenerVolume)
        => Source == null || Source.mute ? 0f : Math.Clamp(Source.volume, 0f, 1f) * VolumeScale * listenerVolume;

    /// <summary>The volume to play at with the listener's volume and the level of the source's group.</summary>
    public float EffectiveVolume(AudioSystem audio)
        => EffectiveVolume(audio.volume) * audio.LevelOf(Source?.group ?? AudioGroup.Effects);
}

/// <summary>
/// Keeps the time of every sounding clip (real time, so a paused game still clicks its buttons),
/// ends clips at their length, wraps loops, and picks which voices are audible by priority.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>Voices heard at once; beyond it the least important are silent (but keep their time).</summary>
    public int MaxVoices { get; set; } = 32;
    public bool paused { get; set; }
    public float volume { get; set; } = 1f;

    private float _music = 1f, _effects = 1f;
    /// <summary>Level of the music sources, 0..1 (a player's option; a value that is not a number is ignored).</summary>
    public float musicVolume { get => _music; set { if (float.IsFinite(value)) _music = Math.Clamp(value, 0f, 1f); } }
    /// <summary>Level of every other source, 0..1.</summary>
    public float effectsVolume { get => _effects; set { if (float.IsFinite(value)) _effects = Math.Clamp(value, 0f, 1f); } }

    public float LevelOf(AudioGroup group) => group == AudioGroup.Music ? _music : _effects;

    /// <summary>A voice that ran to its end during the last advance, as it sounded then.</summary>
    public readonly record struct FinishedVoice(long Id, AudioClip Clip, float Gain, float Speed);

    // Made with the system for twice the voices heard at once: a fight whose roars and shots sound
    // more at once than ever before takes a voice made here, not one made in its busiest moment.
    private const int VoicesMade = 64;
    private readonly List<AudioVoice> _voices = new(VoicesMade);
    private readonly List<FinishedVoice> _finished = new(VoicesMade);

    /// <summary>Voices that ran to their end in the last <see cref="Advance"/>: a mixer still owes their last part (all of a clip shorter than the frame).</summary>
    public IReadOnlyList<FinishedVoice> Finished => _finished;
    private readonly Stack<AudioVoice> _pool = MakeVoices();
    private AudioVoice[] _sortBuf = new AudioVoice[VoicesMade];

    private static Stack<AudioVoice> MakeVoices()
    {
        var pool = new Stack<AudioVoice>(VoicesMade);
        for (int i = 0; i < VoicesMade; i++) pool.Push(new AudioVoice());
        return pool;
    }

    public override int Order => 110;
    public IReadOnlyList<AudioVoice> Voices => _voices;

    internal AudioVoice Start(AudioSource src, AudioClip clip, float scale, bool oneShot)
    {
        var v = _pool.Count > 0 ? _pool.Pop() : new AudioVoice();
        v.Begin(src, clip, scale, oneShot);
        v._index = _voices.Count;
        _voices.Add(v);
        if (oneShot) src._oneShots++;
        UpdateAudible();
        return v;
    }

    internal void End(AudioVoice v)
    {
        if (!v.Active) return;
        if (v.OneShot && v.Source != null) v.Source._oneShots = Math.Max(0, v.Source._oneShots - 1);
        if (v.Source != null && v.Source._main == v) v.Source._main = null;
        int i = v._index, last = _voices.Count - 1;
        _voices[i] = _voices[last];
        _voices[i]._index = i;
        _voices.RemoveAt(last);
        v._index = -1;
        v.Finish();
        _pool.Push(v);
    }

    internal void StopAll(AudioSource src)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (i < _voices.Count && _voices[i].Source == src) End(_voices[i]);
    }

    /// <summary>Advances every voice by real seconds.</summary>
    public void Advance(float seconds)
    {
        _finished.Clear();
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count) continue;
            var v = _voices[i];
            var src = v.Source;
            if (src == null || src.IsDestroyed) { End(v); continue; }
            if (!v.Advancing(paused)) continue;
            v.Time += seconds * Math.Max(0.01f, Math.Abs(src.pitch));
            float len = v.Clip.length;
            if (v.Time >= len)
            {
                if (v.Looping && len > 0)
                {
                    while (v.Time >= len) { v.Time -= len; v.Loops++; }
                }
                else
                {
                    _finished.Add(new FinishedVoice(v.Id, v.Clip, v.Audible ? v.EffectiveVolume(this) : 0f, Math.Max(0.01f, Math.Abs(src.pitch))));
                    End(v);
                }
            }
        }
        UpdateAudible();
    }

    private void UpdateAudible()
    {
        int n = _voices.Count;
        if (n <= MaxVoices)
        {
            for (int i = 0; i < n; i++) _voices[i].Audible = true;
            return;
        }
        if (_sortBuf.Length < n) _sortBuf = new AudioVoice[n * 2];
        _voices.CopyTo(_sortBuf);
        // Most important first; among equals the newest keeps its channel.
        // Sorted by a kept delegate: sorting with a comparer object wraps it in a new one per call.
        _sortBuf.AsSpan(0, n).Sort(VoiceOrder.Compare);
        for (int i = 0; i < n; i++) _sortBuf[i].Audible = i < MaxVoices;
        Array.Clear(_sortBuf, 0, n);
    }

    private static class VoiceOrder
    {
        public static readonly Comparison<AudioVoice> Compare = Order;

        private static int Order(AudioVoice a, AudioVoice b)
        {
            int pa = a.Source?.priority ?? 256, pb = b.Source?.priority ?? 256;
            if (pa != pb) return pa.CompareTo(pb);
            return b.Id.CompareTo(a.Id);
        }
    }

    protected internal override void Animate(float dt, float unscaledDt) => Advance(unscaledDt);

    protected internal override void SceneUnloaded(Scene scene)
    {
        // Sources of the old scene were stopped as they were disabled; drop anything left of them.
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (i < _voices.Count && (_voices[i].Source == null || _voices[i].Source.IsDestroyed)) End(_voices[i]);
    }
}
