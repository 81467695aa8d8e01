/*
 * Covers what a change of form does to the enemies present, and what kills do to the level's
 * objective and coins. The clearing tests place tagged objects whose MarkerLog components write
 * into one shared list, run a frame so the handler collects them, then start a change and look
 * just before and just after the moment of clearing. The kill tests call the handler's kill method
 * directly and compare the objective count, the reward and the saved coins.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using Triform.Game.Tests.Gameplay;
using static Triform.Game.Tests.Gameplay.HandlerFixture;
using static Triform.Game.Tests.Waves.WaveStage;

namespace Triform.Game.Tests.Waves;

public class ClearingAndKillTests
{
    /// <summary>
    /// Objects given the same list leave their entries in one sequence, which lets a test check
    /// order across objects as well as within one.
    /// </summary>
    private static GameObject Marked(string name, string tag, List<string> log)
    {
        var go = new GameObject(name) { tag = tag };
        go.AddComponent<MarkerLog>().Into = log;
        return go;
    }

    [Fact]
    public void TurningIntoTheLizardClearsGroundEnemiesAndDropShipsMarkersFirst()
    {
        var log = new List<string>();
        using var f = WaveStage.Build(h => h.RespawnE_Zero = true);
        var enemy = Marked("Brute", Handler.EnemyTag, log);
        var drop = Marked("Drop", Handler.AirItemTag, log);
        var fighter = Marked("OldFighter", Handler.SpaceShipTag, log);
        f.Run(0.1f); // a robot frame collects them

        f.H.Transform_Robot_To_Cow();
        var late = Marked("Late", Handler.EnemyTag, log); // after the last robot frame: not on its list
        // Stops 0.1 s short of the change, when nothing may be gone yet; the next run ends 0.1 s
        // past it.
        f.Run(RobotFox - 0.1f);
        Assert.True(EngineObject.Alive(enemy));
        f.Run(0.2f);

        Assert.Equal(Form.Lizard, f.Active);
        Assert.False(EngineObject.Alive(enemy));
        Assert.False(EngineObject.Alive(drop));
        Assert.True(EngineObject.Alive(fighter));
        Assert.True(EngineObject.Alive(late));
        Assert.Equal(new[] { "hide Brute", "gone Brute", "hide Drop", "gone Drop" }, log);
    }

    [Theory]
    [InlineData(Form.Lizard, "Transform_Cow_To_Robot", RobotFox + 1f)]
    [InlineData(Form.Car, "Transform_To_Robot_From_Car", ChangeWait)]
    public void BackToTheRobotTheLastLizardFramesShipsGoASecondAfterTheRobotShows(Form from, string op, float robotShown)
    {
        var log = new List<string>();
        using var f = WaveStage.Build(h => h.RespawnE_Zero = true);
        var enemy = Marked("Brute", Handler.EnemyTag, log);
        // The fighter is collected only in a lizard frame, so the car case also passes through the
        // lizard first. Its list must then survive the time spent as a car.
        f.SetForm(Form.Lizard);
        var fighter = Marked("Fighter", Handler.SpaceShipTag, log);
        f.Run(0.1f); // a lizard frame collects the fighter
        f.SetForm(from);
        f.Run(0.1f);

        // Looked up by name so that one test serves both changes; renaming either method on
        // Handler breaks this at run time, not at build time.
        typeof(Handler).GetMethod(op)!.Invoke(f.H, null);
        // Checks the fighter 0.1 s after the robot shows, when it must still be there, and again
        // at 1.1 s, when it must be gone.
        f.Run(robotShown + 0.1f);
        Assert.Equal(Form.Robot, f.Active);
        Assert.True(EngineObject.Alive(fighter));
        f.Run(1f);
        Assert.False(EngineObject.Alive(fighter));
        Assert.True(EngineObject.Alive(enemy));
        Assert.Equal(new[] { "hide Fighter", "gone Fighter" }, log);
    }

    [Fact]
    public void TheSpawnerRestartsWithTheNewFormsShipAfterTheSwitch()
    {
        using var f = WaveStage.Build(h => h.RespawnTime = 0.5f);
        f.Run(1.2f);
        Assert.Single(Tagged(Handler.AirItemTag));
        f.H.Transform_Robot_To_Cow();
        f.Run(RobotFox + 0.05f);
        Assert.Empty(Tagged(Handler.AirItemTag)); // the drop ship went with the robot's enemies
        f.Run(1.1f);
        Assert.Single(Tagged(Handler.SpaceShipTag));
        Assert.Empty(Tagged(Handler.AirItemTag));
    }

    /// <summary>
    /// Reads the stored text into a fresh object, so the coins compared are those written to Prefs
    /// and not those held in SaveData.Instance.
    /// </summary>
    private static SaveData Stored()
    {
        var d = new SaveData();
        Assert.True(Korvo_SaveLoad.ReadOver(Prefs.GetString("SaveProgress"), d));
        return d;
    }

    [Theory]
    [InlineData(1, 3, 100)]
    [InlineData(2, 8, 200)]
    [InlineData(3, 6, 300)]
    public void TheKillTargetCompletesTheObjectiveOnceAndPaysTheRewardPerLevelOnce(int level, int target, int paid)
    {
        using var f = WaveStage.Build(h => h.RespawnE_Zero = true, level: level);
        int coins = SaveData.Instance.Coins;
        int objectives = GameManager.Instance.Objectives;
        Assert.Equal(1, objectives);

        // Stops one kill short: at level 1 the target is 3, so two kills must change nothing and
        // the third pays 100.
        for (int i = 0; i < target - 1; i++) f.H.OnLevelCompleteCondition();
        Assert.Equal(coins, SaveData.Instance.Coins);
        Assert.Equal(1, GameManager.Instance.Objectives);

        f.H.OnLevelCompleteCondition();
        Assert.Equal(target, f.H.Kills);
        Assert.Equal(0, GameManager.Instance.Objectives);
        Assert.Equal(paid, f.H.LevelReward);
        Assert.Equal(coins + paid, SaveData.Instance.Coins);
        Assert.Equal(coins + paid, Stored().Coins);

        // Kills after the goal neither pay again nor multiply the reward.
        f.H.OnLevelCompleteCondition();
        f.H.OnLevelCompleteCondition();
        Assert.Equal(target + 2, f.H.Kills);
        Assert.Equal(coins + paid, SaveData.Instance.Coins);
        Assert.Equal(paid, f.H.LevelReward);
    }

    [Fact]
    public void ALevelWithoutAKillTargetCountsButReportsIt()
    {
        // With the list emptied, no level has a target: the kill still counts, but it pays nothing
        // and logs an error.
        using var f = WaveStage.Build(h => { h.RespawnE_Zero = true; h.LevelKills.Clear(); });
        int coins = SaveData.Instance.Coins;
        f.H.OnLevelCompleteCondition();
        Assert.Equal(1, f.H.Kills);
        Assert.Equal(coins, SaveData.Instance.Coins);
        Assert.Contains(f.Host.Errors, e => e.Text.Contains(Handler.NoKillTargetError));
    }
}
