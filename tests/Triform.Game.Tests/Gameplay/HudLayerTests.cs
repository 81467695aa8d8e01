/*
 * Checks the layout of the level HUD by comparing sibling order and screen rectangles instead of
 * pixels. Each test builds its own host, sets the screen size and level before the scene starts,
 * and lets frames run before it measures. The first compares where health bars and panels stand
 * among the HUD's children, the second opens the key help and measures its rows against the hint,
 * and the third tests the visible corner panels pair by pair. Guards on the number or names of
 * things found keep the loops from passing on an empty HUD.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Gameplay;

/// <summary>The level HUD's drawing order: what floats over the world stays under the HUD's own panels.</summary>
public class HudLayerTests
{
    [Theory]
    [InlineData("PauseMenu")]
    [InlineData("KeyHelp")]
    public void ThePracticeTargetsHealthBarsDrawUnderThePanels(string panel)
    {
        using var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        host.Input.screenSize = new Vector2(1280, 720);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Start(GameplayScenes.Nova).Frames(5);
        var hud = host.Find("HUD").transform;
        // Later siblings draw over earlier ones, so a panel covers whatever has a smaller index
        // under the same parent.
        int panelAt = hud.Find(panel).GetSiblingIndex();
        var bars = new List<Transform>();
        // Passing true takes in inactive objects as well, so a hidden bar is checked before it is
        // ever shown.
        foreach (var t in hud.GetComponentsInChildren<Transform>(true))
            if (t.gameObject.Name.EndsWith("_HealthBar")) bars.Add(t);
        Assert.NotEmpty(bars);
        foreach (var bar in bars)
        {
            // The bar's branch straight under the HUD.
            var top = bar;
            while (top.parent != hud) top = top.parent;
            Assert.True(top.GetSiblingIndex() < panelAt, $"{bar.gameObject.Name} draws over {panel}");
        }
    }

    [Theory]
    [InlineData("GamePlay_Nova")]
    [InlineData("GamePlay_Volt")]
    public void TheKeyHelpsFullestTableEndsAboveItsHint(string scene)
    {
        using var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        host.Input.screenSize = new Vector2(1280, 720);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Start(scene).Frames(30);
        var desk = UiSystem.Of(host.Runtime).Desktop;
        // The key is held for one frame and then let go, as a tap; the three frames after it let
        // the table open before its rectangles are read.
        desk.SetKey("F1", true);
        host.Frames(1);
        desk.SetKey("F1", false);
        host.Frames(3);
        var panel = host.Find("HUD/KeyHelp/Panel").transform;
        var hint = panel.Find("Hint").GetComponent<RectTransform>().screenRect;
        int shown = 0;
        var rows = panel.Find("Rows");
        for (int i = 0; i < rows.childCount; i++)
        {
            var row = rows.GetChild(i);
            var does = row.Find("Does");
            // Rows without a Does text, inactive rows and rows with empty text show nothing, so
            // they neither count nor can cover the hint.
            if (does == null || !row.gameObject.activeInHierarchy || string.IsNullOrEmpty(does.GetComponent<Text>().text)) continue;
            shown++;
            var r = row.GetComponent<RectTransform>().screenRect;
            // Only heights are compared: a row must lie wholly to one side of the hint. Touching
            // edges pass, for example a row starting at 40 where the hint ends at 40.
            Assert.True(r.yMin >= hint.yMax || r.yMax <= hint.yMin, $"{does.GetComponent<Text>().text} lies over the hint");
        }
        // Without this minimum the test would pass on a closed or half-filled table, as the loop
        // would have little to check.
        Assert.True(shown >= 14, $"only {shown} rows: not the robot's full table");
    }

    /// <summary>The corner panels of a level's HUD, each pair side by side or one under the other.</summary>
    private static readonly string[] CornerPanels = { "ScorePanel", "KillsPanel", "AmmoPanel", "Minimap", "InstructionPill", "Timer", "TornadoWarning" };

    [Theory]
    [InlineData(1280, 720, 3)] // the timed level shows its clock too
    [InlineData(1920, 720, 3)]
    [InlineData(800, 900, 3)]
    [InlineData(1280, 720, 6)] // and the storm's warning while it pulls
    [InlineData(800, 900, 6)]
    public void TheCornerPanelsDoNotCoverEachOther(int w, int h, int level)
    {
        using var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        host.Input.screenSize = new Vector2(w, h);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = level;
        host.Start(GameplayScenes.Nova).Frames(30);
        // SingleOrDefault gives null when there is no live warning and throws when there are two,
        // so a duplicate fails here.
        var warning = host.Runtime.activeScene.AllObjects.SingleOrDefault(o => o.name == "TornadoWarning" && !o.IsDestroyed);
        Assert.Equal(level == 6, warning != null);
        if (warning != null)
        {
            // Shown as while the storm pulls, its watch held still so it stays shown.
            host.Runtime.activeScene.AllObjects.Single(o => o.name == "TornadoWarningWatch" && !o.IsDestroyed).SetActive(false);
            warning.SetActive(true);
            // One frame runs after the warning is shown, before its rectangle is measured.
            host.Frames(1);
        }
        var hud = host.Find("HUD").transform;
        var shown = new List<(string name, Rect r)>();
        // Only active objects are gathered, so a panel hidden at this level cannot cause a false
        // overlap.
        foreach (var t in hud.GetComponentsInChildren<Transform>(false))
            if (Array.IndexOf(CornerPanels, t.gameObject.Name) >= 0 && t.gameObject.activeInHierarchy)
                shown.Add((t.gameObject.Name, t.GetComponent<RectTransform>().screenRect));
        // These two panels must be among those found; otherwise a renamed or missing panel would
        // quietly drop out of the overlap check.
        Assert.Contains(shown, p => p.name == "AmmoPanel");
        Assert.Contains(shown, p => p.name == "Minimap");
        Assert.Equal(level == 6, shown.Exists(p => p.name == "TornadoWarning"));
        // Starting j after i visits each pair once and never compares a panel with itself: five
        // panels give 4 + 3 + 2 + 1 = 10 checks.
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(shown[i].r.Overlaps(shown[j].r), $"{shown[i].name} {shown[i].r} covers {shown[j].name} {shown[j].r}");
    }
}
