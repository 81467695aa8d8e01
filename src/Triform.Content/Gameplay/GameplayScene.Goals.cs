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
        text.text = "Kills " + kills.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);
        text.color = target > 0 && kills >= target ? UiKit.UiStyle.Success : UiKit.UiStyle.Text;
    }
}

/// <summary>The objective being played, under the level's title; hidden once the level has none left.</summary>
public sealed class ObjectiveLine : Component
{
    public Korvo_GameController controller;
    public Text text;
    public GameObject pill;
    private string _shown;

    public override void Update()
    {
        if (controller == null || text == null) return;
        var now = controller.CurrentInstruction;
        if (ReferenceEquals(now, _shown)) return;
        _shown = now;
        text.text = now ?? "";
        if (pill != null) pill.SetActive(now != null);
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
        text.text = Line(kills, time);
    }

    public static string Line(int killReward, int timeReward)
    {
        if (killReward <= 0 && timeReward <= 0) return "No reward this time";
        string s = "Reward +" + (killReward + timeReward).ToString(CultureInfo.InvariantCulture) + " coins";
        if (timeReward > 0) s += "  (time bonus " + timeReward.ToString(CultureInfo.InvariantCulture) + ")";
        return s;
    }
}
