/*
 * Compares two overlap answers on pairs of real colliders: ShapeOverlap.Test and
 * ShapeOverlap.General. Each row of Cases describes two shapes as ShapeAt records; Build turns
 * them into live objects, and after one step the theory asks both tests about the shapes those
 * colliders hold. Where a row has an expected value, the general answer is checked against it
 * first, so the direct one is measured against a verified reference. A separate test pins down
 * that a turned child box really produces a wrapped shape.
 */
using System.Numerics;
using Triform.Engine;
using static Triform.Engine.Tests.Physics.PhysicsFixture;

namespace Triform.Engine.Tests.Physics;

/// <summary>
/// The trigger search's direct overlap tests (sphere against sphere, box and capsule) against the
/// world's general test, on the cases where a shortcut goes wrong: a hair apart or a hair in,
/// one shape inside the other, turned boxes and capsules, scaled colliders, shapes off their
/// object's origin and child colliders turned in their body.
/// </summary>
public class ShapeOverlapTests
{
    /// <summary>
    /// One record covers three kinds, and Build ignores the fields that do not apply to a kind.
    /// Size is nullable because a Vector3 parameter can only default to zero, which would give a
    /// box with no extent; null becomes a unit cube. Sizes, radii and centres are local, before
    /// Scale.
    /// </summary>
    public sealed record ShapeAt(string Kind, Vector3 Position, Vector3 Euler = default, float Scale = 1f, Vector3 Center = default,
        float Radius = 0.5f, Vector3? Size = null, float Height = 2f, int Direction = 1, bool ChildOfBody = false)
    {
        public override string ToString() => $"{Kind}@{Position}";
    }

    /// <summary>
    /// The radius is multiplied by scale: 0.5 at scale 2 reaches 1, so an unscaled sphere of radius
    /// 0.5 touches it at a distance of 1.5.
    /// </summary>
    private static ShapeAt Sphere(Vector3 at, float r = 0.5f, float scale = 1f, Vector3 center = default, bool child = false)
        => new("sphere", at, Scale: scale, Center: center, Radius: r, ChildOfBody: child);

    /// <summary>
    /// Near a corner the limit is the distance to the corner, not to the faces: a 0.5 sphere offset
    /// from it by 0.36 on two axes is 0.509 away and misses, while 0.35 gives 0.495 and overlaps.
    /// </summary>
    private static ShapeAt Box(Vector3 at, Vector3 size, Vector3 euler = default, float scale = 1f, Vector3 center = default, bool child = false)
        => new("box", at, euler, scale, center, Size: size, ChildOfBody: child);

    /// <summary>
    /// Height includes the round ends. With h 1.8, r 0.4 and a centre at y = 0.9 the capsule runs
    /// from 0 to 1.8, so a 0.5 sphere touches its cap at y = 2.3 and its side at x = 0.9. Direction
    /// 0 lies along X and 1 along Y.
    /// </summary>
    private static ShapeAt Capsule(Vector3 at, float r, float h, int dir = 1, Vector3 euler = default, float scale = 1f, Vector3 center = default)
        => new("capsule", at, euler, scale, center, r, Height: h, Direction: dir);

    /// <summary>
    /// Offset to either side of exact touching: two 0.5 spheres meet at a distance of 1, so 1.01
    /// must miss and 0.99 must overlap. A smaller value asks more precision of both tests.
    /// </summary>
    private const float Hair = 0.01f;
    /// <summary>
    /// A unit box turned 45 degrees about Y points an edge along X at about 0.707, so a 0.5 sphere
    /// touches it at about 1.207.
    /// </summary>
    private static readonly float Diagonal = MathF.Sqrt(2f) * 0.5f; // half the diagonal of a unit square

    // (name, a, b, expected; null where only agreement with the general test is asked). Touching alone is no overlap.
    public static TheoryData<string, ShapeAt, ShapeAt, bool?> Cases => new()
    {
        { "spheres a hair apart", Sphere(Vector3.Zero), Sphere(new Vector3(1f + Hair, 0, 0)), false },
        { "spheres a hair in", Sphere(Vector3.Zero), Sphere(new Vector3(1f - Hair, 0, 0)), true },
        { "spheres exactly touching", Sphere(Vector3.Zero), Sphere(new Vector3(1f, 0, 0)), false },
        { "a small sphere inside a big one", Sphere(Vector3.Zero, 15f), Sphere(new Vector3(3, 1, 2), 0.2f), true },
        { "a scaled sphere (radius 1) a hair in", Sphere(Vector3.Zero, 0.5f, scale: 2f), Sphere(new Vector3(0, 1.5f - Hair, 0)), true },
        { "a scaled sphere (radius 1) a hair apart", Sphere(Vector3.Zero, 0.5f, scale: 2f), Sphere(new Vector3(0, 1.5f + Hair, 0)), false },
        { "a sphere off its object's origin, a hair in", Sphere(Vector3.Zero, center: new Vector3(2, 0, 0)), Sphere(new Vector3(3f - Hair, 0, 0)), true },
        { "a sphere off its object's origin, a hair apart", Sphere(Vector3.Zero, center: new Vector3(2, 0, 0)), Sphere(new Vector3(3f + Hair, 0, 0)), false },
        { "a body's child sphere off its origin", Sphere(new Vector3(0, 0, 0), center: new Vector3(0, 1, 0), child: true), Sphere(new Vector3(0, 2f - Hair, 0)), true },

        { "a sphere a hair off a box face", Sphere(new Vector3(1f + Hair, 0, 0)), Box(Vector3.Zero, Vector3.One), false },
        { "a sphere a hair into a box face", Sphere(new Vector3(1f - Hair, 0, 0)), Box(Vector3.Zero, Vector3.One), true },
        { "a sphere exactly on a box face", Sphere(new Vector3(1f, 0, 0)), Box(Vector3.Zero, Vector3.One), false },
        { "a sphere off a box corner, inside the faces' planes", Sphere(new Vector3(0.5f + 0.36f, 0.5f + 0.36f, 0)), Box(Vector3.Zero, Vector3.One), false },
        { "a sphere at a box corner, a hair in", Sphere(new Vector3(0.5f + 0.35f, 0.5f + 0.35f, 0)), Box(Vector3.Zero, Vector3.One), true },
        { "a sphere a hair off a turned box's corner", Sphere(new Vector3(Diagonal + 0.5f + Hair, 0, 0)), Box(Vector3.Zero, Vector3.One, new Vector3(0, 45, 0)), false },
        { "a sphere a hair into a turned box's corner", Sphere(new Vector3(Diagonal + 0.5f - Hair, 0, 0)), Box(Vector3.Zero, Vector3.One, new Vector3(0, 45, 0)), true },
        { "a small sphere inside a big box", Sphere(new Vector3(3, 1, -2), 0.3f), Box(Vector3.Zero, new Vector3(20, 10, 20)), true },
        { "a box inside a big sphere", Sphere(Vector3.Zero, 15f), Box(new Vector3(4, 2, 3), new Vector3(2, 4, 1), new Vector3(10, 20, 30)), true },
        { "a box just outside a big sphere", Sphere(Vector3.Zero, 15f), Box(new Vector3(15.5f + Hair, 0, 0), Vector3.One), false },
        { "a scaled box a hair in", Sphere(new Vector3(0, 0, 2.5f - Hair)), Box(Vector3.Zero, Vector3.One, scale: 4f), true },
        { "a scaled box a hair apart", Sphere(new Vector3(0, 0, 2.5f + Hair)), Box(Vector3.Zero, Vector3.One, scale: 4f), false },
        { "a box off its object's origin, a hair in", Sphere(new Vector3(3.5f - Hair, 0, 0)), Box(Vector3.Zero, Vector3.One, center: new Vector3(2.5f, 0, 0)), true },
        { "a box off its object's origin, a hair apart", Sphere(new Vector3(3.5f + Hair, 0, 0)), Box(Vector3.Zero, Vector3.One, center: new Vector3(2.5f, 0, 0)), false },
        { "a turned, scaled, offset box", Sphere(new Vector3(1.2f, 0.7f, -0.4f), 0.6f), Box(new Vector3(0.3f, 0, 0), new Vector3(1, 2, 0.5f), new Vector3(20, 35, 50), 1.5f, new Vector3(0.2f, 0.1f, 0)), null },
        { "a body's child box turned in its body, a hair in", Sphere(new Vector3(Diagonal + 0.5f - Hair, 0, 0)), Box(Vector3.Zero, Vector3.One, new Vector3(0, 45, 0), child: true), true },
        { "a body's child box turned in its body, a hair apart", Sphere(new Vector3(Diagonal + 0.5f + Hair, 0, 0)), Box(Vector3.Zero, Vector3.One, new Vector3(0, 45, 0), child: true), false },
        { "a box trigger against a sphere", Box(Vector3.Zero, new Vector3(2, 2, 2)), Sphere(new Vector3(0, 1.5f - Hair, 0)), true },

        { "a sphere a hair off a capsule's side", Sphere(new Vector3(0.9f + Hair, 0.9f, 0)), Capsule(Vector3.Zero, 0.4f, 1.8f, center: new Vector3(0, 0.9f, 0)), false },
        { "a sphere a hair into a capsule's side", Sphere(new Vector3(0.9f - Hair, 0.9f, 0)), Capsule(Vector3.Zero, 0.4f, 1.8f, center: new Vector3(0, 0.9f, 0)), true },
        { "a sphere a hair above a capsule's cap", Sphere(new Vector3(0, 2.3f + Hair, 0)), Capsule(Vector3.Zero, 0.4f, 1.8f, center: new Vector3(0, 0.9f, 0)), false },
        { "a sphere a hair into a capsule's cap", Sphere(new Vector3(0, 2.3f - Hair, 0)), Capsule(Vector3.Zero, 0.4f, 1.8f, center: new Vector3(0, 0.9f, 0)), true },
        { "a sphere at the end of a capsule along X", Sphere(new Vector3(1.5f - Hair, 0, 0)), Capsule(Vector3.Zero, 0.5f, 2f, dir: 0), true },
        { "a sphere past the end of a capsule along X", Sphere(new Vector3(1.5f + Hair, 0, 0)), Capsule(Vector3.Zero, 0.5f, 2f, dir: 0), false },
        { "a sphere beside a turned, scaled capsule", Sphere(new Vector3(1.1f, 1.3f, 0.2f), 0.4f), Capsule(Vector3.Zero, 0.3f, 2f, euler: new Vector3(0, 0, 40), scale: 1.4f), null },
        { "a capsule inside a big sphere", Sphere(Vector3.Zero, 15f), Capsule(new Vector3(2, 0, 3), 0.4f, 1.8f), true },

        { "two boxes (general test)", Box(Vector3.Zero, Vector3.One, new Vector3(0, 45, 0)), Box(new Vector3(1.1f, 0, 0), Vector3.One), true },
        { "a box and a capsule (general test)", Box(Vector3.Zero, Vector3.One), Capsule(new Vector3(1.5f, 0, 0), 0.4f, 2f), false },
    };

    /// <summary>
    /// Configures the objects completely, only then wakes them, and returns the collider under
    /// test. Position goes to the root object, while turn and scale go to the child when there is
    /// one.
    /// </summary>
    private static Collider Build(ShapeAt s)
    {
        var go = new GameObject(s.Kind);
        go.transform.position = s.Position;
        GameObject holder = go;
        if (s.ChildOfBody)
        {
            // The collider on a child turned in its body: its shape goes into the world wrapped.
            go.AddComponent<Rigidbody>(r => { r.useGravity = false; r.isKinematic = true; });
            // The turn belongs to the child alone; turning the body instead would leave the
            // collider unturned relative to it and lose the case being built.
            holder = new GameObject("Child", go.transform);
            holder.transform.localPosition = Vector3.Zero;
            holder.transform.localRotation = Euler(s.Euler);
            // A second collider keeps the body's centre of mass off the child's origin.
            go.AddComponent<SphereCollider>(c => { c.radius = 0.01f; c.center = new Vector3(0, 0, -40); });
        }
        else go.transform.rotation = Euler(s.Euler);
        holder.transform.localScale = new Vector3(s.Scale);
        // Any kind other than sphere and box becomes a capsule, so a new kind needs its own arm
        // above the last.
        Collider col = s.Kind switch
        {
            "sphere" => holder.AddComponent<SphereCollider>(c => { c.radius = s.Radius; c.center = s.Center; }),
            "box" => holder.AddComponent<BoxCollider>(c => { c.size = s.Size ?? Vector3.One; c.center = s.Center; }),
            _ => holder.AddComponent<CapsuleCollider>(c => { c.radius = s.Radius; c.height = s.Height; c.direction = s.Direction; c.center = s.Center; }),
        };
        Live(go);
        return col;
    }

    /// <summary>
    /// The vector holds pitch in X, yaw in Y and roll in Z, in degrees; the call wants yaw first
    /// and radians, and applies roll, then pitch, then yaw. The order matters for rows turned about
    /// several axes, such as (20, 35, 50).
    /// </summary>
    private static Quaternion Euler(Vector3 degrees) => Quaternion.CreateFromYawPitchRoll(
        degrees.Y * MathF.PI / 180f, degrees.X * MathF.PI / 180f, degrees.Z * MathF.PI / 180f);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_direct_overlap_test_answers_as_the_general_one(string name, ShapeAt a, ShapeAt b, bool? expected)
    {
        using var h = Host();
        var ca = Build(a);
        var cb = Build(b);
        h.Steps(1);
        // The overlap tests take single shapes, so a collider split into several would be only
        // partly compared through index 0.
        Assert.Single(ca._shapes);
        Assert.Single(cb._shapes);
        var sa = ca._shapes[0];
        var sb = cb._shapes[0];
        bool general = ShapeOverlap.General(sa, sb);
        bool direct = ShapeOverlap.Test(sa, sb);
        if (expected is bool e) Assert.True(general == e, $"{name}: the general test says {general}, the case {e}");
        Assert.True(direct == general, $"{name}: direct {direct}, general {general}");
        // Swapping the arguments must not change the answer; this also runs each mixed pair with
        // its kinds in the other order, such as box first where the row has the sphere first.
        Assert.Equal(direct, ShapeOverlap.Test(sb, sa));
    }

    [Fact]
    public void A_turned_child_box_goes_into_the_world_wrapped_so_the_table_covers_wrappers()
    {
        using var h = Host();
        var c = Build(Box(Vector3.Zero, Vector3.One, new Vector3(0, 45, 0), child: true));
        Assert.IsType<WrappedShape>(c._shapes[0].Shape);
        // An unturned sphere centred on its own object, with no body, goes in bare, which shows
        // that the assertion above does not hold merely because every shape is wrapped.
        var plain = Build(Sphere(new Vector3(5, 0, 0)));
        Assert.IsNotType<WrappedShape>(plain._shapes[0].Shape);
    }
}
