using System.Collections;
using Triform.Engine;

namespace Triform.Game;

/// <summary>A tutorial level: its messages are acknowledged one by one; the last one completes the level.</summary>
public class GameTutorial : Component
{
    public List<GameObject> Instruction = new();
    public GameObject MsgPanel;

    internal int x;
    internal bool nextMsg;

    private static readonly WaitForSeconds s_pause = new(3f);

    public override void Start()
    {
        if (MsgPanel != null) MsgPanel.SetActive(true);
        if (Instruction.Count > 0 && Instruction[0] != null) Instruction[0].SetActive(true);
        nextMsg = true;
        x += 1;
    }

    /// <summary>Acknowledges message number <paramref name="count"/> (1-based); any other number than the one shown is ignored.</summary>
    public void ShowInstruction(int count)
    {
        if (!nextMsg || x != count) return;
        x = count + 1;
        Time.timeScale = 1f;
        if (MsgPanel != null) MsgPanel.SetActive(false);
        if (count - 1 < Instruction.Count && Instruction[count - 1] != null) Instruction[count - 1].SetActive(false);
        nextMsg = false;
        StartCoroutine(NextMessage(count));
    }

    private IEnumerator NextMessage(int count)
    {
        yield return s_pause;
        if (count == Instruction.Count)
        {
            GameManager.Instance.TaskComplete();
            yield break;
        }
        if (MsgPanel != null) MsgPanel.SetActive(true);
        if (count < Instruction.Count && Instruction[count] != null) Instruction[count].SetActive(true);
        nextMsg = true;
    }
}
