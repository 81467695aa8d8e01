using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's transform hierarchy: parameters,
/// states and transitions, the pose of the rig's joints, animation events, root motion and hand
/// IK goals. Advanced by the <see cref="AnimationSystem"/> once a frame after the routines.
/// Its state and parameters start again from the controller's defaults whenever it is enabled
/// (so whenever its object is activated).
/// </summary>
public sealed class Animator : Behaviour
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

    // ---- parameters ----

    private int Index(string name, AnimatorControllerParameterType type)
    {
        var lv = EnsureLive();
        if (lv == null || name == null) return -1;
        if (!_controller._paramByName.TryGetValue(name, out int i)) { if (FirstWarning(0, name, 0)) Log.Warning($"Animator on '{Name}': parameter '{name}' does not exist."); return -1; }
        return CheckType(i, type, name);
    }

    private int Index(int hash, AnimatorControllerParameterType type)
    {
        var lv = EnsureLive();
        if (lv == null) return -1;
        if (!_controller._paramByHash.TryGetValue(hash, out int i)) { if (FirstWarning(1, null, hash)) Log.Warning($"Animator on '{Name}': parameter with hash {hash} does not exist."); return -1; }
        return CheckType(i, type, _controller.parameters[i].name);
    }

    private int CheckType(int i, AnimatorControllerParameterType type, string name)
    {
        var actual = _controller._paramTypes[i];
        // A trigger may be read and written as a bool.
        bool ok = actual == type || (type == AnimatorControllerParameterType.Bool && actual == AnimatorControllerParameterType.Trigger);
        if (ok) return i;
        if (FirstWarning(2, name, (int)type)) Log.Warning($"Animator on '{Name}': parameter '{name}' is a {actual}, not a {type}.");
        return -1;
    }

    /// <summary>True the first time a given problem comes up, so a call made every frame warns once.</summary>
    private bool FirstWarning(int kind, string name, int extra)
    {
        var lv = _live;
        if (lv == null) return true;
        lv.Warned ??= new HashSet<(int, string, int)>();
        return lv.Warned.Add((kind, name, extra));
    }

    public void SetFloat(string name, float value) { int i = Index(name, AnimatorControllerParameterType.Float); if (i >= 0) _live.Params[i] = value; }
    public void SetFloat(int id, float value) { int i = Index(id, AnimatorControllerParameterType.Float); if (i >= 0) _live.Params[i] = value; }

    /// <summary>
    /// Moves the float towards the value: each call closes the fraction 1 - e^(-deltaTime / dampTime)
    /// of the gap, so after dampTime seconds of calls about 63% of a step is covered, whatever the
    /// frame rate. A damp time of 0 sets the value at once; a delta time of 0 leaves it unchanged.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Index(name, AnimatorControllerParameterType.Float);
        if (i >= 0) _live.Params[i] = Damp(_live.Params[i], value, dampTime, deltaTime);
    }

    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        int i = Index(id, AnimatorControllerParameterType.Float);
        if (i >= 0) _live.Params[i] = Damp(_live.Params[i], value, dampTime, deltaTime);
    }

    internal static float Damp(float current, float target, float dampTime, float deltaTime)
    {
        if (dampTime <= 0) return target;
        if (deltaTime <= 0) return current;
        return current + (target - current) * (1f - MathF.Exp(-deltaTime / dampTime));
    }

    public float GetFloat(string name) { int i = Index(name, AnimatorControllerParameterType.Float); return i >= 0 ? _live.Params[i] : 0f; }
    public float GetFloat(int id) { int i = Index(id, AnimatorControllerParameterType.Float); return i >= 0 ? _live.Params[i] : 0f; }

    public void SetInteger(string name, int value) { int i = Index(name, AnimatorControllerParameterType.Int); if (i >= 0) _live.Params[i] = value; }
    public void SetInteger(int id, int value) { int i = Index(id, AnimatorControllerParameterType.Int); if (i >= 0) _live.Params[i] = value; }
    public int GetInteger(string name) { int i = Index(name, AnimatorControllerParameterType.Int); return i >= 0 ? (int)_live.Params[i] : 0; }
    public int GetInteger(int id) { int i = Index(id, AnimatorControllerParameterType.Int); return i >= 0 ? (int)_live.Params[i] : 0; }

    public void SetBool(string name, bool value) { int i = Index(name, AnimatorControllerParameterType.Bool); if (i >= 0) _live.Params[i] = value ? 1 : 0; }
    public void SetBool(int id, bool value) { int i = Index(id, AnimatorControllerParameterType.Bool); if (i >= 0) _live.Params[i] = value ? 1 : 0; }
    public bool GetBool(string name) { int i = Index(name, AnimatorControllerParameterType.Bool); return i >= 0 && _live.Params[i] != 0; }
    public bool GetBool(int id) { int i = Index(id, AnimatorControllerParameterType.Bool); return i >= 0 && _live.Params[i] != 0; }

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires (or it is reset).</summary>
    public void SetTrigger(string name) { int i = Index(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _live.Params[i] = 1; }
    public void SetTrigger(int id) { int i = Index(id, AnimatorControllerParameterType.Trigger); if (i >= 0) _live.Params[i] = 1; }
    public void ResetTrigger(string name) { int i = Index(name, AnimatorControllerParameterType.Trigger); if (i >= 0) _live.Params[i] = 0; }
    public void ResetTrigger(int id) { int i = Index(id, AnimatorControllerParameterType.Trigger); if (i >= 0) _live.Params[i] = 0; }

    public bool HasParameter(string name) => _controller != null && EnsureLive() != null && _controller._paramByName.ContainsKey(name);

    // ---- layers and states ----

    public string GetLayerName(int layer) => _controller?.layers[layer].name;

    public int GetLayerIndex(string layerName)
    {
        if (_controller == null) return -1;
        for (int i = 0; i < _controller.layers.Count; i++) if (_controller.layers[i].name == layerName) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) { var lv = EnsureLive(); return lv != null && layer >= 0 && layer < lv.Layers.Length ? lv.Layers[layer].Weight : 0f; }

    public void SetLayerWeight(int layer, float weight)
    {
        var lv = EnsureLive();
        if (lv != null && layer > 0 && layer < lv.Layers.Length) lv.Layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var lr = Run(layer);
        return lr?.Current == null ? default : Info(lr.Current, lr.CurTime);
    }

    /// <summary>The state a transition leads to (invalid when none runs).</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var lr = Run(layer);
        return lr == null || !lr.InTransition ? default : Info(lr.Next, lr.NextTime);
    }

    public bool IsInTransition(int layer) => Run(layer)?.InTransition ?? false;

    /// <summary>How many clips of the layer's current state play with a weight above zero.</summary>
    public int GetCurrentAnimatorClipInfoCount(int layer)
    {
        var lr = Run(layer);
        if (lr?.Current == null) return 0;
        var w = _live.ClipWeights;
        int n = Weigh(lr.Current, w);
        int count = 0;
        for (int i = 0; i < n; i++) if (w[i] > 0) count++;
        return count;
    }

    /// <summary>Fills the list with the current state's clips and weights.</summary>
    public void GetCurrentAnimatorClipInfo(int layer, List<AnimatorClipInfo> into)
    {
        into.Clear();
        var lr = Run(layer);
        if (lr?.Current == null) return;
        var w = _live.ClipWeights;
        int n = Weigh(lr.Current, w);
        for (int i = 0; i < n; i++) if (w[i] > 0) into.Add(new AnimatorClipInfo(lr.Current.ClipAt(i), w[i]));
    }

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        var list = new List<AnimatorClipInfo>();
        GetCurrentAnimatorClipInfo(layer, list);
        return list.ToArray();
    }

    public bool HasState(int layer, string stateName)
        => _controller != null && layer >= 0 && layer < _controller.layers.Count && _controller.layers[layer].FindState(stateName) != null;

    private LayerRun Run(int layer)
    {
        var lv = EnsureLive();
        return lv != null && layer >= 0 && layer < lv.Layers.Length ? lv.Layers[layer] : null;
    }

    private AnimatorState Resolve(string stateName, ref int layer)
    {
        var c = _controller;
        if (c == null || stateName == null) return null;
        int from = layer < 0 ? 0 : layer, to = layer < 0 ? c.layers.Count - 1 : Math.Min(layer, c.layers.Count - 1);
        for (int l = from; l <= to; l++)
        {
            var states = c.layers[l].states;
            for (int s = 0; s < states.Count; s++)
                if (states[s].name == stateName || states[s]._fullName == stateName) { layer = l; return states[s]; }
        }
        if (FirstWarning(3, stateName, 0)) Log.Warning($"Animator on '{Name}': no state named '{stateName}'.");
        return null;
    }

    private AnimatorState Resolve(int hash, ref int layer)
    {
        var c = _controller;
        if (c == null) return null;
        int from = layer < 0 ? 0 : layer, to = layer < 0 ? c.layers.Count - 1 : Math.Min(layer, c.layers.Count - 1);
        for (int l = from; l <= to; l++)
        {
            var states = c.layers[l].states;
            for (int s = 0; s < states.Count; s++)
                if (StringToHash(states[s].name) == hash) { layer = l; return states[s]; }
        }
        return null;
    }

    /// <summary>
    /// Switches the layer to the state at once (its behaviours are told now). Playing the state
    /// that already plays, without a time, changes nothing; with a normalised time it starts again.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (EnsureLive() == null) return;
        var st = Resolve(stateName, ref layer);
        if (st != null) PlayState(layer, st, normalizedTime);
    }

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (EnsureLive() == null) return;
        var st = Resolve(stateNameHash, ref layer);
        if (st != null) PlayState(layer, st, normalizedTime);
    }

    /// <summary>Blends into the state over the given seconds (the target is entered now, the source left when the blend ends).</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        if (EnsureLive() == null) return;
        var st = Resolve(stateName, ref layer);
        if (st != null) CrossFadeState(layer, st, durationSeconds, normalizedTimeOffset);
    }

    public void CrossFadeInFixedTime(string stateName, float durationSeconds, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (EnsureLive() == null) return;
        var st = Resolve(stateName, ref layer);
        if (st != null) CrossFadeState(layer, st, durationSeconds, fixedTimeOffset / StateLength(st));
    }

    private void PlayState(int l, AnimatorState state, float normalizedTime)
    {
        var lr = _live.Layers[l];
        bool timeGiven = !float.IsNegativeInfinity(normalizedTime);
        if (state == lr.Current && !timeGiven)
        {
            if (lr.InTransition) { lr.InTransition = false; var n = lr.Next; lr.Next = null; Exit(l, n, lr.NextTime); }
            return;
        }
        bool keep = !timeGiven && lr.InTransition && state == lr.Next; // the blend target carries on
        float t = timeGiven ? normalizedTime : keep ? lr.NextTime : 0f;
        bool fresh = !keep || lr.NextFresh;
        var oldCur = lr.Current; float oldCurTime = lr.CurTime; bool oldEntered = lr.CurEntered;
        var oldNext = lr.InTransition ? lr.Next : null; float oldNextTime = lr.NextTime;
        lr.InTransition = false;
        lr.Next = null;
        lr.Current = state; lr.CurTime = lr.CurPrev = t; lr.CurFresh = fresh; lr.CurEntered = true;
        if (oldNext != null && !keep) Exit(l, oldNext, oldNextTime);
        if (oldEntered && oldCur != null) Exit(l, oldCur, oldCurTime);
        if (!keep) Enter(l, state, t);
    }

    private void CrossFadeState(int l, AnimatorState state, float duration, float normalizedOffset)
    {
        var lr = _live.Layers[l];
        bool timeGiven = !float.IsNegativeInfinity(normalizedOffset);
        if (!timeGiven && ((state == lr.Current && !lr.InTransition) || (lr.InTransition && state == lr.Next))) return;
        if (duration <= 0 || !lr.CurEntered || state == lr.Current) { PlayState(l, state, timeGiven ? normalizedOffset : 0f); return; }
        BeginTransition(l, state, duration, timeGiven ? normalizedOffset : 0f);
    }

    private void BeginTransition(int l, AnimatorState dest, float duration, float offset)
    {
        var lr = _live.Layers[l];
        if (lr.InTransition)
        {
            // Interrupted: the old target becomes the source of the new blend.
            var src = lr.Current; float srcTime = lr.CurTime;
            lr.Current = lr.Next; lr.CurTime = lr.NextTime; lr.CurPrev = lr.NextPrev; lr.CurFresh = lr.NextFresh; lr.CurEntered = true;
            lr.InTransition = false; lr.Next = null;
            Exit(l, src, srcTime);
        }
        lr.Next = dest;
        lr.NextTime = lr.NextPrev = offset;
        lr.NextFresh = true;
        lr.TransTime = 0;
        lr.TransDuration = duration;
        lr.InTransition = true;
        Enter(l, dest, offset);
    }

    // ---- IK goals ----

    public void SetIKPosition(AvatarIKGoal goal, Vector3 goalPosition) { var lv = EnsureLive(); if (lv != null) lv.IkPos[(int)goal] = goalPosition; }
    public void SetIKRotation(AvatarIKGoal goal, Quaternion goalRotation) { var lv = EnsureLive(); if (lv != null) lv.IkRot[(int)goal] = goalRotation; }
    public void SetIKPositionWeight(AvatarIKGoal goal, float value) { var lv = EnsureLive(); if (lv != null) lv.IkPosWeight[(int)goal] = Math.Clamp(value, 0f, 1f); }
    public void SetIKRotationWeight(AvatarIKGoal goal, float value) { var lv = EnsureLive(); if (lv != null) lv.IkRotWeight[(int)goal] = Math.Clamp(value, 0f, 1f); }
    public Vector3 GetIKPosition(AvatarIKGoal goal) => EnsureLive()?.IkPos[(int)goal] ?? Vector3.Zero;
    public Quaternion GetIKRotation(AvatarIKGoal goal) => EnsureLive()?.IkRot[(int)goal] ?? Quaternion.Identity;
    public float GetIKPositionWeight(AvatarIKGoal goal) => EnsureLive()?.IkPosWeight[(int)goal] ?? 0f;
    public float GetIKRotationWeight(AvatarIKGoal goal) => EnsureLive()?.IkRotWeight[(int)goal] ?? 0f;

    public Transform GetBoneTransform(RigBone bone)
    {
        var lv = EnsureLive();
        if (lv != null) return lv.Bones[(int)bone];
        return BindBone(bone);
    }

    public Transform GetBoneTransform(string boneName)
        => Enum.TryParse<RigBone>(boneName, out var b) ? GetBoneTransform(b) : null;

    private Transform BindBone(RigBone bone)
    {
        var path = rig?.PathOf(bone);
        if (path == null || transform == null) return null;
        return path.Length == 0 ? transform : transform.Find(path);
    }

    // ---- behaviours ----

    /// <summary>This animator's copy of the first behaviour of the type.</summary>
    public T GetBehaviour<T>() where T : StateMachineBehaviour
    {
        var lv = EnsureLive();
        if (lv == null) return null;
        foreach (var layer in lv.Behaviours)
            foreach (var state in layer)
                foreach (var b in state)
                    if (b is T t) return t;
        return null;
    }

    public T[] GetBehaviours<T>() where T : StateMachineBehaviour
    {
        var r = new List<T>();
        var lv = EnsureLive();
        if (lv == null) return r.ToArray();
        foreach (var layer in lv.Behaviours)
            foreach (var state in layer)
                foreach (var b in state)
                    if (b is T t) r.Add(t);
        return r.ToArray();
    }

    private void Enter(int l, AnimatorState st, float time)
    {
        var bs = _live.Behaviours[l][st._index];
        if (bs.Length == 0) return;
        var info = Info(st, time);
        for (int i = 0; i < bs.Length; i++)
        {
            try { bs[i].OnStateEnter(this, info, l); }
            catch (Exception e) { Log.Exception(e, $"OnStateEnter of {bs[i].GetType().Name} in state '{st.name}' on '{Name}'"); }
        }
    }

    private void Exit(int l, AnimatorState st, float time)
    {
        var bs = _live.Behaviours[l][st._index];
        if (bs.Length == 0) return;
        var info = Info(st, time);
        for (int i = 0; i < bs.Length; i++)
        {
            try { bs[i].OnStateExit(this, info, l); }
            catch (Exception e) { Log.Exception(e, $"OnStateExit of {bs[i].GetType().Name} in state '{st.name}' on '{Name}'"); }
        }
    }

    private void StateUpdate(int l, AnimatorState st, float time)
    {
        var bs = _live.Behaviours[l][st._index];
        if (bs.Length == 0) return;
        var info = Info(st, time);
        for (int i = 0; i < bs.Length; i++)
        {
            try { bs[i].OnStateUpdate(this, info, l); }
            catch (Exception e) { Log.Exception(e, $"OnStateUpdate of {bs[i].GetType().Name} in state '{st.name}' on '{Name}'"); }
        }
    }

    /// <summary>Ends every visit: each entered state's behaviours are told it was left.</summary>
    private void ExitAll()
    {
        var lv = _live;
        for (int l = 0; l < lv.Layers.Length; l++)
        {
            var lr = lv.Layers[l];
            var next = lr.InTransition ? lr.Next : null;
            var cur = lr.CurEntered ? lr.Current : null;
            lr.InTransition = false; lr.Next = null; lr.CurEntered = false;
            if (next != null) Exit(l, next, lr.NextTime);
            if (cur != null) Exit(l, cur, lr.CurTime);
        }
    }

    // ---- state helpers ----

    private AnimatorStateInfo Info(AnimatorState st, float time) => new(st, time, StateLength(st), StateSpeed(st));

    private float StateSpeed(AnimatorState st)
    {
        float s = st.speed;
        if (st._speedParam >= 0) s *= _live.Params[st._speedParam];
        return s;
    }

    /// <summary>Blend weights of the state's clips into w; returns the clip count.</summary>
    private int Weigh(AnimatorState st, float[] w)
    {
        var b = st.blend;
        if (b != null)
        {
            var p = _live.Params;
            float x = b._px >= 0 ? p[b._px] : 0, y = b._py >= 0 ? p[b._py] : 0;
            b.Weigh(x, y, w);
            return b.childCount;
        }
        if (st.clip != null) { w[0] = 1; return 1; }
        return 0;
    }

    private const float MinLength = 0.01f;

    private float StateLength(AnimatorState st)
    {
        var w = _live.ClipWeights;
        int n = Weigh(st, w);
        if (n == 0) return 1f; // an empty state lasts a second, so exit times still work
        float len = 0;
        for (int i = 0; i < n; i++) len += w[i] * (st.ClipAt(i)?.length ?? 0);
        return MathF.Max(len, MinLength);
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

    private void StepLayer(int l, LayerRun lr, float adt)
    {
        if (lr.Current == null) return;
        if (!lr.CurEntered) { lr.CurEntered = true; Enter(l, lr.Current, lr.CurTime); if (!lr.CurEntered) return; }

        lr.CurPrev = lr.CurTime;
        lr.CurTime += adt * StateSpeed(lr.Current) / StateLength(lr.Current);
        if (lr.InTransition)
        {
            lr.NextPrev = lr.NextTime;
            lr.NextTime += adt * StateSpeed(lr.Next) / StateLength(lr.Next);
            lr.TransTime += MathF.Abs(adt);
            if (lr.TransTime >= lr.TransDuration)
            {
                var src = lr.Current; float srcTime = lr.CurTime;
                lr.Current = lr.Next; lr.CurTime = lr.NextTime; lr.CurPrev = lr.NextPrev; lr.CurFresh = lr.NextFresh;
                lr.InTransition = false; lr.Next = null;
                Exit(l, src, srcTime);
                if (lr.Current == null) return;
            }
        }

        if (adt > 0)
        {
            Gather(l, lr.Current, lr.CurPrev, lr.CurTime, lr.CurFresh, 0);
            lr.CurFresh = false;
            if (lr.InTransition)
            {
                Gather(l, lr.Next, lr.NextPrev, lr.NextTime, lr.NextFresh, 1);
                lr.NextFresh = false;
            }
        }

        var t = FindTransition(l, lr);
        if (t != null) Take(l, lr, t);

        if (lr.Current != null && lr.CurEntered) StateUpdate(l, lr.Current, lr.CurTime);
        if (lr.InTransition) StateUpdate(l, lr.Next, lr.NextTime);
    }

    private AnimatorStateTransition FindTransition(int l, LayerRun lr)
    {
        var layer = _controller.layers[l];
        var any = layer.anyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            var d = t.destinationState;
            if (d == null) continue;
            if (lr.InTransition ? d == lr.Next : d == lr.Current && !t.canTransitionToSelf) continue;
            if (Ready(t, lr)) return t;
        }
        if (lr.InTransition) return null;
        var own = lr.Current.transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.destinationState != null && Ready(t, lr)) return t;
        }
        return null;
    }

    private bool Ready(AnimatorStateTransition t, LayerRun lr)
    {
        if (t.hasExitTime)
        {
            float e = t.exitTime, cur = lr.CurTime, prev = lr.CurPrev;
            bool reached = lr.Current.Loops && e < 1f
                ? cur - MathF.Floor(cur) >= e || MathF.Floor(cur - e) > MathF.Floor(prev - e)
                : cur >= e;
            if (!reached) return false;
        }
        var p = _live.Params;
        var conds = t.conditions;
        for (int i = 0; i < conds.Count; i++)
        {
            var c = conds[i];
            if (c._param < 0) return false;
            float v = p[c._param];
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(int l, LayerRun lr, AnimatorStateTransition t)
    {
        // The transition uses up the triggers it tested.
        var p = _live.Params;
        var types = _controller._paramTypes;
        foreach (var c in t.conditions)
            if (c._param >= 0 && types[c._param] == AnimatorControllerParameterType.Trigger) p[c._param] = 0;

        // A state restarting itself does so at once: its behaviours see one exit, then one enter.
        if (t.duration <= 0 || (t.destinationState == lr.Current && !lr.InTransition))
        {
            var oldCur = lr.Current; float oldTime = lr.CurTime;
            var oldNext = lr.InTransition ? lr.Next : null; float oldNextTime = lr.NextTime;
            lr.InTransition = false; lr.Next = null;
            lr.Current = t.destinationState; lr.CurTime = lr.CurPrev = t.offset; lr.CurFresh = true; lr.CurEntered = true;
            if (oldNext != null) Exit(l, oldNext, oldNextTime);
            Exit(l, oldCur, oldTime);
            Enter(l, lr.Current, lr.CurTime);
            return;
        }
        BeginTransition(l, t.destinationState, t.duration, t.offset);
    }

    // ---- events ----

    /// <summary>Queues the events of the state's leading clip that fall in (from, to] (or [from, to] on a fresh start).</summary>
    private void Gather(int l, AnimatorState st, float from, float to, bool fresh, int slot)
    {
        if (st == null || to <= from) return;
        var w = _live.ClipWeights;
        int n = Weigh(st, w);
        if (n == 0) return;
        int lead = 0;
        for (int i = 1; i < n; i++) if (w[i] > w[lead]) lead = i;
        var clip = st.ClipAt(lead);
        if (clip == null) return;
        var evs = clip._eventArr;
        if (evs.Length == 0) return;
        float len = MathF.Max(clip.length, MinLength);
        float span = to - from;
        if (clip.loop)
        {
            int k0 = (int)MathF.Floor(from), k1 = (int)MathF.Floor(to);
            if (k1 - k0 > 64) k0 = k1 - 64; // a huge jump fires the last cycles only
            for (int k = k0; k <= k1; k++)
                for (int i = 0; i < evs.Length; i++)
                {
                    float pos = k + Math.Clamp(evs[i].time / len, 0f, 1f);
                    if ((pos > from || (fresh && pos >= from)) && pos <= to) Queue(evs[i], (pos - from) / span, l, slot);
                }
        }
        else
        {
            float end = MathF.Min(to, 1f);
            for (int i = 0; i < evs.Length; i++)
            {
                float pos = Math.Clamp(evs[i].time / len, 0f, 1f);
                if ((pos > from || (fresh && pos >= from)) && pos <= end) Queue(evs[i], (pos - from) / span, l, slot);
            }
        }
    }

    private void Queue(AnimationEvent e, float at, int layer, int slot)
    {
        var lv = _live;
        if (lv.EventCount == lv.Events.Length) Array.Resize(ref lv.Events, lv.Events.Length * 2);
        lv.Events[lv.EventCount++] = new PendingEvent { Event = e, At = at, Order = lv.EventCount };
    }

    private static void SortEvents(Live lv)
    {
        // Insertion sort: stable, and the list is short and mostly in order already.
        var a = lv.Events;
        for (int i = 1; i < lv.EventCount; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && (a[j].At > x.At || (a[j].At == x.At && a[j].Order > x.Order))) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    private void Fire(AnimationEvent e)
    {
        if (string.IsNullOrEmpty(e.functionName)) return;
        var comps = _go._components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed || c is Transform) continue;
            bool got = Messages.Invoke(c, e.functionName, e.argument);
            // An event's argument is optional for its receiver: fall back to a parameterless operation.
            if (!got && e.argument.HasValue) got = Messages.Invoke(c, e.functionName, MessageArg.None);
            any |= got;
        }
        if (!any && FirstWarning(4, e.functionName, 0)) Log.Warning($"Animation event '{e.functionName}' on '{Name}' has no receiver.");
    }

    // ---- pose ----

    private void Pose(Live lv, float adt, ref Vector3 rootLocal, ref Vector3 turnLocal)
    {
        // Joints the IK pass bent last frame go back to where the animation left them.
        for (int i = 0; i < lv.IkSavedCount; i++) lv.IkSavedJoint[i].localRotation = lv.IkSavedRot[i];
        lv.IkSavedCount = 0;

        int nj = lv.Joints.Length;
        Array.Clear(lv.PoseRotW, 0, nj);
        Array.Clear(lv.PosePosW, 0, nj);
        for (int l = 0; l < lv.Layers.Length; l++)
        {
            var lr = lv.Layers[l];
            if (lr.Current == null) continue;
            float lw = l == 0 ? 1f : lr.Weight;
            if (lw <= 0) continue;
            Array.Clear(lv.AccRotW, 0, nj);
            Array.Clear(lv.AccPosW, 0, nj);
            float tw = lr.InTransition ? Math.Clamp(lr.TransDuration > 0 ? lr.TransTime / lr.TransDuration : 1f, 0f, 1f) : 0f;
            Accumulate(lv, l, lr.Current, lr.CurTime, 1f - tw, adt, l == 0, ref rootLocal, ref turnLocal);
            if (lr.InTransition) Accumulate(lv, l, lr.Next, lr.NextTime, tw, adt, l == 0, ref rootLocal, ref turnLocal);

            for (int j = 0; j < nj; j++)
            {
                float rw = lv.AccRotW[j];
                if (rw > 1e-6f)
                {
                    var q = Quaternion.Normalize(lv.AccRot[j]);
                    // Partly keyed (or a light upper layer): the rest of the weight stays on what lies below.
                    float k = lw * MathF.Min(rw, 1f);
                    var below = lv.PoseRotW[j] > 0 ? lv.PoseRot[j] : lv.RestRot[j];
                    lv.PoseRot[j] = k < 0.9999f ? Quaternion.Slerp(below, q, k) : q;
                    lv.PoseRotW[j] = 1;
                }
                float pw = lv.AccPosW[j];
                if (pw > 1e-6f)
                {
                    var p = lv.AccPos[j] / pw;
                    float k = lw * MathF.Min(pw, 1f);
                    var below = lv.PosePosW[j] > 0 ? lv.PosePos[j] : lv.RestPos[j];
                    lv.PosePos[j] = k < 0.9999f ? Vector3.Lerp(below, p, k) : p;
                    lv.PosePosW[j] = 1;
                }
            }
        }

        for (int j = 0; j < nj; j++)
        {
            var t = lv.Joints[j];
            if (t == null) continue;
            bool r = lv.PoseRotW[j] > 0, p = lv.PosePosW[j] > 0;
            if (r && p) t.SetLocalPositionAndRotation(lv.PosePos[j], lv.PoseRot[j]);
            else if (r) t.localRotation = lv.PoseRot[j];
            else if (p) t.localPosition = lv.PosePos[j];
        }
    }

    private void Accumulate(Live lv, int l, AnimatorState st, float normTime, float weight, float adt, bool root, ref Vector3 rootLocal, ref Vector3 turnLocal)
    {
        if (st == null || weight <= 0) return;
        var w = lv.ClipWeights;
        int n = Weigh(st, w);
        var maps = _controller._clipMaps[l][st._index];
        float move = adt * StateSpeed(st) * weight;
        for (int c = 0; c < n && c < maps.Length; c++)
        {
            float cw = w[c] * weight;
            if (cw <= 0) continue;
            var m = maps[c];
            var clip = m.Clip;
            if (clip == null) continue;
            if (root)
            {
                rootLocal += clip.rootVelocity * (w[c] * move);
                turnLocal += clip.rootAngularVelocity * (w[c] * move);
            }
            float ct = clip.ClipTime(normTime);
            var chans = m.Channels;
            for (int k = 0; k < chans.Length; k++)
            {
                int j = m.Joint[k];
                if (lv.Joints[j] == null) continue;
                var ch = chans[k];
                if (ch.HasRotation)
                {
                    var q = ch.SampleRotation(ct, clip.length, clip.loop);
                    if (lv.AccRotW[j] <= 0) lv.AccRot[j] = q * cw;
                    else
                    {
                        if (Quaternion.Dot(lv.AccRot[j], q) < 0) q = -q;
                        lv.AccRot[j] += q * cw;
                    }
                    lv.AccRotW[j] += cw;
                }
                if (ch.HasPosition)
                {
                    var p = ch.SamplePosition(ct, clip.length, clip.loop);
                    if (lv.AccPosW[j] <= 0) lv.AccPos[j] = p * cw; else lv.AccPos[j] += p * cw;
                    lv.AccPosW[j] += cw;
                }
            }
        }
    }

    // ---- root motion ----

    private void RootMotion(Vector3 local, Vector3 turn, float dt)
    {
        var tr = transform;
        var rot = tr.rotation;
        deltaPosition = Vector3.Transform(local, rot);
        var dqLocal = turn == Vector3.Zero ? Quaternion.Identity : MathX.Euler(turn);
        deltaRotation = Quaternion.Normalize(rot * dqLocal * Quaternion.Inverse(rot));
        velocity = dt > 0 ? deltaPosition / dt : Vector3.Zero;

        bool taken = false;
        var comps = _go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c._mask & CallbackMask.AnimatorMove) == 0 || c._destroyed || !c._enabled) continue;
            taken = true;
            try { c.OnAnimatorMove(); }
            catch (Exception e) { Log.Exception(e, $"OnAnimatorMove of {c.GetType().Name} on '{Name}'"); }
        }
        if (taken || !applyRootMotion) return;
        if (local != Vector3.Zero) tr.position += deltaPosition;
        if (turn != Vector3.Zero) tr.rotation = deltaRotation * rot;
    }

    // ---- IK ----

    private void IkPass(Live lv)
    {
        var comps = _go._components;
        for (int l = 0; l < lv.Layers.Length; l++)
        {
            if (!_controller.layers[l].iKPass) continue;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if ((c._mask & CallbackMask.AnimatorIK) == 0 || c._destroyed || !c._enabled) continue;
                try { c.OnAnimatorIK(l); }
                catch (Exception e) { Log.Exception(e, $"OnAnimatorIK of {c.GetType().Name} on '{Name}'"); }
                if (_live != lv || !isActiveAndEnabled) return;
            }
            for (int g = 0; g < 4; g++) SolveGoal(lv, g);
        }
    }

    private void SolveGoal(Live lv, int g)
    {
        float pw = lv.IkPosWeight[g], rw = lv.IkRotWeight[g];
        if (pw <= 0 && rw <= 0) return;
        int b = g switch { 0 => (int)RigBone.LeftUpperLeg, 1 => (int)RigBone.RightUpperLeg, 2 => (int)RigBone.LeftUpperArm, _ => (int)RigBone.RightUpperArm };
        Transform upper = lv.Bones[b], lower = lv.Bones[b + 1], end = lv.Bones[b + 2];
        if (upper == null || lower == null || end == null) return;
        Save(lv, upper); Save(lv, lower); Save(lv, end);
        if (pw > 0) TwoBoneIK.Solve(upper, lower, end, lv.IkPos[g], pw);
        if (rw > 0) end.rotation = Quaternion.Slerp(end.rotation, lv.IkRot[g], rw);
    }

    private static void Save(Live lv, Transform t)
    {
        for (int i = 0; i < lv.IkSavedCount; i++) if (lv.IkSavedJoint[i] == t) return;
        lv.IkSavedJoint[lv.IkSavedCount] = t;
        lv.IkSavedRot[lv.IkSavedCount] = t.localRotation;
        lv.IkSavedCount++;
    }

    // ---- run-time data ----

    private struct PendingEvent
    {
        public AnimationEvent Event;
        public float At;
        public int Order;
    }

    private sealed class LayerRun
    {
        public AnimatorState Current, Next;
        public float CurTime, CurPrev, NextTime, NextPrev;
        public bool CurEntered, CurFresh, NextFresh, InTransition;
        public float TransTime, TransDuration;
        public float Weight = 1;
    }

    /// <summary>Everything one animator keeps while it plays; rebuilt when the controller changes.</summary>
    private sealed class Live
    {
        public readonly int Version;
        public readonly float[] Params;
        public readonly LayerRun[] Layers;
        public readonly Transform[] Joints;
        public readonly Quaternion[] RestRot;
        public readonly Vector3[] RestPos;
        public readonly Quaternion[] AccRot, PoseRot;
        public readonly Vector3[] AccPos, PosePos;
        public readonly float[] AccRotW, AccPosW, PoseRotW, PosePosW;
        public readonly float[] ClipWeights;
        public readonly StateMachineBehaviour[][][] Behaviours;
        public readonly Transform[] Bones = new Transform[(int)RigBone.RightFoot + 1];
        public readonly Vector3[] IkPos = new Vector3[4];
        public readonly Quaternion[] IkRot = { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity };
        public readonly float[] IkPosWeight = new float[4], IkRotWeight = new float[4];
        public readonly Transform[] IkSavedJoint = new Transform[12];
        public readonly Quaternion[] IkSavedRot = new Quaternion[12];
        public int IkSavedCount;
        public PendingEvent[] Events = new PendingEvent[8];
        public int EventCount;
        public HashSet<(int, string, int)> Warned;

        public Live(Animator a, AnimatorController c)
        {
            Version = c._version;
            Params = (float[])c._paramDefaults.Clone();
            Layers = new LayerRun[c.layers.Count];
            for (int i = 0; i < Layers.Length; i++) Layers[i] = new LayerRun { Current = c.layers[i].defaultState, CurFresh = true, Weight = i == 0 ? 1f : c.layers[i].defaultWeight };

            var root = a.transform;
            int n = c._paths.Length;
            Joints = new Transform[n];
            RestRot = new Quaternion[n];
            RestPos = new Vector3[n];
            AccRot = new Quaternion[n]; PoseRot = new Quaternion[n];
            AccPos = new Vector3[n]; PosePos = new Vector3[n];
            AccRotW = new float[n]; AccPosW = new float[n]; PoseRotW = new float[n]; PosePosW = new float[n];
            for (int i = 0; i < n; i++)
            {
                var path = c._paths[i];
                var t = path.Length == 0 ? root : root.Find(path);
                Joints[i] = t;
                if (t == null) { Log.Warning($"Animator on '{a.Name}': no joint at '{path}'."); continue; }
                RestRot[i] = t.localRotation;
                RestPos[i] = t.localPosition;
            }
            ClipWeights = new float[Math.Max(1, c._maxClipsPerState)];

            Behaviours = new StateMachineBehaviour[c.layers.Count][][];
            for (int l = 0; l < c.layers.Count; l++)
            {
                var states = c.layers[l].states;
                Behaviours[l] = new StateMachineBehaviour[states.Count][];
                for (int s = 0; s < states.Count; s++)
                {
                    var protos = states[s].behaviours;
                    var copies = protos.Count == 0 ? Array.Empty<StateMachineBehaviour>() : new StateMachineBehaviour[protos.Count];
                    for (int k = 0; k < protos.Count; k++)
                    {
                        var b = protos[k].CreateInstance();
                        b.animator = a;
                        b.stateName = states[s].name;
                        copies[k] = b;
                    }
                    Behaviours[l][s] = copies;
                }
            }

            for (int b = 0; b < Bones.Length; b++) Bones[b] = a.BindBone((RigBone)b);
        }
    }
}
