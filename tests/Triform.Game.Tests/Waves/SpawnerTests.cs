/*
 * Pins down when the ship spawner driven by Handler's settings creates ships and how many it lets
 * stand at once. Each test builds a WaveStage with its own limits and timings, runs simulated
 * seconds and counts ships by tag. The stage's templates have zero speed and never fire, so a
 * count changes through the spawner alone. With RespawnTime zero an attempt falls every second,
 * the first one second in.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using Triform.Game.Tests.Gameplay;
using static Triform.Game.Tests.Gameplay.HandlerFixture;
using static Triform.Game.Tests.Waves.WaveStage;

namespace Triform.Game.Tests.Waves;

public class SpawnerTests
{
    public static TheoryData<Form, string, int> Forms => new()
    {
        { Form.Robot, Handler.AirItemTag, 3 },
        { Form.Car, Handler.AirItemTag, 1 },
        { Form.Lizard, Handler.SpaceShipTag, 2 },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void EachFormSpawnsItsShipAtItsPointsUpToOneBeyondItsLimit(Form form, string tag, int limit)
    {
        using var f = WaveStage.Build(h => { h.Spawner_Ship_InSpace = limit; h.SpaceShip_In_Space = limit; });
        f.SetForm(form);
        // One attempt falls each second, so limit 3 gets about 9 attempts where 4 are enough to
        // reach the full count; the spare ones prove that it stops there.
        f.Run(limit + 6f);

        var ships = Tagged(tag);
        Assert.Equal(limit + 1, ships.Length); // limit ≥ count lets one more in, never two
        var point = form switch { Form.Robot => RobotPoint, Form.Car => CarPoint, _ => SpacePoint };
        var hunted = form == Form.Lizard ? f.Lizard.transform : null;
        foreach (var s in ships)
        {
            var at = s.transform.position;
            Assert.Equal((point.X, point.Z), (at.X, at.Z)); // a fighter sinks to the hero's height at once
            var flight = s.GetComponent<FlyingAIPathfinding>();
            if (hunted != null) Assert.Same(hunted, flight.target);
            else Assert.Equal(point, flight.target.position); // a drop ship heads for its own point
        }
        Assert.Empty(Tagged(tag == Handler.AirItemTag ? Handler.SpaceShipTag : Handler.AirItemTag));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(4.5f)]
    public void AnAttemptComesEveryRespawnTimePlusOneSecond(float respawn)
    {
        using var f = WaveStage.Build(h => { h.RespawnTime = respawn; h.Spawner_Ship_InSpace = 10; });
        // With respawn 2 the period is 3: the checks fall at 0.9, 1.1, 3.9 and 4.1 seconds, just
        // before and after the attempts at 1 and 4.
        float period = 1f + respawn;
        // The first frame has passed already; the routine began in it.
        f.Run(1f - 0.1f);
        Assert.Empty(Tagged(Handler.AirItemTag));
        f.Run(0.2f);
        Assert.Single(Tagged(Handler.AirItemTag));
        f.Run(period - 0.2f);
        Assert.Single(Tagged(Handler.AirItemTag));
        f.Run(0.2f);
        Assert.Equal(2, Tagged(Handler.AirItemTag).Length);
    }

    [Fact]
    public void WithRespawnEZeroNothingComesThoughTheRoutineKeepsCycling()
    {
        using var f = WaveStage.Build(h => { h.RespawnE_Zero = true; h.RespawnTime = 1f; });
        f.Run(12f);
        Assert.Empty(Tagged(Handler.AirItemTag));
        Assert.Empty(Tagged(Handler.SpaceShipTag));

        f.H.RespawnE_Zero = false; // still cycling: the next attempt creates
        // The period is 2 seconds here, so 2.1 seconds are sure to hold an attempt.
        f.Run(2.1f);
        Assert.Single(Tagged(Handler.AirItemTag));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void TornadoModeCountsAirItemsInTheLizardForm(bool tornado, int fighters)
    {
        using var f = WaveStage.Build(h => { h.TornadoMode = tornado; h.SpaceShip_In_Space = 1; },
            extra: f =>
            {
                // Two flying props of the tornado already in the air.
                for (int i = 0; i < 2; i++) new GameObject("Debris" + i) { tag = Handler.AirItemTag };
            });
        f.SetForm(Form.Lizard);
        f.Run(6.5f);
        // With the mode on, the two props already exceed the limit of 1, so no fighter comes; with
        // it off only fighters count, and limit 1 allows 2.
        Assert.Equal(fighters, Tagged(Handler.SpaceShipTag).Length);
    }
}
