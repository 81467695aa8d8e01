/*
 * Builds one object per case, steps the world once so that its shapes are in it, then checks two
 * things: whether the native shape is wrapped in a transform, and whether a ray from above meets
 * the collider at the expected height. The cases pair a builder with both expected answers, and
 * the small methods below make the objects that the fixture's own builders do not cover.
 */
using System.Numerics;
using Triform.Engine;
using static Triform.Engine.Tests.Physics.PhysicsFixture;
using P = Triform.Engine.Physics;

namespace Triform.Engine.Tests.Physics;

/// <summary>
/// Shapes centred on their body go into the world without a transform wrapper; the others keep one.
/// Either way the world must hold the shape where the collider is.
/// </summary>
public class WorldShapeTests
{
    /// <summary>
    /// Each case holds a function, not an object, so that the object is made after the test has
    /// started its host. The last number is the height of the collider's top: the upright capsule,
    /// 2 m high and centred at y 2, gives 3, and lying down only its 0.5 m radius counts, giving
    /// 2.5.
    /// </summary>
    public static TheoryData<string, Func<GameObject>, bool, float> Cases => new()
    {
        { "box on a body", () => Box("B", new Vector3(0, 2, 0), gravity: false), true, 2.5f },
        // A single shape off the object's origin moves the body's centre of mass onto it.
        { "box off centre on a body", () => WithBody(Shifted(new Vector3(0, 1, 0))), true, 3.5f },
        { "box off centre, static", () => Shifted(new Vector3(0, 1, 0)), false, 3.5f },
        { "ball on a body", () => Ball("S", new Vector3(0, 2, 0), gravity: false), true, 2.5f },
        { "upright capsule on a body", () => Capsule(1), true, 3f },
        { "lying capsule on a body", () => Capsule(0), false, 2.5f },
        { "box beside another on one body", () => TwoBoxes(), false, 3f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shape_is_unwrapped_only_when_centred_and_sits_where_its_collider_is(string what, Func<GameObject> make, bool unwrapped, float top)
    {
        using var h = Host();
        var go = make();
        h.Steps(1);
        // For the pair this is the tall box on the object itself, not the one on its child.
        var c = go.GetComponent<Collider>();
        Assert.NotEmpty(c._shapes);
        Assert.True(unwrapped == c._shapes[0].Shape is not Jitter2.Collision.Shapes.TransformedShape, what);
        // The native shape must lead back to the same record, as a hit on it has to be turned into
        // a collider.
        Assert.Same(c._shapes[0], ColliderShape.Of(c._shapes[0].Shape));
        Assert.True(P.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f), what);
        Assert.Same(c, hit.collider);
        Assert.Equal(top, hit.point.Y, 3);
    }

    private static GameObject Shifted(Vector3 centre)
    {
        var go = new GameObject("Shifted");
        go.transform.position = new Vector3(0, 2, 0);
        go.AddComponent<BoxCollider>(b => b.center = centre);
        return Live(go);
    }

    /// <summary>
    /// Adds the body to an object that already has its collider, so the same shifted box serves
    /// both the static case and the one with a body.
    /// </summary>
    private static GameObject WithBody(GameObject go)
    {
        go.AddComponent<Rigidbody>(r => r.useGravity = false);
        return go;
    }

    private static GameObject Capsule(int direction)
    {
        var go = new GameObject("Capsule");
        go.transform.position = new Vector3(0, 2, 0);
        go.AddComponent<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 2f; c.direction = direction; });
        go.AddComponent<Rigidbody>(r => r.useGravity = false);
        return Live(go);
    }

    private static GameObject TwoBoxes()
    {
        var go = new GameObject("Pair");
        go.transform.position = new Vector3(0, 2, 0);
        go.AddComponent<BoxCollider>(b => b.size = new Vector3(1, 2, 1));
        var side = new GameObject("Side", go.transform);
        // The second box keeps the centre of mass away from the first one's centre, so the first
        // needs its wrapper. At x 3 it is also clear of the ray, which comes down at x 0.
        side.transform.localPosition = new Vector3(3, 0, 0);
        side.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>(r => r.useGravity = false);
        Live(side);
        return Live(go);
    }
}
