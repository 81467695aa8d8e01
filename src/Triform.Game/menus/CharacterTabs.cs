using Triform.Engine;

namespace Triform.Game;

/// <summary>The character screen's name plate, tab strip and colour swatches: follow the shown character.</summary>
public class CharacterTabs : Component
{
    public Korvo_PlayerSelection Selection;
    public Text Title;
    /// <summary>One tab image per character, in list order.</summary>
    public List<Image> Tabs = new();
    public Color SelectedColor = new(1f, 0.7f, 0.15f, 1f);
    public Color NormalColor = new(0.1f, 0.12f, 0.16f, 0.8f);

    /// <summary>The colour buttons, in colour order, and the lock icon on each.</summary>
    public List<Image> Swatches = new();
    public List<GameObject> SwatchLocks = new();

    private int _shown = -1;

    public override void Update()
    {
        if (Selection == null) return;
        int i = Selection.CurrentIndex;
        var model = i >= 0 && i < Selection.Players.Count ? Selection.Players[i].PlayerObject : null;
        var cust = model != null ? model.GetComponent<PlayerCustomizer>() : null;
        if (cust != null)
            for (int s = 0; s < Swatches.Count && s < cust.colors.Count; s++)
            {
                if (Swatches[s] != null) Swatches[s].color = cust.colors[s].color;
                if (s < SwatchLocks.Count && SwatchLocks[s] != null) SwatchLocks[s].SetActive(cust.colors[s].isLocked);
            }
        if (i == _shown) return;
        _shown = i;
        if (Title != null && i >= 0 && i < Selection.Players.Count) Title.text = Selection.Players[i].Name;
        for (int t = 0; t < Tabs.Count; t++)
            if (Tabs[t] != null) Tabs[t].color = t == i ? SelectedColor : NormalColor;
    }
}
