/*
 * Follows the hero's colour from the character screen, or from the static
 * Korvo_PlayerSelection.playerColor, into the real gameplay scenes. Game builds a headless host
 * with the content and gameplay scenes registered; each test starts a scene in it and reads
 * colours from the materials or trails found there. One test clicks through the screens as a
 * player would, while the others start the level scene directly after SessionStart. The colour has
 * to be set before the level starts, and being static it is shared by all the tests.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Characters;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Gameplay;

/// <summary>The character screen's choice reaching the level: the hero's colour and the lizard's trail.</summary>
public class HeroColourTests
{
    private static HeadlessHost Game()
    {
        var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        host.Input.screenSize = new Vector2(1280, 720);
        return host;
    }

    private static Color BodyColourOf(GameObject root)
    {
        // Inactive children are included because every form but the robot is hidden at this point.
        // The first mesh renderer found stands for the body, so one placed ahead of it in the
        // hierarchy would change what is measured.
        var r = root.GetComponentInChildren<MeshRenderer>(true);
        Assert.NotNull(r);
        return r.sharedMaterial.GetColor(CharacterCatalog.BodyColorProperty);
    }

    [Fact]
    public void TheColourChosenOnTheCharacterScreenIsTheHerosInEveryForm()
    {
        using var host = Game();
        host.Start("PlayerSelection").Frames(2);
        host.Click("Canvas/Colours/Colour1");
        host.Click("Canvas/PlayButton");
        Assert.True(host.RunUntil(() => host.ActiveScene == "LevelSelection", 300));
        host.Frames(1);
        host.Click("Canvas/Board/Levels/1");
        Assert.True(host.RunUntil(() => host.ActiveScene == GameplayScenes.Nova, 300));
        host.Frames(2);

        // No character is picked on the way, so the first one applies. Colour1 counts from zero
        // and is therefore the second entry of its list.
        var chosen = CharacterCatalog.All[0].Colors[1].Color;
        foreach (var form in new[] { "Robot_Player", "Lizard_Player", "Car_Player", "Robot_To_Cow", "Robot_To_Car", "Lizard_To_car" })
            Assert.Equal(chosen, BodyColourOf(host.Find(form)));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void BeforeAnyChoiceTheHeroWearsItsFirstColourNotTransparentBlack()
    {
        using var host = Game();
        GameManager.SessionStart();
        host.Start(CharacterCatalog.All[2].GameplayScene).Frames(2);
        // An unset Color has zero in every channel, alpha included, so the level must fall back to
        // the character's first colour when nothing was chosen.
        Assert.Equal(CharacterCatalog.All[2].Colors[0].Color, BodyColourOf(host.Find("Robot_Player")));
    }

    [Fact]
    public void TheChosenColourPaintsTheBodyAndLeavesTheAccents()
    {
        using var host = Game();
        GameManager.SessionStart();
        var chosen = CharacterCatalog.All[0].Colors[1].Color;
        Korvo_PlayerSelection.playerColor = chosen;
        host.Start(GameplayScenes.Nova).Frames(2);

        // Only the shared body material takes the colour: the accents, and whatever the robot
        // carries (the fire ball in its hand), keep their own.
        var body = CharacterCatalog.BodyMaterial(0);
        // Gathers the material of every slot on every renderer, hidden ones too, skips empty slots
        // and keeps each material once. Finding the catalog's own body material among them shows
        // that the robot uses that shared object.
        var materials = host.Find("Robot_Player").GetComponentsInChildren<Renderer>(true)
            .SelectMany(r => Enumerable.Range(0, r.sharedMaterialCount).Select(r.GetSharedMaterial)).Where(m => m != null).Distinct().ToList();
        Assert.Contains(body, materials);
        Assert.Equal(chosen, body.GetColor(CharacterCatalog.BodyColorProperty));
        foreach (var m in materials.Where(m => m != body))
            Assert.NotEqual(chosen, m.GetColor(CharacterCatalog.BodyColorProperty));
    }

    public static TheoryData<int> Characters()
    {
        var d = new TheoryData<int>();
        // One row per catalog entry, so a character added there is tested without a change here.
        for (int i = 0; i < CharacterCatalog.All.Count; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void TheLizardLeavesItsOwnCharactersTrail(int character)
    {
        using var host = Game();
        GameManager.SessionStart();
        Korvo_PlayerSelection.playerColor = CharacterCatalog.All[character].Colors[1].Color;
        host.Start(CharacterCatalog.All[character].GameplayScene).Frames(2);
        // Zeroed before the transformation, so the trail cannot be picked from CurrentPlayer: in
        // the scene of character 2 it must still be Trail2.
        GameManager.Instance.CurrentPlayer = 0; // the level map sets it back once it has chosen the scene
        host.Click("HUD/RobotPlayerTransformButtons/Transform_Robot_To_Cow");
        Assert.True(host.RunUntil(() => host.Find("Lizard_Player").activeSelf, 300));
        host.Frames(2);

        // Passing false leaves out hidden trails, so exactly one has to be showing, and its name
        // must carry the character's index.
        var shown = host.Find("Lizard_Player").GetComponentsInChildren<TrailRenderer>(false);
        var trail = Assert.Single(shown);
        Assert.Equal("Trail" + character, trail.gameObject.name);
        // A lighter shade of the chosen colour.
        var c = Korvo_PlayerSelection.playerColor;
        Assert.True(trail.startColor.r >= c.r && trail.startColor.g >= c.g && trail.startColor.b >= c.b);
        // The trail goes 45% of the way from the chosen colour to white. A red of 0.2 becomes 0.2
        // + 0.8 * 0.45 = 0.56, and a red of 1 stays 1.
        Assert.Equal(c.r + (1 - c.r) * 0.45f, trail.startColor.r, 3);
    }
}
