using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Levels.LevelHost;

namespace Triform.Game.Tests.Levels;

/// <summary>Level 4: the lizard of every character downs the fighters that hunt it, each one a kill.</summary>
public class SkyHuntTests
{
    public static TheoryData<string> Scenes()
    {
        var d = new TheoryData<string>();
        foreach (var c in Triform.Content.Characters.CharacterCatalog.All) d.Add(c.GameplayScene);
        return d;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void TheLizardsSpinDownsAFighterBesideItAndCountsTheKill(string scene)
    {
        using var host = Start(4, scene);
        var lizard = Named(host, "Lizard_Player");
        Assert.True(host.RunUntil(() => lizard.activeSelf, 60 * 5));
        GameObject fighter = null;
        Assert.True(host.RunUntil(() => (fighter = GameObject.FindWithTag(Handler.SpaceShipTag)) != null, 60 * 30), "no fighter came");
        host.Seconds(1.5f); // the spin button shows again once the form is in play

        var h = Handler.Instance;
        int score = h.score;
        // The fighter closes in beside the lizard, where it holds and fires.
        var ball = GameObject.FindWithTag("Player").transform.position;
        fighter.transform.position = ball + new Vector3(0, 0.5f, 3f);
        host.Frames(1);
        host.Click("HUD/LizardControls/Attack");
        host.Frames(3);
        Assert.False(EngineObject.Alive(fighter), "the spin did not bring the fighter down");
        Assert.Equal(1, h.Kills);
        Assert.Equal(score + 200, h.score);
        host.Frames(1);
        Assert.Equal("Kills 1/" + LevelGoals.KillTarget(4), TextOf(host, "HUD/KillsPanel/Kills"));
        Assert.Empty(host.Errors);
    }
}
