using Triform.Content.Characters;
using Triform.Content.Menus;
using Triform.Engine;

namespace Triform.Content;

/// <summary>Registers every scene of the game with a runtime, by the names the game loads them with.</summary>
public static class ContentRegistry
{
    /// <summary>The scene the game starts with.</summary>
    public const string FirstScene = ConsentScene.Name;

    public static void RegisterAll(SceneService scenes)
    {
        // The player's options (sound levels, look, keys) apply from the start; the host registers into the current runtime.
        if (Runtime.Current != null) PlayerOptions.Of(Runtime.Current);
        scenes.Register("Demo", DemoScene.Build);
        scenes.Register(Gameplay.CombatPracticeScene.Name, Gameplay.CombatPracticeScene.Build);
        scenes.Register(Gameplay.WeaponPracticeScene.Name, Gameplay.WeaponPracticeScene.Build);
        scenes.Register(Gameplay.EnemyFightScene.Name, Gameplay.EnemyFightScene.Build);
        scenes.Register(Gameplay.VehicleYardScene.Name, Gameplay.VehicleYardScene.Build);
        Gameplay.ShipShowcaseScene.Register(scenes);
        scenes.Register(ConsentScene.Name, ConsentScene.Build);
        scenes.Register(SplashScreenScene.Name, SplashScreenScene.Build);
        scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        scenes.Register(PlayerSelectionScene.Name, PlayerSelectionScene.Build);
        scenes.Register(LevelSelectionScene.Name, LevelSelectionScene.Build);
        // One gameplay scene per character: the same city with that character's hero.
        Gameplay.GameplayScenes.Register(scenes);
    }
}
