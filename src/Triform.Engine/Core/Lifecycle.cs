/*
 * Turns changes in object and component state into Awake, OnEnable, OnDisable and OnDestroy
 * callbacks. RefreshLive recomputes the live flag over a subtree, then sends the components of
 * each changed object through Wake or Disable; Wake ends in RefreshComponent, which decides
 * whether OnEnable or OnDisable is due. DestroyNow takes down one component or a whole subtree.
 * The awakened and enable flags are set before their callback runs, so a callback that re-enters
 * this code does not trigger itself again.
 */
namespace Triform.Engine;

/// <summary>Awake / OnEnable / OnDisable / OnDestroy bookkeeping shared by objects and components.</summary>
internal static class Lifecycle
{
    internal static bool ComputeLive(GameObject go)
        => !go._destroyed && go._scene != null && go._scene.Activated && go.activeInHierarchy;

    /// <summary>
    /// Spare lists, kept as a stack because a callback can re-enter RefreshLive or DestroyObject
    /// while the outer call still walks its own list. A nested call pops another list or allocates
    /// one. There is no lock, so calls must not overlap across threads.
    /// </summary>
    private static readonly Stack<List<GameObject>> s_lists = new();

    /// <summary>
    /// Re-evaluates whether an object and its children are live, running callbacks for changes.
    /// Every object's flag is set first, so Awake of one sees the others of the subtree as live.
    /// </summary>
    internal static void RefreshLive(GameObject go)
    {
        var changed = s_lists.Count > 0 ? s_lists.Pop() : new List<GameObject>();
        CollectChanges(go, changed);
        for (int i = 0; i < changed.Count; i++)
        {
            var g = changed[i];
            var comps = g._components;
            // Read now, not when collected: an earlier callback may have flipped the flag again,
            // and the branch must follow the latest state.
            if (g._live)
            {
                for (int k = 0; k < comps.Count; k++) Wake(comps[k]);
            }
            else
            {
                for (int k = 0; k < comps.Count; k++) Disable(comps[k]);
                Runtime.Current?.Scheduler.StopRoutinesOf(g);
            }
        }
        changed.Clear();
        s_lists.Push(changed);
    }

    /// <summary>
    /// Parents are recorded before their children, and only objects whose flag flipped are listed.
    /// </summary>
    private static void CollectChanges(GameObject go, List<GameObject> changed)
    {
        bool live = ComputeLive(go);
        if (live != go._live) { go._live = live; changed.Add(go); }
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++) CollectChanges(ch[i].gameObject, changed);
    }

    /// <summary>Awake (once) and OnEnable for a component whose object is live.</summary>
    internal static void Wake(Component c)
    {
        var go = c._go;
        if (c._destroyed || go == null || !go._live) return;
        if (!c._awakened)
        {
            c._awakened = true;
            Safe(c, "Awake", static x => x.Awake());
        }
        // Awake may have disabled or destroyed the component, so its state is read afresh here.
        RefreshComponent(c);
    }

    /// <summary>
    /// Compares the wanted state with the last one notified, so repeated calls do nothing. An
    /// enabled component that is not yet awakened gets no OnEnable until Wake has run.
    /// </summary>
    internal static void RefreshComponent(Component c)
    {
        var go = c._go;
        if (c._destroyed || go == null) return;
        bool want = c._enabled && go._live && c._awakened;
        if (want && !c._enableNotified)
        {
            c._enableNotified = true;
            Safe(c, "OnEnable", static x => x.OnEnable());
            // OnEnable may itself have disabled the component, which clears _enableNotified; the
            // start is then left for a later enable to queue.
            if (!c._started && !c._startQueued && go._scene != null && c._enableNotified)
            {
                c._startQueued = true;
                go._scene.QueueStart(c);
            }
        }
        else if (!want && c._enableNotified)
        {
            Disable(c);
        }
    }

    /// <summary>
    /// Does nothing unless OnEnable was notified, which keeps the two callbacks paired.
    /// </summary>
    private static void Disable(Component c)
    {
        if (!c._enableNotified) return;
        c._enableNotified = false;
        Safe(c, "OnDisable", static x => x.OnDisable());
    }

    /// <summary>
    /// Destroying a transform takes its whole object down, so it is matched before the general
    /// component case.
    /// </summary>
    internal static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        if (c._destroyed) return;
        Disable(c);
        // A component that never had Awake gets no OnDestroy.
        if (c._awakened) Safe(c, "OnDestroy", static x => x.OnDestroy());
        c._destroyed = true;
        var go = c._go;
        if (go != null)
        {
            go._components.Remove(c);
            go._scene?.OnComponentRemoved(c);
        }
        Runtime.Current?.Scheduler.Forget(c);
    }

    /// <summary>
    /// Works in passes, so every OnDisable in the subtree comes before the first OnDestroy, and the
    /// objects leave their scene only after the callbacks.
    /// </summary>
    private static void DestroyObject(GameObject root)
    {
        if (root._destroyed) return;
        // A pooled list: an OnDestroy may destroy another object while this one is being taken down.
        var all = s_lists.Count > 0 ? s_lists.Pop() : new List<GameObject>();
        Collect(root, all);
        foreach (var go in all) go._destroyed = true; // nothing inside reacts to the subtree anymore
        foreach (var go in all)
        {
            bool wasLive = go._live;
            // Cleared before the callbacks, so re-enabling a component inside OnDisable cannot
            // bring it back.
            go._live = false;
            if (wasLive)
                for (int i = 0; i < go._components.Count; i++) Disable(go._components[i]);
        }
        foreach (var go in all)
        {
            var comps = go._components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c._destroyed) continue;
                if (c._awakened) Safe(c, "OnDestroy", static x => x.OnDestroy());
                c._destroyed = true;
                Runtime.Current?.Scheduler.Forget(c);
            }
        }
        // Only the root is unlinked; links inside the subtree stay as they are.
        var parent = root.transform.parent;
        parent?._children.Remove(root.transform);
        foreach (var go in all)
        {
            go._scene?.RemoveObject(go);
        }
        all.Clear();
        s_lists.Push(all);
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var ch = go.transform._children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].gameObject, into);
    }

    /// <summary>Runs a callback; an exception is logged and the loop goes on.</summary>
    internal static void Safe(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, $"{what} of {c.GetType().Name} on '{c._go?.Name}'"); }
    }
}
