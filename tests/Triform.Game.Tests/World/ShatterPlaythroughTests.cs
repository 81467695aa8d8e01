using System.Numerics;
using Triform.Content;
using Triform.Content.Characters;
using Triform.Content.Gameplay;
using Triform.Engine;
using Triform.Game;

namespace Triform.Game.Tests.World;

/// <summary>
/// Level 1 played through the on-screen controls and through the keys: the heavy robot walks to
/// the far end of the first cross street, where the cars turn back by a barrier, and its super
/// punch shatters the barrier and the cars in reach while the other streets' traffic drives on.
/// </summary>
public class ShatterPlaythroughTests
{
    private const string Controls = "HUD/RobotControls/";
    private const int Titan = 1;
    private const int RewardPoints = 200;
    private const string FirstStreet = "First Street";

    // Along the first cross street's south sidewalk, between its lamps and the buildings behind.
    private static readonly Vector3[] Walk = { new(0, 0, -47f), new(-38f, 0, -47f) };
    private static readonly Vector3 BarrierAt = new(-47.5f, 0, -40f);

    private static HeadlessHost Level1()
    {
        var host = new HeadlessHost(s => { ContentRegistry.RegisterAll(s); GameplayScenes.Register(s); });
        host.Input.screenSize = new Vector2(1280, 720);
        GameManager.SessionStart();
        GameManager.Instance.CurrentLevel = 1;
        host.Start(CharacterCatalog.All[Titan].GameplayScene).Frames(30);
        return host;
    }

    /// <summary>The two ways in: a finger on the stick and the button, or the desktop keys.</summary>
    private sealed class Player
    {
        private readonly HeadlessHost _host;
        private readonly DesktopControls _desk;
        private readonly bool _keys;

        public Player(HeadlessHost host, bool keys)
        {
            _host = host;
            _keys = keys;
            _desk = UiSystem.Of(host.Runtime).Desktop;
        }

        /// <summary>Heads for <paramref name="to"/> until the robot is within a metre of it.</summary>
        public bool WalkTo(Transform robot, Vector3 to)
        {
            Vector2 centre = Vector2.Zero, stick = Vector2.Zero;
            if (_keys) _desk.SetKey("W", true);
            else
            {
                Assert.True(_host.Find(Controls + "Stick").GetComponent<RectTransform>().TryGetScreenCenter(out centre));
                stick = centre;
                _host.PointerDown(91, centre).Frames(1);
            }
            bool there = _host.RunUntil(() =>
            {
                var way = to - robot.position;
                way.Y = 0;
                if (way.Length() <= 1f) return true;
                // The way as the robot sees it: x to its right, z ahead.
                var local = Vector3.Transform(way, Quaternion.Inverse(robot.rotation));
                var dir = Vector2.Normalize(new Vector2(local.X, local.Z));
                if (_keys)
                {
                    _desk.SetKey("D", dir.X > 0.1f);
                    _desk.SetKey("A", dir.X < -0.1f);
                }
                else
                {
                    stick = centre + dir * 150f;
                    _host.PointerMove(91, stick);
                }
                return false;
            }, 40 * 60);
            if (_keys) foreach (var k in new[] { "W", "A", "D" }) _desk.SetKey(k, false);
            else _host.PointerUp(91, stick);
            return there;
        }

        public void SuperPunch()
        {
            if (!_keys) { _host.Click(Controls + "SuperPunch"); return; }
            _desk.SetKey("P", true);
            _host.Frames(1);
            _desk.SetKey("P", false);
        }
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_super_punch_shatters_a_car_and_a_barrier_pays_each_and_the_other_streets_drive_on(bool keys)
    {
        using var host = Level1();
        var player = new Player(host, keys);
        var robot = host.Find("Robot_Player").transform;
        foreach (var point in Walk) Assert.True(player.WalkTo(robot, point), $"the robot did not get to {point} (it is at {robot.position})");
        host.Seconds(0.5f);

        var traffic = TrafficSystem.Instance;
        Assert.NotNull(traffic);
        // Wait for a car coming round the turn into reach, as a player would.
        TrafficCar near = null;
        Assert.True(host.RunUntil(() =>
        {
            near = traffic.Cars.FirstOrDefault(c => c.gameObject.activeInHierarchy && !c.crashed
                && c.Route.Name == FirstStreet && Flat(c.transform.position, robot.position) < 10f);
            return near != null;
        }, 30 * 60), "no car came by");

        var barrier = GameObject.FindObjectsOfType<MeshDestroy>()
            .Where(m => m.CompareTag("Props")).OrderBy(m => Flat(m.transform.position, BarrierAt)).First();
        Assert.True(Flat(barrier.transform.position, BarrierAt) < 0.1f);
        var breakables = GameObject.FindObjectsOfType<MeshDestroy>().ToList();
        var others = traffic.Cars.Where(c => c.Route.Name != FirstStreet && c.gameObject.activeInHierarchy).ToList();
        Assert.NotEmpty(others);
        var handler = Handler.Instance;
        int before = handler.score;

        player.SuperPunch();
        var startedAt = others.Select(c => c.transform.position).ToList();
        Assert.True(host.RunUntil(() => !EngineObject.Alive(barrier.gameObject), 3 * 60), "the barrier stands");
        host.Seconds(1f);

        // The barrier and the car lie in pieces; the car went back to the traffic to drive again later.
        Assert.Equal(1 << Props.PropCascades, barrier.Pieces.Count);
        Assert.True(near.crashed);
        Assert.False(near.gameObject.activeSelf);
        Assert.Equal(1 << TrafficKit.CarCascades, near.GetComponent<MeshDestroy>().Pieces.Count);

        // Every shattering paid once, and the score panel shows it.
        int shattered = breakables.Count(m => m.Pieces.Count > 0);
        Assert.Equal(before + shattered * RewardPoints, handler.score);
        Assert.Equal(handler.score.ToString(), host.Find("HUD/ScorePanel/Score").GetComponent<Text>().text);

        // Far from the blast the fleet is whole and on the move: on every other street a car
        // drives on within one turn of the lights (a short street may all wait at a red one).
        Assert.All(others, c => Assert.False(c.crashed, $"{c.Route.Name} lost a car"));
        var streets = others.Select(c => c.Route.Name).ToHashSet();
        var moved = new HashSet<string>();
        float cycle = TrafficKit.Crossings()[0].Cycle;
        host.RunUntil(() =>
        {
            for (int i = 0; i < others.Count; i++)
                if (Flat(others[i].transform.position, startedAt[i]) > 2f) moved.Add(others[i].Route.Name);
            return moved.SetEquals(streets);
        }, (int)((cycle + 2f) * 60));
        Assert.True(moved.SetEquals(streets), $"no car drove on along {string.Join(", ", streets.Except(moved))}");
        Assert.Empty(host.Errors);
    }
}
