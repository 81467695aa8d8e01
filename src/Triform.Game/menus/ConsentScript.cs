using Triform.Engine;

namespace Triform.Game;

/// <summary>Asks once for agreement to the privacy policy and the terms, then opens the splash screen.</summary>
public class ConsentScript : Component
{
    internal const string FirstTimeKey = "IsFirsttime";

    public string PrivacyPolicyLink;
    public string TermConditionsLink;
    public string SplashScreen = "SplashScreen";

    private GameObject _dialog;

    public override void Start()
    {
        _dialog = transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
        if (Prefs.GetInt(FirstTimeKey) != 0)
        {
            No();
            return;
        }
        _dialog?.SetActive(true);
    }

    public void Yes()
    {
        Prefs.SetInt(FirstTimeKey, 1);
        _dialog?.SetActive(false);
        SceneManager.LoadScene(SplashScreen);
    }

    /// <summary>Goes on without recording the answer, so the dialog comes back at the next start.</summary>
    public void No()
    {
        _dialog?.SetActive(false);
        SceneManager.LoadScene(SplashScreen);
    }

    public void openPrivacyPolicy() => App.OpenURL(PrivacyPolicyLink);
    public void openTermPolicy() => App.OpenURL(TermConditionsLink);
}
