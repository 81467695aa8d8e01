/*
 * Runs small scene behaviours in a headless host, one theory case for each entry of a dictionary.
 * An entry's Build creates the objects while the scene is being set up and returns a check; the
 * check then advances the host by frames or seconds and returns null for success or a text saying
 * what went wrong. Behaves_as_designed ties these together and also demands that the host recorded
 * no errors. Piece and Painted build the child objects that several cases share.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using Xunit;

namespace Triform.Game.Tests.World;

/// <summary>The small world behaviours, each built in its own scene and checked against what a designer expects of it.</summary>
public class PropsTests
{
    /// <summary>One case: builds its objects, then is run by the host and says what went wrong, if anything.</summary>
    private sealed record Case(Func<Func<HeadlessHost, string>> Build);

    /// <summary>
    /// The keys double as the theory's data, so renaming one renames its test case. Building is
    /// delayed inside a lambda so that objects are created in the scene of the host under test, not
    /// when this table is initialized.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["broken prop: pieces with bodies fly, loose pieces stay, all gone after 2.5 s"] = new(() =>
        {
            var ground = new GameObject("Ground");
            // The box is 1 high, so its top lies at y = 0, below the pieces, whose undersides
            // start at 0.25.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>(b => b.size = new Vector3(50, 1, 50));
            var broken = new GameObject("Broken");
            var flying = Piece(broken, new Vector3(0.6f, 0.5f, 0), body: true);
            var loose = Piece(broken, new Vector3(-0.6f, 0.5f, 0), body: false);
            new GameObject("Prop").AddComponent<DestroyAbleObjects>(d => { d.destroyableObj = broken; d.power = 400f; });
            return host =>
            {
                host.Seconds(0.3f);
                // The piece began at x = 0.6 and y = 0.5, so it must have been thrown both outward
                // and up, against gravity.
                if (flying.transform.position.X < 0.65f || flying.transform.position.Y < 1f) return $"the piece with a body stayed at {flying.transform.position}";
                if (Vector3.Distance(loose.transform.position, new Vector3(-0.6f, 0.5f, 0)) > 1e-4f) return "a piece without a body moved";
                // This brings the clock to 2.4 s, just short of the 2.5 s limit; the next 0.2 s
                // passes it.
                host.Seconds(2.1f);
                if (!EngineObject.Alive(broken)) return "the broken version went too early";
                host.Seconds(0.2f);
                return EngineObject.Alive(broken) ? "the broken version stayed" : null;
            };
        }),
        ["lifetime 0: gone at the end of the first frame"] = new(() =>
        {
            var go = new GameObject("Spark");
            go.AddComponent<Lifetime>(l => l.Time = 0f);
            // A time of zero must still take effect within a single frame.
            return host => { host.Frames(1); return EngineObject.Alive(go) ? "still there" : null; };
        }),
        ["lifetime 2 s: there at 1.9 s, gone at 2.1 s"] = new(() =>
        {
            var go = new GameObject("Smoke");
            go.AddComponent<Lifetime>(l => l.Time = 2f);
            return host =>
            {
                // The checks at 1.9 s and 2.1 s bracket the 2 s lifetime, leaving room for the
                // length of a frame.
                host.Seconds(1.9f);
                if (!EngineObject.Alive(go)) return "gone early";
                host.Seconds(0.2f);
                return EngineObject.Alive(go) ? "still there" : null;
            };
        }),
        ["set-active state: off after its time, kept, not destroyed"] = new(() =>
        {
            var go = new GameObject("Banner");
            go.AddComponent<SetAcitveState>(s => s.time = 1f);
            return host =>
            {
                host.Seconds(0.9f);
                if (!go.activeSelf) return "off early";
                host.Seconds(0.2f);
                // Both halves matter: the object has to be inactive and still alive, which sets
                // this behaviour apart from Lifetime.
                return go.activeSelf || !EngineObject.Alive(go) ? "not merely deactivated" : null;
            };
        }),
        ["set-active state: off at once when asked"] = new(() =>
        {
            var go = new GameObject("Panel");
            // Ten seconds is far beyond the one frame that runs, so only the direct call can
            // switch the panel off. No frame follows the call, so the change must be immediate.
            var s = go.AddComponent<SetAcitveState>(x => x.time = 10f);
            return host => { host.Frames(1); s.SetActiveFalse(); return go.activeSelf ? "still on" : null; };
        }),
        ["look-at: forward follows a moving target"] = new(() =>
        {
            var target = new GameObject("Target");
            target.transform.position = new Vector3(10, 0, 0);
            var eye = new GameObject("Eye").AddComponent<LookAtTrosformingObj>(l => l.TargetPoint = target.transform);
            return host =>
            {
                host.Frames(1);
                // A dot product of 0.999 allows the direction to be about 2.6° off.
                if (Vector3.Dot(eye.transform.forward, Vector3.UnitX) < 0.999f) return $"facing {eye.transform.forward}";
                // Moving the target a quarter turn away shows that the aim is renewed after the
                // first frame and not set just once.
                target.transform.position = new Vector3(0, 0, -5);
                host.Frames(1);
                return Vector3.Dot(eye.transform.forward, -Vector3.UnitZ) < 0.999f ? $"facing {eye.transform.forward}" : null;
            };
        }),
        ["turret: the stick swings the mount, the gun's pitch is held at the limits"] = new(() =>
        {
            var mount = new GameObject("Turret");
            // The gun is a child of the mount, so its pitch is read from local angles below, free
            // of the mount's yaw.
            var gun = new GameObject("Gun", mount.transform);
            mount.AddComponent<RotateManager>(r => r._Gun = gun);
            return host =>
            {
                host.SetAxis("Horizontal", 1f);
                host.SetAxis("Vertical", 1f);
                host.Frames(3);
                // With the stick held fully over, three frames at 5° each must give 15°. Wrapping
                // puts the angle in one range before it is compared.
                float yaw = Angles.Wrap360(mount.transform.eulerAngles.Y);
                if (MathF.Abs(yaw - 15f) > 0.01f) return $"mount at yaw {yaw}, not 3 frames × 5°";
                float pitch = Angles.Wrap360(gun.transform.localEulerAngles.X);
                return MathF.Abs(pitch - 50f) > 0.01f ? $"gun pitched {pitch}" : null;
            };
        }),
        ["colour setter: paints every material of the active renderers with the chosen colour"] = new(() =>
        {
            var chosen = new Color(0.2f, 0.6f, 0.9f, 1f);
            Korvo_PlayerSelection.playerColor = chosen;
            var hero = new GameObject("Hero");
            var a = Painted(hero, "Body"); var b = Painted(hero, "Arm");
            // The part is switched off before the setter is added, so the setter never sees it
            // active.
            var hidden = Painted(hero, "Cape"); hidden.gameObject.SetActive(false);
            hero.AddComponent<SettingMaterialColorGP>();
            return host =>
            {
                host.Frames(1);
                // Painted gives each part two materials, so this covers four and would show a
                // setter that paints only the first slot.
                foreach (var m in a.sharedMaterials.Concat(b.sharedMaterials))
                    if (m.GetColor(SettingMaterialColorGP.ColorProperty) != chosen) return $"{m.name} is {m.GetColor(SettingMaterialColorGP.ColorProperty)}";
                return hidden.sharedMaterials[0].GetColor(SettingMaterialColorGP.ColorProperty) == chosen ? "an inactive part was painted" : null;
            };
        }),
        ["colour setter: before any colour was chosen, the record's colour, never transparent black"] = new(() =>
        {
            var stored = new Color(0.9f, 0.3f, 0.2f, 1f);
            var hero = new GameObject("Hero");
            var body = Painted(hero, "Body");
            var setter = hero.AddComponent<SettingMaterialColorGP>(g => g.storedColor = stored);
            return host =>
            {
                host.Frames(1);
                // Slot 1 is read so that the fallback colour is shown to reach beyond the first
                // material.
                var c = body.sharedMaterials[1].GetColor(SettingMaterialColorGP.ColorProperty);
                return c != stored || setter.AppliedColor != stored ? $"painted {c}" : null;
            };
        }),
        ["colour setter: with no colour chosen or stored the model keeps its own"] = new(() =>
        {
            var hero = new GameObject("Hero");
            var body = Painted(hero, "Body");
            hero.AddComponent<SettingMaterialColorGP>();
            return host =>
            {
                host.Frames(1);
                var c = body.sharedMaterials[0].GetColor(SettingMaterialColorGP.ColorProperty);
                // White is the colour Painted gave the material, so any other value means the
                // setter touched it.
                return c != Color.White ? $"painted {c}" : null;
            };
        }),
        ["colour setter: a named slot takes the colour, the accents keep theirs"] = new(() =>
        {
            var chosen = new Color(0.2f, 0.6f, 0.9f, 1f);
            Korvo_PlayerSelection.playerColor = chosen;
            var hero = new GameObject("Hero");
            var body = Painted(hero, "Body");
            // Red is stored beside the chosen blue, so the check on slot 0 also shows that the
            // player's choice wins over the stored colour.
            hero.AddComponent<SettingMaterialColorGP>(g => { g.materialSlot = 0; g.storedColor = Color.Red; });
            return host =>
            {
                host.Frames(1);
                var slot0 = body.sharedMaterials[0].GetColor(SettingMaterialColorGP.ColorProperty);
                var slot1 = body.sharedMaterials[1].GetColor(SettingMaterialColorGP.ColorProperty);
                return slot0 != chosen || slot1 != Color.White ? $"body {slot0}, accent {slot1}" : null;
            };
        }),
        ["enable-disable events: one call per change"] = new(() =>
        {
            var go = new GameObject("Switch");
            int on = 0, off = 0;
            // The listeners are attached in the setup callback so that the very first enabling is
            // counted too.
            var h = go.AddComponent<EnableDisableEventHandler>(e => { e.onEnableEvent.AddListener(() => on++); e.onDisableEvent.AddListener(() => off++); });
            return host =>
            {
                host.Frames(1);
                // The trace is: on at the start, off, on again, then off through the object being
                // deactivated. That makes two of each.
                h.enabled = false; h.enabled = true; go.SetActive(false);
                return (on, off) == (2, 2) ? null : $"enabled {on}, disabled {off}";
            };
        }),
        ["rotation property: reads the pitch in [0, 360) and writes it alone"] = new(() =>
        {
            var go = new GameObject("Dial");
            go.transform.rotation = MathX.Euler(0, 40, 0);
            var r = go.AddComponent<TestRotation>();
            return host =>
            {
                // -30 must read back as 330, while the yaw of 40° set above stays as it was.
                r.rotX = -30f;
                if (MathF.Abs(r.rotX - 330f) > 0.01f) return $"read {r.rotX}";
                var e = go.transform.eulerAngles;
                return MathF.Abs(Angles.Wrap360(e.Y) - 40f) > 0.01f ? $"yaw changed to {e.Y}" : null;
            };
        }),
        ["visibility logger: Visible in view, Invisible out of it"] = new(() =>
        {
            var cam = new GameObject("Camera") { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var thing = new GameObject("Thing");
            // The camera stays at the origin, so z = 10 is ahead of it and z = -10, used later, is
            // behind.
            thing.transform.position = new Vector3(0, 0, 10);
            thing.AddComponent<MeshFilter>(f => f.sharedMesh = MeshBuilder.Cube());
            thing.AddComponent<MeshRenderer>(m => m.sharedMaterial = new Material("M", Color.White));
            thing.AddComponent<ActiveDeactive>();
            return host =>
            {
                host.Frames(2);
                thing.transform.position = new Vector3(0, 0, -10);
                host.Frames(2);
                // Other log lines are ignored, but repeats are kept: a logger that wrote on each
                // frame would give Visible,Visible and fail.
                var lines = host.Log.Lines.Where(l => l.Text is "Visible" or "Invisible").Select(l => l.Text);
                var seen = string.Join(",", lines);
                return seen == "Visible,Invisible" ? null : $"logged {seen}";
            };
        }),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory, MemberData(nameof(Names))]
    public void Behaves_as_designed(string name)
    {
        // The scene callback fills this in, so Start has to run before the check is called.
        Func<HeadlessHost, string> check = null;
        using var host = new HeadlessHost(s => s.Register("Props", _ => check = Cases[name].Build()));
        // Physics advances in steps of 0.02 s, fifty to the second, which the timed cases run on.
        host.Runtime.Time.fixedDeltaTime = 0.02f;
        host.Start("Props");
        // A failing check returns its text, which xUnit then shows as the value that was not null.
        Assert.Null(check(host));
        Assert.Empty(host.Errors);
    }

    private static GameObject Piece(GameObject parent, Vector3 at, bool body)
    {
        var p = new GameObject(body ? "Flying" : "Loose", parent.transform);
        // The position is set in world space after parenting, so the cases can compare it with
        // world coordinates.
        p.transform.position = at;
        p.AddComponent<BoxCollider>(b => b.size = new Vector3(0.5f));
        // Both kinds get a collider; the rigid body is the only difference, and the broken prop
        // case turns on it.
        if (body) p.AddComponent<Rigidbody>();
        return p;
    }

    private static MeshRenderer Painted(GameObject parent, string name)
    {
        var part = new GameObject(name, parent.transform);
        part.AddComponent<MeshFilter>(f => f.sharedMesh = MeshBuilder.Cube());
        // Each call makes new materials, so painting one part cannot show up on another, and both
        // start white so that a change can be seen.
        return part.AddComponent<MeshRenderer>(r => r.sharedMaterials = new[] { new Material(name + "A", Color.White), new Material(name + "B", Color.White) });
    }
}
