namespace Triform.Engine;

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoadOperation
{
    internal int FramesLeft;
    public string SceneName { get; internal set; }
    /// <summary>0..0.9 while loading, 0.9 while waiting for activation, 1 when done.</summary>
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    /// <summary>Clear it to hold the new scene at 0.9 until it is set again.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public event Action<SceneLoadOperation> completed;
    internal void RaiseCompleted() => completed?.Invoke(this);
}

/// <summary>Scenes registered by name and loaded by name.</summary>
public sealed class SceneService
{
    private readonly Runtime _rt;
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private string _pendingLoad;
    private SceneLoadOperation _async;

    /// <summary>Frames an asynchronous load spans before it can activate.</summary>
    public int AsyncLoadFrames { get; set; } = 3;

    internal SceneService(Runtime rt) { _rt = rt; }

    public void Register(string name, Action<Scene> build) => _builders[name] = build;
    public bool IsRegistered(string name) => name != null && _builders.ContainsKey(name);
    public IEnumerable<string> Names => _builders.Keys;

    public string ActiveSceneName => _rt.ActiveScene.name;

    /// <summary>Replaces the active scene by the named one at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!IsRegistered(name)) { Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings."); return; }
        _pendingLoad = name;
    }

    /// <summary>Loads the named scene now (used by hosts before the first frame).</summary>
    public void LoadNow(string name)
    {
        if (!IsRegistered(name)) { Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings."); return; }
        _rt.SwitchScene(name, _builders[name]);
    }

    /// <summary>Loads over several frames while the current scene keeps running.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        if (!IsRegistered(name)) { Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings."); return null; }
        _async = new SceneLoadOperation { SceneName = name, FramesLeft = Math.Max(1, AsyncLoadFrames) };
        return _async;
    }

    internal void EndOfFrame()
    {
        if (_async != null)
        {
            var op = _async;
            if (op.FramesLeft > 0)
            {
                op.FramesLeft--;
                op.progress = 0.9f * (1f - op.FramesLeft / (float)Math.Max(1, AsyncLoadFrames));
            }
            else if (op.allowSceneActivation)
            {
                _async = null;
                _pendingLoad = null;
                _rt.SwitchScene(op.SceneName, _builders[op.SceneName]);
                op.progress = 1f;
                op.isDone = true;
                op.RaiseCompleted();
                return;
            }
        }
        if (_pendingLoad != null)
        {
            var n = _pendingLoad;
            _pendingLoad = null;
            _async = null;
            _rt.SwitchScene(n, _builders[n]);
        }
    }
}

/// <summary>Static access to the current runtime's scenes.</summary>
public static class SceneManager
{
    private static SceneService S => Runtime.Current.Scenes;
    public static void LoadScene(string name) => S.Load(name);
    public static SceneLoadOperation LoadSceneAsync(string name) => S.LoadAsync(name);
    public static string ActiveSceneName => S.ActiveSceneName;
    public static Scene GetActiveScene() => Runtime.Current.ActiveScene;
    public static void Register(string name, Action<Scene> build) => S.Register(name, build);
}
