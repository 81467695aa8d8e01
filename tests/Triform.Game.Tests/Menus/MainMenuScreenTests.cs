/*
 * Runs the registered main menu scene on a new profile and checks what two of its panels show. The
 * tests open the panels by key or click, then compare the visible texts, icon and colours with the
 * key table or the reward card they should match. Menu runs two frames first, so the daily panel
 * is already open when a test begins.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Menus;
using Triform.Content.UiKit;
using Triform.Engine;

namespace Triform.Game.Tests.Menus;

/// <summary>The real main menu: its help and its daily reward panels.</summary>
public class MainMenuScreenTests
{
    private static HeadlessHost Menu()
    {
        var host = new HeadlessHost(ContentRegistry.RegisterAll);
        host.Input.screenSize = new Vector2(1280, 720);
        host.Start(MainMenuScene.Name).Frames(2);
        return host;
    }

    [Fact]
    public void TheHelpDialogShowsEveryKeyRow()
    {
        using var host = Menu();
        host.Tap("Escape"); // the daily panel a new profile opens on
        host.Click("Canvas/HelpButton");
        // Only active texts inside a row count, so a key name that appears elsewhere on the menu
        // can't satisfy the check.
        var shown = GameObject.FindObjectsOfType<Text>()
            .Where(t => t.isActiveAndEnabled && InRow(t.transform))
            .Select(t => t.text).ToHashSet();
        // The expected rows come from the panel's own table, so an entry added there is checked
        // without changing this test.
        foreach (var (keys, _, does) in HelpPanel.Keys)
        {
            Assert.Contains(keys, shown);
            Assert.Contains(does, shown);
        }
    }

    /// <summary>
    /// Climbs from the object itself to the root, so a text nested at any depth below a row is
    /// found.
    /// </summary>
    private static bool InRow(Transform t)
    {
        for (; t != null; t = t.parent)
            if (t.name.StartsWith("Row")) return true;
        return false;
    }

    public static readonly TheoryData<int, SpriteIcon> Days = new() { { 1, SpriteIcon.Coin }, { 2, SpriteIcon.Gem } };

    [Theory]
    [MemberData(nameof(Days))]
    public void TheCollectPanelShowsTheRewardInItsCardsColours(int day, SpriteIcon icon)
    {
        using var host = Menu();
        for (int d = 1; d <= day; d++)
        {
            if (d > 1)
            {
                // Day 2 can be claimed only after the 24-hour wait, so the clock moves 25 hours.
                // Both panels are then closed and the daily panel is reopened before the next
                // claim.
                host.MoveClock(TimeSpan.FromHours(25));
                host.Click("Canvas/RewardCollectPanel/Panel/Ok");
                host.Click("Canvas/DailyRewardsPanel/Panel/Close");
                host.Click("Canvas/DailyButton");
            }
            host.Click("Canvas/DailyRewardsPanel/Panel/ClaimButton");
        }
        host.Frames(1);
        var shown = host.Find("Canvas/RewardCollectPanel/Panel/Image Reward").GetComponent<Image>();
        var card = host.Find($"Canvas/DailyRewardsPanel/Panel/Card{day}/Image Reward").GetComponent<Image>();
        Assert.Equal(icon, shown.sprite.icon);
        Assert.Equal(card.color, shown.color);
    }
}
