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
    /// lane behind the start, out of the way of the tank's shells, with open road ahead. Each
    /// stands farther from the others than a seat reaches, so the key takes one at a time.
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
            var at = new (string, Vector3, float)[StreetWarVehicleOffsets.Length];
            for (int i = 0; i < at.Length; i++)
            {
                var (name, o) = StreetWarVehicleOffsets[i];
                var p = FromStart(o);
                at[i] = (name, new Vector3(p.X, name == "Drone" ? 0.05f : 0.1f, p.Z), plan.StartYaw);
            }
            return at;
        }
    }

    /// <summary>A barricade of crates across the tank's lane ahead, its top row hanging until a shell knocks it down.</summary>
    public static Vector3 BarricadeAt => FromStart(new Vector2(2.9f, 29f));

    /// <summary>A place given as (sideways, ahead) of level 5's first start, on the ground.</summary>
    private static Vector3 FromStart(Vector2 offset)
    {
        var (right, ahead) = SetOut();
        var p = Plans[4].Starts[0] + right * offset.X + ahead * offset.Y;
        return new Vector3(p.X, 0f, p.Z);
    }

    private static (Vector3 right, Vector3 ahead) SetOut()
    {
        var turn = MathX.Euler(0, Plans[4].StartYaw, 0);
        return (Vector3.Transform(Vector3.UnitX, turn), Vector3.Transform(Vector3.UnitZ, turn));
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
            MinimapFollows(built);
        }
        Barricade(level);
    }

    /// <summary>The minimap centres on the vehicle while it is driven and on the hero again after.</summary>
    private static void MinimapFollows(VehicleKit.Built built)
    {
        Transform before = null;
        built.Seat.Changed += on =>
        {
            var map = GameObject.FindFirstObjectOfType<Minimap>();
            if (map == null) return;
            if (on) { before = map.player; map.player = built.Root.transform; }
            else if (before != null) map.player = before;
        };
    }

    private static void Barricade(Transform level)
    {
        var crate = new Material("BarricadeCrate", new Color(0.72f, 0.5f, 0.28f));
        var barricade = new GameObject("Barricade", level).transform;
        var (right, _) = SetOut();
        for (int i = 0; i < 7; i++)
        {
            bool top = i >= 4;
            float x = top ? (i - 5) * 1.15f : (i - 1.5f) * 1.15f;
            var c = CityBuilder.Solid(barricade, "Crate" + i, BarricadeAt + right * x + new Vector3(0, top ? 1.7f : 0.56f, 0), new Vector3(1.1f, 1.1f, 1.1f), crate);
            c.transform.rotation = MathX.Euler(0, Plans[4].StartYaw, 0);
            c.GetComponent<MeshRenderer>().isStatic = false;
            c.tag = "Props";
            if (top) c.layer = TankShell.FallingLayer;
            c.AddComponent<Rigidbody>(r => { r.mass = 40f; r.useGravity = !top; r.isKinematic = top; });
        }
    }
}
