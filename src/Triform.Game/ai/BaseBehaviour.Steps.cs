using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

// The steps of the state routine, the close melee and the special attack.
public partial class BaseBehaviour
{
    public void Idle()
    {
        Anim?.Play(IdleState);
        Follow(State.Idle, Situation.Always);
    }

    public void Rampage()
    {
        timer = wanderTimer;
        Follow(State.Rampage, Situation.Always);
    }

    public void Patrol()
    {
        if (Agent != null)
        {
            Agent.enabled = true;
            if (Agent.isStopped) Agent.isStopped = false;
        }
        Anim?.Play(WalkState);
        timer += Time.deltaTime;
        if (timer >= wanderTimer)
        {
            if (Agent != null)
            {
                Agent.speed = Speed;
                Agent.SetDestination(RandomNavSphere(transform.position, wanderRadius, NavMesh.AllAreas));
            }
            timer = 0f;
        }
        if (HasTarget) Follow(State.Patrol, Situation.TargetSeen);
    }

    public void Chase()
    {
        if (Agent != null && Agent.isStopped) Agent.isStopped = false;
        if (!HasTarget)
        {
            timer = wanderTimer;
            Follow(State.Chase, Situation.TargetLost);
            return;
        }
        Anim?.Play(WalkState);
        var to = View.Target.transform.position;
        if (Agent != null)
        {
            Agent.speed = Speed;
            Agent.SetDestination(to);
        }
        if (Vector3.Distance(transform.position, to) < AttackRange) Follow(State.Chase, Situation.InAttackRange);
        else UpdateState(State.Chase);
    }

    public void StartAttack()
    {
        if (Anim != null && !Anim.GetBool("AttackEnter"))
        {
            Anim.SetBool("AttackEnter", true);
            Anim.SetBool("AttackExit", false);
        }
        Attack();
        if (Anim != null) Invoke(nameof(ResetAnimator), Anim.GetCurrentAnimatorClipInfoCount(0));
    }

    public void Attack()
    {
        if (Agent != null) Agent.speed = 0f;
        AttackNumber = GameRandom.Range(1, 3);
        Anim?.SetInteger("AttackNumber", AttackNumber);
        if (Agent != null && Agent.enabled) Agent.isStopped = true;
        ScheduleSpecial();

        var t = View != null ? View.Target : null;
        if (t == null || !EngineObject.Alive(t) || !t.activeInHierarchy)
        {
            Follow(State.Attack, Situation.TargetGone);
            return;
        }
        LookAtCustom(t.transform);
        if (Vector3.Distance(transform.position, t.transform.position) > AttackRange) Follow(State.Attack, Situation.OutOfAttackRange);
    }

    public void ResetAnimator()
    {
        AttackNumber = 0;
        if (Anim == null) return;
        Anim.SetInteger("AttackNumber", 0);
        Anim.SetBool("AttackEnter", false);
    }

    public void StopAttack()
    {
        if (Anim == null || Anim.GetBool("AttackExit")) return;
        Anim.SetBool("AttackExit", true);
        Anim.SetBool("AttackEnter", false);
    }

    /// <summary>Turns to face the target in the horizontal plane.</summary>
    public void LookAtCustom(Transform to)
    {
        var d = to.position - transform.position;
        d.Y = 0;
        if (d.LengthSquared() < 1e-8f) return;
        transform.rotation = MathX.LookRotation(Vector3.Normalize(d), MathX.Up);
    }

    public Vector3 RandomNavSphere(Vector3 origin, float dist, int areaMask)
    {
        var p = origin + GameRandom.insideUnitSphere * dist;
        // No mesh within reach: stay where it is rather than head for nowhere.
        return NavMesh.SamplePosition(p, out var hit, dist, areaMask) ? hit.position : origin;
    }

    // ---- close melee (from animation events) ----

    public void StartMeleeAttack()
    {
        if (Anim != null && !Anim.GetBool("MeleeAttack"))
        {
            Anim.SetBool("MeleeAttack", true);
            Anim.SetBool("MeleeAttackExit", false);
        }
        _MaleeAttack();
    }

    public void StopMeleeAttack()
    {
        if (Anim == null || Anim.GetBool("MeleeAttackExit")) return;
        Anim.SetBool("MeleeAttackExit", true);
        Anim.SetBool("MeleeAttack", false);
    }

    public void _MaleeAttack()
    {
        if (View == null || View.Target == null || !EngineObject.Alive(View.Target)) return;
        var t = View.Target.transform;
        float d = Vector3.Distance(transform.position, t.position);
        if (StayFromPlayer < d && d < MeleeAttackRange)
        {
            LookAtCustom(t);
            if (Agent != null) Agent.speed = Speed;
            Anim?.SetBool("Walk", true);
            return;
        }
        if (d > MeleeAttackRange)
        {
            StopMeleeAttack();
            Follow(State.MeleeAttack, Situation.OutOfMeleeRange);
        }
        else
        {
            View.enabled = true;
            Anim?.SetBool("Walk", false);
            if (Agent != null) Agent.speed = Speed;
            AttackNumber = GameRandom.Range(1, 3);
            Anim?.SetTrigger(AttackNumber == 1 ? "Punch" : "Kick");
        }
        ScheduleSpecial();
    }

    // ---- special attack ----

    private void ScheduleSpecial()
    {
        if (useSpecial && !IsInvoking(nameof(SpecialAttack))) Invoke(nameof(SpecialAttack), SpecialAttackDelay);
    }

    public void SpecialAttack()
    {
        StopAttack();
        isStarted = false;
        Anim?.Play(SpecialState);
        GiveDamage(SpecialDamage);
    }

    public void StartFireThrow() => SpecialParticle?.Play();

    public void StopFireThrow()
    {
        SpecialParticle?.Stop();
        StartRoutine();
    }

    private bool HasTarget => View != null && View.Target != null && EngineObject.Alive(View.Target);
}
