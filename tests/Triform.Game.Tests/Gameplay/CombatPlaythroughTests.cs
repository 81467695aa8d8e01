/*
 * Plays whole fights in the real level scenes and checks what they do to targets, hero and
 * controls. Level1 starts a session and loads a scene; Player then turns a button name or a walk
 * into either finger events or key presses, so most fights run once with each. BlowLog and
 * DamageSource are components added during a test, one to record the animator's blows and one to
 * hurt the hero. The tests wait with RunUntil, whose frame limit turns an event that never comes
 * into a failure.
 */
using System.Numerics;
using Triform.Content;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.Gameplay;

/// <summary>
/// Level 1's practice targets fought as a player fights them: the robot walks up, lands a combo,
/// throws a fire ball, and takes a hit, once through the on-screen controls and once on the keys.
/// </summary>
public class CombatPlaythroughTests
{
    /// <summary>
    /// Prefix of the scene path of the robot's on-screen controls; a button's name is added to it.
    /// </summary>
    private const string Controls = "HUD/RobotControls/";
    private static readonly string[] Blows = { "SmallKick", "Punch", "MediumKick", "MediumPunch", "BigKick", "BigPunch" };

    /// <summary>The two ways in: a finger on the stick and the buttons, or the desktop keys.</summary>
    private sealed class Player
    {
        private readonly HeadlessHost _host;
        private readonly bool _keys;
        private readonly DesktopControls _desk;
        /// <summary>
        /// Where the finger was last, kept because lifting it needs a position as well as an id.
        /// </summary>
        private Vector2 _stick;

        public Player(HeadlessHost host, bool keys)
        {
            _host = host;
            _keys = keys;
            _desk = UiSystem.Of(host.Runtime).Desktop;
        }

        /// <summary>
        /// Only these four buttons can be pressed in key mode; another name would throw on the
        /// lookup.
        /// </summary>
        private static readonly Dictionary<string, string> KeyOf = new() { ["Kick"] = "K", ["Punch"] = "L", ["FireBall"] = "E", ["SuperPunch"] = "P" };

        public void Press(string button)
        {
            if (!_keys) { _host.Click(Controls + button); return; }
            // The key is down for one frame and up for one, so that the game sees both changes. A
            // press in this mode therefore costs two frames.
            _desk.SetKey(KeyOf[button], true);
            _host.Frames(1);
            _desk.SetKey(KeyOf[button], false);
            _host.Frames(1);
        }

        /// <summary>Walks the robot until it is within <paramref name="reach"/> of the target, steering towards it as it goes.</summary>
        public bool WalkTo(Transform robot, Transform target, float reach, float seconds = 10f)
        {
            var centre = Vector2.Zero;
            if (!_keys)
            {
                Assert.True(_host.Find(Controls + "Stick").GetComponent<RectTransform>().TryGetScreenCenter(out centre));
                _stick = centre;
                // Finger 90 stays on the stick for the whole walk and is moved, not pressed again,
                // until the walk ends.
                _host.PointerDown(90, centre).Frames(1);
            }
            else _desk.SetKey("W", true);
            // The condition steers as well as tests: on each call it corrects the heading and
            // returns false until the target is in reach. Ten seconds allow 600 calls at 60 frames
            // a second.
            bool there = _host.RunUntil(() =>
            {
                var to = target.position - robot.position;
                // Distance and heading are taken on the ground plane, so a difference in height
                // does not keep the robot from arriving.
                to.Y = 0;
                if (to.Length() <= reach) return true;
                // The way to the target as the robot sees it: x to its right, z ahead.
                var local = Vector3.Transform(to, Quaternion.Inverse(robot.rotation));
                // The return above has dealt with a target already in reach, so with a positive
                // reach the vector has a length to divide by.
                var dir = Vector2.Normalize(new Vector2(local.X, local.Z));
                if (_keys)
                {
                    // W stays down while D and A correct the course. Within 0.1 of straight ahead,
                    // about 6 degrees, neither is held, which keeps the robot from swinging from
                    // side to side.
                    _desk.SetKey("D", dir.X > 0.1f);
                    _desk.SetKey("A", dir.X < -0.1f);
                }
                else
                {
                    _stick = centre + dir * 150f;
                    _host.PointerMove(90, _stick);
                }
                return false;
            }, (int)(seconds * 60));
            // Input is let go whether or not the target was reached, so a failed walk does not
            // leave keys or finger down.
            if (_keys) foreach (var k in new[] { "W", "A", "D" }) _desk.SetKey(k, false);
            else _host.PointerUp(90, _stick);
            // Gives the robot time to come to rest before the caller starts a blow.
            _host.Seconds(0.6f);
            return there;
        }
    }

    /// <summary>The blows the robot's animator plays, in order.</summary>
    private sealed class BlowLog : Component
    {
        public readonly List<string> Played = new();
        public override void Update()
        {
            var state = GetComponent<Animator>().GetCurrentAnimatorStateInfo(0);
            var blow = Blows.FirstOrDefault(b => state.IsName(b));
            // A blow lasts many frames and is noted once, when it differs from the last entry. The
            // same blow twice running, even with another state between, also gives one entry.
            if (blow != null && (Played.Count == 0 || Played[^1] != blow)) Played.Add(blow);
        }
    }

    /// <summary>Sends the hero one hit, as an enemy's blow or shot does.</summary>
    private sealed class DamageSource : Component
    {
        public GameObject hero;
        public float amount;
        public override void Update()
        {
            // Does nothing until an amount is set; clearing it after the message is what limits
            // the source to a single hit.
            if (amount <= 0) return;
            hero.SendMessage(DamageMessages.RecieveDamage, amount);
            amount = 0;
        }
    }

    private static HeadlessHost Level1(string scene = GameplayScenes.Nova)
    {
        var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        host.Input.screenSize = new Vector2(1280, 720);
        // The session and level are set before the scene starts, so that they are in place while
        // its objects come up. The 30 frames then let the level settle.
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Start(scene).Frames(30);
        return host;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRobotBreaksATargetWithACombo_BurnsTheNextWithAFireBall_AndFeelsAHit(bool keys)
    {
        using var host = Level1();
        var player = new Player(host, keys);
        var robot = host.Find("Robot_Player").transform;
        var anim = robot.GetComponent<Animator>();
        // Both targets are looked up now, because a broken one can no longer be found by its path
        // while its reference still answers.
        var first = host.Find("Level1/PracticeTarget").GetComponent<Healthmanager>();
        var second = host.Find("Level1/PracticeTarget2").GetComponent<Healthmanager>();

        Assert.True(player.WalkTo(robot, first.transform, 1.6f), "the robot did not reach the first target");

        // Kick, punch, kick: three blows of one combo, each taking a third of the target's health.
        var played = robot.gameObject.AddComponent<BlowLog>().Played;
        // The waits place the next press inside the combo while the earlier blow is still playing;
        // the last blow needs none.
        foreach (var (button, wait) in new[] { ("Kick", 0.2f), ("Punch", 0.25f), ("Kick", 0f) })
        {
            player.Press(button);
            host.Seconds(wait);
        }
        bool broken = host.RunUntil(() => !EngineObject.Alive(first), 240);
        Assert.True(broken, $"the target stands after {string.Join(", ", played)}");
        // The button picks kick or punch and the place in the combo picks the strength: small
        // first, medium second, big third.
        Assert.Equal(new[] { "SmallKick", "MediumPunch", "BigKick" }, played);
        Assert.Null(host.Find("Level1/PracticeTarget"));

        // Up to the second target and a fire ball at it; the button cools down for 2 s.
        Assert.True(player.WalkTo(robot, second.transform, 6f), "the robot did not reach the second target");
        var fireButton = host.Find(Controls + "FireBall").GetComponent<Button>();
        var cooldown = host.Find(Controls + "FireBall").GetComponent<ButtonCooldown>();
        Assert.True(fireButton.IsInteractable());
        player.Press("FireBall");
        // The button must lock at the press itself, before the ball has hit anything.
        Assert.False(fireButton.interactable);
        // The ball burns it for 30 and, an enemy being hit, for 100 more: it blows up.
        Assert.True(host.RunUntil(() => !EngineObject.Alive(second), 150), "the fire ball did not break the second target");
        // Read from the component after its target is gone. The exact sum of 30 and 100 shows that
        // both kinds of damage arrived, and once each.
        Assert.Equal(second.MaxHealth - 130f, second.Currenthalth);
        Assert.InRange(cooldown.fill.fillAmount, 0.01f, 0.99f);
        Assert.True(host.RunUntil(() => fireButton.interactable, 120), "the fire-ball button stayed locked");
        // The fill may be refreshed a frame after the button unlocks, so it is given that frame.
        host.Frames(1);
        Assert.Equal(0f, cooldown.fill.fillAmount);

        // An enemy's hit lowers the hero's bar.
        var handler = Handler.Instance;
        // Noted just before the hit, so the checks measure the change whatever the hero lost
        // earlier.
        float health = handler.CurrentHealth, bar = handler.healthBar.fillAmount;
        new GameObject("Stinger").AddComponent<DamageSource>(d => { d.hero = robot.gameObject; d.amount = 25f; });
        // One frame would do for the message; the second lets the bar follow the new health.
        host.Frames(2);
        Assert.Equal(health - 25f, handler.CurrentHealth);
        Assert.True(handler.healthBar.fillAmount < bar, "the health bar did not fall");
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TitansSuperPunchBlowsUpTheTargetsAroundAndLeavesThePostStanding(bool key)
    {
        using var host = Level1("GamePlay_Titan");
        var anim = host.Find("Robot_Player").GetComponent<Animator>();
        new Player(host, key).Press("SuperPunch");
        Assert.True(host.RunUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("SuperPunch"), 30), "the super punch did not start");
        // Both must be gone at the same time within 180 frames, from a single punch and without
        // walking to either.
        Assert.True(host.RunUntil(() => host.Find("Level1/PracticeTarget") == null && host.Find("Level1/PracticeTarget2") == null, 180),
            "the area blast left a target standing");
        Assert.NotNull(host.Find("Level1/PracticeDummy"));
        // Its own blast pushes the robot, which stays on its feet where it punched.
        var robot = host.Find("Robot_Player").transform;
        // Taken once the targets are gone, so the two seconds measure only how far the robot is
        // pushed afterwards.
        var at = robot.position;
        host.Seconds(2f);
        Assert.InRange((robot.position - at).Length(), 0f, 1.5f);
        Assert.True(robot.GetComponent<TPCharacter>().m_IsGrounded);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NovasSuperPunchLeapsAndLandsWithItsBlast(bool key)
    {
        using var host = Level1();
        var robot = host.Find("Robot_Player");
        var body = robot.GetComponent<TPCharacter>();
        var nova = robot.GetComponent<NovaEffect>();
        // The peak is gathered inside the two waits below, since their conditions run frame by
        // frame and a check after landing would miss it.
        float ground = robot.transform.position.Y, top = ground;
        new Player(host, key).Press("SuperPunch");
        Assert.False(host.Find(Controls + "SuperPunch").GetComponent<Button>().interactable);
        Assert.True(host.RunUntil(() => { top = MathF.Max(top, robot.transform.position.Y); return !body.m_IsGrounded; }, 30), "no leap");
        // While the robot is in the air the blast already points at the super punch effect;
        // further down it must start playing after the landing.
        Assert.Same(nova.superPunch, nova.NovaBlast);
        Assert.True(host.RunUntil(() => { top = MathF.Max(top, robot.transform.position.Y); return body.m_IsGrounded; }, 240), "no landing");
        Assert.True(top > ground + 1f, $"leapt only {top - ground} m");
        Assert.True(host.RunUntil(() => nova.superPunch.isPlaying, 60), "the landing showed no blast");
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void DrakesDragonBreathesFireWithTheRobotHeldAndSpitsAFireBall()
    {
        using var host = Level1("GamePlay_Drake");
        var robot = host.Find("Robot_Player");
        var body = robot.GetComponent<Rigidbody>();
        var stick = host.Find(Controls + "Stick");
        var flame = host.Find("Robot_Player/Dragon/Dragon/Body/Neck/Head/Mouth/Flame");
        Assert.False(flame.activeSelf);

        // Clicked on the screen directly, since the flame has no entry among the key bindings in
        // Player.
        host.Click(Controls + "Flame");
        Assert.True(host.RunUntil(() => flame.activeSelf, 60), "no flame");
        // While the flame burns the body is out of the hands of physics and the stick is hidden.
        // Both must be undone when it ends, or the robot could not be moved again.
        Assert.True(body.isKinematic);
        Assert.False(stick.activeSelf);
        Assert.True(host.RunUntil(() => !flame.activeSelf, 180), "the flame did not end");
        Assert.False(body.isKinematic);
        Assert.True(stick.activeSelf);

        host.Seconds(0.5f);
        // Fire balls are counted before the click, so one already in the scene is not mistaken for
        // the new one.
        int before = GameObject.FindObjectsOfType<FireBall>().Length;
        host.Click(Controls + "FireBall");
        Assert.True(host.RunUntil(() => GameObject.FindObjectsOfType<FireBall>().Length > before, 60), "no fire ball left the mouth");
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void ChangingFormMidFlameGivesTheRobotBackItsBodyAndStick()
    {
        using var host = Level1("GamePlay_Drake");
        var body = host.Find("Robot_Player").GetComponent<Rigidbody>();
        var flame = host.Find("Robot_Player/Dragon/Dragon/Body/Neck/Head/Mouth/Flame");
        host.Click(Controls + "Flame");
        Assert.True(host.RunUntil(() => flame.activeSelf, 60));
        // Leaves the robot's form while the flame is still burning, so the clean-up cannot rely on
        // the flame running to its end.
        host.Click("HUD/RobotPlayerTransformButtons/Transform_Robot_To_Cow");
        Assert.True(host.RunUntil(() => host.Find("Lizard_Player").activeSelf, 300));
        host.Seconds(1f);
        host.Click("HUD/LizardPlayerTransformButtons/Transform_Cow_To_Robot");
        Assert.True(host.RunUntil(() => host.Find("Robot_Player").activeSelf, 300));
        // Lets the returning robot's components run a few frames before their state is judged.
        host.Frames(5);
        Assert.False(body.isKinematic);
        // Asks about the parents too: the stick counts as back only if the controls that hold it
        // are shown again.
        Assert.True(host.Find(Controls + "Stick").activeInHierarchy);
        Assert.False(flame.activeSelf);
    }
}
