using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.AI;

/// <summary>
/// Level 1 fought on the desktop keys: the robot walks up the avenue to the group on the cross
/// street, they see it, run at it and hit it, and it beats them with blows and fire balls until the
/// kills reach the score target. Standing still among them loses the level.
/// </summary>
public class LevelOneFightTests
{
    private const int Seed = 5;

    private static HeadlessHost Level1()
    {
        var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        host.Input.screenSize = new Vector2(1280, 720);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Runtime.Random.Seed(Seed);
        host.Start(GameplayScenes.Nova).Frames(30);
        return host;
    }

    private static GameObject Find(HeadlessHost host, string name)
    {
        foreach (var o in host.Runtime.activeScene.AllObjects)
            if (o.name == name && !o.IsDestroyed) return o;
        return null;
    }

    /// <summary>The keys a desktop player holds, set each frame from where the robot should go.</summary>
    private sealed class Keys
    {
        private readonly DesktopControls _desk;
        private readonly HashSet<string> _held = new();
        public Keys(HeadlessHost host) => _desk = UiSystem.Of(host.Runtime).Desktop;

        public void Hold(string key, bool down)
        {
            if (down == _held.Contains(key)) return;
            _desk.SetKey(key, down);
            if (down) _held.Add(key); else _held.Remove(key);
        }

        public void Release() { foreach (var k in _held.ToArray()) Hold(k, false); }

        /// <summary>Turns the robot towards <paramref name="at"/> and walks on while it is farther than <paramref name="reach"/>; true once there and facing it.</summary>
        public bool Steer(Transform robot, Vector3 at, float reach)
        {
            var to = at - robot.position;
            to.Y = 0;
            float distance = to.Length();
            var local = Vector3.Transform(to, Quaternion.Inverse(robot.rotation));
            float angle = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
            bool far = distance > reach;
            Hold("W", far && MathF.Abs(angle) < 60f);
            Hold("D", angle > (far ? 8f : 15f));
            Hold("A", angle < -(far ? 8f : 15f));
            return !far && MathF.Abs(angle) <= 15f;
        }
    }

    private static BaseBehaviour[] Enemies(HeadlessHost host) =>
        Find(host, "Enemies").GetComponentsInChildren<BaseBehaviour>(false);

    [Fact]
    public void TheRobotMeetsTheGroupTakesTheirHitsBeatsThemAndWinsTheLevel()
    {
        using var host = Level1();
        var keys = new Keys(host);
        var robot = Find(host, "Robot_Player").transform;
        var handler = Handler.Instance;
        var save = SaveData.Instance;
        int levelBefore = save.Level;
        Assert.Equal(1, levelBefore);
        Assert.Equal(4, Enemies(host).Length);

        // Up the avenue to the cross street, where the group waits to the left.
        var corner = new Vector3(-1f, 0, GameplayScene.Level1Enemies[0].at.Z);
        Assert.True(host.RunUntil(() => keys.Steer(robot, corner, 1.5f) || Enemies(host).Any(e => e.AttackState == Triform.Game.State.Chase), 60 * 40), "the robot never got up the avenue");
        Assert.True(host.RunUntil(() => { keys.Steer(robot, corner, 1.5f); return Enemies(host).Any(e => e.AttackState == Triform.Game.State.Chase); }, 60 * 10), "no enemy saw the robot");

        // The robot holds its ground until the first blow or shot lands: they chase it and hit it.
        keys.Release();
        float healthBefore = handler.CurrentHealth, lowest = healthBefore;
        Assert.True(host.RunUntil(() => handler.CurrentHealth < healthBefore, 60 * 15), "no enemy hit the robot");
        lowest = handler.CurrentHealth;

        // The fight: face the nearest enemy standing, close in and strike; a fire ball now and then.
        var dead = new HashSet<BaseBehaviour>();
        int frame = 0, fireBalls = 0, lastScore = 0, others = 0;
        string[] blows = { "K", "L" };
        bool won = host.RunUntil(() =>
        {
            frame++;
            lowest = MathF.Min(lowest, handler.CurrentHealth);
            int before = dead.Count;
            foreach (var e in Enemies(host)) if (e.isDead) dead.Add(e);
            // Each melee death pays its kill reward at once; anything else that scores (a street car
            // wrecked in the fight) shows its own pop-up.
            int paid = handler.score - lastScore, killed = dead.Count - before;
            if (killed > 0) Assert.Equal(200 * killed, paid);
            else if (paid != 0) { Assert.Equal(200, paid); Assert.True(handler.trafficCrashCash.activeSelf || handler.airItemKillCrash.activeSelf, $"{paid} paid for nothing"); others += paid; }
            lastScore = handler.score;
            var target = Enemies(host).Where(e => !e.isDead).OrderBy(e => Vector3.DistanceSquared(e.transform.position, robot.position)).FirstOrDefault();
            if (target == null) { keys.Release(); return Find(host, "LevelComplete").activeSelf; }
            bool facing = keys.Steer(robot, target.transform.position, 1.4f);
            float d = Vector3.Distance(target.transform.position, robot.position);
            if (facing && frame % 20 == 0) keys.Hold(blows[frame / 20 % 2], true);
            else if (frame % 20 == 1) { keys.Hold("K", false); keys.Hold("L", false); }
            // A fire ball at one still some way off, the button's cool-down allowing.
            if (d is > 3f and < 10f && frame % 150 == 0) { keys.Hold("E", true); fireBalls++; }
            else if (frame % 150 == 1) keys.Hold("E", false);
            return Find(host, "LevelComplete").activeSelf;
        }, 60 * 120);
        keys.Release();

        Assert.True(won, $"the level was not won: score {handler.score}, health {handler.CurrentHealth}, {dead.Count} killed");
        Assert.True(lowest < healthBefore, "no enemy hit the robot");
        Assert.True(dead.Count >= 3, $"only {dead.Count} enemies killed");
        Assert.True(fireBalls > 0, "no fire ball was thrown");
        Assert.Equal(200 * dead.Count + others, handler.score);
        Assert.False(Find(host, "LevelFailed").activeSelf);
        Assert.Equal(levelBefore + 1, save.Level);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void StandingStillAmongThemLosesByHealth()
    {
        using var host = Level1();
        var keys = new Keys(host);
        var robot = Find(host, "Robot_Player").transform;
        var handler = Handler.Instance;
        var spot = new Vector3(-1f, 0, GameplayScene.Level1Enemies[0].at.Z);
        Assert.True(host.RunUntil(() => keys.Steer(robot, spot, 1.5f), 60 * 40), "the robot never got up the avenue");
        keys.Release();

        // The companion fights on beside it: each of its kills pays the melee reward, nothing else scores.
        var dead = new HashSet<BaseBehaviour>();
        Assert.True(host.RunUntil(() =>
        {
            foreach (var e in Enemies(host)) if (e.isDead) dead.Add(e);
            return Find(host, "LevelFailed").activeSelf;
        }, 60 * 90), $"still standing with {handler.CurrentHealth} health");
        Assert.True(handler.CurrentHealth <= 0f);
        Assert.Equal(200 * dead.Count, handler.score);
        Assert.False(Find(host, "LevelComplete").activeSelf);
        Assert.Empty(host.Errors);
    }
}
