using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Bot.Tests;

/// <summary>
/// The tests that run the game in this process. The runtime is one per process (static facades
/// read it), so they share one collection and run one at a time; the playthroughs in their own
/// processes run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcess
{
    public const string Name = "In-process runtime";

    /// <summary>A character's gameplay scene at a level, the session set up as the level map leaves it.</summary>
    public static HeadlessHost Level(int level, int character = 0, int seed = 5)
    {
        var host = new HeadlessHost(ContentRegistry.RegisterAll);
        host.Input.screenSize = new Vector2(1280, 720);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = level;
        GameManager.Instance.CurrentPlayer = character;
        SaveData.Instance.Level = Math.Max(SaveData.Instance.Level, level);
        host.Runtime.Random.Seed(seed);
        host.Start(Triform.Content.Characters.CharacterCatalog.All[character].GameplayScene);
        return host;
    }

    /// <summary>Runs frames with the bot deciding before each, until it is done or the frames run out.</summary>
    public static bool Play(HeadlessHost host, LevelBot bot, int maxFrames, Func<bool> until = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (bot.Done || (until?.Invoke() ?? false)) return true;
            bot.Step(host.Runtime);
            host.Frames(1);
        }
        return bot.Done || (until?.Invoke() ?? false);
    }
}
