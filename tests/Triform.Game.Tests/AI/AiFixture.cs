using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.AI;

/// <summary>
/// A yard for enemies: ground 40 x 40 at y = 0 with a wall east of the middle and a walled pen in
/// the north-west corner that no path enters. The navigation mesh is baked at the end of the first
/// frame; physics runs at 0.02 s and the random source is seeded.
/// </summary>
public static class AiYard
{
    public const int HeroLayer = 8;
    public const int EnemyLayer = 9;
    public const int WallLayer = 11;
    public static int HeroMask => 1 << HeroLayer;

    // Wall: x in [5, 6], z in [-6, 6], 3 m tall.
    public static readonly Vector3 WallCenter = new(5.5f, 1.5f, 0), WallSize = new(1, 3, 12);
    // The pen: inside x in [-18, -12], z in [12, 18].
    public static readonly Vector3 PenInside = new(-15, 0, 15);

    public static HeadlessHost Start(Action build, int seed = 7)
    {
        var host = new HeadlessHost(s => s.Register("Yard", _ =>
        {
            Block("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            Block("Wall", WallCenter, WallSize).layer = WallLayer;
            Block("PenN", new Vector3(-15, 1.5f, 18.5f), new Vector3(8, 3, 1));
            Block("PenS", new Vector3(-15, 1.5f, 11.5f), new Vector3(8, 3, 1));
            Block("PenW", new Vector3(-18.5f, 1.5f, 15), new Vector3(1, 3, 8));
            Block("PenE", new Vector3(-11.5f, 1.5f, 15), new Vector3(1, 3, 8));
            build();
        }));
        host.Runtime.Time.fixedDeltaTime = 0.02f;
        host.Runtime.Random.Seed(seed);
        host.Start("Yard");
        return host;
    }

    public static GameObject Block(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A hero stand-in: a tagged capsule body on the hero layer, with an aim point child.</summary>
    public static GameObject Hero(Vector3 at, string name = "Hero")
    {
        var go = new GameObject(name) { tag = "Player", layer = HeroLayer };
        go.transform.position = at;
        go.AddComponent<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 1.8f; c.center = new Vector3(0, 0.9f, 0); });
        go.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        var look = new GameObject("Aim", go.transform) { tag = FieldOfView.LookAtTag };
        look.transform.localPosition = new Vector3(0, 1.5f, 0);
        return go;
    }

    /// <summary>An animation controller with every state and parameter the enemies use; each state lasts a second.</summary>
    public static AnimatorController Controller(params (string state, float at, string evt)[] events)
    {
        var c = new AnimatorController("Enemy");
        c.AddInt("AttackNumber").AddBool("AttackEnter").AddBool("AttackExit").AddBool("MeleeAttack")
         .AddBool("MeleeAttackExit").AddBool("Walk").AddTrigger("Punch").AddTrigger("Kick");
        foreach (var name in new[] { "Idle", "Walk", "Run", "Attack", "Attack1", "Attack2", "Attack3", "Hit", "GetHit", "Dead", "Death", "Special", "Punch", "Kick" })
        {
            var clip = new AnimationClip(name, 1f, loop: name is "Idle" or "Walk" or "Run");
            foreach (var (state, at, evt) in events)
                if (state == name) clip.AddEvent(at, evt);
            var st = c.baseLayer.AddState(name, clip);
            if (name.StartsWith("Attack") && name != "Attack") st.AddStateMachineBehaviour<AIAttackBehaviour>();
            if (name is "Punch" or "Kick") c.baseLayer.AddAnyStateTransition(st).When(name, AnimatorConditionMode.If).Blend(0f);
        }
        return c;
    }

    public static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}

/// <summary>Counts what a hero stand-in is dealt through the damage message.</summary>
public sealed class DamageTaken : Component
{
    public readonly List<float> Hits = new();
    public void RecieveDamage(float amount) => Hits.Add(amount);
}
