using System.Numerics;
using Triform.Engine;
using Triform.Testing;

namespace Triform.Game.Tests.Tornado;

/// <summary>Objects reaching the funnel one after another in a long storm: each one's way out is timed without garbage.</summary>
public class TornadoTakeAwayTests
{
    // A floating body with no flying look: its change of look is not what is measured.
    private static GameObject Box(string name, Vector3 at)
    {
        var go = new GameObject(name) { layer = TornadoScene.CatchLayer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => b.size = Vector3.One);
        go.AddComponent<Rigidbody>(r => { r.useGravity = false; r.isKinematic = true; });
        return go;
    }

    [Fact]
    public void ObjectsReachingTheFunnelAreTimedOutWithoutAllocatingAndTakenAwayTwoSecondsLater()
    {
        var caught = new GameObject[2 * (1 + SteadyAllocation.Windows)];
        using var s = TornadoScene.Build(extra: _ =>
        {
            for (int i = 0; i < caught.Length; i++)
                caught[i] = Box("Box" + i, new Vector3(8f + i, 0, 8f));
        });
        s.F.Host.Frames(2);
        Assert.All(caught, o => Assert.Contains(o, s.T.objectsToPullIn));
        int next = 0;
        void Reach() { for (int i = 0; i < 2; i++) s.T.OnTriggerEnter(caught[next++].GetComponent<Collider>()); }
        Reach();
        var (bytes, runs) = SteadyAllocation.Least(Reach);

        int reached = next;
        s.F.Host.Seconds(1.5f);
        Assert.All(caught.Take(reached), o => Assert.True(EngineObject.Alive(o)));
        s.F.Host.Seconds(1f);
        Assert.All(caught.Take(reached), o => Assert.False(EngineObject.Alive(o)));
        Assert.Equal(reached, s.Rewards);
        Assert.Equal(2 * (1 + runs), reached);
        Assert.Equal(0, bytes);
    }
}
