/*
 * Builds the level map and starts the chosen level. LevelCreat clones one button per level,
 * CacheButtons sorts and wires them, and LevelsInit writes their texts and lock icons. From then
 * on index i in LevelButtons stands for level i + 1, a rule that the click arguments, the locks
 * and PlayLevel share. PlayLevel records the choice and hands over to the LevelStart coroutine,
 * which picks the gameplay scene by character index. Update polls the balances and moves the
 * loading bar through the same LoadingProgress that the coroutine and BackBtn feed.
 */
using System.Collections;
using System.Globalization;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The level map: one button per level made from a template, numbered, with its target score and
/// lock; starting a level loads the gameplay scene of the chosen character.
/// </summary>
public class Korvo_LevelSelection : Component
{
    internal const string ShowGarageKey = "SHOW_GARAGE";
    private const float LevelStartWait = 2f;

    public Scenes PreviousScene;
    /// <summary>Not used by this screen.</summary>
    public Scenes NextScene;
    /// <summary>Gameplay scene names, one per character.</summary>
    public List<string> GameplayName = new();
    /// <summary>Levels are locked by progress; otherwise only levels past <see cref="PlayableLevels"/> are.</summary>
    public bool Locked;
    public int PlayableLevels = 6;
    public int TotalLevels;
    /// <summary>A button whose children are the number text, the lock icon and the target text.</summary>
    public GameObject LevelPrefab;
    public GameObject ParentOfLevels;
    public float MultipleOfLevel;
    public GameObject LoadingScreen;
    public Image FillBar;
    public Text availableCashText;
    public Text availableGermsText;
    public AudioSource ButtonClick;
    /// <summary>Wait 2 s before loading the gameplay scene.</summary>
    public bool LoadingSequence;

    private GameObject LevelsPanel;
    private readonly List<Button> LevelButtons = new();
    private readonly LoadingProgress _loading = new();

    /// <summary>The level buttons in level order.</summary>
    public IReadOnlyList<Button> Buttons => LevelButtons;

    public override void Start()
    {
        if (FillBar != null) FillBar.fillAmount = 0f;
        // Time scale and audio pause are global, so values left by the scene before would carry
        // over into this one.
        Time.timeScale = 1f;
        AudioListener.pause = false;
        LoadingScreen?.SetActive(false);
        GameManager.SessionStart();
        LevelCreat();
        GameManager.totalLevelsCount = PlayableLevels;
        PublisherServices.ShowInterstitial();
    }

    public void LevelCreat()
    {
        // Without a count, a template or a parent no buttons are made; LevelButtons stays empty
        // and PlayLevel then rejects every number.
        if (TotalLevels <= 0 || LevelPrefab == null || ParentOfLevels == null) return;
        for (int n = 1; n <= TotalLevels; n++)
        {
            var b = Instantiate(LevelPrefab, ParentOfLevels.transform);
            // The name is the sort key that CacheButtons parses back, so it has to be a plain
            // integer.
            b.name = n.ToString(CultureInfo.InvariantCulture);
        }
        LevelsPanel = ParentOfLevels;
        CacheButtons();
        LevelsInit();
    }

    private void CacheButtons()
    {
        LevelButtons.Clear();
        // False leaves out inactive objects. Each active button below the parent must have a
        // numeric name, or int.Parse throws.
        LevelButtons.AddRange(LevelsPanel.GetComponentsInChildren<Button>(false));
        // Stable, by the level number each button is named after.
        var keyed = new List<(int n, int order, Button b)>(LevelButtons.Count);
        for (int i = 0; i < LevelButtons.Count; i++)
            keyed.Add((int.Parse(LevelButtons[i].name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture), i, LevelButtons[i]));
        // Compares numbers, not text, so 10 follows 9 instead of coming before 2. List.Sort does
        // not keep equal items in order, hence the original index as second key.
        keyed.Sort((a, b) => a.n != b.n ? a.n.CompareTo(b.n) : a.order.CompareTo(b.order));
        for (int i = 0; i < keyed.Count; i++) LevelButtons[i] = keyed[i].b;

        for (int i = 0; i < LevelButtons.Count; i++)
        {
            var click = LevelButtons[i].onClick;
            // The argument comes from the sorted position, not the name. Calls are added on top of
            // existing ones, so this must run once per set of buttons.
            click.AddCall(this, nameof(PlayLevel), i + 1);
            if (ButtonClick != null) click.AddCall(ButtonClick, "Play");
        }
    }

    /// <summary>Numbers, target scores and locks of the buttons.</summary>
    public void LevelsInit()
    {
        int level = SaveData.Instance.Level;
        for (int i = 0; i < LevelButtons.Count; i++)
        {
            var t = LevelButtons[i].transform;
            int n = i + 1;
            SetText(t, 0, n.ToString(CultureInfo.InvariantCulture));
            // With MultipleOfLevel 250, level 3 shows 250 * 3 + 500 = 1250.
            SetText(t, 2, (MultipleOfLevel * n + 500f).ToString(CultureInfo.InvariantCulture));
        }
        if (Locked)
        {
            // Locks everything first, then opens the indices below both the saved level and
            // PlayableLevels. Saved level 3 with 6 playable opens levels 1 to 3; saved level 9
            // opens 1 to 6.
            for (int i = 0; i < LevelButtons.Count; i++) LockIcon(i)?.SetActive(true);
            for (int i = 0; i < LevelButtons.Count; i++)
            {
                if (i >= level || i >= PlayableLevels) continue;
                LevelButtons[i].interactable = true;
                LockIcon(i)?.SetActive(false);
            }
        }
        else
        {
            // Saved progress plays no part here: with PlayableLevels 6, index 6 (level 7) is the
            // first one locked.
            for (int i = 0; i < LevelButtons.Count; i++) LockIcon(i)?.SetActive(i >= PlayableLevels);
        }
    }

    private static void SetText(Transform button, int child, string value)
    {
        if (button.childCount <= child) return;
        var text = button.GetChild(child).GetComponent<Text>();
        if (text != null) text.text = value;
    }

    private GameObject LockIcon(int i)
    {
        var t = LevelButtons[i].transform;
        // Null means the button has no second child; PlayLevel treats such a level as open.
        return t.childCount > 1 ? t.GetChild(1).gameObject : null;
    }

    public void PlayLevel(int level)
    {
        // Keeps level - 1 a valid index for LockIcon.
        if (level < 1 || level > LevelButtons.Count) return;
        var icon = LockIcon(level - 1);
        // The icon's active state is the lock itself, so hiding an icon makes its level playable.
        if (icon != null && icon.activeSelf) return;
        GameManager.Instance.CurrentLevel = level;
        // Stores the factor per level, not the sum shown on the button.
        SaveData.Instance.TargetInLevel = MultipleOfLevel;
        Log.Info("TargetInLevel: " + MultipleOfLevel.ToString(CultureInfo.InvariantCulture));
        LoadingScreen?.SetActive(true);
        PublisherServices.ShowInterstitial();
        StartCoroutine(LevelStart());
    }

    private IEnumerator LevelStart()
    {
        if (LoadingSequence)
        {
            // Gives the bar the same length as the pause below: after 1 of 2 seconds it stands at
            // 0.9 * 0.5 = 0.45.
            _loading.Wait(LevelStartWait);
            yield return new WaitForSeconds(LevelStartWait);
        }
        var gm = GameManager.Instance;
        int p = gm.CurrentPlayer;
        if (p < 0 || p >= GameplayName.Count)
        {
            Log.Error("No gameplay scene is listed for character " + p.ToString(CultureInfo.InvariantCulture) + ".");
            yield break;
        }
        _loading.Load(SceneManager.LoadSceneAsync(GameplayName[p]));
        // The scene was picked from the copy in p, so this reset does not affect the load; later
        // readers of CurrentPlayer get 0.
        gm.CurrentPlayer = 0;
    }

    public void BackBtn()
    {
        // Saved to the preferences before the load, so the flag outlives this screen.
        Prefs.SetInt(ShowGarageKey, 1);
        Prefs.Save();
        LoadingScreen?.SetActive(true);
        _loading.Load(SceneManager.LoadSceneAsync(PreviousScene.ToString()));
    }

    public void UnlockAllLevels()
    {
        Helper.UnlockAllLevels();
        // LevelsInit reads the saved level afresh, so the icons follow what the helper changed.
        LevelsInit();
    }

    public void CoinsAdd(int num) => Helper.Coins(num);
    public void GermsAdd(int num) => Helper.Germs(num);
    public void UnlockEverything() => Helper.UnlockEverything();
    public void AllPlayers() => Helper.UnlockAllPlayers();
    public void UnlockAllLevel() => Helper.UnlockAllLevels();

    public override void Update()
    {
        if (App.IsAndroid && Input.GetKey("Escape")) SceneManager.LoadScene(PreviousScene.ToString());
        // Step also advances the wait by the frame time, so it must run once per frame.
        if (_loading.Running && FillBar != null) FillBar.fillAmount = _loading.Step(Time.deltaTime);
        var d = SaveData.Instance;
        if (d == null) return;
        Korvo_MainMenu.SetNumber(availableCashText, d.Coins);
        Korvo_MainMenu.SetNumber(availableGermsText, d.Germs);
    }
}
