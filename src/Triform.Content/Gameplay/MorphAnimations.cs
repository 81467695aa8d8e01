using System.Numerics;
using Triform.Engine;

namespace Triform.Content.Gameplay;

/// <summary>
/// The transformation objects: a swarm of body-coloured blocks that flies from one form's outline
/// through a whirl into the other's. "Forward" plays outline A to B, "Backwards" B to A; each clip
/// lasts exactly as long as the handler waits before showing the new form.
/// </summary>
public static class MorphAnimations
{
    public const int Pieces = 16;

    /// <summary>Block centres of a standing robot (about 2 m tall).</summary>
    public static readonly Vector3[] RobotShape = Shape(i => i switch
    {
        < 4 => new Vector3(i % 2 == 0 ? -0.15f : 0.15f, 0.25f + (i / 2) * 0.45f, 0),   // legs
        < 8 => new Vector3(((i - 4) % 2 == 0 ? -0.18f : 0.18f), 1.15f + ((i - 4) / 2) * 0.3f, 0), // body
        < 12 => new Vector3(i % 2 == 0 ? -0.45f : 0.45f, 1.2f + ((i - 8) / 2) * 0.3f, 0), // arms
        < 14 => new Vector3(i == 12 ? -0.08f : 0.08f, 1.9f, 0.02f),                       // head
        _ => new Vector3(i == 14 ? -0.15f : 0.15f, 0.05f, 0.12f),                       // feet
    });

    /// <summary>Block centres of the rolling lizard: a ball round (0, 0.7, 0) with a head above.</summary>
    public static readonly Vector3[] LizardShape = Shape(i =>
    {
        if (i >= 13) return new Vector3((i - 14) * 0.15f, 1.7f, 0.15f);
        float a = i * 2.399f, y = 1f - 2f * (i + 0.5f) / 13f, r = MathF.Sqrt(1 - y * y);
        return new Vector3(MathF.Cos(a) * r * 0.5f, 0.7f + y * 0.5f, MathF.Sin(a) * r * 0.5f);
    });

    /// <summary>Block centres of the car: a long low body with a cabin.</summary>
    public static readonly Vector3[] CarShape = Shape(i => i switch
    {
        < 10 => new Vector3(i % 2 == 0 ? -0.6f : 0.6f, 0.6f, -1.8f + (i / 2) * 0.9f),
        < 14 => new Vector3(i % 2 == 0 ? -0.45f : 0.45f, 1.1f, -0.8f + ((i - 10) / 2) * 0.9f),
        _ => new Vector3(0, 0.62f, i == 14 ? -1.9f : 1.9f),
    });

    private static Vector3[] Shape(Func<int, Vector3> at)
    {
        var r = new Vector3[Pieces];
        for (int i = 0; i < Pieces; i++) r[i] = at(i);
        return r;
    }

    public static string PiecePath(int i) => "P" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A clip that flies every block from one outline to the other in the given time.</summary>
    public static AnimationClip Fly(string name, Vector3[] from, Vector3[] to, float length)
    {
        var c = new AnimationClip(name, length, loop: false);
        for (int i = 0; i < Pieces; i++)
        {
            string p = PiecePath(i);
            float a = i * (MathF.PI * 2f / Pieces);
            var whirl = new Vector3(MathF.Cos(a) * 1.3f, 1.4f + 0.25f * MathF.Sin(a * 3f), MathF.Sin(a) * 1.3f);
            float spin = i % 2 == 0 ? 360f : -360f;
            c.AddPositionKey(p, 0f, from[i])
             .AddPositionKey(p, length * 0.15f, Vector3.Lerp(from[i], whirl, 0.5f) + new Vector3(0, 0.3f, 0))
             .AddPositionKey(p, length * 0.5f, whirl)
             .AddPositionKey(p, length * 0.85f, Vector3.Lerp(whirl, to[i], 0.6f) + new Vector3(0, 0.3f, 0))
             .AddPositionKey(p, length, to[i]);
            c.AddRotationKey(p, 0f, Vector3.Zero)
             .AddRotationKey(p, length * 0.33f, new Vector3(spin * 0.33f, spin * 0.5f, 0))
             .AddRotationKey(p, length * 0.66f, new Vector3(spin * 0.66f, spin, 0))
             .AddRotationKey(p, length, new Vector3(0, 0, 0));
        }
        return c;
    }

    /// <summary>The morph controller: "Idle" until "Forward" or "Backwards" is set.</summary>
    public static AnimatorController Controller(string name, Vector3[] a, Vector3[] b, float forwardLength, float backwardLength)
    {
        var c = new AnimatorController(name);
        c.AddBool("Forward").AddBool("Backwards");
        var layer = c.baseLayer;
        var idle = layer.AddState("Idle", Fly("Hold", a, a, 0.1f));
        var fwd = layer.AddState("Forward", Fly(name + "Forward", a, b, forwardLength));
        var back = layer.AddState("Backwards", Fly(name + "Backwards", b, a, backwardLength));
        layer.defaultState = idle;
        idle.AddTransition(fwd).When("Forward", AnimatorConditionMode.If).Blend(0f);
        idle.AddTransition(back).When("Backwards", AnimatorConditionMode.If).Blend(0f);
        return c;
    }

    /// <summary>A transformation object: the blocks (P0..P15), an animator and the morph controller.</summary>
    public static GameObject Build(string name, Transform parent, AnimatorController controller, Vector3[] rest, Material body, Material glow)
    {
        var root = new GameObject(name, parent);
        var cube = Meshes.Box(0.34f, 0.34f, 0.34f);
        for (int i = 0; i < Pieces; i++)
        {
            var p = new GameObject(PiecePath(i), root.transform);
            p.transform.localPosition = rest[i];
            p.AddComponent<MeshFilter>().sharedMesh = cube;
            p.AddComponent<MeshRenderer>().sharedMaterial = i % 5 == 4 ? glow : body;
        }
        root.AddComponent<Animator>(a => a.controller = controller);
        return root;
    }
}
