using System.Collections;
using System.Globalization;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The level controller: keeps the chosen level's content, runs its objectives and clock, decides
/// success or failure, unlocks the next level and leaves the level through its buttons.
/// </summary>
public class Korvo_GameController : Component
{
    internal const string NoObjectivesText = "No Objectives have been defined in the inspector !";
    internal const string NoRewardsAtStartText = "No Rewards have been defined in the inspector !";
    internal const string NoRewardsText = "No rewards have been defined in the inspector !";

    // ---- designer settings ----
    public Scenes PreviousScene;
    public Scenes NextScene;
    public Game_Dialogues Game_Elements = new();
    public SFX_Objects SFX_Elements = new();
    public List<GameObject> allPlayers = new();
    public int PlayableLevels = 6;
    public List<Level_Data> Levels = new();
    public bool ReasonBased;
    public List<GameOver> States = new();
    public float GameWinDelay;
    public float GameLooseDelay;

    // ---- run-time state ----
    /// <summary>The clock stands still while set (pause calls and the end of the level).</summary>
    public bool TimerPaused;
    internal int currentLevel;
    internal int FinishCount;
    internal float LevelTime;
    internal int minutes;
    internal int seconds;
    // The clock's text is kept as characters; its string is made only when read.
    private char[] _clock = new char[32];
    private int _clockLength;
    private string _time;
    internal string time => _clockLength == 0 ? null : _time ??= new string(_clock, 0, _clockLength);
    internal bool isTimerEnabled;
    internal int ObjectivesLeft;
    internal GameObject FX_AudioSource;
    internal bool IsSoundPlay;
    internal bool isGameWin;
    internal int reward;
    internal float TimePerct;
    internal int StartLevel = 1;
    /// <summary>Reports that reached this controller (each report of the session state ends here once).</summary>
    internal int LevelChecks;
    /// <summary>Coins the reward tiers credited into the stored coins at this level's success (once).</summary>
    public int CreditedReward { get; private set; }
    private bool _tiersCredited;

    /// <summary>The instruction of the objective being played now; none before the start and after the last.</summary>
    public string CurrentInstruction
    {
        get
        {
            var objectives = CurrentData.Objectives;
            int i = FinishCount - 1;
            if (objectives == null || i < 0 || i >= objectives.Count || GameManager.Instance.Objectives <= 0) return null;
            return objectives[i].Instruction;
        }
    }

    private static readonly WaitForSecondsRealtime s_afterPanel = new(2f);

    // The chosen level's record; an empty one stands in when the scene has no entry for it.
    private Level_Data _level = new();
    private bool _undefinedLevel;
    private Level_Data CurrentData => _level;

    // The end of the level runs once per outcome: later reports fold into the pending run
    // instead of each starting another one that waits in frozen time.
    private enum Ending { None, Success, Failure }
    private Ending _ending;
    private Routine _endRun;

    public override void Start()
    {
        GameManager.Instance.GameStatus = null;
        Time.timeScale = 1f;
        AudioListener.pause = false;
        Init();
        var fader = Runtime.Current.Fader;
        if (fader != null)
        {
            fader.alpha = 1f;
            fader.FadeIn(1f);
        }
        IsSoundPlay = false;
    }

    private void Init()
    {
        if (!GameManager.Instance.Initialized) InitializeGame();
        InitializeAudio(null, "FX_AudioSource");
        SpecifyCurrentLevel();
        if (currentLevel >= 1 && currentLevel <= Levels.Count && Levels[currentLevel - 1] != null)
            _level = Levels[currentLevel - 1];
        else
        {
            // Without its entry the level cannot be laid out: the scene stays as built and plays
            // as a level without objectives, so its reports still end it (and say so in the log).
            Log.Error(Log.Format($"Level {currentLevel} is not defined in this scene's level list ({Levels.Count} entries) !"));
            _undefinedLevel = true;
        }
        InitializeLevel();
        ActivateLevel();
        LevelSpecificDecisions();
    }

    private static void InitializeGame() => GameManager.SessionStart();

    /// <summary>Creates the effects source under <paramref name="obj"/> (or the scene's "SFXController").</summary>
    private void InitializeAudio(GameObject obj, string name)
    {
        var parent = obj ?? GameObject.Find("SFXController");
        var go = new GameObject(name);
        if (parent != null)
        {
            go.transform.SetPositionAndRotation(parent.transform.position, parent.transform.rotation);
            go.transform.SetParent(parent.transform, true);
        }
        else Log.Warning("No \"SFXController\" in the scene; the effects source sits at the scene root.");
        var source = go.AddComponent<AudioSource>();
        source.priority = 128;
        FX_AudioSource = GameObject.Find(name);
    }

    private void SpecifyCurrentLevel() => currentLevel = GameManager.Instance.CurrentLevel;

    private void InitializeLevel()
    {
        Time.timeScale = 1f;
        var ui = Game_Elements;
        if (ui != null)
        {
            Hide(ui.LevelComplete);
            Hide(ui.FinalComplete);
            Hide(ui.LevelFailed);
            Hide(ui.GameExit);
            Hide(ui.LoadingScreen);
            Hide(ui.PauseMenu);
            Hide(ui.HelpScreen);
        }
        var level = CurrentData;
        if (level.Objectives != null && level.Objectives.Count > 0)
        {
            for (int i = 0; i < level.Objectives.Count; i++)
            {
                var o = level.Objectives[i];
                Hide(o.FinishPoint);
                if (string.IsNullOrEmpty(o.Instruction))
                    Log.Warning("Please write insctruction for Level->" + GameManager.Instance.CurrentLevel.ToString(CultureInfo.InvariantCulture)
                                + " Objective->" + (i + 1).ToString(CultureInfo.InvariantCulture) + " in the inspector !");
            }
        }
        else Log.Error(NoObjectivesText);

        if (level.Items != null)
            foreach (var item in level.Items) SetItemPosition(item.Item, item.SpawnPoint);

        if (level.GiveReward && (level.RewardLevels == null || level.RewardLevels.Count == 0))
            Log.Error(NoRewardsAtStartText);
    }

    private void ActivateLevel()
    {
        for (int i = 0; i < Levels.Count && !_undefinedLevel; i++)
        {
            var content = Levels[i]?.LevelObject;
            if (content == null) continue;
            if (i + 1 == currentLevel) content.SetActive(true);
            else Destroy(content);
        }
        int count = ObjectiveCount(CurrentData);
        GameManager.Instance.Objectives = count;
        ObjectivesLeft = count;
        LevelTime = CurrentData.Seconds + CurrentData.Minutes * 60;
    }

    private static void SetItemPosition(GameObject item, Transform position)
    {
        if (item == null || position == null) return;
        item.transform.SetPositionAndRotation(position.position, position.rotation);
    }

    private void LevelSpecificDecisions()
    {
        var level = CurrentData;
        if (ObjectiveCount(level) > 0) ActivateFinishPoint();
        var timer = Game_Elements?.Timer;
        if (level.isTimeBased)
        {
            isTimerEnabled = true;
            if (timer != null) timer.SetActive(true);
            ShowTime();
            InvokeRepeating(nameof(GameTimer), 1f, 1f);
        }
        else
        {
            isTimerEnabled = false;
            Hide(timer);
        }
    }

    /// <summary>Moves the marker on: hides the finish point just reached and shows the next one.</summary>
    private void ActivateFinishPoint()
    {
        var objectives = CurrentData.Objectives;
        int n = objectives.Count;
        int f = FinishCount;
        if (f == 0)
        {
            Show(objectives[0].FinishPoint);
            ShowInstruction();
        }
        else if (f < n)
        {
            Hide(objectives[f - 1].FinishPoint);
            Show(objectives[f].FinishPoint);
            ShowInstruction();
        }
        else Hide(objectives[n - 1].FinishPoint);
    }

    /// <summary>Shows the level title; every call also counts one more armed finish point.</summary>
    public void ShowInstruction()
    {
        var text = Game_Elements?.InstructionText;
        if (text != null) text.text = "关卡 " + currentLevel.ToString(CultureInfo.InvariantCulture);
        FinishCount += 1;
    }

    /// <summary>One tick of the level clock (one second of game time).</summary>
    private void GameTimer()
    {
        if (TimerPaused) return;
        var gm = GameManager.Instance;
        bool running = gm.GameStatus != GameManager.LooseStatus && gm.Objectives >= 1;
        if (LevelTime >= 0 && running) LevelTime -= 1f;
        ShowTime();
        var countDown = SFX_Elements?.CountDown;
        if (LevelTime > 0 && LevelTime <= 15)
        {
            if (Game_Elements?.Timer_txt != null) Game_Elements.Timer_txt.color = Color.Red;
            if (countDown != null) countDown.SetActive(true);
            if (gm.Objectives <= 0 && countDown != null) countDown.SetActive(false);
        }
        else if (LevelTime == 0 && gm.GameStatus != GameManager.LooseStatus && gm.Objectives >= 1)
        {
            if (countDown != null) countDown.SetActive(false);
            gm.GameLoose(0);
        }
    }

    private void ShowTime()
    {
        int s = (int)LevelTime;
        minutes = s / 60;
        seconds = s % 60;
        var line = new CharLine(stackalloc char[32]);
        line.Add(minutes, "00");
        line.Add(':');
        line.Add(seconds, "00");
        var clock = line.Chars;
        if (!clock.SequenceEqual(_clock.AsSpan(0, _clockLength)))
        {
            clock.CopyTo(_clock);
            _clockLength = clock.Length;
            _time = null;
        }
        var text = Game_Elements?.Timer_txt;
        if (text != null) text.SetChars(clock);
    }

    // ---- the end of the level ----

    /// <summary>Reached through the session state's objective and loss reports.</summary>
    public void OnLevelCheck(int reasonIndex)
    {
        LevelChecks++;
        var gm = GameManager.Instance;
        ObjectivesLeft = gm.Objectives;
        bool loose = gm.GameStatus == GameManager.LooseStatus;
        var level = CurrentData;
        bool hasObjectives = ObjectiveCount(level) > 0;

        if (gm.Objectives > 0 && !loose)
        {
            if (hasObjectives) ActivateFinishPoint();
            else Log.Warning(NoObjectivesText);
            return;
        }

        AudioClip clip;
        if (gm.Objectives != 0) clip = SFX_Elements?.LevelFailedSFX;
        else
        {
            if (hasObjectives) ActivateFinishPoint();
            else Log.Warning(NoObjectivesText);
            if (level.GiveReward) GiveRewards();
            clip = SFX_Elements?.LevelCompleteSFX;
        }

        DisableAudio();
        if (!IsSoundPlay)
        {
            var source = FX_AudioSource != null ? FX_AudioSource.GetComponent<AudioSource>() : null;
            if (source != null && clip != null) source.PlayOneShot(clip);
            IsSoundPlay = true;
        }

        var ending = gm.GameStatus == GameManager.LooseStatus ? Ending.Failure : Ending.Success;
        if (ending == _ending)
        {
            // The same outcome again: its panel is shown (or about to be); only the opening steps repeat.
            BeginEnding(ending);
            return;
        }
        // A loss after the success (the count already at 0) ends on the failure panel instead.
        if (_endRun != null) StopCoroutine(_endRun);
        _ending = ending;
        _endRun = StartCoroutine(OnLevelStatus(reasonIndex));
    }

    /// <summary>The first steps of the end-of-level routine: the clock stops for good.</summary>
    private void BeginEnding(Ending ending)
    {
        CancelInvoke();
        GameManager.Instance.PauseTimer();
        Hide(SFX_Elements?.CountDown);
        if (ending == Ending.Success) UpdateLevel();
    }

    private IEnumerator OnLevelStatus(int reasonIndex)
    {
        bool loose = GameManager.Instance.GameStatus == GameManager.LooseStatus;
        BeginEnding(loose ? Ending.Failure : Ending.Success);

        if (loose)
        {
            yield return new WaitForSeconds(GameLooseDelay);
            Show(Game_Elements?.LevelFailed);
            if (ReasonBased) SetGameOverReason(reasonIndex);
        }
        else
        {
            yield return new WaitForSeconds(GameWinDelay);
            if (currentLevel == PlayableLevels) Show(Game_Elements?.FinalComplete);
            else
            {
                Show(Game_Elements?.LevelComplete);
                isGameWin = true;
            }
        }
        PublisherServices.ShowInterstitial();
        Time.timeScale = 0f;
        yield return s_afterPanel;
        _endRun = null;
    }

    /// <summary>Completing the highest unlocked level unlocks the next one.</summary>
    private void UpdateLevel()
    {
        var save = SaveData.Instance;
        if (currentLevel != save.Level) return;
        save.Level = currentLevel + 1;
        Korvo_SaveLoad.SaveProgress();
    }

    private void GiveRewards()
    {
        var tiers = CurrentData.RewardLevels;
        if (tiers == null || tiers.Count == 0)
        {
            Log.Error(NoRewardsText);
            return;
        }
        // Repeated success reports look at the tiers again; only the first credits them.
        bool credit = !_tiersCredited;
        _tiersCredited = true;
        int before = CreditedReward;
        for (int i = 0; i < tiers.Count; i++) CalculateRewardAmount(i, credit);
        if (CreditedReward != before) Korvo_SaveLoad.SaveProgress();
    }

    /// <summary>
    /// A tier applies when the whole percent of time left lies within its bounds, both included.
    /// With <paramref name="credit"/> its coin amounts go into the stored coins.
    /// </summary>
    private void CalculateRewardAmount(int index, bool credit = false)
    {
        var level = CurrentData;
        int total = level.Minutes * 60 + level.Seconds;
        // A level without a clock length keeps all of its (no) time.
        TimePerct = total != 0 ? LevelTime / total * 100f : 100f;
        int p = (int)TimePerct;
        var tier = level.RewardLevels[index];
        if (p < tier.MinTime || p > tier.MaxTime) return;
        if (tier.RewardInfo == null) return;
        for (int j = 0; j < tier.RewardInfo.Count; j++)
        {
            var info = tier.RewardInfo[j];
            reward = info.RewardAmount;
            if (info.RewardType is RewardTypes.Coins or RewardTypes.Other)
                Log.Info("Reward # " + j.ToString(CultureInfo.InvariantCulture) + "-> " + reward.ToString(CultureInfo.InvariantCulture) + " " + info.RewardType);
            if (credit && info.RewardType == RewardTypes.Coins && reward > 0)
            {
                SaveData.Instance.Coins += reward;
                CreditedReward += reward;
            }
        }
    }

    private void DisableAudio()
    {
        var loops = SFX_Elements?.BGMusicLoops;
        if (loops == null) return;
        foreach (var m in loops) Hide(m);
    }

    private void SetGameOverReason(int reasonIndex)
    {
        if (States != null && States.Count > 0 && reasonIndex >= 0 && reasonIndex < States.Count)
        {
            Show(Game_Elements?.ReasonObject);
            if (Game_Elements?.GameOverLogo != null) Game_Elements.GameOverLogo.sprite = States[reasonIndex].Icon;
            if (Game_Elements?.GameOverText != null) Game_Elements.GameOverText.text = States[reasonIndex].Reason;
        }
        else Log.Error("Game over reason for index " + reasonIndex.ToString(CultureInfo.InvariantCulture) + " does not exist !");
    }

    // ---- buttons ----

    public void PauseGame()
    {
        Time.timeScale = 0f;
        AudioListener.pause = true;
        PublisherServices.ShowInterstitial();
    }

    public void ResumeGame()
    {
        Time.timeScale = 1f;
        AudioListener.pause = false;
    }

    public void RetryLevel()
    {
        Show(Game_Elements?.LoadingScreen);
        PublisherServices.ShowInterstitial();
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    public void NextLevel()
    {
        if (currentLevel == PlayableLevels) return;
        GameManager.Instance.CurrentLevel += 1;
        Show(Game_Elements?.LoadingScreen);
        PublisherServices.ShowInterstitial();
        SceneManager.LoadScene(SceneManager.ActiveSceneName);
    }

    public void MainMenu()
    {
        Show(Game_Elements?.LoadingScreen);
        PublisherServices.ShowInterstitial();
        SceneManager.LoadScene(PreviousScene.ToString());
    }

    public void ShowUnlockEverythingPopup() => NextLevel();

    public void UnlockEverything_() => Helper.UnlockEverything();

    public void UnlockEverything()
    {
        Helper.UnlockEverything();
        MainMenu();
    }

    public bool CheckEverythingUnlocked()
    {
        if (SaveData.Instance.Level > GameManager.totalLevelsCount) return false;
        return SaveData.Instance.RemoveAds;
    }

    // ----

    private static int ObjectiveCount(Level_Data level) => level.Objectives?.Count ?? 0;
    private static void Show(GameObject go) { if (go != null) go.SetActive(true); }
    private static void Hide(GameObject go) { if (go != null) go.SetActive(false); }
}
