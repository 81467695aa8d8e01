/*
 * Checks that tutorial messages are acknowledged in order, with a pause of about 3 s after each,
 * and that the last one reports the level's objective. TutorialLevel adds a panel and two messages
 * to level 1, and the test presses their buttons by calling ShowInstruction with a number counted
 * from 1.
 */
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Level;

public class TutorialTests
{
    private static HeadlessHost TutorialLevel()
        => LevelFixture.Host(1, extra: _ =>
        {
            var panel = new GameObject("MsgPanel");
            // Panel and messages start hidden, so whatever is seen after start-up was shown by the
            // tutorial.
            panel.SetActive(false);
            var first = new GameObject("Msg1");
            var second = new GameObject("Msg2");
            first.SetActive(false);
            second.SetActive(false);
            new GameObject("Tutorial").AddComponent<GameTutorial>(t =>
            {
                t.MsgPanel = panel;
                t.Instruction = new List<GameObject> { first, second };
            });
        });

    [Fact]
    public void MessagesAreAcknowledgedInOrderAndTheLastCompletesTheLevel()
    {
        using var host = TutorialLevel();
        var tutorial = LevelFixture.Find(host, "Tutorial").GetComponent<GameTutorial>();
        GameObject panel = LevelFixture.Find(host, "MsgPanel"), msg1 = LevelFixture.Find(host, "Msg1"), msg2 = LevelFixture.Find(host, "Msg2");
        Assert.True(panel.activeSelf && msg1.activeSelf);

        tutorial.ShowInstruction(2); // not the message shown
        Assert.True(panel.activeSelf && msg1.activeSelf);
        Assert.False(msg2.activeSelf);

        tutorial.ShowInstruction(1);
        Assert.False(panel.activeSelf || msg1.activeSelf);
        tutorial.ShowInstruction(1); // pressed again while nothing waits
        host.Seconds(2.9f);
        Assert.False(msg2.activeSelf);
        // This makes 3.05 s since the acknowledgement. The repeated press above must neither skip
        // the second message nor restart the wait.
        host.Seconds(0.15f);
        Assert.True(panel.activeSelf && msg2.activeSelf);

        tutorial.ShowInstruction(2);
        Assert.False(panel.activeSelf || msg2.activeSelf);
        host.Seconds(2.9f);
        // The objective is reported after the same 3 s wait and not with the button press.
        Assert.Equal(1, GameManager.Instance.Objectives);
        host.Seconds(0.15f);
        Assert.Equal(0, GameManager.Instance.Objectives);
        host.Frames(2);
        Assert.True(LevelFixture.Find(host, "LevelComplete").activeSelf);
    }
}
