using System.Numerics;

namespace Triform.Engine;

/// <summary>Told when a pool hands the instance out and takes it back.</summary>
public interface IPoolable
{
    void OnSpawned();
    void OnDespawned();
}

/// <summary>A named pool of reusable instances of templates. Pools belong to the scene and end with it.</summary>
public sealed class ObjectPool
{
    private sealed class Item
    {
        public GameObject Template;
        public bool Spawned;
        public int Generation;
        public double ReturnDue = double.NaN;
        public int ReturnGeneration;
    }

    public string Name { get; }
    private readonly Dictionary<GameObject, Item> _items = new();
    private readonly Dictionary<GameObject, Stack<GameObject>> _free = new();
    private readonly List<GameObject> _timed = new();
    // Copies asked to be kept ready per template, and how many of each were made.
    private readonly Dictionary<GameObject, int> _reserved = new(), _made = new();
    private GameObject _root;
    // Lists of notices lent out per spawn or return; a notice that spawns again borrows its own.
    private readonly Stack<List<IPoolable>> _spareLists = new();

    internal ObjectPool(string name) { Name = name; }

    /// <summary>The named pool of the active scene, created on first use.</summary>
    public static ObjectPool Get(string name)
    {
        var rt = Runtime.Current;
        var pools = rt.ActiveScene.GetService<PoolRegistry>();
        if (!pools.ByName.TryGetValue(name, out var p))
        {
            pools.ByName[name] = p = new ObjectPool(name);
            rt.GetSystem<PoolSystem>();
        }
        return p;
    }

    public int CountSpawned => _items.Values.Count(i => i.Spawned);
    public int CountAll => _items.Count;

    public bool IsSpawned(GameObject go) => go != null && _items.TryGetValue(go, out var i) && i.Spawned;

    /// <summary>Hands out an instance of the template at the pose: the pose is set before it is enabled, the spawned notice follows.</summary>
    public GameObject Spawn(GameObject template, Vector3 position, Quaternion rotation, Transform parent = null)
    {
        if (template == null) { Log.Error($"Pool {Name}: no template to spawn."); return null; }
        GameObject go = null;
        if (_free.TryGetValue(template, out var stack))
            while (stack.Count > 0 && go == null) { var c = stack.Pop(); if (!c.IsDestroyed) go = c; else Forget(c, template); }
        go ??= Make(template);
        var item = _items[go];
        item.Spawned = true;
        item.Generation++;
        item.ReturnDue = double.NaN;
        var t = go.transform;
        if (parent != null) t.SetParent(parent, false);
        t.SetPositionAndRotation(position, rotation);
        go.SetActive(true);
        var told = Borrow(go);
        foreach (var p in told) { try { p.OnSpawned(); } catch (Exception e) { Log.Exception(e, "OnSpawned"); } }
        GiveBack(told);
        return go;
    }

    private GameObject Make(GameObject template)
    {
        _root ??= new GameObject($"Pool {Name}");
        var go = Cloner.Instantiate(template, null, null, _root.transform, true);
        go.Name = template.Name;
        _items[go] = new Item { Template = template };
        _made[template] = _made.GetValueOrDefault(template) + 1;
        return go;
    }

    /// <summary>
    /// Keeps <paramref name="count"/> more copies of the template made, switched off, beside those
    /// already asked for: a user that can have that many out at once makes them before its fight
    /// instead of in its busiest moment. <see cref="Release"/> gives the claim back (the copies stay).
    /// </summary>
    public void Reserve(GameObject template, int count)
    {
        if (template == null || count <= 0) return;
        int want = _reserved.GetValueOrDefault(template) + count;
        _reserved[template] = want;
        if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<GameObject>();
        for (int made = _made.GetValueOrDefault(template); made < want; made++)
        {
            var go = Make(template);
            PhysicsSystem.BuildAhead(go); // its first switching on in the fight then makes no shapes
            stack.Push(go);
        }
    }

    /// <summary>Gives back a claim made with <see cref="Reserve"/>.</summary>
    public void Release(GameObject template, int count)
    {
        if (template == null || !_reserved.TryGetValue(template, out var n)) return;
        _reserved[template] = Math.Max(0, n - count);
    }

    private List<IPoolable> Borrow(GameObject go)
    {
        var list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<IPoolable>();
        go.GetComponentsInChildren(true, list);
        return list;
    }

    private void GiveBack(List<IPoolable> list)
    {
        list.Clear();
        _spareLists.Push(list);
    }

    /// <summary>Takes an instance back now.</summary>
    public void Despawn(GameObject go)
    {
        if (go == null || go.IsDestroyed || !_items.TryGetValue(go, out var item) || !item.Spawned) return;
        item.Spawned = false;
        item.ReturnDue = double.NaN;
        var told = Borrow(go);
        foreach (var p in told) { try { p.OnDespawned(); } catch (Exception e) { Log.Exception(e, "OnDespawned"); } }
        GiveBack(told);
        go.SetActive(false);
        if (_root != null && !_root.IsDestroyed && go.transform.parent != _root.transform) go.transform.SetParent(_root.transform, false);
        if (!_free.TryGetValue(item.Template, out var stack)) _free[item.Template] = stack = new Stack<GameObject>();
        stack.Push(go);
    }

    /// <summary>Takes an instance back after the given game seconds, unless it is returned (and spawned anew) first.</summary>
    public void Despawn(GameObject go, float delay)
    {
        if (delay <= 0) { Despawn(go); return; }
        if (go == null || !_items.TryGetValue(go, out var item) || !item.Spawned) return;
        item.ReturnDue = Runtime.Current.Time.timeAsDouble + delay;
        item.ReturnGeneration = item.Generation;
        if (!_timed.Contains(go)) _timed.Add(go);
    }

    // A copy destroyed behind the pool's back no longer counts as made.
    private void Forget(GameObject go, GameObject template)
    {
        _items.Remove(go);
        if (_made.TryGetValue(template, out var n)) _made[template] = n - 1;
    }

    internal void Tick(double now)
    {
        for (int i = _timed.Count - 1; i >= 0; i--)
        {
            var go = _timed[i];
            if (go.IsDestroyed || !_items.TryGetValue(go, out var item)) { _timed.RemoveAt(i); continue; }
            if (double.IsNaN(item.ReturnDue) || !item.Spawned || item.Generation != item.ReturnGeneration) { _timed.RemoveAt(i); continue; }
            if (now + 1e-9 >= item.ReturnDue) { _timed.RemoveAt(i); Despawn(go); }
        }
    }
}

internal sealed class PoolRegistry
{
    public readonly Dictionary<string, ObjectPool> ByName = new();
}

internal sealed class PoolSystem : EngineSystem
{
    protected internal override void Animate(float dt, float udt)
    {
        var reg = Runtime.ActiveScene.GetService<PoolRegistry>();
        double now = Runtime.Time.timeAsDouble;
        foreach (var p in reg.ByName.Values) p.Tick(now);
    }
}
