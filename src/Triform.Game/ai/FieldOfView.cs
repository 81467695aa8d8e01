using System.Collections;
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The enemies' target finder: about a hundred times a second it looks for colliders of the target
/// layers within a radius and inside the view cone in front of it, and keeps what it finds.
/// </summary>
public class FieldOfView : Component
{
    public bool GiveSingleTarget = true;
    public float viewRadius;
    /// <summary>Full width of the cone, in degrees.</summary>
    public float viewAngle;
    public LayerMask targetMask;
    public LayerMask obstacleMask;
    public List<GameObject> visibleTargets = new();
    public GameObject Target;
    public GameObject LookAt;

    public const string LookAtTag = "LookAt";
    internal const float ScanPeriod = 0.01f;
    // A target exactly on the cone's edge is out; rounding must not let it in.
    private const float EdgeSlack = 1e-3f;

    private WaitForSeconds Sec;
    // Made once, grown when a scan fills it.
    private Collider[] _found = new Collider[16];

    public override void Awake() => Sec = new WaitForSeconds(ScanPeriod);

    public override void OnEnable()
    {
        Sec ??= new WaitForSeconds(ScanPeriod);
        // The view is switched off and on with the enemy's states: the routine and its loop are kept
        // and started again rather than made anew each time.
        _loop ??= new ScanLoop(this);
        _loop.Reset();
        RestartCoroutine(ref _scan, _loop);
    }

    public override void OnDisable() => StopAllCoroutines();

    private Routine _scan;
    private ScanLoop _loop;

    // A copy scans its own view with its own routine.
    protected override void OnCloned()
    {
        base.OnCloned();
        _scan = null;
        _loop = null;
    }

    public IEnumerator FindTargetsWithDelay() => new ScanLoop(this);

    /// <summary>The timed routine: waits <see cref="Sec"/>, then forever looks and waits again.</summary>
    private sealed class ScanLoop(FieldOfView view) : IEnumerator
    {
        private bool _waited;
        public object Current => view.Sec;

        public bool MoveNext()
        {
            if (_waited)
            {
                if (view.GiveSingleTarget) view.FindVisibleTarget();
                else view.FindVisibleTargets();
            }
            _waited = true;
            return true;
        }

        public void Reset() => _waited = false;
    }

    /// <summary>The last collider in view becomes the target; the target is dropped only when nothing of the mask is near.</summary>
    public void FindVisibleTarget()
    {
        int n = Overlap();
        for (int i = 0; i < n; i++)
        {
            var go = _found[i].gameObject;
            _found[i] = null;
            if (InView(go.transform.position, out _, out _)) Target = go;
        }
        if (Target != null && EngineObject.Alive(Target))
        {
            var t = Target.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).gameObject;
                if (child.CompareTag(LookAtTag)) LookAt = child;
            }
        }
        if (n == 0) Target = null;
    }

    /// <summary>Every collider in view with a clear line of sight is listed; the single target is left alone.</summary>
    public void FindVisibleTargets()
    {
        visibleTargets.Clear();
        int n = Overlap();
        var origin = transform.position;
        for (int i = 0; i < n; i++)
        {
            var go = _found[i].gameObject;
            _found[i] = null;
            if (!InView(go.transform.position, out var dir, out float dist)) continue;
            if (!Physics.Raycast(origin, dir, dist, obstacleMask)) visibleTargets.Add(go);
        }
    }

    /// <summary>The horizontal unit vector for a heading in degrees, relative to this object's own heading unless global.</summary>
    public Vector3 DirFromAngle(float angleInDegrees, bool angleIsGlobal)
    {
        if (!angleIsGlobal) angleInDegrees += transform.eulerAngles.Y;
        float a = angleInDegrees * MathF.PI / 180f;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    private bool InView(Vector3 at, out Vector3 dir, out float dist)
    {
        var d = at - transform.position;
        dist = d.Length();
        dir = dist > 1e-6f ? d / dist : transform.forward;
        return MathX.Angle(transform.forward, dir) < viewAngle / 2f - EdgeSlack;
    }

    private int Overlap()
    {
        var centre = transform.position;
        int n = Physics.OverlapSphereNonAlloc(centre, viewRadius, _found, targetMask);
        while (n == _found.Length)
        {
            _found = new Collider[_found.Length * 2];
            n = Physics.OverlapSphereNonAlloc(centre, viewRadius, _found, targetMask);
        }
        return n;
    }
}
