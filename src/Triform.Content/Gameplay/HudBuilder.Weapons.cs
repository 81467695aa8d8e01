using System.Numerics;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// The weapons on the HUD: each weapon button live where the character carries that weapon and
// gone elsewhere; the aiming gun's aim and fire buttons and its ammunition count.
internal sealed partial class HudBuilder
{
    /// <summary>The robot's shooting row, right to left from the thumb's reach.</summary>
    private static readonly Vector2 ShotRow = new(-40, 430);
    private const float ShotStep = 100f;
    // Under the minimap (itself under the score and health), where the targets' floating health bars seldom pass.
    private static readonly Vector2 AmmoAt = new(18, -334); // the minimap takes 186 to 322 from the top

    private void WeaponSet()
    {
        var h = _handler;
        _heroes.BuildWeapons(h.RobotPlayerTransformButtons, h.cosshairImage.gameObject);
        Arm(h.RobotShooting, HeroForm.Robot, row: true);
        Arm(h.LizardShooting, HeroForm.Lizard, row: false);
        Arm(h.RccShooting, HeroForm.Car, row: false);
        if (_heroes.AimGun == null) return;

        var shots = _root.Find("RobotShooting");
        int slot = h.RobotShooting.Count;
        h.RobotShooting.Add(AimButton(shots, "Fire", "FIRE", SpriteIcon.Gun, Slot(slot++)));
        h.RobotShooting.Add(AimButton(shots, "Zoom", "AIM", SpriteIcon.Crosshair, Slot(slot)));
        h.RobotShooting.Add(WeaponKit.AmmoCounter(shots, Anchor.TopLeft, AmmoAt).gameObject);
    }

    private static Vector2 Slot(int i) => ShotRow + new Vector2(-ShotStep * i, 0);

    /// <summary>
    /// Wakes the buttons of carried weapons and drops the rest from the form's shooting set, hidden,
    /// so the form switch never shows them. The robot's row closes up over the dropped ones.
    /// </summary>
    private void Arm(List<GameObject> set, HeroForm form, bool row)
    {
        for (int i = set.Count - 1; i >= 0; i--)
        {
            var button = set[i];
            if (_heroes.Carries(form, button.Name)) continue;
            button.SetActive(false);
            set.RemoveAt(i);
        }
        for (int i = 0; i < set.Count; i++)
        {
            var group = set[i].GetComponent<CanvasGroup>();
            if (group != null) { group.alpha = 1f; group.interactable = true; group.blocksRaycasts = true; }
            if (row) set[i].GetComponent<RectTransform>().anchoredPosition = Slot(i);
        }
    }

    /// <summary>A weapon-style button that holds its input while pressed (the aiming gun reads the input buttons).</summary>
    private static GameObject AimButton(Transform parent, string input, string label, SpriteIcon icon, Vector2 at)
    {
        var img = Ui.Icon(parent, input, SpriteIcon.Circle, Anchor.BottomRight, at, new Vector2(84, 84), UiStyle.Secondary);
        img.raycastTarget = true;
        Ui.Icon(img.transform, "Icon", icon, Anchor.Center, Vector2.Zero, new Vector2(48, 48), Color.White);
        var pill = Ui.Icon(img.transform, "NamePill", SpriteIcon.RoundedPanel, Anchor.Bottom, new Vector2(0, -22), new Vector2(96, 22), UiStyle.Panel);
        Ui.Label(pill.transform, "Name", label, UiStyle.SmallSize - 4, Anchor.Center, Vector2.Zero, new Vector2(96, 22));
        Feed(img.gameObject, input);
        return img.gameObject;
    }
}
