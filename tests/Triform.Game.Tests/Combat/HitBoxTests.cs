/*
 * Checks two kinds of hit box against targets in a headless scene. Build sets up the hero, the box
 * and the targets and returns a Stage, whose host the test has to dispose of. The limb box,
 * KickPunchAttack, is switched off after one frame, so its blow starts when Swing switches it on;
 * the simple box, HitBoxDamage, stays on and is governed by its Attack flag. Results are read from
 * what the targets logged, from the box's own state and from the impact effects.
 */
using System.Numerics;
using Triform.Engine;
using Triform.Game;
using static Triform.Game.Tests.Combat.CombatScene;

namespace Triform.Game.Tests.Combat;

public class HitBoxTests
{
    private sealed class Stage
    {
        public HeadlessHost Host;
        public GameObject Box;
        public KickPunchAttack Kick;
        public HitBoxDamage Simple;
        public GameObject[] Impacts;
        public readonly List<GameObject> Targets = new();
        public int Special;
    }

    /// <summary>A limb hit box (off at first) on a kinematic body at the origin, with two impact effects kept apart from it.</summary>
    private static Stage Build(Action<Stage> targets, bool simple = false, Action<HitBoxDamage> arm = null, int damage = 20)
    {
        var s = new Stage();
        s.Host = Start(() =>
        {
            var hero = new GameObject("Hero") { layer = 8, tag = "Player" };
            hero.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
            // They have no parent, so the box can switch itself off without hiding the effect it
            // has just shown.
            s.Impacts = new[] { new GameObject("ImpactA"), new GameObject("ImpactB") };
            foreach (var fx in s.Impacts) fx.AddComponent<ParticleSystem>(p => { p.playOnAwake = false; p.loop = false; });
            s.Box = new GameObject("HitBox", hero.transform) { layer = 8 };
            s.Box.transform.localPosition = new Vector3(0, 1, 0.5f);
            s.Box.AddComponent<SphereCollider>(c => { c.radius = 0.4f; c.isTrigger = true; });
            if (simple)
                s.Simple = s.Box.AddComponent<HitBoxDamage>(h =>
                {
                    h.LayerNumber = EnemyLayer; h.Attack = true; h.IsSpecial = true; h.Type = ColliderType.RightKick;
                    h.TriggerEnter.AddListener(() => s.Special++);
                    // Runs after the defaults above, so what a test sets here wins.
                    arm?.Invoke(h);
                });
            else
                s.Kick = s.Box.AddComponent<KickPunchAttack>(k =>
                {
                    // The limb box takes a bit mask, hence the shift, while the simple box takes
                    // the plain layer number.
                    k._Mask = 1 << EnemyLayer;
                    k._DamageAmount = damage;
                    k.particleEffect.AddRange(s.Impacts);
                });
            targets(s);
        });
        s.Host.Frames(1);
        if (!simple) s.Box.SetActive(false);
        return s;
    }

    private static GameObject Add(Stage s, string name, int layer = EnemyLayer, string tag = null, float dz = 0)
    {
        // The box is centred at z 0.5 with radius 0.4, so it spans 0.1 to 0.9 at height 1. Targets
        // at 0.6, 0.7 and 0.8, as dz places them, all have their centres inside it.
        var t = Target(name, new Vector3(0, 1, 0.6f + dz), layer, tag);
        s.Targets.Add(t);
        return t;
    }

    private static void Swing(Stage s)
    {
        s.Box.SetActive(true);
        // Three frames give the physics time to report the contact and the box time to switch
        // itself off.
        s.Host.Frames(3);
    }

    [Fact]
    public void OneActivationLandsOneBlowWhateverNumberOfCollidersItTouches()
    {
        var s = Build(st => { for (int i = 0; i < 3; i++) Add(st, "Enemy" + i, dz: i * 0.1f).AddComponent<HitLog>(); });
        using var host = s.Host;
        var logs = s.Targets.Select(t => t.GetComponent<HitLog>()).ToArray();

        Swing(s);
        // The logs are flattened into one list, so a single 20 among the three targets passes,
        // whichever of them took it.
        Assert.Equal(new[] { 20f }, logs.SelectMany(l => l.Damage));
        Assert.False(s.Box.activeSelf);
        var shown = s.Impacts.Where(fx => fx.activeSelf).ToList();
        Assert.Single(shown);
        Assert.Equal(s.Box.transform.position, shown[0].transform.position);
        Assert.True(shown[0].GetComponent<ParticleSystem>().isPlaying);

        Swing(s);                                     // the next window: one more blow
        Assert.Equal(2, logs.Sum(l => l.Damage.Count));
    }

    public static TheoryData<string, int, string, int, string> LimbTargets => new()
    {
        // target kind, layer, tag, box amount → what it took
        { "receiver", EnemyLayer, null, 20, "message 20" },
        { "receiver", EnemyLayer, null, 35, "message 35" },
        { "agent", EnemyLayer, "Enemy", 20, "agent 10" },          // agents lose the fixed 10, never the box's amount
        { "agent", EnemyLayer, "Enemy", 55, "agent 10" },
        { "agent+receiver", EnemyLayer, "Enemy", 20, "agent 10" }, // the agent path sends no message
        { "none", EnemyLayer, null, 20, "" },                      // nothing takes it, yet the blow is spent
        { "receiver", OtherLayer, null, 20, "untouched" },
        { "agent", 8, "Player", 20, "untouched" },
    };

    [Theory]
    [MemberData(nameof(LimbTargets))]
    public void LimbBlowReachesAgentsDirectlyAndOthersByMessage(string kind, int layer, string tag, int amount, string expected)
    {
        HitLog log = null; AgentStub agent = null;
        var s = Build(st =>
        {
            var t = Add(st, "Target", layer, tag);
            // Contains gives the agent+receiver row both components, so a message sent on top of
            // the direct hit would show up.
            if (kind.Contains("receiver")) log = t.AddComponent<HitLog>();
            if (kind.Contains("agent")) agent = t.AddComponent<AgentStub>();
        }, damage: amount);
        using var host = s.Host;
        Swing(s);

        // The box's own state is read first: still on means that no contact counted. In the "none"
        // row the box is off with nothing logged, so the joined text is empty, which is not the
        // same as "untouched".
        string got = s.Box.activeSelf ? "untouched" : string.Join(" ", new[]
        {
            log?.Damage.Count > 0 ? "message " + log.Summary : null,
            agent?.Damage.Count > 0 ? "agent " + string.Join("+", agent.Damage) : null,
        }.Where(x => x != null));
        Assert.Equal(expected, got);
        Assert.Equal(0, agent?.WithTarget ?? 0);
        // Even a blow that nobody takes shows an effect; only the untouched rows expect none.
        Assert.Equal(expected != "untouched", s.Impacts.Any(fx => fx.activeSelf));
    }

    [Fact]
    public void ImpactEffectsStartHidden()
    {
        var s = Build(_ => { });
        using var host = s.Host;
        // Build makes them and never hides them itself, so this is the work of the box's
        // component.
        Assert.All(s.Impacts, fx => Assert.False(fx.activeSelf));
    }

    [Theory]
    [InlineData(EnemyLayer, true, true, 1, false)]
    [InlineData(EnemyLayer, true, false, 0, false)]   // not special: disarms and nothing else
    [InlineData(EnemyLayer, false, true, 0, false)]   // disarmed: ignored
    [InlineData(OtherLayer, true, true, 0, true)]     // only the one layer counts
    [InlineData(8, true, true, 0, true)]
    public void SimpleHitBoxFiresItsEventOnItsLayersFirstContact(int layer, bool armed, bool special, int events, bool stillArmed)
    {
        // Two targets overlap the box from the start, so a count of 1 also proves that the second
        // contact was ignored.
        var s = Build(st => { Add(st, "A", layer); Add(st, "B", layer, dz: 0.1f); }, simple: true, arm: h => { h.Attack = armed; h.IsSpecial = special; });
        using var host = s.Host;
        s.Host.Frames(5);
        Assert.Equal(events, s.Special);
        Assert.Equal(stillArmed && armed, s.Simple.Attack);

        // Touching again (the targets leave and come back) fires nothing more: only the designer re-arms it.
        foreach (var t in s.Targets) t.SetActive(false);
        // Two frames with the targets gone let the old contacts end, so that switching them back
        // on makes new ones.
        s.Host.Frames(2);
        foreach (var t in s.Targets) t.SetActive(true);
        s.Host.Frames(3);
        Assert.Equal(events, s.Special);
    }
}
