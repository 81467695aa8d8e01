using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Paints the hero model in a level with the colour chosen on the character screen, once. Until a
/// colour is chosen in this run the hand-off is transparent black, which would make the hero
/// vanish, so the colour the record keeps for the hero (<see cref="storedColor"/>) stands in; with
/// neither, the model keeps its own colours.
/// </summary>
public sealed class SettingMaterialColorGP : Component
{
    public const string ColorProperty = "_MainColor";
    /// <summary>Paint every material slot of each renderer.</summary>
    public const int EverySlot = -1;

    /// <summary>The slot painted on each renderer: a model whose accents sit in later slots names its body's.</summary>
    public int materialSlot = EverySlot;
    /// <summary>When set, only slots holding this material are painted: what the model carries (a gun in its hand) keeps its own.</summary>
    public Material onlyMaterial;
    /// <summary>The colour the record holds as the hero's selected one; transparent black for none.</summary>
    public Color storedColor = Color.Clear;

    private Renderer[] rend = Array.Empty<Renderer>();
    private Color colorDis;

    public Color AppliedColor => colorDis;

    /// <summary>The colour a hero wears: the one chosen on the character screen, or else <paramref name="stored"/>.</summary>
    public static Color Worn(Color stored)
    {
        var chosen = Korvo_PlayerSelection.playerColor;
        return chosen.a > 0f ? chosen : stored;
    }

    public override void Start()
    {
        colorDis = Worn(storedColor);
        if (colorDis.a <= 0f) return;
        rend = GetComponentsInChildren<Renderer>();
        foreach (var r in rend)
        {
            if (materialSlot == EverySlot)
                for (int i = 0; i < r.sharedMaterialCount; i++) Paint(r.GetSharedMaterial(i));
            else if (materialSlot < r.sharedMaterialCount) Paint(r.GetSharedMaterial(materialSlot));
        }
    }

    private void Paint(Material m)
    {
        if (m == null || (onlyMaterial != null && m != onlyMaterial)) return;
        m.SetColor(ColorProperty, colorDis);
    }
}
