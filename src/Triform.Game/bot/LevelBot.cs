using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// A scripted player. Called once before every frame, it reads the screen (<see cref="BotView"/>)
/// and works the desktop controls (<see cref="BotHands"/>) as a player at the keyboard and mouse
/// would: it acknowledges the tutorial's messages, plays the level in its <see cref="BotMode"/>,
/// and on the result panel presses "next", "retry" or "main menu". Each level's end is one line in
/// the log (<see cref="BotResult.Line"/>). It never calls into the game to move, hurt or kill.
/// </summary>
public sealed class LevelBot
{
    /// <summary>Seconds a result panel stays up before the bot presses one of its buttons (so a watcher can read it).</summary>
    public const float ReadPanelFor = 1f;
    /// <summary>A level lost in the winning mode is tried again this often before the bot gives up.</summary>
    public const int Retries = 2;

    public readonly BotMode Mode;
    /// <summary>Levels to play before going to the main menu (0: on to the last level).</summary>
    public readonly int Levels;
    /// <summary>Ask the game to end once the bot is back on the main menu.</summary>
    public bool QuitWhenDone = true;

    private readonly BotHands _hands = new();
    private readonly BotView _view = new();
    private readonly BotPilot _pilot;
    private readonly BotFighter _fighter;
    private readonly BotEvader _evader;
    private readonly List<BotResult> _results = new();

    private Handler _level;
    private int _levelNumber;
    private float _played, _panelFor, _messageWait;
    private bool _resultTaken, _leaving;
    private int _failures;
    private readonly HashSet<Transform> _shipsSeen = new(), _podsSeen = new();
    private readonly List<Transform> _shipsGone = new();
    private float _sinceSwitch;
    private BotForm _lastForm;

    public LevelBot(BotMode mode, int levels = 1)
    {
        if (levels < 0) throw new ArgumentOutOfRangeException(nameof(levels));
        Mode = mode;
        Levels = levels;
        _pilot = new BotPilot(_hands);
        _fighter = new BotFighter(_hands, _pilot);
        _evader = new BotEvader(_hands, _pilot, _fighter);
    }

    public IReadOnlyList<BotResult> Results => _results;
    /// <summary>The bot has played what it was asked to and is back on the main menu.</summary>
    public bool Done { get; private set; }
    /// <summary>Ships the lizard should down before the robot fights on the ground (the level-2 air test).</summary>
    public int AirFirst { get => _fighter.AirFirst; set => _fighter.AirFirst = value; }
    /// <summary>Enemies the robot lets the drop ships lower before it fights on the ground.</summary>
    public int DropsFirst { get => _fighter.DropsFirst; set => _fighter.DropsFirst = value; }
    public BotView View => _view;
    public BotHands Hands => _hands;
    public BotFighter Fighter => _fighter;
    public BotPilot Pilot => _pilot;
    public BotEvader Evader => _evader;

    /// <summary>Every result went as the mode wants: won in the winning mode, lost in the others.</summary>
    public bool ReachedAim => _results.Count > 0 && (Mode == BotMode.Win ? _results[^1].Won : _results.TrueForAll(r => !r.Won));

    /// <summary>One frame's decisions; call it before the frame runs.</summary>
    public void Step(Runtime rt)
    {
        _hands.Attach(rt);
        _hands.BeginFrame();
        if (!_view.Read(rt)) OffLevel(rt);
        else OnLevel(rt);
        _hands.Flush();
    }

    private void OffLevel(Runtime rt)
    {
        _hands.ReleaseAll();
        // Back on a menu after the main-menu button: done.
        if (_leaving && !Done && rt.Scenes.ActiveSceneName != null)
        {
            Done = true;
            Log.Info("Bot: done, " + Summary());
            if (QuitWhenDone) rt.App.Quit();
        }
    }

    private void OnLevel(Runtime rt)
    {
        var v = _view;
        if (v.Handler != _level) NewLevel(v);
        float dt = rt.Time.deltaTime;
        if (v.Hero != null) _pilot.See(v, dt);
        switch (v.Panel)
        {
            case BotPanel.Won:
            case BotPanel.AllDone:
            case BotPanel.Failed:
                Result(v, rt.Time.unscaledDeltaTime);
                return;
            case BotPanel.Paused:
                _hands.ReleaseAll();
                _hands.Click(BotScreen.ButtonSaying(v.PanelRoot, "RESUME"));
                return;
            case BotPanel.Message:
                Acknowledge(v, rt.Time.unscaledDeltaTime);
                return;
        }
        _played += dt;
        CountShips(v, dt);
        if (LeaveVehicle(v, dt)) return;
        switch (Mode)
        {
            case BotMode.Win: _fighter.Play(v, dt); break;
            case BotMode.Stand: _evader.Stand(v, dt); break;
            case BotMode.Evade: _evader.Evade(v, dt); break;
        }
    }

    private void NewLevel(BotView v)
    {
        _level = v.Handler;
        _levelNumber = GameManager.Instance.CurrentLevel;
        _played = 0;
        _panelFor = 0;
        _messageWait = 0;
        _resultTaken = false;
        _shipsSeen.Clear();
        _podsSeen.Clear();
        _fighter.PodsSeen = 0;
        _fighter.ShipsDowned = 0;
        _fighter.Reset();
        _evader.Reset();
        _pilot.Forget();
        BotRoute.OpenMap();
        _hands.ReleaseAll();
        _lastForm = v.Form;
        Log.Info($"Bot: playing level {_levelNumber} to {(Mode == BotMode.Win ? "win" : Mode == BotMode.Stand ? "lose standing still" : "lose by evading")}.");
    }

    /// <summary>
    /// No form of the hero in play for a while, and the screen offers a way out of a vehicle: the
    /// hero has been climbed into one (a tank standing by). Out again, on its button.
    /// </summary>
    private bool LeaveVehicle(BotView v, float dt)
    {
        _noFormFor = v.Form == BotForm.None ? _noFormFor + dt : 0f;
        if (_noFormFor < 3f) return false;
        _hands.ReleaseAll();
        var hud = v.Handler.RobotControls != null ? v.Handler.RobotControls.transform.parent?.gameObject : null;
        var exit = BotScreen.ButtonSaying(hud, "GET IN");
        if (exit != null && _hands.Click(exit)) { Log.Info("Bot: out of the vehicle it was in."); _noFormFor = 0; }
        return true;
    }

    private float _noFormFor;

    /// <summary>The tutorial's message: its button, or Enter where it has none.</summary>
    private void Acknowledge(BotView v, float realDt)
    {
        _pilot.Stop();
        _messageWait += realDt;
        if (_messageWait < 0.5f) return;
        _messageWait = 0;
        if (v.MessageButton != null) _hands.Click(v.MessageButton);
        else _hands.Tap("Enter");
    }

    /// <summary>
    /// Ships that vanish count as downed, except in the moments after a form change, which clears
    /// the sky of the old form's ships.
    /// </summary>
    private void CountShips(BotView v, float dt)
    {
        _sinceSwitch += dt;
        if (v.Form != _lastForm) { _sinceSwitch = 0; if (v.Form != BotForm.None) _lastForm = v.Form; }
        _shipsGone.Clear();
        foreach (var s in _shipsSeen) if (s.IsDestroyed || !s.gameObject.activeInHierarchy) _shipsGone.Add(s);
        foreach (var s in _shipsGone)
        {
            _shipsSeen.Remove(s);
            if (_sinceSwitch > 2.5f && v.Form != BotForm.None) _fighter.ShipsDowned++;
        }
        foreach (var p in v.Pods)
        {
            if (_podsSeen.Add(p)) _fighter.PodsSeen++;
            _fighter.PodSpot = p.position;
        }
        foreach (var s in v.Fighters) _shipsSeen.Add(s);
        foreach (var s in v.DropShips) _shipsSeen.Add(s);
    }

    private void Result(BotView v, float realDt)
    {
        _hands.ReleaseAll();
        if (!_resultTaken)
        {
            _resultTaken = true;
            bool won = v.Panel != BotPanel.Failed;
            var r = new BotResult(_levelNumber, won, won ? null : LossReason(v), _played, v.Score, v.Handler.Kills, _fighter.ShipsDowned, v.CoinsCollected, v.Health, v.ClockSeconds, v.PanelReward);
            _results.Add(r);
            if (!won) _failures++;
            Log.Info(r.Line());
        }
        _panelFor += realDt;
        if (_panelFor < ReadPanelFor || _hands.Clicking) return;
        var last = _results[^1];
        bool more = Levels == 0 || _results.Count(x => x.Won) < Levels && _results.Count < Levels + Retries;
        string press;
        if (Mode != BotMode.Win) press = "MENU";
        else if (!last.Won) press = _failures <= Retries && more ? "RETRY" : "MENU";
        else press = v.Panel == BotPanel.Won && more ? "NEXT" : "MENU";
        var button = BotScreen.ButtonSaying(v.PanelRoot, press);
        if (button != null && _hands.Click(button))
        {
            Log.Info($"Bot: pressed \"{press}\".");
            if (press == "MENU") _leaving = true;
            _panelFor = -1f; // one press per panel; the next scene takes over
        }
    }

    /// <summary>The reason the failed panel gives; where it gives none, what the HUD showed.</summary>
    private static string LossReason(BotView v)
    {
        if (!string.IsNullOrWhiteSpace(v.FailReason)) return v.FailReason.Trim();
        if (v.Health <= 0.001f) return "the health bar was empty";
        if (v.ClockSeconds == 0) return "the clock showed 00:00";
        return "no reason shown";
    }

    private string Summary()
    {
        int won = _results.Count(r => r.Won);
        return $"{won} of {_results.Count} levels won; {_fighter.BlowsStruck} blows, {_fighter.Throws} fire balls, {_fighter.Powers} powers, {_fighter.Shots} shots, {_fighter.Switches} form changes, {_pilot.Unsticks} times unstuck.";
    }
}
