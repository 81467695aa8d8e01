using Triform.Engine;

namespace Triform.Game;

/// <summary>The drone's propellers: the drone controller's propeller animator, run every frame.</summary>
public class DronePropelers : DronePropellerAnimator
{
    public override void Awake() => SetUp();
    public override void Update() => Spin(Time.deltaTime);
}
