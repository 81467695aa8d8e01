using Triform.Engine;

namespace Triform.Game;

/// <summary>Buttons of the demonstration scene: each forwards to the session state.</summary>
public class KorvoDemo : Component
{
    public void TaskComplete() => GameManager.Instance.TaskComplete();
    public void GameLoose(int index) => GameManager.Instance.GameLoose(index);
    public void PauseTimer() => GameManager.Instance.PauseTimer();
    public void ResumeTimer() => GameManager.Instance.ResumeTimer();
}
