using Triform.Engine;

namespace Triform.Game;

/// <summary>A simple hit box: armed, its first contact with one chosen layer disarms it and, when special, raises the designer's event.</summary>
public class HitBoxDamage : Component
{
    public bool Attack;
    public bool IsSpecial;
    public ColliderType Type;
    public GameEvent TriggerEnter = new();
    public float DamageAmount;
    public int LayerNumber;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer != LayerNumber || !Attack) return;
        Attack = false;
        if (IsSpecial) TriggerEnter.Invoke();
    }
}
