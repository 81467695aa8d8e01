using System.Numerics;
using Triform.Engine;
using static Triform.Engine.Tests.Physics.PhysicsFixture;

namespace Triform.Engine.Tests.Physics;

public class RepeatableStepTests
{
    /// <summary>
    /// A ball rolls into three tumbling boxes dropped beside it (a wreck falling in the hero's way),
    /// after `padding` bodies were made and dropped; returns where all four end, bit for bit.
    /// </summary>
    private static string Roll(int padding, int threadedFrom)
    {
        using var h = Host();
        var world = PhysicsFixture.World;
        world.ThreadedFromBodies = threadedFrom;
        var pads = new List<GameObject>();
        for (int i = 0; i < padding; i++) pads.Add(Box("Pad" + i, new Vector3(80 + i * 2, 5, 80)));
        h.Steps(1);
        foreach (var p in pads) GameObject.Destroy(p);
        h.Steps(1);
        Ground(size: 60f);
        var ball = Ball("Ball", new Vector3(0, 0.5f, 0));
        ball.GetComponent<Rigidbody>().velocity = new Vector3(6, 0, 0.3f);
        h.Steps(20);
        var moved = new List<GameObject> { ball };
        for (int i = 0; i < 3; i++)
        {
            var b = Box("Piece" + i, new Vector3(4 + i * 0.4f, 1.2f + i * 0.3f, -0.3f + i * 0.3f), new Vector3(0.9f, 0.6f, 0.7f));
            var rb = b.GetComponent<Rigidbody>();
            rb.velocity = new Vector3(MathF.Cos(i) * 4, 3, MathF.Sin(i) * 4);
            rb.angularVelocity = new Vector3(2, 3, 1);
            moved.Add(b);
        }
        h.Steps(200);
        return string.Join(" ", moved.Select(go =>
        {
            var p = go.transform.position;
            return $"{BitConverter.SingleToInt32Bits(p.X):x8}{BitConverter.SingleToInt32Bits(p.Y):x8}{BitConverter.SingleToInt32Bits(p.Z):x8}";
        }));
    }

    [Theory]
    [InlineData(7, 0)]
    [InlineData(31, 0)]
    [InlineData(120, 0)]
    [InlineData(7, 1)]   // however low the threshold for worker threads
    public void The_same_scene_steps_to_the_same_bits_whatever_was_made_and_dropped_before(int padding, int threadedFrom)
    {
        Assert.Equal(Roll(0, threadedFrom), Roll(padding, threadedFrom));
    }
}
