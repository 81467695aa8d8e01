using Triform.Engine;

namespace Triform.Game;

public class Korvo_GameController : Component
{
    public bool TimerPaused;
    public void OnLevelCheck(int reasonIndex) { }
}
