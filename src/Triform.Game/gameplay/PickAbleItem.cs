using Triform.Engine;

namespace Triform.Game;

/// <summary>A pickup lying in the level; its own tag says what it gives.</summary>
public class PickAbleItem : Component
{
    /// <summary>Layers of the objects that collect it (the hero's).</summary>
    public LayerMask _Mask;

    // A hero with several colliders can enter in one step; the pickup pays once.
    private bool _taken;

    public override void OnTriggerEnter(Collider other)
    {
        if (_taken || (_Mask.value & (1 << other.gameObject.layer)) == 0) return;
        _taken = true;
        var h = Handler.Instance;
        switch (gameObject.tag)
        {
            case "Cash": h.IncreaseCash(); break;
            case "Coin": h.IncreaseCoin(); break;
            case "Germs": h.IncreaseGerms(); break;
            case "Health": h.IncreaseHealth(); break;
        }
        h.PickSound();
        Destroy(gameObject);
    }
}
