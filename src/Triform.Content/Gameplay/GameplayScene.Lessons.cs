using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// Level 1's lessons, and the form a level opens in.
public static partial class GameplayScene
{
    /// <summary>The lessons of the first level, in order: a title and what to do, with its keys.</summary>
    public static readonly (string title, string text)[] LessonTexts =
    {
        ("MOVE", "Walk with the stick at the bottom left, or W A S D.\nHold RUN (Left Shift) to sprint."),
        ("JUMP", "Press JUMP (Space) to leap over what stands in your way."),
        ("TRANSFORM", "LIZARD (Z) and CAR (X) change your form; each form has its own controls.\nZ takes you back to the robot."),
        ("FIGHT", "KICK (K) and PUNCH (L) up close; your powers and weapons sit beside them.\nDefeat 3 invaders up the avenue."),
    };

    /// <summary>The tutorial on the level's group; its messages in the HUD, each with its own button.</summary>
    private static GameTutorial Lessons(Transform level, HudBuilder hud)
    {
        var tutorial = new GameObject("Tutorial", level).AddComponent<GameTutorial>();
        hud.LessonPanel(tutorial, LessonTexts);
        return tutorial;
    }
}

/// <summary>
/// Opens the level in another form than the robot: on its first frame it presses the robot's own
/// change into the lizard, as the player would.
/// </summary>
public sealed class OpeningForm : Component
{
    public Handler handler;
    private bool _done;

    public override void Update()
    {
        if (_done || handler == null) return;
        // Once the handler has placed the robot and it stands in the street.
        if (handler.Robot_Player == null || !handler.Robot_Player.activeSelf) return;
        _done = true;
        handler.Transform_Robot_To_Cow();
        enabled = false;
    }
}
