/*
 * Builds and steps small physics scenes for the tests and logs the callbacks those scenes raise. A
 * test creates a host first, since World reads the current runtime, then builds objects, which are
 * configured fully before Live wakes them, and advances time with Steps. Recorder turns trigger
 * and collision callbacks into text entries, so a test can check kind, partner and order.
 */
using System.Numerics;
using Triform.Engine;

namespace Triform.Engine.Tests.Physics;

/// <summary>Small scenes for the physics tests: boxes and spheres in the running empty scene, stepped one fixed step per frame.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// Must stay a compile-time constant, because the force-mode test uses it inside attribute
    /// arguments.
    /// </summary>
    public const float Dt = 0.02f;

    public static HeadlessHost Host()
    {
        var h = new HeadlessHost();
        // Matching the fixed step to the frame length passed by Steps is what gives one physics
        // step per frame.
        h.Runtime.Time.fixedDeltaTime = Dt;
        return h;
    }

    public static void Steps(this HeadlessHost h, int n) => h.Frames(n, Dt);

    /// <summary>
    /// Objects made with `new GameObject` in an already running scene are not woken by the core yet;
    /// toggling the active flag wakes them the way a scene activation would.
    /// </summary>
    public static GameObject Live(GameObject go)
    {
        // An object that was switched off stays off, because the toggle runs only when activeSelf
        // is true.
        if (!go.IsLive && go.activeSelf) { go.SetActive(false); go.SetActive(true); }
        return go;
    }

    public static PhysicsSystem World => Runtime.Current.GetSystem<PhysicsSystem>();

    public static BoxCollider Ground(float topY = 0f, float size = 40f)
    {
        var go = new GameObject("Ground");
        // The slab is 1 thick, so its centre lies half a unit below the wanted surface: topY 2
        // gives a centre at 1.5 and a top face at 2.
        go.transform.position = new Vector3(0, topY - 0.5f, 0);
        var c = go.AddComponent<BoxCollider>(b => b.size = new Vector3(size, 1f, size));
        Live(go);
        return c;
    }

    public static GameObject Box(string name, Vector3 pos, Vector3? size = null, bool body = true, bool gravity = true, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<BoxCollider>(b => { b.size = size ?? Vector3.One; b.isTrigger = trigger; });
        if (body) go.AddComponent<Rigidbody>(r => r.useGravity = gravity);
        return Live(go);
    }

    public static GameObject Ball(string name, Vector3 pos, float radius = 0.5f, bool body = true, bool gravity = true, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<SphereCollider>(s => { s.radius = radius; s.isTrigger = trigger; });
        if (body) go.AddComponent<Rigidbody>(r => r.useGravity = gravity);
        return Live(go);
    }
}

/// <summary>Writes every physics callback it receives as "Kind:OtherName".</summary>
internal sealed class Recorder : Component
{
    public readonly List<string> Events = new();
    public Collision LastEnter;
    public ContactPoint FirstContact;
    public Vector3 EnterRelativeVelocity;
    public Action<Recorder, string> Reaction;

    private void Add(string kind, GameObject other)
    {
        Events.Add(kind + ":" + other?.Name);
        Reaction?.Invoke(this, kind);
    }

    public override void OnTriggerEnter(Collider other) => Add("TriggerEnter", other.gameObject);
    public override void OnTriggerStay(Collider other) => Add("TriggerStay", other.gameObject);
    public override void OnTriggerExit(Collider other) => Add("TriggerExit", other.gameObject);

    public override void OnCollisionEnter(Collision c)
    {
        LastEnter = c;
        EnterRelativeVelocity = c.relativeVelocity;
        // With no contacts, FirstContact keeps the value of an earlier collision or its default.
        if (c.contactCount > 0) FirstContact = c.GetContact(0);
        // Logged last, so a Reaction run from Add already sees the fields set above.
        Add("CollisionEnter", c.gameObject);
    }

    public override void OnCollisionStay(Collision c) => Add("CollisionStay", c.gameObject);
    public override void OnCollisionExit(Collision c) => Add("CollisionExit", c.gameObject);

    public int Count(string kindAndOther) { int n = 0; foreach (var e in Events) if (e == kindAndOther) n++; return n; }
}
