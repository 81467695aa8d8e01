using Triform.Engine;

namespace Triform.Game;

/// <summary>A panel that Escape closes on the desktop, by its close button when it has one.</summary>
[Serializable]
public class BackKeyPanel
{
    public GameObject Panel;
    public Button CloseButton;

    public BackKeyPanel() { }
    public BackKeyPanel(GameObject panel, Button closeButton = null) { Panel = panel; CloseButton = closeButton; }
}

/// <summary>
/// The desktop's Escape: one press closes the topmost open panel (the last open one in the list),
/// or, with none open, presses the screen's back button (or raises <see cref="OnBack"/>).
/// The phone's back key is handled by each screen itself.
/// </summary>
public class DesktopBackKey : Component
{
    public const string Key = "Escape";

    public List<BackKeyPanel> Panels = new();
    public Button BackButton;
    public GameEvent OnBack = new();

    public override void Update()
    {
        if (App.IsAndroid || !Input.GetKeyDown(Key)) return;
        Press();
    }

    /// <summary>What one press of Escape does.</summary>
    public void Press()
    {
        for (int i = Panels.Count - 1; i >= 0; i--)
        {
            var p = Panels[i];
            if (p == null || !Alive(p.Panel) || !p.Panel.activeInHierarchy) continue;
            if (p.CloseButton != null && Alive(p.CloseButton) && p.CloseButton.gameObject.activeInHierarchy && p.CloseButton.IsInteractable())
                p.CloseButton.onClick.Invoke();
            else p.Panel.SetActive(false);
            return;
        }
        if (BackButton != null && Alive(BackButton) && BackButton.gameObject.activeInHierarchy && BackButton.IsInteractable())
        {
            BackButton.onClick.Invoke();
            return;
        }
        OnBack.Invoke();
    }
}
