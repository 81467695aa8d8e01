using System.Numerics;
using Triform.Engine;
using static Triform.Engine.Tests.Physics.PhysicsFixture;

namespace Triform.Engine.Tests.Physics;

public class ThreadedStepTests
{
    /// <summary>Boxes spread over a ground, apart from each other; the pile size decides the threads.</summary>
    private static void Boxes(int count)
    {
        Ground(size: 200f);
        for (int i = 0; i < count; i++) Box("Box" + i, new Vector3((i % 20) * 2f - 20f, 0.5f, (i / 20) * 2f - 20f));
    }

    [Theory]
    [InlineData(10, 128, false, false, false)]   // a handful of bodies: one thread
    [InlineData(200, 128, false, false, true)]   // a crowd: worker threads
    [InlineData(200, 0, false, false, false)]    // switched off
    [InlineData(10, 0, true, false, true)]       // asked for outright
    [InlineData(200, 128, false, true, false)]   // repeatable steps: one thread whatever the crowd
    [InlineData(10, 0, true, true, true)]        // unless asked for outright
    public void The_world_steps_on_worker_threads_only_from_the_threshold_on(int bodies, int threshold, bool forced, bool repeatable, bool threaded)
    {
        using var h = Host();
        var world = World;
        world.Repeatable = repeatable;
        world.ThreadedFromBodies = threshold;
        world.MultiThreaded = forced;
        Boxes(bodies);
        h.Steps(3);
        Assert.Equal(threaded, world.LastStepThreaded);
    }

    [Fact]
    public void Boxes_stepped_on_worker_threads_land_and_rest_like_on_one()
    {
        using var h = Host();
        World.Repeatable = false;
        World.ThreadedFromBodies = 1;
        Boxes(200);
        var boxes = GameObject.FindObjectsOfType<Rigidbody>().ToArray();
        foreach (var b in boxes) b.transform.position += new Vector3(0, 1f, 0);
        h.Steps(100);
        Assert.True(World.LastStepThreaded);
        foreach (var b in boxes)
        {
            Assert.Equal(0.5f, b.transform.position.Y, 0.05f);
            Assert.True(b.velocity.Length() < 0.05f, $"{b.name} still moves at {b.velocity}");
        }
    }
}
