using System.Collections;

namespace Triform.Engine;

/// <summary>
/// Base of every component. Game components override the callbacks they need; the runtime calls
/// only the ones a type overrides.
/// </summary>
public abstract class Component : EngineObject
{
    private static long s_seq;
    internal long Seq = Interlocked.Increment(ref s_seq);
    internal GameObject _go;
    internal bool _enabled = true;
    internal bool _awakened;
    internal bool _enableNotified;
    internal bool _started;
    internal bool _startQueued;
    internal CallbackMask _mask;

    public GameObject gameObject => _go;
    public Transform transform => _go?.transform;

    public override string Name { get => _go?.Name; set { if (_go != null) _go.Name = value; } }
    public string name { get => Name; set => Name = value; }
    public string tag { get => _go.tag; set => _go.tag = value; }
    public bool CompareTag(string t) => _go != null && _go.CompareTag(t);

    /// <summary>Enabled components receive updates; toggling runs OnEnable / OnDisable.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            Lifecycle.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and its object live.</summary>
    public bool isActiveAndEnabled => _enabled && _go != null && _go._live;

    internal void AttachTo(GameObject go)
    {
        _go = go;
        _mask = CallbackMasks.For(GetType());
        if ((_mask & CallbackMask.Collision) != 0) PhysicsSystem.ListenersChanged();
    }

    // ---- lifecycle callbacks ----
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void FixedUpdate() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    // ---- physics callbacks (after each physics step) ----
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    // ---- render and animation callbacks ----
    public virtual void OnBecameVisible() { }
    public virtual void OnBecameInvisible() { }
    /// <summary>Called while the interface is drawn, for overlay elements (a crosshair).</summary>
    public virtual void OnDrawOverlay(IOverlayCanvas canvas) { }
    /// <summary>Root motion of an animator on this object: the owner takes the motion itself.</summary>
    public virtual void OnAnimatorMove() { }
    public virtual void OnAnimatorIK(int layerIndex) { }

    /// <summary>Hook for engine components that keep native state: reset it on a copy made by Instantiate.</summary>
    protected internal virtual void OnCloned() { }

    // ---- look-ups ----
    public T GetComponent<T>() where T : class => _go?.GetComponent<T>();
    public Component GetComponent(Type type) => _go?.GetComponent(type);
    public bool TryGetComponent<T>(out T c) where T : class { c = GetComponent<T>(); return c != null; }
    public T[] GetComponents<T>() where T : class => _go.GetComponents<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => _go?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _go.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => _go?.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => _go.GetComponentsInParent<T>(includeInactive);

    // ---- messages ----
    public void SendMessage(string method, SendMessageOptions o = SendMessageOptions.DontRequireReceiver) => _go.SendMessage(method, o);
    public void SendMessage(string method, MessageArg value, SendMessageOptions o = SendMessageOptions.DontRequireReceiver) => _go.SendMessage(method, value, o);
    public void SendMessageUpwards(string method, MessageArg value, SendMessageOptions o = SendMessageOptions.DontRequireReceiver) => _go.SendMessageUpwards(method, value, o);
    public void BroadcastMessage(string method, MessageArg value, SendMessageOptions o = SendMessageOptions.DontRequireReceiver) => _go.BroadcastMessage(method, value, o);

    // ---- routines ----
    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Runtime.Current.Scheduler.Start(this, routine);
    /// <summary>
    /// Starts a routine in the handle kept in <paramref name="routine"/>, stopping what still ran in
    /// it: a routine started again on every enable makes no new handle. Whoever waits on the handle
    /// waits for the new run.
    /// </summary>
    public void RestartCoroutine(ref Routine routine, IEnumerator body) => routine = Runtime.Current.Scheduler.Restart(this, routine, body);
    public void StopCoroutine(Routine routine) => Runtime.Current?.Scheduler.Stop(routine);
    public void StopAllCoroutines() => Runtime.Current?.Scheduler.StopAll(this);

    // ---- delayed calls by name (game time) ----
    public void Invoke(string methodName, float delay) => Runtime.Current.Scheduler.Invoke(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => Runtime.Current.Scheduler.Invoke(this, methodName, delay, rate);
    /// <summary>Makes room now for this many of its delayed calls pending at once (a fighter's, made with it), so its calls in a fight make nothing.</summary>
    public void ReserveInvokes(int count) => Runtime.Current?.Scheduler.ReserveInvokes(count);
    /// <summary>Gives back what <see cref="ReserveInvokes"/> promised, when the component goes.</summary>
    public void ReleaseInvokes(int count) => Runtime.Current?.Scheduler.ReleaseInvokes(count);
    /// <summary>Makes room now for this many of its tweens running at once.</summary>
    public void ReserveTweens(int count) => Runtime.Current?.Scheduler.ReserveTweens(count);
    public void ReleaseTweens(int count) => Runtime.Current?.Scheduler.ReleaseTweens(count);
    public bool IsInvoking(string methodName) => Runtime.Current?.Scheduler.IsInvoking(this, methodName) ?? false;
    public bool IsInvoking() => Runtime.Current?.Scheduler.IsInvoking(this, null) ?? false;
    public void CancelInvoke() => Runtime.Current?.Scheduler.CancelInvoke(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current?.Scheduler.CancelInvoke(this, methodName);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>Old name kept for game code that reads better with it.</summary>
public abstract class Behaviour : Component { }

/// <summary>Immediate-mode overlay drawing, in screen pixels with the origin bottom-left.</summary>
public interface IOverlayCanvas
{
    float Width { get; }
    float Height { get; }
    void DrawRect(System.Numerics.Vector2 min, System.Numerics.Vector2 size, Color color);
    void DrawText(string text, System.Numerics.Vector2 position, float size, Color color);
}

[Flags]
internal enum CallbackMask
{
    None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4, Start = 8, Overlay = 16,
    Trigger = 32, Collision = 64, Visibility = 128, AnimatorMove = 256, AnimatorIK = 512,
}

internal static class CallbackMasks
{
    private static readonly Dictionary<Type, CallbackMask> s_cache = new();
    private static readonly object s_lock = new();

    public static CallbackMask For(Type t)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(t, out var m)) return m;
            Messages.Prepare(t);
            m = CallbackMask.None;
            if (Overrides(t, nameof(Component.Update))) m |= CallbackMask.Update;
            if (Overrides(t, nameof(Component.FixedUpdate))) m |= CallbackMask.FixedUpdate;
            if (Overrides(t, nameof(Component.LateUpdate))) m |= CallbackMask.LateUpdate;
            if (Overrides(t, nameof(Component.Start))) m |= CallbackMask.Start;
            if (Overrides(t, nameof(Component.OnDrawOverlay))) m |= CallbackMask.Overlay;
            if (Overrides(t, nameof(Component.OnTriggerEnter)) || Overrides(t, nameof(Component.OnTriggerStay)) || Overrides(t, nameof(Component.OnTriggerExit))) m |= CallbackMask.Trigger;
            if (Overrides(t, nameof(Component.OnCollisionEnter)) || Overrides(t, nameof(Component.OnCollisionStay)) || Overrides(t, nameof(Component.OnCollisionExit))) m |= CallbackMask.Collision;
            if (Overrides(t, nameof(Component.OnBecameVisible)) || Overrides(t, nameof(Component.OnBecameInvisible))) m |= CallbackMask.Visibility;
            if (Overrides(t, nameof(Component.OnAnimatorMove))) m |= CallbackMask.AnimatorMove;
            if (Overrides(t, nameof(Component.OnAnimatorIK))) m |= CallbackMask.AnimatorIK;
            s_cache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        foreach (var mi in t.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            if (mi.Name != name) continue;
            if (mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component)) return true;
        }
        return false;
    }
}
