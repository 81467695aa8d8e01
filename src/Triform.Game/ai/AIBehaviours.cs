using System.Collections;
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The movement behaviours of a navigation agent: wander, chase and attack, flee and follow, on
/// the navigation mesh or between waypoints, with a smooth turn limited in its vertical angle, a
/// view test, a reachability test and a tracker that re-plans a stuck agent. Which behaviour runs
/// is the agent manager's choice, made from the flags below.
/// </summary>
public partial class AIBehaviours : Component
{
    public AgentProperties basicProps = new();
    public EnemyDetectionProperties detectionProps = new();

    public NavMeshAgent agent;
    public Animator agentAnimator;
    public NavMeshPath navMeshPath;
    public GameObject currentTarget;

    public bool isAlive, setChase, setFlee, setFollow, isAttacking, isChasing, isStaying;
    public bool targetLocked, distanceAssigned, stopFollowing;
    public bool inSight, isReachable, setsWander;

    public Vector3 currDestination, prevDestination;
    public List<Vector3> wayPoins = new();

    public readonly float checkingDelay = 3f;
    public readonly float damping = 10f;
    public readonly float stoppingDelta = 0.2f;
    public readonly float maxAngle = 15f;

    private WaitForSeconds _check;
    private const float SightStep = 0.01f;

    protected bool OnWayPoints => basicProps.movementType == AgentProperties.MovementType.WayPoints;

    /// <summary>Within stop distance of a point: at most the stop distance plus a small slack.</summary>
    protected bool Near(Vector3 p) => Vector3.Distance(transform.position, p) <= basicProps.stopDistance + stoppingDelta;

    protected void Play(string state) => agentAnimator?.Play(state);

    protected void StopAgent()
    {
        if (OnWayPoints || agent == null) return;
        agent.velocity = Vector3.Zero;
        agent.isStopped = true;
    }

    protected void ResumeAgent(float speed)
    {
        if (OnWayPoints || agent == null) return;
        agent.isStopped = false;
        agent.speed = speed;
    }

    private void Destination(Vector3 p)
    {
        if (!OnWayPoints && agent != null && agent.isActiveAndEnabled) agent.SetDestination(p);
    }

    // ---- destinations ----

    public void SetDestination()
    {
        if (wayPoins.Count == 0)
        {
            var p = transform.position + GameRandom.insideUnitSphere * basicProps.wanderDistance;
            // With no mesh near (or none baked yet) it stays put and picks again on arrival.
            currDestination = NavMesh.SamplePosition(p, out var hit, basicProps.wanderDistance, NavMesh.AllAreas) ? hit.position : transform.position;
        }
        else currDestination = wayPoins[GameRandom.Range(0, wayPoins.Count)];
        Destination(currDestination);
        if (!OnWayPoints && agent != null) agent.speed = basicProps.walkSpeed;
    }

    /// <summary>The nearest mesh point within the distance; the agent's own place when there is none.</summary>
    public Vector3 SamplePosition(Vector3 position, float distanceToRun) =>
        NavMesh.SamplePosition(position, out var hit, distanceToRun, NavMesh.AllAreas) ? hit.position : transform.position;

    /// <summary>Turns away from the target and picks the mesh point nearest to the one the flee distance ahead.</summary>
    public void SetFleeDistance()
    {
        var away = transform.position - currentTarget.transform.position;
        if (away.LengthSquared() > 1e-8f)
        {
            var q = MathX.LookRotation(Vector3.Normalize(away));
            q.X = 0;
            // The quaternion stays a rotation once its tilt is dropped.
            transform.rotation = Quaternion.Normalize(q);
        }
        float far = detectionProps.fleeDistance;
        currDestination = SamplePosition(transform.position + transform.forward * far, far);
    }

    // ---- behaviours ----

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
                if (!isAttacking)
                {
                    Play(Strings.attackAnim);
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
                    if (!IsOnNavMesh(currentTarget))
                    {
                        SetDestination();
                        if (agent != null) agent.speed = basicProps.walkSpeed;
                        Play(Strings.walkAnim);
                        return;
                    }
                    if (agent != null) agent.speed = basicProps.runSpeed;
                    currDestination = target;
                    Destination(target);
                }
                isAttacking = false;
                Play(Strings.runAnim);
            }
        }
        else if (!isAttacking)
        {
            StopAgent();
            Play(Strings.attackAnim);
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
            if (currDestination == prevDestination)
            {
                // The way ahead is blocked: wander off instead.
                SetDestination();
                prevDestination = currDestination;
            }
            else distanceAssigned = false;
            RunTo(currDestination);
        }
        LookTowards(currDestination, gameObject);
    }

    public void Wander()
    {
        if (!Near(currDestination) || isStaying) return;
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
        if (fixedTarget != null && EngineObject.Alive(fixedTarget)) return go.CompareTag(fixedTarget.tag);
        var tags = detectionProps.enemyTags;
        if (tags.Count == 0) return !companion && go.CompareTag(Tags.playerTag);
        for (int i = 0; i < tags.Count; i++)
            if (go.CompareTag(tags[i])) return true;
        return false;
    }

    protected static bool TargetUsable(GameObject go) => go != null && EngineObject.Alive(go) && go.activeInHierarchy;

    // ---- turning ----

    /// <summary>Turns <paramref name="turned"/> smoothly towards a point, rising or falling by at most the yaw angle.</summary>
    public void LookTowards(Vector3 lookPosition, GameObject turned)
    {
        var p = transform.position;
        float h = Vector3.Distance(p, ProjectPointOnPlane(MathX.Up, p, lookPosition));
        float dy = lookPosition.Y - p.Y;
        float a = MathF.Atan2(dy, h) * 57.29578f;
        if (MathF.Abs(a) > basicProps.yawAngle) dy = h * MathF.Sign(a) * MathF.Tan(basicProps.yawAngle / 57.29578f);
        var dir = new Vector3(lookPosition.X - p.X, dy, lookPosition.Z - p.Z);
        if (dir.LengthSquared() < 1e-10f) return;
        var look = MathX.LookRotation(Vector3.Normalize(dir));
        turned.transform.rotation = MathX.Slerp(turned.transform.rotation, look, Time.deltaTime * damping);
    }

    public Vector3 ProjectPointOnPlane(Vector3 planeNormal, Vector3 planePoint, Vector3 point)
    {
        var n = Vector3.Normalize(planeNormal);
        return point - n * Vector3.Dot(planeNormal, point - planePoint);
    }

    // ---- tests of the target ----

    /// <summary>In the view cone and the first thing a ray towards it meets.</summary>
    public bool FieldOFView(GameObject target)
    {
        var d = target.transform.position - transform.position;
        if (d.LengthSquared() < 1e-10f) return false;
        if (!(MathX.Angle(d, transform.forward) < detectionProps.fovAngle / 2f)) return false;
        var dir = Vector3.Normalize(d);
        var from = transform.position;
        float left = detectionProps.targetMaxDetectionRange;
        // The agent's own body is no obstacle: look on past it.
        for (int i = 0; i < 4; i++)
        {
            if (!Physics.Raycast(from, dir, out var hit, left, Physics.DefaultRaycastLayers)) return false;
            var go = hit.collider.gameObject;
            if (!go.transform.IsChildOf(transform)) return go == target;
            float step = hit.distance + SightStep;
            from += dir * step;
            left -= step;
            if (left <= 0f) return false;
        }
        return false;
    }

    /// <summary>Whether a path (complete or partial) leads to the target; an unreachable one drops the chase.</summary>
    public bool IsOnNavMesh(GameObject target)
    {
        navMeshPath ??= new NavMeshPath();
        NavMesh.CalculatePath(transform.position, target.transform.position, NavMesh.AllAreas, navMeshPath);
        if (navMeshPath.status != NavMeshPathStatus.PathInvalid) return true;
        setChase = isStaying = isAttacking = targetLocked = false;
        return false;
    }

    /// <summary>Every few seconds: an agent that has hardly moved, and is neither pausing nor chasing, is sent somewhere new.</summary>
    public IEnumerator PositionTracker()
    {
        _check ??= new WaitForSeconds(checkingDelay);
        while (isAlive)
        {
            var before = transform.position;
            yield return _check;
            if (!isAlive) yield break;
            if (Vector3.Distance(before, transform.position) <= 1f && !isStaying && !setChase)
            {
                SetDestination();
                Play(Strings.walkAnim);
                ResumeAgent(basicProps.walkSpeed);
            }
        }
    }
}
