using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// The level's traffic: two-lane routes along the city's avenue and cross streets, lights at the
/// avenue's crossings, a fleet of pastel cars spread over the routes, and what a wreck looks and
/// sounds like. The routes turn back short of the ramps that stand on some streets, and the
/// avenue's south end, where the hero sets out, is left to the hero.
/// </summary>
public static class TrafficKit
{
    public const float AvenueLane = CityBuilder.AvenueHalfWidth * 0.5f;
    public const float StreetLane = CityBuilder.StreetHalfWidth * 0.5f;
    /// <summary>Metres of route per car; a street of the city carries a car every this many metres.</summary>
    public const float Spacing = 21f;
    public const int CarCascades = 2;
    public const float CarExplodeForce = 250f;

    // Where the ramps stand (their feet and lengths are the city's): the avenue's at z 40..50, the
    // first cross street's at x -60..-50, the second's at x ±26.5..33.5.
    private const float AvenueRampFar = 50f;
    private const float FirstStreetRampEnd = -50f, SecondStreetRampStart = 26.5f;
    private const float EndRoom = 5f;

    /// <summary>The routes, by name: out along the right-hand lane, a U-turn, and back.</summary>
    public static IReadOnlyList<TrafficRoute> Routes()
    {
        float e = CityBuilder.Extent - EndRoom;
        float[] z = CityBuilder.CrossStreets;
        return new[]
        {
            TrafficRoute.OutAndBack("Avenue North", new Vector3(0, 0, AvenueRampFar + AvenueLane + 2f), new Vector3(0, 0, e), AvenueLane),
            TrafficRoute.OutAndBack("First Street", new Vector3(FirstStreetRampEnd + StreetLane + 3f, 0, z[0]), new Vector3(e, 0, z[0]), StreetLane),
            TrafficRoute.OutAndBack("Second Street", new Vector3(-(SecondStreetRampStart - StreetLane - 2f), 0, z[1]), new Vector3(SecondStreetRampStart - StreetLane - 2f, 0, z[1]), StreetLane),
            TrafficRoute.OutAndBack("Third Street", new Vector3(-e, 0, z[2]), new Vector3(e, 0, z[2]), StreetLane),
        };
    }

    /// <summary>The avenue's crossings, their lights out of step with each other.</summary>
    public static IReadOnlyList<TrafficCrossing> Crossings() =>
        CityBuilder.CrossStreets.Select((z, i) => new TrafficCrossing(new Vector3(0, 0, z),
            new Vector2(CityBuilder.AvenueHalfWidth, CityBuilder.StreetHalfWidth), offset: i * 5f)).ToArray();

    /// <summary>The traffic system with its routes, crossings and cars, under <paramref name="parent"/>.</summary>
    public static TrafficSystem Build(Transform parent)
    {
        var go = new GameObject("Traffic", parent);
        var system = go.AddComponent<TrafficSystem>();
        system.Routes.AddRange(Routes());
        system.Crossings.AddRange(Crossings());
        var materials = new CarMaterials();
        int n = 0;
        foreach (var route in system.Routes)
        {
            int count = Math.Max(1, (int)(route.Length / Spacing));
            for (int k = 0; k < count; k++, n++)
            {
                var shape = (TrafficCars.Shape)(n % 4);
                var car = Car(go.transform, shape, materials.Paint(n * 3 % TrafficCars.Paints.Length), materials);
                system.Add(car, route, route.Length * k / count);
            }
        }
        return system;
    }

    /// <summary>One car: its mesh and paint, a box to be hit by, a kinematic body, the shatterer and the driver.</summary>
    public static TrafficCar Car(Transform parent, TrafficCars.Shape shape, Material paint, CarMaterials m)
    {
        var go = new GameObject(TrafficNames.Car, parent) { tag = TrafficNames.Tag };
        var mesh = TrafficCars.MeshOf(shape);
        go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
        go.AddComponent<MeshRenderer>(r => r.sharedMaterials = new[] { paint, m.Glass, m.Trim, m.Lights });
        var b = mesh.bounds;
        go.AddComponent<BoxCollider>(c => { c.center = b.Center; c.size = b.Size; });
        go.AddComponent<Rigidbody>(rb => { rb.isKinematic = true; rb.mass = 900f; });
        go.AddComponent<MeshDestroy>(d => { d.CutCascades = CarCascades; d.ExplodeForce = CarExplodeForce; });
        return go.AddComponent<TrafficCar>(c =>
        {
            c.halfLength = TrafficCars.HalfLength(shape);
            c.maxSpeed = 7f + (int)shape * 0.5f;
        });
    }

    /// <summary>The wreck's explosion: a fireball, black smoke, flying sparks and the crunch of metal.</summary>
    public static GameObject WreckExplosion()
    {
        var t = CombatEffects.BlastTemplate("WreckExplosion", 1.2f, TrafficSounds.Crunch, new Color(0.35f, 0.32f, 0.3f));
        var smoke = new GameObject("Smoke", t.transform);
        CombatEffects.Burst(smoke, 24, new Color(0.18f, 0.17f, 0.17f), new Color(0.35f, 0.33f, 0.32f), 2.5f, 1.4f, 2.2f,
            ParticleShape.ConeUp, gravity: -0.15f, additive: false, playOnAwake: true);
        return t;
    }

    /// <summary>The materials the fleet shares: one paint per pastel colour, glass, trim and lamps.</summary>
    public sealed class CarMaterials
    {
        private readonly Material[] _paints = TrafficCars.Paints.Select((c, i) => new Material("CarPaint" + i, c)).ToArray();
        public readonly Material Glass = new("CarGlass", new Color(0.32f, 0.42f, 0.52f));
        public readonly Material Trim = new("CarTrim", new Color(0.14f, 0.14f, 0.16f));
        public readonly Material Lights = new("CarLights", new Color(1f, 0.96f, 0.78f)) { shading = MaterialShading.Unlit };
        public Material Paint(int i) => _paints[i % _paints.Length];
    }
}

/// <summary>The traffic's synthesised sounds.</summary>
public static class TrafficSounds
{
    private static AudioClip s_crunch;

    /// <summary>Metal crumpling and glass breaking: a harsh noise burst over a low thump, with a bright rattle.</summary>
    public static AudioClip Crunch => s_crunch ??= AudioSynth.ToClip("Crunch", AudioSynth.Mix(
        AudioSynth.NoiseBurst(0.55f, 0.7f, 0.6f, 67),
        AudioSynth.Sweep(140, 40, 0.3f, Waveform.Sine, 0.55f),
        AudioSynth.Sequence(AudioSynth.Silence(0.08f), AudioSynth.Sweep(2400, 1400, 0.35f, Waveform.Square, 0.08f, 0.002f, 0.2f))));
}
