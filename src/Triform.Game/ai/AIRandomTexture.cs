using Triform.Engine;

namespace Triform.Game;

/// <summary>Gives an enemy one of its looks at random, so a wave is not all alike.</summary>
public class AIRandomTexture : Component
{
    public List<Material> mats = new();

    public override void Start()
    {
        var skin = GetComponent<SkinnedMeshRenderer>();
        if (skin == null || mats.Count == 0) return;
        skin.sharedMaterial = mats[GameRandom.Range(0, mats.Count)]; // shared: ships of one paint draw together
    }
}
