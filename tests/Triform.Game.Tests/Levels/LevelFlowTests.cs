using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Levels.LevelHost;

namespace Triform.Game.Tests.Levels;

/// <summary>Levels finished, failed and left through the result panels, as the player does it.</summary>
public class LevelFlowTests
{
    /// <summary>
    /// Downs whatever stands against the hero until the kill target is met: every ground enemy
    /// struck dead where it stands, every ship shot down (real deaths, counted by the level),
    /// the hero kept alive meanwhile.
    /// </summary>
    private static void KillTheTarget(HeadlessHost host, int level)
    {
        var h = Handler.Instance;
        bool met = host.RunUntil(() =>
        {
            h.CurrentHealth = h.MaxHealth;
            foreach (var b in GameObject.FindObjectsOfType<BaseBehaviour>())
                if (!b.isDead && b.Health > 0) b.RecieveDamage(1e4f);
            foreach (var ship in GameObject.FindObjectsOfType<SpaceShipHeath>())
                if (ship.Currenthalth > 0f) ship.RecieveDamage(1e4f);
            return h.KillObjectiveMet;
        }, 60 * 240);
        Assert.True(met, $"level {level}: only {h.Kills} of {LevelGoals.KillTarget(level)} kills");
    }

    [Theory]
    [MemberData(nameof(LevelHost.LaterLevels), MemberType = typeof(LevelHost))]
    public void TheKillTargetWinsTheLevelStoresItAndNextOpensTheNextLevel(int level)
    {
        // A score target out of reach: the kills alone must win it.
        using var host = Start(level, targetInLevel: 1e6f);
        int coins = SaveData.Instance.Coins;
        KillTheTarget(host, level);
        host.Seconds(3f);

        bool last = level == GameplayScene.Plans.Length;
        string panel = last ? "HUD/FinalComplete" : "HUD/LevelComplete";
        Assert.True(host.Find(panel).activeSelf, panel + " not shown");
        Assert.False(host.Find("HUD/LevelFailed").activeSelf);
        Assert.Equal(0f, Time.timeScale);

        // The kill reward, and in the timed levels the time tier won with most of the clock left.
        int killReward = LevelGoals.RewardPerLevel * level;
        int timeReward = LevelGoals.Minutes(level) > 0 ? LevelGoals.TimeTiers[0].coinsPerLevel * level : 0;
        Assert.Equal(timeReward, Controller.CreditedReward);
        Assert.Equal(ResultReward.Line(Handler.Instance.score, killReward, timeReward), TextOf(host, panel + "/Panel/Reward"));
        var stored = new SaveData();
        Assert.True(Korvo_SaveLoad.ReadOver(Prefs.GetString("SaveProgress"), stored));
        Assert.Equal(level + 1, stored.Level);
        Assert.True(stored.Coins >= coins + killReward + timeReward, $"stored {stored.Coins} coins, had {coins}");
        Assert.Empty(host.Errors);

        if (last)
        {
            Assert.Null(host.Runtime.FindByPath(panel + "/Panel/Next", includeInactive: true));
            return;
        }
        host.Click(panel + "/Panel/Next");
        Assert.True(host.RunUntil(() => Named(host, "Level" + (level + 1)) != null && Handler.Instance != null, 120), "the next level did not load");
        host.Frames(2);
        Assert.Equal(level + 1, GameManager.Instance.CurrentLevel);
        Assert.Null(Named(host, "Level" + level));
        Assert.Equal("关卡 " + (level + 1), TextOf(host, "HUD/InstructionPill/Instruction"));
        Assert.Equal(LevelGoals.Instruction(level + 1), TextOf(host, "HUD/ObjectivePill/Objective"));
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void TheTimeTierIsCreditedOnceHoweverOftenTheWinIsReported()
    {
        using var host = Start(3);
        int coins = SaveData.Instance.Coins;
        // The score target met: the handler reports it in every frame from now on.
        Handler.Instance.score = (int)LevelGoals.ScoreTarget(SaveData.Instance.TargetInLevel, 3);
        host.Seconds(4f);
        Assert.True(host.Find("HUD/LevelComplete").activeSelf);
        int tier = LevelGoals.TimeTiers[0].coinsPerLevel * 3;
        Assert.Equal(tier, Controller.CreditedReward);
        Assert.Equal(coins + tier, SaveData.Instance.Coins);
        Assert.Equal(ResultReward.Line(Handler.Instance.score, 0, tier), TextOf(host, "HUD/LevelComplete/Panel/Reward"));
    }

    [Fact]
    public void ALevelLostByHealthIsRetriedThenLeftForTheMenuAndTheMapShowsWhatWasWon()
    {
        using var host = Start(2);
        var robot = Named(host, "Robot_Player");
        robot.SendMessage(DamageMessages.RecieveDamage, 1e4f);
        host.Seconds(3f);
        Assert.True(host.Find("HUD/LevelFailed").activeSelf);
        Assert.True(host.Find("HUD/LevelFailed/Panel/Reason").activeSelf);
        Assert.Equal("Your health ran out", TextOf(host, "HUD/LevelFailed/Panel/Reason/Text"));
        Assert.Equal(2, SaveData.Instance.Level);

        host.Click("HUD/LevelFailed/Panel/Retry");
        Assert.True(host.RunUntil(() => Handler.Instance != null && Named(host, "Level2") != null, 120));
        host.Frames(2);
        Assert.False(host.Find("HUD/LevelFailed").activeSelf);
        Assert.Equal(1f, Time.timeScale);

        // Won this time, then back to the menu; the map opens level 3.
        Handler.Instance.score = (int)LevelGoals.ScoreTarget(SaveData.Instance.TargetInLevel, 2);
        host.Seconds(3f);
        Assert.True(host.Find("HUD/LevelComplete").activeSelf);
        host.Click("HUD/LevelComplete/Panel/MainMenu");
        Assert.True(host.RunUntil(() => host.ActiveScene == "MainMenu", 120));
        host.Start("LevelSelection").Frames(3);
        var map = host.Find("Canvas/LevelSelection").GetComponent<Korvo_LevelSelection>();
        // The lock cover of each button: open up to level 3.
        Assert.Equal(Enumerable.Range(1, 10).Select(n => n > 3), map.Buttons.Select(b => b.transform.GetChild(1).gameObject.activeSelf));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void TheClockRunningOutLosesATimedLevel(int level)
    {
        using var host = Start(level);
        var h = Handler.Instance;
        int total = LevelGoals.Minutes(level) * 60;
        bool lost = host.RunUntil(() => { h.CurrentHealth = h.MaxHealth; return GameManager.Instance.GameStatus == GameManager.LooseStatus; }, 60 * (total + 5));
        Assert.True(lost, "the clock did not end the level");
        host.Seconds(2f);
        Assert.True(host.Find("HUD/LevelFailed").activeSelf);
        Assert.Equal("00:00", TextOf(host, "HUD/Timer/Time"));
        // The clock reports the loss as the health does: no reason is claimed.
        Assert.False(host.Find("HUD/LevelFailed/Panel/Reason").activeSelf);
        Assert.Equal(level, SaveData.Instance.Level);
        Assert.Equal(0, Controller.CreditedReward);
    }
}
