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

    private static (HeadlessHost Host, BaseBehaviour[] Heavies) Squad()
    {
        var heavies = new BaseBehaviour[1 + SteadyAllocation.Windows];
        var host = Start(() =>
        {
            var hud = new GameObject("Hud");
            hud.AddComponent<Canvas>();
            for (int i = 0; i < heavies.Length; i++)
            {
                heavies[i] = EnemyKit.Heavy("Heavy" + i, new Vector3(-12f + 6f * i, 0, 10f), hud.transform);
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
}
