using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// Keeps a UI element over a point of the world (a health bar over an enemy or a ship): placed
/// each frame after the cameras moved and before the interface is laid out, hidden while the point
/// is behind the camera, beyond <see cref="maxDistance"/> or its target is inactive. The element
/// fades through a canvas group it adds to itself, so it keeps its place in the hierarchy.
/// </summary>
public sealed class WorldPointFollower : Component
{
    public Transform target;
    /// <summary>Added to the target's position in world units (above the head, say).</summary>
    public Vector3 worldOffset;
    /// <summary>Added on screen, in pixels.</summary>
    public Vector2 screenOffset;
    /// <summary>Hidden farther than this from the camera; 0 shows it at any distance.</summary>
    public float maxDistance;
    /// <summary>The element goes when its target is destroyed.</summary>
    public bool destroyWithTarget = true;
    /// <summary>The camera to project with; the main camera when unset.</summary>
    public Camera viewCamera;

    /// <summary>Whether the element showed in the last placement.</summary>
    public bool isShown { get; private set; }

    private CanvasGroup _group;
    private float _shownAlpha = 1f;
    private bool _hadTarget;

    public override void Awake()
    {
        RectTransform.Of(gameObject);
        _group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        _shownAlpha = _group.alpha;
    }

    public override void OnEnable() => Runtime.Current?.GetSystem<WorldPointFollowers>().Add(this);
    public override void OnDisable() => Runtime.Current?.FindSystem<WorldPointFollowers>()?.Remove(this);

    /// <summary>
    /// The screen point (pixels, origin bottom-left) of a world point, and its distance along the
    /// camera's view; false when the point is behind the camera or on its near plane.
    /// </summary>
    public static bool TryProject(Camera cam, Vector3 world, out Vector2 screen, out float depth)
    {
        screen = default; depth = 0;
        if (cam == null) return false;
        var p = cam.WorldToScreenPoint(world);
        depth = p.Z;
        if (!(p.Z > cam.nearClipPlane) || float.IsNaN(p.X) || float.IsNaN(p.Y)) return false;
        screen = new Vector2(p.X, p.Y);
        return true;
    }

    internal void Place()
    {
        if (target is null || target.IsDestroyed)
        {
            if (_hadTarget && destroyWithTarget) { Destroy(gameObject); _hadTarget = false; }
            Show(false);
            return;
        }
        _hadTarget = true;
        var cam = viewCamera != null && viewCamera.isActiveAndEnabled ? viewCamera : Camera.main;
        if (!target.gameObject.activeInHierarchy || !TryProject(cam, target.position + worldOffset, out var screen, out float depth)
            || (maxDistance > 0f && depth > maxDistance))
        {
            Show(false);
            return;
        }
        MoveTo(screen + screenOffset);
        Show(true);
    }

    /// <summary>Sets the element's pivot to the screen point, relative to where its parent was last laid out.</summary>
    private void MoveTo(Vector2 screen)
    {
        var rt = RectTransform.Of(gameObject);
        var parent = transform.parent?.gameObject.GetComponent<RectTransform>();
        if (parent == null || parent._layoutStamp < 0)
        {
            transform.position = new Vector3(screen, transform.position.Z);
            return;
        }
        var box = parent._layoutRect;
        float s = parent._canvasScale > 0 ? parent._canvasScale : 1f;
        var aMin = box.min + box.size * rt.anchorMin;
        var aMax = box.min + box.size * rt.anchorMax;
        var reference = aMin + (aMax - aMin) * rt.pivot;
        rt.anchoredPosition = (screen - reference) / s;
    }

    private void Show(bool shown)
    {
        isShown = shown;
        float a = shown ? _shownAlpha : 0f;
        if (_group.alpha != a) _group.alpha = a;
        if (_group.blocksRaycasts != shown) _group.blocksRaycasts = shown;
    }
}

/// <summary>Places every world-following UI element once per frame, between LateUpdate and the interface's layout.</summary>
public sealed class WorldPointFollowers : EngineSystem
{
    public override int Order => -110; // before the UI system lays out

    private readonly List<WorldPointFollower> _items = new();

    internal void Add(WorldPointFollower f) { if (!_items.Contains(f)) _items.Add(f); }
    internal void Remove(WorldPointFollower f) => _items.Remove(f);

    protected internal override void AfterLateUpdate()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (i >= _items.Count) continue;
            var f = _items[i];
            try { f.Place(); }
            catch (Exception e) { Log.Exception(e, $"{nameof(WorldPointFollower)} on {f.gameObject?.Name}"); }
        }
    }
}
