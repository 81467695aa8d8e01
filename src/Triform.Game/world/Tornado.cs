using System.Collections;
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Pulls what stands within reach on its layers towards itself, spins up whatever touches its
/// funnel (its trigger volume) and takes it away two seconds later, paying a kill for each.
/// </summary>
public class Tornado : Component
{
    public static Tornado instance;
    public const string TrafficCarName = "Traffic Car";
    public const float RemoveAfter = 2f;
    /// <summary>Caught objects spin round this far above the tornado's foot.</summary>
    public static readonly Vector3 SpinCentre = new(0f, 10f, 0f);

    public float pullInSpeed = 0.1f;
    public float radius = 20f;
    public LayerMask LayersToPull = 0;
    public float rotateSpeed = 1.25f;
    public float movingUpSpeed = 1.25f;

    public List<GameObject> objectsToPullIn;
    public Dictionary<GameObject, bool> objectsPulled;
    public Collider thisCollider;

    private readonly List<GameObject> _scratch = new();
    private Collider[] _found = new Collider[64];

    public override void Start()
    {
        instance = this;
        objectsToPullIn = new List<GameObject>();
        objectsPulled = new Dictionary<GameObject, bool>();
        thisCollider = GetComponent<Collider>();
        _spareTakeAways = new Stack<TakeAway>(TakeAwaysKept);
        for (int i = 0; i < TakeAwaysKept; i++)
        {
            // Run once empty, so its routine's handle is made now.
            var t = new TakeAway(this);
            RestartCoroutine(ref t.Handle, t);
            _spareTakeAways.Push(t);
        }
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        _spareTakeAways = null;
    }

    public override void Update()
    {
        if (objectsToPullIn == null) return;
        RemoveObjectsFarAway();
        GetObjectsToPullIn();
        PullObjectsIn();
        RotateObjects();
        var h = Handler.Instance;
        if (h != null) h.pullingObjects = objectsToPullIn.Count > 0;
    }

    private Vector3 Centre => thisCollider != null && !thisCollider.IsDestroyed ? thisCollider.bounds.Center : transform.position;

    public void RemoveObjectsFarAway()
    {
        var c = Centre;
        for (int i = objectsToPullIn.Count - 1; i >= 0; i--)
        {
            var o = objectsToPullIn[i];
            if (!EngineObject.Alive(o) || Vector3.Distance(o.transform.position, c) > radius) objectsToPullIn.RemoveAt(i);
        }
    }

    public void GetObjectsToPullIn()
    {
        int n = Physics.OverlapSphereNonAlloc(transform.position, radius, _found, LayersToPull.value);
        // A full buffer may have left some out: grow it and ask again.
        while (n == _found.Length)
        {
            _found = new Collider[_found.Length * 2];
            n = Physics.OverlapSphereNonAlloc(transform.position, radius, _found, LayersToPull.value);
        }
        for (int i = 0; i < n; i++)
        {
            var col = _found[i];
            if (!EngineObject.Alive(col)) continue;
            var obj = col.gameObject;
            var rb = obj.GetComponent<Rigidbody>();
            if (rb == null)
            {
                // A new body floats: only the pull moves it.
                rb = obj.AddComponent<Rigidbody>();
                rb.useGravity = false;
            }
            if (objectsToPullIn.Contains(obj) || obj == gameObject || rb == null) continue;
            objectsToPullIn.Add(obj);
            objectsPulled.TryAdd(obj, false);
            Silence(obj);
        }
    }

    /// <summary>A caught object stops walking, driving its route and shooting.</summary>
    private static void Silence(GameObject obj)
    {
        var anim = obj.GetComponent<Animator>();
        if (anim != null) anim.enabled = false;
        if (obj.GetComponent<IWaypointFollower>() is Component route) route.enabled = false;
        var agent = obj.GetComponent<NavMeshAgent>();
        if (agent != null) agent.enabled = false;
        if (obj.GetComponent<IEnemyShooting>() is Component shooting)
        {
            if (obj.GetComponent<IEnemyBehaviour>() is Component behaviour) behaviour.StopAllCoroutines();
            shooting.enabled = false;
        }
    }

    public void PullObjectsIn()
    {
        var to = transform.position;
        float dt = Time.deltaTime;
        foreach (var obj in objectsToPullIn)
        {
            if (!EngineObject.Alive(obj) || !objectsPulled.TryGetValue(obj, out var spinning) || spinning) continue;
            var rb = obj.GetComponent<Rigidbody>();
            float step = (rb != null ? rb.mass : 1f) * dt * pullInSpeed;
            obj.transform.position = MathX.MoveTowards(obj.transform.position, to, step);
        }
    }

    public void RotateObjects()
    {
        _scratch.Clear();
        _scratch.AddRange(objectsPulled.Keys);
        var point = transform.position + SpinCentre;
        foreach (var obj in _scratch)
        {
            if (!EngineObject.Alive(obj)) { objectsToPullIn.Remove(obj); continue; }
            if (!objectsPulled[obj]) continue;
            var fly = obj.GetComponent<TornadoFlyActivator>();
            if (fly == null) continue;
            fly.roteteAroundPoint = point;
            fly.Activate();
            fly.rotating = true;
        }
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (objectsToPullIn == null || !EngineObject.Alive(other)) return;
        var obj = other.gameObject;
        if (!objectsToPullIn.Contains(obj)) return;
        if (objectsPulled.TryGetValue(obj, out var spinning) && !spinning) TakeAwayLater(obj);
        objectsPulled[obj] = true;
        RotateObjects();
    }

    public override void OnTriggerStay(Collider other)
    {
        if (objectsToPullIn == null || !EngineObject.Alive(other)) return;
        var obj = other.gameObject;
        if (!objectsToPullIn.Contains(obj)) return;
        objectsPulled[obj] = true;
        RotateObjects();
    }

    /// <summary>Takes a caught object away two seconds after it reached the funnel; <paramref name="after"/> is not read.</summary>
    public IEnumerator DestroyObj(GameObject obj, float after)
    {
        yield return new WaitForSeconds(RemoveAfter);
        TakeAwayNow(obj);
    }

    private void TakeAwayNow(GameObject obj)
    {
        if (EngineObject.Alive(obj) && obj.activeInHierarchy)
        {
            obj.GetComponent<IMinimapMarker>()?.Hide();
            Handler.Instance?.EnemyReward();
        }
        Forget(obj);
        if (!EngineObject.Alive(obj)) return;
        if (obj.name == TrafficCarName) obj.SetActive(false);
        else Destroy(obj);
    }

    // The wait before an object is taken away, one per object on its way out, kept with its routine
    // and used again: a routine, its wait and its steps made per caught object were garbage.
    private static readonly WaitForSeconds s_removeWait = new(RemoveAfter);
    private const int TakeAwaysKept = 8;
    // Made when it starts, so a copy never shares the waits of the tornado it was copied from.
    private Stack<TakeAway> _spareTakeAways;

    private sealed class TakeAway(Tornado owner) : IEnumerator
    {
        public GameObject Obj;
        public Routine Handle;
        private bool _waited;
        public object Current { get; private set; }

        public bool MoveNext()
        {
            if (Obj == null) { Current = null; return false; } // made ready: its routine ends at once
            if (!_waited) { _waited = true; Current = s_removeWait; return true; }
            Current = null;
            var obj = Obj;
            Obj = null;
            owner._spareTakeAways.Push(this);
            owner.TakeAwayNow(obj);
            return false;
        }

        public void Reset() { _waited = false; Current = null; }
    }

    private void TakeAwayLater(GameObject obj)
    {
        _spareTakeAways ??= new Stack<TakeAway>(TakeAwaysKept);
        var t = _spareTakeAways.Count > 0 ? _spareTakeAways.Pop() : new TakeAway(this);
        t.Obj = obj;
        t.Reset();
        RestartCoroutine(ref t.Handle, t);
    }

    /// <summary>Drops an object from both the reach list and the caught map.</summary>
    public void Forget(GameObject obj)
    {
        if (obj == null) return;
        objectsPulled?.Remove(obj);
        objectsToPullIn?.Remove(obj);
    }
}
