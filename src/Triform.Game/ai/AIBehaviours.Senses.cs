using System.Collections;
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

// Turning towards a point, seeing and reaching a target, and noticing a stuck agent.
public partial class AIBehaviours
{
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
