/*
 * Tests how FieldOfView picks, keeps and drops targets, and how it turns angles into directions.
 * Watch builds the yard with one watcher at the origin and lets the test add what it may see; the
 * test then moves things, steps a few frames and reads Target, LookAt or visibleTargets. Frames
 * must pass after a change before the view is read, because the view updates as the host runs. The
 * caller disposes the host that Watch returns.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.AI.AiYard;

namespace Triform.Game.Tests.AI;

public class FieldOfViewTests
{
    /// <summary>A watcher at 1 m height looking along +z with a 90° cone of 10 m.</summary>
    private static (HeadlessHost host, FieldOfView view) Watch(Action build, bool single = true)
    {
        FieldOfView view = null;
        var host = Start(() =>
        {
            var go = new GameObject("Watcher") { layer = EnemyLayer };
            go.transform.position = new Vector3(0, 1, 0);
            view = go.AddComponent<FieldOfView>(v =>
            {
                v.GiveSingleTarget = single;
                v.viewRadius = 10f;
                v.viewAngle = 90f;
                v.targetMask = HeroMask;
                v.obstacleMask = 1 << WallLayer;
            });
            // The test's objects are added after the watcher, in the same scene build, so they all
            // exist before the first frame.
            build();
        });
        return (host, view);
    }

    /// <summary>
    /// Measured from the watcher's +z towards +x, with dist in the horizontal plane: 45° at 6 m
    /// gives x and z of about 4.24.
    /// </summary>
    private static Vector3 AtAngle(float degrees, float dist, float y = 1f) =>
        new(MathF.Sin(degrees * MathF.PI / 180f) * dist, y, MathF.Cos(degrees * MathF.PI / 180f) * dist);

    /// <summary>
    /// A 90° cone reaches 45° to each side, edge excluded, and the angle is taken in 3D. The target
    /// 50° up is about 9.3 m away, inside the 10 m radius, so only its angle rules it out; at 40°
    /// up it is about 7.8 m away and seen. At 10.6 m even the near face of the box, 10.35 m away,
    /// is out of range.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Places => new()
    {
        // where the target stands → seen (capsule origin at its feet, so the watcher at 1 m looks slightly down)
        { "straight ahead", new Vector3(0, 1, 6), true },
        { "just inside the cone", AtAngle(44f, 6f), true },
        { "exactly at the cone's edge", AtAngle(45f, 6f), false },
        { "just outside the cone", AtAngle(46f, 6f), false },
        { "behind", new Vector3(0, 1, -6), false },
        { "out of range", new Vector3(0, 1, 10.6f), false },
        { "straight above, within range", new Vector3(0, 8, 0.5f), false },
        { "high ahead, 50° up", new Vector3(0, 1 + 6 * MathF.Tan(50 * MathF.PI / 180f), 6), false },
        { "above ahead, 40° up", new Vector3(0, 1 + 6 * MathF.Tan(40 * MathF.PI / 180f), 6), true },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void TheSingleTargetIsWhatStandsInTheCone(string where, Vector3 at, bool seen)
    {
        GameObject hero = null;
        var (host, view) = Watch(() =>
        {
            // A bare box: its origin is the point the cone test uses.
            hero = new GameObject("Hero") { tag = "Player", layer = HeroLayer };
            hero.transform.position = at;
            hero.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f));
            hero.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        });
        using var _ = host;
        host.Frames(3);
        // Checks both ways: a target that should be seen must be set, and one that should not must
        // leave Target different from the hero.
        Assert.True(seen == (view.Target == hero), where);
    }

    [Fact]
    public void TheTargetStaysWhileAnythingOfTheMaskIsNearAndGoesWhenNothingIs()
    {
        GameObject hero = null;
        var (host, view) = Watch(() => hero = Hero(new Vector3(0, 0, 6)));
        using var _ = host;
        host.Frames(3);
        Assert.Same(hero, view.Target);
        Assert.Equal("Aim", view.LookAt.Name);

        // The cone matters for gaining a target, not for keeping one: at 6 m behind, the hero is
        // still within the 10 m radius.
        hero.transform.position = new Vector3(0, 0, -6); // behind, still within the radius
        host.Frames(3);
        Assert.Same(hero, view.Target);

        hero.transform.position = new Vector3(0, 0, -15);
        host.Frames(3);
        Assert.Null(view.Target);
        Assert.NotNull(view.LookAt); // the aim point is cleared by the shooter, not here
    }

    [Fact]
    public void ADisabledViewFreezesItsTarget()
    {
        GameObject hero = null;
        var (host, view) = Watch(() => hero = Hero(new Vector3(0, 0, 6)));
        using var _ = host;
        host.Frames(3);
        // While disabled the view does not look again, so a hero 30 m away remains the target
        // until it is enabled and frames have run.
        view.enabled = false;
        hero.transform.position = new Vector3(0, 0, -30);
        host.Frames(5);
        Assert.Same(hero, view.Target);
        view.enabled = true;
        host.Frames(3);
        Assert.Null(view.Target);
    }

    [Fact]
    public void TheListModeSkipsWhatIsBehindAWallAndLeavesTheSingleTargetAlone()
    {
        GameObject open = null, hidden = null;
        var (host, view) = Watch(() =>
        {
            // Looking east: the wall stands between the watcher and one of the two.
            open = Hero(new Vector3(3, 0, 4), "Open");
            hidden = Hero(new Vector3(8, 0, 2), "Hidden");
        }, single: false);
        using var _ = host;
        // Facing 70°, the watcher has Open about 33° off its axis and Hidden about 6° off at some
        // 8.2 m, so both are in the cone and in range. The line to Hidden crosses x = 5 to 6 at z
        // = 1.25 to 1.5, inside the wall, which alone rules it out.
        view.transform.rotation = MathX.Euler(0, 70, 0);
        var keep = new GameObject("Kept");
        // A marker set beforehand shows whether list mode writes to Target, which a null could
        // not.
        view.Target = keep;
        host.Frames(3);
        Assert.Equal(new[] { "Open" }, view.visibleTargets.Select(t => t.Name));
        Assert.Same(keep, view.Target);
    }

    [Theory]
    [InlineData(0f, false, 0f, 0f, 1f)]
    [InlineData(90f, false, 0f, 1f, 0f)]
    [InlineData(0f, false, 90f, 1f, 0f)]   // relative to a watcher turned 90°
    [InlineData(0f, true, 90f, 0f, 1f)]    // global ignores the watcher's heading
    [InlineData(-90f, true, 0f, -1f, 0f)]
    public void DirectionsFromAnglesAreHorizontalHeadings(float angle, bool global, float heading, float x, float z)
    {
        var (host, view) = Watch(() => { });
        using var _ = host;
        view.transform.rotation = MathX.Euler(0, heading, 0);
        var d = view.DirFromAngle(angle, global);
        Assert.Equal(x, d.X, 4);
        // Y must be exactly zero, while X and Z are compared to four decimals because sine and
        // cosine leave tiny remainders, as at 90°.
        Assert.Equal(0f, d.Y);
        Assert.Equal(z, d.Z, 4);
    }
}
