/*
 * Sets up the opening screen: a camera, a sun and the first robot on a plain floor, then a canvas
 * with the title and a progress bar. Build only assembles things; the wait and the move to the
 * main menu are left to the Korvo_SplashScreen component, which receives the next scene, the wait
 * time and the bar's fill image at the end.
 */
using System.Numerics;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Menus;

/// <summary>"SplashScreen": the title over the hero, and a bar that fills while the record loads.</summary>
public static class SplashScreenScene
{
    public const string Name = "SplashScreen";
    public const float WaitTime = 3f;

    public static void Build(Scene scene)
    {
        MenuScenery.Camera(new Vector3(0, 1.3f, -5.2f), new Vector3(0, 1.15f, 0), 45f, new Color(0.06f, 0.08f, 0.13f));
        RenderSettings.ambientLight = new Color(0.4f, 0.42f, 0.5f);
        RenderSettings.fog = false;
        MenuScenery.Sun(new Vector3(35f, -30f, 0f), 1.2f);
        MenuScenery.Box("Floor", null, new Vector3(0, -0.05f, 0), new Vector3(30, 0.1f, 30), new Material("Floor", new Color(0.16f, 0.18f, 0.24f)));
        MenuScenery.ShowRobot(0, new Vector3(1.9f, 0, 0), 30f);

        var canvas = Ui.Canvas().transform;
        Ui.Label(canvas, "Title", "TRIFORM", 120, Anchor.Left, new Vector2(90, 70), new Vector2(700, 140), TextAnchor.MiddleLeft, bold: true, color: UiStyle.Amber);
        Ui.Label(canvas, "Subtitle", "Robot  ·  Lizard  ·  Car", 32, Anchor.Left, new Vector2(96, -20), new Vector2(700, 50), TextAnchor.MiddleLeft, color: UiStyle.TextDim);
        // Placed at 92 to clear the bar, which reaches from 50 to 78.
        Ui.Label(canvas, "Loading", "Loading...", UiStyle.BodySize, Anchor.Bottom, new Vector2(0, 92), new Vector2(640, 34));
        var fill = Ui.Bar(canvas, "ProgressBar", Anchor.Bottom, new Vector2(0, 50), new Vector2(720, 28), UiStyle.Amber);

        var splash = new GameObject("SplashScreen").AddComponent<Korvo_SplashScreen>();
        splash.NextScene = Scenes.MainMenu;
        splash.WaitTime = WaitTime;
        // This is the bar's inner fill, not its track, so changing fillAmount moves the bar.
        splash.fillImage = fill;
    }
}
