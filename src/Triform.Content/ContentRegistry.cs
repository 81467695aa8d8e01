using Triform.Engine;

namespace Triform.Content;

/// <summary>Registers every scene of the game with a runtime, by the names the game loads them with.</summary>
public static class ContentRegistry
{
    /// <summary>The scene the game starts with.</summary>
    public const string FirstScene = "Demo";

    public static void RegisterAll(SceneService scenes)
    {
        scenes.Register("Demo", DemoScene.Build);
    }
}
