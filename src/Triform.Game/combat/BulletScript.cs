using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>A homing projectile placed by the designer: it closes on its enemy in half a second and hurts it through the agent manager.</summary>
public class BulletScript : Component
{
    public Transform tempEnemyTarget;
    public Transform tempTarget;
    public bool initializeTarget;
    public bool followTraget;
    public Vector3 tempPos;
    public float moveSpeed;
    public int damageToGive;

    public override void Update()
    {
        if (followTraget && tempEnemyTarget != null && !tempEnemyTarget.IsDestroyed)
            transform.position = MathX.MoveTowards(transform.position, tempEnemyTarget.position, moveSpeed * 2f * Time.deltaTime);
        if (initializeTarget)
        {
            initializeTarget = false;
            if (tempEnemyTarget != null) GetTargetPosition(tempTarget, tempEnemyTarget.position, 10);
        }
    }

    public void GetTargetPosition(Transform refTarget, Vector3 refPos, int damageValue)
    {
        damageToGive = damageValue;
        var spin = GetComponent<AS_rotation>();
        if (spin != null) spin.enabled = true;
        tempPos = refPos;
        tempTarget = refTarget;
        moveSpeed = tempEnemyTarget != null ? Vector3.Distance(transform.position, tempEnemyTarget.position) : 0f;
        followTraget = true;
    }

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (!go.CompareTag("Enemy")) return;
        go.GetComponentInParent<IAgentDamage>()?.GetDamage(damageToGive, null);
        Destroy(gameObject);
    }
}

/// <summary>Spins its object by a fixed number of degrees every frame.</summary>
public class AS_rotation : Component
{
    public Vector3 Speed;

    public override void Update() => transform.Rotate(Speed);
}
