/*
 * Builds the touch controls of the robot, the lizard and the car, and stores them in the fields
 * and lists of _handler, which shows and hides them as the hero changes form. A press takes one of
 * two routes: a named input that the game reads, or a method called by name on a component. Each
 * form gets a control set, a pair of transformation buttons and its weapon buttons. The lizard's
 * and the car's sets end up inactive, matching the form the hero starts in. The hero must be built
 * first, because the controls are wired to its Roller, its CarDriver and its combat components.
 */
using System.Numerics;
using JoyPad.Input;
using Triform.Content.UiKit;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

// Each form's on-screen controls, transformation buttons and shooting buttons.
internal sealed partial class HudBuilder
{
    // ---- form controls ----

    private static GameObject Group(Transform parent, string name)
    {
        // Stretched over its parent, so positions anchored to a corner inside a group under the
        // root count from the screen's corner.
        var g = Ui.Stretch(parent, name).gameObject;
        return g;
    }

    /// <summary>The movement stick of the robot and the car's steering stick: a ring and a knob.</summary>
    private static OnScreenStick Stick(Transform parent)
    {
        // The ring takes the touch and carries the stick component, while the knob is only moved.
        // The ring reaches 115 from its centre; at full travel the knob's edge gets to 90 + 52 =
        // 142 and so passes it by 27.
        var ring = Ui.Icon(parent, "Stick", SpriteIcon.Ring, Anchor.BottomLeft, new Vector2(60, 60), new Vector2(230, 230), new Color(1, 1, 1, 0.55f));
        ring.raycastTarget = true;
        var knob = Ui.Icon(ring.transform, "Knob", SpriteIcon.Knob, Anchor.Center, Vector2.Zero, new Vector2(104, 104), new Color(1, 1, 1, 0.9f));
        return ring.gameObject.AddComponent<OnScreenStick>(s => { s.radius = 90f; s.knob = knob.rectTransform; });
    }

    /// <summary>
    /// The anchor is the bottom right corner, so a negative x in the position moves the button
    /// inwards. Sizes above 100 get the larger text: 132 gives 26, and 96 gives 19.
    /// </summary>
    private static GameObject RoundButton(Transform parent, string name, string label, Vector2 at, float size, ButtonStyle style = ButtonStyle.Secondary)
    {
        // A plain image: the on-screen control put on it does the work and tints it while held.
        var img = Ui.Icon(parent, name, SpriteIcon.Circle, Anchor.BottomRight, at, new Vector2(size, size), Ui.Fill(style));
        img.raycastTarget = true;
        Ui.Label(img.transform, "Text", label, size > 100 ? 26 : 19, Anchor.Center, Vector2.Zero, new Vector2(size, 40), bold: true, color: Ui.LabelColor(style));
        return img.gameObject;
    }

    /// <summary>
    /// The input string is the name the game reads, not the label: the button marked CROUCH feeds
    /// "C". With keys left null, no key is given here for the button.
    /// </summary>
    private static void Feed(GameObject go, string input, string keys = null)
        => go.AddComponent<OnScreenButton>(o => { o.buttonName = input; o.keys = keys; o.pressedColor = new Color(0.75f, 0.75f, 0.75f, 1f); });

    /// <summary>An empty weapon button until the weapons are built; it registers its name already.</summary>
    private static GameObject WeaponButton(Transform parent, string input, SpriteIcon icon, Vector2 at)
    {
        // The one input string serves as object name, visible label, virtual button name and
        // desktop binding. Renaming it changes all four, and it has to stay equal to the name the
        // weapon is fired by.
        var img = Ui.Icon(parent, input, SpriteIcon.Circle, Anchor.BottomRight, at, new Vector2(84, 84), UiStyle.Secondary);
        img.raycastTarget = true;
        Ui.Icon(img.transform, "Icon", icon, Anchor.Center, Vector2.Zero, new Vector2(48, 48), Color.White);
        // The name on a dark pill, so it reads over bright buildings too.
        var pill = Ui.Icon(img.transform, "NamePill", SpriteIcon.RoundedPanel, Anchor.Bottom, new Vector2(0, -22), new Vector2(96, 22), UiStyle.Panel);
        Ui.Label(pill.transform, "Name", input.ToUpperInvariant(), UiStyle.SmallSize - 4, Anchor.Center, Vector2.Zero, new Vector2(96, 22));
        img.gameObject.AddComponent<VirtualButton>(v => { v.inputName = input; v.pressColor = UiStyle.Amber; });
        img.gameObject.AddComponent<DesktopButtonBinding>(d => d.inputName = input);
        // Comes last, when the button is complete. It starts dimmed and inert because the
        // character may not carry this weapon at all.
        Dormant(img.gameObject);
        return img.gameObject;
    }

    /// <summary>
    /// A control whose move or weapon is not wired yet: dimmed, and taps and keys pass through it.
    /// Wiring the move takes the group off again.
    /// </summary>
    internal static void Dormant(GameObject control)
    {
        // The group dims the control and lets taps fall through to what lies behind it.
        control.AddComponent<CanvasGroup>(g => { g.alpha = DormantAlpha; g.interactable = false; g.blocksRaycasts = false; });
        var button = control.GetComponent<Button>();
        // A Button keeps its own flag, which removing the group does not restore, so whoever wires
        // the control must turn it on again. Weapon buttons have no Button component, hence the
        // null check.
        if (button != null) button.interactable = false;
    }

    internal const float DormantAlpha = 0.35f;

    /// <summary>
    /// In each tuple op is both the object's name and the handler method called by that name, so
    /// callers pass it with nameof. The key letter appears in the label and in the binding.
    /// </summary>
    private GameObject TransformButtons(string name, (string label, string op, string key) a, (string label, string op, string key) b)
    {
        // Placed beside the form's control set and not inside it, so the two can be hidden
        // separately, as when the aiming gun hides the robot's change buttons.
        var group = Group(_root, name);
        Btn(a, new Vector2(-24, 330));
        // The second button starts 210 further left than the first; at a width of 196 that leaves
        // a gap of 14.
        Btn(b, new Vector2(-234, 330));
        return group;

        void Btn((string label, string op, string key) x, Vector2 at)
        {
            var button = Ui.Button(group.transform, x.op, x.label + "  [" + x.key + "]", Anchor.BottomRight, at, new Vector2(196, 62), ButtonStyle.Primary, 24);
            button.onClick.AddCall(_handler, x.op);
            // All three forms use Z and X, giving the names "TransformZ" and "TransformX" each
            // time. This stays unambiguous only while one form's pair is active.
            button.gameObject.AddComponent<DesktopButtonBinding>(d => { d.inputName = "Transform" + x.key; d.keys = x.key; });
        }
    }

    private void RobotSet()
    {
        var h = _handler;
        h.RobotControls = Group(_root, "RobotControls");
        var t = h.RobotControls.transform;
        var stick = Stick(t);
        Feed(RoundButton(t, "Jump", "JUMP", new Vector2(-40, 40), 132, ButtonStyle.Primary), "Jump");
        Feed(RoundButton(t, "Sprint", "RUN", new Vector2(-196, 40), 96), "Sprint");
        Feed(RoundButton(t, "Crouch", "CROUCH", new Vector2(-40, 196), 96), "C");
        // The stick is passed on because the dragon's touch pad field is set to it.
        FightButtons(t, stick.gameObject);
        h.RobotPlayerTransformButtons = TransformButtons("RobotPlayerTransformButtons",
            ("LIZARD", nameof(Handler.Transform_Robot_To_Cow), "Z"), ("CAR", nameof(Handler.Transform_To_Car_From_Robot), "X"));
        // These weapon buttons have a group of their own, so hiding RobotControls does not hide
        // them. The lizard's and the car's sit inside their control sets.
        var shots = Group(_root, "RobotShooting").transform;
        h.RobotShooting.Add(WeaponButton(shots, "Gun", SpriteIcon.Crosshair, new Vector2(-40, 430)));
        h.RobotShooting.Add(WeaponButton(shots, "Shootgun", SpriteIcon.Bolt, new Vector2(-140, 430)));
    }

    private void LizardSet()
    {
        var h = _handler;
        h.LizardControls = Group(_root, "LizardControls");
        var t = h.LizardControls.transform;
        var ring = Ui.Icon(t, "Stick", SpriteIcon.Ring, Anchor.BottomLeft, new Vector2(60, 60), new Vector2(230, 230), new Color(1, 1, 1, 0.55f));
        var knob = Ui.Icon(ring.transform, "Knob", SpriteIcon.Knob, Anchor.Center, Vector2.Zero, new Vector2(104, 104), new Color(1, 1, 1, 0.9f));
        // Here the knob takes the drag and carries the components, unlike Stick, where the ring
        // does; that is why this stick is built separately.
        knob.raycastTarget = true;
        knob.gameObject.AddComponent<JoystickMove>(j => j.R = 90f);
        // The same radius as the drag component above, so keys push the knob as far as a finger
        // can. Change both together.
        knob.gameObject.AddComponent<DesktopStickBinding>(d => d.radius = 90f);

        var hop = RoundButton(t, "Hop", "HOP", new Vector2(-40, 40), 132, ButtonStyle.Primary);
        hop.AddComponent<JoystickFire>();
        hop.AddComponent<DesktopButtonBinding>(d => d.inputName = "Jump");
        var attack = RoundButton(t, "Attack", "SPIN", new Vector2(-196, 40), 96);
        // SpecialEffect is called by name on the roller, which must already exist when this set is
        // built.
        attack.AddComponent<Button>().onClick.AddCall(_heroes.Roller, nameof(RollCtrlMobile.SpecialEffect));
        attack.AddComponent<DesktopButtonBinding>(d => d.inputName = "Fire");
        _heroes.Roller.AttackButton = attack;
        // Inside the control set, so it leaves with the form (the handler only ever shows it).
        var laser = WeaponButton(t, "Laser", SpriteIcon.Bolt, new Vector2(-40, 430));
        h.LizardShooting.Add(laser);
        h.LizardPlayerTransformButtons = TransformButtons("LizardPlayerTransformButtons",
            ("ROBOT", nameof(Handler.Transform_Cow_To_Robot), "Z"), ("CAR", nameof(Handler.Tranfrom_To_Car_From_Cow), "X"));
        h.LizardControls.SetActive(false);
        h.LizardPlayerTransformButtons.SetActive(false);
        // Switched off by itself as well as through its parent, so showing LizardControls does not
        // bring the laser button back; it has to be activated separately.
        laser.SetActive(false);
    }

    private void CarSet()
    {
        var h = _handler;
        h.RccControls = Group(_root, "RccControls");
        var t = h.RccControls.transform;
        var car = _heroes.CarDriver;
        // The name is also the input name the pedal feeds, so renaming a pedal changes what it
        // drives.
        Pedal(t, "SteerLeft", VehiclePedal.Kind.SteerLeft, SpriteIcon.ArrowLeft, Anchor.BottomLeft, new Vector2(50, 50), new Vector2(130, 130), car);
        Pedal(t, "SteerRight", VehiclePedal.Kind.SteerRight, SpriteIcon.ArrowRight, Anchor.BottomLeft, new Vector2(200, 50), new Vector2(130, 130), car);
        Pedal(t, "Gas", VehiclePedal.Kind.Gas, SpriteIcon.ArrowUp, Anchor.BottomRight, new Vector2(-40, 40), new Vector2(120, 170), car);
        // The only pedal given an explicit key; the other three leave keys null.
        Pedal(t, "Brake", VehiclePedal.Kind.Brake, SpriteIcon.ArrowDown, Anchor.BottomRight, new Vector2(-180, 40), new Vector2(120, 120), car, "Space");
        var rocket = WeaponButton(t, "Rocket", SpriteIcon.ArrowUp, new Vector2(-40, 430));
        h.RccShooting.Add(rocket);
        h.CarPlayerTransformButtons = TransformButtons("CarPlayerTransformButtons",
            ("ROBOT", nameof(Handler.Transform_To_Robot_From_Car), "Z"), ("LIZARD", nameof(Handler.Tranform_To_Cow_From_car), "X"));
        h.RccControls.SetActive(false);
        h.CarPlayerTransformButtons.SetActive(false);
        // Inactive in its own right, like the laser: showing RccControls alone leaves it hidden.
        rocket.SetActive(false);
    }

    /// <summary>
    /// A pedal feeds its input name while held and lights up whenever the car is driven that way,
    /// from the screen, the keyboard or a gamepad.
    /// </summary>
    private static void Pedal(Transform parent, string name, VehiclePedal.Kind kind, SpriteIcon icon, Vector2 anchor, Vector2 at, Vector2 size,
        VehicleController car, string keys = null)
    {
        var img = Ui.Panel(parent, name, anchor, at, size, PedalIdle);
        Ui.Icon(img.transform, "Icon", icon, Anchor.Center, Vector2.Zero, new Vector2(56, 56), Color.White);
        // The pedal's own light shows a press, so the button adds no tint of its own.
        img.gameObject.AddComponent<OnScreenButton>(o => { o.buttonName = name; o.keys = keys; o.pressedColor = Color.White; });
        img.gameObject.AddComponent<VehiclePedal>(p => { p.vehicle = car; p.kind = kind; p.idleColor = PedalIdle; p.litColor = PedalLit; });
    }

    private static readonly Color PedalIdle = new(0.1f, 0.11f, 0.14f, 0.7f);
    /// <summary>
    /// Amber's colour with its own opacity, a little more solid than the idle 0.7 so that a lit
    /// pedal stands out.
    /// </summary>
    private static readonly Color PedalLit = new(UiStyle.Amber.r, UiStyle.Amber.g, UiStyle.Amber.b, 0.85f);
}
