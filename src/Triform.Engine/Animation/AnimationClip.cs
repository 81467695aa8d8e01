using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// A point in a clip that calls a named operation of the components on the animated object,
/// with an optional argument (text, integer, float or object).
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName;
    public MessageArg argument;

    public AnimationEvent(float time, string functionName, MessageArg argument = default)
    {
        this.time = time;
        this.functionName = functionName;
        this.argument = argument;
    }

    public string stringParameter => argument.Kind == MessageArgKind.String ? argument.AsString : null;
    public int intParameter => argument.Kind == MessageArgKind.Int ? argument.AsInt : 0;
    public float floatParameter => argument.IsNumber ? argument.AsFloat : 0f;
    public object objectReferenceParameter => argument.Kind == MessageArgKind.Object ? argument.Ref : null;
}

/// <summary>Keyframes of one joint, addressed by its path relative to the animated object ("" is the object itself).</summary>
public sealed class JointChannel
{
    public readonly string path;
    internal float[] _rotTimes = Array.Empty<float>();
    internal Quaternion[] _rotKeys = Array.Empty<Quaternion>();
    internal float[] _posTimes = Array.Empty<float>();
    internal Vector3[] _posKeys = Array.Empty<Vector3>();

    internal JointChannel(string path) { this.path = path ?? ""; }

    public bool HasRotation => _rotKeys.Length > 0;
    public bool HasPosition => _posKeys.Length > 0;
    public int rotationKeyCount => _rotKeys.Length;
    public int positionKeyCount => _posKeys.Length;

    internal void AddRotation(float t, Quaternion q) => Insert(ref _rotTimes, ref _rotKeys, t, Quaternion.Normalize(q));
    internal void AddPosition(float t, Vector3 p) => Insert(ref _posTimes, ref _posKeys, t, p);

    // Keys stay sorted by time; a key at an existing time replaces it.
    private static void Insert<T>(ref float[] times, ref T[] keys, float t, T v)
    {
        int i = 0;
        while (i < times.Length && times[i] < t) i++;
        if (i < times.Length && times[i] == t) { keys[i] = v; return; }
        var nt = new float[times.Length + 1];
        var nk = new T[keys.Length + 1];
        Array.Copy(times, 0, nt, 0, i); Array.Copy(keys, 0, nk, 0, i);
        nt[i] = t; nk[i] = v;
        Array.Copy(times, i, nt, i + 1, times.Length - i); Array.Copy(keys, i, nk, i + 1, keys.Length - i);
        times = nt; keys = nk;
    }

    /// <summary>Finds the keys around t: i0, i1 and the blend u between them.</summary>
    private static void Segment(float[] times, float t, float length, bool loop, out int i0, out int i1, out float u)
    {
        int n = times.Length;
        if (n == 1 || t <= times[0])
        {
            // Before the first key of a loop: blend in from the last key across the cycle's end.
            if (loop && n > 1 && times[0] > 0 && length > times[n - 1])
            {
                float span = length - times[n - 1] + times[0];
                i0 = n - 1; i1 = 0; u = span > 0 ? (length - times[n - 1] + t) / span : 0;
                return;
            }
            i0 = i1 = 0; u = 0; return;
        }
        if (t >= times[n - 1])
        {
            if (loop && length > times[n - 1] && times[0] >= 0)
            {
                float span = length - times[n - 1] + times[0];
                i0 = n - 1; i1 = 0; u = span > 0 ? (t - times[n - 1]) / span : 0;
                return;
            }
            i0 = i1 = n - 1; u = 0; return;
        }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        i0 = lo; i1 = hi;
        float d = times[hi] - times[lo];
        u = d > 0 ? (t - times[lo]) / d : 0;
    }

    public Quaternion SampleRotation(float t, float length, bool loop)
    {
        Segment(_rotTimes, t, length, loop, out int a, out int b, out float u);
        return a == b || u <= 0 ? _rotKeys[a] : Quaternion.Slerp(_rotKeys[a], _rotKeys[b], u);
    }

    public Vector3 SamplePosition(float t, float length, bool loop)
    {
        Segment(_posTimes, t, length, loop, out int a, out int b, out float u);
        return a == b || u <= 0 ? _posKeys[a] : Vector3.Lerp(_posKeys[a], _posKeys[b], u);
    }
}

/// <summary>
/// Keyframed joint rotations and positions of a transform hierarchy, with a length, a loop flag,
/// a root-motion velocity (local to the animated object) and named events at times.
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public bool loop;
    /// <summary>Root-motion velocity in metres per second, in the animated object's own axes.</summary>
    public Vector3 rootVelocity;
    /// <summary>Root-motion turn rate in degrees per second about the object's own axes (Euler order).</summary>
    public Vector3 rootAngularVelocity;

    private readonly List<JointChannel> _channels = new();
    private readonly List<AnimationEvent> _events = new();
    internal JointChannel[] _channelArr = Array.Empty<JointChannel>();
    internal AnimationEvent[] _eventArr = Array.Empty<AnimationEvent>();
    internal int _version;

    public AnimationClip(string name, float length, bool loop = true)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public IReadOnlyList<JointChannel> channels => _channels;
    public IReadOnlyList<AnimationEvent> events => _events;
    public bool hasRootMotion => rootVelocity != Vector3.Zero || rootAngularVelocity != Vector3.Zero;

    public JointChannel Channel(string path)
    {
        path ??= "";
        for (int i = 0; i < _channels.Count; i++) if (_channels[i].path == path) return _channels[i];
        var c = new JointChannel(path);
        _channels.Add(c);
        _channelArr = _channels.ToArray();
        _version++;
        return c;
    }

    public AnimationClip AddRotationKey(string path, float time, Quaternion localRotation)
    {
        Channel(path).AddRotation(time, localRotation);
        _version++;
        return this;
    }

    /// <summary>A rotation key given as Euler degrees (x pitch, y yaw, z roll).</summary>
    public AnimationClip AddRotationKey(string path, float time, Vector3 eulerDegrees)
        => AddRotationKey(path, time, MathX.Euler(eulerDegrees));

    public AnimationClip AddPositionKey(string path, float time, Vector3 localPosition)
    {
        Channel(path).AddPosition(time, localPosition);
        _version++;
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        int i = 0;
        while (i < _events.Count && _events[i].time <= e.time) i++; // same time: in the order added
        _events.Insert(i, e);
        _eventArr = _events.ToArray();
        _version++;
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName, MessageArg argument = default)
        => AddEvent(new AnimationEvent(time, functionName, argument));

    public AnimationClip WithRootMotion(Vector3 velocity, Vector3 angularVelocityDegrees = default)
    {
        rootVelocity = velocity;
        rootAngularVelocity = angularVelocityDegrees;
        return this;
    }

    /// <summary>Clip time for a state's normalised time: wrapped for a loop, held at the end otherwise.</summary>
    internal float ClipTime(float normalizedTime)
    {
        if (length <= 0) return 0;
        if (loop) return (normalizedTime - MathF.Floor(normalizedTime)) * length;
        return Math.Clamp(normalizedTime, 0f, 1f) * length;
    }

    public override string ToString() => name;
}
