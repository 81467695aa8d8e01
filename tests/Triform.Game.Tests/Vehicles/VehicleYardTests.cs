/*
 * Plays the vehicle yard scene from start to end with the full content registered, and checks it
 * at set moments. The test sends no input: it only advances time, so the scene itself must board,
 * drive and leave the vehicles. The waits add up, which makes each check depend on the scene's
 * timing: the tank at 1 s, the bike from 4.35 s, the drone at 10.35 s and the hero on foot again
 * at 16.35 s.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Vehicles;

public class VehicleYardTests
{
    [Fact]
    public void TheYardDrivesEachVehicleAndTheTornadoTakesItsProps()
    {
        using var host = new HeadlessHost(ContentRegistry.RegisterAll);
        host.Start(VehicleYardScene.Name);
        var hero = host.Find("Robot");
        var onFoot = host.Find("OnFootControls");
        var tank = host.Find("Tank").GetComponent<VehicleSeat>();
        var crate = host.Find("Crate7");

        GameObject shell = null;
        tank.GetComponent<TankCannon>().Fired += s => shell = s;
        host.Seconds(1f);
        Assert.True(tank.Occupied);
        Assert.False(hero.activeSelf);
        Assert.False(onFoot.activeSelf);
        Assert.Equal("Player", tank.gameObject.tag);
        var crateAt = crate.transform.position;
        host.Seconds(0.75f);
        Assert.True(Vector3.Distance(crate.transform.position, crateAt) > 0.5f);
        Assert.True(crate.GetComponent<Rigidbody>().useGravity);

        var bike = host.Find("Motorbike");
        var bikeAt = bike.transform.position;
        host.Seconds(2.6f);
        Assert.False(tank.Occupied);
        Assert.True(bike.GetComponent<VehicleSeat>().Occupied);
        host.Seconds(3f);
        Assert.True(bike.transform.position.Z > bikeAt.Z + 15f);
        // An up.Y above 0.8 allows a lean of about 37 degrees, so a bike that has fallen over
        // fails.
        Assert.True(bike.transform.up.Y > 0.8f);

        var drone = host.Find("Drone");
        host.Seconds(3f);
        Assert.True(drone.transform.position.Y > 4f);

        host.Seconds(6f);
        Assert.True(hero.activeSelf);
        Assert.True(onFoot.activeSelf);
        int props = 0;
        // A prop that can no longer be found counts as taken; one missing out of the 14 is enough.
        for (int i = 0; i < 14; i++) if (host.Find("Prop" + i) != null) props++;
        Assert.True(props < 14);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
