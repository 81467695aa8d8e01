/*
 * Keeps the level's score, coins, germs and health, and shows them. Pickups and kills add to the
 * counters through the reward and Increase methods, which also raise the pop-ups; the texts follow
 * at the next UpdateScoreAndCoinsGerms, which Handler.Update calls and which also checks the score
 * target. Coins and germs are counted twice, in a level counter that Start resets and in the saved
 * total.
 */
using System.Globalization;
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

// Score, currencies, health and pickups.
public partial class Handler
{
    public int score;
    private int collectedCoins;
    private int collectedGerms;
    public float CurrentHealth = 100f;
    public float MaxHealth = 108f;
    /// <summary>
    /// Found again by tag at the end of each Update, so pop-ups are placed over the player as of
    /// the last one.
    /// </summary>
    private GameObject _APlayer;

    public Image healthBar;
    public Text scoreGain;
    public Text targetScore;
    public Text coinCollected;
    public Text gersmCollected;
    public List<Text> totalCoins = new();
    public List<Text> totalGerms = new();
    public GameObject trafficCrashCash;
    public GameObject enemyKillCash;
    public GameObject airItemKillCrash;
    public GameObject OncoinPick, OngermsPick, OncashPick;
    public GameObject onDollarPick, OnhealthPick;
    public AudioSource audios;
    public AudioClip pickSound;
    public List<GameObject> PickableItem = new();
    public List<GameObject> Blast_Particle = new();
    public AudioClip Explosion;
    public Image cosshairImage;
    public bool pullingObjects;

    private const int RewardPoints = 200;
    private const int CoinValue = 100;
    private const int GermValue = 50;

    internal int CollectedCoins => collectedCoins;
    internal int CollectedGerms => collectedGerms;

    // Texts are only rewritten when their number changes, and as characters, so no frame makes strings.
    private int _shownGerms = int.MinValue, _shownCoins = int.MinValue, _shownScore = int.MinValue;
    /// <summary>
    /// Kept apart from _shownCoins and _shownGerms, which are already up to date by the time the
    /// total lists are compared.
    /// </summary>
    private int _shownTotalCoins = int.MinValue, _shownTotalGerms = int.MinValue;
    /// <summary>
    /// NaN equals no real target, so the first pass writes the text.
    /// </summary>
    private float _shownTarget = float.NaN;

    public void UpdateScoreAndCoinsGerms()
    {
        var save = SaveData.Instance;
        // A TargetInLevel of 200 gives 200 / 100 * 4 + 100 = 108.
        MaxHealth = save.TargetInLevel / 100f * 4f + 100f;

        if (_shownGerms != collectedGerms) { _shownGerms = collectedGerms; gersmCollected.SetNumber(collectedGerms); }
        if (_shownCoins != collectedCoins) { _shownCoins = collectedCoins; coinCollected.SetNumber(collectedCoins); }

        // A TargetInLevel of 200 in level 3 gives 200 * 3 + 500 = 1100, which six rewards of 200
        // points reach.
        float target = save.TargetInLevel * GameManager.Instance.CurrentLevel + 500f;
        if (!_shownTarget.Equals(target)) { _shownTarget = target; targetScore.text = target.ToString(CultureInfo.InvariantCulture); }

        if (_shownScore != score) { _shownScore = score; scoreGain.SetNumber(score); }

        // Runs on every update for as long as the score is at or above the target.
        if (target <= score) GameManager.Instance.TaskComplete();

        bool coinsChanged = _shownTotalCoins != collectedCoins, germsChanged = _shownTotalGerms != collectedGerms;
        if (coinsChanged || germsChanged)
        {
            // Each list over its own length: the result panels need not pair their texts up.
            ShowAll(totalCoins, collectedCoins);
            ShowAll(totalGerms, collectedGerms);
            _shownTotalCoins = collectedCoins;
            _shownTotalGerms = collectedGerms;
        }
    }

    private static void ShowAll(List<Text> texts, int value)
    {
        for (int i = 0; i < texts.Count; i++)
            if (texts[i] != null) texts[i].SetNumber(value);
    }

    // ---- score rewards ----

    public void TrafficReward() { Restart(trafficCrashCash); score += RewardPoints; }
    public void EnemyReward() { Restart(enemyKillCash); score += RewardPoints; }
    public void AirCash() { Restart(airItemKillCrash); score += RewardPoints; }

    /// <summary>A pop-up still showing starts its animation over.</summary>
    private static void Restart(GameObject popUp)
    {
        // Going off and on again runs OnEnable, where a RewardPopUp sets its age back to zero;
        // activating it while active would not.
        if (popUp.activeSelf) popUp.SetActive(false);
        popUp.SetActive(true);
    }

    /// <summary>
    /// Lets a running pop-up finish undisturbed, so two quick pickups may share one pop-up while
    /// both amounts are counted.
    /// </summary>
    private static void ShowIfHidden(GameObject popUp)
    {
        if (!popUp.activeSelf) popUp.SetActive(true);
    }

    private void ShowOverPlayer(GameObject popUp)
    {
        if (popUp.activeSelf) return;
        // Moved before it is activated, because a RewardPopUp without a RectTransform takes its
        // starting point in OnEnable. With no player found it shows at its previous place.
        if (_APlayer != null) popUp.transform.position = _APlayer.transform.position + new Vector3(0, 5, 0);
        popUp.SetActive(true);
    }

    // ---- pickups ----

    public void IncreaseCoin()
    {
        ShowIfHidden(OncoinPick);
        collectedCoins += CoinValue;
        SaveData.Instance.Coins += CoinValue;
        Korvo_SaveLoad.SaveProgress();
    }

    public void IncreaseGerms()
    {
        ShowIfHidden(OngermsPick);
        collectedGerms += GermValue;
        SaveData.Instance.Germs += GermValue;
        Korvo_SaveLoad.SaveProgress();
    }

    /// <summary>
    /// Cash counts as coins: one cash and one coin pickup together add 200 to the same counters.
    /// </summary>
    public void IncreaseCash()
    {
        ShowOverPlayer(onDollarPick);
        ShowIfHidden(OncashPick);
        collectedCoins += CoinValue;
        SaveData.Instance.Coins += CoinValue;
        Korvo_SaveLoad.SaveProgress();
    }

    public void IncreaseHealth()
    {
        ShowOverPlayer(OnhealthPick);
        // Ends a fill still running, so that two tweens do not drive the bar at once. The health
        // itself is full immediately, while the bar takes half a second.
        Tweens.Kill(healthBar);
        healthBar.TweenFill(1f, 0.5f);
        CurrentHealth = MaxHealth;
    }

    public void PickSound()
    {
        if (audios != null && pickSound != null) audios.PlayOneShot(pickSound);
    }
}
