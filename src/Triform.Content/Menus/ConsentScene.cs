/*
 * Builds the agreement screen in code: a camera on a plain colour, a canvas, a ConsentScript and a
 * panel whose four buttons call that script's methods by name. Build only creates and wires; what
 * agreeing, declining or opening a link does is decided in ConsentScript. The dialog is left
 * inactive at the end, so of the canvas only the title shows until something activates it.
 */
using System.Numerics;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Menus;

/// <summary>The first screen: the privacy and terms agreement, asked until it is given once.</summary>
public static class ConsentScene
{
    public const string Name = "Consent";

    public const string Body =
        "Welcome to Triform! Before you play, please read our Privacy Policy and Terms of Service. " +
        "Your progress is kept on this device only. Tap Agree to accept them and start the game.";

    public static void Build(Scene scene)
    {
        MenuScenery.Camera(new Vector3(0, 1.5f, -6), new Vector3(0, 1.2f, 0), solid: new Color(0.08f, 0.11f, 0.18f));
        var canvas = Ui.Canvas().transform;

        var root = Ui.Stretch(canvas, "Consent");
        var consent = root.gameObject.AddComponent<ConsentScript>();
        consent.PrivacyPolicyLink = MenuScenery.PrivacyUrl;
        consent.TermConditionsLink = MenuScenery.TermsUrl;
        // Passed as the enum member's name, so renaming the member changes this string as well.
        consent.SplashScreen = Scenes.SplashScreen.ToString();

        // The dialog must stay the first child of the consent object.
        var dialog = Ui.Overlay(root.transform, "Dialog");
        var panel = Ui.Panel(dialog.transform, "Panel", Anchor.Center, new Vector2(0, -30), new Vector2(820, 470)).transform;
        Ui.Label(panel, "Title", "Privacy and Terms", 44, Anchor.Top, new Vector2(0, -24), new Vector2(760, 60), bold: true);
        Ui.Label(panel, "Body", Body, UiStyle.BodySize, Anchor.Top, new Vector2(0, -100), new Vector2(720, 130), TextAnchor.UpperCenter);
        // Widths of 320 centred on -175 and 175 leave a gap of 30 and reach 335 from the middle,
        // inside the panel's half width of 410.
        Ui.Button(panel, "PrivacyPolicy", "Privacy Policy", Anchor.Center, new Vector2(-175, -30), new Vector2(320, 60), ButtonStyle.Secondary, 24)
            .On(consent, nameof(ConsentScript.openPrivacyPolicy));
        Ui.Button(panel, "Terms", "Terms of Service", Anchor.Center, new Vector2(175, -30), new Vector2(320, 60), ButtonStyle.Secondary, 24)
            .On(consent, nameof(ConsentScript.openTermPolicy));
        var no = Ui.Button(panel, "No", "Not now", Anchor.Bottom, new Vector2(-175, 36), new Vector2(300, 76), ButtonStyle.Secondary)
            .On(consent, nameof(ConsentScript.No));
        Ui.Button(panel, "Yes", "Agree", Anchor.Bottom, new Vector2(175, 36), new Vector2(300, 76))
            .On(consent, nameof(ConsentScript.Yes));
        // The script sits on the parent, which is not deactivated here, so hiding the dialog does
        // not switch the script off with it.
        dialog.gameObject.SetActive(false);
        // After the dialog, so its dimming layer does not dim the name of the game.
        Ui.Label(canvas, "Title", "TRIFORM", 96, Anchor.Top, new Vector2(0, -40), new Vector2(900, 110), bold: true, color: UiStyle.Amber);

        var keys = new GameObject("DesktopBackKey").AddComponent<DesktopBackKey>();
        // Paired with the declining button, so the back key takes the same path as "Not now" and
        // cannot accept the terms.
        keys.Panels.Add(new BackKeyPanel(dialog.gameObject, no));
    }
}
