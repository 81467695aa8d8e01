/*
 * Runs the daily reward panel through opening, claiming, waiting and claiming again, with a clock
 * that starts at a fixed time. Open stores the wanted cards and debug flag in static fields, then
 * starts a host whose scene builder, Scene, reads them and wires the panel. Tests claim through
 * the component and compare three places: its own state, the labels and colours on screen, and the
 * saved record. To let hours pass, a second host is started on the same preference store with a
 * later clock.
 */
using Triform.Engine;
using static Triform.Game.Tests.Menus.MenuFixture;

namespace Triform.Game.Tests.Menus;

public class DailyRewardsTests
{
    private static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0, DateTimeKind.Local);
    private static readonly Color Claimed = new(0.3f, 0.3f, 0.3f);
    private static readonly Color Current = new(1f, 0.7f, 0.1f);

    /// <summary>
    /// Scene takes no arguments, so its input travels through these fields. They must be set before
    /// the host starts, and keep their values for a second host started in the same test.
    /// </summary>
    private static (RewardType type, float amount, string name, int player)[] s_cards;
    private static bool s_debug;

    /// <summary>
    /// Covers six reward kinds, with coins twice so that a fractional amount is seen too. The last
    /// number is a zero-based character index that matters to the PLAYER card: 2 is the third
    /// character.
    /// </summary>
    private static readonly (RewardType, float, string, int)[] Week =
    {
        (RewardType.COINS, 100, "Coins", 0),
        (RewardType.GERMS, 20, "Germs", 0),
        (RewardType.COINS, 99.9f, "Coins", 0),
        (RewardType.PLAYER, 0, "Drake", 2),
        (RewardType.REMOVE_ADS, 0, "No adverts", 0),
        (RewardType.ALL_PLAYERS, 0, "Everyone", 0),
        (RewardType.UNLOCK_EVERYTHING, 0, "Everything", 0),
    };

    private static void Scene()
    {
        var daily = new GameObject("Daily");
        // Kept inactive until the end of the method, so the component does not come to life before
        // its panels, texts and cards are set.
        daily.SetActive(false);
        var d = daily.AddComponent<Korvo_DailyRewards>();
        d.isDebug = s_debug;
        d.claimedColor = Claimed;
        d.unclaimedAvailableColor = Current;
        d.debugPanel = Panel("Debug");
        d.dailyRewardsPanel = Panel("Rewards");
        d.rewardCollectPanel = Panel("Collect");
        // The panel is handed over without its image and text, so these object names and their
        // nesting are what the component has to find them by. The cards below work the same way,
        // with Text Reward one level deeper, inside Row.
        Image("Image Reward", Panel("Frame", true, d.rewardCollectPanel.transform).transform);
        Text("Text Info", d.rewardCollectPanel.transform);
        d.timeDueText = Text("Due");
        d.claimBtn = Button("Claim");
        for (int i = 0; i < s_cards.Length; i++)
        {
            var card = Image("Card" + (i + 1), d.dailyRewardsPanel.transform);
            Text("Text Day", card.transform);
            Image("Image Reward", card.transform);
            Text("Text Reward", Panel("Row", true, card.transform).transform);
            d.rewards.Add(new Korvo_RewardItem
            {
                day = "Day " + (i + 1), rewardName = s_cards[i].name, rewardType = s_cards[i].type, rewardAmount = s_cards[i].amount,
                playerIndexToUnlock = s_cards[i].player, rewardImage = new Sprite("R" + i, SpriteIcon.Gift), rewardUiObject = card.gameObject,
            });
        }
        daily.SetActive(true);
    }

    private static HeadlessHost Open((RewardType, float, string, int)[] cards = null, bool debug = false, PreferenceStore prefs = null)
    {
        // Without cards of its own a test gets the full week. Both fields are set before Host,
        // because the scene is built from them.
        s_cards = cards ?? Week;
        s_debug = debug;
        var host = Host(Scene, prefs, Start);
        host.Start("T").Frames(1);
        return host;
    }

    private static Korvo_DailyRewards Daily(HeadlessHost host) => host.Find("Daily").GetComponent<Korvo_DailyRewards>();
    private static string TextOf(HeadlessHost host, string path) => host.Find(path).GetComponent<Text>().text;

    [Fact]
    public void TheFirstOpeningBuildsTheSectionAndOffersDayOne()
    {
        using var host = Open();
        var stored = Stored().dailyRewardsData;
        Assert.Equal(Week.Length, stored.rewards.Count);
        Assert.Equal("Day 1", stored.rewards[0].name);
        Assert.All(stored.rewards, r => Assert.False(r.isClaimed));
        // DateTime.MinValue stands for never claimed, and lies so far back that the first reward
        // is due at once.
        Assert.Equal(DateTime.MinValue, Korvo_DailyRewardsSaveableData.TextToTime(stored.lastRewardClaimTime));

        var daily = Daily(host);
        Assert.True(daily.IsRewardAvailable);
        // The day counts from zero, so 0 is the card labelled as day one.
        Assert.Equal(0, daily.CurrentRewardDay);
        Assert.True(daily.claimBtn.interactable);
        Assert.True(host.Find("Rewards").activeSelf);
        Assert.False(host.Find("Debug").activeSelf);
        Assert.Equal("获得奖励!", daily.timeDueText.text);
        Assert.Equal(Current, host.Find("Rewards/Card1").GetComponent<Image>().color);
        Assert.Contains(host.Log.Lines, l => l.Text.StartsWith("DAYS PASSED ==== ") && l.Text.EndsWith("  --- isRewardAvailable = True"));

        // Coins and gems show amount and name, the player card shows its name alone, and the last
        // three show fixed words: the name "No adverts" never appears on its card.
        string[] expected = { "100 Coins", "20 Germs", "99.9 Coins", "Drake", "REMOVE ADS", "ALL PLAYERS", "UNLOCK EVERYTHING" };
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal("第" + (i + 1) + "天", TextOf(host, $"Rewards/Card{i + 1}/Text Day"));
            Assert.Equal(expected[i], TextOf(host, $"Rewards/Card{i + 1}/Row/Text Reward"));
            Assert.Equal("R" + i, host.Find($"Rewards/Card{i + 1}/Image Reward").GetComponent<Image>().sprite.name);
        }
    }

    [Fact]
    public void ClaimingPaysStoresTheClaimAndStartsTheCountdown()
    {
        using var host = Open();
        var daily = Daily(host);
        int raised = 0;
        daily.OnRewardClaim.AddListener(() => raised++);
        // Read just before the claim with no frame between, so the stored time can be compared for
        // equality.
        var claimedAt = Time.Now;
        daily.ClaimReward();

        var stored = Stored();
        Assert.Equal(100, stored.Coins);
        Assert.True(stored.dailyRewardsData.rewards[0].isClaimed);
        Assert.False(stored.dailyRewardsData.rewards[1].isClaimed);
        Assert.Equal(claimedAt, Korvo_DailyRewardsSaveableData.TextToTime(stored.dailyRewardsData.lastRewardClaimTime));
        Assert.True(host.Find("Collect").activeSelf);
        // The amount and name are those of the first card, and the sprite checked next, R0, is
        // that card's own picture.
        Assert.Equal("获得 100 Coins", TextOf(host, "Collect/Text Info"));
        Assert.Equal("R0", host.Find("Collect/Frame/Image Reward").GetComponent<Image>().sprite.name);
        Assert.False(daily.claimBtn.interactable);
        Assert.False(daily.IsRewardAvailable);
        Assert.Equal(1, raised);
        host.Seconds(1f);
        Assert.Equal("下个奖励: 23:59:58", daily.timeDueText.text);
        host.Seconds(1f);
        Assert.Equal("下个奖励: 23:59:57", daily.timeDueText.text);
    }

    /// <summary>
    /// At 23 hours one frame has also passed, so a little under an hour is left and the text starts
    /// with 0:59. At 24 hours the wait is just over and the second card is offered. The card number
    /// is checked only when a reward is available.
    /// </summary>
    [Theory]
    [InlineData(23, false, 0, "下个奖励: 0:59:")]
    [InlineData(24, true, 1, "获得奖励!")]
    public void TheNextCardComesTwentyFourHoursAfterTheClaim(int hours, bool available, int card, string due)
    {
        var store = new MemoryPreferenceStore();
        using var host = Open(prefs: store);
        var claimedAt = Time.Now;
        Daily(host).ClaimReward();

        // The later start shares the store but not the component, so what it knows of the claim
        // comes from the saved record. Its cards are the week that Open left in the static fields.
        using var later = Host(Scene, store, claimedAt.AddHours(hours));
        later.Start("T").Frames(1);
        var daily = Daily(later);
        Assert.Equal(available, daily.IsRewardAvailable);
        Assert.Equal(available, daily.claimBtn.interactable);
        Assert.StartsWith(due, daily.timeDueText.text);
        Assert.Equal(Claimed, later.Find("Rewards/Card1").GetComponent<Image>().color);
        if (available)
        {
            Assert.Equal(card, daily.CurrentRewardDay);
            Assert.Equal(Current, later.Find("Rewards/Card2").GetComponent<Image>().color);
            daily.ClaimReward();
            // The second claim pays the 20 gems of card two, which shows that the claim moved on
            // and did not repeat card one.
            Assert.Equal(20, Stored().Germs);
        }
    }

    /// <summary>
    /// 99.9 is the telling case: rounding to the nearest would credit 100, truncating credits 99.
    /// In the same way 12.5 becomes 12.
    /// </summary>
    [Theory]
    [InlineData(RewardType.COINS, 99.9f, 99, 0)]
    [InlineData(RewardType.COINS, 100f, 100, 0)]
    [InlineData(RewardType.GERMS, 12.5f, 0, 12)]
    public void AmountsAreCreditedTruncated(RewardType type, float amount, int coins, int germs)
    {
        using var host = Open(new[] { (type, amount, "Prize", 0) });
        Daily(host).ClaimReward();
        Assert.Equal((coins, germs), (Stored().Coins, Stored().Germs));
        // The message keeps the full amount, 99.9, although 99 was credited. The invariant culture
        // fixes the decimal point whatever the machine's settings.
        Assert.Equal("获得 " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Prize", TextOf(host, "Collect/Text Info"));
    }

    [Fact]
    public void ThePlayerCardUnlocksTheThirdCharacterInTheRecord()
    {
        using var host = Open(new[] { (RewardType.PLAYER, 0f, "Drake", 2) });
        // Characters 1 to 3 start locked. Claiming index 2 must open that one alone, turning the
        // locks from false, true, true, true into false, true, false, true.
        SaveData.Instance.players = Enumerable.Range(0, 4)
            .Select(i => new PlayerSaveableAttributes("P" + i, new List<bool> { false, true }, 0, i > 0)).ToList();
        Korvo_SaveLoad.SaveProgress();
        Daily(host).ClaimReward();
        Assert.Equal(new[] { false, true, false, true }, Stored().players.Select(p => p.Locked));
        Assert.Equal("You've Unlocked Drake", TextOf(host, "Collect/Text Info"));
    }

    [Fact]
    public void OtherKindsGrantTheirUnlocks()
    {
        // Each kind gets a host of its own, disposed before the next opens, so one grant cannot be
        // mistaken for the other.
        using (var host = Open(new[] { (RewardType.REMOVE_ADS, 0f, "No adverts", 0) }))
        {
            Daily(host).ClaimReward();
            Assert.True(Stored().RemoveAds);
            // The collect message uses the general form with the amount, even for a kind whose
            // amount is 0.
            Assert.Equal("获得 0 No adverts", TextOf(host, "Collect/Text Info"));
        }

        using (var host = Open(new[] { (RewardType.UNLOCK_EVERYTHING, 0f, "All", 0) }))
        {
            Daily(host).ClaimReward();
            Assert.Equal(1, Prefs.GetInt("UnlockEverything"));
            Assert.Equal(150, Stored().Level);
        }
    }

    [Fact]
    public void InDebugAdvanceOneDayOffersTheNextCardButAClaimStoresTheRealTime()
    {
        using var host = Open(debug: true);
        var daily = Daily(host);
        Assert.True(host.Find("Debug").activeSelf);
        daily.ClaimReward();
        Assert.False(daily.IsRewardAvailable);
        // Moves the panel's idea of the day on by one while Time.Now stays put. The claim below
        // must store the real time, or the countdown would start from a moment that has not come
        // yet.
        daily.AdvanceOneDay();
        Assert.True(daily.IsRewardAvailable);
        Assert.Equal(1, daily.CurrentRewardDay);
        var now = Time.Now;
        daily.ClaimReward();
        Assert.Equal(now, Korvo_DailyRewardsSaveableData.TextToTime(Stored().dailyRewardsData.lastRewardClaimTime));
        // 100 coins from card one and 20 gems from card two: both claims were paid, each once.
        Assert.Equal((100, 20), (Stored().Coins, Stored().Germs));
    }

    [Fact]
    public void AfterTheLastCardTheCurrentCardIsClaimedAgain()
    {
        var store = new MemoryPreferenceStore();
        using var host = Open(new[] { (RewardType.COINS, 10f, "Coins", 0), (RewardType.COINS, 20f, "Coins", 0) }, debug: true, prefs: store);
        var daily = Daily(host);
        daily.ClaimReward();
        daily.AdvanceOneDay();
        daily.ClaimReward();
        daily.AdvanceOneDay();
        // Both cards are claimed, so the day stays on the last index, 1, and does not run past the
        // list.
        Assert.Equal(1, daily.CurrentRewardDay);
        daily.ClaimReward();
        // 10 for the first card, then 20 for the second, paid twice.
        Assert.Equal(50, Stored().Coins);
    }

    [Fact]
    public void APlayerCardClaimedBeforeTheCharacterListExistsIsKeptForLater()
    {
        using var host = Open(new[] { (RewardType.PLAYER, 0f, "Drake", 2), (RewardType.COINS, 100f, "Coins", 0) });
        var daily = Daily(host);
        // The precondition of the test: with no characters in the record there is nothing for the
        // card to unlock.
        Assert.Empty(Stored().players);

        daily.ClaimReward();
        var stored = Stored();
        // A claim that cannot be granted has to leave everything as it was: card unclaimed, time
        // unset, button live. Marking it claimed would use up the card and start the wait without
        // giving the character.
        Assert.False(stored.dailyRewardsData.rewards[0].isClaimed);
        Assert.Equal(DateTime.MinValue, Korvo_DailyRewardsSaveableData.TextToTime(stored.dailyRewardsData.lastRewardClaimTime));
        Assert.Equal(0, stored.Coins);
        Assert.True(daily.IsRewardAvailable);
        Assert.True(daily.claimBtn.interactable);
        Assert.Equal(0, daily.CurrentRewardDay);
        Assert.False(host.Find("Collect").activeSelf);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Daily reward character 2 "));

        // Once the character screen has written the list, the same card grants the character.
        SaveData.Instance.players = Enumerable.Range(0, 4)
            .Select(i => new PlayerSaveableAttributes("P" + i, new List<bool> { false, true }, 0, i > 0)).ToList();
        Korvo_SaveLoad.SaveProgress();
        // The same component claims again without a restart, so it has to look the character up in
        // the current record at each claim.
        daily.ClaimReward();
        stored = Stored();
        Assert.False(stored.players[2].Locked);
        Assert.True(stored.dailyRewardsData.rewards[0].isClaimed);
        Assert.Equal("You've Unlocked Drake", TextOf(host, "Collect/Text Info"));
    }
}
