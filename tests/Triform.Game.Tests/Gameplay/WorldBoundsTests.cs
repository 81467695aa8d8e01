using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Gameplay;

/// <summary>The city's edge holds: a form driven straight at it for long enough stops at the boundary wall.</summary>
public class WorldBoundsTests
{
    private static string Active(HeadlessHost host)
    {
        foreach (var f in new[] { "Robot_Player", "Lizard_Player", "Car_Player" })
            if (host.Find(f).activeSelf) return f;
        return null;
    }

    private static void Tap(HeadlessHost host, DesktopControls desk, string key)
    {
        desk.SetKey(key, true); host.Frames(1); desk.SetKey(key, false); host.Frames(1);
    }

    /// <summary>Form, the keys that switch to it from the robot, the keys held, seconds held.</summary>
    public static TheoryData<string, string, string[], float> Runs => new()
    {
        { "Robot_Player", "", new[] { "W", "LeftShift" }, 40f },   // up the avenue, over the ramp's way, to the far end
        { "Lizard_Player", "Z", new[] { "W" }, 40f },
        { "Car_Player", "ZX", new[] { "W" }, 30f },                 // over the avenue's ramp at speed
        { "Car_Player", "ZX", new[] { "S" }, 30f },                 // in reverse
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_form_driven_at_the_edge_stays_inside_the_wall(string form, string switchKeys, string[] held, float seconds)
    {
        using var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Start(GameplayScenes.Nova);
        var desk = UiSystem.Of(host.Runtime).Desktop;
        host.Frames(30);
        foreach (var k in switchKeys)
        {
            Tap(host, desk, k.ToString());
            string next = k == 'Z' ? "Lizard_Player" : "Car_Player";
            Assert.True(host.RunUntil(() => Active(host) == next, 240), $"{k} did not make {next}");
            host.Seconds(1f);
        }
        Assert.Equal(form, Active(host));

        var body = host.Find(form).transform;
        float reach = 0f, lowest = float.MaxValue;
        foreach (var k in held) desk.SetKey(k, true);
        for (int i = 0; i < seconds * 60; i++)
        {
            host.Frames(1);
            var p = body.position;
            reach = MathF.Max(reach, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
            lowest = MathF.Min(lowest, p.Y);
        }
        Assert.True(reach > CityBuilder.WallInner - 4f, $"{form} got only {reach} m from the centre: the run never met the wall");
        Assert.True(reach < CityBuilder.WallInner, $"{form} went {reach} m from the centre, through the wall");
        Assert.True(lowest > -1f, $"{form} fell to {lowest} m");
    }
}
