using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's transform hierarchy: parameters,
/// states and transitions, the pose of the rig's joints, animation events, root motion and hand
/// IK goals. Advanced by the <see cref="AnimationSystem"/> once a frame after the routines.
/// Its state and parameters start again from the controller's defaults whenever it is enabled
/// (so whenever its object is activated).
/// </summary>
public sealed partial class Animator : Behaviour
{
    private AnimatorController _controller;
    /// <summary>Joint roles for the IK pass and <see cref="GetBoneTransform(RigBone)"/>.</summary>
    public AnimatorRig rig;
    /// <summary>Playback speed of every layer.</summary>
    public float speed = 1f;
    /// <summary>Whether the animation's root motion moves the object (unless a component on it takes the motion in OnAnimatorMove).</summary>
    public bool applyRootMotion;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Whether animation events call their operations.</summary>
    public bool fireEvents = true;

    /// <summary>Root-motion displacement of the last pass, in world space.</summary>
    public Vector3 deltaPosition { get; private set; }
    /// <summary>Root-motion turn of the last pass, in world space.</summary>
    public Quaternion deltaRotation { get; private set; } = Quaternion.Identity;
    /// <summary>Root-motion velocity of the last pass (deltaPosition / delta time).</summary>
    public Vector3 velocity { get; private set; }

    private Live _live;
    internal bool _registered;
    internal AnimationSystem _system;

    public AnimatorController controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            if (_live != null) ExitAll();
            _controller = value;
            _live = null;
            if (isActiveAndEnabled) Restart();
        }
    }

    public AnimatorController runtimeAnimatorController { get => controller; set => controller = value; }

    public bool isInitialized => _live != null;
    public int layerCount => _controller?.layers.Count ?? 0;
    public int parameterCount => _controller?.parameters.Count ?? 0;

    /// <summary>Stable hash of a state or parameter name, for the hashed overloads.</summary>
    public static int StringToHash(string name)
    {
        if (name == null) return 0;
        unchecked
        {
            uint h = 2166136261;
            for (int i = 0; i < name.Length; i++) { h ^= name[i]; h *= 16777619; }
            return (int)h;
        }
    }

    // ---- lifecycle ----

    public override void OnEnable()
    {
        _system = Runtime.Current?.GetSystem<AnimationSystem>();
        _system?.Add(this);
        Restart();
    }

    public override void OnDisable()
    {
        _system?.Remove(this);
        if (_live != null) ExitAll();
    }

    protected internal override void OnCloned()
    {
        // The copy gets its own state, joints and behaviour copies.
        _live = null;
        _registered = false;
        _system = null;
    }

    /// <summary>Binds the joints again (after the hierarchy changed) and restarts from the initial states.</summary>
    public void Rebind()
    {
        if (_live != null) ExitAll();
        _live = null;
        Restart();
    }

    private void Restart()
    {
        var lv = EnsureLive();
        deltaPosition = Vector3.Zero;
        deltaRotation = Quaternion.Identity;
        velocity = Vector3.Zero;
        if (lv == null) return;
        Array.Copy(_controller._paramDefaults, lv.Params, lv.Params.Length);
        for (int l = 0; l < lv.Layers.Length; l++)
        {
            var lr = lv.Layers[l];
            var layer = _controller.layers[l];
            lr.Current = layer.defaultState;
            lr.CurTime = lr.CurPrev = 0;
            lr.CurEntered = false;
            lr.CurFresh = true;
            lr.Next = null;
            lr.InTransition = false;
            lr.Weight = l == 0 ? 1f : layer.defaultWeight;
        }
        Array.Clear(lv.IkPosWeight); Array.Clear(lv.IkRotWeight);
        lv.IkSavedCount = 0;
    }

    private Live EnsureLive()
    {
        var c = _controller;
        if (c == null || _go == null) return null;
        if (_live != null && _live.Version == c._version) return _live;
        bool rebuilt = _live != null;
        if (rebuilt) ExitAll();
        c.EnsureBuilt();
        _live = new Live(this, c);
        if (rebuilt) Restart();
        return _live;
    }


    // ---- the pass ----

    /// <summary>One animation pass: state changes, pose, events, root motion, IK.</summary>
    internal void Step(float dt)
    {
        var lv = EnsureLive();
        if (lv == null || dt <= 0)
        {
            deltaPosition = Vector3.Zero; deltaRotation = Quaternion.Identity; velocity = Vector3.Zero;
            return;
        }
        float adt = dt * speed;
        lv.EventCount = 0;

        // State changes.
        for (int l = 0; l < lv.Layers.Length; l++)
        {
            StepLayer(l, lv.Layers[l], adt);
            if (_live != lv || !isActiveAndEnabled) return; // a behaviour switched us off
        }

        // Pose and root motion of this pass.
        Vector3 rootLocal = default, turnLocal = default;
        Pose(lv, adt, ref rootLocal, ref turnLocal);

        // Events, in the order they fall within the frame.
        if (fireEvents && lv.EventCount > 0)
        {
            SortEvents(lv);
            for (int i = 0; i < lv.EventCount; i++)
            {
                Fire(lv.Events[i].Event);
                if (_live != lv || !isActiveAndEnabled || _go == null || !_go._live) { lv.EventCount = 0; return; }
            }
            lv.EventCount = 0;
        }

        RootMotion(rootLocal, turnLocal, dt);
        if (_live != lv || !isActiveAndEnabled) return;
        IkPass(lv);
    }
}
