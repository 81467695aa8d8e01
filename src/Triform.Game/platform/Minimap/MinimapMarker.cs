using Triform.Engine;

namespace Triform.Game;

/// <summary>What a minimap marker stands for; each kind has its own colour on the map.</summary>
public enum MinimapMarkerKind { Enemy, Gunman, Ship, Pickup, Companion }

/// <summary>
/// An object's dot on the minimap. It shows while its owner is active and until it is hidden
/// (the owner's death hides it before the owner goes); a hidden marker stays hidden.
/// </summary>
public class MinimapMarker : Component, IMinimapMarker
{
    public MinimapMarkerKind kind;

    public bool hidden { get; private set; }

    internal int _slot = -1;

    public override void OnEnable()
    {
        if (!hidden) Markers?.Add(this);
    }

    public override void OnDisable() => Markers?.Remove(this);

    public void Hide()
    {
        hidden = true;
        Markers?.Remove(this);
    }

    private MinimapMarkers Markers => gameObject.scene?.GetService<MinimapMarkers>();
}

/// <summary>The markers showing in one scene, in no particular order.</summary>
public sealed class MinimapMarkers
{
    private readonly IndexedList<MinimapMarker> _shown = new(m => ref m._slot);

    public int Count => _shown.Count;
    public MinimapMarker this[int i] => _shown[i];

    internal void Add(MinimapMarker m)
    {
        if (!_shown.Contains(m)) _shown.Add(m);
    }

    internal void Remove(MinimapMarker m)
    {
        if (_shown.Contains(m)) _shown.Remove(m);
    }
}
