/*
 * Starts a gameplay scene at a chosen level in a headless host, and gives tests short ways to
 * reach its controller, objects and texts. Start must run first, since the lookups read the scene
 * that is then running.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Levels;

/// <summary>A level of a real gameplay scene, run headless at 1280x720 from a fresh session.</summary>
internal static class LevelHost
{
    public static HeadlessHost Start(int level, string scene = GameplayScenes.Nova, float targetInLevel = 200f, int seed = 3)
    {
        var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        host.Input.screenSize = new Vector2(1280, 720);
        GameManager.SessionStart();
        // Set after SessionStart and before the scene starts, so the scene loads with the wanted
        // level and target already in place.
        SaveData.Instance.TargetInLevel = targetInLevel;
        SaveData.Instance.Level = level;
        GameManager.Instance.CurrentLevel = level;
        host.Runtime.Random.Seed(seed);
        host.Start(scene).Frames(2);
        return host;
    }

    public static Korvo_GameController Controller => GameObject.FindWithTag("GameController").GetComponent<Korvo_GameController>();

    /// <summary>An object of the running scene by name, inactive ones included; none once destroyed.</summary>
    public static GameObject Named(HeadlessHost host, string name)
    {
        // Skipping destroyed objects makes an unloaded level read as null, which tests use to see
        // that it has gone.
        foreach (var o in host.Runtime.activeScene.AllObjects)
            if (o.name == name && !o.IsDestroyed) return o;
        return null;
    }

    public static string TextOf(HeadlessHost host, string path) => host.Find(path).GetComponent<Text>().text;

    public static TheoryData<int> LaterLevels() => new() { 2, 3, 4, 5, 6 };

    public static TheoryData<int, string> LaterLevelsOfEveryCharacter()
    {
        var d = new TheoryData<int, string>();
        // Five levels for each character, so a catalogue of four gives 20 rows.
        foreach (var c in Triform.Content.Characters.CharacterCatalog.All)
            for (int level = 2; level <= 6; level++) d.Add(level, c.GameplayScene);
        return d;
    }
}
