/*
 * Turns contacts with the detection trigger into a target and the setChase or setFlee flag, which
 * Chase and Flee act on. OnTriggerEnter sends fighters and cowards down separate paths;
 * OnTriggerStay retries tagged objects that failed a test on entry; OnTriggerExit lets the target
 * go through SetValuesOnTriggerExit. A fixed enemyTarget takes precedence over the tag list, and
 * targetLocked guards a target already taken. IsOnNavMesh is more than a test: when no path exists
 * it clears the chase, attack and lock flags.
 */
using Triform.Engine;

namespace Triform.Game;

// Taking and losing targets through the detection sphere, by behaviour type.
public partial class AIManager
{
    private AgentProperties.BehaviourType Type => basicProps.behaviourType;

    public override void OnTriggerEnter(Collider other)
    {
        if (!isAlive) return;
        var go = other.gameObject;
        switch (Type)
        {
            case AgentProperties.BehaviourType.Aggresive:
            case AgentProperties.BehaviourType.Companion:
                TakeToFight(go);
                break;
            case AgentProperties.BehaviourType.Coward:
                TakeToFlee(go);
                break;
        }
    }

    private void TakeToFight(GameObject go)
    {
        // A companion fights beside the hero, never against it.
        if (Type == AgentProperties.BehaviourType.Companion && go.CompareTag(Tags.playerTag)) return;
        var d = detectionProps;
        // An object with the fixed target's tag sets this off, yet the one pursued is enemyTarget
        // itself.
        if (d.enemyTarget != null)
        {
            if (!go.CompareTag(d.enemyTarget.tag)) return;
            if (d.isFOV && !FieldOFView(go)) return;
            currentTarget = d.enemyTarget;
            distanceAssigned = isStaying = false;
            setChase = true;
            setFlee = false;
            Run();
            return;
        }
        foreach (var t in d.enemyTags)
        {
            // Objects with the agent's own tag are passed over here, even when the list names it.
            if (!go.CompareTag(t) || go.CompareTag(gameObject.tag)) continue;
            if (!OnWayPoints && !IsOnNavMesh(go)) return;
            if (d.isFOV && !FieldOFView(go)) return;
            distanceAssigned = isStaying = false;
            setChase = true;
            setFlee = false;
            // If A enters and then B, both passing the tests, Dynamic switches to B while the
            // other types stay with A until targetLocked is released.
            if (d.detectionType == EnemyDetectionProperties.DetectionType.Dynamic) Take(go);
            else if (!targetLocked)
            {
                Take(go);
                targetLocked = true;
                Play(Strings.runAnim);
            }
        }
    }

    private void Take(GameObject go)
    {
        currentTarget = go;
        // A waypoint agent keeps the destination it already has.
        if (!OnWayPoints) currDestination = go.transform.position;
    }

    /// <summary>A coward runs from what it fears at once: no reachability or view test.</summary>
    private void TakeToFlee(GameObject go)
    {
        var d = detectionProps;
        if (d.enemyTarget != null)
        {
            if (!go.CompareTag(d.enemyTarget.tag)) return;
            if (d.isFOV && !FieldOFView(go)) return;
            distanceAssigned = false;
            setChase = false;
            setFlee = true;
            currentTarget = d.enemyTarget;
            Run();
            return;
        }
        // The first feared object holds until the lock is released; later ones are ignored.
        if (d.enemyTags.Count == 0 || targetLocked) return;
        foreach (var t in d.enemyTags)
        {
            if (!go.CompareTag(t)) continue;
            distanceAssigned = false;
            targetLocked = true;
            setChase = false;
            setFlee = true;
            currentTarget = go;
            Run();
        }
    }

    private void Run()
    {
        // Sets the speed only; a stopped agent moves again when its next move calls ResumeAgent.
        if (!OnWayPoints && agent != null) agent.speed = basicProps.runSpeed;
    }

    /// <summary>A target that entered out of view is taken once it comes into view.</summary>
    public override void OnTriggerStay(Collider other)
    {
        var d = detectionProps;
        // A fixed target is taken on entry only, and a locked agent needs no further tests.
        if (!isAlive || d.enemyTarget != null || d.enemyTags.Count == 0 || targetLocked) return;
        if (d.detectionType is not (EnemyDetectionProperties.DetectionType.FirstDetected or EnemyDetectionProperties.DetectionType.Dynamic)) return;
        var go = other.gameObject;
        if (Type == AgentProperties.BehaviourType.Companion && go.CompareTag(Tags.playerTag)) return;
        foreach (var t in d.enemyTags)
        {
            if (!go.CompareTag(t)) continue;
            // Giving up here is temporary, since the next contact call tests again.
            if (!OnWayPoints && !IsOnNavMesh(go)) return;
            if (d.isFOV && !FieldOFView(go)) return;
            switch (Type)
            {
                case AgentProperties.BehaviourType.Aggresive:
                case AgentProperties.BehaviourType.Companion:
                    setChase = true; setFlee = false; break;
                case AgentProperties.BehaviourType.Coward:
                    setChase = false; setFlee = true; break;
            }
            distanceAssigned = false;
            currentTarget = go;
            // Locks Dynamic agents too, which ends these repeated tests; a later entry can still
            // replace their target, because TakeToFight ignores the lock in that mode.
            targetLocked = true;
            Run();
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!isAlive) return;
        var go = other.gameObject;
        var d = detectionProps;
        if (d.enemyTarget != null)
        {
            if (go.CompareTag(d.enemyTarget.tag)) SetValuesOnTriggerExit(go);
            return;
        }
        if (d.enemyTags.Count == 0 || !HoldsTarget()) return;
        // The leaving object is matched by tag, not by identity.
        if (currentTarget != null && EngineObject.Alive(currentTarget) && go.CompareTag(currentTarget.tag)) SetValuesOnTriggerExit(go);
    }

    /// <summary>
    /// Dynamic entry sets no lock, so holding a target is judged by currentTarget. A companion gets
    /// false: with a tag list its target is dropped in Chase instead.
    /// </summary>
    private bool HoldsTarget() => Type switch
    {
        AgentProperties.BehaviourType.Coward => targetLocked,
        AgentProperties.BehaviourType.Aggresive => detectionProps.detectionType == EnemyDetectionProperties.DetectionType.Dynamic
            ? currentTarget != null
            : targetLocked,
        _ => false,
    };

    public void SetValuesOnTriggerExit(GameObject left)
    {
        if (OnWayPoints) Play(Strings.walkAnim);
        else if (Type != AgentProperties.BehaviourType.Coward)
        {
            // With no path left, the agent's own position becomes its destination, which ends the
            // trip.
            if (!IsOnNavMesh(left))
            {
                currDestination = transform.position;
                if (agent != null && agent.isActiveAndEnabled) agent.SetDestination(currDestination);
            }
            else if (!isChasing && currentTarget != null && EngineObject.Alive(currentTarget))
            {
                // An agent not running after its target walks to where that target stands now; a
                // running one keeps its path.
                currDestination = currentTarget.transform.position;
                if (agent != null && agent.isActiveAndEnabled) agent.SetDestination(currDestination);
                if (agent != null) agent.speed = basicProps.walkSpeed;
                Play(Strings.walkAnim);
                if (agent != null) agent.isStopped = false;
            }
        }
        setChase = setFlee = isAttacking = targetLocked = isStaying = false;
        setFollow = true;
        // A companion goes back to the hero rather than trailing the enemy that got away.
        if (Type == AgentProperties.BehaviourType.Companion && basicProps.conpanionTarget != null) currentTarget = basicProps.conpanionTarget;
    }
}
