using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The way to a goal through the streets, read off the level's navigation mesh as a player reads
/// the map: the corners of the path, taken one after another, planned again when the goal moves
/// or the hero strays. Where the map has no way, the goal itself is the next corner.
/// </summary>
public sealed class BotRoute
{
    /// <summary>A corner counts as reached this near (the robot turns in a step or two).</summary>
    public const float CornerReach = 1.4f;
    /// <summary>The goal moving this far, or this many seconds going by, plans the way again.</summary>
    public const float ReplanMoved = 2.5f, ReplanSeconds = 1.5f;

    private readonly NavMeshPath _path = new();
    private readonly Vector3[] _corners = new Vector3[64];
    private int _count, _next;
    private Vector3 _goal = new(float.NaN, 0, float.NaN);
    private float _age;

    /// <summary>Corners of the way planned last, from the hero's end.</summary>
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, _count);
    public bool HasMap => NavMesh.data != null;

    /// <summary>
    /// Looks at the level's map once: a level with no agents of its own has not had its navigation
    /// mesh made yet, and the first look makes it at the end of that frame.
    /// </summary>
    public static bool OpenMap() => NavMesh.data != null;

    /// <summary>The point to head for now on the way from <paramref name="from"/> to <paramref name="goal"/>.</summary>
    public Vector3 Next(Vector3 from, Vector3 goal, float dt)
    {
        _age += dt;
        if (float.IsNaN(_goal.X) || BotView.Flat(goal - _goal).Length() > ReplanMoved || _age > ReplanSeconds || _next >= _count)
            Plan(from, goal);
        while (_next < _count - 1 && BotView.Flat(_corners[_next] - from).Length() < CornerReach) _next++;
        return _next < _count ? _corners[_next] : goal;
    }

    /// <summary>Forgets the way (a new goal of another kind, or the hero was stuck).</summary>
    public void Reset() { _count = 0; _next = 0; _goal = new Vector3(float.NaN, 0, float.NaN); }

    private void Plan(Vector3 from, Vector3 goal)
    {
        _goal = goal;
        _age = 0;
        _count = 0;
        _next = 0;
        if (HasMap && NavMesh.SamplePosition(from, out var a, 4f, NavMesh.AllAreas) && NavMesh.SamplePosition(goal, out var b, 6f, NavMesh.AllAreas)
            && NavMesh.CalculatePath(a.position, b.position, NavMesh.AllAreas, _path) && _path.status != NavMeshPathStatus.PathInvalid)
        {
            _count = _path.GetCornersNonAlloc(_corners);
            // The first corner is where the hero stands.
            if (_count > 1) _next = 1;
        }
        if (_count == 0) { _corners[0] = goal; _count = 1; }
    }

    /// <summary>Ground distance along the way planned last, from <paramref name="from"/>.</summary>
    public float Remaining(Vector3 from)
    {
        float d = 0;
        var p = from;
        for (int i = _next; i < _count; i++) { d += BotView.Flat(_corners[i] - p).Length(); p = _corners[i]; }
        return d;
    }
}
