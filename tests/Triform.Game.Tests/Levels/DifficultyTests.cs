using System.Numerics;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Levels.LevelHost;

namespace Triform.Game.Tests.Levels;

/// <summary>
/// How long a hero lasts who stands still among a level's enemies: about half a minute in the
/// first level, about ten seconds in the last, the levels between in order.
/// </summary>
public class DifficultyTests
{
    /// <summary>Seconds of game time from standing a few steps from the level's first group to the loss.</summary>
    private static float Survival(int level)
    {
        using var host = Start(level, seed: 3);
        var plan = GameplayScene.Plan(level);
        var robot = Named(host, "Robot_Player");
        var group = plan.Squad[0].at;
        // A few steps short of the group, on the side the level comes from: they see it and come.
        robot.transform.position = group + Vector3.Normalize(plan.Starts[0] - group) * 9f;
        var body = robot.GetComponent<Rigidbody>();
        if (body != null) body.position = robot.transform.position;
        float start = Time.time;
        var h = Handler.Instance;
        Assert.True(host.RunUntil(() => h.CurrentHealth <= 0f, 60 * 120), $"level {level}: still standing with {h.CurrentHealth} health");
        Assert.True(host.RunUntil(() => host.Find("HUD/LevelFailed").activeSelf, 60 * 3), "no failure panel");
        Assert.Empty(host.Errors);
        return Time.time - start;
    }

    [Fact]
    public void StandingStillAmongTheEnemiesCostsMoreTheLaterTheLevel()
    {
        float first = Survival(1), third = Survival(3), last = Survival(6);
        Assert.InRange(first, 20f, 60f);
        Assert.InRange(third, 14f, 32f);
        Assert.InRange(last, 6f, 16f);
        Assert.True(last < third && third < first, $"level 1 {first:F1} s, level 3 {third:F1} s, level 6 {last:F1} s");
    }
}
