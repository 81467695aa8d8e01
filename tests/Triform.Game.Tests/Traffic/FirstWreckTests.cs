using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;
using Triform.Game.Tests.Gameplay;
using Triform.Testing;
using Xunit;

namespace Triform.Game.Tests.Traffic;

/// <summary>
/// Cars of the city's fleet set alight one after another in the middle of play: each one's first
/// wreck is the moment that counts, so each window wrecks another car.
/// </summary>
public class FirstWreckTests
{
    private static (HandlerFixture F, TrafficCar[] Cars) Fleet()
    {
        var cars = new TrafficCar[1 + SteadyAllocation.Windows];
        var f = HandlerFixture.Build(extra: fx =>
        {
            fx.H.Source = fx.H.gameObject.AddComponent<AudioSource>();
            fx.H.Blast_Particle.Add(TrafficKit.WreckExplosion());
            var system = new GameObject("Traffic").AddComponent<TrafficSystem>();
            var materials = new TrafficKit.CarMaterials();
            var route = TrafficScene.Street();
            for (int i = 0; i < cars.Length; i++)
            {
                cars[i] = TrafficKit.Car(system.transform, (TrafficCars.Shape)(i % 4), materials.Paint(i), materials);
                system.Add(cars[i], route, 20f + 40f * i);
            }
        });
        f.Host.Seconds(1f);
        return (f, cars);
    }

    private static void Wreck(TrafficCar car)
    {
        car.crashed = true;
        car.GetComponent<MeshDestroy>().DestroyMesh();
    }

    [Fact]
    public void A_cars_wreck_is_made_with_the_car_and_flies_again_at_its_next_wreck()
    {
        var (f, cars) = Fleet();
        using var _ = f;
        var car = cars[1];
        var shatter = car.GetComponent<MeshDestroy>();
        var objects = GameObject.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.gameObject).ToHashSet();

        Wreck(car);
        var pieces = shatter.Pieces.ToList();
        Assert.Equal(1 << TrafficKit.CarCascades, pieces.Count);
        Assert.All(pieces, p => Assert.Contains(p, objects)); // none cut or made now
        Assert.All(pieces, p => Assert.True(p.activeInHierarchy));
        f.Host.Frames(1);
        Assert.False(car.gameObject.activeSelf);
        Assert.Equal(200, f.H.score);

        // Thrown apart, down after five seconds, and the same pieces again when the car is wrecked again.
        f.Host.Seconds(1f);
        Assert.True(pieces.Count(p => Thrown(p, car)) >= pieces.Count / 2);
        f.Host.Seconds(4.5f);
        Assert.All(pieces, p => Assert.False(p.activeSelf));
        Assert.All(pieces, p => Assert.True(EngineObject.Alive(p)));
        car.gameObject.SetActive(true);
        Wreck(car);
        Assert.Equal(pieces, shatter.Pieces);
        Assert.Equal(400, f.H.score);
    }

    private static bool Thrown(GameObject piece, TrafficCar car) =>
        System.Numerics.Vector3.Distance(piece.transform.position, car.transform.position) > 0.5f;

    [Fact]
    public void Each_cars_first_explosion_is_one_made_with_the_level_and_allocates_nothing()
    {
        var (f, cars) = Fleet();
        using var fleet = f;
        var blasts = ObjectPool.Get(MeshDestroy.BlastPool);
        int made = blasts.CountAll;
        Assert.Equal(cars.Length, made); // one per car, made before any burns
        var blast = f.H.Blast_Particle[0];
        MeshDestroy.SpawnBlast(blast, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        f.Host.Frames(2);
        // Each plays out its sound before the next: a new record of sounds at once is the mixer's own.
        var (bytes, _) = SteadyAllocation.Least(() =>
        {
            MeshDestroy.SpawnBlast(blast, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            f.Host.Seconds(1f);
        });
        Assert.True(blasts.CountSpawned > 0);
        Assert.Equal(made, blasts.CountAll);
        Assert.Equal(0, bytes);
    }
}
