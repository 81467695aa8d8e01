/*
 * Checks how rewards and pickups change the handler's score, counters, health and saved record.
 * Some tests call the handler's methods directly; others use PickupScene and WalkInto to let
 * physics carry a hero into a trigger, which brings the tag and the layer mask into play. Tests
 * that change a counter run a frame before reading its text, while totals and the saved record may
 * be read straight after the call. SaveData.Instance is the live record, and Stored rebuilds one
 * from the saved text for comparison.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Gameplay;

public class ScoreAndPickupTests : IDisposable
{
    /// <summary>
    /// PickupScene returns its fixture to the test, so no using statement closes it there; Dispose
    /// closes what this list holds, also after a failed assertion.
    /// </summary>
    private readonly List<HandlerFixture> _scenes = new();

    public void Dispose() { foreach (var s in _scenes) s.Dispose(); }

    private const int HeroLayer = 8;

    /// <summary>
    /// Reads the saved text into a fresh SaveData, so the result shows what was stored and not what
    /// the live instance holds. Text that cannot be read fails the test here.
    /// </summary>
    private static SaveData Stored()
    {
        var d = new SaveData();
        Assert.True(Korvo_SaveLoad.ReadOver(Prefs.GetString("SaveProgress"), d));
        return d;
    }

    /// <summary>
    /// The expected target is 500 + multiplier × level, and the health maximum is 100 + multiplier
    /// × 0.04. A multiplier of 12.5 at level 1 gives 512.5 and 100.5; level 10 raises the target to
    /// 2500 but leaves health at 108.
    /// </summary>
    [Theory]
    [InlineData(200f, 1, "700", 108f)]
    [InlineData(200f, 10, "2500", 108f)]
    [InlineData(12.5f, 1, "512.5", 100.5f)]
    [InlineData(1000f, 3, "3500", 140f)]
    public void TheTargetAndTheHealthMaximumFollowTheLevelsMultiplier(float multiplier, int level, string target, float maxHealth)
    {
        using var f = HandlerFixture.Build(multiplier, level);
        Assert.Equal(target, f.Target.text);
        Assert.Equal(maxHealth, f.H.MaxHealth, 4);
        Assert.Equal("0", f.Score.text);
        Assert.Equal("0", f.Coins.text);
        Assert.Equal("0", f.Germs.text);
    }

    [Fact]
    public void ThreeRewardsOfAnyKindGive600AndEachRestartsItsPopUp()
    {
        using var f = HandlerFixture.Build();
        f.H.EnemyReward();
        f.H.EnemyReward(); // still showing: hidden and shown again
        f.H.TrafficReward();
        f.Host.Frames(1);
        Assert.Equal(600, f.H.score);
        Assert.Equal("600", f.Score.text);
        Assert.Equal(2, f.Shown(f.H.enemyKillCash));
        // Two showings with one disable between them mean the second reward hid the pop-up before
        // showing it again.
        Assert.Equal(1, f.H.enemyKillCash.GetComponent<ShowCounter>().Disables);
        Assert.Equal(1, f.Shown(f.H.trafficCrashCash));
        f.H.AirCash();
        Assert.Equal(800, f.H.score);
        Assert.Equal(1, f.Shown(f.H.airItemKillCrash));
    }

    [Fact]
    public void ReachingTheTargetReportsTheObjectiveInThatFrameAndEveryLaterOne()
    {
        using var f = HandlerFixture.Build();
        GameManager.Instance.Objectives = 10;
        // One short of the target of 700, so two frames report nothing. The reward lifts the score
        // to 899, and from then on each frame takes one from Objectives: 10 to 9, then to 6 after
        // three more.
        f.H.score = 699;
        f.Host.Frames(2);
        Assert.Equal(10, GameManager.Instance.Objectives);
        f.H.EnemyReward();
        f.Host.Frames(1);
        Assert.Equal(9, GameManager.Instance.Objectives);
        f.Host.Frames(3);
        Assert.Equal(6, GameManager.Instance.Objectives);
    }

    /// <summary>A pickup trigger at a point and a hero body beside it, moved into it by physics.</summary>
    private (HandlerFixture f, GameObject pickup, GameObject hero) PickupScene(string tag, int heroLayer, Vector3? at = null)
    {
        GameObject pickup = null, hero = null;
        var f = HandlerFixture.Build(extra: fx =>
        {
            pickup = new GameObject("Pickup") { tag = tag };
            pickup.transform.position = at ?? new Vector3(0, 1, 3);
            pickup.AddComponent<SphereCollider>(s => { s.radius = 0.6f; s.isTrigger = true; });
            // The mask is a bit set with only bit 8 on, so a hero on layer 8 matches and one on
            // layer 9 does not.
            pickup.AddComponent<PickAbleItem>(p => p._Mask = 1 << HeroLayer);
            hero = new GameObject("Hero") { layer = heroLayer };
            hero.transform.position = new Vector3(0, 1, 0);
            hero.AddComponent<SphereCollider>(s => s.radius = 0.5f);
            hero.AddComponent<Rigidbody>(r => r.useGravity = false);
        });
        _scenes.Add(f);
        return (f, pickup, hero);
    }

    private static void WalkInto(HandlerFixture f, GameObject hero, GameObject pickup)
    {
        // Twice the distance per second reaches the pickup's centre in 0.5 seconds, inside the 0.6
        // run. From 3 units away the speed is 6, and the spheres (0.5 + 0.6) touch after 1.9
        // units.
        hero.GetComponent<Rigidbody>().velocity = (pickup.transform.position - hero.transform.position) * 2f;
        f.Run(0.6f);
    }

    [Theory]
    [InlineData("Coin", 100, 0)]
    [InlineData("Cash", 100, 0)]
    [InlineData("Germs", 0, 50)]
    [InlineData("Health", 0, 0)]
    [InlineData("Props", 0, 0)]
    public void APickupPaysByItsOwnTagStoresAtOnceAndDisappears(string tag, int coins, int germs)
    {
        var (f, pickup, hero) = PickupScene(tag, HeroLayer);
        // Totals other than zero show that a pickup adds to the record: a coin leaves 1100 coins,
        // germs leave 80. The handler's collected counts cover this scene alone and start at zero.
        SaveData.Instance.Coins = 1000;
        SaveData.Instance.Germs = 30;
        Korvo_SaveLoad.SaveProgress();
        WalkInto(f, hero, pickup);

        Assert.True(pickup.IsDestroyed);
        Assert.Equal(coins, f.H.CollectedCoins);
        Assert.Equal(germs, f.H.CollectedGerms);
        var stored = Stored();
        Assert.Equal(1000 + coins, stored.Coins);
        Assert.Equal(30 + germs, stored.Germs);
        Assert.Equal(coins.ToString(), f.Coins.text);
        Assert.Equal(germs.ToString(), f.Germs.text);
        // The fixture's hero starts at 50 health, so any tag but Health must leave it there.
        Assert.Equal(tag == "Health" ? f.H.MaxHealth : 50f, f.H.CurrentHealth);
        Assert.Empty(f.Host.Errors);
    }

    [Theory]
    [InlineData("Coin")]
    [InlineData("Health")]
    public void AHeroOnALayerOutsideTheMaskPassesThroughWithoutEffect(string tag)
    {
        var (f, pickup, hero) = PickupScene(tag, HeroLayer + 1);
        WalkInto(f, hero, pickup);
        Assert.False(pickup.IsDestroyed);
        Assert.Equal(0, f.H.CollectedCoins);
        Assert.Equal(50f, f.H.CurrentHealth);
        Assert.Equal(0, SaveData.Instance.Coins);
    }

    [Fact]
    public void TwoCoinsInQuickSuccessionGive200AndShowThePopUpOnce()
    {
        using var f = HandlerFixture.Build();
        var saves = 0;
        // The saved text is compared after each call with no frame in between, so both coins must
        // be stored at once and not gathered into one later save.
        string last = Prefs.GetString("SaveProgress");
        f.H.IncreaseCoin();
        if (Prefs.GetString("SaveProgress") != last) { saves++; last = Prefs.GetString("SaveProgress"); }
        f.H.IncreaseCoin();
        if (Prefs.GetString("SaveProgress") != last) saves++;
        f.Host.Frames(1);
        Assert.Equal(2, saves);
        Assert.Equal(200, f.H.CollectedCoins);
        Assert.Equal(200, Stored().Coins);
        Assert.Equal(1, f.Shown(f.H.OncoinPick));
        Assert.Equal("200", f.Coins.text);
    }

    [Fact]
    public void CashAndHealthPopUpsAppearFiveUnitsOverTheHero()
    {
        using var f = HandlerFixture.Build();
        f.Robot.transform.position = new Vector3(4, 1, -2);
        f.Host.Frames(1);
        f.H.IncreaseCash();
        f.H.IncreaseHealth();
        // The robot stands at height 1, so five units above it is 6, with X and Z unchanged.
        Assert.Equal(new Vector3(4, 6, -2), f.H.onDollarPick.transform.position);
        Assert.Equal(new Vector3(4, 6, -2), f.H.OnhealthPick.transform.position);
        Assert.True(f.H.OncashPick.activeSelf);
        Assert.Equal(100, f.H.CollectedCoins);
    }

    [Fact]
    public void AHealthPickupAtFullHealthStillShowsAndRefillsTheBarOverHalfASecond()
    {
        using var f = HandlerFixture.Build();
        f.H.CurrentHealth = f.H.MaxHealth;
        f.HealthBar.fillAmount = 0.4f;
        f.H.IncreaseHealth();
        Assert.Equal(1, f.Shown(f.H.OnhealthPick));
        // Halfway through the half second the bar should be near 0.7, midway from 0.4 to 1; the
        // range leaves room for frame steps. The next 0.3 seconds carry it past the end.
        f.Run(0.25f);
        Assert.InRange(f.HealthBar.fillAmount, 0.6f, 0.8f);
        f.Run(0.3f);
        Assert.Equal(1f, f.HealthBar.fillAmount, 4);
        Assert.Equal(f.H.MaxHealth, f.H.CurrentHealth);
    }

    [Fact]
    public void TheResultPanelTextsShowTheCollectedCounts()
    {
        Text c1 = null, g1 = null;
        using var f = HandlerFixture.Build(extra: fx =>
        {
            var canvas = fx.Score.transform.parent.gameObject;
            c1 = new GameObject("TotalCoins", canvas.transform).AddComponent<Text>();
            g1 = new GameObject("TotalGerms", canvas.transform).AddComponent<Text>();
            fx.H.totalCoins.Add(c1);
            fx.H.totalGerms.Add(g1);
        });
        f.H.IncreaseGerms();
        f.H.IncreaseCash();
        f.Host.Frames(1);
        Assert.Equal("100", c1.text);
        Assert.Equal("50", g1.text);
    }
}

/// <summary>
/// Gives the coin and germ lists different lengths, one of them empty in two cases, so a loop
/// bounded by the other list's length would miss texts or run past the end.
/// </summary>
public class ResultTotalsTests
{
    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 3)]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    public void EachTotalsListIsRefreshedOverItsOwnLength(int coinTexts, int germTexts)
    {
        var coins = new List<Text>();
        var germs = new List<Text>();
        using var f = HandlerFixture.Build(extra: fx =>
        {
            var canvas = fx.Score.transform.parent;
            for (int i = 0; i < coinTexts; i++) coins.Add(new GameObject("TotalCoins" + i, canvas).AddComponent<Text>());
            for (int i = 0; i < germTexts; i++) germs.Add(new GameObject("TotalGerms" + i, canvas).AddComponent<Text>());
            fx.H.totalCoins.AddRange(coins);
            fx.H.totalGerms.AddRange(germs);
        });
        f.H.IncreaseCoin();
        f.H.IncreaseGerms();
        f.Host.Frames(1);
        Assert.All(coins, t => Assert.Equal("100", t.text));
        Assert.All(germs, t => Assert.Equal("50", t.text));
        Assert.Empty(f.Host.Errors);
    }
}
