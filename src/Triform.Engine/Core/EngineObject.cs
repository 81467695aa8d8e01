using System.Numerics;

namespace Triform.Engine;

/// <summary>Base of everything that lives in a scene (objects and components).</summary>
public abstract class EngineObject
{
    internal bool _destroyed;
    internal bool _destroyPending;

    /// <summary>True once the object was destroyed; code that asks whether something "still exists" asks this.</summary>
    public bool IsDestroyed => _destroyed;

    public abstract string Name { get; set; }

    /// <summary>True for a live reference: not null and not destroyed.</summary>
    public static bool Alive(EngineObject o) => o is not null && !o._destroyed;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject obj) => Runtime.Current?.RequestDestroy(obj, 0f);

    /// <summary>Destroys after the given seconds of game time (at the end of the frame in which they have passed).</summary>
    public static void Destroy(EngineObject obj, float seconds) => Runtime.Current?.RequestDestroy(obj, seconds);

    /// <summary>Destroys at once, running OnDisable and OnDestroy now.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        if (obj is null || obj._destroyed) return;
        Lifecycle.DestroyNow(obj);
    }

    /// <summary>Keeps an object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null || Runtime.Current == null) return;
        go.transform.SetParent(null, true);
        go.MoveToScene(Runtime.Current.PersistentScene);
    }

    public static T Instantiate<T>(T original) where T : EngineObject
        => Cloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform parent) where T : EngineObject
        => Cloner.Instantiate(original, null, null, parent, false);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => Cloner.Instantiate(original, position, rotation, null, false);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform parent) where T : EngineObject
        => Cloner.Instantiate(original, position, rotation, parent, false);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
