namespace Triform.Engine;

/// <summary>
/// A runtime service that starts afresh with every scene: it is dropped (and disposed, if it is
/// <see cref="IDisposable"/>) when the active scene is unloaded, and the next look-up makes a new one.
/// </summary>
public interface ISceneScopedService { }

/// <summary>
/// State that lives as long as one runtime (one game process), looked up by the type asked for: session slots,
/// shared materials, reward subscriptions. A fresh runtime starts with none, so two runtimes (two
/// tests) never share such state.
/// </summary>
/// <remarks>
/// Lifetime rules: a service is kept across scene loads unless its type is
/// <see cref="ISceneScopedService"/>; at runtime shutdown every service is dropped, the
/// <see cref="IDisposable"/> ones disposed in reverse order of creation. Frame-loop work belongs in
/// an <see cref="EngineSystem"/>, not here. Look-ups are an array index per type and allocate nothing.
/// </remarks>
public sealed class RuntimeServices
{
    private static int s_nextKey = -1;

    // One small integer per service type, handed out on first use in any runtime.
    private static class Key<T> { public static readonly int Id = Interlocked.Increment(ref s_nextKey); }

    private object[] _byKey = new object[16];
    private readonly List<(int key, object service)> _order = new();

    internal RuntimeServices() { }

    /// <summary>Number of services held now.</summary>
    public int Count => _order.Count;

    /// <summary>The service of type T, or null when none was made.</summary>
    public T Get<T>() where T : class
    {
        int k = Key<T>.Id;
        return k < _byKey.Length ? (T)_byKey[k] : null;
    }

    public bool TryGet<T>(out T service) where T : class => (service = Get<T>()) != null;

    /// <summary>The service of type T, made with its parameterless constructor on first use.</summary>
    public T GetOrAdd<T>() where T : class, new() => Get<T>() ?? Put(new T());

    /// <summary>The service of type T, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class => Get<T>() ?? Put(create() ?? throw new InvalidOperationException($"No {typeof(T).Name} was made."));

    /// <summary>Puts a service in place of any earlier one of the same type (which is disposed).</summary>
    public T Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (ReferenceEquals(Get<T>(), service)) return service;
        Remove<T>();
        return Put(service);
    }

    /// <summary>Drops the service of type T (disposing it); false when there was none.</summary>
    public bool Remove<T>() where T : class
    {
        int k = Key<T>.Id;
        if (k >= _byKey.Length || _byKey[k] is not { } s) return false;
        Drop(k, s);
        return true;
    }

    private T Put<T>(T service) where T : class
    {
        int k = Key<T>.Id;
        if (k >= _byKey.Length) Array.Resize(ref _byKey, Math.Max(k + 1, _byKey.Length * 2));
        _byKey[k] = service;
        _order.Add((k, service));
        return service;
    }

    private void Drop(int key, object service)
    {
        _byKey[key] = null;
        for (int i = _order.Count - 1; i >= 0; i--)
            if (_order[i].key == key) { _order.RemoveAt(i); break; }
        DisposeQuietly(service);
    }

    /// <summary>A scene was unloaded: the scene-scoped services go.</summary>
    internal void SceneUnloaded()
    {
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            if (i >= _order.Count) continue; // a disposal removed others
            var (k, s) = _order[i];
            if (s is ISceneScopedService) Drop(k, s);
        }
    }

    /// <summary>The runtime ends: every service goes, newest first.</summary>
    internal void Clear()
    {
        while (_order.Count > 0)
        {
            var (k, s) = _order[^1];
            Drop(k, s);
        }
    }

    private static void DisposeQuietly(object service)
    {
        if (service is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception e) { Log.Exception(e, $"disposal of {service.GetType().Name}"); }
    }
}
