using System.Numerics;

namespace Triform.Engine;

/// <summary>Finds where a UI element sits on screen, so a host can click it through the pointer path.</summary>
public interface IScreenTarget
{
    /// <summary>The element's centre in screen pixels (origin bottom-left); false when it is not on screen.</summary>
    bool TryGetScreenCenter(out Vector2 center);
}

/// <summary>
/// Runs the game without a window: start a scene by name, advance frames, press input names,
/// send pointers, click buttons by path, move the wall clock and read the log.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Runtime Runtime { get; }
    public SimulatedClock Clock { get; }
    public float FrameDelta { get; set; } = 1f / 60f;
    private int _nextPointerId = 100;

    public HeadlessHost(Action<SceneService> registerScenes = null, PreferenceStore prefs = null, DateTime? clockStart = null)
    {
        Clock = new SimulatedClock(clockStart ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local));
        Runtime = new Runtime(prefs, Clock).MakeCurrent();
        registerScenes?.Invoke(Runtime.Scenes);
    }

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
        for (int i = 0; i < count; i++) Runtime.Tick(delta ?? FrameDelta);
        return this;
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
    public HeadlessHost MoveClock(TimeSpan by) { Clock.Move(by); return this; }

    public GameObject Find(string pathOrName, bool includeInactive = true)
        => Runtime.FindByPath(pathOrName, includeInactive) ?? (pathOrName.Contains('/') ? null : Runtime.FindByName(pathOrName));

    public IEnumerable<LogLine> Errors => Log.Lines.Where(l => l.Level == LogLevel.Error);

    /// <summary>Ends the runtime and releases what its systems hold.</summary>
    public void Dispose() => Runtime.Shutdown();
}
