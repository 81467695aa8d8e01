using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// Level 5, street war: the vehicles the hero can take over in the street.
public static partial class GameplayScene
{
    /// <summary>
    /// Where level 5's vehicles wait, as (sideways, ahead) from the level's first start point, all
    /// facing the way the hero sets out: the tank on the right lane, its gun up the street; the
    /// motorbike on the left lane with the street's long run before it; the drone on the right
    /// lane behind the start, out of the way of the tank's shells, with open road ahead. Each stands farther from the others than a seat
    /// reaches, so the key takes one at a time.
    /// </summary>
    public static readonly (string name, Vector2 offset)[] StreetWarVehicleOffsets =
    {
        ("Tank", new Vector2(2.5f, 10f)),
        ("Motorbike", new Vector2(-2.5f, -6f)),
        ("Drone", new Vector2(2.5f, -14f)),
    };

    /// <summary>The vehicles' places in the city, from level 5's start and heading.</summary>
    public static (string name, Vector3 at, float yaw)[] StreetWarVehiclesAt
    {
        get
        {
            var plan = Plans[4];
            var start = plan.Starts[0];
            var turn = MathX.Euler(0, plan.StartYaw, 0);
            var right = Vector3.Transform(Vector3.UnitX, turn);
            var ahead = Vector3.Transform(Vector3.UnitZ, turn);
            var at = new (string, Vector3, float)[StreetWarVehicleOffsets.Length];
            for (int i = 0; i < at.Length; i++)
            {
                var (name, o) = StreetWarVehicleOffsets[i];
                var p = start + right * o.X + ahead * o.Y;
                at[i] = (name, new Vector3(p.X, name == "Drone" ? 0.05f : 0.1f, p.Z), plan.StartYaw);
            }
            return at;
        }
    }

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
