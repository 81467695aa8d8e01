using System.Numerics;

namespace Triform.Engine;

/// <summary>How a material is shaded.</summary>
public enum MaterialShading
{
    /// <summary>Sun, ambient light, fog and shadows.</summary>
    Lit,
    /// <summary>Colour and texture only (glows, beams, screens).</summary>
    Unlit,
}

public enum MaterialBlend { Opaque, Alpha, Additive }

/// <summary>
/// Surface settings shared by every renderer that uses the material: named colours (the main one is
/// "_MainColor"), an optional texture with scale and offset, shading and blending.
/// </summary>
public sealed class Material
{
    public const string MainColorName = "_MainColor";
    public const string MainTextureName = "_MainTex";

    private Color _mainColor = Color.White;
    private Dictionary<string, Color> _colors;
    private Dictionary<string, float> _floats;

    public string name { get; set; }
    public MaterialShading shading { get; set; } = MaterialShading.Lit;
    public MaterialBlend blend { get; set; } = MaterialBlend.Opaque;
    public Texture2D mainTexture { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.One;
    public Vector2 mainTextureOffset { get; set; }
    /// <summary>Drawn on both sides (flat cards, leaves).</summary>
    public bool doubleSided { get; set; }
    /// <summary>The renderer this material is the own instance of, or null for a shared asset.</summary>
    public Renderer InstanceOwner { get; internal set; }

    public Material(string name = "Material") { this.name = name; }
    public Material(string name, Color color) : this(name) { _mainColor = color; }

    /// <summary>A copy with every property of the source.</summary>
    public Material(Material source)
    {
        name = source.name;
        _mainColor = source._mainColor;
        if (source._colors != null) _colors = new Dictionary<string, Color>(source._colors);
        if (source._floats != null) _floats = new Dictionary<string, float>(source._floats);
        shading = source.shading;
        blend = source.blend;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        doubleSided = source.doubleSided;
    }

    /// <summary>The main colour ("_MainColor").</summary>
    public Color color { get => _mainColor; set => _mainColor = value; }

    public bool HasProperty(string property)
        => property == MainColorName || property == MainTextureName
           || (_colors != null && _colors.ContainsKey(property)) || (_floats != null && _floats.ContainsKey(property));

    public Color GetColor(string property)
    {
        if (property == MainColorName) return _mainColor;
        return _colors != null && _colors.TryGetValue(property, out var c) ? c : Color.Black;
    }

    public void SetColor(string property, Color value)
    {
        if (property == MainColorName) { _mainColor = value; return; }
        (_colors ??= new Dictionary<string, Color>(StringComparer.Ordinal))[property] = value;
    }

    public float GetFloat(string property) => _floats != null && _floats.TryGetValue(property, out var f) ? f : 0f;
    public void SetFloat(string property, float value) => (_floats ??= new Dictionary<string, float>(StringComparer.Ordinal))[property] = value;

    public Vector2 GetTextureScale(string property) => mainTextureScale;
    public void SetTextureScale(string property, Vector2 scale) => mainTextureScale = scale;
    public Vector2 GetTextureOffset(string property) => mainTextureOffset;
    public void SetTextureOffset(string property, Vector2 offset) => mainTextureOffset = offset;

    public override string ToString() => name;
}
