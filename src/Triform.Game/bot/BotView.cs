using System.Globalization;
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>The hero's form as the screen shows it (none while it transforms).</summary>
public enum BotForm { None, Robot, Lizard, Car }

/// <summary>Which panel covers the level, if any.</summary>
public enum BotPanel { None, Won, AllDone, Failed, Paused, Message }

/// <summary>
/// What the bot sees in one frame, read the way a player reads the screen: where the hero stands
/// and which form it is in, the enemies, ships and health packs in the street, the health bar,
/// the score, the clock and whichever panel is up. It only reads; nothing here changes the game.
/// </summary>
public sealed class BotView
{
    /// <summary>Ground enemies higher than this over the street are still on their way down.</summary>
    public const float LandedBelow = 3f;
    public const string TrafficCarTag = "TrafficCar", CompanionTag = "Companion";

    public BotForm Form;
    public Transform Hero;
    public Vector3 HeroAt;
    public Vector3 HeroForward = Vector3.UnitZ;
    /// <summary>The health bar's fill, 0..1.</summary>
    public float Health = 1f;
    public int Score;
    public int CoinsCollected;
    /// <summary>Seconds left on the level clock; null when the level has none.</summary>
    public int? ClockSeconds;
    public BotPanel Panel;
    /// <summary>The panel's root while one is up.</summary>
    public GameObject PanelRoot;
    /// <summary>The coins a result panel says the level paid ("Reward +300 coins"; 0 for "No reward this time"); null where it says nothing of it.</summary>
    public int? PanelReward;
    /// <summary>The reason a failed level gives ("Time is up").</summary>
    public string FailReason;
    /// <summary>The button that acknowledges the tutorial message shown (null: none, or none to click).</summary>
    public Button MessageButton;
    /// <summary>The form's movement stick is on screen (the dragon's flame hides it while the robot is held still).</summary>
    public bool StickShown;
    /// <summary>The camera the player looks through (the lizard rolls relative to it).</summary>
    public Transform Camera;

    public readonly List<Transform> Enemies = new();
    /// <summary>Enemies on their way down from a drop ship.</summary>
    public readonly List<Transform> Pods = new();
    public readonly List<Transform> Fighters = new();
    public readonly List<Transform> DropShips = new();
    public readonly List<Transform> HealthPacks = new();
    /// <summary>The hero's companion in the street, if the level has one.</summary>
    public Transform Companion;
    /// <summary>Street cars not yet wrecked (a wreck pays as an enemy does).</summary>
    public readonly List<Transform> Cars = new();

    public Handler Handler { get; private set; }
    public Korvo_GameController Controller { get; private set; }

    private readonly List<GameObject> _found = new();
    private Scene _scene;
    private GameTutorial _tutorial;

    /// <summary>Reads the frame; false when no level is on screen (a menu, or a scene loading).</summary>
    public bool Read(Runtime rt)
    {
        var h = Handler.Instance;
        var cgo = GameObject.FindWithTag("GameController");
        var c = cgo != null ? cgo.GetComponent<Korvo_GameController>() : null;
        if (h == null || h.IsDestroyed || c == null) { Handler = null; Controller = null; return false; }
        Handler = h;
        Controller = c;
        if (_scene != rt.activeScene) { _scene = rt.activeScene; _tutorial = FindTutorial(rt.activeScene); }

        ReadHero(h);
        StickShown = Form switch
        {
            BotForm.Robot => BotScreen.Control(h.RobotControls, "Stick") != null,
            BotForm.Lizard => BotScreen.Control(h.LizardControls, "Stick") != null,
            BotForm.Car => true,
            _ => false,
        };
        Health = h.healthBar != null ? h.healthBar.fillAmount : 1f;
        Score = Number(h.scoreGain);
        CoinsCollected = Number(h.coinCollected);
        var e = c.Game_Elements;
        ClockSeconds = e.Timer != null && e.Timer.activeInHierarchy ? Clock(e.Timer_txt) : null;
        ReadPanel(e);
        var cam = Engine.Camera.main;
        Camera = cam != null ? cam.transform : null;

        ReadEnemies();
        Ships(Handler.SpaceShipTag, Fighters);
        Ships(Handler.AirItemTag, DropShips);
        Tagged("Health", HealthPacks);
        Tagged(TrafficCarTag, Cars);
        var companion = GameObject.FindWithTag(CompanionTag);
        Companion = companion != null && companion.activeInHierarchy ? companion.transform : null;
        return true;
    }

    private void ReadHero(Handler h)
    {
        GameObject hero = null;
        Form = BotForm.None;
        if (Active(h.Robot_Player)) { hero = h.Robot_Player; Form = BotForm.Robot; }
        else if (Active(h.Lizard_Player)) { hero = h.Lizard_Player; Form = BotForm.Lizard; }
        else if (Active(h.Car_Player)) { hero = h.Car_Player; Form = BotForm.Car; }
        if (hero == null) return;
        Hero = hero.transform;
        HeroAt = Hero.position;
        var f = Hero.forward;
        f.Y = 0;
        if (f.LengthSquared() > 1e-6f) HeroForward = Vector3.Normalize(f);
    }

    private void ReadPanel(Game_Dialogues e)
    {
        Panel = BotPanel.None;
        PanelRoot = null;
        FailReason = null;
        MessageButton = null;
        if (Active(e.LevelFailed))
        {
            Panel = BotPanel.Failed;
            PanelRoot = e.LevelFailed;
            if (e.GameOverText != null && Active(e.ReasonObject)) FailReason = e.GameOverText.text;
        }
        else if (Active(e.FinalComplete)) { Panel = BotPanel.AllDone; PanelRoot = e.FinalComplete; }
        else if (Active(e.LevelComplete)) { Panel = BotPanel.Won; PanelRoot = e.LevelComplete; }
        else if (Active(e.PauseMenu)) { Panel = BotPanel.Paused; PanelRoot = e.PauseMenu; }
        else if (_tutorial != null && !_tutorial.IsDestroyed && Active(_tutorial.MsgPanel))
        {
            Panel = BotPanel.Message;
            PanelRoot = _tutorial.MsgPanel;
            MessageButton = BotScreen.AnyButton(_tutorial.MsgPanel);
        }
        PanelReward = Panel is BotPanel.Won or BotPanel.AllDone or BotPanel.Failed ? BotScreen.Reward(PanelRoot) : null;
    }

    private void ReadEnemies()
    {
        Enemies.Clear();
        Pods.Clear();
        GameObject.FindGameObjectsWithTag(Handler.EnemyTag, _found);
        for (int i = 0; i < _found.Count; i++)
        {
            var go = _found[i];
            if (!go.activeInHierarchy) continue;
            var melee = go.GetComponent<BaseBehaviour>();
            var agent = melee == null ? go.GetComponent<AIManager>() : null;
            // A pod on its way down is not yet anyone to fight.
            if (melee == null && agent == null) { Pods.Add(go.transform); continue; }
            if (melee != null && melee.isDead) continue;
            if (agent != null && (!agent.isAlive || !agent.enabled)) continue;
            // One that only ever runs away is no fight (and pays nothing when caught).
            if (agent != null && agent.basicProps.behaviourType == AgentProperties.BehaviourType.Coward) continue;
            if (go.transform.position.Y > LandedBelow) continue;
            Enemies.Add(go.transform);
        }
    }

    private void Tagged(string tag, List<Transform> into)
    {
        into.Clear();
        GameObject.FindGameObjectsWithTag(tag, _found);
        for (int i = 0; i < _found.Count; i++)
            if (_found[i].activeInHierarchy) into.Add(_found[i].transform);
    }

    /// <summary>Ships under the tag: what has a ship's health (their rockets carry the fighters' tag too).</summary>
    private void Ships(string tag, List<Transform> into)
    {
        into.Clear();
        GameObject.FindGameObjectsWithTag(tag, _found);
        for (int i = 0; i < _found.Count; i++)
            if (_found[i].activeInHierarchy && _found[i].GetComponent<SpaceShipHeath>() != null) into.Add(_found[i].transform);
    }

    /// <summary>The nearest of <paramref name="list"/> to the hero on the ground plane; null when the list is empty.</summary>
    public Transform Nearest(List<Transform> list, out float distance)
    {
        Transform best = null;
        distance = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            float d = Flat(list[i].position - HeroAt).Length();
            if (d < distance) { distance = d; best = list[i]; }
        }
        return best;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static bool Active(GameObject go) => go != null && !go.IsDestroyed && go.activeInHierarchy;

    private static int Number(Text t)
        => t != null && int.TryParse(t.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>"mm:ss" as seconds.</summary>
    internal static int? Clock(Text t)
    {
        if (t == null) return null;
        var parts = t.text.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var m)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s)) return null;
        return m * 60 + s;
    }

    private static GameTutorial FindTutorial(Scene scene)
    {
        if (scene == null) return null;
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i].GetComponent<GameTutorial>();
            if (t != null) return t;
        }
        return null;
    }
}

/// <summary>Finding buttons on screen by what they say, as a player does.</summary>
public static class BotScreen
{
    /// <summary>The shown, clickable button under <paramref name="root"/> whose label reads <paramref name="label"/> (letter case ignored).</summary>
    public static Button ButtonSaying(GameObject root, string label)
    {
        if (root == null) return null;
        foreach (var b in root.GetComponentsInChildren<Button>(false))
        {
            if (!Clickable(b)) continue;
            foreach (var t in b.GetComponentsInChildren<Text>(false))
                if (t.text != null && t.text.Trim().StartsWith(label, StringComparison.OrdinalIgnoreCase)) return b;
        }
        return null;
    }

    /// <summary>The first shown, clickable button under <paramref name="root"/>.</summary>
    public static Button AnyButton(GameObject root)
    {
        if (root == null) return null;
        foreach (var b in root.GetComponentsInChildren<Button>(false))
            if (Clickable(b)) return b;
        return null;
    }

    /// <summary>The reward a panel's line reads: "... Reward +N coins ..." is N, "... No reward ..." is 0; null without such a line.</summary>
    public static int? Reward(GameObject panel)
    {
        if (panel == null) return null;
        foreach (var t in panel.GetComponentsInChildren<Text>(false))
        {
            var s = t.text?.Trim();
            if (string.IsNullOrEmpty(s)) continue;
            if (s.Contains("No reward", StringComparison.OrdinalIgnoreCase)) return 0;
            int at = s.IndexOf("Reward +", StringComparison.OrdinalIgnoreCase);
            if (at < 0) continue;
            int from = at + 8, end = from;
            while (end < s.Length && char.IsDigit(s[end])) end++;
            if (int.TryParse(s.AsSpan(from, end - from), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        }
        return null;
    }

    public static bool Clickable(Button b) => b != null && !b.IsDestroyed && b.gameObject.activeInHierarchy && b.IsInteractable();

    /// <summary>A shown control named <paramref name="name"/> under <paramref name="root"/> (an on-screen button the keys press).</summary>
    public static GameObject Control(GameObject root, string name)
    {
        if (root == null || !root.activeInHierarchy) return null;
        var t = root.transform.Find(name);
        return t != null && t.gameObject.activeInHierarchy ? t.gameObject : null;
    }

    /// <summary>A control is shown and takes presses: active, not dimmed as dormant, and (for a button) not cooling down.</summary>
    public static bool Ready(GameObject control)
    {
        if (control == null || !control.activeInHierarchy) return false;
        for (var t = control.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.isActiveAndEnabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        var b = control.GetComponent<Button>();
        return b == null || b.IsInteractable();
    }
}
