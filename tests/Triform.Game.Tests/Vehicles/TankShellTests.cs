/*
 * Fires tank shells at simple targets and checks whom the blast reaches, what it does to them and
 * when shell and blast return to the pool. Build starts a host whose scene makes the templates and
 * a cannon holding the ammunition entries; Range.Fire then spawns a shell and the test steps the
 * host. The templates exist only once that scene has started, so Build comes before Fire. A
 * DamageLog on each target keeps what it was dealt. The last test swaps the range for an agent
 * yard or a melee stage to check real enemies.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Vehicles;

/// <summary>Records the damage messages it receives.</summary>
public sealed class DamageLog : Component
{
    /// <summary>
    /// Keeps each hit as its own item instead of a sum, so a target hit twice by one blast fails
    /// the tests. Nothing here calls the method below directly: the damage message finds it by
    /// name, so its spelling must stay.
    /// </summary>
    public readonly List<float> Damage = new();
    public void RecieveDamage(float amount) => Damage.Add(amount);
}

public class TankShellTests
{
    /// <summary>
    /// Differs from the 50 that a shell without an entry carries, so a shell that failed to take
    /// its entry shows in the numbers.
    /// </summary>
    private const float Damage = 35f;

    /// <summary>A shell template, an explosion template and a tank gun whose first entry fires that shell.</summary>
    private sealed class Range : IDisposable
    {
        public HeadlessHost Host;
        public GameObject ShellTemplate, OtherShellTemplate, BlastTemplate;
        public TankAmmunition Entry;
        public readonly Dictionary<string, GameObject> Things = new();
        public ObjectPool Pool => ObjectPool.Get(TankShell.PoolName);
        public void Dispose() => Host.Dispose();

        /// <summary>
        /// Points the shell along its flight and sets the velocity after the spawn, since a shell
        /// comes back to the pool with its velocity at zero.
        /// </summary>
        public GameObject Fire(GameObject template, Vector3 at, Vector3 velocity)
        {
            var shell = Pool.Spawn(template, at, MathX.LookRotation(velocity, Vector3.UnitY));
            shell.GetComponent<Rigidbody>().velocity = velocity;
            return shell;
        }
    }

    private static GameObject ShellTemplate(string name)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<SphereCollider>(c => c.radius = 0.15f);
        // Without gravity the shell keeps its height, so a shot fired level at y = 1 meets a
        // target standing at y = 1.
        t.AddComponent<Rigidbody>(r => { r.mass = 5f; r.useGravity = false; });
        t.AddComponent<TankShell>();
        return t;
    }

    /// <summary>
    /// The optional callback runs last inside the scene, when the templates and the cannon already
    /// exist. The host has run one frame by the time the range is returned.
    /// </summary>
    private static Range Build(Action<Range> scene = null)
    {
        var r = new Range();
        r.Host = new HeadlessHost(s => s.Register("Range", _ =>
        {
            r.ShellTemplate = ShellTemplate("HeavyShell");
            r.OtherShellTemplate = ShellTemplate("TrainingShell");
            r.BlastTemplate = GameObject.CreateTemplate("Blast");
            r.Entry = new TankAmmunition
            {
                name = "Heavy", projectile = r.ShellTemplate, explosion = r.BlastTemplate,
                explosionForce = 4000f, explosionRadius = 5f, lifeTime = 2, DamageAmount = Damage,
            };
            new GameObject("Tank").AddComponent<TankCannon>(c =>
            {
                // The heavy entry sits second, behind one with a lifetime of 9, so a lookup that
                // just took the first entry would fail the tests.
                c.ammunition.Add(new TankAmmunition { name = "Smoke", projectile = GameObject.CreateTemplate("SmokeShell"), lifeTime = 9 });
                c.ammunition.Add(r.Entry);
                // The disabled cannon does no work of its own, yet its entries can still be found
                // by shell name.
                c.enabled = false;
            });
            scene?.Invoke(r);
        }));
        r.Host.Runtime.Time.fixedDeltaTime = 0.02f;
        r.Host.Start("Range");
        r.Host.Frames(1);
        return r;
    }

    /// <summary>
    /// Places a one-unit box that logs damage. Gravity starts off, so a body that has it on later
    /// got it from the blast; with body false there is only a collider.
    /// </summary>
    private static GameObject Thing(Range r, string name, Vector3 at, bool body, int layer = 0, bool kinematic = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b => b.size = Vector3.One);
        if (body) go.AddComponent<Rigidbody>(b => { b.mass = 20f; b.useGravity = false; b.isKinematic = kinematic; });
        go.AddComponent<DamageLog>();
        r.Things[name] = go;
        return go;
    }

    /// <summary>
    /// The last two fields are the expected outcome, the others the set-up. With a blast radius of
    /// 5 round the target at (0, 1, 0), Beside and Hanging lie 3 away and are hit, while Far at 9
    /// and HangingFar at 11 are out of reach. Wall is also 3 away but has no body, so it takes
    /// nothing.
    /// </summary>
    private sealed record Placed(string Name, Vector3 At, bool Body, int Layer, bool Kinematic, bool Hit, bool Falls);

    /// <summary>The range round the shell's own target: what the blast reaches and what it does there.</summary>
    private static readonly Placed[] Layout =
    {
        new("Target", new Vector3(0, 1, 0), true, 0, false, true, false),
        new("Beside", new Vector3(3, 1, 0), true, 0, false, true, false),
        new("Wall", new Vector3(-3, 1, 0), false, 0, false, false, false),
        new("Far", new Vector3(0, 1, 9), true, 0, false, false, false),
        new("Hanging", new Vector3(0, 4, 0), true, TankShell.FallingLayer, true, true, true),
        new("HangingFar", new Vector3(0, 12, 0), true, TankShell.FallingLayer, true, false, false),
    };

    /// <summary>
    /// Hands over just the name, because the private Placed type cannot appear in the signature of
    /// a public test method.
    /// </summary>
    public static IEnumerable<object[]> BlastCases() => Layout.Select(p => new object[] { p.Name });

    [Theory]
    [MemberData(nameof(BlastCases))]
    public void AShellHitsEveryBodyInItsBlastAndNothingElse(string name)
    {
        using var r = Build(r =>
        {
            // The shell's own target stands in the way; the others sit round it.
            foreach (var p in Layout) Thing(r, p.Name, p.At, p.Body, p.Layer, p.Kinematic);
        });
        // The shell covers the roughly 5.4 units to the target's face at 40 a second, about 0.13
        // s; the 30 frames of 0.02 s run for 0.6 s and leave time for the blast to act.
        r.Fire(r.ShellTemplate, new Vector3(0, 1, -6), new Vector3(0, 0, 40));
        r.Host.Frames(30, 0.02f);

        var want = Layout.Single(p => p.Name == name);
        var thing = r.Things[name];
        Assert.Equal(want.Hit ? new[] { Damage } : Array.Empty<float>(), thing.GetComponent<DamageLog>().Damage);
        var rb = thing.GetComponent<Rigidbody>();
        Assert.Equal(want.Body, rb != null);
        // The remaining checks are about the body, which Wall lacks.
        if (rb == null) return;
        Assert.Equal(want.Hit, rb.velocity.Length() > 0.1f);
        Assert.Equal(want.Falls, rb.useGravity);
        // A hit frees a kinematic body: Hanging ends up non-kinematic and falling, HangingFar
        // stays as it was placed.
        Assert.Equal(want.Kinematic && !want.Hit, rb.isKinematic);
    }

    [Fact]
    public void TheShellGoesBackAtOnceStillAndTheBlastASecondLater()
    {
        GameObject target = null;
        using var r = Build(r => target = Thing(r, "Target", new Vector3(0, 1, 0), true));
        var shell = r.Fire(r.ShellTemplate, new Vector3(0, 1, -3), new Vector3(0, 0, 40));
        Assert.True(r.Host.RunUntil(() => !r.Pool.IsSpawned(shell), 60));
        // A velocity left on the pooled shell would carry over into its next use.
        Assert.Equal(Vector3.Zero, shell.GetComponent<Rigidbody>().velocity);
        Assert.False(shell.activeSelf);

        var blast = r.Host.Find("Blast");
        Assert.True(r.Pool.IsSpawned(blast));
        // Checks at 0.9 s and 1.1 s bracket the blast's one second from both sides.
        r.Host.Seconds(0.9f);
        Assert.True(r.Pool.IsSpawned(blast));
        r.Host.Seconds(0.2f);
        Assert.False(r.Pool.IsSpawned(blast));
        Assert.Single(target.GetComponent<DamageLog>().Damage);
    }

    public static IEnumerable<object[]> AmmunitionCases() => new[]
    {
        // a shell with an entry takes it; one without keeps the defaults
        new object[] { true, 4000f, 5f, 2, Damage },
        new object[] { false, TankShell.DefaultForce, TankShell.DefaultRadius, TankShell.DefaultLifeTime, 50f },
    };

    [Theory]
    [MemberData(nameof(AmmunitionCases))]
    public void AShellTakesItsAmmunitionEntryByNameOrKeepsTheDefaults(bool hasEntry, float force, float radius, int life, float damage)
    {
        using var r = Build();
        var template = hasEntry ? r.ShellTemplate : r.OtherShellTemplate;
        var shell = r.Fire(template, new Vector3(0, 50, 0), new Vector3(0, 0, 1)).GetComponent<TankShell>();
        Assert.Equal((force, radius, life, damage), (shell.explosionForce, shell.explosionRadius, shell.lifeTime, shell.DamageAmount));

        // Nothing to hit: it goes off when its lifetime is over, not before.
        r.Host.Seconds(life - 0.1f);
        Assert.True(r.Pool.IsSpawned(shell.gameObject));
        r.Host.Seconds(0.2f);
        Assert.False(r.Pool.IsSpawned(shell.gameObject));
    }

    /// <summary>
    /// The match is on the name of the projectile template, with a "(Clone)" ending ignored. A
    /// numbered copy does not match, nor does the entry's own name, "Heavy".
    /// </summary>
    [Theory]
    [InlineData("HeavyShell", true)]
    [InlineData("HeavyShell(Clone)", true)]
    [InlineData("HeavyShell (1)", false)]
    [InlineData("Heavy", false)]
    public void AnAmmunitionEntryIsFoundByTheShellsName(string shellName, bool found)
    {
        using var r = Build();
        Assert.Equal(found ? r.Entry : null, TankAmmunition.Find(shellName));
    }

    [Fact]
    public void ASecondShotFromThePoolStartsYoungAgain()
    {
        GameObject target = null;
        using var r = Build(r => target = Thing(r, "Target", new Vector3(0, 1, 0), true, kinematic: true));
        var first = r.Fire(r.ShellTemplate, new Vector3(0, 1, -3), new Vector3(0, 0, 40));
        Assert.True(r.Host.RunUntil(() => !r.Pool.IsSpawned(first), 60));
        target.SetActive(false);
        var second = r.Fire(r.ShellTemplate, new Vector3(0, 30, 0), new Vector3(0, 0, 1));
        // The age check below proves something only if the pool handed back the very same shell.
        Assert.Same(first, second);
        Assert.InRange(second.GetComponent<TankShell>().Age, 0f, 0.02f);
        r.Host.Seconds(1.5f);
        Assert.True(r.Pool.IsSpawned(second));
    }

    public enum Enemy { Agent, Melee }

    /// <summary>
    /// At 100 health a hit of 35 leaves 65. At 30 it would leave -5, which the test raises to 0
    /// before comparing, so 0 stands for any lethal hit.
    /// </summary>
    public static TheoryData<Enemy, float, float> EnemyHits => new()
    {
        // what the shell lands on, its health → health left (0 or below: dead)
        { Enemy.Agent, 100f, 100f - Damage },
        { Enemy.Agent, 30f, 0f },
        { Enemy.Melee, 100f, 100f - Damage },
        { Enemy.Melee, 30f, 0f },
    };

    /// <summary>A shell with a blast of <see cref="Damage"/>, made in the running scene.</summary>
    private static GameObject LiveShell()
    {
        // The damage is set on the template itself, so the spawned shell carries it without
        // needing an ammunition entry.
        var t = ShellTemplate("FieldShell");
        t.GetComponent<TankShell>().DamageAmount = Damage;
        return t;
    }

    [Theory]
    [MemberData(nameof(EnemyHits))]
    public void AShellReachesAgentsThroughTheirOwnEntryAndMeleeEnemiesByTheMessage(Enemy kind, float health, float left)
    {
        var shell = (GameObject)null;
        if (kind == Enemy.Agent)
        {
            AIManager a = null;
            using var host = AI.AiYard.Start(() => a = AI.AgentStage.Agent("Victim", Vector3.Zero, m => m.basicProps.agentHealth = (int)health));
            host.Frames(2);
            shell = ObjectPool.Get(TankShell.PoolName).Spawn(LiveShell(), new Vector3(0, 1, -4), Quaternion.Identity);
            shell.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, 30);
            host.Frames(20);
            // Agent health is a whole number, hence the casts; the melee branch compares floats to
            // three decimals instead.
            Assert.Equal(left <= 0f ? 0 : (int)left, Math.Max(0, a.basicProps.agentHealth));
            Assert.Equal(left > 0f, a.isAlive);
            Assert.Empty(host.Errors);
        }
        else
        {
            using var m = AI.MeleeStage.Build(b => b.Health = health);
            m.Host.Frames(2);
            shell = ObjectPool.Get(TankShell.PoolName).Spawn(LiveShell(), new Vector3(0, 1, -4), Quaternion.Identity);
            shell.GetComponent<Rigidbody>().velocity = new Vector3(0, 0, 30);
            m.Host.Frames(20);
            Assert.Equal(left, Math.Max(0f, m.E.Health), 3);
            Assert.Equal(left <= 0f, m.E.isDead);
            Assert.Empty(m.Host.Errors);
        }
    }
}
