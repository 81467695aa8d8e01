using Triform.Engine;

namespace Triform.Game;

/// <summary>Clears the publisher's compliance overlay when a gameplay scene starts.</summary>
public class GameScene : Component
{
    public override void Start()
    {
        var compliance = GameObject.FindFirstObjectOfType<ComplianceService>(true);
        if (compliance == null) return;
        compliance.HideLoadingPanel();
        compliance.SetLogVisible(false);
    }
}
