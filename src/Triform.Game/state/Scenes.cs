namespace Triform.Game;

/// <summary>The screens, loaded by the name of the value.</summary>
public enum Scenes
{
    SplashScreen = 0,
    MainMenu = 1,
    LevelSelection = 2,
    PlayerSelection = 3,
    GamePlay = 4,
}

public enum SessionLocation
{
    DEFAULT = 0,
    MENUS = 1,
    PLAYERSELECTION = 2,
    GAMEPLAY = 3,
}
