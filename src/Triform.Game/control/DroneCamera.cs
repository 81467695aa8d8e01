using Triform.Engine;

namespace Triform.Game;

/// <summary>The drone's camera: the drone controller's camera rig, run from the frame loop.</summary>
public class DroneCamera : DroneCameraRig
{
    public override void Awake() => SetUp();
    public override void FixedUpdate() => Follow(Time.fixedDeltaTime);
    public override void Update() => ChooseDrone();
}
