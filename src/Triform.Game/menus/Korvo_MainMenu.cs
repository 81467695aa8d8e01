/*
 * Runs the main menu: Start restores time and sound and closes both dialogs, Update refreshes the
 * balances from SaveData, and the button handlers load the next scene, change the record or pass
 * the call on to Helper and PublisherServices. SetNumber is shared with the level map and the
 * character screen, which call it each frame as well.
 */
using System.Globalization;
using Triform.Engine;

namespace Triform.Game;

/// <summary>The main menu: balances, play, the grant and reset buttons and the publisher's pages.</summary>
public class Korvo_MainMenu : Component
{
    public Scenes NextScene = Scenes.PlayerSelection;
    public GameObject HelpScreen;
    public GameObject ExitDialogue;
    public Text availableCashText;
    public Text availableGermsText;

    public override void Start()
    {
        Time.timeScale = 1f;
        AudioListener.pause = false;
        GameManager.SessionStart();
        HelpScreen?.SetActive(false);
        ExitDialogue?.SetActive(false);
    }

    public override void Update()
    {
        if (App.IsAndroid && Input.GetKey("Escape")) ExitDialogue?.SetActive(true);
        var d = SaveData.Instance;
        if (d == null) return;
        SetNumber(availableCashText, d.Coins);
        SetNumber(availableGermsText, d.Germs);
    }

    /// <summary>Rewrites a balance only when it changed, so a steady frame makes no new text.</summary>
    internal static void SetNumber(Text t, int value)
    {
        if (t == null) return;
        // Text that is not a whole number counts as changed and is replaced. Reading and writing
        // both use the invariant culture, so a written value parses back to itself.
        if (TryParse(t.text, out int shown) && shown == value) return;
        t.text = value.ToString(CultureInfo.InvariantCulture);
    }

    private static bool TryParse(string s, out int v)
        => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    public void PlayBtn() => SceneManager.LoadScene(NextScene.ToString());

    public void RemoveAds()
    {
        // The flag is set first because SaveProgress stores the record as it stands.
        SaveData.Instance.RemoveAds = true;
        Korvo_SaveLoad.SaveProgress();
    }

    public void CoinsAdd(int num) => Helper.Coins(num);
    public void GermsAdd(int num) => Helper.Germs(num);
    public void UnlockEverything() => Helper.UnlockEverything();
    public void AllPlayers() => Helper.UnlockAllPlayers();
    public void UnlockAllLevel() => Helper.UnlockAllLevels();

    public void RestorePurchases() { }

    /// <summary>Back to a new game; the unlock markers stay.</summary>
    public void ResetSaveData()
    {
        // The stored progress is deleted before LoadProgress runs; in the other order the load
        // could bring the old progress back into the fresh record.
        SaveData.Instance = null;
        Korvo_SaveLoad.DeleteProgress();
        SaveData.Instance = new SaveData();
        Korvo_SaveLoad.LoadProgress();
    }

    public void Qudao_Privacy() => PublisherServices.OpenPrivacyPolicy();
    public void Qudao_Contact() => PublisherServices.OpenContact();
    public void Qudao_MoreWonderful() => PublisherServices.OpenMoreGames();
}
