/*
 * Runs the registered practice scene without sending it any input and checks it at fixed moments,
 * so a change to the scene's timing can break these waits.
 */
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Combat;

public class PracticeSceneTests
{
    [Fact]
    public void PracticeYardPlaysEveryPowerWithoutAFault()
    {
        using var host = new HeadlessHost(ContentRegistry.RegisterAll);
        host.Start(CombatPracticeScene.Name);
        var target = host.Find("Target").GetComponent<Healthmanager>();
        var melee = host.Find("Nova").GetComponent<RobotAttacks>();

        // The waits add up: the combo is read at 1.9 s, the flame at 2.9 s and the kill at 6.4 s.
        host.Seconds(1.9f);
        Assert.True(target.Currenthalth < target.MaxHealth);           // the combo landed
        Assert.Equal(0, melee.counter);
        host.Seconds(1.0f);
        Assert.True(host.Find("Dragon").GetComponent<Dragon>().particle.activeSelf);
        host.Seconds(3.5f);
        Assert.True(target.IsDestroyed);                                // the heavy punch's blast finished it
        Assert.DoesNotContain(host.Log.Lines, l => l.Level != LogLevel.Info);
    }
}
