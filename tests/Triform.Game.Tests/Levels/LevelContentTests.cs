using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Levels.LevelHost;

namespace Triform.Game.Tests.Levels;

/// <summary>Each later level of every gameplay scene, as it opens and in its first seconds.</summary>
public class LevelContentTests
{
    [Theory]
    [MemberData(nameof(LevelHost.LaterLevelsOfEveryCharacter), MemberType = typeof(LevelHost))]
    public void TheLevelOpensWithOnlyItsOwnContentItsGoalAndItsClock(int level, string scene)
    {
        using var host = Start(level, scene);
        var plan = GameplayScene.Plan(level);

        var group = Named(host, "Level" + level);
        Assert.NotNull(group);
        Assert.True(group.activeSelf);
        for (int other = 1; other <= 6; other++)
            if (other != level) Assert.Null(Named(host, "Level" + other));

        // One goal objective, its words under the title and the kills against the target beside the score.
        Assert.Equal(1, GameManager.Instance.Objectives);
        Assert.Equal("关卡 " + level, TextOf(host, "HUD/InstructionPill/Instruction"));
        Assert.Equal(LevelGoals.Instruction(level), TextOf(host, "HUD/ObjectivePill/Objective"));
        Assert.Equal("Kills 0/" + LevelGoals.KillTarget(level), TextOf(host, "HUD/KillsPanel/Kills"));

        // The clock only in the timed levels, at its full time.
        int minutes = LevelGoals.Minutes(level);
        Assert.Equal(minutes > 0, host.Find("HUD/Timer").activeSelf);
        if (minutes > 0) Assert.Equal(minutes.ToString("00") + ":00", TextOf(host, "HUD/Timer/Time"));

        // The hero sets out where the level's plan puts it, its music playing.
        var robot = Named(host, "Robot_Player").transform.position;
        Assert.Contains(plan.Starts, p => Math.Abs(p.X - robot.X) < 0.5f && Math.Abs(p.Z - robot.Z) < 0.5f);
        Assert.True(Named(host, "LevelMusic").GetComponent<AudioSource>().isPlaying);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [MemberData(nameof(LevelHost.LaterLevels), MemberType = typeof(LevelHost))]
    public void TheLevelsEnemiesAndShipsComeAsItsBalanceSays(int level)
    {
        using var host = Start(level);
        var plan = GameplayScene.Plan(level);
        var balance = ShipWaves.For(level);
        var h = Handler.Instance;

        var squad = Named(host, "Enemies");
        Assert.Equal(plan.Squad.Length, squad == null ? 0 : squad.transform.childCount);
        Assert.Equal(level == GameplayScene.TornadoLevel, h.TornadoMode);

        if (plan.StartsAsLizard)
        {
            // The sky hunt opens in the lizard form, and the fighters come for it.
            Assert.True(host.RunUntil(() => Named(host, "Lizard_Player").activeSelf, 60 * 5), "the level did not turn the hero into the lizard");
            Assert.Null(h.SpawnerShip);
            Assert.True(host.RunUntil(() => GameObject.FindGameObjectsWithTag(Handler.SpaceShipTag).Length >= 2, 60 * 30), "no fighters came");
            Assert.Empty(GameObject.FindGameObjectsWithTag(Handler.EnemyTag));
        }
        else
        {
            Assert.True(host.RunUntil(() => GameObject.FindGameObjectsWithTag(Handler.AirItemTag).Length >= 1, 60 * 15), "no drop ship came");
            // Each ship comes at one of the level's own points, away from where the hero sets out.
            var start = plan.Starts[0];
            foreach (var p in ShipWaves.Points(ShipWaves.RobotPoints, level))
                Assert.True(Flat(p - start) > 35f, $"spawn point {p} right over the start");
            host.Seconds(20f);
            Assert.InRange(GameObject.FindGameObjectsWithTag(Handler.AirItemTag).Length, 1, balance.DropShipsAtOnce);
        }
        Assert.Empty(host.Errors);
    }

    /// <summary>The middles of the city's ramps, which stand on the streets.</summary>
    private static readonly System.Numerics.Vector3[] RampMiddles = { new(30, 0, 25), new(-30, 0, 15), new(0, 0, 50), new(-50, 0, -40) };

    private static float Flat(System.Numerics.Vector3 v) => new System.Numerics.Vector2(v.X, v.Z).Length();

    /// <summary>Everything a level stands in the street can be reached on foot: on the avenue or a cross street.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void EveryStartEnemyAndPickupOfTheLevelStandsOnTheStreets(int level)
    {
        var plan = GameplayScene.Plan(level);
        var places = plan.Starts.Concat(plan.Squad.Select(s => s.at)).Concat(plan.Pickups.Select(p => p.at));
        if (plan.Companion is { } c) places = places.Append(c);
        foreach (var p in places)
        {
            bool avenue = MathF.Abs(p.X) <= CityBuilder.AvenueHalfWidth + 3.5f; // the sidewalks too
            bool street = CityBuilder.CrossStreets.Any(z => MathF.Abs(p.Z - z) <= CityBuilder.StreetHalfWidth);
            bool ramp = RampMiddles.Any(r => Flat(p - r) < 6f);
            Assert.True(avenue || street || ramp, $"level {level}: {p} is off the streets");
            Assert.InRange(MathF.Abs(p.X), 0f, CityBuilder.Extent - 5f);
            Assert.InRange(MathF.Abs(p.Z), 0f, CityBuilder.Extent - 5f);
        }
    }
}
