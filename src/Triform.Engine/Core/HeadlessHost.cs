using System.Numerics;

namespace Triform.Engine;

/// <summary>Finds where a UI element sits on screen, so a host can click it through the pointer path.</summary>
public interface IScreenTarget
{
    /// <summary>The element's centre in screen pixels (origin bottom-left); false when it is not on screen.</summary>
    bool TryGetScreenCenter(out Vector2 center);
}

/// <summary>
/// Where a host's frames come from and what it does around each: the headless host runs them back
/// to back; the desktop reads its devices before a frame and draws after it.
/// </summary>
public interface IFrameSource
{
    /// <summary>Before a frame: report the devices and give the frame's real delta; false ends the run (the window closed).</summary>
    bool BeforeFrame(int frame, out float delta);
    /// <summary>After the frame's simulation and sound: draw and present. <paramref name="last"/> is true for the run's last frame.</summary>
    void AfterFrame(int frame, bool last);
}

/// <summary>
/// Runs the game without a window: start a scene by name, advance frames, press input names,
/// send pointers, click buttons by path, move the wall clock, read the log and capture the sound.
/// The desktop host runs its frames through the same loop (<see cref="Run"/>) and adds the window,
/// the drawing and the sound device.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Runtime Runtime { get; }
    /// <summary>The simulated wall clock (null when the host runs on a real clock).</summary>
    public SimulatedClock Clock { get; }
    public float FrameDelta { get; set; } = 1f / 60f;
    /// <summary>Frames this host has run.</summary>
    public int FrameCount { get; private set; }
    /// <summary>Called after each frame's simulation, before its sound is mixed and it is drawn.</summary>
    public Action<Runtime, int> AfterTick;
    private int _nextPointerId = 100;
    private AudioMixer _mixer;
    private readonly List<IAudioSink> _sinks = new();
    private readonly List<AudioCapture> _captures = new();

    public HeadlessHost(Action<SceneService> registerScenes = null, PreferenceStore prefs = null, DateTime? clockStart = null)
        : this(registerScenes, prefs, new SimulatedClock(clockStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local))) { }

    private HeadlessHost(Action<SceneService> registerScenes, PreferenceStore prefs, IWallClock clock)
    {
        Clock = clock as SimulatedClock;
        Runtime = new Runtime(prefs, clock).MakeCurrent();
        registerScenes?.Invoke(Runtime.Scenes);
    }

    /// <summary>A host on the given wall clock (the desktop runs on the system's).</summary>
    public static HeadlessHost OnClock(IWallClock clock, Action<SceneService> registerScenes, PreferenceStore prefs)
        => new(registerScenes, prefs, clock);
    public LogBook Log => Runtime.Log;
    public InputService Input => Runtime.Input;
    public string ActiveScene => Runtime.Scenes.ActiveSceneName;

    /// <summary>Loads a scene by name now and runs no frame.</summary>
    public HeadlessHost Start(string scene)
    {
        Runtime.MakeCurrent();
        Runtime.Scenes.LoadNow(scene);
        return this;
    }

    /// <summary>Runs frames at the host's delta (or the given one).</summary>
    public HeadlessHost Frames(int count, float? delta = null)
    {
        Runtime.MakeCurrent();
        for (int i = 0; i < count; i++) Step(delta ?? FrameDelta);
        return this;
    }

    /// <summary>
    /// Runs frames from a frame source until <paramref name="stop"/> holds before a frame (it is
    /// given the frames run so far) or the source ends the run; returns the frames run.
    /// </summary>
    public int Run(IFrameSource source, Func<int, bool> stop)
    {
        Runtime.MakeCurrent();
        int frame = 0;
        while (!stop(frame))
        {
            if (!source.BeforeFrame(frame, out float delta)) break;
            Step(delta);
            frame++;
            source.AfterFrame(frame - 1, stop(frame));
        }
        return frame;
    }

    /// <summary>One frame: the nine steps of the runtime, then the frame's share of sound to every listener of the mix.</summary>
    private void Step(float delta)
    {
        Runtime.Tick(delta);
        AfterTick?.Invoke(Runtime, FrameCount);
        FrameCount++;
        if (_sinks.Count == 0) return;
        var block = _mixer.Render(Runtime.GetSystem<AudioSystem>(), delta);
        for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(block);
    }

    // ---- sound ----

    /// <summary>Gives every later frame's mixed sound to the sink too (a sound device).</summary>
    public void AddAudioSink(IAudioSink sink)
    {
        _mixer ??= new AudioMixer();
        _sinks.Add(sink);
    }

    /// <summary>Captures the sound of every later frame: kept in memory, and written to a WAV file when a path is given.</summary>
    public AudioCapture CaptureAudio(string wavPath = null, bool keepSamples = true)
    {
        var c = new AudioCapture(wavPath, keepSamples);
        _captures.Add(c);
        AddAudioSink(c);
        return c;
    }

    /// <summary>Runs frames until the given seconds of real time have passed.</summary>
    public HeadlessHost Seconds(float seconds, float? delta = null)
    {
        float d = delta ?? FrameDelta;
        int n = (int)MathF.Ceiling(seconds / d - 1e-4f);
        return Frames(n, d);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frames(1);
        }
        return condition();
    }

    public HeadlessHost Press(string name) { Input.Press(name); return this; }
    public HeadlessHost Release(string name) { Input.Release(name); return this; }
    public HeadlessHost Tap(string name) { Input.Press(name); Frames(1); Input.Release(name); Frames(1); return this; }
    public HeadlessHost SetAxis(string name, float value) { Input.SetAxis(name, value); return this; }

    public HeadlessHost PointerDown(int id, Vector2 pos) { Input.PointerDown(id, pos); return this; }
    public HeadlessHost PointerMove(int id, Vector2 pos) { Input.PointerMove(id, pos); return this; }
    public HeadlessHost PointerUp(int id, Vector2 pos) { Input.PointerUp(id, pos); return this; }

    /// <summary>Clicks a UI element by its object path ("Canvas/Panel/Button") through the pointer path: down, a frame, up, a frame.</summary>
    public HeadlessHost Click(string path)
    {
        var go = Runtime.FindByPath(path, includeInactive: false)
                 ?? throw new InvalidOperationException($"No active object at '{path}'.");
        var target = go.GetComponent<IScreenTarget>() ?? throw new InvalidOperationException($"'{path}' is not a UI element.");
        Frames(1); // layout of anything shown this frame
        if (!target.TryGetScreenCenter(out var c)) throw new InvalidOperationException($"'{path}' is not on screen.");
        int id = _nextPointerId++;
        Input.PointerDown(id, c);
        Frames(1);
        Input.PointerUp(id, c);
        Frames(1);
        return this;
    }

    /// <summary>Moves the wall clock (a daily reward "24 hours later").</summary>
    public HeadlessHost MoveClock(TimeSpan by)
    {
        (Clock ?? throw new InvalidOperationException("This host runs on a real clock.")).Move(by);
        return this;
    }

    public GameObject Find(string pathOrName, bool includeInactive = true)
        => Runtime.FindByPath(pathOrName, includeInactive) ?? (pathOrName.Contains('/') ? null : Runtime.FindByName(pathOrName));

    public IEnumerable<LogLine> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error);

    /// <summary>Finishes any capture and ends the runtime, releasing what its systems hold.</summary>
    public void Dispose()
    {
        foreach (var c in _captures) c.Dispose();
        _captures.Clear();
        _sinks.Clear();
        Runtime.Shutdown();
    }
}
