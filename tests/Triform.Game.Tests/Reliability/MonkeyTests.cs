using System.Numerics;
using Triform.Content;
using Triform.Engine;
using Xunit.Abstractions;

namespace Triform.Game.Tests.Reliability;

/// <summary>Thousands of random inputs on every screen: nothing throws, nothing is logged as an error, the invariants hold.</summary>
public class MonkeyTests
{
    private readonly ITestOutputHelper _out;

    public MonkeyTests(ITestOutputHelper output) => _out = output;

    private static HeadlessHost Game()
    {
        var host = new HeadlessHost(ContentRegistry.RegisterAll, new FilePreferenceStore(SaveFixture.SavePath, new MemoryStoreFiles()));
        host.Input.screenSize = new Vector2(1280, 720);
        GameManager.SessionStart();
        Prefs.SetInt("IsFirsttime", 1);
        Helper.Coins(20000); // enough to buy things, so purchases are among what the taps reach
        Helper.Germs(500);
        return host;
    }

    public static TheoryData<string, string, int> Screens() => new()
    {
        // scene, a button that opens a panel first, actions
        { "Consent", null, 800 },
        { "SplashScreen", null, 600 },
        { "MainMenu", null, 1200 },
        { "MainMenu", "Canvas/SettingsButton", 600 },
        { "MainMenu", "Canvas/HelpButton", 400 },
        { "MainMenu", "Canvas/DailyButton", 600 },
        { "MainMenu", "Canvas/ExitButton", 300 },
        { "PlayerSelection", null, 1200 },
        { "LevelSelection", null, 1200 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Random_input_on_a_screen_breaks_nothing(string scene, string panel, int actions)
    {
        using var host = Game();
        var monkey = new Monkey(host, seed: scene.GetHashCode(StringComparison.Ordinal) ^ (panel?.Length ?? 0) ^ 21);
        Open(host, scene, panel);
        for (int i = 0; i < actions; i++)
        {
            monkey.Act();
            // Taps may well leave the screen: bring it back so the run stays on it.
            if (host.ActiveScene != scene && i % 20 == 0) Open(host, scene, panel);
        }
        AssertClean(host, monkey);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Random_input_in_a_level_breaks_nothing_and_leaving_it_paused_restores_time(int level)
    {
        using var host = Game();
        SaveData.Instance.Level = 6;
        var monkey = new Monkey(host, seed: 2100 + level);
        StartLevel(host, level);
        for (int i = 0; i < 250; i++)
        {
            monkey.Act();
            if (!host.ActiveScene.StartsWith("GamePlay_", StringComparison.Ordinal) && i % 25 == 0) StartLevel(host, level);
        }
        AssertClean(host, monkey);

        // Paused, then left through the pause panel: the next screen runs at normal speed.
        StartLevel(host, level);
        host.Frames(10);
        host.Click(host.Find("Pause").Path);
        Assert.Equal(0f, Time.timeScale);
        host.Click(host.Find("PauseMenu").Path + "/Panel/MainMenu");
        Assert.True(host.RunUntil(() => !host.ActiveScene.StartsWith("GamePlay_", StringComparison.Ordinal), 600));
        host.Frames(2);
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(host.Errors);
    }

    private static void Open(HeadlessHost host, string scene, string panel)
    {
        host.Start(scene).Frames(2);
        if (panel != null && host.Find(panel)?.activeInHierarchy == true)
        {
            // The daily panel opens by itself on a new day; close what covers the button first.
            host.Press("Escape").Frames(1).Release("Escape").Frames(1);
            if (host.Find(panel)?.activeInHierarchy == true) host.Click(panel);
        }
    }

    private static void StartLevel(HeadlessHost host, int level)
    {
        GameManager.Instance.CurrentLevel = level;
        host.Start("GamePlay_Nova").Frames(2);
    }

    private void AssertClean(HeadlessHost host, Monkey monkey)
    {
        _out.WriteLine($"{monkey.Actions} actions, {host.Runtime.Time.frameCount} frames, {monkey.Saves} saves checked, scenes: {string.Join(", ", monkey.ScenesSeen.OrderBy(n => n))}");
        var errors = host.Errors.Select(e => e.Text).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(5)));
        Assert.True(monkey.Saves > 0 || monkey.Actions < 400, "no save was checked");
    }
}
