using System.Globalization;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>The kills of the level against its kill target ("Kills 2/8"), rewritten only when they change.</summary>
public sealed class KillCounter : Component
{
    public Handler handler;
    public Text text;
    private int _shownKills = -1, _shownTarget = -1;

    public override void Update()
    {
        if (handler == null || text == null) return;
        int level = GameManager.Instance?.CurrentLevel ?? 1;
        int target = level >= 1 && level <= handler.LevelKills.Count ? handler.LevelKills[level - 1] : 0;
        int kills = handler.Kills;
        if (kills == _shownKills && target == _shownTarget) return;
        _shownKills = kills;
        _shownTarget = target;
        var line = new CharLine(stackalloc char[40]);
        line.Add("Kills ");
        line.Add(kills);
        line.Add('/');
        line.Add(target);
        text.SetChars(line.Chars);
        text.color = target > 0 && kills >= target ? UiKit.UiStyle.Success : UiKit.UiStyle.Text;
    }
}

/// <summary>
/// The objective being played, under the level's title: shown when the level starts and whenever
/// the objective changes, then put away after <see cref="showFor"/> seconds so it does not cover
/// the sky the ships come from (the kills beside the score stay). Hidden once none is left.
/// </summary>
public sealed class ObjectiveLine : Component
{
    public Korvo_GameController controller;
    public Text text;
    public GameObject pill;
    public float showFor = 10f;
    private string _shown;
    private float _since;

    public override void Update()
    {
        if (controller == null || text == null) return;
        var now = controller.CurrentInstruction;
        if (!ReferenceEquals(now, _shown))
        {
            _shown = now;
            _since = 0f;
            text.text = now ?? "";
            if (pill != null) pill.SetActive(now != null);
            return;
        }
        if (now == null || pill == null || !pill.activeSelf) return;
        _since += Time.deltaTime;
        if (_since >= showFor) pill.SetActive(false);
    }
}

/// <summary>
/// The reward line of a result panel, filled as the panel opens: the kill target's coins and the
/// time tier's coins this level paid into the stored coins.
/// </summary>
public sealed class ResultReward : Component
{
    public Handler handler;
    public Korvo_GameController controller;
    public Text text;

    public override void OnEnable()
    {
        if (text == null) return;
        int kills = handler != null && handler.KillObjectiveMet ? handler.LevelReward : 0;
        int time = controller != null ? controller.CreditedReward : 0;
        text.text = Line(handler != null ? handler.score : 0, kills, time);
    }

    /// <summary>The line as it reads: the score, then the coins the level paid, the time bonus among them.</summary>
    public static string Line(int score, int killReward, int timeReward)
    {
        string s = "Score " + score.ToString(CultureInfo.InvariantCulture) + "   ";
        if (killReward <= 0 && timeReward <= 0) return s + "No reward this time";
        s += "Reward +" + (killReward + timeReward).ToString(CultureInfo.InvariantCulture) + " coins";
        if (timeReward > 0) s += "  (time bonus " + timeReward.ToString(CultureInfo.InvariantCulture) + ")";
        return s;
    }
}
