/*
 * Measures the cost of one engine tick with a busy HUD on screen, without a window. Setup starts a
 * headless host whose only scene is made by Build, runs three frames and then looks up the UI
 * system that Frame reads its result from. Build also stores the health bar image, so the scene
 * has to be loaded before Frame can run. Each Frame changes the bar and the pointer first and
 * ticks afterwards, so that tick has new state to work on.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Triform.Engine;

namespace Triform.Bench.UI;

/// <summary>A gameplay HUD (bars, icons, labels, a 30-cell level grid, controls) laid out, routed and drawn per frame.</summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private HeadlessHost _host;
    private UiSystem _ui;
    /// <summary>
    /// Set by Build while the scene loads, not by Setup itself; Frame writes its fill on every
    /// call.
    /// </summary>
    private Image _health;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(s => s.Register("Hud", _ => Build()));
        _host.Input.screenSize = new Vector2(1920, 1080);
        _host.Start("Hud");
        _host.Frames(3);
        _ui = UiSystem.Of(_host.Runtime);
    }

    private void Build()
    {
        // Every element below hangs from this canvas, directly or through the grid.
        var canvas = new GameObject("Hud").AddComponent<Canvas>();
        RectTransform.Of(new GameObject("Look", canvas.transform)).Stretch().gameObject.AddComponent<Image>().gameObject.AddComponent<OnScreenLookPad>();
        _health = El(canvas, "Health", new Vector2(0, 1), new Vector2(20, -20), new Vector2(300, 30)).gameObject.AddComponent<Image>();
        _health.type = ImageType.Filled;
        // Each pair steps 50 units further left of the top right anchor: icon 0 sits at x = -20
        // and icon 5 at -270, with its label 50 units below it.
        for (int i = 0; i < 6; i++)
        {
            El(canvas, "Icon" + i, new Vector2(1, 1), new Vector2(-20 - i * 50, -20), new Vector2(40, 40)).gameObject.AddComponent<Image>().sprite = Sprite.Icon(SpriteIcon.Coin);
            El(canvas, "Label" + i, new Vector2(1, 1), new Vector2(-20 - i * 50, -70), new Vector2(40, 20)).gameObject.AddComponent<Text>().text = "123";
        }
        var grid = El(canvas, "Map", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 400)).gameObject.AddComponent<GridLayoutGroup>();
        grid.constraint = GridConstraint.FixedColumnCount;
        // Six fixed columns put the 30 cells into five rows.
        grid.constraintCount = 6;
        for (int i = 0; i < 30; i++)
        {
            var cell = El(grid, "Level" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
            cell.gameObject.AddComponent<Image>();
            cell.gameObject.AddComponent<Button>();
        }
        El(canvas, "Stick", Vector2.Zero, new Vector2(150, 150), new Vector2(200, 200)).gameObject.AddComponent<Image>().gameObject.AddComponent<OnScreenStick>();
        var jump = El(canvas, "Jump", new Vector2(1, 0), new Vector2(-120, 120), new Vector2(120, 120)).gameObject;
        jump.AddComponent<Image>();
        jump.AddComponent<OnScreenButton>().buttonName = "Jump";
    }

    /// <summary>
    /// Takes any component as parent, so the canvas and the grid can both be passed.
    /// </summary>
    private static RectTransform El(Component parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
        => RectTransform.Of(new GameObject(name, parent.transform)).Place(anchor, pos, size);

    /// <summary>One whole frame with the HUD changing (a moving health bar) and a finger dragging the stick.</summary>
    [Benchmark]
    public int Frame()
    {
        _frame++;
        // Runs from 0 to 0.99 and starts over: frame 250 gives 50 / 100 = 0.5. The value differs
        // from the frame before on every call.
        _health.fillAmount = (_frame % 100) / 100f;
        var p = new Vector2(250 + (_frame % 40), 300);
        // The counter is raised before this test, so the presses fall on frames 64, 128 and so on;
        // the other frames only move pointer 1, within x 250 to 289.
        if ((_frame & 63) == 0) _host.Input.PointerDown(1, p); else _host.Input.PointerMove(1, p);
        _host.Runtime.Tick(1f / 60f);
        return _ui.DrawList.Count;
    }
}
