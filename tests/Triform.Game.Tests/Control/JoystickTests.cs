/*
 * Checks the on-screen stick and fire button by putting fingers on a simulated screen. Most tests
 * build a StickFixture, drag from the knob's resting centre and read H and V, which come from the
 * knob's pixel offset, limited first by the rim and then to 100 per axis. The others cover the
 * static instance fields across duplicates and scene restarts, and the desktop keys that move the
 * same knob.
 */
using System.Numerics;
using JoyPad.Input;
using Triform.Engine;

namespace Triform.Game.Tests.Control;

public class JoystickTests
{
    // Drag events are taken 2 pixels down-left of the finger: the offsets below add them back.
    [Theory]
    [InlineData(960f, 52f, 2f, 50f, 0f)]
    [InlineData(960f, 302f, 2f, 90f, 0f)]
    [InlineData(960f, 2f, -298f, 0f, -90f)]
    [InlineData(1920f, 52f, 2f, 50f, 0f)]
    [InlineData(1920f, 152f, 2f, 100f, 0f)]
    [InlineData(1920f, -398f, 2f, -100f, 0f)]
    [InlineData(1920f, 102f, 2f, 100f, 0f)]
    public void TheOutputIsTheKnobsOffsetInsideTheRimClampedTo100(float width, float dx, float dy, float h, float v)
    {
        using var f = StickFixture.Build(width);
        // The rim grows with the canvas scale: 90 pixels on a 960 wide screen, 180 on a 1920 wide
        // one.
        Assert.Equal(90f * width / 960f, f.Stick._r, 3);
        // On the 960 screen a drag of 302 counts as 300 and stops at the rim, giving 90. On the
        // 1920 screen 152 counts as 150, which is inside the rim of 180, so the limit of 100 cuts
        // it instead.
        f.DragTo(new Vector2(dx, dy));
        Assert.Equal(h, f.Stick.H, 3);
        Assert.Equal(v, f.Stick.V, 3);
    }

    /// <summary>
    /// The drag counts as (600, 600). A rim of 90 leaves 90 / √2 = 63.64 per axis, while a rim of
    /// 180 leaves 127.28, which the clamp lowers to 100.
    /// </summary>
    [Theory]
    [InlineData(960f, 63.6396f)]
    [InlineData(1920f, 100f)]
    public void AFullDiagonalIsLimitedByTheRimThenClampedPerAxis(float width, float each)
    {
        using var f = StickFixture.Build(width);
        f.DragTo(new Vector2(602, 602));
        Assert.Equal(each, f.Stick.H, 2);
        Assert.Equal(each, f.Stick.V, 2);
    }

    [Fact]
    public void ADragBeyondTheRimLeavesTheKnobOnTheRimTowardsTheFinger()
    {
        using var f = StickFixture.Build(960f);
        // Less the 2 pixels this is (300, 400), a 3-4-5 triangle, so the knob should stop at 90
        // times (0.6, 0.8), or (54, 72).
        f.DragTo(new Vector2(302, 402));
        var knob = f.Stick.transform.position;
        var d = new Vector2(knob.X, knob.Y) - f.Center;
        Assert.Equal(90f, d.Length(), 2);
        Assert.Equal(0.6f, d.X / 90f, 3);
        Assert.Equal(0.8f, d.Y / 90f, 3);
    }

    [Fact]
    public void ReleasingTheStickReturnsTheKnobAndGivesExactlyZero()
    {
        using var f = StickFixture.Build(1920f);
        int id = f.DragTo(new Vector2(123.4f, -77.7f));
        Assert.NotEqual(0f, f.Stick.H);
        // The release must carry the id DragTo handed out. The finger lifts away from the centre,
        // so the zeros below cannot come from where it let go.
        f.Release(id, f.Center + new Vector2(130, -80));
        Assert.Equal(0f, f.Stick.H);
        Assert.Equal(0f, f.Stick.V);
        var knob = f.Stick.transform.position;
        Assert.Equal(f.Center, new Vector2(knob.X, knob.Y));
    }

    [Fact]
    public void PressingWithoutDraggingLeavesTheOutputAtRest()
    {
        using var f = StickFixture.Build(960f);
        // The finger lands off centre and sends no move, which shows that a press alone does not
        // shift the knob.
        f.Host.PointerDown(9, f.Center + new Vector2(20, 20)).Frames(2);
        Assert.Equal(0f, f.Stick.H);
        Assert.Equal(0f, f.Stick.V);
    }

    [Fact]
    public void TheFireButtonIsTrueExactlyWhileHeld()
    {
        using var f = StickFixture.Build(960f);
        Assert.True(f.Fire.GetComponent<RectTransform>().TryGetScreenCenter(out var c));
        Assert.False(JoystickFire.instance.Fire);
        f.Host.PointerDown(5, c).Frames(3);
        Assert.True(JoystickFire.instance.Fire);
        f.Host.PointerUp(5, c).Frames(1);
        Assert.False(JoystickFire.instance.Fire);
    }

    [Fact]
    public void ASecondStickAndButtonInTheSceneRemoveThemselves()
    {
        using var f = StickFixture.Build(960f, twice: true);
        Assert.Same(f.Stick, JoystickMove.instance);
        Assert.Same(f.Fire, JoystickFire.instance);
        Assert.True(f.SecondStick.IsDestroyed);
        Assert.True(f.SecondFire.IsDestroyed);
    }

    [Fact]
    public void TheControlsOfANewSceneRegisterOnceTheOldOnesAreGone()
    {
        using var f = StickFixture.Build(960f);
        // Held here because starting the scene again runs the fixture's Make once more and
        // overwrites its Stick.
        var first = JoystickMove.instance;
        f.Host.Start("Sticks");
        f.Host.Frames(1);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, JoystickMove.instance);
        Assert.False(JoystickMove.instance.IsDestroyed);
    }

    [Fact]
    public void TheDesktopKeysDragTheKnobThroughAVirtualPointer()
    {
        using var f = StickFixture.Build(960f, extra: () => { });
        f.Stick.gameObject.AddComponent<DesktopStickBinding>(b => b.radius = 90f);
        var desktop = UiSystem.Of(f.Host.Runtime).Desktop;
        desktop.SetKey("D", true);
        f.Host.Frames(3);
        Assert.InRange(f.Stick.H, 80f, 90f);
        Assert.InRange(f.Stick.V, -2.5f, 0f); // the 2-pixel offset of drag events, inside the dead zone
        desktop.SetKey("D", false);
        f.Host.Frames(2);
        Assert.Equal(0f, f.Stick.H);
    }
}
