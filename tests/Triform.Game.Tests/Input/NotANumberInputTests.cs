/*
 * Feeds NaN and infinities into one input axis and the pointer while level 1 runs, and requires a
 * finite position for each form and an empty error list. One host goes through all three forms in
 * turn, so whatever a bad value leaves behind in one form is carried into the next.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Input;

/// <summary>Input values that are not numbers, fed to level 1 in every form, never reach the physics.</summary>
public class NotANumberInputTests
{
    public static TheoryData<string, float> Cases => new()
    {
        { "Joystick Move X", float.NaN }, { "Joystick Move Y", float.PositiveInfinity },
        { "Horizontal", float.NegativeInfinity }, { "Vertical", float.NaN }, { "Mouse X", float.NaN }, { "Mouse Y", float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Level_one_plays_on_in_every_form(string axis, float bad)
    {
        using var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Start(GameplayScenes.Nova).Frames(30);
        var desk = UiSystem.Of(host.Runtime).Desktop;
        // The order matters because each key is pressed from the form before it: Z from the robot,
        // then X from the lizard. The empty key keeps the starting robot.
        foreach (var (key, form) in new[] { ("", "Robot_Player"), ("Z", "Lizard_Player"), ("X", "Car_Player") })
        {
            if (key != "")
            {
                desk.SetKey(key, true); host.Frames(1); desk.SetKey(key, false);
                Assert.True(host.RunUntil(() => host.Find(form).activeSelf, 300), form);
            }
            for (int f = 0; f < 90; f++)
            {
                // Set again before each of the 90 frames, so the bad value is present throughout.
                host.SetAxis(axis, bad);
                host.Input.AddFrameAxis(axis, bad);
                host.PointerMove(1, new Vector2(bad, bad));
                host.Frames(1);
            }
            var p = host.Find(form).transform.position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{form} at {p}");
        }
        Assert.Empty(host.Errors);
    }
}
