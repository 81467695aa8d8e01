using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// Moves the hero with the movement keys: the robot turns with A and D and walks with W (its keys
/// are its own heading's), the lizard rolls the way the camera looks. It follows the street map's
/// way to a goal, runs when far, and when the hero stops getting anywhere (a car, a post, a wall
/// corner) it backs off, jumps and plans again.
/// </summary>
public sealed class BotPilot
{
    /// <summary>Seconds of trying to move without covering <see cref="StuckMetres"/> before the hero counts as stuck.</summary>
    public const float StuckSeconds = 2.5f, StuckMetres = 0.7f, UnstickSeconds = 0.8f;

    private readonly BotHands _hands;
    public readonly BotRoute Route = new();
    private float _tryingFor, _unstick;
    private int _unstickSide = 1;

    public BotPilot(BotHands hands) { _hands = hands; }

    /// <summary>Stuck recoveries so far (for the log).</summary>
    public int Unsticks { get; private set; }

    /// <summary>Lets go of the movement keys.</summary>
    public void Stop()
    {
        foreach (var k in s_moveKeys) _hands.Hold(k, false);
        _hands.Hold("Sprint", false);
        _tryingFor = 0;
    }

    private static readonly string[] s_moveKeys = { "MoveUp", "MoveLeft", "MoveDown", "MoveRight" };

    /// <summary>
    /// Takes the hero towards <paramref name="goal"/> by the streets until within <paramref name="reach"/>;
    /// true once there. <paramref name="run"/> lets the robot sprint on long stretches.
    /// </summary>
    public bool Go(BotView v, Vector3 goal, float reach, bool run, float dt)
    {
        float direct = BotView.Flat(goal - v.HeroAt).Length();
        if (direct <= reach) { Stop(); return true; }
        if (Unsticking(v, dt)) return false;
        var next = Route.Next(v.HeroAt, goal, dt);
        bool sprint = run && direct > 10f;
        if (v.Form == BotForm.Lizard) Roll(v, next, 0.5f, brake: direct < 6f);
        else Walk(v, next, 0.3f, sprint);
        Watch(v, goal, Route.Remaining(v.HeroAt), dt);
        return false;
    }

    /// <summary>Turns the robot on the spot to face <paramref name="at"/>; true when it does, within <paramref name="within"/> degrees.</summary>
    public bool Face(BotView v, Vector3 at, float within = 12f)
    {
        float angle = AngleTo(v, at);
        _hands.Hold("MoveUp", false);
        _hands.Hold("MoveDown", false);
        _hands.Hold("Sprint", false);
        _hands.Hold("MoveRight", angle > within);
        _hands.Hold("MoveLeft", angle < -within);
        _tryingFor = 0;
        return MathF.Abs(angle) <= within;
    }

    /// <summary>Signed degrees from the hero's heading to <paramref name="at"/> (positive: to the right).</summary>
    public static float AngleTo(BotView v, Vector3 at)
    {
        var to = BotView.Flat(at - v.HeroAt);
        if (to.LengthSquared() < 1e-6f) return 0;
        var f = v.HeroForward;
        float cross = f.Z * to.X - f.X * to.Z, dot = f.X * to.X + f.Z * to.Z;
        return MathF.Atan2(cross, dot) * 180f / MathF.PI;
    }

    /// <summary>The robot: turn towards the point, walk while it is roughly ahead.</summary>
    private void Walk(BotView v, Vector3 at, float reach, bool sprint)
    {
        float angle = AngleTo(v, at);
        bool far = BotView.Flat(at - v.HeroAt).Length() > reach;
        _hands.Hold("MoveUp", far && MathF.Abs(angle) < 60f);
        _hands.Hold("MoveDown", false);
        _hands.Hold("MoveRight", angle > 8f);
        _hands.Hold("MoveLeft", angle < -8f);
        _hands.Hold("Sprint", sprint && MathF.Abs(angle) < 20f);
    }

    /// <summary>
    /// The lizard: the stick rolls it the camera's way, so the wish (to the point, less some of the
    /// speed it already has, to brake) is turned into the camera's frame and held as the nearest of
    /// the eight key directions.
    /// </summary>
    public void Roll(BotView v, Vector3 at, float deadZone, bool brake)
    {
        var to = BotView.Flat(at - v.HeroAt);
        var wish = to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) * MathF.Min(to.Length(), 8f) : Vector3.Zero;
        if (brake) wish -= BotView.Flat(_velocity) * 0.6f;
        var camF = v.Camera != null ? BotView.Flat(v.Camera.forward) : Vector3.UnitZ;
        if (camF.LengthSquared() < 1e-6f) camF = Vector3.UnitZ;
        camF = Vector3.Normalize(camF);
        var camR = new Vector3(camF.Z, 0, -camF.X);
        float x = Vector3.Dot(wish, camR), y = Vector3.Dot(wish, camF);
        float len = MathF.Sqrt(x * x + y * y);
        if (len < deadZone) { Stop(); return; }
        x /= len; y /= len;
        const float Diagonal = 0.38f; // sin 22.5°: eight sectors
        _hands.Hold("MoveUp", y > Diagonal);
        _hands.Hold("MoveDown", y < -Diagonal);
        _hands.Hold("MoveRight", x > Diagonal);
        _hands.Hold("MoveLeft", x < -Diagonal);
        _hands.Hold("Sprint", false);
    }

    private Vector3 _velocity, _prevAt;
    private bool _hasPrev;

    /// <summary>Called every frame the hero is seen: its speed, read from how far it moved.</summary>
    public void See(BotView v, float dt)
    {
        if (_hasPrev && dt > 0) _velocity = Vector3.Lerp(_velocity, (v.HeroAt - _prevAt) / dt, 0.3f);
        _prevAt = v.HeroAt;
        _hasPrev = true;
    }

    public void Forget() { _hasPrev = false; _velocity = Vector3.Zero; Route.Reset(); _tryingFor = 0; _unstick = 0; }

    /// <summary>
    /// Counts time spent trying to get somewhere: when the way left to the goal has not shrunk by
    /// <see cref="StuckMetres"/> in <see cref="StuckSeconds"/> (held against a wall, or sliding off
    /// a barricade again and again), a recovery starts.
    /// </summary>
    private void Watch(BotView v, Vector3 goal, float remaining, float dt)
    {
        // Held still on purpose (the stick is hidden): not stuck.
        if (!v.StickShown) { _tryingFor = 0; return; }
        if (_tryingFor == 0 || BotView.Flat(goal - _watchGoal).Length() > BotRoute.ReplanMoved) { _best = remaining; _watchGoal = goal; _tryingFor = dt; return; }
        _tryingFor += dt;
        if (remaining < _best - StuckMetres) { _best = remaining; _tryingFor = dt; return; }
        if (_tryingFor < StuckSeconds) return;
        _tryingFor = 0;
        _unstick = UnstickSeconds;
        _unstickSide = -_unstickSide;
        Unsticks++;
        Route.Reset();
        _hands.Tap("Jump");
    }

    private float _best;
    private Vector3 _watchGoal;

    /// <summary>A recovery: back off turning away, then walk on.</summary>
    private bool Unsticking(BotView v, float dt)
    {
        if (_unstick <= 0) return false;
        _unstick -= dt;
        _hands.Hold("MoveUp", false);
        _hands.Hold("MoveDown", true);
        _hands.Hold("MoveRight", _unstickSide > 0);
        _hands.Hold("MoveLeft", _unstickSide < 0);
        _hands.Hold("Sprint", false);
        return true;
    }
}
