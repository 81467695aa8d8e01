using System.Numerics;
using Triform.Engine;
using static Triform.Engine.Tests.Physics.PhysicsFixture;

namespace Triform.Engine.Tests.Physics;

public class TriggerCrowdTests
{
    private sealed class Exits : Component
    {
        public int Count;
        public override void OnTriggerExit(Collider other) => Count++;
    }

    [Fact]
    public void MorePairsEndingTogetherThanEverBeforeAllocateNothing()
    {
        using var h = Host();
        const int Posts = 120;
        for (int i = 0; i < Posts; i++) Box("Post" + i, new Vector3(i, 0.5f, 0), new Vector3(0.5f, 1, 0.5f), body: false);
        var sweeps = new List<GameObject>();
        var over = new Vector3(Posts / 2f - 0.5f, 0.5f, 0);
        var away = new Vector3(Posts / 2f, 0.5f, 50);
        void Place(GameObject g, Vector3 at) { g.transform.position = at; g.GetComponent<Rigidbody>().position = at; }

        // Each round one more sweep lies over every post (a new high of pairs, made unmeasured),
        // then all of them leave in one step: more pairs end together than ever before.
        long Round()
        {
            var s = Box("Sweep" + sweeps.Count, over, new Vector3(Posts + 1, 2, 2), trigger: true);
            s.GetComponent<Rigidbody>().isKinematic = true;
            s.AddComponent<Exits>();
            sweeps.Add(s);
            foreach (var g in sweeps) Place(g, over);
            h.Steps(2);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var g in sweeps) Place(g, away);
            h.Steps(2);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long bytes = Round();
        // A round that met a one-off of the loaded runtime is followed by one that must be clean;
        // room that grows only when the most pairs end shows in both.
        if (bytes != 0) bytes = Round();
        Assert.Equal(0, bytes);
        // Every sweep left every post each round it took part in.
        for (int i = 0; i < sweeps.Count; i++) Assert.Equal(Posts * (sweeps.Count - i), sweeps[i].GetComponent<Exits>().Count);
    }
}
