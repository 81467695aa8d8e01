using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// A subsystem that plugs into fixed points of the frame loop (physics, navigation, animation,
/// UI, rendering). Systems are created per runtime on first use. State that only needs to live as
/// long as the runtime, with no frame work, is a <see cref="Runtime.Services"/> entry instead.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first among systems at the same point of the loop.</summary>
    public virtual int Order => 0;
    protected internal Runtime Runtime { get; internal set; }
    /// <summary>Step 1: input is read, UI pointer events are dispatched.</summary>
    protected internal virtual void BeginFrame() { }
    /// <summary>Step 3, after FixedUpdate of every component: the physics step and its callbacks.</summary>
    protected internal virtual void FixedStep(float dt) { }
    /// <summary>Step 4, after Update: navigation agents move.</summary>
    protected internal virtual void AfterUpdate(float dt) { }
    /// <summary>Step 6: animators, particles, audio timers.</summary>
    protected internal virtual void Animate(float dt, float unscaledDt) { }
    /// <summary>Step 8, after LateUpdate: visibility and drawing data.</summary>
    protected internal virtual void AfterLateUpdate() { }
    /// <summary>Step 9, after pending destroys and before a scene change.</summary>
    protected internal virtual void EndFrame() { }
    /// <summary>A scene was built and is about to wake.</summary>
    protected internal virtual void SceneActivating(Scene scene) { }
    /// <summary>A scene has been unloaded (its objects destroyed).</summary>
    protected internal virtual void SceneUnloaded(Scene scene) { }
    /// <summary>The runtime is ending: release native resources.</summary>
    protected internal virtual void Shutdown() { }
}

/// <summary>
/// The runtime of one game process: scenes, the frame loop and its services. One is current at a
/// time (<see cref="Current"/>); tests make a fresh one each.
/// </summary>
public sealed class Runtime
{
    public static Runtime Current { get; private set; }

    public TimeState Time { get; } = new();
    public LogBook Log { get; } = new();
    public GameRandomSource Random { get; } = new();
    public PreferenceStore Prefs { get; set; }
    public SceneService Scenes { get; }
    public InputService Input { get; } = new();
    public ScreenFader Fader { get; } = new();
    public AppState App { get; } = new();
    public IWallClock Clock { get; set; }
    /// <summary>State kept for this runtime's lifetime, looked up by type (see <see cref="RuntimeServices"/>).</summary>
    public RuntimeServices Services { get; } = new();
    internal Scheduler Scheduler { get; }

    internal Scene ActiveScene;
    internal Scene PersistentScene;
    internal Scene SceneUnderConstruction;

    private readonly List<EngineSystem> _systems = new();
    private EngineSystem[] _systemArr = Array.Empty<EngineSystem>();
    private readonly List<(EngineObject obj, double due)> _delayedDestroys = new();
    private readonly List<EngineObject> _pendingDestroys = new();
    private List<EngineObject> _destroyWork = new();
    private double _fixedAccumulator;

    public Runtime(PreferenceStore prefs = null, IWallClock clock = null)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Clock = clock ?? new SimulatedClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local));
        Scheduler = new Scheduler(this);
        Scenes = new SceneService(this);
        PersistentScene = new Scene("DontDestroyOnLoad") { Activated = true };
        ActiveScene = new Scene("Empty") { Activated = true };
    }

    /// <summary>Makes this runtime the current one (static look-ups and facades use it).</summary>
    public Runtime MakeCurrent() { Current = this; return this; }

    internal Scene SceneForNewObjects => SceneUnderConstruction ?? ActiveScene;

    // ---- systems ----
    public T GetSystem<T>() where T : EngineSystem, new()
    {
        foreach (var s in _systemArr) if (s is T t) return t;
        var sys = new T { Runtime = this };
        _systems.Add(sys);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _systemArr = _systems.ToArray();
        return sys;
    }

    public T FindSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systemArr) if (s is T t) return t;
        return null;
    }

    // ---- the frame ----

    /// <summary>Runs one frame with the given real (unscaled) delta in seconds.</summary>
    public void Tick(float realDelta)
    {
        if (Current != this) Current = this;
        var time = Time;
        if (realDelta < 0) realDelta = 0;
        time.BeginFrame(realDelta);
        Clock.Advance(realDelta);
        var systems = _systemArr;

        // 1. input and UI events
        Input.BeginFrame();
        for (int i = 0; i < systems.Length; i++) systems[i].BeginFrame();

        // 2. Start of newly enabled components
        RunStarts();

        // 3. fixed steps
        _fixedAccumulator += time.deltaTime;
        float fdt = time.fixedDeltaTime;
        if (time.timeScale > 0)
        {
            int guard = 0;
            while (_fixedAccumulator >= fdt - 1e-7 && guard++ < 16)
            {
                _fixedAccumulator -= fdt;
                time.BeginFixed();
                RunStarts();
                PersistentScene.Tick(CallbackMask.FixedUpdate);
                ActiveScene.Tick(CallbackMask.FixedUpdate);
                for (int i = 0; i < systems.Length; i++) systems[i].FixedStep(fdt);
                Scheduler.ResumeFixed();
                time.EndFixed();
            }
            if (_fixedAccumulator > fdt) _fixedAccumulator = 0; // a long stall drops the backlog
        }

        // 4. Update, then agents
        RunStarts();
        PersistentScene.Tick(CallbackMask.Update);
        ActiveScene.Tick(CallbackMask.Update);
        for (int i = 0; i < systems.Length; i++) systems[i].AfterUpdate(time.deltaTime);

        // 5. routines, delayed calls, tweens
        Scheduler.RunFrame();

        // 6. animation, particles, audio timers
        for (int i = 0; i < systems.Length; i++) systems[i].Animate(time.deltaTime, time.unscaledDeltaTime);

        // 7. LateUpdate
        PersistentScene.Tick(CallbackMask.LateUpdate);
        ActiveScene.Tick(CallbackMask.LateUpdate);

        // 8. drawing data and visibility
        for (int i = 0; i < systems.Length; i++) systems[i].AfterLateUpdate();

        // 9. end of frame
        ProcessDestroys();
        for (int i = 0; i < systems.Length; i++) systems[i].EndFrame();
        Prefs.FlushIfDirty();
        Scenes.EndOfFrame();
        Input.EndFrame();
        time.EndFrame();
    }

    private void RunStarts()
    {
        PersistentScene.RunPendingStarts();
        ActiveScene.RunPendingStarts();
    }

    internal void RequestDestroy(EngineObject obj, float seconds)
    {
        if (obj is null || obj._destroyed) return;
        if (seconds <= 0)
        {
            if (obj._destroyPending) return;
            obj._destroyPending = true;
            _pendingDestroys.Add(obj);
        }
        else _delayedDestroys.Add((obj, Time.time + seconds));
    }

    private void ProcessDestroys()
    {
        double now = Time.time;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, due) = _delayedDestroys[i];
            if (o._destroyed) { _delayedDestroys.RemoveAt(i); continue; }
            if (due <= now + 1e-9) { _delayedDestroys.RemoveAt(i); RequestDestroy(o, 0); }
        }
        while (_pendingDestroys.Count > 0)
        {
            _destroyWork.Clear();
            _destroyWork.AddRange(_pendingDestroys);
            _pendingDestroys.Clear();
            foreach (var o in _destroyWork) { o._destroyPending = false; Lifecycle.DestroyNow(o); }
        }
    }

    // ---- scenes ----

    internal void SwitchScene(string name, Action<Scene> build)
    {
        var old = ActiveScene;
        _pendingDestroys.RemoveAll(o => o is GameObject g ? g._scene == old : (o as Component)?._go?._scene == old);
        old.Unload();
        Scheduler.ForgetScene(old);
        foreach (var s in _systemArr) s.SceneUnloaded(old);
        Services.SceneUnloaded();
        var scene = new Scene(name);
        ActiveScene = scene;
        SceneUnderConstruction = scene;
        try { build(scene); }
        catch (Exception e) { Engine.Log.Exception(e, $"building scene '{name}'"); }
        finally { SceneUnderConstruction = null; }
        foreach (var s in _systemArr) s.SceneActivating(scene);
        scene.Activate();
    }

    // ---- look-ups ----

    internal GameObject FindByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            var root = FindRoot(parts[0]);
            if (root == null) return null;
            var t = root.transform.Find(parts[1]);
            return t != null && t.gameObject._live ? t.gameObject : null;
        }
        return ActiveScene.FirstWithName(name) ?? PersistentScene.FirstWithName(name);
    }

    /// <summary>The objects of the active scene, then of the persistent one (allocation-free).</summary>
    internal LoadedObjects LoadedObjects(bool includeInactive, bool rootsOnly = false)
        => new(ActiveScene, PersistentScene, includeInactive, rootsOnly);

    private GameObject FindRoot(string name)
    {
        foreach (var o in LoadedObjects(includeInactive: false, rootsOnly: true)) if (o.Name == name) return o;
        return null;
    }

    /// <summary>Finds an object by path even when it is inactive (for tests and tools).</summary>
    public GameObject FindByPath(string path, bool includeInactive)
    {
        var parts = path.TrimStart('/').Split('/', 2);
        foreach (var o in LoadedObjects(includeInactive, rootsOnly: true))
        {
            if (o.Name != parts[0]) continue;
            var t = parts.Length == 1 ? o.transform : o.transform.Find(parts[1]);
            if (t != null && (includeInactive || t.gameObject._live)) return t.gameObject;
        }
        return null;
    }

    internal GameObject FindWithTag(string tag) => ActiveScene.FirstWithTag(tag) ?? PersistentScene.FirstWithTag(tag);

    internal void FindAllWithTag(string tag, List<GameObject> into)
    {
        ActiveScene.AllWithTag(tag, into);
        PersistentScene.AllWithTag(tag, into);
    }

    internal T FindFirstOfType<T>(bool includeInactive) where T : class
    {
        foreach (var o in LoadedObjects(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal T[] FindAllOfType<T>(bool includeInactive) where T : class
    {
        var r = new List<T>();
        foreach (var o in LoadedObjects(includeInactive))
            foreach (var c in o._components) if (c is T t && !c._destroyed) r.Add(t);
        return r.ToArray();
    }

    /// <summary>The scene currently running.</summary>
    public Scene activeScene => ActiveScene;

    /// <summary>
    /// Ends the runtime: systems release what they hold (physics worlds keep native buffers), then
    /// every runtime service is dropped and the disposable ones disposed. Safe to call twice.
    /// </summary>
    public void Shutdown()
    {
        var systems = _systemArr;
        _systems.Clear();
        _systemArr = Array.Empty<EngineSystem>();
        foreach (var s in systems)
        {
            try { s.Shutdown(); }
            catch (Exception e) { Engine.Log.Exception(e, $"shutdown of {s.GetType().Name}"); }
        }
        Services.Clear();
    }
}
