using Triform.Engine;

namespace Triform.Game;

/// <summary>One colour of a character: its value, its price in gems and whether it is still locked.</summary>
[Serializable]
public class BodyColor
{
    public Color color;
    public int germsPrice;
    public bool isLocked;

    public BodyColor() { }
    public BodyColor(Color color, int germsPrice, bool isLocked) { this.color = color; this.germsPrice = germsPrice; this.isLocked = isLocked; }
}

/// <summary>The colours of a showroom model, and the painting of the model in one of them.</summary>
public class PlayerCustomizer : Component
{
    public const string ColorProperty = "_MainColor";

    public List<BodyColor> colors = new();
    /// <summary>The colour applied last.</summary>
    public Color setAbleColor;

    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<SkinnedMeshRenderer> _skinned = new();
    // The materials each renderer had before a preview gave it its own copy.
    private readonly Dictionary<Renderer, Material> _shared = new();

    public override void Awake()
    {
        foreach (var r in GetComponentsInChildren<Renderer>(true)) Remember(r);
    }

    private void Remember(Renderer r)
    {
        if (_shared.ContainsKey(r)) return;
        var m = r.sharedMaterial;
        if (m != null && m.InstanceOwner != r) _shared[r] = m;
    }

    /// <summary>
    /// A locked colour is only previewed, on this model's own material copies; an owned colour goes
    /// on the shared materials, so every object using them changes.
    /// </summary>
    public void ApplyBodyColor(int index)
    {
        var c = colors[index];
        gameObject.GetComponentsInChildren(false, _meshes);
        gameObject.GetComponentsInChildren(false, _skinned);
        for (int i = 0; i < _meshes.Count; i++) Paint(_meshes[i], c);
        for (int i = 0; i < _skinned.Count; i++) Paint(_skinned[i], c);
        _meshes.Clear();
        _skinned.Clear();
        setAbleColor = c.color;
    }

    private void Paint(Renderer r, BodyColor c)
    {
        Remember(r);
        if (c.isLocked)
        {
            r.material?.SetColor(ColorProperty, c.color);
            return;
        }
        // An owned colour after a preview: the renderer goes back to the shared material, which takes the colour.
        if (_shared.TryGetValue(r, out var shared) && r.sharedMaterial != shared) r.sharedMaterial = shared;
        r.sharedMaterial?.SetColor(ColorProperty, c.color);
    }
}

/// <summary>Keeps the secondary materials of a showroom part in the customiser's current colour.</summary>
public class SettingMaterialColor : Component
{
    private Material[] _materials;
    private PlayerCustomizer _customizer;

    public override void Start()
    {
        var r = GetComponent<Renderer>();
        _materials = r != null ? r.materials : Array.Empty<Material>();
        _customizer = GetComponentInParent<PlayerCustomizer>(true);
        Apply();
    }

    public override void Update() => Apply();

    private void Apply()
    {
        if (_customizer == null) return;
        var c = _customizer.setAbleColor;
        // The first material is the part's own and stays as it is.
        for (int i = 1; i < _materials.Length; i++) _materials[i]?.SetColor(PlayerCustomizer.ColorProperty, c);
    }
}
