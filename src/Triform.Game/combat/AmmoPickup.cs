using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A box of rounds for the aiming gun lying in the level: the hero touching it takes
/// <see cref="Rounds"/> more bullets, stored at once in the persistent count, up to
/// <see cref="Most"/>. A gun with infinite ammunition leaves it lying.
/// </summary>
public class AmmoPickup : Component
{
    /// <summary>Layers of the objects that collect it (the hero's).</summary>
    public LayerMask _Mask;
    public int Rounds = 15;
    /// <summary>The most bullets the count holds after a box: boxes top a gun up, they do not hoard.</summary>
    public int Most = 60;

    private bool _taken;

    public override void OnTriggerEnter(Collider other)
    {
        if (_taken || (_Mask.value & (1 << other.gameObject.layer)) == 0) return;
        if (!aimNshoot.AddBullets(Rounds, Most)) return;
        _taken = true;
        Handler.Instance?.PickSound();
        Destroy(gameObject);
    }
}
