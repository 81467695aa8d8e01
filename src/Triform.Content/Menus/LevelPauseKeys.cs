using Triform.Engine;

namespace Triform.Content.Menus;

/// <summary>
/// A level's desktop comforts around its pause panel: losing the window's focus pauses a running
/// level (through the pause button, as a click would), and F1 opens the key help over the pause
/// panel, pausing first when the level runs; F1 again closes it.
/// </summary>
public sealed class LevelPauseKeys : Component
{
    public Button pauseButton;
    public GameObject pauseMenu;
    public GameObject keyHelp;
    private bool _hadFocus = true;

    /// <summary>The level is being played: the clock runs and its pause button can be pressed.</summary>
    public bool Running => Time.timeScale > 0 && pauseButton != null && pauseButton.gameObject.activeInHierarchy && pauseButton.IsInteractable()
                           && (pauseMenu == null || !pauseMenu.activeSelf);

    public override void Update()
    {
        bool focus = UiSystem.Current.Desktop.hasFocus;
        if (_hadFocus && !focus && Running) Pause();
        _hadFocus = focus;

        if (keyHelp == null || !Input.GetKeyDown(KeyHelpOverlay.Key)) return;
        if (keyHelp.activeSelf) { keyHelp.SetActive(false); return; }
        if (Running) Pause();
        keyHelp.SetActive(true);
    }

    private void Pause() => pauseButton.onClick.Invoke();
}

/// <summary>F1 on a menu screen: the key help on and off.</summary>
public sealed class MenuKeyHelpKey : Component
{
    public GameObject keyHelp;

    public override void Update()
    {
        if (keyHelp != null && Input.GetKeyDown(KeyHelpOverlay.Key)) keyHelp.SetActive(!keyHelp.activeSelf);
    }
}
