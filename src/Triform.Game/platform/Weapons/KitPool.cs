using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>Told when the weapon kit's pool hands a copy out and takes it back.</summary>
public interface IKitPooled
{
    void OnKitSpawned();
    void OnKitReturned();
}

/// <summary>
/// The weapon kit's pool of one template's copies (projectiles, shells, effects). Copies are made
/// only while the pool grows; handing out and taking back allocate nothing. A pool with a
/// <see cref="Limit"/> refuses a spawn once that many copies are out.
/// </summary>
public sealed class KitPool
{
    public GameObject Template { get; }
    /// <summary>Most copies out at once; 0 lets the pool grow as needed.</summary>
    public int Limit { get; set; }
    public int Active { get; private set; }
    public int Total => _all.Count;
    /// <summary>Copies handed out since the pool was made: the shots and effects it has given.</summary>
    public int Handed { get; private set; }

    private readonly Stack<PooledCopy> _free = new();
    private readonly List<PooledCopy> _all = new();
    private readonly Transform _root;

    internal KitPool(GameObject template, Transform root)
    {
        Template = template;
        _root = root;
    }

    /// <summary>Hands out a copy at the pose (null once the limit is reached or without a template).</summary>
    public GameObject Spawn(Vector3 position, Quaternion rotation)
    {
        if (Template == null) return null;
        PooledCopy copy = null;
        while (_free.Count > 0 && copy == null)
        {
            var c = _free.Pop();
            if (!c.IsDestroyed && !c.gameObject.IsDestroyed) copy = c;
            else _all.Remove(c);
        }
        if (copy == null)
        {
            if (Limit > 0 && _all.Count >= Limit) return null;
            copy = Grow();
        }
        copy.Out = true;
        copy.ReturnIn = -1f;
        Active++;
        Handed++;
        var go = copy.gameObject;
        go.transform.SetPositionAndRotation(position, rotation);
        go.SetActive(true);
        var told = copy.Told;
        for (int i = 0; i < told.Length; i++) told[i].OnKitSpawned();
        return go;
    }

    /// <summary>
    /// Keeps <paramref name="count"/> more copies made, back in the pool, beside those already
    /// claimed (never past the limit): a launcher makes its volleys' worth when it arrives instead
    /// of in the fight's busiest moment. <see cref="Release"/> gives the claim back (the copies stay).
    /// </summary>
    public void Reserve(int count)
    {
        if (Template == null || count <= 0) return;
        _reserved += count;
        int want = Limit > 0 ? Math.Min(_reserved, Limit) : _reserved;
        while (_all.Count < want)
        {
            var copy = Grow();
            PhysicsSystem.BuildAhead(copy.gameObject); // its first flight then builds no shapes
            _free.Push(copy);
        }
    }

    /// <summary>Gives back a claim made with <see cref="Reserve"/>.</summary>
    public void Release(int count) => _reserved = Math.Max(0, _reserved - count);

    private int _reserved;

    private PooledCopy Grow()
    {
        var go = EngineObject.Instantiate(Template, _root);
        go.Name = Template.Name;
        go.SetActive(false);
        var copy = go.GetComponent<PooledCopy>() ?? go.AddComponent<PooledCopy>();
        copy.Pool = this;
        copy.Told = go.GetComponentsInChildren<IKitPooled>(true);
        _all.Add(copy);
        return copy;
    }

    /// <summary>Takes a copy back now; copies of other pools and copies already back are left alone.</summary>
    public bool Return(GameObject go)
    {
        var copy = go?.GetComponent<PooledCopy>();
        if (copy == null || copy.Pool != this || !copy.Out) return false;
        copy.Out = false;
        copy.ReturnIn = -1f;
        Active--;
        var told = copy.Told;
        for (int i = 0; i < told.Length; i++) told[i].OnKitReturned();
        if (!go.IsDestroyed)
        {
            if (go.transform.parent != _root) go.transform.SetParent(_root, true);
            go.SetActive(false);
            _free.Push(copy);
        }
        return true;
    }

    /// <summary>A copy destroyed while out (its scene ended, a blast took it) no longer counts.</summary>
    internal void Forget() => Active--;

    /// <summary>True while the object is a copy of a kit pool that is handed out.</summary>
    public static bool IsOut(GameObject go) => go != null && go.GetComponent<PooledCopy>() is { Out: true };

    /// <summary>True when the object is a copy of a kit pool, out or back.</summary>
    public static bool IsPooled(GameObject go) => go != null && go.GetComponent<PooledCopy>() != null;

    /// <summary>Returns a kit copy to its pool now; false when the object is not a kit copy.</summary>
    public static bool ReturnToPool(GameObject go) => go?.GetComponent<PooledCopy>() is { } c && c.Pool.Return(go);

    /// <summary>Returns a kit copy to its pool after game seconds (again spawned first, it lives on).</summary>
    public static bool ReturnToPool(GameObject go, float seconds)
    {
        if (go?.GetComponent<PooledCopy>() is not { Out: true } c) return false;
        if (seconds <= 0f) return c.Pool.Return(go);
        c.ReturnIn = seconds;
        return true;
    }
}

/// <summary>The kit's mark on a pooled copy: its pool, its out flag and its timed return.</summary>
public sealed class PooledCopy : Component
{
    internal KitPool Pool;
    internal IKitPooled[] Told = Array.Empty<IKitPooled>();
    internal bool Out;
    internal float ReturnIn = -1f;

    public override void Update()
    {
        if (ReturnIn < 0f) return;
        ReturnIn -= Time.deltaTime;
        if (ReturnIn <= 0f) Pool.Return(gameObject);
    }

    public override void OnDestroy()
    {
        if (Out && Pool != null) { Out = false; Pool.Forget(); }
    }
}

/// <summary>The scene's kit pools, one per template, kept on a hidden object that ends with the scene.</summary>
public sealed class KitPools : Component
{
    private readonly Dictionary<GameObject, KitPool> _pools = new();
    [ThreadStatic] private static KitPools s_current;

    /// <summary>The pool of a template in the active scene, made on first use.</summary>
    public static KitPool For(GameObject template)
    {
        var reg = s_current;
        if (reg == null || reg.IsDestroyed || reg.gameObject.IsDestroyed || reg._runtime != Runtime.Current)
        {
            var go = new GameObject("WeaponKitPools");
            reg = s_current = go.AddComponent<KitPools>();
            reg._runtime = Runtime.Current;
        }
        if (!reg._pools.TryGetValue(template, out var pool))
            reg._pools[template] = pool = new KitPool(template, reg.transform);
        return pool;
    }

    private Runtime _runtime;

    /// <summary>Every pool of the active scene (for the HUD's and the tests' accounts).</summary>
    public static IEnumerable<KitPool> All =>
        s_current != null && !s_current.IsDestroyed && s_current._runtime == Runtime.Current
            ? s_current._pools.Values : Enumerable.Empty<KitPool>();

    /// <summary>Copies handed out and not yet back, over all pools.</summary>
    public static int ActiveCopies => All.Sum(p => p.Active);
}
