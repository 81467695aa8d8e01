using Triform.Engine;

namespace Triform.Game;

/// <summary>Paints the hero model in a level with the colour chosen on the character screen, once.</summary>
public sealed class SettingMaterialColorGP : Component
{
    public const string ColorProperty = "_MainColor";

    private Renderer[] rend = Array.Empty<Renderer>();
    private Color colorDis;

    public Color AppliedColor => colorDis;

    public override void Start()
    {
        colorDis = Korvo_PlayerSelection.playerColor;
        rend = GetComponentsInChildren<Renderer>();
        foreach (var r in rend)
            for (int i = 0; i < r.sharedMaterialCount; i++)
                r.GetSharedMaterial(i)?.SetColor(ColorProperty, colorDis);
    }
}
