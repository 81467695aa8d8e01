/*
 * Assembles a playable scene for one character from code: the city and robot, a level controller
 * with its levels, the on-screen texts and the result dialogs. For wraps Build as a scene builder,
 * so one method serves each character number. Build creates the controller and its levels first,
 * because the buttons and dialogs made afterwards are wired to it, and then hands it the texts and
 * panels through Game_Elements. Progress starts at the "Complete objective" button, which calls
 * KorvoDemo on the controller's object.
 */
using System.Numerics;
using Triform.Content.Characters;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Menus;

/// <summary>
/// A character's gameplay scene until its city is built: the level controller with its six levels,
/// the hero in its chosen colour, a button that completes the level's objective and a way back.
/// </summary>
public static class GameplayPlaceholderScene
{
    /// <summary>
    /// The length sets how many levels are made and the position decides which are timed, so
    /// inserting or reordering entries also means changing the index checks in Build.
    /// </summary>
    public static readonly string[] Instructions =
    {
        "First steps: move, jump, transform and fight",
        "Drop zone: stop the drop ships",
        "Rush hour: wreck the traffic before the clock runs out",
        "Sky hunt: down the fighter ships",
        "Street war: beat the gunmen",
        "Tornado: survive the storm",
    };

    /// <summary>
    /// The scene argument is ignored; only the captured character number matters.
    /// </summary>
    public static Action<Scene> For(int character) => _ => Build(character);

    public static void Build(int character)
    {
        MenuScenery.Camera(new Vector3(0, 3.2f, -8.5f), new Vector3(0, 1.2f, 2f), 55f);
        MenuScenery.City();
        var body = CharacterCatalog.BodyMaterial(character);
        var chosen = Korvo_PlayerSelection.playerColor;
        // An alpha of 0 counts as no colour chosen, and the body material then keeps the colour it
        // has.
        if (chosen.a > 0) body.SetColor(CharacterCatalog.BodyColorProperty, chosen);
        MenuScenery.ShowRobot(character, new Vector3(0, 0, 1.5f), 35f, 180f);
        new GameObject("SFXController");

        var canvas = Ui.Canvas().transform;
        var controllerGo = new GameObject("GameController") { tag = "GameController" };
        var controller = controllerGo.AddComponent<Korvo_GameController>();
        controller.PreviousScene = Scenes.MainMenu;
        controller.NextScene = Scenes.LevelSelection;
        controller.PlayableLevels = Instructions.Length;
        controllerGo.AddComponent<KorvoDemo>();

        for (int i = 0; i < Instructions.Length; i++)
        {
            // The index starts at 0 and the names at 1, so the objects run from "Level1" to
            // "Level6". They are empty: a level here differs from the next only in its instruction
            // and clock.
            var content = new GameObject("Level" + (i + 1));
            // Zero-based: index 2 is "Rush hour" with 3 minutes and index 5 is "Tornado" with 4.
            // The others are untimed with 0 minutes, so a newly timed level needs both this test
            // and the Minutes expression changed.
            bool timed = i == 2 || i == 5;
            controller.Levels.Add(new Level_Data
            {
                LevelObject = content,
                Objectives = { new Objectives_Info { Instruction = Instructions[i] } },
                isTimeBased = timed,
                Minutes = i == 2 ? 3 : i == 5 ? 4 : 0,
            });
        }

        var ui = controller.Game_Elements;
        // Created empty because the text belongs to the current level, while the objective line
        // below is the same for all of them.
        ui.InstructionText = Ui.Label(canvas, "Title", "", UiStyle.TitleSize, Anchor.Top, new Vector2(0, -24), new Vector2(700, 72), bold: true);
        Ui.Label(canvas, "Objective", ObjectiveText(), UiStyle.BodySize, Anchor.Top, new Vector2(0, -96), new Vector2(900, 40), color: UiStyle.TextDim);
        var timer = Ui.Panel(canvas, "Timer", Anchor.TopRight, new Vector2(-24, -24), new Vector2(170, 60));
        ui.Timer = timer.gameObject;
        ui.Timer_txt = Ui.Label(timer.transform, "Text", "00:00", UiStyle.HudSize, Anchor.Center, Vector2.Zero, new Vector2(150, 50), bold: true);

        // Looks up the KorvoDemo added to the controller's object above, so this must come after
        // that AddComponent.
        Ui.Button(canvas, "CompleteButton", "Complete objective", Anchor.Bottom, new Vector2(-190, 30), new Vector2(340, 76))
            .On(controllerGo.GetComponent<KorvoDemo>(), nameof(KorvoDemo.TaskComplete));
        var menuBtn = Ui.Button(canvas, "MainMenuButton", "Main menu", Anchor.Bottom, new Vector2(190, 30), new Vector2(340, 76), ButtonStyle.Secondary)
            .On(controller, nameof(Korvo_GameController.MainMenu));

        // The three results share one layout and differ in the main button: the next level, the
        // main menu or a retry.
        ui.LevelComplete = Result(canvas, "LevelComplete", "Level complete!", controller, nameof(Korvo_GameController.NextLevel), "Next level");
        ui.FinalComplete = Result(canvas, "FinalComplete", "All levels complete!", controller, nameof(Korvo_GameController.MainMenu), "Main menu");
        ui.LevelFailed = Result(canvas, "LevelFailed", "Level failed", controller, nameof(Korvo_GameController.RetryLevel), "Retry");
        MenuScenery.LoadingScreen(canvas, out var loading);
        ui.LoadingScreen = loading;

        var keys = new GameObject("DesktopBackKey").AddComponent<DesktopBackKey>();
        // Pressing the back key stands for the "Main menu" button; no panel is registered here to
        // be closed first.
        keys.BackButton = menuBtn;
    }

    private static string ObjectiveText() => "Stand-in level: press the button to complete its objective";

    /// <summary>
    /// Builds one result dialog and returns its object hidden. The action is a method name on the
    /// controller, so callers pass it with nameof to have a rename caught when compiling. Closing
    /// the dialog goes to the main menu just as its "Menu" button does, so a result cannot be
    /// dismissed back into the finished level.
    /// </summary>
    private static GameObject Result(Transform canvas, string name, string title, Korvo_GameController c, string action, string label)
    {
        var d = Ui.Dialog(canvas, name, title, new Vector2(620, 320), out var close);
        // The buttons go on the dialog's inner panel, so their anchors are measured from its edges
        // and not from the overlay's.
        var p = d.transform.Find("Panel");
        Ui.Button(p, "Action", label, Anchor.Bottom, new Vector2(-130, 40), new Vector2(240, 72)).On(c, action);
        Ui.Button(p, "Menu", "Main menu", Anchor.Bottom, new Vector2(130, 40), new Vector2(240, 72), ButtonStyle.Secondary)
            .On(c, nameof(Korvo_GameController.MainMenu));
        close.On(c, nameof(Korvo_GameController.MainMenu));
        d.gameObject.SetActive(false);
        return d.gameObject;
    }
}
