/*
 * Tests the minimap from marker to drawn dot. Scene runs each test's build action as the load of a
 * small scene; the tests then count the shown markers, ask the map where a world point falls, or
 * have it draw onto a canvas that records its rectangles. Markers register with a service held by
 * the scene, and the map draws from what is shown there.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.AI;

public class MinimapTests
{
    /// <summary>
    /// The build action runs as the scene loads, so variables it assigns are filled only after this
    /// returns. The extra frame lets the new components start.
    /// </summary>
    private static HeadlessHost Scene(Action build)
    {
        var host = new HeadlessHost(s => s.Register("Map", _ => build()));
        host.Start("Map");
        host.Frames(1);
        return host;
    }

    /// <summary>
    /// The service belongs to the scene, so any object in it leads to the same one.
    /// </summary>
    private static MinimapMarkers Shown(GameObject any) => any.scene.GetService<MinimapMarkers>();

    [Fact]
    public void AMarkerShowsWhileItsOwnerIsActiveAndNotAfterItIsHiddenOrDestroyed()
    {
        GameObject enemy = null, ship = null, coin = null;
        using var host = Scene(() =>
        {
            enemy = new GameObject("Enemy");
            MinimapBuilder.Mark(enemy, MinimapMarkerKind.Enemy);
            ship = new GameObject("Ship");
            MinimapBuilder.Mark(ship, MinimapMarkerKind.Ship);
            coin = new GameObject("Coin");
            MinimapBuilder.Mark(coin, MinimapMarkerKind.Pickup);
        });
        var shown = Shown(enemy);
        Assert.Equal(3, shown.Count);

        // Hide is lasting, unlike switching the object off: the enemy's marker stays away after
        // the off and on below, while the coin's returns with its owner.
        enemy.GetComponent<IMinimapMarker>().Hide();
        Assert.Equal(2, shown.Count);
        enemy.SetActive(false);
        enemy.SetActive(true);
        Assert.Equal(2, shown.Count); // hidden stays hidden

        EngineObject.Destroy(ship);
        // Destroy takes effect with the frame, so the ship's marker is counted out only after it.
        host.Frames(1);
        coin.SetActive(false);
        Assert.Equal(0, shown.Count);
        coin.SetActive(true);
        Assert.Equal(1, shown.Count);
    }

    /// <summary>
    /// With a range of 60, a point 30 m away lands at 30 / 60 = 0.5. Height plays no part, as the
    /// point at y 5 shows, and 61 m is just off the map.
    /// </summary>
    public static TheoryData<float, Vector3, bool, Vector2> Places => new()
    {
        // hero heading, world point → on the map, where (in map radii from the centre; up is ahead)
        { 0f, new Vector3(0, 0, 30), true, new Vector2(0, 0.5f) },
        { 0f, new Vector3(30, 5, 0), true, new Vector2(0.5f, 0) },
        { 90f, new Vector3(30, 0, 0), true, new Vector2(0, 0.5f) },   // facing +x: what lies east is ahead
        { 90f, new Vector3(0, 0, 30), true, new Vector2(-0.5f, 0) },
        { 0f, new Vector3(0, 0, 61), false, default },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void PointsArePlacedAroundTheHeroTurnedWithItsHeading(float heading, Vector3 world, bool inside, Vector2 expected)
    {
        Minimap map = null;
        GameObject hero = null;
        using var host = Scene(() =>
        {
            hero = new GameObject("Hero");
            var hud = new GameObject("Hud");
            hud.AddComponent<Canvas>();
            map = MinimapBuilder.AddTo(hud.transform, hero.transform, range: 60f);
        });
        // Turned after the map was built, so the heading has to be read at the moment of placing.
        hero.transform.rotation = MathX.Euler(0, heading, 0);
        Assert.Equal(inside, map.TryPlace(world, out var p));
        // A point off the map has no position worth comparing.
        if (!inside) return;
        Assert.Equal(expected.X, p.X, 3);
        Assert.Equal(expected.Y, p.Y, 3);
    }

    [Fact]
    public void TheMapDrawsADotPerShownMarkerInItsKindsColour()
    {
        var canvas = new RecordingCanvas();
        Minimap map = null;
        GameObject enemy = null;
        using var host = Scene(() =>
        {
            var hero = new GameObject("Hero");
            var hud = new GameObject("Hud");
            hud.AddComponent<Canvas>();
            map = MinimapBuilder.AddTo(hud.transform, hero.transform);
            enemy = new GameObject("Enemy");
            enemy.transform.position = new Vector3(0, 0, 20);
            MinimapBuilder.Mark(enemy, MinimapMarkerKind.Enemy);
            var far = new GameObject("Far");
            // Far outside the map, so the ship's colour must not appear even though its marker is
            // shown.
            far.transform.position = new Vector3(0, 0, 500);
            MinimapBuilder.Mark(far, MinimapMarkerKind.Ship);
        });
        map.OnDrawOverlay(canvas);
        var enemyColour = Minimap.KindColors[MinimapMarkerKind.Enemy];
        Assert.Single(canvas.Rects, r => r.color.Equals(enemyColour));
        Assert.DoesNotContain(canvas.Rects, r => r.color.Equals(Minimap.KindColors[MinimapMarkerKind.Ship]));

        enemy.GetComponent<MinimapMarker>().Hide();
        // The canvas only ever adds to its list; without clearing, the enemy's dot from the first
        // drawing would still be found.
        canvas.Rects.Clear();
        map.OnDrawOverlay(canvas);
        Assert.DoesNotContain(canvas.Rects, r => r.color.Equals(enemyColour));
    }

    /// <summary>
    /// Keeps rectangles in drawing order and drops text, so the assertions see dots and other
    /// filled shapes but no labels.
    /// </summary>
    private sealed class RecordingCanvas : IOverlayCanvas
    {
        public readonly List<(Vector2 min, Vector2 size, Color color)> Rects = new();
        public float Width => 960;
        public float Height => 540;
        public void DrawRect(Vector2 min, Vector2 size, Color color) => Rects.Add((min, size, color));
        public void DrawText(string text, Vector2 position, float size, Color color) { }
    }
}
