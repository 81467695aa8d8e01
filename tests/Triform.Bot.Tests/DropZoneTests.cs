using Triform.Engine;
using Triform.Game;

namespace Triform.Bot.Tests;

/// <summary>
/// Level 2 played by the bot through the desktop controls: drop ships come over the city and lower
/// their enemies, which land, go for the hero and die under its blows; then in the lizard fighters
/// come and the laser downs them for the air reward; back in the robot it fights on until the kill
/// target the HUD shows wins the level (before the score target) and its outcome and reward are stored.
/// </summary>
[Collection(InProcess.Name)]
public class DropZoneTests
{
    private sealed class Seen
    {
        public int FightersAtOnce, AirRewards, DropShips, Landed, Hunting, Won;
        public int Kills, CoinsCollected, DeadAtWin, ScoreAtWin = -1;
        public string KillsShownAtWin;
        public bool KillObjectiveMet;
        public readonly HashSet<GameObject> DroppedDead = new(), Dead = new();
    }

    [Fact]
    public void FightersFallToTheLaserAndDroppedEnemiesToTheRobotUntilTheLevelIsWon()
    {
        // Drake: its lizard carries the laser.
        using var host = InProcess.Level(2, character: 2, seed: 3);
        var save = SaveData.Instance;
        int levelBefore = save.Level, coinsBefore = save.Coins;
        // It lets a drop ship lower one enemy before it fights the street's own.
        var bot = new LevelBot(BotMode.Win) { QuitWhenDone = false, DropsFirst = 1 };
        bool airTurn = false;
        var seen = new Seen();
        int lastScore = 0;

        bool done = InProcess.Play(host, bot, 60 * 60 * 6, () =>
        {
            var h = Handler.Instance;
            var v = bot.View;
            if (h == null || v.Handler != h) return bot.Done;
            if (v.Panel == BotPanel.Won && seen.Won++ == 0)
            {
                seen.Kills = h.Kills;
                seen.KillObjectiveMet = h.KillObjectiveMet;
                seen.CoinsCollected = v.CoinsCollected;
                seen.DeadAtWin = seen.Dead.Count;
                seen.KillsShownAtWin = host.Find("HUD/KillsPanel/Kills")?.GetComponent<Text>()?.text;
            }
            // The score when the kill target was met: blows already on their way may still land
            // before the result panel shows.
            if (h.KillObjectiveMet && seen.ScoreAtWin < 0) seen.ScoreAtWin = h.score;
            // A downed fighter pays 200 with its own pop-up.
            if (h.score == lastScore + 200 && h.airItemKillCrash.activeSelf && v.Form == BotForm.Lizard) seen.AirRewards++;
            lastScore = h.score;
            // Dropped enemies down and fighting (or one kill short of the target): time for the sky.
            if (!airTurn && ((seen.Landed > 0 && (seen.Hunting > 0 || seen.DroppedDead.Count > 0)) || h.Kills >= LevelGoals.KillTarget(2) - 1))
            {
                airTurn = true;
                bot.AirFirst = bot.Fighter.ShipsDowned + 1;
            }
            if (v.Form == BotForm.Lizard) seen.FightersAtOnce = Math.Max(seen.FightersAtOnce, v.Fighters.Count);
            else seen.DropShips = Math.Max(seen.DropShips, v.DropShips.Count);
            foreach (var e in GameObject.FindGameObjectsWithTag(Handler.EnemyTag))
            {
                var b = e.GetComponent<BaseBehaviour>();
                if (b != null && b.isDead) seen.Dead.Add(e);
                if (b == null || !e.Name.StartsWith("Dropped", StringComparison.Ordinal)) continue;
                if (e.transform.position.Y < 0.5f) seen.Landed++;
                if (b.AttackState is State.Chase or State.Attack or State.MeleeAttack) seen.Hunting++;
                if (b.isDead) seen.DroppedDead.Add(e);
            }
            return bot.Done;
        });

        Assert.True(done, $"the bot did not finish: {string.Join("; ", bot.Results.Select(r => r.Line()))}");
        Assert.True(seen.FightersAtOnce >= 1, "no fighter came for the lizard");
        Assert.True(seen.AirRewards >= 1, $"{seen.AirRewards} fighters downed for the air reward; air turn {airTurn}, kills {seen.Kills}, landed {seen.Landed}, hunting {seen.Hunting}, fighters {seen.FightersAtOnce}, downed {bot.Fighter.ShipsDowned}; {string.Join("; ", bot.Results.Select(r => r.Line()))}");
        Assert.True(seen.DropShips >= 1, "no drop ship came over the city");
        Assert.True(seen.Landed > 0, "no dropped enemy landed");
        Assert.True(seen.Hunting > 0, "no dropped enemy went for the hero");
        var result = Assert.Single(bot.Results);
        Assert.True(result.Won, result.Line());
        // Each enemy's death and each downed fighter is one of the handler's kills. The kill target the
        // HUD counts towards won it, with the score still short of its own target.
        Assert.Equal(seen.DeadAtWin + seen.AirRewards, seen.Kills);
        Assert.True(seen.KillObjectiveMet, $"won with {seen.Kills} kills and score {seen.ScoreAtWin}");
        Assert.True(seen.Kills >= LevelGoals.KillTarget(2), $"{seen.Kills} kills");
        Assert.Equal("Kills " + seen.Kills + "/" + LevelGoals.KillTarget(2), seen.KillsShownAtWin);
        Assert.True(seen.ScoreAtWin < LevelGoals.ScoreTarget(200f, 2), $"score {seen.ScoreAtWin}: the score target won it");
        Assert.Equal("MainMenu", host.ActiveScene);

        // What is stored: level 3 unlocked, the coins picked up and the kill reward.
        int reward = LevelGoals.RewardPerLevel * 2;
        SaveData.Instance = new SaveData();
        Korvo_SaveLoad.LoadProgress();
        Assert.Equal(Math.Max(levelBefore, 3), SaveData.Instance.Level);
        Assert.Equal(coinsBefore + seen.CoinsCollected + reward, SaveData.Instance.Coins);
        Assert.Empty(host.Errors);
    }
}
