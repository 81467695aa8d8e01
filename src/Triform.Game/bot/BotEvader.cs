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

    public void Reset() { _standing = false; _hasGoal = false; _sinceChoice = 99f; _detour = null; _detourDone = false; }

    private Vector3? _detour;
    private bool _detourDone;

    /// <summary>A companion joins a hero that comes this near; the way round it keeps farther.</summary>
    public const float CompanionClear = 18f;

    /// <summary>
    /// A point by the street, on a ring round the companion, from which the way on to the enemy
    /// and the way there both keep clear of it (every corner and the middle of every leg); the
    /// shortest such way, or null when there is none.
    /// </summary>
    private static Vector3? Detour(Vector3 from, Vector3 to, Vector3 companion)
    {
        if (NavMesh.data == null) return null;
        var path = new NavMeshPath();
        var corners = new Vector3[64];
        Vector3? best = null;
        float shortest = float.MaxValue, length = 0;
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.Tau / 24;
            var w = companion + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (CompanionClear + 16f);
            if (!NavMesh.SamplePosition(w, out var hit, 4f, NavMesh.AllAreas)) continue;
            w = hit.position;
            length = 0;
            if (!Clear(from, w) || !Clear(w, to)) continue;
            if (length < shortest) { shortest = length; best = w; }
        }
        return best;

        bool Clear(Vector3 a, Vector3 b)
        {
            if (!NavMesh.SamplePosition(a, out var ha, 4f, NavMesh.AllAreas) || !NavMesh.SamplePosition(b, out var hb, 6f, NavMesh.AllAreas)) return false;
            if (!NavMesh.CalculatePath(ha.position, hb.position, NavMesh.AllAreas, path) || path.status != NavMeshPathStatus.PathComplete) return false;
            int n = path.GetCornersNonAlloc(corners);
            for (int k = 0; k < n; k++)
            {
                if (BotView.Flat(corners[k] - companion).Length() < CompanionClear) return false;
                if (k > 0 && BotView.Flat((corners[k] + corners[k - 1]) * 0.5f - companion).Length() < CompanionClear) return false;
                if (k > 0) length += BotView.Flat(corners[k] - corners[k - 1]).Length();
            }
            return true;
        }
    }

    public void Stand(BotView v, float dt)
    {
        if (_standing) { _hands.ReleaseAll(); return; }
        if (v.Form == BotForm.None) { _pilot.Stop(); return; }
        if (v.Form != BotForm.Robot) { _forms.Become(v, BotForm.Robot); return; }
        var enemy = v.Nearest(v.Enemies, out _);
        if (enemy != null)
        {
            // A companion waiting in the street would join and fight at the hero's side: go round it, out of its sight.
            if (!_detourDone && v.Companion != null)
            {
                if (_detour == null)
                {
                    // The map is made at the end of the level's first frame: plan once it is there.
                    if (!BotRoute.OpenMap()) { _pilot.Stop(); return; }
                    _detour = Detour(v.HeroAt, enemy.position, BotView.Flat(v.Companion.position)) ?? enemy.position;
                }
                if (_pilot.Go(v, _detour.Value, 3f, run: true, dt)) _detourDone = true;
                return;
            }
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
