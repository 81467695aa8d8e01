using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A car of the traffic system: drives its route from waypoint to waypoint, slows for what is ahead
/// in its lane and for red lights, and stops for good once crashed. The traffic system brings it
/// out again after it was removed.
/// </summary>
public sealed partial class TrafficCar : Component, ITrafficCar
{
    public float maxSpeed = 8f;
    public float acceleration = 3f;
    /// <summary>The braking the car plans its stops with (m/s²).</summary>
    public float braking = 6f;
    /// <summary>Half the car's length, for keeping gaps bumper to bumper.</summary>
    public float halfLength = 2.3f;
    public float turnRate = 6f;
    /// <summary>Room left to the car or line ahead when stopped.</summary>
    public const float StopMargin = 1.5f;
    public const float ArriveDistance = 0.4f;
    public const float LaneLookAhead = 3f;

    public TrafficRoute Route { get; private set; }
    public int NextPoint { get; private set; }
    public float Speed { get; private set; }
    public TrafficSystem System { get; internal set; }
    public bool IsStopped => Speed < 0.05f;

    private bool _crashed;
    public bool crashed
    {
        get => _crashed;
        set
        {
            _crashed = value;
            if (!value) return;
            Speed = 0f;
            // A wreck is thrown by the blast that made it.
            var rb = GetComponent<Rigidbody>();
            if (rb != null) rb.isKinematic = false;
        }
    }

    /// <summary>Puts the car on a route, <paramref name="distance"/> metres along it, heading for the next waypoint.</summary>
    public void PlaceOn(TrafficRoute route, float distance)
    {
        Route = route;
        var at = route.At(distance, out int next);
        NextPoint = next;
        _crashed = false;
        Speed = 0f;
        var rb = GetComponent<Rigidbody>();
        if (rb != null) { rb.isKinematic = true; rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; }
        var heading = Flat(route.Points[next] - at);
        transform.SetPositionAndRotation(at, heading == Vector3.Zero ? Quaternion.Identity : MathX.LookRotation(heading));
    }

    public override void Update()
    {
        if (_crashed || Route == null) return;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;

        var pos = transform.position;
        var target = Route.Points[NextPoint];
        var toTarget = Flat(target - pos);
        if (toTarget.Length() < ArriveDistance)
        {
            NextPoint = Route.Next(NextPoint);
            target = Route.Points[NextPoint];
            toTarget = Flat(target - pos);
        }
        var heading = LaneHeading(pos, target, toTarget);

        float room = System != null ? System.RoomAhead(this, pos, heading) : float.PositiveInfinity;
        // The speed from which the car can still stop in the room it has.
        float allowed = MathF.Sqrt(2f * braking * MathF.Max(0f, room - StopMargin));
        float wanted = MathF.Min(maxSpeed, allowed);
        Speed = wanted < Speed ? wanted : MathF.Min(wanted, Speed + acceleration * dt);

        // Never past the stopping point, whatever the frame's length.
        float step = MathF.Min(Speed * dt, MathF.Min(toTarget.Length(), MathF.Max(0f, room - StopMargin)));
        transform.SetPositionAndRotation(pos + heading * step,
            MathX.Slerp(transform.rotation, MathX.LookRotation(heading), turnRate * dt));
    }

    /// <summary>
    /// Steers for a point a little ahead on the line between the last waypoint and the next, so a
    /// car that came out of a turn off the centre line drifts back into its lane.
    /// </summary>
    private Vector3 LaneHeading(Vector3 pos, Vector3 target, Vector3 toTarget)
    {
        if (toTarget == Vector3.Zero) return Flat(transform.forward);
        int prevIndex = NextPoint == 0 ? Route.Points.Length - 1 : NextPoint - 1;
        var from = Route.Points[prevIndex];
        var seg = Flat(target - from);
        float len = seg.Length();
        if (len < 1e-4f) return Vector3.Normalize(toTarget);
        var dir = seg / len;
        float along = Math.Clamp(Vector3.Dot(Flat(pos - from), dir) + LaneLookAhead, 0f, len);
        var aim = Flat(from + dir * along - pos);
        return aim.LengthSquared() < 1e-8f ? Vector3.Normalize(toTarget) : Vector3.Normalize(aim);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
