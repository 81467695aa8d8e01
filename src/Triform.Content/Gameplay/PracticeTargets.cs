using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Content.Gameplay;

/// <summary>
/// Things to hit before there are enemies, and the health bars that float over whatever has its
/// own health (practice targets, enemies, ships).
/// </summary>
public static class PracticeTargets
{
    /// <summary>The HUD layer the floating health bars go on, low in the drawing order.</summary>
    public const string WorldBars = "WorldBars";

    private static readonly Color Wood = new(0.72f, 0.52f, 0.32f);
    private static readonly Color Stripe = new(0.95f, 0.78f, 0.2f);
    private static readonly Color Steel = new(0.45f, 0.48f, 0.55f);

    /// <summary>A training post that takes every blow and stands: for trying combos.</summary>
    public static GameObject Dummy(string name, Vector3 at)
    {
        var go = new GameObject(name) { layer = CombatKit.EnemyLayer };
        go.transform.position = at;
        go.AddComponent<CapsuleCollider>(c => { c.radius = 0.45f; c.height = 2f; c.center = new Vector3(0, 1f, 0); });
        Part(go.transform, Meshes.Cylinder(0.4f, 1.6f), new Material("DummyWood", Wood), new Vector3(0, 0.8f, 0));
        Part(go.transform, Meshes.Box(0.9f, 0.14f, 0.9f), new Material("DummyStripe", Stripe), new Vector3(0, 1.25f, 0));
        Part(go.transform, Meshes.Sphere(0.34f), new Material("DummyHead", Wood), new Vector3(0, 1.9f, 0));
        go.AddComponent<Health>();
        return go;
    }

    /// <summary>
    /// A target robot with its own health bar over it (on <paramref name="hud"/>): it breaks apart
    /// in an explosion when the bar is empty. <paramref name="health"/> 60 falls to a three-blow combo.
    /// </summary>
    public static Healthmanager Target(string name, Vector3 at, Transform hud, float health = 60f)
    {
        var go = new GameObject(name) { layer = CombatKit.EnemyLayer, tag = "Enemy" };
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => { b.size = new Vector3(1.1f, 2f, 0.8f); b.center = new Vector3(0, 1f, 0); });
        var steel = new Material("TargetSteel", Steel);
        var mark = new Material("TargetMark", new Color(0.9f, 0.25f, 0.2f));
        Part(go.transform, Meshes.Box(1f, 1.1f, 0.7f), steel, new Vector3(0, 1.05f, 0));
        Part(go.transform, Meshes.Box(0.6f, 0.6f, 0.05f), mark, new Vector3(0, 1.1f, 0.37f));
        Part(go.transform, Meshes.Box(0.5f, 0.4f, 0.5f), steel, new Vector3(0, 1.85f, 0));
        Part(go.transform, Meshes.Box(0.25f, 0.5f, 0.3f), steel, new Vector3(-0.3f, 0.25f, 0));
        Part(go.transform, Meshes.Box(0.25f, 0.5f, 0.3f), steel, new Vector3(0.3f, 0.25f, 0));
        var bar = HealthBarOver(go.transform, hud, 2.6f);
        return go.AddComponent<Healthmanager>(h =>
        {
            h.Enemy = true;
            h.MaxHealth = health;
            h.Currenthalth = health;
            h.HealthBar = bar;
            h.ExplosionParticle = CombatEffects.BlastTemplate("TargetExplosion", 1.2f, Sounds.Explosion, CombatEffects.Fire);
            h.destroyBody = Wreck(steel);
        });
    }

    /// <summary>
    /// A small bar that floats <paramref name="height"/> over the target, hidden behind the camera
    /// and far away, and gone with the target. Returns the fill image a health component drives.
    /// </summary>
    public static Image HealthBarOver(Transform target, Transform hud, float height, float maxDistance = 60f)
    {
        // Under the HUD's own panels (pause, key help) when the HUD keeps a layer for them.
        var frame = new GameObject(target.gameObject.Name + "_HealthBar", hud.Find(WorldBars) ?? hud);
        RectTransform.Of(frame).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 14));
        frame.AddComponent<Image>(i => { i.color = new Color(0.08f, 0.08f, 0.1f, 0.8f); i.raycastTarget = false; });
        frame.AddComponent<WorldPointFollower>(f =>
        {
            f.target = target;
            f.worldOffset = new Vector3(0, height, 0);
            f.maxDistance = maxDistance;
        });
        var fill = new GameObject("Fill", frame.transform);
        RectTransform.Of(fill).Stretch().sizeDelta = new Vector2(-4, -4);
        return fill.AddComponent<Image>(i =>
        {
            i.color = new Color(0.35f, 0.9f, 0.35f);
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            i.raycastTarget = false;
        });
    }

    /// <summary>The pieces left where a target blew up; they fall, scatter and are cleared after a while.</summary>
    private static GameObject Wreck(Material mat)
    {
        var t = GameObject.CreateTemplate("TargetWreck");
        for (int i = 0; i < 5; i++)
        {
            var piece = new GameObject("Piece" + i, t.transform);
            piece.transform.localPosition = new Vector3((i - 2) * 0.3f, i * 0.15f, (i % 2) * 0.3f);
            piece.transform.localRotation = MathX.Euler(i * 37, i * 53, i * 21);
            Part(piece.transform, Meshes.Box(0.4f, 0.3f, 0.35f), mat, Vector3.Zero);
            piece.AddComponent<BoxCollider>(b => b.size = new Vector3(0.4f, 0.3f, 0.35f));
            piece.AddComponent<Rigidbody>(r => { r.mass = 6f; r.velocity = new Vector3((i - 2) * 1.5f, 2f, (i % 2 - 0.5f) * 3f); });
        }
        t.AddComponent<EffectLifetime>(e => e.seconds = 6f);
        return t;
    }

    private static void Part(Transform parent, Mesh mesh, Material mat, Vector3 at)
    {
        var go = new GameObject("Part", parent);
        go.transform.localPosition = at;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>(r => r.sharedMaterial = mat);
    }
}
