/*
 * Tests Korvo_LevelSelection on a small hand-built scene instead of the real level map. Open
 * stores its arguments in static fields, prepares the session and starts scene "T", whose builder
 * Scene reads those fields. The tests then press buttons or call the map directly, and check the
 * lock marks, the session values and the scene that loads. Empty marker scenes stand under the
 * names the map can load, so a finished load shows up as a change of ActiveScene.
 */
using Triform.Engine;
using static Triform.Game.Tests.Menus.MenuFixture;

namespace Triform.Game.Tests.Menus;

public class LevelSelectionTests
{
    /// <summary>
    /// The scene builder takes no arguments, so Open hands it these two values through static
    /// fields. They must be set before host.Start runs the builder. xUnit runs the tests of one
    /// class one after another, so they don't overwrite each other's values.
    /// </summary>
    private static bool s_locked;
    private static float s_multiple;

    private static void Scene()
    {
        var prefab = GameObject.CreateTemplate("Level");
        RectTransform.Of(prefab).sizeDelta = new System.Numerics.Vector2(100, 100);
        prefab.AddComponent<Image>();
        prefab.AddComponent<Button>();
        // The order of the three children matters: the tests read the number as child 0, the lock
        // as child 1 and the target as child 2.
        new GameObject("Number", prefab.transform).AddComponent<Text>();
        new GameObject("Lock", prefab.transform);
        new GameObject("Target", prefab.transform).AddComponent<Text>();

        var map = new GameObject("Map").AddComponent<Korvo_LevelSelection>();
        map.PreviousScene = Scenes.PlayerSelection;
        // The index of the chosen character selects the entry: 0 loads SceneA and 1 loads SceneB.
        map.GameplayName = new List<string> { "SceneA", "SceneB" };
        map.Locked = s_locked;
        // Fewer playable levels than buttons: levels 7 to 10 are shown but stay locked whatever
        // the progress.
        map.PlayableLevels = 6;
        map.TotalLevels = 10;
        map.LevelPrefab = prefab;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var grid = RectTransform.Of(new GameObject("Grid", canvas.transform)).Stretch();
        grid.gameObject.AddComponent<GridLayoutGroup>().cellSize = new System.Numerics.Vector2(100, 100);
        map.ParentOfLevels = grid.gameObject;
        map.MultipleOfLevel = s_multiple;
        map.LoadingScreen = Panel("Loading");
        map.FillBar = Image("Fill");
        map.availableCashText = Text("Coins");
        map.availableGermsText = Text("Germs");
    }

    /// <summary>
    /// Progress is written after SessionStart and before the scene starts, because the map builds
    /// its buttons and locks during the first frame. The caller owns the returned host and has to
    /// dispose it.
    /// </summary>
    private static (HeadlessHost host, Korvo_LevelSelection map) Open(bool locked, int level, float multiple = 200)
    {
        s_locked = locked;
        s_multiple = multiple;
        var host = Host(Scene, extraScenes: new[] { "SceneA", "SceneB" });
        GameManager.SessionStart();
        SaveData.Instance.Level = level;
        host.Start("T").Frames(1);
        return (host, host.Find("Map").GetComponent<Korvo_LevelSelection>());
    }

    private static bool[] LockShown(Korvo_LevelSelection map)
        => map.Buttons.Select(b => b.transform.GetChild(1).gameObject.activeSelf).ToArray();

    /// <summary>
    /// With locking on, the open levels are the smaller of the progress and the 6 playable ones, so
    /// progress 3 opens 3 and progress 9 opens 6. With locking off, 6 are open even at progress 1.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 3)]
    [InlineData(false, 3, 6)]
    [InlineData(true, 9, 6)]
    [InlineData(false, 1, 6)]
    public void LevelsUnlockByProgressOnlyWhenLocked(bool locked, int level, int playable)
    {
        var (host, map) = Open(locked, level);
        using var _ = host;
        Assert.Equal(10, map.Buttons.Count);
        Assert.Equal(Enumerable.Range(1, 10).Select(n => n.ToString()), map.Buttons.Select(b => b.name));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i >= playable), LockShown(map));
        // The shared count holds the 6 playable levels, not the 10 buttons.
        Assert.Equal(6, GameManager.totalLevelsCount);

        // Pressing the first locked level does nothing.
        host.Click($"Canvas/Grid/{playable + 1}");
        host.Frames(5);
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
        Assert.False(host.Find("Loading").activeSelf);
        Assert.Equal("T", host.ActiveScene);
    }

    /// <summary>
    /// No frame is run after the call, so the stored level and the lock marks must both change
    /// within UnlockAllLevels itself. The level is raised to 6, the playable count, and not to 10.
    /// </summary>
    [Fact]
    public void UnlockAllLevelsUnlocksThePlayableOnesAtOnce()
    {
        var (scopeHost, map) = Open(locked: true, level: 1);
        using var _ = scopeHost;
        Assert.Equal(1, LockShown(map).Count(l => !l));
        map.UnlockAllLevels();
        Assert.Equal(6, Stored().Level);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i >= 6), LockShown(map));
        Assert.Equal(1, Prefs.GetInt("UnlockAllLevels"));
    }

    /// <summary>
    /// The target is 500 plus level times multiple. For 212.5, level 1 gives 712.5 and level 3
    /// gives 500 + 637.5 = 1137.5, which also shows that the fraction is kept in the text.
    /// </summary>
    [Theory]
    [InlineData(200f, "700", "1100")]
    [InlineData(250f, "750", "1250")]
    [InlineData(212.5f, "712.5", "1137.5")]
    public void ButtonsShowTheTargetAndStartingALevelSetsTheMultiplierWithoutStoringIt(float multiple, string first, string third)
    {
        var (host, map) = Open(locked: false, level: 1, multiple);
        using var _ = host;
        Assert.Equal("1", map.Buttons[0].transform.GetChild(0).GetComponent<Text>().text);
        Assert.Equal(first, map.Buttons[0].transform.GetChild(2).GetComponent<Text>().text);
        Assert.Equal(third, map.Buttons[2].transform.GetChild(2).GetComponent<Text>().text);
        // Saving a 5 first makes the two places distinguishable: afterwards memory holds the
        // multiple, while the store still holds 5.
        SaveData.Instance.TargetInLevel = 5;
        Korvo_SaveLoad.SaveProgress();
        map.PlayLevel(3);
        Assert.Equal(multiple, SaveData.Instance.TargetInLevel);
        Assert.Equal(5f, Stored().TargetInLevel);
        Assert.Equal(3, GameManager.Instance.CurrentLevel);
        Assert.True(host.Find("Loading").activeSelf);
    }

    [Theory]
    [InlineData(0, "SceneA")]
    [InlineData(1, "SceneB")]
    public void TheChosenCharacterPicksTheGameplaySceneAndIsResetAfter(int player, string scene)
    {
        var (host, _) = Open(locked: false, level: 1);
        using var _ = host;
        GameManager.Instance.CurrentPlayer = player;
        host.Click("Canvas/Grid/2");
        // The selection is already 0 while the load is still running, yet the right scene opens,
        // so the scene name must be taken before the reset.
        Assert.Equal(0, GameManager.Instance.CurrentPlayer);
        Assert.Equal(2, GameManager.Instance.CurrentLevel);
        Assert.True(host.RunUntil(() => host.ActiveScene == scene, 20));
    }

    [Fact]
    public void TheLoadingBarFollowsTheLoadAndIsFullFromNinetyPercent()
    {
        var (host, map) = Open(locked: false, level: 1);
        using var _ = host;
        // Spreading the load over ten frames gives the bar values in between; after three frames
        // it must have moved but not be full.
        host.Runtime.Scenes.AsyncLoadFrames = 10;
        map.PlayLevel(1);
        // The reference is kept because the bar is read once more after its scene has been
        // replaced.
        var fill = map.FillBar;
        host.Frames(3);
        Assert.InRange(fill.fillAmount, 0.05f, 0.89f);
        float seen = fill.fillAmount;
        host.Frames(3);
        Assert.True(fill.fillAmount > seen);
        Assert.True(host.RunUntil(() => host.ActiveScene == "SceneB", 20));
        // The last frame of the old screen showed the bar full.
        Assert.Equal(1f, fill.fillAmount);
    }

    [Fact]
    public void GoingBackMarksTheGarageAndLoadsThePreviousScreen()
    {
        var (host, map) = Open(locked: false, level: 1);
        using var _ = host;
        map.BackBtn();
        Assert.Equal(1, Prefs.GetInt("SHOW_GARAGE"));
        Assert.True(host.Find("Loading").activeSelf);
        Assert.True(host.RunUntil(() => host.ActiveScene == "PlayerSelection", 20));
    }
}
