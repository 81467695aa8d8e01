/*
 * Runs a row of reward cards claimed one after another, keeping each card's claimed flag and the
 * time of the last claim in the save data. Awake fills the flags from the saved section, or writes
 * a new section from the cards, and must do so before the state is checked.
 * CheckForAvailebleReward then picks the first unclaimed card and decides whether a full day has
 * passed, and UpdateUi draws that result. ClaimReward grants the picked card, stamps the time,
 * saves and redraws. The check and the drawing share currentRewardDay and isRewardAvailable, so
 * they run in that order.
 */
using System.Globalization;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Separate from RewardTypes, which the level reward tiers use. The value picks the grant in
/// ClaimReward and the wording in CardText.
/// </summary>
public enum RewardType
{
    COINS = 0,
    GERMS = 1,
    PLAYER = 2,
    ALL_PLAYERS = 3,
    REMOVE_ADS = 4,
    UNLOCK_EVERYTHING = 5,
}

/// <summary>One day's card.</summary>
[Serializable]
public class Korvo_RewardItem
{
    /// <summary>
    /// Copied into the saved entry when the section is built; the label on the card is made from
    /// its position instead.
    /// </summary>
    public string day;
    public string rewardName;
    public Sprite rewardImage;
    public RewardType rewardType;
    /// <summary>For coins and gems; credited truncated to a whole number.</summary>
    public float rewardAmount;
    /// <summary>Position in the record's character list of the character a PLAYER card unlocks.</summary>
    public int playerIndexToUnlock;
    /// <summary>
    /// Overwritten from the saved entry at the same position on load. When there is no saved
    /// section yet, the value set here is what gets saved.
    /// </summary>
    public bool claimed;
    /// <summary>The card; its descendants "Text Day", "Image Reward" and "Text Reward" are filled in.</summary>
    public GameObject rewardUiObject;
}

/// <summary>A row of day cards: at most one claim per 24 hours, with a countdown to the next.</summary>
public class Korvo_DailyRewards : Component
{
    internal const string AvailableText = "获得奖励!";
    internal const string CountdownFormat = "下个奖励: {0}";
    /// <summary>
    /// 24 hours × 60 minutes, the wait that the countdown shows.
    /// </summary>
    internal const float DayMinutes = 1440f;

    /// <summary>
    /// Makes the check read the simulated clock instead of the real one, and shows the debug panel.
    /// </summary>
    public bool isDebug;
    /// <summary>
    /// When off, nothing is checked or drawn on enable, so a caller has to use InitDailyRewards or
    /// ShowDailyRewardsPanel.
    /// </summary>
    public bool initOnEnable = true;
    public List<Korvo_RewardItem> rewards = new();
    public Color claimedColor = new(0.35f, 0.38f, 0.42f, 0.9f);
    public Color unclaimedAvailableColor = new(1f, 0.7f, 0.15f, 1f);
    public GameObject debugPanel;
    public GameObject dailyRewardsPanel;
    /// <summary>Has the descendants "Image Reward" and "Text Info".</summary>
    public GameObject rewardCollectPanel;
    public Text timeDueText;
    public Button claimBtn;
    public GameEvent OnRewardClaim = new();

    /// <summary>
    /// Zero-based index into both the cards and the saved entries, moved only by
    /// CheckForAvailebleReward.
    /// </summary>
    private int currentRewardDay;
    private bool isRewardAvailable;
    // The simulated clock runs with the real one, moved on by the days advanced, so one advance
    // after a claim always reaches the next day.
    private TimeSpan _debugAdvance;
    private DateTime debugNowTime => Time.Now + _debugAdvance;

    public int CurrentRewardDay => currentRewardDay;
    public bool IsRewardAvailable => isRewardAvailable;

    public override void Awake()
    {
        // Save data that already exists is used directly; otherwise a session is started first,
        // because the section lives inside the save data.
        if (SaveData.Instance != null) LoadOrBuildSection();
        else if (!GameManager.Instance.Initialized)
        {
            GameManager.SessionStart();
            LoadOrBuildSection();
        }
    }

    private void LoadOrBuildSection()
    {
        var s = SaveData.Instance.dailyRewardsData;
        if (s != null && s.rewards != null && s.rewards.Count > 0) LocalLoadDailyRewardsData();
        else LocalSaveDailyRewardsData();
    }

    public override void OnEnable()
    {
        if (!initOnEnable) return;
        CheckForAvailebleReward();
        UpdateUi();
    }

    public void InitDailyRewards()
    {
        CheckForAvailebleReward();
        UpdateUi();
    }

    private void LocalLoadDailyRewardsData()
    {
        var stored = SaveData.Instance.dailyRewardsData.rewards;
        // Entries are matched by position only. With 7 saved entries and 10 cards, the last three
        // cards keep their own flags.
        int n = Math.Min(stored.Count, rewards.Count);
        for (int i = 0; i < n; i++) rewards[i].claimed = stored[i].isClaimed;
    }

    private void LocalSaveDailyRewardsData()
    {
        var s = new Korvo_DailyRewardsSaveableData();
        for (int i = 0; i < rewards.Count; i++)
            s.rewards.Add(new Korvo_DailyRewardSaveableAttributes(rewards[i].day, rewards[i].claimed));
        SaveData.Instance.dailyRewardsData = s;
        Korvo_SaveLoad.SaveProgress();
    }

    private void CheckForAvailebleReward()
    {
        var s = SaveData.Instance?.dailyRewardsData;
        if (s == null) return;
        var now = isDebug ? debugNowTime : Time.Now;
        // The claim time is stored as text and has to be parsed before it can be subtracted.
        var elapsed = now - Korvo_DailyRewardsSaveableData.TextToTime(s.lastRewardClaimTime);
        // Stored entries past the last card have no card to show.
        int n = Math.Min(s.rewards.Count, rewards.Count);
        // Claimed cards are tinted up to the first unclaimed one, which becomes the current card
        // and ends the loop. Cards after it keep the colour they had.
        for (int i = 0; i < n; i++)
        {
            if (s.rewards[i].isClaimed)
            {
                Tint(i, claimedColor);
                continue;
            }
            currentRewardDay = i;
            Tint(i, unclaimedAvailableColor);
            break;
        }
        // Days counts whole days and drops the rest: 23 h 59 min gives 0 and no reward, 47 h gives
        // 1. A clock set back before the last claim gives 0 or less, so nothing is available.
        int days = elapsed.Days;
        isRewardAvailable = days > 0;
        Log.Info("DAYS PASSED ==== " + days.ToString(CultureInfo.InvariantCulture) + "  --- isRewardAvailable = " + (isRewardAvailable ? "True" : "False"));
    }

    private void Tint(int card, Color c)
    {
        var img = rewards[card].rewardUiObject != null ? rewards[card].rewardUiObject.GetComponent<Image>() : null;
        if (img != null) img.color = c;
    }

    private void UpdateUi()
    {
        if (isDebug) debugPanel?.SetActive(true);
        // Each redraw first ends the coroutines running on this component, so repeated calls do
        // not pile them up.
        StopAllCoroutines();
        if (isRewardAvailable)
        {
            dailyRewardsPanel?.SetActive(true);
            if (timeDueText != null) timeDueText.text = AvailableText;
            if (claimBtn != null) claimBtn.interactable = true;
            PublisherServices.ShowInterstitial();
        }
        else
        {
            if (claimBtn != null) claimBtn.interactable = false;
            var s = SaveData.Instance?.dailyRewardsData;
            var last = s != null ? Korvo_DailyRewardsSaveableData.TextToTime(s.lastRewardClaimTime) : DateTime.MinValue;
            // Counts from the saved claim time rather than from now, so reopening the screen does
            // not restart the wait.
            Helper.StartRealtimeCountdown(this, last, DayMinutes, CountdownFormat, timeDueText, null);
        }
        UpdateDailyRewardsCards();
    }

    private void UpdateDailyRewardsCards()
    {
        for (int i = 0; i < rewards.Count; i++)
        {
            var r = rewards[i];
            if (r.rewardUiObject == null) continue;
            var day = Helper.FindChild(r.rewardUiObject, "Text Day")?.GetComponent<Text>();
            if (day != null) day.text = "第" + (i + 1).ToString(CultureInfo.InvariantCulture) + "天";
            var image = Helper.FindChild(r.rewardUiObject, "Image Reward")?.GetComponent<Image>();
            if (image != null) image.sprite = r.rewardImage;
            var text = Helper.FindChild(r.rewardUiObject, "Text Reward")?.GetComponent<Text>();
            if (text != null) text.text = CardText(r);
        }
    }

    internal static string CardText(Korvo_RewardItem r) => r.rewardType switch
    {
        RewardType.COINS or RewardType.GERMS => r.rewardAmount.ToString(CultureInfo.InvariantCulture) + " " + r.rewardName,
        RewardType.PLAYER => r.rewardName,
        RewardType.ALL_PLAYERS => "ALL PLAYERS",
        RewardType.REMOVE_ADS => "REMOVE ADS",
        _ => "UNLOCK EVERYTHING",
    };

    internal static string CharacterNotInRecordText(int index)
        => "Daily reward character " + index.ToString(CultureInfo.InvariantCulture) + " is not in the progress record yet; the card stays to claim after the character screen has opened.";

    /// <summary>Grants the current card. The disabled claim button is what prevents early claims.</summary>
    public void ClaimReward()
    {
        // Also covers an empty card list, where index 0 is already out of range.
        if (currentRewardDay < 0 || currentRewardDay >= rewards.Count) return;
        var c = rewards[currentRewardDay];
        var d = SaveData.Instance;
        switch (c.rewardType)
        {
            // The cast drops the fraction, so an amount of 2.9 credits 2.
            case RewardType.COINS: d.Coins += (int)c.rewardAmount; break;
            case RewardType.GERMS: d.Germs += (int)c.rewardAmount; break;
            case RewardType.PLAYER:
                // Before the character screen has written the record's list there is nothing to
                // unlock: the card is not used up, so the character can still be claimed.
                if (!Helper.UnlockCurrentPlayer(c.playerIndexToUnlock))
                {
                    Log.Warning(CharacterNotInRecordText(c.playerIndexToUnlock));
                    return;
                }
                break;
            case RewardType.ALL_PLAYERS: break;
            case RewardType.REMOVE_ADS: Helper.Remove_Ads(); break;
            case RewardType.UNLOCK_EVERYTHING: Helper.UnlockEverything(); break;
        }
        c.claimed = true;
        var section = d.dailyRewardsData;
        if (section != null && currentRewardDay < section.rewards.Count)
        {
            var e = section.rewards[currentRewardDay];
            e.isClaimed = true;
            // The entry is changed in a local and stored back, which keeps the change even if the
            // entry type is a struct.
            section.rewards[currentRewardDay] = e;
        }
        // Stamped with the real time even in debug mode. It is set before SaveProgress so that the
        // flag and the time are saved together.
        if (section != null) section.lastRewardClaimTime = Korvo_DailyRewardsSaveableData.TimeToText(Time.Now);
        Korvo_SaveLoad.SaveProgress();

        if (claimBtn != null) claimBtn.interactable = false;
        ShowRewardCollectPanel(c);
        // Cleared directly instead of by a new check, so UpdateUi takes its countdown branch.
        // currentRewardDay stays on the claimed card until the next check.
        isRewardAvailable = false;
        UpdateUi();
        OnRewardClaim.Invoke();
    }

    private void ShowRewardCollectPanel(Korvo_RewardItem c)
    {
        PublisherServices.ShowInterstitial();
        if (rewardCollectPanel == null) return;
        rewardCollectPanel.SetActive(true);
        var image = Helper.FindChild(rewardCollectPanel, "Image Reward")?.GetComponent<Image>();
        if (image != null) image.sprite = c.rewardImage;
        var info = Helper.FindChild(rewardCollectPanel, "Text Info")?.GetComponent<Text>();
        if (info != null)
            info.text = c.rewardType == RewardType.PLAYER
                ? "You've Unlocked " + c.rewardName
                : "获得 " + c.rewardAmount.ToString(CultureInfo.InvariantCulture) + " " + c.rewardName;
    }

    public void ShowDailyRewardsPanel(bool forceShow)
    {
        CheckForAvailebleReward();
        UpdateUi();
        // Without force, the panel opens only if UpdateUi found a reward available; with force it
        // opens during the countdown too.
        if (!forceShow) return;
        dailyRewardsPanel?.SetActive(true);
        PublisherServices.ShowInterstitial();
    }

    /// <summary>Debug: moves the simulated clock one day on.</summary>
    public void AdvanceOneDay()
    {
        // Changes the result only while isDebug is set, since the check otherwise reads the real
        // time. The advance is held in memory and not saved.
        _debugAdvance += TimeSpan.FromDays(1);
        CheckForAvailebleReward();
        UpdateUi();
    }
}
