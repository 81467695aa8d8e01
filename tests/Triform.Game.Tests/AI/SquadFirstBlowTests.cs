using System.Numerics;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;
using Triform.Testing;
using static Triform.Game.Tests.AI.AiYard;

namespace Triform.Game.Tests.AI;

/// <summary>
/// A level's squad going into its first fight: each heavy's first blows, first attack steps and
/// first flame come one after another in the middle of play, and none may make garbage then.
/// Each window is another heavy's first, so what one enemy made for itself hides nothing.
/// </summary>
public class SquadFirstBlowTests
{
    private const float Threat = 1.25f; // scaled after they are made, as a level does

    private static (HeadlessHost Host, BaseBehaviour[] Heavies) Squad(int count = 1 + SteadyAllocation.Windows)
    {
        var heavies = new BaseBehaviour[count];
        var host = Start(() =>
        {
            var hud = new GameObject("Hud");
            hud.AddComponent<Canvas>();
            for (int i = 0; i < heavies.Length; i++)
            {
                heavies[i] = EnemyKit.Heavy("Heavy" + i, new Vector3(-12f + 6f * (i % 5), 0, 10f - 4f * (i / 5)), hud.transform);
                EnemyThreat.Apply(heavies[i].gameObject, Threat);
            }
        });
        host.Frames(2);
        // The log keeps its lines in a list: room made now, so its growth stays out of the measure.
        for (int i = 0; i < 4096; i++) Log.Info("filler");
        host.Runtime.Log.Clear();
        return (host, heavies);
    }

    [Fact]
    public void EachHeavysFirstBlowsOfEveryAmountItDealsAllocateNothing()
    {
        var (host, heavies) = Squad();
        using var _ = host;
        void Blows(BaseBehaviour b)
        {
            foreach (var attack in b.BaseAttackAnimationOverrideController) b.GiveDamage(attack.Damage);
            b.GiveDamage(b.SpecialDamage);
        }
        Blows(heavies[0]);
        int next = 1;
        var (bytes, runs) = SteadyAllocation.Least(() => Blows(heavies[next++]));

        var punch = heavies[1].BaseAttackAnimationOverrideController[0].Damage;
        Assert.True(host.Runtime.Log.Contains("Damage" + punch.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal((1 + runs) * (heavies[1].BaseAttackAnimationOverrideController.Count + 1), host.Runtime.Log.Lines.Count);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void EachHeavysFirstAttackStepsScheduleTheirCallsWithoutAllocating()
    {
        var (host, heavies) = Squad();
        using var _ = host;
        // Two attack steps: two resets of its animator and its special attack pending at once.
        void Steps(BaseBehaviour b) { b.StartAttack(); b.StartAttack(); }
        Steps(heavies[0]);
        int next = 1;
        var (bytes, runs) = SteadyAllocation.Least(() => Steps(heavies[next++]));

        for (int i = 0; i <= runs; i++)
        {
            Assert.True(heavies[i].IsInvoking(nameof(BaseBehaviour.ResetAnimator)));
            Assert.True(heavies[i].IsInvoking(nameof(BaseBehaviour.SpecialAttack)));
        }
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void EachHeavysFirstSwingOfEachHitBoxAllocatesNothing()
    {
        var (host, heavies) = Squad();
        using var _ = host;
        void Swings(BaseBehaviour b)
        {
            b.Anim.Play("Attack1");
            b.Anim.Play("Attack2");
        }
        Swings(heavies[0]);
        int next = 1;
        var (bytes, runs) = SteadyAllocation.Least(() => Swings(heavies[next++]));

        for (int i = 0; i <= runs; i++)
            Assert.Contains(heavies[i].HitBox, box => box.enabled); // the second blow's box is open
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void EachHeavysFirstFlameOpensItsBurningVolumeWithoutAllocating()
    {
        var (host, heavies) = Squad();
        using var _ = host;
        var flames = heavies.Select(b => b.GetComponentsInChildren<ParticleSystem>(true).First(p => p.gameObject.Name == "Flame")).ToArray();
        void Burn(int i)
        {
            flames[i].Play();
            host.Frames(1);
        }
        Burn(0);
        int next = 1;
        var (bytes, runs) = SteadyAllocation.Least(() => Burn(next++));

        for (int i = 0; i <= runs; i++)
            Assert.True(flames[i].GetComponent<BoxCollider>().enabled); // the volume burns with the fire
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void MoreHeaviesHitAtOnceThanEverBeforeAllocateNothing()
    {
        // Each window hits as many as are still hit, so the bars' tweens running at once double.
        var (host, heavies) = Squad(32);
        using var _ = host;
        int hit = 0;
        void Hit(int count)
        {
            for (int i = 0; i < count; i++) heavies[hit++].RecieveDamage(1f);
        }
        Hit(4);
        var (bytes, runs) = SteadyAllocation.Least(() => Hit(hit));

        Assert.All(heavies.Take(hit), h => Assert.True(h.FG.fillAmount > 0.99f && h.FG.fillAmount <= 1f));
        host.Frames(30); // the bars follow
        Assert.All(heavies.Take(hit), h => Assert.True(h.FG.fillAmount < 1f));
        Assert.Equal(4 << runs, hit);
        Assert.Equal(0, bytes);
    }
}
