/*
 * Runs level scenes headless and checks the on-screen controls: which fighting buttons a character
 * has, how a cooldown locks a button, and how the car's pedals light up. The tests get their scene
 * from Level1, which sets the screen size and level, starts the scene and, on request, changes the
 * player into another form first. They then act through host clicks or the desktop input object
 * and read the buttons, images and cooldowns after some frames. Two theories take their cases from
 * the tables beside them. Each test owns its host and disposes it.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Gameplay;

/// <summary>The level's on-screen controls as a player sees and works them.</summary>
public class HudControlsTests
{
    private const string ToLizard = "HUD/RobotPlayerTransformButtons/Transform_Robot_To_Cow";
    private const string ToCar = "HUD/RobotPlayerTransformButtons/Transform_To_Car_From_Robot";

    /// <summary>
    /// Pass null for both transform and form to stay the robot; otherwise form is the object that
    /// the clicked button must bring up. The caller disposes the returned host.
    /// </summary>
    private static HeadlessHost Level1(string transform, string form, string scene = GameplayScenes.Nova)
    {
        var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        host.Input.screenSize = new Vector2(1280, 720);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Start(scene).Frames(30);
        if (transform != null)
        {
            // The change takes time, so the wait allows up to 300 frames for the new form to
            // become active, then five more before the test touches its controls.
            host.Click(transform);
            Assert.True(host.RunUntil(() => host.Find(form).activeSelf, 300));
            host.Frames(5);
        }
        return host;
    }

    /// <summary>Each character's fighting buttons on the robot form; a button's seconds are its cooldown (0: none).</summary>
    public static TheoryData<string, (string button, float seconds)[]> FightButtons => new()
    {
        { "GamePlay_Nova", new[] { ("Kick", 0f), ("Punch", 0f), ("FireBall", 2f), ("SuperPunch", 7f) } },
        { "GamePlay_Titan", new[] { ("SuperPunch", 0f) } },
        { "GamePlay_Drake", new[] { ("Flame", 0f), ("FireBall", 0f) } },
        { "GamePlay_Volt", new[] { ("Kick", 0f), ("Punch", 0f), ("FireBall", 2f) } },
    };

    [Theory]
    [MemberData(nameof(FightButtons))]
    public void EachCharacterHasLiveButtonsForItsPowersOnly(string scene, (string button, float seconds)[] buttons)
    {
        using var host = Level1(null, null, scene);
        // Runs over the five known names rather than the character's own list, so a button the
        // character should not have fails too. For Titan only SuperPunch may exist; the other four
        // must be absent from the HUD.
        foreach (var name in new[] { "Kick", "Punch", "FireBall", "SuperPunch", "Flame" })
        {
            var go = host.Find("HUD/RobotControls/" + name);
            int i = Array.FindIndex(buttons, b => b.button == name);
            if (i < 0) { Assert.True(go == null, scene + " shows " + name); continue; }
            Assert.True(go != null && go.activeInHierarchy, scene + " lacks " + name);
            Assert.True(go.GetComponent<Button>().IsInteractable(), name + " is not live");
            Assert.Null(go.GetComponentInParent<CanvasGroup>());
            var cooldown = go.GetComponent<ButtonCooldown>();
            // Zero seconds means the button must carry no cooldown component at all, not one set
            // to 0.
            if (buttons[i].seconds == 0) { Assert.Null(cooldown); continue; }
            Assert.Equal(buttons[i].seconds, cooldown.seconds);
            Assert.Same(go.GetComponent<Button>(), cooldown.button);
            Assert.Same(go.transform, cooldown.fill.transform.parent);
            Assert.Equal(FillMethod.Radial360, cooldown.fill.fillMethod);
        }
        Assert.Empty(host.Errors);
    }

    /// <summary>The super punch's button, tapped, locks for 7 s with its wedge unwinding, then comes back.</summary>
    [Fact]
    public void TheSuperPunchLocksItsButtonForSevenSecondsAndShowsIt()
    {
        using var host = Level1(null, null);
        var go = host.Find("HUD/RobotControls/SuperPunch");
        var button = go.GetComponent<Button>();
        var fill = go.GetComponent<ButtonCooldown>().fill;
        host.Click("HUD/RobotControls/SuperPunch");
        Assert.False(button.interactable);
        host.Seconds(3.5f);
        // Halfway through the 7 s the wedge should stand near 0.5, whether it counts up or down;
        // the margin of 0.1 allows for frame steps.
        Assert.InRange(fill.fillAmount, 0.4f, 0.6f);
        Assert.False(button.IsInteractable());
        // About 3.5 s of the lock remain here. The limit of 240 frames is 4 s at 60 frames a
        // second, so a lock that runs much over 7 s fails.
        Assert.True(host.RunUntil(() => button.interactable, 4 * 60));
        host.Frames(1);
        Assert.Equal(0f, fill.fillAmount);
    }

    /// <summary>
    /// A row drives by key or by stick: a null key means the stick vector is used, and rows with a
    /// key leave the stick at zero.
    /// </summary>
    public static TheoryData<string, string, Vector2> Driving => new()
    {
        { "Gas", "W", default },
        { "Brake", "S", default },
        { "SteerLeft", "A", default },
        { "SteerRight", "D", default },
        { "Gas", null, new Vector2(0, 1) },
        { "SteerLeft", null, new Vector2(-1, 0) },
    };

    [Theory]
    [MemberData(nameof(Driving))]
    public void ThePedalsLightUpWhenTheCarIsDrivenFromTheKeyboardOrAGamepad(string pedal, string key, Vector2 stick)
    {
        using var host = Level1(ToCar, "Car_Player");
        var desk = UiSystem.Of(host.Runtime).Desktop;
        var image = host.Find("HUD/RccControls/" + pedal).GetComponent<Image>();
        var others = new[] { "Gas", "Brake", "SteerLeft", "SteerRight" }.Where(p => p != pedal)
            .Select(p => host.Find("HUD/RccControls/" + p).GetComponent<Image>()).ToArray();
        // Read before any input. The other three pedals are compared with this same colour, so the
        // test also requires all four to share one resting colour.
        var idle = image.color;

        if (key != null) desk.SetKey(key, true); else desk.SetGamepad(stick, Vector2.Zero);
        host.Frames(3);
        Assert.NotEqual(idle, image.color);
        Assert.All(others, o => Assert.Equal(idle, o.color));

        // Releases by the same device that pressed, so the pedal must fall back to its resting
        // colour once the input ends.
        if (key != null) desk.SetKey(key, false); else desk.SetGamepad(Vector2.Zero, Vector2.Zero);
        host.Frames(3);
        Assert.Equal(idle, image.color);
    }
}
