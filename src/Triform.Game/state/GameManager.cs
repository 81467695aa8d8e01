using Triform.Engine;

namespace Triform.Game;

/// <summary>The session state of one process, and the two calls that report a level's end.</summary>
public sealed class GameManager
{
    internal const string LooseStatus = "Loose";
    internal const string LooseTwiceWarning = "Game loose being called multiple times !";
    internal const string NoControllerWarning = "No level controller (tag \"GameController\") in the scene; the report is dropped.";

    public static GameManager Instance
    {
        get
        {
            var slots = SessionSlots.Current;
            return slots.Manager ??= new GameManager();
        }
    }

    public bool Initialized;
    public int CurrentLevel = 1;
    public int CurrentPlayer = 1;
    public string GameStatus;
    public int Objectives;
    public bool SessionAd;

    private const int DefaultTotalLevels = 150;

    /// <summary>Number of levels; the level selection replaces it each time it opens.</summary>
    public static int totalLevelsCount
    {
        get => Instance._totalLevels;
        set => Instance._totalLevels = value;
    }
    private int _totalLevels = DefaultTotalLevels;

    /// <summary>
    /// Session start: the first screen of the process creates and loads the progress record;
    /// later screens keep using it.
    /// </summary>
    public static void SessionStart()
    {
        var gm = Instance;
        if (gm.Initialized) return;
        SaveData.Instance = new SaveData();
        Korvo_SaveLoad.LoadProgress();
        gm.Initialized = true;
    }

    public void TaskComplete()
    {
        if (Objectives > 0) Objectives--;
        FindController()?.OnLevelCheck(0);
    }

    public void GameLoose(int reasonIndex)
    {
        if (GameStatus != LooseStatus)
        {
            GameStatus = LooseStatus;
            FindController()?.OnLevelCheck(reasonIndex);
        }
        else Log.Warning(LooseTwiceWarning);
    }

    public void PauseTimer()
    {
        var c = FindController();
        if (c != null) c.TimerPaused = true;
    }

    public void ResumeTimer()
    {
        var c = FindController();
        if (c != null) c.TimerPaused = false;
    }

    private static Korvo_GameController FindController()
    {
        var go = GameObject.FindWithTag("GameController");
        var c = go?.GetComponent<Korvo_GameController>();
        if (c == null) Log.Warning(NoControllerWarning);
        return c;
    }
}
