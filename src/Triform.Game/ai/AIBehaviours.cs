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

    /// <summary>
    /// Starts a state from its beginning even while it still plays. A blow asked for just after the
    /// last one's end event, before its animation has left, would otherwise carry on from there and
    /// never reach that event again: the agent would stand attacking forever.
    /// </summary>
    protected void Restart(string state) => agentAnimator?.Play(state, -1, 0f);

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
}
