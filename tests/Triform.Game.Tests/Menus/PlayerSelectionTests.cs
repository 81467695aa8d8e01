/*
 * Drives the character selection screen without a window: Scene builds the widgets and four
 * characters in code, and Open starts that scene on a host. The tests then call the component's
 * public methods and compare the widgets, the live SaveData.Instance and the record from Stored().
 * A test that needs coins, germs or a level passes Open an edit, which is saved before the screen
 * opens. Starting scene T a second time on the same host plays a return to the screen. The last
 * test builds a small scene of its own for the secondary colour setter.
 */
using Triform.Engine;
using static Triform.Game.Tests.Menus.MenuFixture;

namespace Triform.Game.Tests.Menus;

public class PlayerSelectionTests
{
    /// <summary>
    /// The index is the colour number the tests pass to SetColor.
    /// </summary>
    private static readonly Color[] Palette =
    {
        new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0),
    };

    /// <summary>Shared body materials of the fixture characters (made per test).</summary>
    private static Material[] s_mats;

    /// <summary>A character screen with four characters: owned, 500 coins, 900 coins, level 5.</summary>
    private static void Scene()
    {
        // Open clears the field, so the first build in a test makes four white materials. A second
        // start in the same test finds them already there and keeps them, whatever colour they
        // have by then.
        s_mats ??= Enumerable.Range(0, 4).Select(i => new Material("Body" + i, Color.White)).ToArray();
        var ui = new Selection_Elements
        {
            LoadingScreen = Panel("Loading"),
            FillBar = Image("FillBar"),
            lockedIndicator = Image("Lock"),
            availableCashText = Text("Coins"),
            availableGermsText = Text("Germs"),
            InfoText = Text("Info"),
            Speed_Bar = Image("Speed"),
            Handling_Bar = Image("Handling"),
            Acceleration_Bar = Image("Acceleration"),
            PlayLevelsBtn = Button("Play"),
            NextBtn = Panel("Next", active: true),
            PrevBtn = Panel("Prev", active: true),
            buyBtn = Button("Buy"),
        };
        Text("Price", ui.buyBtn.transform);
        ui.colorBuy = Panel("ColorBuy", active: true);
        Image("Gem", ui.colorBuy.transform);
        // The price text lies one level deeper than the gem, which gives the path
        // ColorBuy/PriceRow/ColorPrice that the colour test looks up.
        Text("ColorPrice", Panel("PriceRow", true, ui.colorBuy.transform).transform);

        var sel = new GameObject("Selection").AddComponent<Korvo_PlayerSelection>();
        sel.Selection_UI = ui;
        sel.PreviousScene = Scenes.MainMenu;
        sel.NextScene = Scenes.LevelSelection;
        sel.UnlockAllPlayersBtn = Panel("UnlockAll", active: true);
        (string name, bool locked, int price, int level)[] chars = { ("A", false, 0, 0), ("B", true, 500, 0), ("C", true, 900, 0), ("D", true, 0, 5) };
        for (int i = 0; i < chars.Length; i++)
        {
            var model = new GameObject("Model" + chars[i].name);
            var cust = model.AddComponent<PlayerCustomizer>();
            // Colours 0 and 1 are free and open. Colour 2 costs 150 * (2 - 1) = 150 and colour 3
            // costs 150 * (3 - 1) = 300, and both start locked.
            for (int c = 0; c < 4; c++) cust.colors.Add(new BodyColor(Palette[c], c < 2 ? 0 : 150 * (c - 1), c >= 2));
            Renderer("Body", model.transform, s_mats[i]);
            sel.Players.Add(new PlayerAttributes
            {
                Name = chars[i].name, Info = "Reach level 5", PlayerObject = model, Speed = 180 + i, Handling = 50, Acceleration = 75,
                Locked = chars[i].locked, cashPrice = chars[i].price, LevelRequired = chars[i].level,
            });
        }
        // Another object with the second character's shared body material, as a level would have.
        Renderer("GameplayCopy", null, s_mats[1]);
        // With a two-second video, the 2.5 seconds the video test waits run past its end, while
        // two frames stop well short of it.
        new GameObject("PublisherSettings").AddComponent<PublisherSettings>().RewardedVideoSeconds = 2;
    }

    /// <summary>
    /// Hands back a screen that has run one frame. The caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, Korvo_PlayerSelection sel) Open(PreferenceStore prefs = null, Action<SaveData> before = null)
    {
        // The field is static and would otherwise carry materials painted by one test into the
        // next.
        s_mats = null;
        var host = Host(Scene, prefs);
        if (before != null)
        {
            // The edit happens once the host exists with its store and before the scene starts, so
            // the screen's very first read already sees, say, level 4 or 150 germs.
            GameManager.SessionStart();
            before(SaveData.Instance);
            Korvo_SaveLoad.SaveProgress();
        }
        host.Start("T").Frames(1);
        return (host, host.Find("Selection").GetComponent<Korvo_PlayerSelection>());
    }

    /// <summary>
    /// Reads the object's own flag, so a hidden parent does not make the answer false.
    /// </summary>
    private static bool Active(HeadlessHost host, string name) => host.Find(name).activeSelf;

    [Fact]
    public void TheFirstOpeningWritesOneEntryPerCharacterWithTheSceneLocks()
    {
        var (scopeHost, sel) = Open();
        using var _ = scopeHost;
        // The same expectations are put to the live record and the stored one, so entries made in
        // memory but not saved would fail.
        foreach (var record in new[] { SaveData.Instance, Stored() })
        {
            Assert.Equal(new[] { "A", "B", "C", "D" }, record.players.Select(p => p.Name));
            Assert.Equal(new[] { false, true, true, true }, record.players.Select(p => p.Locked));
            foreach (var p in record.players)
            {
                // True in this array means locked: colours 2 and 3, as the third BodyColor
                // argument set them.
                Assert.Equal(new[] { false, false, true, true }, p.colors);
                Assert.Equal(0, p.SelectedColor);
            }
        }
        // Character A has Speed 180, Handling 50 and Acceleration 75, yet all three bars stand at
        // one half, so each bar has its own full scale: 360, 100 and 150 if the fill is a plain
        // ratio.
        Assert.Equal(0.5f, sel.Selection_UI.Speed_Bar.fillAmount, 3);
        Assert.Equal(0.5f, sel.Selection_UI.Handling_Bar.fillAmount, 3);
        Assert.Equal(0.5f, sel.Selection_UI.Acceleration_Bar.fillAmount, 3);
    }

    /// <summary>
    /// Character D requires level 5 and has no price. The limit is inclusive, so level 4 keeps it
    /// locked and level 5 opens it, and the buy button stays hidden in both cases.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void ALevelRequirementLocksUntilThatLevelAndCannotBeBought(int level, bool locked)
    {
        var (host, sel) = Open(before: d => d.Level = level);
        using var _ = host;
        sel.Next(3);
        Assert.Equal(locked, sel.Players[3].Locked);
        Assert.Equal(locked ? "Reach level 5" : "", sel.Selection_UI.InfoText.text);
        Assert.Equal(locked, Active(host, "Lock"));
        Assert.Equal(!locked, Active(host, "Play"));
        Assert.False(Active(host, "Buy"));
        Assert.True(Active(host, "ModelD"));
        Assert.False(Active(host, "ModelA"));
    }

    /// <summary>
    /// Character B costs 500. With 499 coins nothing is spent and it stays locked; with exactly 500
    /// it is bought and 0 coins remain.
    /// </summary>
    [Theory]
    [InlineData(499, false)]
    [InlineData(500, true)]
    public void BuyingNeedsTheWholePrice(int coins, bool bought)
    {
        var (host, sel) = Open(before: d => d.Coins = coins);
        using var _ = host;
        var notEnough = Panel("NotEnough");
        sel.Next(1);
        Assert.True(Active(host, "Buy"));
        Assert.Equal("500", host.Find("Buy/Price").GetComponent<Text>().text);
        Assert.False(Active(host, "Play"));

        sel.BuyCurrentPlayerWithCashPrice(notEnough);
        Assert.Equal(!bought, notEnough.activeSelf);
        Assert.Equal(bought ? 0 : 499, SaveData.Instance.Coins);
        // The stored record is compared right after the call, so the purchase has to be saved at
        // once and not when the screen is left.
        Assert.Equal(bought ? 0 : 499, Stored().Coins);
        Assert.Equal(!bought, Stored().players[1].Locked);
        Assert.Equal(bought, Active(host, "Play"));
        Assert.Equal(!bought, Active(host, "Buy"));
        Assert.Equal(!bought, Active(host, "Lock"));
        // Next(1) alone must not have logged this for the locked character, or the case with 499
        // coins would fail.
        Assert.Equal(bought, host.Log.Contains("Current player index: 1"));
        // After a successful purchase the panel is closed, which makes the right side false
        // whatever the log holds. The refused purchase needs both the interstitial's log line and
        // the open panel.
        Assert.Equal(!bought, host.Log.Contains(PublisherServices.InterstitialLog) && notEnough.activeSelf);
    }

    [Fact]
    public void BuyingAColourDoesNotChooseItUntilItIsTappedAgain()
    {
        var (host, sel) = Open(before: d => d.Germs = 150);
        using var _ = host;
        // Colour 1 is open from the start, so one tap chooses it and no price is shown.
        sel.SetColor(1);
        Assert.Equal(Palette[1], Korvo_PlayerSelection.playerColor);
        Assert.False(Active(host, "ColorBuy"));

        var notEnough = Panel("NoGems");
        sel.SetColor(2);
        Assert.True(Active(host, "ColorBuy"));
        Assert.Equal("150", host.Find("ColorBuy/PriceRow/ColorPrice").GetComponent<Text>().text);
        // Colour 3 costs 300 against 150 germs, so the unlock is refused and the balance stays
        // whole.
        sel.SetColor(3);
        sel.UnlockColor(notEnough);
        Assert.True(notEnough.activeSelf);
        Assert.Equal(150, SaveData.Instance.Germs);

        // UnlockColor takes no colour number and works on the one tapped last, so colour 2 has to
        // be tapped again after the attempt on colour 3.
        sel.SetColor(2);
        sel.UnlockColor(notEnough);
        Assert.Equal(0, Stored().Germs);
        Assert.Equal(new[] { false, false, false, true }, Stored().players[0].colors);
        Assert.False(Active(host, "ColorBuy"));
        // Paying only opens the lock. The chosen colour is still 1 until the next tap on 2.
        Assert.Equal(Palette[1], Korvo_PlayerSelection.playerColor);
        sel.SetColor(2);
        Assert.Equal(Palette[2], Korvo_PlayerSelection.playerColor);
    }

    [Fact]
    public void APreviewedColourStaysOnTheShowroomModelWhileAnOwnedOneReachesTheSharedMaterial()
    {
        var (host, sel) = Open();
        using var _ = host;
        sel.Next(1);
        var shown = host.Find("ModelB/Body").GetComponent<MeshRenderer>();
        var copy = host.Find("GameplayCopy").GetComponent<MeshRenderer>();

        // Colour 3 is locked, so the model has to show it on a material of its own; painting the
        // shared one would recolour GameplayCopy as well.
        sel.SetColor(3);
        Assert.Equal(Palette[3], MainColor(shown.sharedMaterial));
        Assert.Equal(Color.White, MainColor(s_mats[1]));
        Assert.Equal(Color.White, MainColor(copy.sharedMaterial));

        // An open colour puts the shared material back on the model and paints that material,
        // which is how the copy changes with it.
        sel.SetColor(1);
        Assert.Same(s_mats[1], shown.sharedMaterial);
        Assert.Equal(Palette[1], MainColor(s_mats[1]));
        Assert.Same(s_mats[1], copy.sharedMaterial);
        Assert.Equal(Palette[1], host.Find("ModelB").GetComponent<PlayerCustomizer>().setAbleColor);
    }

    [Fact]
    public void PreviousIsHiddenAtTheFirstCharacterAndNextAtTheLast()
    {
        var (host, sel) = Open();
        using var _ = host;
        Assert.False(Active(host, "Prev"));
        Assert.True(Active(host, "Next"));
        sel.ShowNext();
        sel.ShowNext();
        Assert.True(Active(host, "Prev"));
        Assert.True(Active(host, "Next"));
        sel.ShowNext();
        Assert.Equal(3, sel.CurrentIndex);
        Assert.False(Active(host, "Next"));
        // A step beyond the last index, 3, is ignored and does not wrap round to 0.
        sel.ShowNext();
        Assert.Equal(3, sel.CurrentIndex);
        sel.Previous();
        Assert.Equal(2, sel.CurrentIndex);
        Assert.True(Active(host, "Next"));
    }

    [Fact]
    public void ReopeningRestoresEachCharactersOwnColourLocks()
    {
        var (host, sel) = Open(before: d => d.Germs = 1000);
        using var _ = host;
        sel.Next(2);
        sel.SetColor(3);
        sel.UnlockColor(Panel("NoGems"));
        host.Start("T").Frames(1);
        var again = host.Find("Selection").GetComponent<Korvo_PlayerSelection>();
        // Scene builds every customizer with colours 2 and 3 locked, so an open colour 3 after the
        // restart can only come from the saved record.
        bool Locked(int ch, int c) => again.Players[ch].PlayerObject.GetComponent<PlayerCustomizer>().colors[c].isLocked;
        Assert.False(Locked(2, 3));
        Assert.True(Locked(2, 2));
        Assert.True(Locked(0, 3));
        Assert.True(Locked(1, 3));
        // 1000 germs less 300 for colour 3 leaves 700, and reopening the screen charges nothing
        // more.
        Assert.Equal(700, SaveData.Instance.Germs);
    }

    [Fact]
    public void AfterUnlockingAllPlayersAColourPurchaseLocksNoCharacterAgain()
    {
        var (host, sel) = Open(before: d => d.Germs = 300);
        using var _ = host;
        sel.UnlockAllPlayers();
        // D is left out, because its lock hangs on a level requirement and not on a price.
        Assert.All(Stored().players.Take(3), p => Assert.False(p.Locked));
        sel.SetColor(2);
        sel.UnlockColor(Panel("NoGems"));
        // The colour purchase saves the record again. This fails if that save puts back the locks
        // the characters were built with.
        Assert.Equal(new[] { false, false, false }, Stored().players.Take(3).Select(p => p.Locked));
        Assert.Equal(1, Prefs.GetInt("UnlockAllPlayers"));

        // The next opening hides the unlock-all button.
        host.Start("T").Frames(1);
        Assert.False(host.Find("UnlockAll").activeSelf);
    }

    [Fact]
    public void AWatchedVideoPaysAndAClosedOneDoesNot()
    {
        var (host, sel) = Open();
        using var _ = host;
        sel.GetCoinByAD();
        host.Seconds(2.5f);
        Assert.Equal(1000, Stored().Coins);
        sel.GetGermsByAD();
        host.Seconds(2.5f);
        Assert.Equal(200, Stored().Germs);

        sel.GetCoinByAD();
        // After two frames the video is still running, so closing it here ends it early, and the
        // long wait that follows shows that no late payment arrives.
        host.Frames(2);
        host.Find("PublisherSettings").GetComponent<PublisherSettings>().CloseRewardedVideo();
        host.Seconds(3f);
        Assert.Equal(1000, SaveData.Instance.Coins);
        host.Frames(1);
        Assert.Equal("1000", host.Find("Coins").GetComponent<Text>().text);
    }

    [Fact]
    public void PlayHandsTheShownCharacterOnAndLoadsTheLevelMap()
    {
        var (host, sel) = Open();
        using var _ = host;
        sel.Next(2);
        sel.PlayLevels();
        Assert.Equal(2, GameManager.Instance.CurrentPlayer);
        Assert.True(Active(host, "Loading"));
        Assert.True(host.RunUntil(() => host.ActiveScene == "LevelSelection", 20));
    }

    /// <summary>
    /// The setter paints the second material slot only. Renderer One has a single slot and stays
    /// white; Two keeps slot 0 white and takes the colour in slot 1.
    /// </summary>
    [Fact]
    public void ASingleMaterialIsNotRecolouredByTheSecondaryColourSetter()
    {
        MeshRenderer one = null, two = null;
        var first = new Material("First", Color.White);
        var second = new Material("Second", Color.White);
        using var host = Host(() =>
        {
            var model = new GameObject("Model");
            var cust = model.AddComponent<PlayerCustomizer>();
            cust.setAbleColor = Palette[0];
            one = Renderer("One", model.transform, first);
            one.gameObject.AddComponent<SettingMaterialColor>();
            two = Renderer("Two", model.transform, first, second);
            two.gameObject.AddComponent<SettingMaterialColor>();
        });
        host.Start("T").Frames(1);
        Assert.Equal(Color.White, MainColor(one.GetSharedMaterial(0)));
        Assert.Equal(Color.White, MainColor(two.GetSharedMaterial(0)));
        Assert.Equal(Palette[0], MainColor(two.GetSharedMaterial(1)));
        // The material Second itself stays white although slot 1 shows the colour, so the setter
        // has to give the renderer a separate material.
        Assert.Equal(Color.White, MainColor(second));
        // A colour changed after the start must be picked up within a frame, not just read once.
        host.Find("Model").GetComponent<PlayerCustomizer>().setAbleColor = Palette[2];
        host.Frames(1);
        Assert.Equal(Palette[2], MainColor(two.GetSharedMaterial(1)));
    }
}
