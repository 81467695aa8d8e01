/*
 * Opens a melee hit box for as long as an attack state plays. On entry it binds to the enemy's
 * BaseBehaviour, works out once which hit box and damage belong to this state, then enables the
 * collider and arms its AIHitBoxDamage. That component disarms itself at its first contact, so
 * arming is repeated on each entry; leaving the state closes both.
 */
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Sits on an attack state of a melee enemy's animation controller: while the state plays, the hit
/// box that the attack strikes with is open and armed with the attack's damage.
/// </summary>
public class AIAttackBehaviour : StateMachineBehaviour
{
    public LayerMask EnemyLayerMask;
    public int EnemyLayer = 10;
    public float DamageAmount = 20f;

    private int HitBoxNumber;
    private int animationIndex;
    private BaseBehaviour Controller;
    private AIHitBoxDamage Damage;

    /// <summary>
    /// The controller's layers replace the values set on this state, and a destroyed controller is
    /// looked up again.
    /// </summary>
    private void Bind(Animator animator)
    {
        if (Controller != null && EngineObject.Alive(Controller)) return;
        Controller = animator.GetComponent<BaseBehaviour>();
        if (Controller == null) return;
        EnemyLayer = Controller.EnemyLayer;
        EnemyLayerMask = Controller.EnemyLayerMask;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        Bind(animator);
        if (Controller == null) return;
        if (Damage == null)
        {
            // Nothing is cached while the list is empty, so the next entry tries again.
            if (Controller.HitBoxDamageCache.Count == 0) return;
            animationIndex = Controller.GiveIndex(stateInfo);
            var attacks = Controller.BaseAttackAnimationOverrideController;
            // An index past the list falls back to the right hand and this state's own
            // DamageAmount.
            var entry = animationIndex < attacks.Count ? attacks[animationIndex] : null;
            HitBoxNumber = Controller.GiveIndex(entry?.Type ?? ColliderType.RightHand);
            Damage = Controller.HitBoxDamageCache[HitBoxNumber];
            if (entry != null) DamageAmount = entry.Damage;
        }
        var box = Controller.HitBox[HitBoxNumber];
        if (box != null) box.enabled = true;
        Damage.Attack = true;
        Damage.DamageAmount = DamageAmount;
        Damage.LayerNumber = EnemyLayer;
        Damage.layerMask = EnemyLayerMask;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (Controller == null || Damage == null || HitBoxNumber >= Controller.HitBox.Count) return;
        var box = Controller.HitBox[HitBoxNumber];
        if (box != null) box.enabled = false;
        Damage.Attack = false;
    }
}
