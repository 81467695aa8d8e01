namespace Triform.Engine;

/// <summary>Which of the two volume levels a source follows.</summary>
public enum AudioGroup { Effects, Music }

/// <summary>
/// Plays clips: one main clip (play, stop, pause, loop) plus any number of one-shots on top.
/// The engine keeps time, so a source is playing for exactly its clip's length even with no sound device.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;
    /// <summary>0 is the most important, 256 the least; when too many sounds play, the least important fall silent.</summary>
    public int priority = 128;
    /// <summary>Keeps playing while the listener is paused (menu music, button clicks).</summary>
    public bool ignoreListenerPause;
    /// <summary>Music follows the music level, everything else the effects level.</summary>
    public AudioGroup group = AudioGroup.Effects;

    internal AudioVoice _main;
    internal bool _paused;
    internal AudioSystem _system;
    internal int _oneShots;

    private AudioSystem System => _system ??= Runtime.Current.GetSystem<AudioSystem>();

    public override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    public override void OnDisable() => Stop();

    protected internal override void OnCloned()
    {
        _main = null;
        _paused = false;
        _system = null;
        _oneShots = 0;
    }

    /// <summary>True while the main clip or a one-shot is sounding (not while paused).</summary>
    public bool isPlaying => !_paused && ((_main != null && _main.Active) || _oneShots > 0);

    /// <summary>Seconds into the main clip.</summary>
    public float time
    {
        get => _main != null && _main.Active ? (float)_main.Time : 0f;
        set { if (_main != null && _main.Active && clip != null) _main.Time = Math.Clamp(value, 0f, clip.length); }
    }

    /// <summary>Plays the clip from its start (a clip already playing restarts).</summary>
    public void Play()
    {
        _paused = false;
        if (_main != null) System.End(_main);
        _main = null;
        if (clip == null || clip.samples == 0) return;
        _main = System.Start(this, clip, 1f, false);
    }

    /// <summary>Plays a clip once on top of whatever plays, scaled by volumeScale.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || oneShot.samples == 0) return;
        System.Start(this, oneShot, volumeScale, true);
    }

    /// <summary>Stops the main clip and every one-shot of this source.</summary>
    public void Stop()
    {
        _paused = false;
        if (_system == null) return;
        _system.StopAll(this);
        _main = null;
    }

    public void Pause() { if (_main != null && _main.Active) _paused = true; }
    public void UnPause() => _paused = false;
}

/// <summary>The ears of the scene. The listener's pause and volume apply to every source.</summary>
public sealed class AudioListener : Component
{
    /// <summary>Pauses every source that does not ignore the listener's pause.</summary>
    public static bool pause
    {
        get => Runtime.Current.GetSystem<AudioSystem>().paused;
        set => Runtime.Current.GetSystem<AudioSystem>().paused = value;
    }

    /// <summary>Master volume, 0..1.</summary>
    public static float volume
    {
        get => Runtime.Current.GetSystem<AudioSystem>().volume;
        set => Runtime.Current.GetSystem<AudioSystem>().volume = Math.Clamp(value, 0f, 1f);
    }
}
