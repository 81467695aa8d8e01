using Triform.Engine;

namespace Triform.Game;

/// <summary>On a vehicle's control canvas: while it shows, the robot's controls are hidden.</summary>
public class RCCCanvas : Component
{
    public GameObject RobotCanvas;

    public override void OnEnable()
    {
        if (EngineObject.Alive(RobotCanvas)) RobotCanvas.SetActive(false);
    }

    public override void OnDisable()
    {
        // At a scene unload the robot's canvas may be gone first.
        if (EngineObject.Alive(RobotCanvas)) RobotCanvas.SetActive(true);
    }
}
