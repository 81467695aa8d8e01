using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Waves.FlightStage;

namespace Triform.Game.Tests.Waves;

public class EnemySpawnerTests
{
    private sealed class Drop
    {
        public HeadlessHost Host;
        public FlyingAIPathfinding Flight;
        public EnemySpawner Spawner;
        public GameObject Particle, Fire, Camera;
        public int Enemies => GameObject.FindGameObjectsWithTag(Handler.EnemyTag).Length;
    }

    /// <summary>A still drop ship 20 m up at the origin, watched by a camera, its reference point
    /// <paramref name="reference"/> m away along z.</summary>
    private static Drop Build(float reference, int limit = 3, float height = 20f, bool onScreen = true, string under = null)
    {
        var d = new Drop();
        Handler.Instance = null; // no level handler here: the ship's own limit holds
        d.Host = Start(() =>
        {
            if (under != null) Block(under, new Vector3(0, 5, 0), new Vector3(6, 1, 6)).tag = under;
            var cam = new GameObject("Cam") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.transform.SetPositionAndRotation(new Vector3(0, height, -30), onScreen ? Quaternion.Identity : MathX.Euler(0, 180, 0));
            d.Camera = cam;

            var point = new GameObject("Point");
            point.transform.position = new Vector3(0, height, reference);
            d.Flight = Ship(new Vector3(0, height, 0), Quaternion.Identity, spawned: true, point.transform, "DropShip");
            d.Flight.movementSpeed = 0f;

            var body = new GameObject("Body", d.Flight.transform);
            body.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(3, 1, 4);
            body.AddComponent<MeshRenderer>();
            d.Particle = new GameObject("Beam", body.transform);
            d.Fire = new GameObject("Engine", body.transform);
            var enemy = GameObject.CreateTemplate("Brute");
            enemy.tag = Handler.EnemyTag;
            d.Spawner = body.AddComponent<EnemySpawner>(s =>
            {
                s.distance = 80f;
                s.time = 1f;
                s.enemy = enemy;
                s.spawningParticle = d.Particle;
                s.fire = d.Fire;
                s.totalEnm_InScene = limit;
            });
        });
        return d;
    }

    [Theory]
    [InlineData(40f, true, 20f, null, 1)]     // on screen, in range, over the street: drops
    [InlineData(79f, true, 20f, null, 1)]
    [InlineData(20f, true, 20f, null, 0)]     // too near its reference point
    [InlineData(81f, true, 20f, null, 0)]     // out of range
    [InlineData(40f, false, 20f, null, 0)]    // off screen
    [InlineData(40f, true, 20f, "Roof", 0)]   // the ray meets a roof, not the ground
    [InlineData(40f, true, 31f, null, 0)]     // the ground is beyond the 30 m ray
    public void ADropShipLowersAnEnemyOnlyOnScreenInRangeAndOverTheGround(float reference, bool onScreen, float height, string under, int dropped)
    {
        var d = Build(reference, height: height, onScreen: onScreen, under: under);
        using var host = d.Host;
        host.Seconds(1.4f);
        Assert.Equal(0, d.Enemies);
        host.Seconds(0.3f); // the first lowering is 1.5 s in
        Assert.Equal(dropped, d.Enemies);
        if (dropped > 0) Assert.Equal(new Vector3(0, height, 0), GameObject.FindWithTag(Handler.EnemyTag).transform.position);
    }

    [Fact]
    public void ADropCycleHoldsTheShipAndSwapsItsEngineFireForTheDroppingEffect()
    {
        var d = Build(40f);
        using var host = d.Host;
        host.Seconds(0.1f);                       // seen by the camera from the second frame
        Assert.False(d.Particle.activeSelf);
        Assert.True(d.Fire.activeSelf);
        Assert.True(d.Flight.isEnemyIntilize);    // held from the start of the cycle
        host.Seconds(0.5f);
        Assert.True(d.Particle.activeSelf);
        Assert.False(d.Fire.activeSelf);
        host.Seconds(2.05f);                      // 2.65 s: the cycle's rest
        Assert.False(d.Flight.isEnemyIntilize);
        Assert.False(d.Particle.activeSelf);
        Assert.True(d.Fire.activeSelf);
        host.Seconds(1f);                         // 3.65 s: the next cycle began 3.5 s after the first
        Assert.True(d.Flight.isEnemyIntilize);
    }

    [Fact]
    public void LeavingTheScreenStopsTheDropAndReleasesTheShip()
    {
        var d = Build(40f);
        using var host = d.Host;
        host.Seconds(0.7f);
        Assert.True(d.Particle.activeSelf);
        d.Camera.transform.rotation = MathX.Euler(0, 180, 0);
        host.Seconds(2f);
        Assert.Equal(0, d.Enemies);
        Assert.False(d.Flight.isEnemyIntilize);
        Assert.False(d.Particle.activeSelf);
        Assert.True(d.Fire.activeSelf);
        Assert.False(d.Spawner.IsDropping);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]   // at most the limit + 1: the last drop starts while the count equals the limit
    public void DropsStopAtTheLimit(int limit, int most)
    {
        var d = Build(40f, limit);
        using var host = d.Host;
        host.Seconds(30f);
        Assert.Equal(most, d.Enemies);
        Assert.False(d.Spawner.IsDropping);
    }
}
