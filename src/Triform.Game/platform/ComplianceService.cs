using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The publisher's compliance component: a loading panel shown while its checks run and an
/// on-screen log of what it did. A gameplay scene hides both when it starts.
/// </summary>
public class ComplianceService : Component
{
    public GameObject LoadingPanel;
    /// <summary>The object that carries the on-screen log.</summary>
    public GameObject LogCanvas;
    public Text LogText;
    public int MaxLogLines = 12;

    private readonly List<string> _lines = new();

    public bool IsLogVisible => LogCanvas != null && LogCanvas.activeSelf;

    public void HideLoadingPanel()
    {
        if (LoadingPanel != null) LoadingPanel.SetActive(false);
    }

    public void SetLogVisible(bool visible)
    {
        if (LogCanvas != null) LogCanvas.SetActive(visible);
    }

    /// <summary>Adds a line to the on-screen log (the oldest lines scroll away) and to the game log.</summary>
    public void Write(string line)
    {
        Log.Info("Compliance: " + line);
        _lines.Add(line);
        while (_lines.Count > Math.Max(1, MaxLogLines)) _lines.RemoveAt(0);
        if (LogText != null) LogText.text = string.Join("\n", _lines);
    }
}
