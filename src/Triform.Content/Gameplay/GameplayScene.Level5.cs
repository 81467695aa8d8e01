using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// Level 5, street war: the vehicles the hero can take over in the street.
public static partial class GameplayScene
{
    /// <summary>
    /// Where level 5's vehicles wait, all facing up the avenue just ahead of the start points: the
    /// tank on the left lane, its gun towards the first cross street; the motorbike on the right
    /// lane with the avenue's long run before it; the drone on the right behind the motorbike.
    /// Each stands farther from the others than a seat reaches, so the key takes one at a time.
    /// </summary>
    public static readonly (string name, Vector3 at, float yaw)[] StreetWarVehiclesAt =
    {
        ("Tank", new Vector3(-3.2f, 0.1f, -50f), 0f),
        ("Motorbike", new Vector3(3.4f, 0.1f, -44f), 0f),
        ("Drone", new Vector3(3.4f, 0.05f, -55f), 0f),
    };

    /// <summary>Places level 5's tank, motorbike and drone in its content group.</summary>
    private static void StreetWarVehicles(Transform level, HeroBuilder heroes, Handler handler, Transform hud)
    {
        // The seat puts away the controls and camera of whichever form gets in; the robot's are
        // the canvases' own until then.
        var controls = handler.RobotControls;
        foreach (var (name, at, yaw) in StreetWarVehiclesAt)
        {
            var built = name switch
            {
                "Tank" => VehicleKit.Tank(name, at, yaw, controls, hud: hud),
                "Motorbike" => VehicleKit.Motorbike(name, at, yaw, controls, hud: hud),
                _ => VehicleKit.Drone(name, at, yaw, controls, hud: hud),
            };
            built.Root.transform.SetParent(level, true);
            built.Rig.transform.SetParent(level, true);
        }
    }
}
