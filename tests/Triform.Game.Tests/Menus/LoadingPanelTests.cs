using System.Numerics;
using Triform.Content;
using Triform.Engine;

namespace Triform.Game.Tests.Menus;

/// <summary>The loading panel of the real screens, from the tap that opens it to the next scene.</summary>
public class LoadingPanelTests
{
    public static readonly TheoryData<string, string, float> Loads = new()
    {
        // screen, button, the screen's wait before it starts loading
        { "LevelSelection", "Canvas/Board/Levels/1", 2f },
        // The character screen's scene does without the wait; its designer setting turns it on.
        { "PlayerSelection", "Canvas/PlayButton", 3f },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void TheBarFillsFromTheTapUntilTheNextSceneOpens(string screen, string button, float wait)
    {
        using var host = new HeadlessHost(ContentRegistry.RegisterAll);
        host.Input.screenSize = new Vector2(1280, 720);
        host.Start(screen).Frames(2);
        var selection = host.Find("Canvas/PlayerSelection")?.GetComponent<Korvo_PlayerSelection>();
        if (selection != null) selection.LoadingSequence = true;
        host.Click(button);
        var fill = host.Find("Canvas/LoadingScreen/Bar/Fill").GetComponent<Image>();
        Assert.True(fill.gameObject.activeInHierarchy);

        // Halfway through the wait the bar is about half way, and it never moves back.
        float seen = fill.fillAmount;
        int half = (int)(wait / 2 / host.FrameDelta);
        for (int i = 0; i < half; i++)
        {
            host.Frames(1);
            Assert.True(fill.fillAmount >= seen, $"the bar went back from {seen} to {fill.fillAmount}");
            seen = fill.fillAmount;
        }
        Assert.InRange(fill.fillAmount, 0.3f, 0.7f);

        Assert.True(host.RunUntil(() => host.ActiveScene != screen, (int)(wait / host.FrameDelta) + 30));
        // The last frame of the old screen showed the bar full.
        Assert.Equal(1f, fill.fillAmount);
    }
}
