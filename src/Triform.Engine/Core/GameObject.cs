/*
 * Implements the scene object: a node with a name, tag, layer and active flag that owns a list of
 * components, the first being the transform through which parents and children are reached.
 * Construction registers the object with its scene, and later name, tag and component changes are
 * reported to that scene. The cached live flag decides whether a newly added component wakes at
 * once, so changes of active state or scene end in a refresh by Lifecycle. Component lookups walk
 * the component lists and the transform tree directly, while messages and static searches are
 * handed to Messages and the current Runtime.
 */
using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// The zero value is RequireReceiver, but the message methods default to DontRequireReceiver, so
/// default(SendMessageOptions) is not the same as leaving the argument out.
/// </summary>
public enum SendMessageOptions { RequireReceiver = 0, DontRequireReceiver = 1 }

/// <summary>A scene object: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Shared by all objects and raised atomically, so each gets a distinct Seq that follows
    /// creation order, starting at 1, even when objects are made on several threads.
    /// </summary>
    private static long s_seq;
    internal readonly long Seq = Interlocked.Increment(ref s_seq);
    internal Scene _scene;
    internal Scene _listedIn;
    private string _name;
    private string _tag = "Untagged";
    private int _layer;
    internal bool _activeSelf = true;
    /// <summary>
    /// In the order added, with the transform at index 0. An entry may already be destroyed, which
    /// is why the lookups below test _destroyed as well as the type.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    /// <summary>
    /// A stored result, not worked out on read: code that changes the active flag, parent or scene
    /// has to bring it up to date through Lifecycle.
    /// </summary>
    internal bool _live; // awake-able: active in hierarchy inside an activated scene

    public Transform transform { get; }
    public GameObject gameObject => this;

    /// <summary>Creates an object in the scene being built, or the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, Runtime.Current?.SceneForNewObjects) { }

    /// <summary>Creates a child of the given parent, in the parent's scene (or as part of a template).</summary>
    public GameObject(string name, Transform parent) : this(name, parent != null ? parent.gameObject._scene : Runtime.Current?.SceneForNewObjects)
    {
        if (parent != null) transform.SetParentCore(parent, false, false);
        // The chained constructor worked this out while the object was still a root; under an
        // inactive parent the answer differs, so it is computed again after parenting.
        _live = Lifecycle.ComputeLive(this);
    }

    private GameObject(string name, Scene scene)
    {
        _name = name ?? "GameObject";
        transform = new Transform();
        transform.AttachTo(this);
        // Listed directly and not through AddComponent, so the transform is in place before the
        // scene receives the object.
        _components.Add(transform);
        _scene = scene;
        scene?.AddObject(this);
        // An object made in a running scene is live at once, so its components wake as they are added.
        _live = Lifecycle.ComputeLive(this);
    }

    /// <summary>Creates an object that belongs to no scene: a template for <see cref="EngineObject.Instantiate{T}(T)"/>.</summary>
    public static GameObject CreateTemplate(string name) => new(name, (Scene)null);

    internal static GameObject CreateDetached(string name) => new(name, (Scene)null);

    public override string Name
    {
        get => _name;
        // The field changes before the scene is told, so OnNameChanged finds the new name on the
        // object and gets the old one as an argument. Null becomes an empty name here, but
        // "GameObject" in the constructor.
        set { if (_name == value) return; var old = _name; _name = value ?? ""; _scene?.OnNameChanged(this, old); }
    }
    public string name { get => Name; set => Name = value; }

    public string tag
    {
        get => _tag;
        // Null is turned into "Untagged" before the comparison, so clearing the tag of an untagged
        // object reports nothing and _tag is never null.
        set { value ??= "Untagged"; if (_tag == value) return; var old = _tag; _tag = value; _scene?.OnTagChanged(this, old); }
    }

    public int layer
    {
        get => _layer;
        set
        {
            // Clamped before the comparison: 40 on an object in layer 31 becomes 31 and returns
            // without notifying physics, and -1 becomes 0.
            int v = Math.Clamp(value, 0, 31);
            if (v == _layer) return;
            _layer = v;
            PhysicsSystem.LayersChanged();
        }
    }

    public Scene scene => _scene;
    /// <summary>
    /// Follows from the scene alone, so a child constructed under a template's transform takes its
    /// null scene and is a template too.
    /// </summary>
    public bool IsTemplate => _scene == null;
    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and all its parents active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Active in hierarchy inside a running scene: its components get callbacks.</summary>
    public bool IsLive => _live;

    public bool CompareTag(string t) => _tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        // Only this object's flag changes. Children keep their own, so a child switched off by
        // itself stays off when its parent is switched on again.
        _activeSelf = value;
        Lifecycle.RefreshLive(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// The type needs a public parameterless constructor and must derive from Component; otherwise
    /// creation or the cast throws.
    /// </summary>
    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type));

    internal Component AddComponent(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{_name}'.");
        // The order matters: the component knows its object and is listed and reported to the
        // scene before Wake, so callbacks run then can already find it through GetComponent.
        c.AttachTo(this);
        _components.Add(c);
        _scene?.OnComponentAdded(c);
        if (_live) Lifecycle.Wake(c);
        return c;
    }

    /// <summary>Adds a component and lets the caller set its fields before it wakes.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        // Runs before the component is attached, so the callback can set fields but cannot yet
        // reach this object through the component.
        setup?.Invoke(c);
        return (T)AddComponent(c);
    }

    /// <summary>
    /// A view of the real list, not a copy: adding a component while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// The earliest added match wins. T may be an interface, since the constraint only asks for a
    /// reference type.
    /// </summary>
    public T GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) r.Add(t);
        return r.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components) if (c is T t && !c._destroyed) results.Add(t);
    }

    /// <summary>
    /// Searches depth first, own components before children, so a grandchild under the first child
    /// is found before the second child.
    /// </summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform._children)
        {
            // The ancestors are known to be active at this point, so the child's own flag is
            // enough to skip its whole branch.
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(r, includeInactive);
        return r.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Appends without clearing, because the recursion gathers every level into one list; callers
    /// pass an empty one.
    /// </summary>
    private void CollectInChildren<T>(List<T> r, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) r.Add(t);
        foreach (var child in transform._children)
        {
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            child.gameObject.CollectInChildren(r, includeInactive);
        }
    }

    public T GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            // Skips the level but keeps climbing: with an active root, an inactive middle object
            // and this one below it, the root's component can still be returned.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        for (var t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            foreach (var c in t.gameObject._components) if (c is T x && !c._destroyed) r.Add(x);
        }
        return r.ToArray();
    }

    // ---- messages ----

    public void SendMessage(string methodName, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => Messages.Send(this, methodName, MessageArg.None, options);

    public void SendMessage(string methodName, MessageArg value, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => Messages.Send(this, methodName, value, options);

    public void SendMessageUpwards(string methodName, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => Messages.SendUpwards(this, methodName, MessageArg.None, options);

    public void SendMessageUpwards(string methodName, MessageArg value, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => Messages.SendUpwards(this, methodName, value, options);

    public void BroadcastMessage(string methodName, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => Messages.Broadcast(this, methodName, MessageArg.None, options);

    public void BroadcastMessage(string methodName, MessageArg value, SendMessageOptions options = SendMessageOptions.DontRequireReceiver)
        => Messages.Broadcast(this, methodName, value, options);

    // ---- look-ups (active objects of the loaded scenes only) ----

    /// <summary>Finds an active object by name, or by a path "Root/Child/Grandchild".</summary>
    public static GameObject Find(string name) => Runtime.Current?.FindByName(name);

    public static GameObject FindWithTag(string tag) => Runtime.Current?.FindWithTag(tag);
    public static GameObject FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var r = new List<GameObject>();
        Runtime.Current?.FindAllWithTag(tag, r);
        return r.ToArray();
    }

    /// <summary>Fills the list with the active objects carrying the tag (no allocation).</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results)
    {
        // Cleared before the runtime is consulted, so old results do not remain when there is no
        // current runtime.
        results.Clear();
        Runtime.Current?.FindAllWithTag(tag, results);
    }

    /// <summary>Every live component of type T in the loaded scenes (inactive ones on request).</summary>
    public static T FindFirstObjectOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Current?.FindFirstOfType<T>(includeInactive);

    /// <summary>
    /// Gives an empty array, not null, when no runtime is current.
    /// </summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Current?.FindAllOfType<T>(includeInactive) ?? Array.Empty<T>();

    internal void MoveToScene(Scene target)
    {
        MoveToSceneCore(target);
        // Refreshed once, after the whole subtree has changed scene, so liveness is not worked out
        // while parent and children are in different scenes.
        Lifecycle.RefreshLive(this);
    }

    private void MoveToSceneCore(Scene target)
    {
        if (_scene != target)
        {
            // Removed while _scene still names the old scene, then reassigned before the new scene
            // receives it. A null target leaves the object in no scene, as a template.
            _scene?.RemoveObject(this);
            _scene = target;
            if (target != null)
            {
                target.AddObject(this);
                foreach (var c in _components)
                {
                    target.OnComponentAdded(c);
                    // A Start still waiting in the old scene would be lost if that scene unloads first.
                    if (c._startQueued && !c._started) target.QueueStart(c);
                }
            }
        }
        // Outside the check above, so children are visited even when this object is already in the
        // target scene.
        foreach (var ch in transform._children) ch.gameObject.MoveToSceneCore(target);
    }

    public override string ToString() => _name;

    /// <summary>Path from the root, "Root/Child".</summary>
    public string Path => transform.parent == null ? _name : transform.parent.gameObject.Path + "/" + _name;
}
