/*
 * Drives two sliders in a small headless scene through the pointer, the desktop keys and the
 * gamepad. Fixture builds the scene, puts both sliders under one SliderFocus and records the
 * values that slider A announces. Each test sends input, steps frames so the widgets can react,
 * and then reads values, focus or the recorded list.
 */
using System.Numerics;
using Triform.Content.UiKit;
using Triform.Engine;

namespace Triform.Game.Tests.Options;

/// <summary>The slider widget: pointer press and drag, arrow keys (and the D-pad that stands for them), focus between sliders.</summary>
public class SliderTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public Slider A, B;
        public SliderFocus Focus;
        /// <summary>
        /// Fed by A alone, and only after A was created with its starting value, so an untouched
        /// slider leaves it empty.
        /// </summary>
        public readonly List<float> Heard = new();

        public Fixture()
        {
            // The sliders are made inside the scene's setup, so A, B and Focus are null until
            // Start has run.
            Host = new HeadlessHost(s => s.Register("T", _ =>
            {
                var canvas = Ui.Canvas().transform;
                Focus = canvas.gameObject.AddComponent<SliderFocus>();
                A = UiControls.Slider(canvas, "A", Anchor.Center, new Vector2(0, 100), new Vector2(400, 20), 0, 1, 0.5f);
                B = UiControls.Slider(canvas, "B", Anchor.Center, new Vector2(0, -100), new Vector2(400, 20), 0.25f, 3f, 1f);
                Focus.Add(A);
                Focus.Add(B);
                A.onValueChanged += v => Heard.Add(v);
            }));
            Host.Start("T");
            Host.Frames(2);
        }

        /// <summary>
        /// The track in screen coordinates, the same space the pointer positions are given in.
        /// </summary>
        public Rect Track(Slider s) => RectTransform.Of(s.gameObject).screenRect;
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void APressSetsTheValueUnderThePointerAndADragFollowsItWithinTheEnds()
    {
        using var f = new Fixture();
        var r = f.Track(f.A);
        f.Host.PointerDown(1, new Vector2(r.xMin + r.width * 0.2f, r.center.Y));
        f.Host.Frames(1);
        Assert.Equal(0.2f, f.A.value, 3);
        // The last step lies half a track width past the right end, so the value must stop at 1.
        foreach (var x in new[] { 0.4f, 0.7f, 1.5f })
        {
            f.Host.PointerMove(1, new Vector2(r.xMin + r.width * x, r.center.Y + 30)); // off the track vertically: the drag still holds
            f.Host.Frames(1);
        }
        Assert.Equal(1f, f.A.value);
        f.Host.PointerUp(1, new Vector2(r.xMax + 100, r.center.Y));
        f.Host.Frames(1);
        // One entry for each change; the release beyond the end adds none. Rounding removes the
        // small error of going through screen positions.
        Assert.Equal(new[] { 0.2f, 0.4f, 0.7f, 1f }, f.Heard.Select(v => MathF.Round(v, 3)));
        Assert.Equal(1f, f.A.fill.fillAmount);
        Assert.Equal(new Vector2(1f, 0.5f), f.A.handle.anchorMin);
    }

    [Fact]
    public void ArrowKeysStepTheFocusedSliderRepeatingWhileHeldAndUpDownMoveTheFocus()
    {
        using var f = new Fixture();
        var desk = UiSystem.Of(f.Host.Runtime).Desktop;
        desk.SetKey("RightArrow", true);
        f.Host.Frames(1);
        // One step is a twentieth of the range, so A goes from 0.5 to 0.55 on the first frame.
        Assert.Equal(0.55f, f.A.value, 3);
        f.Host.Seconds(0.3f);
        Assert.Equal(0.55f, f.A.value, 3); // no repeat before the delay
        f.Host.Seconds(0.4f);
        // Five more steps from 0.55 reach only 0.8, so more than five repeats must have come by
        // now. A bound is used because the exact count depends on frame timing.
        Assert.True(f.A.value > 0.8f, $"held right reached {f.A.value}");
        desk.SetKey("RightArrow", false);
        f.Host.Frames(1);

        // The gamepad's D-pad left is the left arrow.
        float before = f.A.value;
        desk.SetGamepadButton("DpadLeft", true);
        f.Host.Frames(1);
        desk.SetGamepadButton("DpadLeft", false);
        f.Host.Frames(1);
        Assert.Equal(before - 0.05f, f.A.value, 3);

        desk.SetKey("DownArrow", true);
        f.Host.Frames(1);
        desk.SetKey("DownArrow", false);
        Assert.Same(f.B, f.Focus.focused);
        desk.SetKey("LeftArrow", true);
        f.Host.Frames(1);
        desk.SetKey("LeftArrow", false);
        f.Host.Frames(1);
        // B runs from 0.25 to 3, a range of 2.75, so one step down is 0.1375 and 1 becomes 0.8625.
        Assert.Equal(1f - 2.75f / 20, f.B.value, 3);
        Assert.Equal(before - 0.05f, f.A.value, 3);
    }

    [Fact]
    public void ASliderThatCannotBeUsedOrANumberThatIsNoneLeavesTheValue()
    {
        using var f = new Fixture();
        f.A.value = float.NaN;
        Assert.Equal(0.5f, f.A.value);
        f.A.interactable = false;
        var r = f.Track(f.A);
        f.Host.PointerDown(1, new Vector2(r.xMin + 5, r.center.Y));
        f.Host.Frames(1);
        f.Host.PointerUp(1, new Vector2(r.xMin + 5, r.center.Y));
        // Stepping by code must be ignored too, not only the pointer.
        f.A.StepBy(1);
        Assert.Equal(0.5f, f.A.value);
        Assert.Empty(f.Heard);
    }
}
