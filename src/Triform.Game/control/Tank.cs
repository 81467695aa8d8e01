using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// On the tank's driving rig, active while the tank is driven: the on-foot controls stay hidden
/// for as long as it is, and come back when it goes.
/// </summary>
public class Tank : Component
{
    public GameObject playerCanvas;

    public override void Start() => Hide();

    public override void Update()
    {
        // Something else (a form change, a panel) may show the canvas again while the tank is driven.
        if (gameObject.activeInHierarchy) Hide();
    }

    public override void OnDisable()
    {
        if (EngineObject.Alive(playerCanvas)) playerCanvas.SetActive(true);
    }

    private void Hide()
    {
        if (EngineObject.Alive(playerCanvas)) playerCanvas.SetActive(false);
    }
}
