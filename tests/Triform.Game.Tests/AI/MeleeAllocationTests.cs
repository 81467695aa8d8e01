using System.Numerics;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;
using Triform.Testing;
using static Triform.Game.Tests.AI.AiYard;

namespace Triform.Game.Tests.AI;

/// <summary>
/// An enemy fighting the hero steadily: every blow switches its hit box on and off, every change of
/// state switches its view off and on, and none of it may leave garbage once the fight has settled.
/// </summary>
public class MeleeAllocationTests
{
    [Theory]
    [InlineData("brawler", 1.2f, 4)]
    [InlineData("gunman", 8f, 0)] // it keeps the hero in view and fires
    public void AnEnemyFightingTheHeroForSecondsAllocatesNothing(string kind, float distance, int viewSwitches)
    {
        GameObject hero = null;
        BaseBehaviour enemy = null;
        using var host = Start(() =>
        {
            hero = Hero(new Vector3(0, 0, distance));
            hero.AddComponent<DamageTaken>().Hits.Capacity = 1024;
            var hud = new GameObject("Hud");
            hud.AddComponent<Canvas>();
            enemy = kind == "brawler" ? EnemyKit.Brawler("Brawler", Vector3.Zero, hud.transform) : EnemyKit.Gunman("Gunman", Vector3.Zero, hud.transform);
        });
        var hits = hero.GetComponent<DamageTaken>().Hits;
        enemy.Health = 1e9f;
        host.Seconds(20f); // its pools, lists and the shapes of its hit boxes are made in the first blows
        int before = hits.Count, views = 0;
        bool seen = enemy.View.enabled;

        // The hero steps back 3 m and comes in again every 4 s, so the enemy chases, strikes, loses
        // and finds its range again.
        var body = hero.GetComponent<Rigidbody>();
        int frame = 0;
        var (bytes, runs) = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 20 * 60; i++, frame++)
            {
                float z = distance + 1.5f * (1f - MathF.Cos(frame * MathF.PI / 120f));
                hero.transform.position = new Vector3(0, 0, z);
                body.position = hero.transform.position;
                host.Frames(1);
                if (enemy.View.enabled != seen) { seen = !seen; views++; }
            }
        });

        Assert.True(hits.Count - before >= 3 * runs, $"only {hits.Count - before} blows landed in {20 * runs} s");
        Assert.True(views >= viewSwitches, $"its view was switched {views} times");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void SwitchingAnEnemyOffAndOnOrEndingItsFlameAgainAndAgainAllocatesNothingAndLeavesOneRoutineStepping()
    {
        using var s = MeleeStage.Build(b => { b.UpdateDelay = 0f; b.wanderTimer = 1000f; });
        var e = s.E;
        s.F.H.StopAllCoroutines(); // the level's spawn round is not the enemy's
        void Round()
        {
            e.enabled = false;
            s.Host.Frames(1);
            e.enabled = true;
            s.Host.Frames(1);
            e.StopFireThrow();
            s.Host.Frames(1);
        }
        for (int i = 0; i < 3; i++) Round();
        var (bytes, _) = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 50; i++) Round();
        });
        float t = e.PatrolTimer;
        s.Host.Frames(1);
        Assert.Equal(1f / 60f, e.PatrolTimer - t, 4);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void AnEnemyHitAgainAndAgainAllocatesNothingAndItsBarFollowsItsHealth()
    {
        // Another fight first, so what a first hit costs the process (its code made ready, the
        // runtime's caches filled) is paid before the enemy under test takes its own first hit.
        using (var warm = MeleeStage.Build())
        {
            warm.F.H.StopAllCoroutines();
            warm.E.RecieveDamage(10f);
            warm.Host.Frames(20);
        }
        using var s = MeleeStage.Build();
        var e = s.E;
        s.F.H.StopAllCoroutines(); // the level's spawn round is not the enemy's
        e.Health = 1000f;
        e.enabled = false;
        e.enabled = true; // the whole bar is the new health
        s.Host.Frames(2);
        long first = GC.GetAllocatedBytesForCurrentThread();
        e.RecieveDamage(10f);
        first = GC.GetAllocatedBytesForCurrentThread() - first;
        s.Host.Frames(20);
        for (int i = 0; i < 2; i++) { e.RecieveDamage(10f); s.Host.Frames(20); }
        var (bytes, runs) = SteadyAllocation.Least(() =>
        {
            for (int i = 0; i < 25; i++) { e.RecieveDamage(10f); s.Host.Frames(20); }
        });
        Assert.Equal(1000f - (3 + 25 * runs) * 10f, e.Health, 3);
        Assert.Equal(e.Health / 1000f, s.Fill.fillAmount, 3);
        Assert.Equal((0L, 0L), (first, bytes)); // not even its first hit makes its tween
    }

    [Fact]
    public void AnAttackStateFindingItsEnemysBlowAllocatesNothing()
    {
        // Both blows by the fist, so the second state finds a hit box already built by the first.
        static void BothByFist(BaseBehaviour b) => b.BaseAttackAnimationOverrideController[1].Type = ColliderType.RightHand;
        // Another enemy's attacks first, so the process's first attack is paid before the one measured.
        using (var warm = MeleeStage.Build(BothByFist))
        {
            warm.Host.Frames(2);
            warm.E.Anim.Play("Attack1");
            warm.E.Anim.Play("Attack2");
            warm.Host.Frames(5);
        }
        using var s = MeleeStage.Build(BothByFist);
        s.Host.Frames(2);
        s.E.Anim.Play("Attack1");
        s.Host.Frames(5);
        s.E.Anim.Play("Idle");
        s.Host.Frames(2);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        s.E.Anim.Play("Attack2"); // its state looks up which blow and hit box are its own
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.True(s.Fist.Attack);
        Assert.Equal(0, bytes);
    }
}
