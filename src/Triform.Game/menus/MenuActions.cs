using Triform.Engine;

namespace Triform.Game;

/// <summary>Buttons of the menus' own dialogs (the exit dialog's "leave").</summary>
public class MenuActions : Component
{
    public void QuitGame()
    {
        Log.Info("Quit requested from the exit dialog.");
        App.Quit();
    }
}
