/*
 * Starts level 1 for each character and checks that a weapon's on-screen button and desktop key
 * drive its virtual input where WeaponKit lists that weapon, and do nothing where it does not. The
 * first theory takes a row of Buttons, changes form if the row names a change, and then splits on
 * the kit's answer. The second follows the aiming gun's controls from robot to lizard and back.
 * GameManager is reached statically, so Level1 calls SessionStart and sets the level before the
 * scene starts.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Characters;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Weapons;

/// <summary>Level 1's weapon buttons: on each form only those of the weapons the character carries there, and those live.</summary>
public class WeaponButtonTests
{
    private const string ToLizard = "HUD/RobotPlayerTransformButtons/Transform_Robot_To_Cow";
    private const string ToCar = "HUD/RobotPlayerTransformButtons/Transform_To_Car_From_Robot";

    /// <summary>Each weapon button: the form change that shows its form, its path, its key.</summary>
    private static readonly (string input, string change, string form, string path, string key)[] Buttons =
    {
        ("Gun", null, "Robot_Player", "HUD/RobotShooting/Gun", "1"),
        ("Shootgun", null, "Robot_Player", "HUD/RobotShooting/Shootgun", "2"),
        ("Laser", ToLizard, "Lizard_Player", "HUD/LizardControls/Laser", "3"),
        ("Rocket", ToCar, "Car_Player", "HUD/RccControls/Rocket", "4"),
    };

    public static IEnumerable<object[]> Cases()
    {
        // Four characters by four rows of Buttons gives 16 cases; a row added to the table is
        // picked up here, a fifth character is not.
        for (int c = 0; c < 4; c++)
            for (int b = 0; b < Buttons.Length; b++) yield return new object[] { c, b };
    }

    private static HeadlessHost Level1(int character)
    {
        var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        host.Input.screenSize = new Vector2(1280, 720);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Start(CharacterCatalog.All[character].GameplayScene).Frames(30);
        return host;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AWeaponButtonIsLiveWhereTheCharacterCarriesItAndGoneElsewhere(int character, int row)
    {
        var (input, change, form, path, key) = Buttons[row];
        using var host = Level1(character);
        if (change != null)
        {
            // The form arrives some frames after the click, so the test polls for up to 300 frames
            // before it looks for the form's own controls.
            host.Click(change);
            Assert.True(host.RunUntil(() => host.Find(form).activeSelf, 300));
            host.Frames(5);
        }
        // The expectation comes from the kit, matched on the virtual input's name, so a changed
        // loadout moves the case to the other branch without an edit here.
        bool carried = WeaponKit.For(character).Any(m => m.Button == input);
        var control = host.Find(path);
        var desk = UiSystem.Of(host.Runtime).Desktop;

        if (!carried)
        {
            // A button that was not built and one hidden by itself or a parent both count as gone.
            Assert.True(control == null || !control.activeInHierarchy, path + " shows for a weapon not carried");
            // The key is driven even with no button on screen, because the keyboard is a second
            // way to the same input.
            desk.SetKey(key, true);
            host.Frames(3);
            Assert.False(VirtualInput.GetKey(input), key + " pressed a weapon not carried");
            desk.SetKey(key, false);
            return;
        }

        Assert.True(control.activeInHierarchy, path + " is not on screen");
        // Without a CanvasGroup above it the button passes; with one, the group must be opaque and
        // take touches.
        var group = control.GetComponentInParent<CanvasGroup>();
        Assert.True(group == null || (group.alpha >= 0.99f && group.interactable && group.blocksRaycasts), path + " looks dormant");

        Assert.True(control.GetComponent<RectTransform>().TryGetScreenCenter(out var at));
        // Pointer 7 stays down while the input is read, and the same id lifts it, so press and
        // release are checked separately.
        host.PointerDown(7, at).Frames(3);
        Assert.True(VirtualInput.GetKey(input), path + " took no tap");
        host.PointerUp(7, at).Frames(2);
        Assert.False(VirtualInput.GetKey(input));

        desk.SetKey(key, true);
        host.Frames(3);
        Assert.True(VirtualInput.GetKey(input), key + " did not press " + path);
        desk.SetKey(key, false);
        host.Frames(2);
        Assert.False(VirtualInput.GetKey(input));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void TheAimAndFireButtonsAndTheAmmunitionCountAreThereForTheAimingGunOnly(int character, bool aimingGun)
    {
        using var host = Level1(character);
        // An object missing from the scene reads as false, the same as a hidden one.
        foreach (var name in new[] { "Zoom", "Fire", "AmmoPanel" })
            Assert.Equal(aimingGun, host.Find("HUD/RobotShooting/" + name)?.activeInHierarchy ?? false);
        if (!aimingGun) return;

        // They belong to the robot: the lizard form hides them, the robot shows them again.
        host.Click(ToLizard);
        Assert.True(host.RunUntil(() => host.Find("Lizard_Player").activeSelf, 300));
        host.Frames(5);
        Assert.False(host.Find("HUD/RobotShooting/Fire").activeInHierarchy);
        Assert.False(host.Find("HUD/RobotShooting/AmmoPanel").activeInHierarchy);
        host.Seconds(1f);
        host.Click("HUD/LizardPlayerTransformButtons/Transform_Cow_To_Robot");
        Assert.True(host.RunUntil(() => host.Find("Robot_Player").activeSelf, 300));
        host.Frames(5);
        Assert.True(host.Find("HUD/RobotShooting/Fire").activeInHierarchy);
        Assert.True(host.Find("HUD/RobotShooting/AmmoPanel").activeInHierarchy);
    }
}
