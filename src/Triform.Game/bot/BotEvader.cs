using System.Numerics;
using Triform.Engine;

namespace Triform.Game;

/// <summary>
/// The two ways the bot plays to lose. Standing: walk up to the nearest enemy (or under a drop
/// ship, where they come down) and let go of every key there. Evading: stay in the robot, strike
/// nothing, and keep running to the open street farthest from every enemy, fetching health packs
/// when low, until the clock runs out.
/// </summary>
public sealed class BotEvader
{
    /// <summary>How near the stand-still bot walks to an enemy before it stops for good.</summary>
    public const float StandAt = 2.5f;
    /// <summary>Enemies farther than this leave the evading hero standing.</summary>
    public const float SafeBeyond = 28f;
    public const float ChooseEvery = 1.5f;
    private const int Directions = 16;
    private static readonly float[] s_rings = { 14f, 26f };

    private readonly BotHands _hands;
    private readonly BotPilot _pilot;
    private readonly BotFighter _forms;
    private bool _standing;
    private float _sinceChoice = 99f;
    private Vector3 _goal;
    private bool _hasGoal;

    public BotEvader(BotHands hands, BotPilot pilot, BotFighter forms) { _hands = hands; _pilot = pilot; _forms = forms; }

    public bool Standing => _standing;

    public void Reset() { _standing = false; _hasGoal = false; _sinceChoice = 99f; }

    public void Stand(BotView v, float dt)
    {
        if (_standing) { _hands.ReleaseAll(); return; }
        if (v.Form == BotForm.None) { _pilot.Stop(); return; }
        if (v.Form != BotForm.Robot) { _forms.Become(v, BotForm.Robot); return; }
        var enemy = v.Nearest(v.Enemies, out _);
        if (enemy != null)
        {
            if (_pilot.Go(v, enemy.position, StandAt, run: false, dt)) { _standing = true; _hands.ReleaseAll(); }
            return;
        }
        var ship = v.Nearest(v.DropShips, out _);
        if (ship != null && _pilot.Go(v, BotView.Flat(ship.position), 4f, run: false, dt)) { _standing = true; _hands.ReleaseAll(); }
        else if (ship == null) _pilot.Stop();
    }

    public void Evade(BotView v, float dt)
    {
        _sinceChoice += dt;
        if (v.Form == BotForm.None) { _pilot.Stop(); return; }
        if (v.Form != BotForm.Robot) { _forms.Become(v, BotForm.Robot); return; }

        if (v.Health < BotFighter.LowHealth && v.HealthPacks.Count > 0)
        {
            var pack = v.Nearest(v.HealthPacks, out float toPack);
            if (Danger(v, pack.position) > 6f || toPack < 8f) { _pilot.Go(v, pack.position, 0.6f, run: true, dt); return; }
        }
        v.Nearest(v.Enemies, out float nearest);
        if (nearest > SafeBeyond && !_hasGoal) { _pilot.Stop(); return; }
        if (!_hasGoal || _sinceChoice > ChooseEvery) Choose(v);
        if (!_hasGoal || _pilot.Go(v, _goal, 1.5f, run: true, dt)) { _hasGoal = false; _pilot.Stop(); }
    }

    /// <summary>Of the open street around the hero, the point whose nearest enemy is farthest (ties: the one nearer the hero's heading).</summary>
    private void Choose(BotView v)
    {
        _sinceChoice = 0;
        float best = float.MinValue;
        bool found = false;
        foreach (float ring in s_rings)
            for (int i = 0; i < Directions; i++)
            {
                float a = i * MathF.Tau / Directions;
                var p = v.HeroAt + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * ring;
                if (NavMesh.data != null)
                {
                    if (!NavMesh.SamplePosition(p, out var hit, 2f, NavMesh.AllAreas)) continue;
                    p = hit.position;
                }
                float score = Danger(v, p) + 0.1f * Vector3.Dot(Vector3.Normalize(BotView.Flat(p - v.HeroAt)), v.HeroForward);
                // Away from the enemies, not past them.
                if (score > best) { best = score; _goal = p; found = true; }
            }
        _hasGoal = found;
        if (found) _pilot.Route.Reset();
    }

    /// <summary>Distance from <paramref name="p"/> to the nearest enemy (drop ships count, for what they lower).</summary>
    private static float Danger(BotView v, Vector3 p)
    {
        float d = 200f;
        foreach (var e in v.Enemies) d = MathF.Min(d, BotView.Flat(e.position - p).Length());
        foreach (var s in v.DropShips) d = MathF.Min(d, BotView.Flat(s.position - p).Length() + 8f);
        return d;
    }
}
