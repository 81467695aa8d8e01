using System.Numerics;
using Triform.Content.Characters;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// Two views of the ships in the city: a drop ship holding over the avenue and lowering brawlers,
/// and a fighter chasing the lizard form down a street.
/// </summary>
public static class ShipShowcaseScene
{
    public const string Drop = "ShipDrop", Hunt = "ShipHunt";

    public static void Register(SceneService scenes)
    {
        scenes.Register(Drop, BuildDrop);
        scenes.Register(Hunt, BuildHunt);
    }

    private static void BuildDrop(Scene scene)
    {
        var hud = City(new Vector3(3f, 3f, -14f), MathX.Euler(-22f, -6f, 0f));
        var point = new GameObject("ShipPoint");
        point.transform.position = new Vector3(0, 20, 45);
        var ship = EngineObject.Instantiate(ShipKit.DropShip(ShipWaves.Pod(null, hud)), new Vector3(0, 20, 12), MathX.Euler(0, 180, 0));
        var flight = ship.GetComponent<FlyingAIPathfinding>();
        flight.target = point.transform;
        var drop = ship.GetComponentInChildren<EnemySpawner>();
        drop.totalEnm_InScene = 3;
        drop.time = 0.5f;
        // One already landed, turning to the camera.
        EnemyKit.Brawler("Landed", new Vector3(2.5f, 0.05f, 8f), hud).transform.rotation = MathX.Euler(0, 200, 0);
    }

    private static void BuildHunt(Scene scene)
    {
        City(new Vector3(-4f, 6f, -58f), MathX.Euler(8f, 12f, 0f));
        var lizard = new GameObject("Lizard_Player") { tag = "Player", layer = CombatKit.HeroLayer };
        lizard.transform.position = new Vector3(0, 0.7f, -40f);
        CharacterCatalog.BuildLizard(0, lizard.transform);
        lizard.AddComponent<Runner>(r => r.velocity = new Vector3(0, 0, 6f));
        var fighter = EngineObject.Instantiate(ShipKit.Fighter(1 << CombatKit.HeroLayer), new Vector3(3, 6, -75), Quaternion.Identity);
        fighter.GetComponent<FlyingAIPathfinding>().distanceFromPlayer = 12f;
    }

    /// <summary>The city under a daytime sky, a camera where given and a canvas for health bars.</summary>
    private static Transform City(Vector3 camAt, Quaternion camRot)
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathX.Euler(48f, -35f, 0f);
        RenderSettings.sun = sun.AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = 1.1f; l.color = new Color(1f, 0.95f, 0.85f); });
        RenderSettings.ambientLight = new Color(0.5f, 0.54f, 0.62f);
        RenderSettings.skyColor = new Color(0.42f, 0.62f, 0.9f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.76f, 0.84f, 0.93f);
        RenderSettings.fogStartDistance = 70f;
        RenderSettings.fogEndDistance = 320f;
        CityBuilder.Build();
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.SetPositionAndRotation(camAt, camRot);
        cam.AddComponent<Camera>().fieldOfView = 60f;
        cam.AddComponent<AudioListener>();
        return new GameObject("Hud").AddComponent<Canvas>().transform;
    }

    /// <summary>Moves its object at a steady velocity: the lizard rolling down the avenue.</summary>
    private sealed class Runner : Component
    {
        public Vector3 velocity;
        public override void Update() => transform.position += velocity * Time.deltaTime;
    }
}
