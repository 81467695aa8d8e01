/*
 * Sends presses, moves and releases to a headless host and checks which UI element answers.
 * Buttons append their name to a shared clicks list, so both the receiver and the order of clicks
 * can be checked, while DragProbe logs the raw pointer events of one element. Pointer input is
 * handled as frames run, so calls chained before Frames(1) arrive in the same frame. The default
 * screen is 960 x 540, which makes one unit one pixel and (480, 270) the centre.
 */
using System.Numerics;
using Triform.Engine;
using static Triform.Engine.Tests.UI.UiKit;

namespace Triform.Engine.Tests.UI;

public class PointerRoutingTests
{
    private sealed class DragProbe : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add($"down {e.pointerId}");
        public void OnBeginDrag(PointerEventData e) => Log.Add($"begin {e.pointerId}");
        /// <summary>
        /// Logs the pointer's x, its step since the last event and where the press began. The
        /// invariant format keeps a comma culture from changing the text.
        /// </summary>
        public void OnDrag(PointerEventData e) => Log.Add(FormattableString.Invariant($"drag {e.pointerId} {e.position.X} d{e.delta.X} from {e.pressPosition.X}"));
        public void OnEndDrag(PointerEventData e) => Log.Add($"end {e.pointerId}");
        public void OnPointerUp(PointerEventData e) => Log.Add($"up {e.pointerId}");
    }

    [Fact]
    public void The_topmost_element_gets_the_click_and_a_shown_panel_blocks_what_lies_under_it()
    {
        var clicks = new List<string>();
        Image panel = null, crosshair = null;
        using var host = Host(() =>
        {
            var low = Canvas("Menu");
            Button(low, "Under", Vector2.Zero, new Vector2(200, 100), clicks);
            Button(low, "Over", new Vector2(50, 0), new Vector2(200, 100), clicks); // later sibling: drawn on top
            var top = Canvas("Popup", sort: 5);
            crosshair = Image(top, "Crosshair", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
            // The crosshair lies on the highest canvas and over the centre, so without this it
            // would take the first tap from the buttons.
            crosshair.raycastTarget = false;
            panel = Panel(top, "Dialog");
            panel.gameObject.SetActive(false);
        });
        var centre = new Vector2(480, 270);
        host.Frames(1);

        Tap(host, 1, centre);                       // both buttons and the crosshair cover it
        // At x = 390 the tap is inside Under, which spans 380 to 580, but left of Over, which
        // spans 430 to 630.
        Tap(host, 2, centre + new Vector2(-90, 0)); // only the lower button
        Assert.Equal(new[] { "Over", "Under" }, clicks);

        panel.gameObject.SetActive(true);
        host.Frames(1);
        Tap(host, 3, centre);
        // Still the two clicks from before: the dialog took the third tap.
        Assert.Equal(2, clicks.Count);

        panel.gameObject.SetActive(false);
        host.Click("Menu/Over");
        Assert.Equal("Over", clicks[^1]);
    }

    [Theory]
    [InlineData(false, true)]  // button not interactable
    [InlineData(true, false)]  // its canvas group not interactable
    public void A_disabled_button_gets_no_click_and_shows_the_disabled_tint(bool buttonInteractable, bool groupInteractable)
    {
        var clicks = new List<string>();
        Button b = null;
        using var host = Host(() =>
        {
            var canvas = Canvas();
            var group = RectTransform.Of(new GameObject("Group", canvas.transform)).Stretch().gameObject.AddComponent<CanvasGroup>();
            group.interactable = groupInteractable;
            // On a lower canvas and larger than Play, so it lies under the whole of it and would
            // log a click that fell through.
            Button(Canvas("Back", -1), "Behind", Vector2.Zero, new Vector2(300, 300), clicks);
            b = Button(group, "Play", Vector2.Zero, new Vector2(200, 100), clicks);
            b.interactable = buttonInteractable;
        });
        host.Click("Canvas/Group/Play");
        Assert.Empty(clicks); // nor does the button behind it get the click

        // The tint is not written to a separate command: it shows as the colour of the command for
        // the button's target graphic.
        int i = FindCommand(Draw(host), b.targetGraphic);
        Assert.Equal(b.disabledColor, Draw(host)[i].Color);
    }

    [Fact]
    public void A_drag_stays_with_the_element_it_started_on_and_two_pointers_work_at_once()
    {
        DragProbe stickProbe = null, padProbe = null;
        using var host = Host(() =>
        {
            var c = Canvas();
            stickProbe = Image(c, "Stick", new Vector2(0, 0), new Vector2(100, 100), new Vector2(150, 150)).gameObject.AddComponent<DragProbe>();
            padProbe = Image(c, "Pad", new Vector2(1, 0), new Vector2(-100, 100), new Vector2(150, 150)).gameObject.AddComponent<DragProbe>();
        });
        host.Frames(1);
        // Centres are read after the first frame, once the layout has placed the elements.
        var stick = CenterOf(stickProbe);
        var pad = CenterOf(padProbe);

        host.PointerDown(1, stick).PointerDown(2, pad).Frames(1);
        // Pointer 1 wanders over the pad; the drag stays with the stick.
        host.PointerMove(1, stick + new Vector2(30, 0)).PointerMove(2, pad + new Vector2(-20, 0)).Frames(1);
        // Pointer 2 holds still in this frame, so its log has a single drag.
        host.PointerMove(1, pad).Frames(1);
        host.PointerUp(1, pad).PointerUp(2, pad + new Vector2(-20, 0)).Frames(1);

        // The second step is what remains to the pad after the 30 pixels already moved, while the
        // press position stays the same throughout. Begin comes with the first move, and up comes
        // before end. The releases add no drag because they happen where the pointers already are.
        Assert.Equal(new[]
        {
            "down 1", "begin 1", $"drag 1 {stick.X + 30} d30 from {stick.X}", $"drag 1 {pad.X} d{pad.X - stick.X - 30} from {stick.X}", "up 1", "end 1",
        }, stickProbe.Log);
        Assert.Equal(new[] { "down 2", "begin 2", $"drag 2 {pad.X - 20} d-20 from {pad.X}", "up 2", "end 2" }, padProbe.Log);
    }

    [Fact]
    public void A_press_released_off_the_button_is_no_click()
    {
        var clicks = new List<string>();
        using var host = Host(() => Button(Canvas(), "Ok", Vector2.Zero, new Vector2(100, 50), clicks));
        host.Frames(1);
        host.PointerDown(1, new Vector2(480, 270)).Frames(1);
        // The button spans x from 430 to 530, so the release at 700 is well off it although the
        // press was on it.
        host.PointerMove(1, new Vector2(700, 270)).PointerUp(1, new Vector2(700, 270)).Frames(1);
        Assert.Empty(clicks);
    }
}
