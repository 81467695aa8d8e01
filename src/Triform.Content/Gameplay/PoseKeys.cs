using System.Numerics;
using Triform.Engine;

namespace Triform.Content.Gameplay;

/// <summary>How a move arrives at its pose: a strike speeds into its impact, a recovery settles.</summary>
internal enum Ease { Linear, In, Out, InOut }

/// <summary>
/// A whole-body pose of the robot rig: joint rotations (Euler degrees) by path and the hips'
/// height. Poses are values: <see cref="With"/> makes a changed copy.
/// </summary>
internal sealed class RigPose
{
    private readonly Dictionary<string, Vector3> _rot = new();
    public float HipsHeight = 1f;

    public IEnumerable<string> Joints => _rot.Keys;
    public Vector3 this[string path] => _rot.TryGetValue(path, out var v) ? v : Vector3.Zero;

    public RigPose With(string path, float x, float y = 0, float z = 0)
    {
        var p = Copy();
        p._rot[path] = new Vector3(x, y, z);
        return p;
    }

    public RigPose Height(float hips)
    {
        var p = Copy();
        p.HipsHeight = hips;
        return p;
    }

    private RigPose Copy()
    {
        var p = new RigPose { HipsHeight = HipsHeight };
        foreach (var kv in _rot) p._rot[kv.Key] = kv.Value;
        return p;
    }
}

/// <summary>
/// Writes a sequence of poses into a clip. Each move between two poses gets in-between keys
/// shaped by its easing, so a blow accelerates into its impact and settles after it rather than
/// sliding at one speed (the clip itself blends keys linearly).
/// </summary>
internal static class PoseKeys
{
    private const int InBetweens = 4;

    public static AnimationClip Write(AnimationClip clip, string hipsPath, params (float t, RigPose pose, Ease ease)[] keys)
    {
        var joints = new HashSet<string>();
        foreach (var k in keys) joints.UnionWith(k.pose.Joints);
        foreach (var path in joints)
            for (int i = 0; i < keys.Length; i++)
            {
                if (i > 0) InBetween(keys[i - 1], keys[i], u => clip.AddRotationKey(path, Lerp(keys[i - 1].t, keys[i].t, u),
                    Vector3.Lerp(keys[i - 1].pose[path], keys[i].pose[path], Shape(keys[i].ease, u))));
                clip.AddRotationKey(path, keys[i].t, keys[i].pose[path]);
            }
        for (int i = 0; i < keys.Length; i++)
        {
            if (i > 0) InBetween(keys[i - 1], keys[i], u => clip.AddPositionKey(hipsPath, Lerp(keys[i - 1].t, keys[i].t, u),
                new Vector3(0, Lerp(keys[i - 1].pose.HipsHeight, keys[i].pose.HipsHeight, Shape(keys[i].ease, u)), 0)));
            clip.AddPositionKey(hipsPath, keys[i].t, new Vector3(0, keys[i].pose.HipsHeight, 0));
        }
        return clip;
    }

    private static void InBetween((float t, RigPose, Ease ease) from, (float t, RigPose, Ease ease) to, Action<float> key)
    {
        if (to.ease == Ease.Linear || to.t - from.t < 0.02f) return;
        for (int j = 1; j <= InBetweens; j++) key(j / (float)(InBetweens + 1));
    }

    public static float Shape(Ease ease, float u) => ease switch
    {
        Ease.In => u * u,
        Ease.Out => 1 - (1 - u) * (1 - u),
        Ease.InOut => u * u * (3 - 2 * u),
        _ => u,
    };

    private static float Lerp(float a, float b, float u) => a + (b - a) * u;
}
