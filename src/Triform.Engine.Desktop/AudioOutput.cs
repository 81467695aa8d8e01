using Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>
/// Plays the engine's voices on the sound device. Without a device (or when it fails to open)
/// nothing plays and nothing fails: the engine keeps the time of every sound either way.
/// </summary>
internal sealed unsafe class AudioOutput : IDisposable
{
    private sealed class ClipSound { public int Version; public Sound Sound; public bool Valid; }
    private sealed class Playing { public long Id; public Sound Alias; public int Loops; public bool Paused; public float Volume = -1, Pitch = -1; }

    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioVoice, Playing> _playing = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioVoice> _ended = new();
    private readonly Stack<Playing> _spare = new();

    public bool Ready { get; private set; }

    public void Init()
    {
        try
        {
            Raylib.InitAudioDevice();
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Ready = false;
        }
        if (!Ready) Log.Warning("No sound device: the game runs silent.");
    }

    public void Update(AudioSystem audio)
    {
        if (!Ready) return;
        foreach (var kv in _playing)
            if (!kv.Key.Active || kv.Key.Id != kv.Value.Id) _ended.Add(kv.Key);
        for (int i = 0; i < _ended.Count; i++)
        {
            var p = _playing[_ended[i]];
            Raylib.StopSound(p.Alias);
            Raylib.UnloadSoundAlias(p.Alias);
            _playing.Remove(_ended[i]);
            _spare.Push(p);
        }
        _ended.Clear();

        var voices = audio.Voices;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!_playing.TryGetValue(v, out var p))
            {
                var baseSound = SoundOf(v.Clip);
                if (baseSound == null) continue;
                p = _spare.Count > 0 ? _spare.Pop() : new Playing();
                p.Id = v.Id; p.Loops = v.Loops; p.Paused = false; p.Volume = -1; p.Pitch = -1;
                p.Alias = Raylib.LoadSoundAlias(baseSound.Sound);
                _playing[v] = p;
                Apply(p, v, audio);
                Raylib.PlaySound(p.Alias);
                continue;
            }
            Apply(p, v, audio);
            bool advancing = v.Advancing(audio.paused);
            if (!advancing && !p.Paused) { Raylib.PauseSound(p.Alias); p.Paused = true; }
            else if (advancing && p.Paused) { Raylib.ResumeSound(p.Alias); p.Paused = false; }
            if (v.Loops != p.Loops)
            {
                // The engine wrapped the loop: start the native sound over to stay in step.
                p.Loops = v.Loops;
                Raylib.StopSound(p.Alias);
                Raylib.PlaySound(p.Alias);
            }
        }
    }

    private static void Apply(Playing p, AudioVoice v, AudioSystem audio)
    {
        float vol = v.Audible ? v.EffectiveVolume(audio.volume) : 0f;
        if (vol != p.Volume) { p.Volume = vol; Raylib.SetSoundVolume(p.Alias, vol); }
        float pitch = Math.Clamp(Math.Abs(v.Source?.pitch ?? 1f), 0.05f, 4f);
        if (pitch != p.Pitch) { p.Pitch = pitch; Raylib.SetSoundPitch(p.Alias, pitch); }
    }

    private ClipSound SoundOf(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var cs)) _clips[clip] = cs = new ClipSound { Version = int.MinValue };
        if (cs.Version != clip.Version)
        {
            if (cs.Valid) Raylib.UnloadSound(cs.Sound);
            cs.Sound = Load(clip);
            // An alias of an invalid sound crashes the native library: never hand one out.
            cs.Valid = Raylib.IsSoundValid(cs.Sound);
            cs.Version = clip.Version;
        }
        return cs.Valid ? cs : null;
    }

    private static Sound Load(AudioClip clip)
    {
        var data = clip.Data;
        var wave = new Wave
        {
            SampleCount = (uint)clip.samples,
            SampleRate = (uint)clip.frequency,
            SampleSize = 16,
            Channels = (uint)clip.channels,
        };
        var buf = (short*)Raylib.MemAlloc((uint)(data.Length * 2));
        for (int i = 0; i < data.Length; i++) buf[i] = (short)(Math.Clamp(data[i], -1f, 1f) * 32767f);
        wave.Data = buf;
        var s = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return s;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var p in _playing.Values) { Raylib.StopSound(p.Alias); Raylib.UnloadSoundAlias(p.Alias); }
        _playing.Clear();
        foreach (var c in _clips.Values) if (c.Valid) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}
