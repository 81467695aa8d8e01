/*
 * Describes animation state machines as data and compiles their names into indices for animators
 * to use. The Add methods fill parameters, layers, states and transitions, and structural edits
 * raise the controller's version. EnsureBuilt compares that version with the last one built and
 * runs Build when they differ; an Animator compares it too, and restarts its runtime state after
 * an edit. Build writes indices into the states, blends and conditions themselves, so they hold
 * for the controller that built them last.
 */
using System.Numerics;

namespace Triform.Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

public sealed class AnimatorControllerParameter
{
    /// <summary>
    /// Must not be null by the time the controller is built, as it becomes a dictionary key.
    /// </summary>
    public string name;
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
    public int nameHash => Animator.StringToHash(name);

    /// <summary>
    /// Parameters of all types share one float array, so bools and triggers become 1 or 0. Ints are
    /// exact up to 16777216; 16777217 would be rounded to that value.
    /// </summary>
    internal float DefaultValue => type switch
    {
        AnimatorControllerParameterType.Float => defaultFloat,
        AnimatorControllerParameterType.Int => defaultInt,
        _ => defaultBool ? 1f : 0f,
    };
}

public sealed class AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter;
    public float threshold;
    /// <summary>
    /// Index into the controller's parameters, written by BuildTransition; -1 while unresolved or
    /// when the name is empty or unknown.
    /// </summary>
    internal int _param = -1;
}

/// <summary>A transition out of a state (or out of any state): conditions, exit time and blend time.</summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState destinationState;
    public bool hasExitTime;
    /// <summary>Normalised time of the source at which the transition may start (below 1: on every loop).</summary>
    public float exitTime = 0.75f;
    /// <summary>Blend time in seconds.</summary>
    public float duration = 0.25f;
    /// <summary>Normalised time at which the destination starts.</summary>
    public float offset;
    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool canTransitionToSelf;
    public readonly List<AnimatorCondition> conditions = new();

    /// <summary>
    /// Does not raise the controller's version, since a transition holds no link to its layer.
    /// Conditions chained straight after AddTransition are resolved by the next build; one added to
    /// a controller already built needs MarkChanged.
    /// </summary>
    public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
    {
        conditions.Add(new AnimatorCondition { mode = mode, threshold = threshold, parameter = parameter });
        return this;
    }

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0)
        => AddCondition(mode, threshold, parameter);

    public AnimatorStateTransition ExitAt(float normalizedExitTime) { hasExitTime = true; exitTime = normalizedExitTime; return this; }
    public AnimatorStateTransition Blend(float seconds) { duration = seconds; return this; }
}

/// <summary>How the clips of a blend are weighted from one or two float parameters.</summary>
public enum BlendType { OneD, TwoD }

/// <summary>A blend of clips by one float parameter (thresholds) or two (positions on a plane).</summary>
public sealed class BlendSpace
{
    public readonly BlendType type;
    public readonly string parameterX;
    public readonly string parameterY;
    /// <summary>
    /// For a 1D blend the threshold sits in X and the order is ascending, which Weigh relies on.
    /// Adding a child does not raise a controller's version.
    /// </summary>
    internal readonly List<(AnimationClip clip, Vector2 at)> _children = new();
    /// <summary>
    /// Parameter indices set by Build. At -1 the animator passes 0 for that axis, as it does for Y
    /// in a 1D blend.
    /// </summary>
    internal int _px = -1, _py = -1;

    private BlendSpace(BlendType type, string x, string y) { this.type = type; parameterX = x; parameterY = y; }

    public static BlendSpace OneD(string parameter) => new(BlendType.OneD, parameter, null);
    public static BlendSpace TwoD(string parameterX, string parameterY) => new(BlendType.TwoD, parameterX, parameterY);

    public int childCount => _children.Count;
    public AnimationClip GetClip(int i) => _children[i].clip;

    /// <summary>Adds a clip at a threshold (1D, kept sorted).</summary>
    public BlendSpace Add(AnimationClip clip, float threshold)
    {
        // Finds the first larger threshold, so a clip with an equal threshold goes after those
        // already there. Adding 1 to 0, 1, 2 inserts at index 2.
        int i = 0;
        while (i < _children.Count && _children[i].at.X <= threshold) i++;
        _children.Insert(i, (clip, new Vector2(threshold, 0)));
        return this;
    }

    /// <summary>Adds a clip at a point of the plane (2D).</summary>
    public BlendSpace Add(AnimationClip clip, float x, float y)
    {
        _children.Add((clip, new Vector2(x, y)));
        return this;
    }

    /// <summary>Weights of the children for the parameter values; they sum to 1.</summary>
    internal void Weigh(float x, float y, float[] w)
    {
        int n = _children.Count;
        // The buffer is shared and may be longer than n, so just this blend's entries are cleared;
        // it must hold at least n.
        for (int i = 0; i < n; i++) w[i] = 0;
        if (n == 0) return;
        if (n == 1) { w[0] = 1; return; }
        if (type == BlendType.OneD)
        {
            // Outside the range of thresholds the end clip gets full weight; nothing is
            // extrapolated.
            if (x <= _children[0].at.X) { w[0] = 1; return; }
            if (x >= _children[n - 1].at.X) { w[n - 1] = 1; return; }
            for (int i = 0; i < n - 1; i++)
            {
                float a = _children[i].at.X, b = _children[i + 1].at.X;
                if (x < a || x > b) continue;
                // With thresholds 0, 2 and 6, a value of 3 lies a quarter of the way from 2 to 6,
                // so the weights are 0, 0.75 and 0.25.
                float u = b > a ? (x - a) / (b - a) : 0;
                w[i] = 1 - u; w[i + 1] = u;
                return;
            }
            return;
        }
        // Gradient bands: each clip's influence falls off linearly towards every other clip.
        var p = new Vector2(x, y);
        float sum = 0;
        for (int i = 0; i < n; i++)
        {
            var pi = _children[i].at;
            float wi = 1;
            // Once the influence has reached zero, further clips cannot raise it, so the loop
            // stops early.
            for (int j = 0; j < n && wi > 0; j++)
            {
                if (j == i) continue;
                var d = _children[j].at - pi;
                float dd = d.LengthSquared();
                // Clips at the same point have no direction between them and would divide by
                // almost zero, so they do not reduce each other.
                if (dd < 1e-12f) continue;
                // h is 1 at this clip, 0 level with the other one and negative beyond it; the
                // smallest h over the other clips counts. For clips at (0,0), (1,0) and (0,1) and
                // the point (0.5,0.5), each clip gets 0.5.
                float h = 1 - Vector2.Dot(p - pi, d) / dd;
                if (h < wi) wi = h;
            }
            if (wi < 0) wi = 0;
            w[i] = wi;
            sum += wi;
        }
        // Brings the sum to 1: three influences of 0.5 add up to 1.5 and become a third each.
        if (sum > 1e-6f) { for (int i = 0; i < n; i++) w[i] /= sum; return; }
        // With practically no influence left there is nothing to scale, so the nearest clip plays
        // alone; on a tie, the one added first.
        int best = 0; float bd = float.MaxValue;
        for (int i = 0; i < n; i++) { float d = Vector2.DistanceSquared(p, _children[i].at); if (d < bd) { bd = d; best = i; } }
        w[best] = 1;
    }
}

/// <summary>A state of a layer: a clip or a blend of clips, a playback speed, transitions and behaviours.</summary>
public sealed class AnimatorState
{
    public string name;
    public string tag = "";
    public AnimationClip clip;
    public BlendSpace blend;
    public float speed = 1f;
    /// <summary>Optional float parameter that multiplies the speed.</summary>
    public string speedParameter;
    public readonly List<AnimatorStateTransition> transitions = new();
    public readonly List<StateMachineBehaviour> behaviours = new();

    /// <summary>
    /// Position in the layer's state list, refreshed by Build; it matches the second index of
    /// _clipMaps.
    /// </summary>
    internal int _index;
    internal int _speedParam = -1;
    /// <summary>
    /// "Layer.State", null until the first build. Renaming the state or layer shows here after the
    /// next build.
    /// </summary>
    internal string _fullName;
    /// <summary>
    /// Owning layer, through which edits raise the version. It is null for a state made outside
    /// AddState until a build sets it, and edits before then raise nothing.
    /// </summary>
    internal AnimatorControllerLayer _layer;

    public int nameHash => Animator.StringToHash(name);

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        transitions.Add(t);
        _layer?.Changed();
        return t;
    }

    /// <summary>Adds a behaviour; each animator running this state gets its own copy of it.</summary>
    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        var b = new T();
        behaviours.Add(b);
        _layer?.Changed();
        return b;
    }

    /// <summary>
    /// Stores the given instance itself in the list and returns the state for chaining, unlike the
    /// generic form, which returns the new behaviour.
    /// </summary>
    public AnimatorState AddStateMachineBehaviour(StateMachineBehaviour prototype)
    {
        behaviours.Add(prototype);
        _layer?.Changed();
        return this;
    }

    /// <summary>
    /// Counts what ClipAt can serve: a blend hides the single clip, even when the blend has no
    /// children.
    /// </summary>
    internal int ClipCount => blend != null ? blend.childCount : clip != null ? 1 : 0;
    internal AnimationClip ClipAt(int i) => blend != null ? blend.GetClip(i) : clip;
    /// <summary>
    /// The first clip decides for the whole blend, so in a 1D blend it is the one with the lowest
    /// threshold.
    /// </summary>
    internal bool Loops => ClipCount > 0 && ClipAt(0).loop;

    public override string ToString() => name;
}

public sealed class AnimatorControllerLayer
{
    public string name;
    /// <summary>
    /// Applied by the animator's Restart to layers above 0; layer 0 starts at 1 whatever is set
    /// here.
    /// </summary>
    public float defaultWeight = 1f;
    /// <summary>Whether components get OnAnimatorIK for this layer and its hand goals are solved.</summary>
    public bool iKPass;
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    /// <summary>
    /// The first state added, unless one was set before. Build falls back to the first state in the
    /// list if this is null.
    /// </summary>
    public AnimatorState defaultState;
    internal AnimatorController _controller;

    public AnimatorState AddState(string name, AnimationClip clip = null)
    {
        var s = new AnimatorState { name = name, clip = clip, _layer = this };
        states.Add(s);
        defaultState ??= s;
        Changed();
        return s;
    }

    public AnimatorState AddBlendState(string name, BlendSpace blend)
    {
        var s = AddState(name);
        // Set after AddState has raised the version, which works because building waits until an
        // animator next needs the controller.
        s.blend = blend;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destinationState = destination };
        anyStateTransitions.Add(t);
        Changed();
        return t;
    }

    /// <summary>
    /// Matches the short name exactly, without the layer prefix; with duplicates the first one
    /// wins.
    /// </summary>
    public AnimatorState FindState(string stateName)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].name == stateName) return states[i];
        return null;
    }

    /// <summary>
    /// A layer that is not attached to a controller has no version to raise; AddLayer and Build
    /// attach it.
    /// </summary>
    internal void Changed() { if (_controller != null) _controller._version++; }
}

/// <summary>
/// Animation state machines as data: parameters and layers of states. One controller may drive
/// many animators; each keeps its own parameter values, states and behaviour copies.
/// </summary>
public sealed class AnimatorController
{
    public string name;
    public readonly List<AnimatorControllerParameter> parameters = new();
    public readonly List<AnimatorControllerLayer> layers = new();
    /// <summary>
    /// Starts one above _builtVersion, so the first EnsureBuilt has work to do.
    /// </summary>
    internal int _version = 1;

    // Built on first use and again after an edit.
    private int _builtVersion;
    internal Dictionary<string, int> _paramByName;
    internal Dictionary<int, int> _paramByHash;
    internal AnimatorControllerParameterType[] _paramTypes;
    /// <summary>
    /// Starting values in parameter order, copied into each animator's own array on Restart.
    /// </summary>
    internal float[] _paramDefaults;
    /// <summary>
    /// Each distinct joint path once, over all clips of all layers; CompiledClip.Joint holds
    /// indices into it.
    /// </summary>
    internal string[] _paths;
    internal CompiledClip[][][] _clipMaps; // [layer][state][clip]
    internal int _maxClipsPerState;

    public AnimatorController(string name = "Controller") { this.name = name; }

    public AnimatorControllerLayer AddLayer(string layerName)
    {
        // The first layer gets the IK pass by default, later ones have to switch it on.
        var l = new AnimatorControllerLayer { name = layerName, _controller = this, iKPass = layers.Count == 0 };
        layers.Add(l);
        _version++;
        return l;
    }

    /// <summary>The first layer, made on demand.</summary>
    public AnimatorControllerLayer baseLayer => layers.Count > 0 ? layers[0] : AddLayer("Base Layer");

    public AnimatorControllerParameter AddParameter(string paramName, AnimatorControllerParameterType type)
    {
        // An existing name keeps its index and its default values and just changes type, so
        // repeated calls add no duplicates.
        for (int i = 0; i < parameters.Count; i++)
            if (parameters[i].name == paramName) { parameters[i].type = type; _version++; return parameters[i]; }
        var p = new AnimatorControllerParameter { name = paramName, type = type };
        parameters.Add(p);
        _version++;
        return p;
    }

    /// <summary>
    /// The default is written after AddParameter raised the version, but before a build reads it.
    /// Setting defaultFloat directly later on raises nothing and waits for the next build.
    /// </summary>
    public AnimatorController AddFloat(string n, float value = 0) { AddParameter(n, AnimatorControllerParameterType.Float).defaultFloat = value; return this; }
    public AnimatorController AddInt(string n, int value = 0) { AddParameter(n, AnimatorControllerParameterType.Int).defaultInt = value; return this; }
    public AnimatorController AddBool(string n, bool value = false) { AddParameter(n, AnimatorControllerParameterType.Bool).defaultBool = value; return this; }
    public AnimatorController AddTrigger(string n) { AddParameter(n, AnimatorControllerParameterType.Trigger); return this; }

    /// <summary>Call after adding joint channels to clips of a controller already in use.</summary>
    public void MarkChanged() => _version++;

    /// <summary>Resolves names to indices; cheap when nothing changed.</summary>
    internal void EnsureBuilt()
    {
        if (_builtVersion == _version && _clipMaps != null) return;
        Build();
        // Recorded after Build has finished, so a build that throws is tried again on the next
        // call.
        _builtVersion = _version;
    }

    private void Build()
    {
        _paramByName = new Dictionary<string, int>(parameters.Count);
        _paramByHash = new Dictionary<int, int>(parameters.Count);
        _paramTypes = new AnimatorControllerParameterType[parameters.Count];
        _paramDefaults = new float[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            // Parameters are indexed before the layers because Param looks names up here. If two
            // share a name or a hash, the later index wins.
            _paramByName[p.name] = i;
            _paramByHash[Animator.StringToHash(p.name)] = i;
            _paramTypes[i] = p.type;
            _paramDefaults[i] = p.DefaultValue;
        }
        var paths = new List<string>();
        var pathIndex = new Dictionary<string, int>();
        _clipMaps = new CompiledClip[layers.Count][][];
        // Starts at 1 so that it stays at least one even when no state has a clip.
        _maxClipsPerState = 1;
        for (int l = 0; l < layers.Count; l++)
        {
            var layer = layers[l];
            layer._controller = this;
            if (layer.defaultState == null && layer.states.Count > 0) layer.defaultState = layer.states[0];
            _clipMaps[l] = new CompiledClip[layer.states.Count][];
            for (int s = 0; s < layer.states.Count; s++)
            {
                var st = layer.states[s];
                st._index = s;
                st._layer = layer;
                st._fullName = layer.name + "." + st.name;
                st._speedParam = Param(st.speedParameter, $"speed of state '{st.name}'");
                if (st.blend != null)
                {
                    st.blend._px = Param(st.blend.parameterX, $"blend of state '{st.name}'");
                    // A 1D blend has no second parameter; -1 makes its Y read as 0.
                    st.blend._py = st.blend.type == BlendType.TwoD ? Param(st.blend.parameterY, $"blend of state '{st.name}'") : -1;
                }
                int n = st.ClipCount;
                if (n > _maxClipsPerState) _maxClipsPerState = n;
                var maps = new CompiledClip[n];
                for (int c = 0; c < n; c++)
                {
                    var clip = st.ClipAt(c);
                    // A missing clip keeps its slot with no channels, so clip indices still agree
                    // with ClipAt.
                    var chans = clip?._channelArr ?? Array.Empty<JointChannel>();
                    var joints = new int[chans.Length];
                    for (int k = 0; k < chans.Length; k++)
                    {
                        // Clips that move the same joint share one index. If the first clip has
                        // paths a and b and the second b and c, their joints are 0, 1 and 1, 2,
                        // and _paths ends with three entries.
                        if (!pathIndex.TryGetValue(chans[k].path, out int pi))
                        {
                            pi = paths.Count;
                            paths.Add(chans[k].path);
                            pathIndex[chans[k].path] = pi;
                        }
                        joints[k] = pi;
                    }
                    maps[c] = new CompiledClip { Clip = clip, Channels = chans, Joint = joints };
                }
                _clipMaps[l][s] = maps;
                foreach (var t in st.transitions) BuildTransition(t, st.name);
            }
            foreach (var t in layer.anyStateTransitions) BuildTransition(t, "any state");
        }
        _paths = paths.ToArray();
    }

    private void BuildTransition(AnimatorStateTransition t, string from)
    {
        foreach (var c in t.conditions) c._param = Param(c.parameter, $"transition from '{from}'");
    }

    /// <summary>
    /// An empty name means that no parameter is wanted and gives -1 silently; an unknown one gives
    /// -1 with a warning, so the build carries on.
    /// </summary>
    private int Param(string paramName, string where)
    {
        if (string.IsNullOrEmpty(paramName)) return -1;
        if (_paramByName.TryGetValue(paramName, out int i)) return i;
        Log.Warning($"Animator controller '{name}': parameter '{paramName}' used by the {where} does not exist.");
        return -1;
    }

    /// <summary>
    /// Searches layers from the lowest up, so a name used in several layers gives the first. A miss
    /// returns null and sets the index to -1.
    /// </summary>
    public AnimatorState FindState(string stateName, out int layerIndex)
    {
        for (int l = 0; l < layers.Count; l++)
        {
            var s = layers[l].FindState(stateName);
            if (s != null) { layerIndex = l; return s; }
        }
        layerIndex = -1;
        return null;
    }
}

/// <summary>A clip of a state with its channels mapped to the controller's joint paths.</summary>
internal sealed class CompiledClip
{
    public AnimationClip Clip;
    /// <summary>
    /// Taken from the clip when the controller was built, which is why channels added afterwards
    /// need MarkChanged.
    /// </summary>
    public JointChannel[] Channels;
    /// <summary>
    /// Runs parallel to Channels: Joint[k] is the index in the controller's _paths of the joint
    /// that Channels[k] moves.
    /// </summary>
    public int[] Joint;
}
