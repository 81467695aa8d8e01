namespace Triform.Game;

/// <summary>The states of the melee enemy's machine.</summary>
public enum State
{
    Idle = 0,
    Rampage = 1,
    Patrol = 2,
    Chase = 3,
    Attack = 4,
    MeleeAttack = 5,
    Dead = 6,
}

/// <summary>What a melee enemy does in each state, and how it takes a hit.</summary>
public interface AIBehaviourInterface
{
    void Idle();
    void Rampage();
    void Patrol();
    void Chase();
    void Attack();
    void Dead();
    void RecieveDamage(float amount);
    void Wander();
}

/// <summary>What the state steps saw that moves the machine on.</summary>
public enum Situation
{
    Always,
    TargetSeen,
    TargetLost,
    InAttackRange,
    TargetGone,
    OutOfAttackRange,
    OutOfMeleeRange,
    Killed,
}

/// <summary>What the field of view does when a transition is taken.</summary>
public enum ViewChange { Keep, Enable, Disable }

/// <summary>The melee enemy's transitions: from a state, on a situation, to the next state.</summary>
public static class StateTransitions
{
    public readonly record struct Transition(State From, Situation When, State To, ViewChange View, bool ResetAnimator = false);

    public static readonly Transition[] Table =
    {
        new(State.Idle, Situation.Always, State.Rampage, ViewChange.Keep),
        new(State.Rampage, Situation.Always, State.Patrol, ViewChange.Keep),
        new(State.Patrol, Situation.TargetSeen, State.Chase, ViewChange.Keep),
        new(State.Chase, Situation.TargetLost, State.Patrol, ViewChange.Enable),
        new(State.Chase, Situation.InAttackRange, State.Attack, ViewChange.Disable),
        new(State.Attack, Situation.TargetGone, State.Chase, ViewChange.Enable),
        new(State.Attack, Situation.OutOfAttackRange, State.Chase, ViewChange.Enable, ResetAnimator: true),
        // The close melee, which an animation event runs whatever the state.
        new(State.MeleeAttack, Situation.OutOfMeleeRange, State.Attack, ViewChange.Disable),
    };

    /// <summary>The transition taken from <paramref name="from"/> on <paramref name="when"/>, if there is one; death is taken from any state.</summary>
    public static bool TryFind(State from, Situation when, out Transition t)
    {
        if (when == Situation.Killed) { t = new(from, when, State.Dead, ViewChange.Keep); return true; }
        foreach (var row in Table)
            if (row.From == from && row.When == when) { t = row; return true; }
        t = default;
        return false;
    }
}
