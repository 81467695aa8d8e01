/*
 * Runs the four moves of an agent through shared state: currentTarget, currDestination and the
 * behaviour flags. Chase closes in and strikes, Flee runs leg by leg away from the target, Wander
 * picks a new place on arrival, and Follow keeps near currentTarget while the leader is usable.
 * They steer through StopAgent, ResumeAgent and Destination, which do nothing on waypoints. Hunts
 * and TargetUsable decide which objects count as targets.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

// Chase and attack, flee, wander and follow: one of them runs each frame.
public partial class AIBehaviours
{
    public void Chase()
    {
        var props = basicProps.weaponProperties;
        if (currentTarget != null && EngineObject.Alive(currentTarget))
        {
            var tp = currentTarget.transform.position;
            if (props.rotateAbleWeapon != null) props.rotateAbleWeapon.transform.LookAt(tp);
            else LookTowards(tp - MathX.Up, gameObject);
        }

        if (!TargetUsable(currentTarget) || !Hunts(currentTarget))
        {
            // A blow in progress finishes first; AfterAttack clears isAttacking, and a later call
            // then drops the target.
            if (isAttacking) return;
            setChase = isStaying = targetLocked = false;
            if (currentTarget != null && EngineObject.Alive(currentTarget)) currDestination = currentTarget.transform.position;
            currentTarget = null;
            if (basicProps.behaviourType == AgentProperties.BehaviourType.Companion)
            {
                currentTarget = basicProps.conpanionTarget;
                setFollow = true;
            }
            else if (isChasing) isChasing = false;
            else Play(Strings.walkAnim);
            return;
        }

        var target = currentTarget.transform.position;
        if (detectionProps.chaseEnemy)
        {
            float d = Vector3.Distance(transform.position, target);
            if (d <= basicProps.attackDistance + stoppingDelta)
            {
                isChasing = false;
                // isAttacking admits one blow at a time: calls in range skip this until the end
                // event clears it. With an attackDistance of 2, range ends at 2.2.
                if (!isAttacking)
                {
                    Restart(Strings.attackAnim);
                    isAttacking = true;
                    if (OnWayPoints || IsOnNavMesh(currentTarget)) StopAgent();
                }
            }
            else if (!isAttacking)
            {
                isChasing = true;
                if (!OnWayPoints)
                {
                    ResumeAgent(agent?.speed ?? 0f);
                    // With no path, IsOnNavMesh has already cleared setChase and targetLocked, so
                    // the agent walks off to a new wander point.
                    if (!IsOnNavMesh(currentTarget))
                    {
                        SetDestination();
                        if (agent != null) agent.speed = basicProps.walkSpeed;
                        Play(Strings.walkAnim);
                        return;
                    }
                    if (agent != null) agent.speed = basicProps.runSpeed;
                    currDestination = target;
                    // The reachability test has just found the way there (over all areas): an agent
                    // that may walk them all takes it as it is.
                    if (agent == null || agent.areaMask != NavMesh.AllAreas || !agent.SetPath(navMeshPath)) Destination(target);
                }
                isAttacking = false;
                Play(Strings.runAnim);
            }
        }
        else if (!isAttacking)
        {
            // An agent that does not chase strikes from where it stands, whatever the distance.
            StopAgent();
            Restart(Strings.attackAnim);
            isAttacking = true;
        }
    }

    public void Flee()
    {
        if (!TargetUsable(currentTarget))
        {
            currentTarget = null;
            setFlee = false;
            return;
        }
        // Detection clears distanceAssigned to ask for a fresh escape point; prevDestination
        // remembers that point for the test on arrival.
        if (!distanceAssigned)
        {
            SetFleeDistance();
            prevDestination = currDestination;
            distanceAssigned = true;
            Play(Strings.runAnim);
            RunTo(currDestination);
        }
        if (Near(currDestination))
        {
            SetFleeDistance();
            // Getting the same point again means no progress. Otherwise distanceAssigned is
            // cleared, and the next call turns away from the target's newer position and plans
            // another leg.
            if (currDestination == prevDestination)
            {
                // The way ahead is blocked: wander off instead.
                SetDestination();
                prevDestination = currDestination;
            }
            else distanceAssigned = false;
            // SetDestination leaves the agent at walking speed, so the run is set again here.
            RunTo(currDestination);
        }
        LookTowards(currDestination, gameObject);
    }

    public void Wander()
    {
        // A pause lasts until isStaying is cleared, by AfterIdle for one.
        if (!Near(currDestination) || isStaying) return;
        // The upper bound is excluded, as it is for the waypoint index, so the draw is 1 or 2 and
        // about half the arrivals pause.
        if (basicProps.canStay && GameRandom.Range(1, 3) == 1)
        {
            StopAgent();
            isStaying = true;
            Play(Strings.ildeAnim);
            return;
        }
        ResumeAgent(basicProps.walkSpeed);
        SetDestination();
        Play(Strings.walkAnim);
    }

    public void Follow()
    {
        if (currentTarget == null || !EngineObject.Alive(currentTarget)) return;
        var to = currentTarget.transform.position;
        LookTowards(to, gameObject);
        var leader = basicProps.conpanionTarget;
        // Without a usable leader the agent only turns towards currentTarget.
        if (!TargetUsable(leader)) return;
        if (Near(to))
        {
            stopFollowing = true;
            Play(Strings.ildeAnim);
            StopAgent();
        }
        else
        {
            stopFollowing = false;
            RunTo(to);
            Play(Strings.runAnim);
        }
    }

    private void RunTo(Vector3 p)
    {
        ResumeAgent(basicProps.runSpeed);
        Destination(p);
    }

    /// <summary>
    /// Whether the agent hunts objects like this one: a tag of its list or its fixed target's, the
    /// player's when it names none. A companion hunts the hero's enemies, never the hero.
    /// </summary>
    protected bool Hunts(GameObject go)
    {
        bool companion = basicProps.behaviourType == AgentProperties.BehaviourType.Companion;
        if (companion && go.CompareTag(Tags.playerTag)) return false;
        var fixedTarget = detectionProps.enemyTarget;
        // The tag is compared, not the object, so others that share the fixed target's tag count
        // too.
        if (fixedTarget != null && EngineObject.Alive(fixedTarget)) return go.CompareTag(fixedTarget.tag);
        var tags = detectionProps.enemyTags;
        if (tags.Count == 0) return !companion && go.CompareTag(Tags.playerTag);
        for (int i = 0; i < tags.Count; i++)
            if (go.CompareTag(tags[i])) return true;
        return false;
    }

    /// <summary>
    /// Inactive objects are refused because a killed agent is deactivated rather than destroyed.
    /// </summary>
    protected static bool TargetUsable(GameObject go) => go != null && EngineObject.Alive(go) && go.activeInHierarchy;
}
