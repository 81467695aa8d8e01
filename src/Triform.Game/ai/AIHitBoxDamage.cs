using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A melee enemy's hit box (a fist, a foot, a sword): armed by its attack state, its first contact
/// with a target layer disarms it and reports the blow once.
/// </summary>
public class AIHitBoxDamage : Component
{
    public bool Attack;
    public bool IsSpecial;
    public ColliderType Type;
    public GameEvent TriggerEnter = new();
    public float DamageAmount;
    public int LayerNumber;
    public LayerMask layerMask;

    private BaseBehaviour Control;

    public override void Awake() => Control = GetComponentInParent<BaseBehaviour>(true);

    public override void OnTriggerEnter(Collider other)
    {
        var hit = other.gameObject;
        if (!layerMask.Contains(hit.layer) || !Attack) return;
        Attack = false;
        if (IsSpecial) { TriggerEnter.Invoke(); return; }
        Control?.GiveDamage(DamageAmount);
        // The blow counts against whatever health the struck object (or its owner) keeps.
        hit.SendMessageUpwards(DamageMessages.RecieveDamage, DamageAmount);
    }
}
