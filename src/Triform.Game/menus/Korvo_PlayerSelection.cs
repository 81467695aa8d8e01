/*
 * Runs the character screen around two indices, current and currentColor. Start either reads the
 * locks from SaveData into Players or, when the record has too few entries, writes them the other
 * way; UpdateUI then redraws everything that depends on the shown character. Purchases follow one
 * path: take the price, clear the lock in Players or its PlayerCustomizer, copy all locks to the
 * record with LocalSavePlayersData, and redraw. PlayLevels passes the index on through GameManager
 * and loads the next scene in a coroutine, while Update feeds the loading bar.
 */
using System.Collections;
using System.Globalization;
using Triform.Engine;

namespace Triform.Game;

/// <summary>One selectable character as the designer sets it up.</summary>
[Serializable]
public class PlayerAttributes
{
    public string Name;
    /// <summary>Hint shown while a level requirement is not met.</summary>
    public string Info;
    /// <summary>The showroom model; carries the character's <see cref="PlayerCustomizer"/>.</summary>
    public GameObject PlayerObject;
    public int Speed;
    public int Handling;
    public int Acceleration;
    /// <summary>
    /// The setting here is only the starting state: the record replaces it at Start, and UpdateUI
    /// recomputes it for characters with a level requirement.
    /// </summary>
    public bool Locked;
    /// <summary>
    /// Price in coins; it has no effect when LevelRequired is 1 or more, since the buy button is
    /// then hidden.
    /// </summary>
    public int cashPrice;
    /// <summary>When 1 or more, the character is owned exactly from this level on and cannot be bought.</summary>
    public int LevelRequired;
}

/// <summary>The character screen's interface elements.</summary>
[Serializable]
public class Selection_Elements
{
    public GameObject LoadingScreen;
    public Image FillBar;
    public Image lockedIndicator;
    public Text availableCashText;
    public Text availableGermsText;
    public Text InfoText;
    public Image Speed_Bar;
    public Image Handling_Bar;
    public Image Acceleration_Bar;
    public Button PlayLevelsBtn;
    public GameObject NextBtn;
    public GameObject PrevBtn;
    /// <summary>Its child text shows the price.</summary>
    public Button buyBtn;
    /// <summary>Offers the shown colour; its second child carries the price text.</summary>
    public GameObject colorBuy;
    /// <summary>Not used by the screen.</summary>
    public Text nameText;
}

/// <summary>
/// The character screen: browse the characters and their colours, buy them with coins and gems,
/// earn currency by rewarded videos, and go on to the level map with the shown character.
/// </summary>
public class Korvo_PlayerSelection : Component
{
    internal const int VideoCoins = 1000;
    internal const int VideoGerms = 200;
    private const float LoadingWait = 3f;

    public Scenes PreviousScene = Scenes.MainMenu;
    public Scenes NextScene = Scenes.LevelSelection;
    public Selection_Elements Selection_UI = new();
    public List<PlayerAttributes> Players = new();
    public GameObject UnlockAllPlayersBtn;
    /// <summary>Wait 3 s before loading the next scene.</summary>
    public bool LoadingSequence;

    /// <summary>The colour chosen last; the hero's colour setter in a level reads it.</summary>
    public static Color playerColor
    {
        // Held in the runtime's services rather than on this component, so the colour is still
        // there after the scene changes.
        get => MenuSlots.Current.PlayerColor;
        set => MenuSlots.Current.PlayerColor = value;
    }

    /// <summary>
    /// Indexes Players without a check in UpdateUI and the buying code, so whoever changes it must
    /// keep it between 0 and Players.Count - 1.
    /// </summary>
    private int current;
    private int currentColor;
    private readonly LoadingProgress _loading = new();
    private Action _coinsHandler, _germsHandler;

    /// <summary>Index of the character shown.</summary>
    public int CurrentIndex => current;
    /// <summary>Index of the colour shown.</summary>
    public int CurrentColorIndex => currentColor;

    public override void OnEnable()
    {
        // The delegates are kept in fields so that OnDisable removes exactly what was added here.
        // Without that pairing, enabling the screen twice would grant each reward twice.
        _coinsHandler ??= GetCoinSuccess;
        _germsHandler ??= GetGermsSuccess;
        PublisherServices.GetCoinsReward += _coinsHandler;
        PublisherServices.GetGermsReward += _germsHandler;
        PublisherServices.ShowInterstitial();
    }

    public override void OnDisable()
    {
        PublisherServices.GetCoinsReward -= _coinsHandler;
        PublisherServices.GetGermsReward -= _germsHandler;
    }

    public override void Start()
    {
        Time.timeScale = 1f;
        AudioListener.pause = false;
        if (Selection_UI.FillBar != null) Selection_UI.FillBar.fillAmount = 0f;
        Selection_UI.LoadingScreen?.SetActive(false);
        GameManager.SessionStart();

        var stored = SaveData.Instance.players;
        // The record is used only if it covers every character. With 5 characters and 4 stored
        // entries, it is rebuilt from the locks set up in Players instead.
        if (stored != null && stored.Count >= Players.Count) LocalLoadSavedPlayersData();
        else LocalSavePlayersData();

        UpdateUI();
        if (Prefs.GetInt(Helper.UnlockAllPlayer_str) == 1 || Prefs.GetInt(Helper.UnlockAllEverything_str) == 1)
            UnlockAllPlayersBtn?.SetActive(false);

        var list = SaveData.Instance.players;
        // SetColor paints the model and, for an owned colour, sets playerColor too; it ignores an
        // index the character has no colour for.
        SetColor(current < list.Count ? list[current].SelectedColor : 0);
    }

    public override void Update()
    {
        if (App.IsAndroid && Input.GetKey("Escape")) BackBtn();
        if (_loading.Running && Selection_UI.FillBar != null)
            Selection_UI.FillBar.fillAmount = _loading.Step(Time.deltaTime);
        var d = SaveData.Instance;
        if (d == null) return;
        Korvo_MainMenu.SetNumber(Selection_UI.availableCashText, d.Coins);
        Korvo_MainMenu.SetNumber(Selection_UI.availableGermsText, d.Germs);
    }

    // ---- the record ----

    /// <summary>Reads the lock flags of the characters and their colours back from the record.</summary>
    public void LocalLoadSavedPlayersData()
    {
        var stored = SaveData.Instance.players;
        // Entries beyond the screen's list (another configuration's data) have no character.
        int n = Math.Min(stored.Count, Players.Count);
        for (int i = 0; i < n; i++)
        {
            var e = stored[i];
            Players[i].Locked = e.Locked;
            var cust = Customizer(i);
            // The character's own lock is already restored at this point; only its colours are
            // skipped.
            if (cust == null || e.colors == null) continue;
            // Colours are matched by position. With 3 stored flags and 5 colours, the last two
            // keep the lock they were set up with.
            int m = Math.Min(e.colors.Count, cust.colors.Count);
            for (int j = 0; j < m; j++) cust.colors[j].isLocked = e.colors[j];
        }
    }

    /// <summary>Writes every character's locks into the record and stores it.</summary>
    public void LocalSavePlayersData()
    {
        // Rebuilds the list from the state in memory, so locks must be changed in Players and the
        // customizers before this is called. One entry per character also makes the next Start
        // take the loading branch.
        var list = new List<PlayerSaveableAttributes>(Players.Count);
        for (int i = 0; i < Players.Count; i++)
        {
            var flags = new List<bool>();
            var cust = Customizer(i);
            // A model without a customizer is stored with an empty flag list, which keeps the
            // entries aligned with Players.
            if (cust != null) for (int j = 0; j < cust.colors.Count; j++) flags.Add(cust.colors[j].isLocked);
            list.Add(new PlayerSaveableAttributes(Players[i].Name, flags, 0, Players[i].Locked));
        }
        SaveData.Instance.players = list;
        Korvo_SaveLoad.SaveProgress();
    }

    /// <summary>
    /// Null when the character has no model or the model has no customizer; callers have to check.
    /// </summary>
    private PlayerCustomizer Customizer(int i)
        => Players[i].PlayerObject != null ? Players[i].PlayerObject.GetComponent<PlayerCustomizer>() : null;

    // ---- the shown character ----

    public void UpdateUI()
    {
        var ui = Selection_UI;
        var p = Players[current];
        var d = SaveData.Instance;
        if (ui.availableCashText != null) ui.availableCashText.text = d.Coins.ToString(CultureInfo.InvariantCulture);
        if (ui.availableGermsText != null) ui.availableGermsText.text = d.Germs.ToString(CultureInfo.InvariantCulture);

        for (int i = 0; i < Players.Count; i++)
            if (i != current) Players[i].PlayerObject?.SetActive(false);
        p.PlayerObject?.SetActive(true);

        // The divisors are the values that fill a bar: Speed 180 gives 180 / 360 = 0.5.
        if (ui.Speed_Bar != null) ui.Speed_Bar.fillAmount = p.Speed / 360f;
        if (ui.Handling_Bar != null) ui.Handling_Bar.fillAmount = p.Handling / 100f;
        if (ui.Acceleration_Bar != null) ui.Acceleration_Bar.fillAmount = p.Acceleration / 150f;
        if (ui.InfoText != null) ui.InfoText.text = "";

        // The level decides on every redraw and overrides the stored lock. With LevelRequired 5,
        // saved level 4 locks the character and level 5 frees it. The result stays in memory until
        // the next LocalSavePlayersData.
        if (p.LevelRequired >= 1)
        {
            if (d.Level < p.LevelRequired)
            {
                p.Locked = true;
                if (ui.InfoText != null) ui.InfoText.text = p.Info;
                Show(ui.lockedIndicator, true);
                Show(ui.PlayLevelsBtn, false);
            }
            else
            {
                p.Locked = false;
                Show(ui.lockedIndicator, false);
                Show(ui.PlayLevelsBtn, true);
            }
            Show(ui.buyBtn, false);
        }
        else if (p.Locked)
        {
            Show(ui.PlayLevelsBtn, false);
            Show(ui.lockedIndicator, true);
            Show(ui.buyBtn, true);
            // True includes inactive objects, so the price text is found even if it is hidden.
            var priceText = ui.buyBtn != null ? ui.buyBtn.GetComponentInChildren<Text>(true) : null;
            if (priceText != null) priceText.text = p.cashPrice.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            Show(ui.PlayLevelsBtn, true);
            Show(ui.lockedIndicator, false);
            Show(ui.buyBtn, false);
        }

        if (current == 0)
        {
            ui.PrevBtn?.SetActive(false);
            ui.NextBtn?.SetActive(true);
        }
        else
        {
            ui.PrevBtn?.SetActive(true);
            // The last character has no next one.
            ui.NextBtn?.SetActive(current < Players.Count - 1);
        }
    }

    /// <summary>
    /// Switches the whole game object, not just the component, and accepts elements that were left
    /// unassigned.
    /// </summary>
    private static void Show(Component c, bool on) { if (c != null) c.gameObject.SetActive(on); }

    public void Previous()
    {
        // Must not be called on the first character, because UpdateUI would then index Players
        // with -1; UpdateUI hides the arrow there.
        current -= 1;
        UpdateUI();
    }

    public void Next(int num)
    {
        // The colour offer belongs to the character being left, so it closes before the switch.
        Selection_UI.colorBuy?.SetActive(false);
        current = num;
        UpdateUI();
    }

    /// <summary>The next-arrow: the character after the shown one.</summary>
    public void ShowNext()
    {
        // With 4 characters, index 3 is the last and the call does nothing.
        if (current + 1 < Players.Count) Next(current + 1);
    }

    // ---- colours ----

    public void SetColor(int index)
    {
        var cust = Customizer(current);
        if (cust == null || index < 0 || index >= cust.colors.Count) return;
        currentColor = index;
        // Paints before looking at the lock, so a locked colour can be seen on the model before it
        // is bought.
        cust.ApplyBodyColor(index);
        var c = cust.colors[index];
        if (c.isLocked)
        {
            Selection_UI.colorBuy?.SetActive(true);
            var price = ColorPriceText();
            if (price != null) price.text = c.germsPrice.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            Selection_UI.colorBuy?.SetActive(false);
            // Reached only for owned colours; previewing a locked one leaves the earlier choice in
            // place.
            playerColor = c.color;
        }
    }

    private Text ColorPriceText()
    {
        var panel = Selection_UI.colorBuy;
        // The price sits below the second child, so a panel with fewer children has no price text.
        if (panel == null || panel.transform.childCount < 2) return null;
        return panel.transform.GetChild(1).GetComponentInChildren<Text>(true);
    }

    /// <summary>Buys the shown colour; it is not chosen by the purchase.</summary>
    public void UnlockColor(GameObject panel)
    {
        var cust = Customizer(current);
        if (cust == null) return;
        var c = cust.colors[currentColor];
        var d = SaveData.Instance;
        // A balance equal to the price is enough. Too few gems open the given panel and leave both
        // balance and lock untouched.
        if (d.Germs < c.germsPrice)
        {
            panel?.SetActive(true);
            cust.ApplyBodyColor(currentColor);
            PublisherServices.ShowInterstitial();
            return;
        }
        d.Germs -= c.germsPrice;
        // Must precede ApplyBodyColor, which paints the shared material only for an unlocked
        // colour and otherwise just previews it. With 500 gems and a price of 300, 200 remain.
        c.isLocked = false;
        cust.ApplyBodyColor(currentColor);
        LocalSavePlayersData();
        UpdateUI();
        Selection_UI.colorBuy?.SetActive(false);
    }

    // ---- buying ----

    public void BuyCurrentPlayerWithCashPrice(GameObject Panel)
    {
        var p = Players[current];
        var d = SaveData.Instance;
        // Having exactly the price is enough; below it nothing is taken.
        if (d.Coins < p.cashPrice)
        {
            Panel?.SetActive(true);
            PublisherServices.ShowInterstitial();
            return;
        }
        Log.Info("Current player index: " + current.ToString(CultureInfo.InvariantCulture));
        d.Coins -= p.cashPrice;
        Korvo_SaveLoad.SaveProgress();
        // Cleared before LocalSavePlayersData, which copies this flag into the record; in the
        // other order the character would be stored as locked.
        p.Locked = false;
        LocalSavePlayersData();
        UpdateUI();
    }

    public void GetCoinByAD() => PublisherServices.ShowRewardedVideo(PublisherServices.GetCoins);
    public void GetGermsByAD() => PublisherServices.ShowRewardedVideo(PublisherServices.GetGerms);
    public void GetCoinSuccess() => Helper.Coins(VideoCoins);
    public void GetGermsSuccess() => Helper.Germs(VideoGerms);

    public void UnlockAllPlayers()
    {
        Helper.UnlockAllPlayers();
        // Helper does not get this screen's list, so the flags in memory are cleared here as well.
        // UpdateUI still applies the level requirement to the shown character.
        for (int i = 0; i < Players.Count; i++) Players[i].Locked = false;
        UpdateUI();
    }

    public void CoinsAdd(int num) => Helper.Coins(num);
    public void GermsAdd(int num) => Helper.Germs(num);
    public void UnlockEverything() => Helper.UnlockEverything();
    public void AllPlayers() => Helper.UnlockAllPlayers();
    public void UnlockAllLevel() => Helper.UnlockAllLevels();

    // ---- leaving ----

    public void PlayLevels()
    {
        // Set before the load because the level map uses this index to pick from GameplayName;
        // both lists must keep the characters in the same order.
        GameManager.Instance.CurrentPlayer = current;
        StartCoroutine(LoadScene(NextScene.ToString()));
    }

    private IEnumerator LoadScene(string name)
    {
        Selection_UI.LoadingScreen?.SetActive(true);
        PublisherServices.ShowInterstitial();
        if (LoadingSequence)
        {
            // The bar is given the same 3 seconds as the pause, so it nears 0.9 as the load
            // begins, and LoadingProgress does not let it drop back when the load reports a lower
            // value.
            _loading.Wait(LoadingWait);
            yield return new WaitForSeconds(LoadingWait);
        }
        _loading.Load(SceneManager.LoadSceneAsync(name));
    }

    /// <summary>
    /// Also called for Escape in Update; loads directly, without the loading panel or the wait.
    /// </summary>
    public void BackBtn() => SceneManager.LoadScene(PreviousScene.ToString());
}
