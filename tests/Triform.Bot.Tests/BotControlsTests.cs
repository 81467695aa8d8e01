using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Bot.Tests;

/// <summary>The bot's hands and eyes in a level: keys as bound, clicks, the way through the streets, the result panels.</summary>
[Collection(InProcess.Name)]
public class BotControlsTests
{
    private static void Run(HeadlessHost host, LevelBot bot, int frames)
    {
        for (int i = 0; i < frames; i++) { bot.Step(host.Runtime); host.Frames(1); }
    }

    [Fact]
    public void KeysFollowThePlayersBindingsAndATapIsAlwaysAPressAndARelease()
    {
        using var host = InProcess.Level(1);
        host.Frames(30);
        var desk = UiSystem.Of(host.Runtime).Desktop;
        Assert.Equal(RebindOutcome.Bound, desk.Bindings.Rebind("Kick", "G").Outcome);
        var hands = new BotHands();
        hands.Attach(host.Runtime);
        Assert.Equal("G", hands.KeyOf("Kick"));
        Assert.Equal("Space", hands.KeyOf("Jump"));
        Assert.Equal("Z", hands.KeyOf("Z"));
        Assert.Throws<ArgumentException>(() => hands.KeyOf("Dance"));

        // Down for two frames, then up; a new tap must wait a frame after the release, or the game would see one long press.
        hands.BeginFrame();
        Assert.True(hands.Tap("Kick"));
        hands.Flush();
        Assert.True(desk.IsKeyHeld("G"));
        host.Frames(1);
        hands.BeginFrame(); Assert.False(hands.Tap("Kick")); hands.Flush(); host.Frames(1);
        hands.BeginFrame();
        Assert.False(desk.IsKeyHeld("G"));
        Assert.False(hands.Tap("Kick"));
        hands.Flush(); host.Frames(1);
        hands.BeginFrame();
        Assert.True(hands.Tap("Kick"));
        Assert.True(desk.IsKeyHeld("G"));
        hands.ReleaseAll();
        Assert.Empty(hands.Held);
    }

    [Fact]
    public void AClickPressesTheButtonUnderTheMouse()
    {
        using var host = InProcess.Level(1);
        host.Frames(30);
        var hands = new BotHands();
        hands.Attach(host.Runtime);
        var pause = host.Find("HUD/Pause").GetComponent<Button>();
        hands.BeginFrame();
        Assert.True(hands.Click(pause));
        Assert.False(hands.Click(pause)); // one click at a time
        for (int i = 0; i < 3; i++) { hands.Flush(); host.Frames(1); hands.BeginFrame(); }
        Assert.True(host.Find("HUD/PauseMenu").activeSelf);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void TheMouseDragTurnsTheViewAndALongOneLetsGoAndPressesAgainRatherThanLeaveTheScreen()
    {
        using var host = InProcess.Level(4); // it opens in the lizard
        host.Frames(120);
        var hands = new BotHands();
        hands.Attach(host.Runtime);
        var cam = Camera.main.transform;
        float Yaw() => MathF.Atan2(cam.forward.X, cam.forward.Z) * MathX.Rad2Deg;
        float before = Yaw(), turned = 0f, last = before;
        // 10 px a frame to the right for 80 frames: 800 px of drag, far more than the screen's half width.
        for (int i = 0; i < 80; i++)
        {
            hands.BeginFrame();
            hands.Look(new Vector2(10, 0));
            hands.Flush();
            host.Frames(1);
            float now = Yaw();
            turned += MathX.DeltaAngle(last, now);
            last = now;
        }
        Assert.True(turned > 150f, $"the view turned {turned} degrees");
        Assert.Equal(1f, Time.timeScale); // a drag is no click: nothing paused the level
        // Let go: the right button is up again.
        hands.BeginFrame();
        hands.Flush();
        host.Frames(1);
        Assert.Equal(0f, host.Input.GetAxis("Mouse X"));
    }

    [Theory]
    [InlineData(-30f, -20f)]  // up the alley between two blocks
    [InlineData(30f, 82f)]    // round the far corner of a block, into the alley behind it
    [InlineData(-51.5f, -70f)] // two blocks out, in the alley behind the first cross street
    public void TheWayThroughTheStreetsNeverCutsThroughABuildingAndTheRobotWalksIt(float x, float z)
    {
        using var host = InProcess.Level(4); // the lizard's level: nothing on the ground in the robot's way but the city
        host.Frames(120);
        var bot = new LevelBot(BotMode.Win);
        // It opens in the lizard: back to the robot on its button.
        bot.Hands.Attach(host.Runtime);
        bot.View.Read(host.Runtime);
        Assert.Equal(BotForm.Lizard, bot.View.Form);
        Assert.True(bot.Fighter.Become(bot.View, BotForm.Robot));
        BotRoute.OpenMap();
        for (int i = 0; i < 120; i++) { bot.Hands.BeginFrame(); bot.Hands.Flush(); host.Frames(1); }
        Assert.True(BotRoute.OpenMap(), "the level has no map after a frame");
        var goal = new Vector3(x, 0, z);
        bot.View.Read(host.Runtime);
        var route = new BotRoute();
        route.Next(bot.View.HeroAt, goal, 0f);
        var corners = route.Corners.ToArray();
        Assert.True(corners.Length >= 3, $"a way with {corners.Length} corners: it goes straight through the blocks");
        for (int i = 1; i < corners.Length; i++)
        {
            var a = corners[i - 1] + new Vector3(0, 1, 0);
            var d = corners[i] - corners[i - 1];
            d.Y = 0;
            bool blocked = Physics.Raycast(a, Vector3.Normalize(d), out var hit, d.Length(), Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                           && hit.collider.gameObject.Name == "Building";
            Assert.False(blocked, $"the leg {corners[i - 1]} to {corners[i]} runs into a building");
        }

        // The robot, on the movement keys alone, gets there without ever standing off the street map.
        var pilot = new BotPilot(bot.Hands);
        bool there = false;
        for (int f = 0; f < 60 * 60 && !there; f++)
        {
            bot.Hands.Attach(host.Runtime);
            bot.Hands.BeginFrame();
            bot.View.Read(host.Runtime);
            pilot.See(bot.View, 1f / 60f);
            there = pilot.Go(bot.View, goal, 2f, run: true, 1f / 60f);
            bot.Hands.Flush();
            host.Frames(1);
            // Over the street map (it may stand on a ramp or a prop over it).
            var at = bot.View.HeroAt;
            Assert.True(NavMesh.SamplePosition(new Vector3(at.X, 0, at.Z), out _, 1.5f, NavMesh.AllAreas), $"the robot left the streets at {at}");
        }
        Assert.True(there, $"the robot stopped at {bot.View.HeroAt}, short of {goal}");
    }

    [Fact]
    public void OnTheResultPanelItPressesNextAfterAWinRetryAfterALossAndMainMenuAtTheEnd()
    {
        using var host = InProcess.Level(1);
        var bot = new LevelBot(BotMode.Win, levels: 2) { QuitWhenDone = false };
        // Level 1, won by the bot, then "next".
        Assert.True(InProcess.Play(host, bot, 60 * 120, () => bot.Results.Count == 1 && GameManager.Instance.CurrentLevel == 2 && Handler.Instance != null && Handler.Instance != bot.View.Handler));
        Assert.True(bot.Results[0].Won);
        Assert.Contains(host.Log.Lines, l => l.Text == "Bot: pressed \"NEXT\".");
        Run(host, bot, 60);
        Assert.Equal(2, GameManager.Instance.CurrentLevel);

        // A loss in the winning mode is played again: "retry" reloads the same level.
        var failedHandler = Handler.Instance;
        GameManager.Instance.GameLoose(0);
        Assert.True(InProcess.Play(host, bot, 60 * 10, () => Handler.Instance != null && Handler.Instance != failedHandler));
        Assert.False(bot.Results[1].Won);
        Assert.Contains(host.Log.Lines, l => l.Text == "Bot: pressed \"RETRY\".");
        Assert.Equal(2, GameManager.Instance.CurrentLevel);

        // The second win is the last level asked for: "main menu", and the bot is done there.
        Assert.True(InProcess.Play(host, bot, 60 * 60 * 6));
        Assert.True(bot.Done);
        Assert.True(bot.Results[2].Won, bot.Results[2].Line());
        Assert.True(bot.ReachedAim);
        Assert.Equal("MainMenu", host.ActiveScene);
        Assert.Equal(3, SaveData.Instance.Level);
        Assert.False(host.Runtime.App.quitRequested);
    }

    [Fact]
    public void StandingStillAmongTheEnemiesLosesByHealth()
    {
        using var host = InProcess.Level(1);
        var bot = new LevelBot(BotMode.Stand) { QuitWhenDone = false };
        Vector3? stoodAt = null;
        int framesHeld = 0;
        Assert.True(InProcess.Play(host, bot, 60 * 120, () =>
        {
            if (stoodAt != null && bot.Results.Count == 0 && bot.Hands.Held.Count > 0) framesHeld++;
            if (bot.Evader.Standing && stoodAt == null) stoodAt = bot.View.HeroAt;
            return bot.Results.Count > 0;
        }));
        var r = bot.Results[0];
        Assert.False(r.Won);
        Assert.Equal("Your health ran out", r.Reason);
        Assert.InRange(r.Score, 0, 400); // an enemy's blow may fell another; the hero strikes none
        Assert.NotNull(stoodAt);
        // It walked up to them and then let go of every key: only the blows shoved it about.
        Assert.Equal(0, framesHeld);
        Assert.InRange(BotView.Flat(bot.View.HeroAt - stoodAt.Value).Length(), 0f, 3f);
        Assert.True(bot.ReachedAim);
    }
}
