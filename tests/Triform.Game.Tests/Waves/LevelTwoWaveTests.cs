using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Waves;

/// <summary>Level 2 of the real scene, run headless: the drop ships' wave, then the fighters of the lizard form.</summary>
public class LevelTwoWaveTests
{
    private static HeadlessHost Level2()
    {
        var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        GameManager.SessionStart();
        SaveData.Instance.TargetInLevel = 200f; // the level map's multiplier: a score target of 900
        GameManager.Instance.CurrentLevel = 2;
        host.Start(GameplayScenes.Nova);
        host.Frames(30);
        return host;
    }

    [Fact]
    public void DropShipsBringGroundEnemiesAndTheLizardBringsFightersThatPayWhenDowned()
    {
        using var host = Level2();
        var h = Handler.Instance;
        Assert.Equal(LevelGoals.KillTarget(2), h.LevelKills[1]);
        Assert.Equal(1, GameManager.Instance.Objectives);

        Assert.True(host.RunUntil(() => GameObject.FindGameObjectsWithTag(Handler.AirItemTag).Length >= 2, 60 * 30), "drop ships arrive");
        Assert.True(host.RunUntil(() => GameObject.FindObjectsOfType<BaseBehaviour>().Length > 0, 60 * 40), "an enemy lands");
        Assert.True(GameObject.FindGameObjectsWithTag(Handler.AirItemTag).Length <= ShipWaves.For(2).DropShipsAtOnce);

        // Into the lizard through its on-screen button: the ground wave goes, fighters come.
        host.Click("HUD/RobotPlayerTransformButtons/Transform_Robot_To_Cow");
        Assert.True(host.RunUntil(() => host.Find("Lizard_Player").activeSelf, 300));
        host.Frames(1);
        Assert.Empty(GameObject.FindGameObjectsWithTag(Handler.AirItemTag));
        Assert.Empty(GameObject.FindObjectsOfType<BaseBehaviour>());
        Assert.True(host.RunUntil(() => GameObject.FindGameObjectsWithTag(Handler.SpaceShipTag).Length > 0, 60 * 10), "a fighter comes");

        var fighter = GameObject.FindGameObjectsWithTag(Handler.SpaceShipTag)[0];
        var lizard = host.Find("Lizard_Player").transform;
        float before = Vector3.Distance(fighter.transform.position, lizard.position);
        host.Seconds(3f);
        Assert.True(Vector3.Distance(fighter.transform.position, lizard.position) < before, "it hunts the lizard");

        int score = h.score;
        fighter.GetComponent<SpaceShipHeath>().RecieveDamage(1000f);
        host.Frames(2);
        Assert.False(EngineObject.Alive(fighter));
        Assert.True(h.score > score, "the air reward");
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void DowningTheKillTargetOfLandedInvadersWinsLevelTwoAndStoresItsRewardOnce()
    {
        // At the level's own score target: the kills also score, and the kill target the HUD
        // shows must still come first and win it.
        using var host = Level2();
        var h = Handler.Instance;
        SaveData.Instance.Level = 2;
        int coins = SaveData.Instance.Coins;
        int target = LevelGoals.KillTarget(2);

        // Every invader standing, those the level stood in the street and those that land, is
        // downed where it stands, one a frame; each death is one of the level's kills.
        bool won = host.RunUntil(() =>
        {
            h.CurrentHealth = h.MaxHealth; // the hero only watches here
            GameObject.FindObjectsOfType<BaseBehaviour>().FirstOrDefault(b => b.Health > 0)?.RecieveDamage(1e4f);
            return GameManager.Instance.Objectives == 0;
        }, 60 * 180);
        Assert.True(won, $"only {h.Kills} kills, status \"{GameManager.Instance.GameStatus}\"");
        Assert.True(h.KillObjectiveMet, $"won by the score ({h.score}) at {h.Kills} of {target} kills");
        Assert.Equal(target, h.Kills);
        Assert.True(h.score < LevelGoals.ScoreTarget(200f, 2), $"score {h.score}");
        host.Seconds(3f);
        Assert.True(host.Find("HUD/LevelComplete").activeSelf);
        Assert.Equal(3, SaveData.Instance.Level);

        var stored = new SaveData();
        Assert.True(Korvo_SaveLoad.ReadOver(Prefs.GetString("SaveProgress"), stored));
        Assert.True(stored.Coins >= coins + LevelGoals.RewardPerLevel * 2);
        Assert.Equal(LevelGoals.RewardPerLevel * 2, h.LevelReward);
    }
}
