/*
 * Holds the game objects of one scene and runs their component callbacks when the runtime's frame
 * loop asks. SwitchScene fills a new scene through a build callback, then calls Activate, which
 * marks objects live and wakes their components; Unload later tears it all down. In between, each
 * frame drains the start queue before Tick runs a callback kind over a snapshot of the ticked
 * components. Callbacks may add or remove objects while these walks run, so the code relies on
 * copied arrays, swapped lists and flags re-checked just before each call.
 */
namespace Triform.Engine;

/// <summary>A loaded scene: its objects in creation order, tag and name indexes, and per-frame lists.</summary>
public sealed class Scene
{
    public string name { get; }
    internal bool Activated;
    internal bool Unloaded;
    internal readonly List<GameObject> Objects = new();
    private readonly Dictionary<string, List<GameObject>> _byTag = new();
    private readonly Dictionary<string, List<GameObject>> _byName = new();

    // Components with per-frame callbacks, kept in (object creation, component creation) order.
    private readonly List<Component> _ticked = new();
    private Component[] _snapshot = new Component[64];
    private int _snapshotCount;
    /// <summary>
    /// Raised on each change to _ticked; the snapshot is current while both numbers match. Starting
    /// at 0 and -1 makes the first Tick take a copy.
    /// </summary>
    private int _version, _snapshotVersion = -1;
    private int _removedSinceCompact;

    /// <summary>
    /// Two lists trade places in RunPendingStarts, so a Start that queues another component never
    /// changes the list being walked.
    /// </summary>
    private List<Component> _startQueue = new();
    private List<Component> _startWork = new();

    internal readonly Dictionary<Type, object> Services = new();

    internal Scene(string name) { this.name = name; }

    public bool isLoaded => Activated && !Unloaded;

    /// <summary>
    /// Compacts first, so the caller gets the backing list itself, without stale entries, and not a
    /// copy.
    /// </summary>
    public IReadOnlyList<GameObject> AllObjects { get { Compact(); return Objects; } }

    public GameObject[] GetRootGameObjects()
    {
        var r = new List<GameObject>();
        foreach (var o in Objects) if (o.transform.parent == null && Holds(o)) r.Add(o);
        return r.ToArray();
    }

    // Removal is lazy (creation order is kept without an O(n) remove per destroy): stale entries are
    // skipped by every walk and compacted away once they pile up.
    private int _stale;

    internal bool Holds(GameObject go) => go._scene == this && !go._destroyed;

    internal void AddObject(GameObject go)
    {
        // An object that left and came back before a compaction still has its old entry in
        // Objects. That entry becomes valid again, so the stale count drops and no duplicate is
        // added.
        if (go._listedIn == this) _stale--;
        else { Objects.Add(go); go._listedIn = this; }
        if (go.tag != Untagged) Index(_byTag, go.tag, go);
        Index(_byName, go.Name, go);
    }

    internal void RemoveObject(GameObject go)
    {
        // Compacts when more than 32 entries and more than a quarter of the list are stale: with
        // 100 objects at the 33rd removal, with 400 at the 101st. Compact judges by Holds, so the
        // object's scene or destroyed flag must already have changed by then.
        if (go._listedIn == this && ++_stale > 32 && _stale > Objects.Count / 4) Compact();
        if (go.tag != Untagged) Unindex(_byTag, go.tag, go);
        Unindex(_byName, go.Name, go);
        foreach (var c in go._components) OnComponentRemoved(c);
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            // An object that moved may already be listed by another scene; its _listedIn then
            // points there and must stay.
            if (Holds(o)) Objects[w++] = o;
            else if (o._listedIn == this) o._listedIn = null;
        }
        Objects.RemoveRange(w, Objects.Count - w);
        _stale = 0;
    }

    /// <summary>
    /// The object already carries its new tag here, so the old one has to be passed in to find the
    /// list it is leaving.
    /// </summary>
    internal void OnTagChanged(GameObject go, string old) { if (old != Untagged) Unindex(_byTag, old, go); if (go.tag != Untagged) Index(_byTag, go.tag, go); }
    internal void OnNameChanged(GameObject go, string old) { Unindex(_byName, old, go); Index(_byName, go.Name, go); }

    // Untagged objects are the bulk of a scene and nobody looks them up by tag: not indexed.
    private const string Untagged = "Untagged";

    private static void Index(Dictionary<string, List<GameObject>> d, string key, GameObject go)
    {

        if (!d.TryGetValue(key, out var l)) d[key] = l = new List<GameObject>(2);
        // Kept in creation order so look-ups are deterministic.
        int i = l.Count;
        while (i > 0 && l[i - 1].Seq > go.Seq) i--;
        // Walks back from the end, which is quick for new objects with the highest Seq. With Seq
        // 3, 7, 9 in the list and 5 coming in, i goes from 3 to 1 and 5 lands between 3 and 7.
        l.Insert(i, go);
    }

    private static void Unindex(Dictionary<string, List<GameObject>> d, string key, GameObject go)
    {
        if (d.TryGetValue(key, out var l)) l.Remove(go);
    }

    internal GameObject FirstWithTag(string tag)
    {
        // With no index for untagged objects this scans Objects, where stale entries remain, hence
        // the Holds test. The indexed path below can skip it because RemoveObject takes entries
        // out at once.
        if (tag == Untagged) { foreach (var o in Objects) if (o._live && Holds(o) && o.tag == Untagged) return o; return null; }
        if (!_byTag.TryGetValue(tag, out var l)) return null;
        for (int i = 0; i < l.Count; i++) if (l[i]._live) return l[i];
        return null;
    }

    internal void AllWithTag(string tag, List<GameObject> into)
    {
        if (tag == Untagged) { foreach (var o in Objects) if (o._live && Holds(o) && o.tag == Untagged) into.Add(o); return; }
        if (!_byTag.TryGetValue(tag, out var l)) return;
        for (int i = 0; i < l.Count; i++) if (l[i]._live) into.Add(l[i]);
    }

    internal GameObject FirstWithName(string n)
    {
        if (!_byName.TryGetValue(n, out var l)) return null;
        for (int i = 0; i < l.Count; i++) if (l[i]._live) return l[i];
        return null;
    }

    internal void OnComponentAdded(Component c)
    {
        if ((c._mask & (CallbackMask.Update | CallbackMask.FixedUpdate | CallbackMask.LateUpdate)) == 0) return;
        // Insert by (object seq, component seq).
        int lo = 0, hi = _ticked.Count;
        // Binary search for the first entry that does not come before c. With (object, component)
        // pairs (1,4), (3,2), (3,6), a new (3,5) goes in at index 2.
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = _ticked[mid];
            if (Before(m, c)) lo = mid + 1; else hi = mid;
        }
        _ticked.Insert(lo, c);
        _version++;
    }

    private static bool Before(Component a, Component b)
        => a._go.Seq < b._go.Seq || (a._go.Seq == b._go.Seq && a.Seq < b.Seq);

    internal void OnComponentRemoved(Component c)
    {
        if ((c._mask & (CallbackMask.Update | CallbackMask.FixedUpdate | CallbackMask.LateUpdate)) == 0) return;
        if (_ticked.Remove(c)) _version++;
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);

    /// <summary>Runs Start of every component enabled since the last call.</summary>
    internal void RunPendingStarts()
    {
        // Loops until the queue stays empty, so components enabled by a Start get their own Start
        // within the same call.
        while (_startQueue.Count > 0)
        {
            (_startQueue, _startWork) = (_startWork, _startQueue);
            for (int i = 0; i < _startWork.Count; i++)
            {
                var c = _startWork[i];
                // Cleared before the checks, so a component skipped here because it is disabled
                // can be queued again later.
                c._startQueued = false;
                if (c._destroyed || c._started || !c._enableNotified) continue;
                // Set before Start is called, so a component queued again from inside its own
                // Start is not started twice.
                c._started = true;
                if ((c._mask & CallbackMask.Start) != 0) Lifecycle.Safe(c, "Start", static x => x.Start());
            }
            _startWork.Clear();
        }
    }

    private void TakeSnapshot()
    {
        if (_snapshotVersion == _version) return;
        // At least doubles the array: the 65th component takes it from 64 to 128 slots.
        if (_snapshot.Length < _ticked.Count) _snapshot = new Component[Math.Max(_ticked.Count, _snapshot.Length * 2)];
        _ticked.CopyTo(_snapshot);
        // Empties the slots left over from a longer snapshot, so removed components are not kept
        // alive by the array.
        for (int i = _ticked.Count; i < _snapshotCount; i++) _snapshot[i] = null;
        _snapshotCount = _ticked.Count;
        _snapshotVersion = _version;
    }

    internal void Tick(CallbackMask which)
    {
        TakeSnapshot();
        var arr = _snapshot;
        int n = _snapshotCount;
        for (int i = 0; i < n; i++)
        {
            var c = arr[i];
            // Tested per component at call time, since an earlier callback in this pass may have
            // disabled or destroyed it. Components added during the pass are not in the snapshot
            // and wait for a later Tick.
            if ((c._mask & which) == 0 || !c._started || !c._enableNotified || c._destroyed) continue;
            try
            {
                switch (which)
                {
                    case CallbackMask.Update: c.Update(); break;
                    case CallbackMask.FixedUpdate: c.FixedUpdate(); break;
                    case CallbackMask.LateUpdate: c.LateUpdate(); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{which} of {c.GetType().Name} on '{c._go?.Name}'"); }
        }
    }

    /// <summary>Wakes every active object, in creation order (the scene is fully built by now).</summary>
    internal void Activate()
    {
        Activated = true;
        Compact();
        var snapshot = Objects.ToArray();
        // Every live flag is set before anything wakes, because the name and tag look-ups skip
        // objects that are not live. The first object to wake can thus find the last one.
        foreach (var go in snapshot)
            if (!go._destroyed && Lifecycle.ComputeLive(go)) go._live = true;
        foreach (var go in snapshot)
        {
            if (go._destroyed || !go._live) continue;
            var comps = go._components;
            // An index loop with Count read each time also reaches components added to this object
            // while it wakes; a foreach would throw on that change.
            for (int i = 0; i < comps.Count; i++) Lifecycle.Wake(comps[i]);
        }
    }

    /// <summary>Destroys every object: OnDisable of all, then OnDestroy of all.</summary>
    internal void Unload()
    {
        Unloaded = true;
        Compact();
        var all = Objects.ToArray();
        foreach (var go in all)
        {
            if (!go._live) continue;
            go._live = false;
            // Copied because OnDisable may add or remove components on the object.
            foreach (var c in go._components.ToArray())
                if (c._enableNotified) { c._enableNotified = false; Lifecycle.Safe(c, "OnDisable", static x => x.OnDisable()); }
        }
        foreach (var go in all)
        {
            go._destroyed = true;
            foreach (var c in go._components.ToArray())
            {
                if (c._destroyed) continue;
                // A component that never woke gets no OnDestroy, but is still marked destroyed and
                // forgotten by the scheduler.
                if (c._awakened) Lifecycle.Safe(c, "OnDestroy", static x => x.OnDestroy());
                c._destroyed = true;
                Runtime.Current?.Scheduler.Forget(c);
            }
        }
        Objects.Clear();
        _byTag.Clear();
        _byName.Clear();
        _ticked.Clear();
        _version++;
        _startQueue.Clear();
        // Cleared last, so OnDisable and OnDestroy can still reach the scene's services.
        Services.Clear();
    }

    /// <summary>A per-scene service (pools, systems' scene data), created on first use; ends with the scene.</summary>
    public T GetService<T>() where T : class, new()
    {
        // The key is the exact type asked for, so a base class and its subclass get separate
        // instances.
        var key = typeof(T);
        if (!Services.TryGetValue(key, out var s)) Services[key] = s = new T();
        return (T)s;
    }

    public override string ToString() => name;
}
