using System.Globalization;
using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>Unlocks, currency and small shared operations. Every change to progress is stored before returning.</summary>
public static partial class Helper
{
    public const string UnlockAllLevels_str = "UnlockAllLevels";
    public const string UnlockAllPlayer_str = "UnlockAllPlayers";
    public const string UnlockAllEverything_str = "UnlockEverything";

    public static void UnlockEverything()
    {
        var d = SaveData.Instance;
        d.Level = GameManager.totalLevelsCount;
        UnlockEveryPlayer(d);
        d.RemoveAds = true;
        Korvo_SaveLoad.SaveProgress();
        Prefs.SetInt(UnlockAllEverything_str, 1);
        Prefs.Save();
    }

    public static void UnlockAllLevels()
    {
        SaveData.Instance.Level = GameManager.totalLevelsCount;
        Korvo_SaveLoad.SaveProgress();
        Prefs.SetInt(UnlockAllLevels_str, 1);
        Prefs.Save();
    }

    public static void UnlockAllPlayers()
    {
        UnlockEveryPlayer(SaveData.Instance);
        Korvo_SaveLoad.SaveProgress();
        Prefs.SetInt(UnlockAllPlayer_str, 1);
        Prefs.Save();
    }

    private static void UnlockEveryPlayer(SaveData d)
    {
        var list = d.players;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            p.Locked = false;
            list[i] = p;
        }
    }

    /// <summary>
    /// Unlocks entry <paramref name="index"/> of the record's character list and stores the record.
    /// False, with nothing changed, while the list has no such entry (the character screen writes
    /// the list at its first opening).
    /// </summary>
    public static bool UnlockCurrentPlayer(int index)
    {
        var list = SaveData.Instance.players;
        if (list == null || index < 0 || index >= list.Count) return false;
        var p = list[index];
        p.Locked = false;
        list[index] = p;
        Korvo_SaveLoad.SaveProgress();
        return true;
    }

    public static void Remove_Ads()
    {
        SaveData.Instance.RemoveAds = true;
        Korvo_SaveLoad.SaveProgress();
    }

    public static void Coins(int coin)
    {
        SaveData.Instance.Coins += coin;
        Korvo_SaveLoad.SaveProgress();
    }

    public static void Germs(int germs)
    {
        SaveData.Instance.Germs += germs;
        Korvo_SaveLoad.SaveProgress();
    }

    public static void ColorBuy(int currentPlayer, int currentColor)
    {
        // The entry is a copy, but its colour list is shared with the stored entry.
        SaveData.Instance.players[currentPlayer].colors[currentColor] = false;
        Korvo_SaveLoad.SaveProgress();
    }

    /// <summary>The first object named <paramref name="name"/> among the parent and all its descendants, inactive ones included (depth first).</summary>
    public static GameObject FindChild(GameObject parent, string name)
    {
        if (parent == null) return null;
        if (parent.name == name) return parent;
        var children = parent.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = FindChild(children[i].gameObject, name);
            if (r != null) return r;
        }
        return null;
    }

    public static GameObject FindChild(Transform parent, string name) => FindChild(parent?.gameObject, name);

    /// <summary>Direction from the first to the second position in the X-Y plane, in degrees in [0, 360).</summary>
    public static float FindAngleInDgrees(Vector3 secondVector, Vector3 firstVector)
    {
        float a = MathF.Atan2(secondVector.Y - firstVector.Y, secondVector.X - firstVector.X) * 57.29578f;
        if (a < 0) a += 360f;
        // A tiny negative angle rounds up to 360 when wrapped.
        if (a >= 360f) a = 0f;
        return a;
    }
}
