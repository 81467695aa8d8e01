using Triform.Engine;

namespace Triform.Game;

/// <summary>Shows the aiming gun's ammunition count.</summary>
public class BulletsTracker : Component
{
    public Text BulletAmount;
    private int _shown = int.MinValue;

    public override void Update()
    {
        if (BulletAmount == null) return;
        int n = aimNshoot.CurrentBullets;
        // Only a changed count is rewritten, as characters (no new string).
        if (n == _shown) return;
        _shown = n;
        BulletAmount.SetNumber(n);
    }
}
