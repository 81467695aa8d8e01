using System.Collections;
using Triform.Engine;

namespace Triform.Game;

/// <summary>Fills a progress bar for a fixed time, loads the progress record, then opens the next screen.</summary>
public class Korvo_SplashScreen : Component
{
    public Scenes NextScene = Scenes.MainMenu;
    public float WaitTime = 3f;
    public Image fillImage;

    public override void Start()
    {
        Time.timeScale = 1f;
        AudioListener.pause = false;
        if (fillImage != null) fillImage.fillAmount = 0f;
        App.neverSleep = true;
        App.targetFrameRate = 60;
        GameManager.SessionStart();
        StartCoroutine(LoadNext());
    }

    private IEnumerator LoadNext()
    {
        yield return new WaitForSeconds(WaitTime);
        SceneManager.LoadScene(NextScene.ToString());
    }

    public override void Update()
    {
        if (fillImage != null) fillImage.fillAmount += 1f / WaitTime * Time.deltaTime;
    }
}
