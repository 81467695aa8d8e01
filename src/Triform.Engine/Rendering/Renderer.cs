using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// Something drawn in the world with materials. Reports whether any camera sees it
/// (<see cref="isVisible"/>) and tells the components of its object when that changes.
/// </summary>
public abstract class Renderer : Component
{
    internal Material[] _materials = Array.Empty<Material>();
    internal bool _visible;
    internal int _systemIndex = -1;
    internal RenderSystem _system;
    /// <summary>Drawn as part of a merged static mesh, not on its own.</summary>
    internal bool _batched;
    private bool _isStatic;
    private long _boundsStamp = long.MinValue;
    private int _boundsVersion = int.MinValue;
    private object _boundsSource;
    private Bounds _worldBounds;

    /// <summary>Whether shadows are drawn under it.</summary>
    public bool castShadows = true;
    public bool receiveShadows = true;

    /// <summary>
    /// Scenery that never moves: merged with other static scenery of the same material into a few
    /// large meshes when the scene has started, so the city costs a few draws instead of hundreds.
    /// </summary>
    public bool isStatic
    {
        get => _isStatic;
        set { if (_isStatic == value) return; _isStatic = value; _system?.MarkStaticDirty(); }
    }

    /// <summary>True while at least one enabled camera sees the renderer's bounds (as of the last drawn frame).</summary>
    public bool isVisible => _visible;

    public override void OnEnable() => (_system = Runtime.Current.GetSystem<RenderSystem>()).Register(this);
    public override void OnDisable() => _system?.Unregister(this);

    // ---- materials ----

    public int sharedMaterialCount => _materials.Length;
    public Material GetSharedMaterial(int index) => (uint)index < (uint)_materials.Length ? _materials[index] : null;

    /// <summary>The first material as the asset (shared with every renderer that uses it).</summary>
    public Material sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material[1];
            _materials[0] = value;
            _system?.MarkStaticDirty(this);
        }
    }

    /// <summary>Copies of the material assets; setting replaces them all.</summary>
    public Material[] sharedMaterials
    {
        get => (Material[])_materials.Clone();
        set { _materials = value == null ? Array.Empty<Material>() : (Material[])value.Clone(); _system?.MarkStaticDirty(this); }
    }

    /// <summary>
    /// The first material as this renderer's own instance: the first access replaces the shared
    /// material by a copy, so changes touch this renderer only.
    /// </summary>
    public Material material
    {
        get => _materials.Length > 0 ? Instance(0) : null;
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own instances of all its materials (made on first access).</summary>
    public Material[] materials
    {
        get
        {
            var r = new Material[_materials.Length];
            for (int i = 0; i < r.Length; i++) r[i] = Instance(i);
            return r;
        }
        set => sharedMaterials = value;
    }

    /// <summary>The own instance of the material in a slot, without copying the array.</summary>
    public Material GetMaterialInstance(int index) => (uint)index < (uint)_materials.Length ? Instance(index) : null;

    private Material Instance(int i)
    {
        var m = _materials[i];
        if (m == null || m.InstanceOwner == this) return m;
        var copy = new Material(m) { name = m.name + " (Instance)", InstanceOwner = this };
        _materials[i] = copy;
        _system?.MarkStaticDirty(this);
        return copy;
    }

    protected internal override void OnCloned()
    {
        // The copy gets its own slot array; instances the original owned become the copy's own instances.
        _materials = (Material[])_materials.Clone();
        for (int i = 0; i < _materials.Length; i++)
        {
            var m = _materials[i];
            if (m?.InstanceOwner != null) _materials[i] = new Material(m) { InstanceOwner = this };
        }
        _visible = false;
        _systemIndex = -1;
        _system = null;
        _batched = false;
        _boundsStamp = long.MinValue;
        _boundsSource = null;
    }

    // ---- bounds ----

    /// <summary>The world-space box around what is drawn.</summary>
    public Bounds bounds
    {
        get
        {
            var t = transform;
            object src = BoundsSource(out int version);
            if (t.ChangeStamp != _boundsStamp || version != _boundsVersion || !ReferenceEquals(src, _boundsSource) || !CachesBounds)
            {
                _worldBounds = ComputeWorldBounds();
                _boundsStamp = t.ChangeStamp;
                _boundsVersion = version;
                _boundsSource = src;
            }
            return _worldBounds;
        }
    }

    /// <summary>False for renderers whose shape changes every frame without a version (lines, trails).</summary>
    protected virtual bool CachesBounds => true;
    /// <summary>The data the bounds come from and its version, to know when the cache is stale.</summary>
    protected virtual object BoundsSource(out int version) { version = 0; return null; }
    protected abstract Bounds ComputeWorldBounds();

    /// <summary>The mesh this renderer draws, if it draws one.</summary>
    public virtual Mesh DrawnMesh => null;

    internal static Bounds MeshWorldBounds(Mesh mesh, Transform t)
    {
        if (mesh == null) return new Bounds(t.position, Vector3.Zero);
        return mesh.bounds.Transformed(t.localToWorldMatrix);
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, one material per submesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter _filter;

    public MeshFilter Filter
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed || _filter.gameObject != gameObject) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    public override Mesh DrawnMesh => Filter?.sharedMesh;

    protected override object BoundsSource(out int version)
    {
        var m = DrawnMesh;
        version = m?.Version ?? 0;
        return m;
    }

    protected override Bounds ComputeWorldBounds() => MeshWorldBounds(DrawnMesh, transform);

    protected internal override void OnCloned() { base.OnCloned(); _filter = null; }
}

/// <summary>
/// Draws a character's mesh. Rigs here are hierarchies of transforms, so the mesh follows its
/// object's transform and the joints move as child objects.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh sharedMesh;
    /// <summary>The joint the mesh hangs from (for look-ups only).</summary>
    public Transform rootBone;
    public Transform[] bones = Array.Empty<Transform>();

    public override Mesh DrawnMesh => sharedMesh;

    protected override object BoundsSource(out int version)
    {
        version = sharedMesh?.Version ?? 0;
        return sharedMesh;
    }

    protected override Bounds ComputeWorldBounds() => MeshWorldBounds(sharedMesh, transform);
}
