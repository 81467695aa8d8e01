/*
 * Runs level 1 without any screen and checks its two long paths: reaching the score target, and
 * changing between the three forms in all six directions. Both tests start from Level1, which sets
 * up the session and level before starting the scene and then lets 30 frames settle. The first
 * also measures that the frozen result panel allocates no memory, and the second repeats for each
 * gameplay scene in the character catalog.
 */
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Gameplay;

/// <summary>Level 1 of the real scenes, run headless: every form change, and the end through the score target.</summary>
public class LevelOneHeadlessTests
{
    private static HeadlessHost Level1(string scene = GameplayScenes.Nova)
    {
        var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Start(scene);
        host.Frames(30);
        return host;
    }

    [Fact]
    public void TheResultPanelStaysStillAndSteadyFramesOnItAllocateNothing()
    {
        using var host = Level1();
        SaveData.Instance.Level = 1;
        // Sets the score straight to level 1's target of 700, so the level ends without a fight.
        Handler.Instance.score = 700;
        host.Seconds(3f);
        Assert.True(host.Find("HUD/LevelComplete").activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // Finishing level 1 raises the saved level from 1 to 2. It is checked again after the long
        // wait, because a panel that counted the win on each frame would push it further.
        Assert.Equal(2, SaveData.Instance.Level);

        // Two seconds pass first, so that work done once as the panel opens is over before the
        // memory count starts.
        host.Seconds(2f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Seconds(10f);
        // The counter covers the current thread only, and ten seconds of frames must leave it
        // unchanged. Even one small object made per frame would fail here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, SaveData.Instance.Level);
        Assert.Equal(1, host.Log.Lines.Count(l => l.Text.StartsWith("Interstitial")));
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Reads the scenes from the catalog, so a character added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Scenes()
    {
        var d = new TheoryData<string>();
        foreach (var c in Triform.Content.Characters.CharacterCatalog.All) d.Add(c.GameplayScene);
        return d;
    }

    /// <summary>All six directions through the on-screen buttons, each ending in its form with that form's controls.</summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryCharacterGoesThroughAllSixFormChanges(string scene)
    {
        using var host = Level1(scene);
        (string button, string form, string controls)[] road =
        {
            ("HUD/RobotPlayerTransformButtons/Transform_Robot_To_Cow", "Lizard_Player", "HUD/LizardControls"),
            ("HUD/LizardPlayerTransformButtons/Tranfrom_To_Car_From_Cow", "Car_Player", "HUD/RccControls"),
            ("HUD/CarPlayerTransformButtons/Transform_To_Robot_From_Car", "Robot_Player", "HUD/RobotControls"),
            ("HUD/RobotPlayerTransformButtons/Transform_To_Car_From_Robot", "Car_Player", "HUD/RccControls"),
            ("HUD/CarPlayerTransformButtons/Tranform_To_Cow_From_car", "Lizard_Player", "HUD/LizardControls"),
            ("HUD/LizardPlayerTransformButtons/Transform_Cow_To_Robot", "Robot_Player", "HUD/RobotControls"),
        };
        string[] forms = { "Robot_Player", "Lizard_Player", "Car_Player" };
        // The steps form a chain: each button belongs to the form the step before ended in, so
        // their order cannot be changed freely. The last step returns to the robot.
        foreach (var (button, form, controls) in road)
        {
            host.Click(button);
            Assert.All(forms, f => Assert.False(host.Find(f).activeSelf, f + " still shown while transforming"));
            Assert.True(host.RunUntil(() => host.Find(form).activeSelf, 300), button);
            // Waits past the moment of the change, so a form that comes back or vanishes shortly
            // afterwards is caught too.
            host.Seconds(1.2f);
            Assert.Single(forms, f => host.Find(f).activeSelf);
            Assert.True(host.Find(controls).activeSelf, controls);
            Assert.Same(host.Find(form), GameObject.FindWithTag("Player"));
        }
        Assert.Empty(host.Errors);
    }
}
