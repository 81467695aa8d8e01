using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Triform.Engine;

/// <summary>
/// The physics world of a runtime, on Jitter2. Each fixed step, after FixedUpdate: moved transforms
/// go into the world, queued forces are applied, the world steps, dynamic poses are written back,
/// then trigger and collision callbacks run.
/// </summary>
/// <remarks>
/// Contact rules:
/// - A trigger pair needs a rigid body (dynamic or kinematic) on at least one side. Two colliders
///   without one never report: neither is expected to move, and the per-step search then only has
///   to start from the colliders that belong to rigid bodies.
/// - Disabling, deactivating or destroying a collider (or the object) ends each of its contacts
///   with one exit, delivered after the current callback (or in the next step's callbacks) to each
///   side whose object is still active. The collider's own object gets it too when only the collider
///   was switched off. This keeps the pair set honest (no stale pair, a fresh enter when enabled
///   again) without calling game code from inside OnDisable.
/// - Callbacks go to every component of the collider's object, and of the rigid body's object when
///   that is another one, including components that are switched off, so a component can switch
///   itself on in response; nothing reaches an object deactivated or destroyed earlier in the same
///   round of callbacks.
/// </remarks>
public sealed partial class PhysicsSystem : EngineSystem
{
    /// <summary>Below this separation (metres) a contact counts as touching; predicted contacts farther apart raise nothing.</summary>
    internal const float TouchSlop = 0.005f;
    /// <summary>A kinematic body moved farther than this in one step is placed rather than swept.</summary>
    internal const float KinematicSweepLimit = 2f;

    public override int Order => -100;

    internal readonly World World;
    internal readonly IndexedList<Rigidbody> Bodies = new(static rb => ref rb._index, 64);
    internal readonly IndexedList<Collider> Colliders = new(static c => ref c._index, 256);
    /// <summary>The colliders without a rigid body: each has a static body that follows its transform.</summary>
    internal readonly IndexedList<Collider> StaticColliders = new(static c => ref c._staticIndex, 256);
    internal readonly Dictionary<ulong, ColliderShape> ShapeById = new();
    internal readonly uint[] LayerMatrix = new uint[32];

    private readonly Dictionary<long, PairState> _pairs = new();
    private readonly List<PhysicsEvent> _events = new();
    private readonly List<long> _ended = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<LocalShape> _localShapes = new();
    // A body's shapes in body space while its centre of mass is found.
    private readonly List<(LocalShape Shape, Collider Owner)> _placed = new();
    private readonly List<Collider> _colliderWork = new();
    private int _step;
    private static int s_layersVersion;
    private int _layersSeen = -1;

    /// <summary>An object's layer changed somewhere: colliders take their objects' layers again before the next step.</summary>
    internal static void LayersChanged() => Interlocked.Increment(ref s_layersVersion);

    /// <summary>Step the world on worker threads whatever the number of bodies.</summary>
    public bool MultiThreaded { get; set; }
    /// <summary>
    /// When steps need not be repeatable: from this many awake bodies on the world steps on worker
    /// threads (below it one thread is faster: about 100 bodies on the development machine). Set 0
    /// to keep every step on one thread unless MultiThreaded asks otherwise.
    /// </summary>
    public int ThreadedFromBodies { get; set; } = 128;
    /// <summary>
    /// The same scene steps to the same result in every run (on by default): contacts are solved in
    /// the order they were made, and steps stay on one thread unless MultiThreaded asks otherwise. The faster solver order follows where bodies and
    /// contacts happen to sit in memory, and worker threads make contacts in the order they finish,
    /// so a playthrough or a replay would drift apart from run to run.
    /// </summary>
    public bool Repeatable
    {
        get => World.SolveMode == SolveMode.Deterministic;
        set => World.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }
    /// <summary>Whether the last step ran on worker threads.</summary>
    public bool LastStepThreaded { get; private set; }
    /// <summary>Whether queries asked with UseGlobal report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;
    /// <summary>Fixed steps run so far.</summary>
    public int StepCount => _step;

    public PhysicsSystem()
    {
        World = new World();
        World.Gravity = new JVector(0f, -9.81f, 0f);
        for (int i = 0; i < 32; i++) LayerMatrix[i] = ~0u;
        World.BroadPhaseFilter = new LayerFilter(LayerMatrix);
        Repeatable = true;
        _rayPre = RayPre; _rayPost = RayPost; _sweepPre = SweepPre; _sweepPost = SweepPost;
    }

    public Vector3 Gravity
    {
        get => World.Gravity.N();
        set => World.Gravity = value.J();
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a), "Layers are 0 to 31.");
        if (ignore) { LayerMatrix[a] &= ~(1u << b); LayerMatrix[b] &= ~(1u << a); }
        else { LayerMatrix[a] |= 1u << b; LayerMatrix[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (LayerMatrix[a] & (1u << b)) == 0;

    internal bool LayersCollide(int a, int b) => (LayerMatrix[a] & (1u << b)) != 0;

    // ================= scenes =================

    private bool _shutDown;

    /// <summary>Releases the world's native buffers; components still pointing here find it closed and do nothing.</summary>
    protected internal override void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        World.Dispose();
    }

    protected internal override void SceneUnloaded(Scene scene)
    {
        for (int i = Bodies.Count - 1; i >= 0; i--)
        {
            if (i >= Bodies.Count) continue;
            var rb = Bodies[i];
            if (rb.IsDestroyed || rb.gameObject == null || rb.gameObject.scene == scene || rb.gameObject.IsDestroyed) RemoveRigidbody(rb);
        }
        for (int i = Colliders.Count - 1; i >= 0; i--)
        {
            if (i >= Colliders.Count) continue;
            var c = Colliders[i];
            if (c.IsDestroyed || c.gameObject == null || c.gameObject.scene == scene || c.gameObject.IsDestroyed) RemoveCollider(c);
        }
        // Exits for the old scene's objects have nobody left to hear them.
        _events.RemoveAll(e => !Hears(e.A, e.RbA) && !Hears(e.B, e.RbB));
        DropParked();
        ClearContactSlots();
    }

    private static bool Hears(Collider c, GameObject rbObject)
        => (c?.gameObject != null && !c.gameObject.IsDestroyed) || (rbObject != null && !rbObject.IsDestroyed);
}
