using System.Numerics;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.AI.AgentStage;
using static Triform.Game.Tests.AI.AiYard;

namespace Triform.Game.Tests.AI;

public class HuntAllocationTests
{
    [Fact]
    public void AgentsThatLoseTheHeroAndFindItAgainAllocateNothing()
    {
        var agents = new List<AIManager>();
        GameObject hero = null;
        using var host = Start(() =>
        {
            hero = Mover("Hero", new Vector3(0, 0, 16), "Player");
            hero.AddComponent<DamageTaken>();
            foreach (var x in new[] { -3f, 0f, 3f })
                agents.Add(Agent("Hunter" + x, new Vector3(x, 0, -10), m =>
                {
                    m.basicProps.agentHealth = 1_000_000;
                    m.detectionProps.detectionType = EnemyDetectionProperties.DetectionType.Dynamic;
                }));
            foreach (var a in agents) a.GetComponent<Animator>().controller = EnemyAnimations.Agent;
        });
        var hits = hero.GetComponent<DamageTaken>().Hits;
        host.Frames(3);
        int found = 0, lost = 0;

        // The hero steps in among them (they see it, run to it and strike), then out of their
        // spheres (they lose it), again and again.
        void Cycle()
        {
            var at = agents[1].transform.position + new Vector3(0, 0, 5f);
            MoveTo(hero, new Vector3(0, 0, Math.Clamp(at.Z, -12f, 10f)));
            host.Seconds(3f);
            found += agents.Count(a => a.setChase || a.isAttacking);
            MoveTo(hero, new Vector3(0, 0, 18f));
            host.Seconds(1f);
            lost += agents.Count(a => !a.setChase);
        }
        for (int i = 0; i < 8; i++) Cycle();
        Assert.Equal(8 * agents.Count, found);
        Assert.Equal(8 * agents.Count, lost);

        long Cycles(int n)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++) Cycle();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // A run that allocated may have met a one-off of the loaded runtime: a second run must then
        // be clean. An allocation each time an agent loses or finds the hero shows in both.
        int struck = hits.Count;
        long bytes = Cycles(3);
        if (bytes != 0) bytes = Cycles(3);

        Assert.True(hits.Count > struck, "no blow landed while measured");
        Assert.True(found >= 6 * agents.Count && lost >= 6 * agents.Count, $"found {found}, lost {lost}");
        Assert.Equal(0, bytes);
    }
}
