/*
 * Builds a small level scene in code and starts it for the level tests. Host stores the two hooks,
 * registers the level and menu scenes, sets the current level and runs one frame; the engine then
 * calls Build on the first load and on each reload. The hooks are static because Build receives
 * only the scene, so they apply again on reloads and last until the next Host call replaces them.
 * Controller and Find look things up in the running scene on each use.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Level;

/// <summary>
/// A small level scene: three level entries. Level 1: one objective, no clock. Level 2: objectives
/// A and B with finish points, an item to place, a 16-second clock. Level 3: one objective, a
/// 2-minute clock and reward tiers 50-75 and 76-100.
/// </summary>
internal static class LevelFixture
{
    public const string Scene = "LevelFixture";
    public const string Menu = "MainMenu";

    /// <summary>Designer changes applied to the controller before the scene wakes.</summary>
    public static Action<Korvo_GameController> Tweak;
    /// <summary>Extra objects added to the scene (a tutorial).</summary>
    public static Action<Scene> Extra;

    public static HeadlessHost Host(int level, Action<Korvo_GameController> tweak = null, Action<Scene> extra = null)
    {
        // Assigned even when null, so hooks from an earlier test do not leak into this scene.
        Tweak = tweak;
        Extra = extra;
        var host = new HeadlessHost(s =>
        {
            s.Register(Scene, Build);
            s.Register(Menu, _ => new GameObject("MenuRoot"));
        });
        GameManager.SessionStart();
        // Set before the scene starts, because the controller picks its level from this number.
        GameManager.Instance.CurrentLevel = level;
        host.Start(Scene);
        host.Frames(1); // the controller's first update runs the start-up chain
        return host;
    }

    /// <summary>
    /// Looked up on each read, so after a reload it returns the new controller. A test that needs
    /// the old one must keep its own reference.
    /// </summary>
    public static Korvo_GameController Controller => GameObject.FindWithTag("GameController").GetComponent<Korvo_GameController>();

    /// <summary>An object of the running scene by name, inactive ones included; none once destroyed.</summary>
    public static GameObject Find(HeadlessHost host, string name)
    {
        // Walks the scene's whole object list, so panels and levels that are switched off are
        // found too. With duplicate names the first one wins.
        foreach (var o in host.Runtime.activeScene.AllObjects)
            if (o.name == name && !o.IsDestroyed) return o;
        return null;
    }

    private static GameObject Panel(string name) { var p = new GameObject(name); return p; }

    private static T WithText<T>(string name) where T : Component, new() => new GameObject(name).AddComponent<T>();

    public static void Build(Scene scene)
    {
        new GameObject("SFXController").transform.position = new Vector3(0, 5, 0);

        var ui = new Game_Dialogues
        {
            LevelComplete = Panel("LevelComplete"),
            FinalComplete = Panel("FinalComplete"),
            LevelFailed = Panel("LevelFailed"),
            ReasonObject = Panel("ReasonObject"),
            GameOverLogo = WithText<Image>("GameOverLogo"),
            GameOverText = WithText<Text>("GameOverText"),
            GameExit = Panel("GameExit"),
            PauseMenu = Panel("PauseMenu"),
            HelpScreen = Panel("HelpScreen"),
            LoadingScreen = Panel("LoadingScreen"),
            Timer = Panel("Timer"),
            Timer_txt = WithText<Text>("Timer_txt"),
            InstructionText = WithText<Text>("InstructionText"),
        };
        // Only these two panels and the countdown start hidden; the rest start active, so a test
        // that finds one hidden knows the controller did it.
        ui.ReasonObject.SetActive(false);
        ui.Timer.SetActive(false);

        var countDown = Panel("CountDown");
        countDown.SetActive(false);
        var sfx = new SFX_Objects
        {
            BGMusicLoops = new List<GameObject> { Panel("Music") },
            LevelCompleteSFX = AudioClip.Create("win", 22050, 1, 22050),
            LevelFailedSFX = AudioClip.Create("lose", 22050, 1, 22050),
            CountDown = countDown,
        };

        var levels = new List<Level_Data>();
        for (int i = 1; i <= 3; i++)
        {
            var content = new GameObject("Level" + i);
            // All levels start switched off, and the controller has to activate the chosen one.
            // Level n sits at index n - 1 of the list.
            content.SetActive(false);
            levels.Add(new Level_Data { LevelObject = content });
        }
        levels[0].Objectives.Add(Objective(levels[0], "Goal1", "Reach the gate"));

        levels[1].Objectives.Add(Objective(levels[1], "GoalA", "Beat the robots"));
        levels[1].Objectives.Add(Objective(levels[1], "GoalB", "Reach the tower"));
        levels[1].isTimeBased = true;
        levels[1].Seconds = 16;
        var crate = new GameObject("Crate", levels[1].LevelObject.transform);
        var spot = new GameObject("CrateSpot");
        // The spot has its own position and a turn of one radian, so a crate moved there differs
        // from an unplaced one in both.
        spot.transform.SetPositionAndRotation(new Vector3(4, 0, 9), Quaternion.CreateFromYawPitchRoll(1f, 0, 0));
        levels[1].Items.Add(new ItemSpawner { Item = crate, SpawnPoint = spot.transform });

        levels[2].Objectives.Add(Objective(levels[2], "Goal3", "Survive"));
        levels[2].isTimeBased = true;
        levels[2].Minutes = 2;
        levels[2].GiveReward = true;
        // The tiers pay different reward types and amounts, 50 coins against 99 of Other, so a
        // result shows which tier was chosen.
        levels[2].RewardLevels.Add(new Reward_Data { MinTime = 50, MaxTime = 75, RewardInfo = { new Reward_Info { RewardType = RewardTypes.Coins, RewardAmount = 50 } } });
        levels[2].RewardLevels.Add(new Reward_Data { MinTime = 76, MaxTime = 100, RewardInfo = { new Reward_Info { RewardType = RewardTypes.Other, RewardAmount = 99 } } });

        var go = new GameObject("GameController") { tag = "GameController" };
        var c = go.AddComponent<Korvo_GameController>(k =>
        {
            k.PreviousScene = Scenes.MainMenu;
            k.Game_Elements = ui;
            k.SFX_Elements = sfx;
            k.PlayableLevels = 3;
            k.Levels = levels;
            k.States = new List<GameOver> { new() { Icon = new Sprite("skull"), Reason = "Out of time" } };
        });
        // Runs after the fields are filled, so a tweak can override any of them; Extra comes last
        // and can rely on the controller being in the scene.
        Tweak?.Invoke(c);
        Extra?.Invoke(scene);
    }

    private static Objectives_Info Objective(Level_Data level, string finish, string text)
    {
        // A child of the level object, so the finish point stays inactive until its level is
        // switched on.
        var point = new GameObject(finish, level.LevelObject.transform);
        return new Objectives_Info { FinishPoint = point, Instruction = text };
    }
}
