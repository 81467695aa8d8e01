/*
 * Checks that a health bar stays over its target on screen, hides when the target cannot be seen,
 * shows the health left and disappears with the target. Build sets up a camera, a canvas and a
 * practice target; a test then moves, damages or switches the target, runs a frame or two so the
 * UI catches up, and reads the bar's screen rectangle and the UI draw list. That list is reached
 * through UiSystem.Current, so it is read while the test's host is still alive. The remaining
 * tests use a practice dummy and a small component that draws through the overlay hook.
 */
using System.Numerics;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Combat;

/// <summary>Health bars over enemies and ships: UI elements that follow a world point, and pictures in the overlay hook.</summary>
public class HealthBarTests
{
    private sealed class Stage
    {
        public HeadlessHost Host;
        public Camera Cam;
        public Healthmanager Target;
        public Image Fill;
        public GameObject Frame;
        public WorldPointFollower Follow;
    }

    /// <summary>A camera at the origin looking along +Z and a practice target with its bar, 10 m ahead.</summary>
    private static Stage Build(Vector3 targetAt)
    {
        var s = new Stage();
        s.Host = CombatScene.Start(() =>
        {
            s.Cam = new GameObject("Cam") { tag = "MainCamera" }.AddComponent<Camera>(c => c.fieldOfView = 60f);
            var hud = new GameObject("Hud");
            hud.AddComponent<Canvas>();
            var panel = new GameObject("Panel", hud.transform);
            RectTransform.Of(panel).Stretch();
            s.Target = PracticeTargets.Target("Target", targetAt, panel.transform);
            s.Fill = s.Target.HealthBar;
            // The frame and its follower are found by way of the fill image, so the fill has to be
            // a direct child of the object that carries WorldPointFollower; otherwise Follow would
            // be null.
            s.Frame = s.Fill.transform.parent.gameObject;
            s.Follow = s.Frame.GetComponent<WorldPointFollower>();
        });
        // Gives the follower and the UI time to place and draw the bar before a test reads them.
        s.Host.Frames(2);
        return s;
    }

    /// <summary>
    /// Matches on the fill image itself, so a command drawn by another element does not count as
    /// the bar.
    /// </summary>
    private static bool Drawn(Stage s) => UiSystem.Current.DrawList.Commands.ToArray().Any(c => c.Source == s.Fill);

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(4f, -2f, 15f)]
    [InlineData(-6f, 1f, 30f)]
    public void BarSitsOverItsTargetOnScreen(float x, float y, float z)
    {
        var s = Build(new Vector3(x, y, z));
        using var host = s.Host;
        // The bar follows a point 2.6 above the target's position: a target at (4, -2, 15) is
        // checked against the screen position of (4, 0.6, 15). The height has to agree with the
        // one PracticeTargets uses.
        var expected = s.Cam.WorldToScreenPoint(new Vector3(x, y + 2.6f, z));
        var centre = s.Frame.GetComponent<RectTransform>().screenRect.center;
        Assert.Equal(expected.X, centre.X, 0.5f);
        Assert.Equal(expected.Y, centre.Y, 0.5f);
        Assert.True(s.Follow.isShown);
        Assert.True(Drawn(s));

        s.Target.transform.position += new Vector3(1, 0, 0);   // it follows the next frame
        host.Frames(1);
        var moved = s.Cam.WorldToScreenPoint(s.Target.transform.position + new Vector3(0, 2.6f, 0));
        Assert.Equal(moved.X, s.Frame.GetComponent<RectTransform>().screenRect.center.X, 0.5f);
    }

    /// <summary>
    /// The bar's point is judged, not the target's own position: y = -2.6 plus the height of 2.6
    /// puts that point exactly at the camera, at depth zero. The last two rows place the distance
    /// limit between 50 and 80.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, false)]    // behind the camera
    [InlineData(0f, -2.6f, 0f, false)]   // on the camera's plane
    [InlineData(0f, 0f, 80f, false)]     // beyond the bar's distance
    [InlineData(0f, 0f, 50f, true)]
    public void BarHidesWhereItsTargetCannotBeSeen(float x, float y, float z, bool shown)
    {
        var s = Build(new Vector3(x, y, z));
        using var host = s.Host;
        Assert.Equal(shown, s.Follow.isShown);
        // The follower's flag and the draw list are checked apart, since a flag alone would not
        // prove that the picture is gone.
        Assert.Equal(shown, Drawn(s));
    }

    [Fact]
    public void BarShowsTheTargetsHealthAndGoesWithIt()
    {
        var s = Build(new Vector3(0, 0, 10));
        using var host = s.Host;
        // The target starts with 60, so 20 leaves 40 of 60. The later hit of 40 brings it to
        // exactly zero, which already counts as dead.
        s.Target.gameObject.SendMessage("RecieveDamage", 20f);
        host.Frames(1);
        Assert.Equal(40f / 60f, s.Fill.fillAmount, 3);

        s.Target.gameObject.SetActive(false);
        // The draw list changes as frames run, so one passes after each switch before it is read.
        host.Frames(1);
        Assert.False(Drawn(s));
        s.Target.gameObject.SetActive(true);
        host.Frames(1);
        Assert.True(Drawn(s));

        s.Target.gameObject.SendMessage("RecieveDamage", 40f);       // explodes
        host.Frames(2);
        Assert.True(s.Frame.IsDestroyed);
        Assert.NotNull(host.Find("TargetExplosion(Clone)"));
        Assert.NotNull(host.Find("TargetWreck(Clone)"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void DummyTakesEveryBlowAndStands()
    {
        using var host = CombatScene.Start(() => PracticeTargets.Dummy("Dummy", new Vector3(0, 0, 3)));
        host.Frames(1);
        var dummy = GameObject.Find("Dummy");
        // Twenty blows of 50 make 1000 damage in one frame, and the dummy must still be there and
        // active.
        for (int i = 0; i < 20; i++) dummy.SendMessage("RecieveDamage", 50f);
        host.Frames(1);
        Assert.True(dummy.activeSelf && !dummy.IsDestroyed);
        Assert.Equal(CombatKit.EnemyLayer, dummy.layer);
    }

    /// <summary>
    /// Draws one sprite in two ways, so the test finds both commands by the sprite and tells them
    /// apart by kind.
    /// </summary>
    private sealed class Marker : Component
    {
        public Sprite Icon = Sprite.Icon(SpriteIcon.Crosshair);
        public float Fill = 0.25f;
        public override void OnDrawOverlay(IOverlayCanvas canvas)
        {
            canvas.DrawImageCentered(Icon, new Vector2(640, 360), new Vector2(48, 48), Color.White);
            canvas.DrawRadialImage(Icon, new Vector2(10, 10), new Vector2(40, 40), Color.White, Fill);
        }
    }

    /// <summary>
    /// The sweep is -360 degrees times the fill, so 0.25 gives -90. NaN marks the row where no
    /// radial command is expected, as no real sweep can equal it.
    /// </summary>
    [Theory]
    [InlineData(0.25f, -90f)]
    [InlineData(1f, -360f)]
    [InlineData(0f, float.NaN)]    // nothing left to show: nothing drawn
    public void OverlayDrawsSpritesAndRadialFills(float fill, float sweep)
    {
        Marker m = null;
        using var host = CombatScene.Start(() =>
        {
            var hud = new GameObject("Hud");
            hud.AddComponent<Canvas>();
            m = new GameObject("Marker", hud.transform).AddComponent<Marker>(x => x.Fill = fill);
        });
        host.Frames(2);
        var cmds = UiSystem.Current.DrawList.Commands.ToArray();
        var image = Assert.Single(cmds, c => c.Kind == UiDrawKind.Rect && c.Sprite == m.Icon);
        // The image is placed by its centre: 640 - 24 = 616 and 360 - 24 = 336 for a size of 48.
        Assert.Equal(new Rect(616, 336, 48, 48), image.Rect);
        var radial = cmds.Where(c => c.Kind == UiDrawKind.Radial && c.Sprite == m.Icon).ToList();
        // NaN is not equal even to itself, so the marker has to be recognised with IsNaN.
        if (float.IsNaN(sweep)) Assert.Empty(radial);
        else Assert.Equal(sweep, Assert.Single(radial).RadialSweep, 3);
    }
}
