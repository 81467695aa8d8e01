using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// Walks its object over the navigation mesh to a destination: the path is computed at the next
/// agent step after a request, then followed corner by corner with acceleration, braking before
/// the stopping distance and turning at the angular speed. Agents keep apart from each other.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Height of the object's origin above the surface.</summary>
    public float baseOffset;
    public bool updatePosition = true;
    public bool updateRotation = true;
    public int areaMask = NavMesh.AllAreas;

    /// <summary>How far from the mesh an agent may stand and still be put onto it.</summary>
    public const float PlaceDistance = 2f;
    private const float CornerReach = 0.05f;

    internal int _span = -1;
    internal Vector3 _pos;
    private Vector3 _written;
    private bool _placed;
    // Where the last search for the mesh found nothing: not searched again until the agent moves or the mesh changes.
    private Vector3 _missedAt;
    private int _missedMask;
    private bool _missed;
    private int _version = -1;
    private Vector3 _requested;
    private bool _pending, _hasPath, _isStopped, _warned;
    private readonly NavMeshPath _path = new();
    private int _corner;
    private float _speedNow;
    private Vector3 _velocity, _stepStart;
    private float _remaining;

    private NavigationSystem System => Runtime.Current?.GetSystem<NavigationSystem>();

    public override void OnEnable()
    {
        _placed = false;
        _missed = false;
        _span = -1;
        _version = -1;
        System?.Add(this);
    }

    /// <summary>Finds the agent's place on a new mesh at once, so isOnNavMesh is right before its next step.</summary>
    internal void Resync(NavMeshData mesh, int version)
    {
        _version = version;
        _span = -1; _placed = false; _missed = false;
        if (_hasPath) _pending = true;
        if (mesh == null || mesh.SpanCount == 0 || transform == null) return;
        Place(mesh, (updatePosition ? transform.position : _pos) - new Vector3(0, baseOffset, 0));
        if (_placed && updatePosition) { transform.position = _pos + new Vector3(0, baseOffset, 0); _written = transform.position; }
    }

    public override void OnDisable() => Runtime.Current?.FindSystem<NavigationSystem>()?.Remove(this);

    protected internal override void OnCloned()
    {
        _span = -1; _placed = false; _version = -1; _pending = false; _hasPath = false;
        _path.ClearCorners(); _velocity = default; _speedNow = 0; _remaining = 0;
    }

    // ---------------------------------------------------------------- public state

    public Vector3 destination
    {
        get => _hasPath && !_pending && _path._count > 0 ? _path._corners[_path._count - 1] : _requested;
        set => SetDestination(value);
    }

    public bool isStopped
    {
        get => _isStopped;
        set => _isStopped = value;
    }

    public Vector3 velocity
    {
        get => _velocity;
        set { _velocity = value; _speedNow = new Vector2(value.X, value.Z).Length(); }
    }

    /// <summary>The velocity the agent steers towards this step.</summary>
    public Vector3 desiredVelocity { get; private set; }

    public bool isOnNavMesh => _placed && _span >= 0 && isActiveAndEnabled;
    public bool hasPath => _hasPath && !_pending;
    public bool pathPending => _pending;
    public NavMeshPathStatus pathStatus => _hasPath ? _path.status : NavMeshPathStatus.PathInvalid;

    /// <summary>Distance left along the path (0 without one).</summary>
    public float remainingDistance => _hasPath ? _remaining : 0f;

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 steeringTarget => _hasPath && _corner < _path._count ? _path._corners[_corner] : _pos;

    /// <summary>The agent's simulated position on the surface.</summary>
    public Vector3 nextPosition
    {
        get => _pos;
        set => Warp(value);
    }

    /// <summary>Copies the current path's corners; returns how many were copied.</summary>
    public int GetPathCornersNonAlloc(Vector3[] results) => _hasPath ? _path.GetCornersNonAlloc(results) : 0;

    /// <summary>Asks for a path to target; it is computed at the next agent step.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isActiveAndEnabled)
        {
            if (!_warned) { _warned = true; Log.Warning($"SetDestination on the inactive navigation agent of '{name}' was ignored."); }
            return false;
        }
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        _requested = target;
        _pending = true;
        return true;
    }

    /// <summary>
    /// Follows a path computed elsewhere (from the agent's place) from this step on, without a
    /// search of its own: a caller that has just computed the path to a target saves the second.
    /// False, with the current path kept, for a missing or invalid path.
    /// </summary>
    public bool SetPath(NavMeshPath path)
    {
        if (!isActiveAndEnabled || path == null || path.status == NavMeshPathStatus.PathInvalid || path._count < 2) return false;
        _path.CopyFrom(path);
        _requested = path._corners[path._count - 1];
        _pending = false;
        _hasPath = true;
        _corner = 1;
        return true;
    }

    public void ResetPath()
    {
        _pending = false; _hasPath = false; _remaining = 0;
        _path.ClearCorners();
    }

    /// <summary>Moves the agent to the mesh point nearest position; a destination is searched again from there.</summary>
    public bool Warp(Vector3 position)
    {
        var mesh = System?.Mesh;
        if (mesh == null || !mesh.FindNearest(position, PlaceDistance, areaMask, out int s, out var p)) return false;
        _span = s; _pos = p; _placed = true;
        _velocity = default; _speedNow = 0;
        if (_hasPath) _pending = true;
        if (updatePosition && transform != null) { transform.position = p + new Vector3(0, baseOffset, 0); _written = transform.position; }
        return true;
    }

    /// <summary>A path from the agent to target over its areas, without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        var mesh = System?.Mesh;
        return mesh != null && isOnNavMesh ? mesh.CalculatePath(_pos, target, areaMask, path) : NavMesh.CalculatePath(transform.position, target, areaMask, path);
    }

    // ---------------------------------------------------------------- the agent step

    /// <summary>Finds the agent's place, its path and its motion for this step (before separation).</summary>
    internal void Step(NavMeshData mesh, int version, float dt)
    {
        if (mesh == null || mesh.SpanCount == 0) { _placed = false; _span = -1; return; }
        if (_version != version) Resync(mesh, version);
        var t = transform;
        if (updatePosition)
        {
            var tp = t.position;
            // Moved by someone else (a teleport, a level reset): find the place again.
            if (!_placed || Vector3.DistanceSquared(tp, _written) > 1e-6f) Place(mesh, tp - new Vector3(0, baseOffset, 0));
        }
        else if (!_placed) Place(mesh, t.position - new Vector3(0, baseOffset, 0));
        _stepStart = _pos;
        if (!_placed) return;

        if (_pending)
        {
            _pending = false;
            _hasPath = mesh.CalculatePath(_pos, _requested, areaMask, _path);
            _corner = 1;
        }

        float desiredSpeed = 0;
        Vector3 dir = default;
        if (_hasPath && _path._count >= 2)
        {
            var c = _path._corners;
            int last = _path._count - 1;
            // Within the mesh's hop reach, so an early turn never leaves the agent stuck on the wrong side of a corner.
            float reach = MathF.Min(CornerReach, mesh.HopReach * 0.8f);
            while (_corner < last && FlatDistance(_pos, c[_corner]) < reach) _corner++;
            _remaining = Remaining();
            bool arrived = stoppingDistance > 0 ? _remaining <= stoppingDistance : _remaining <= 1e-3f;
            if (!_isStopped && !arrived)
            {
                desiredSpeed = speed;
                if (autoBraking)
                    desiredSpeed = MathF.Min(desiredSpeed, MathF.Sqrt(2f * MathF.Max(acceleration, 0.01f) * MathF.Max(0f, _remaining - stoppingDistance)));
                dir = FlatDirection(_pos, c[_corner]);
            }
        }
        desiredVelocity = dir * desiredSpeed;
        if (dt <= 0f) return;
        _speedNow = MathX.MoveTowards(_speedNow, desiredSpeed, MathF.Max(acceleration, 0f) * dt);
        float travel = _speedNow * dt;
        if (travel <= 0f || !_hasPath || (_isStopped && _speedNow <= 0f)) return;
        if (_isStopped)
        {
            // Coasting to a halt along the current heading.
            var v = new Vector2(_velocity.X, _velocity.Z);
            if (v.LengthSquared() > 1e-8f) MoveFlat(mesh, Vector2.Normalize(v) * travel);
            return;
        }

        // Follow the corners exactly, turning at each one.
        var corners = _path._corners;
        int lastCorner = _path._count - 1;
        for (int guard = 0; guard < 4 && travel > 1e-6f; guard++)
        {
            var target = corners[_corner];
            float d = FlatDistance(_pos, target);
            float left = stoppingDistance > 0 && autoBraking ? MathF.Max(0f, Remaining() - stoppingDistance) : float.MaxValue;
            float step = MathF.Min(travel, left);
            if (step >= d && _corner < lastCorner)
            {
                MoveFlat(mesh, new Vector2(target.X - _pos.X, target.Z - _pos.Z));
                travel -= d;
                _corner++;
                continue;
            }
            var fd = FlatDirection(_pos, target);
            MoveFlat(mesh, new Vector2(fd.X, fd.Z) * MathF.Min(step, d));
            break;
        }
    }

    private void MoveFlat(NavMeshData mesh, Vector2 delta)
    {
        _pos = mesh.MoveAlongSurface(ref _span, _pos, new Vector2(_pos.X + delta.X, _pos.Z + delta.Y), areaMask);
    }

    /// <summary>After separation: velocity from the actual motion, the turn, and the transform.</summary>
    internal void Commit(float dt)
    {
        if (!_placed) { _velocity = default; _speedNow = 0; return; }
        if (dt > 0f)
        {
            var moved = _pos - _stepStart;
            _velocity = moved / dt;
            float flat = new Vector2(_velocity.X, _velocity.Z).Length();
            if (flat < _speedNow) _speedNow = flat; // blocked or pushed back: do not build up speed against it
        }
        if (_hasPath && _path._count >= 2) _remaining = Remaining();
        var t = transform;
        if (updateRotation && dt > 0f && angularSpeed > 0f)
        {
            var face = new Vector3(desiredVelocity.X, 0, desiredVelocity.Z);
            if (face.LengthSquared() < 1e-6f) face = new Vector3(_velocity.X, 0, _velocity.Z);
            if (face.LengthSquared() > 1e-4f)
            {
                var dir = Vector3.Normalize(face);
                var rot = t.rotation;
                var fwd = Vector3.Transform(MathX.Forward, rot);
                var up = Vector3.Transform(MathX.Up, rot);
                // Already upright and facing the way: leave the transform alone (most frames of a straight walk).
                if (Vector3.Dot(fwd, dir) < 0.9999995f || up.Y < 0.9999995f)
                    t.rotation = MathX.RotateTowards(rot, MathX.LookRotation(dir), angularSpeed * dt);
            }
        }
        if (updatePosition)
        {
            t.position = _pos + new Vector3(0, baseOffset, 0);
            _written = t.position;
        }
    }

    private void Place(NavMeshData mesh, Vector3 at)
    {
        if (_missed && !_placed && at == _missedAt && areaMask == _missedMask) return;
        if (mesh.FindNearest(at, PlaceDistance, areaMask, out int s, out var p))
        {
            _span = s; _pos = p; _placed = true; _missed = false;
        }
        else { _span = -1; _placed = false; _velocity = default; _speedNow = 0; _missed = true; _missedAt = at; _missedMask = areaMask; }
    }

    private float Remaining()
    {
        var c = _path._corners;
        int n = _path._count;
        if (_corner >= n) return 0f;
        float d = Vector3.Distance(_pos, c[_corner]);
        for (int i = _corner + 1; i < n; i++) d += Vector3.Distance(c[i - 1], c[i]);
        return d;
    }

    private static float FlatDistance(Vector3 a, Vector3 b) { float dx = b.X - a.X, dz = b.Z - a.Z; return MathF.Sqrt(dx * dx + dz * dz); }

    private static Vector3 FlatDirection(Vector3 from, Vector3 to)
    {
        var d = new Vector3(to.X - from.X, 0, to.Z - from.Z);
        float l = d.Length();
        return l > 1e-6f ? d / l : Vector3.Zero;
    }
}
