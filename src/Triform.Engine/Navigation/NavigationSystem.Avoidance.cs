using System.Numerics;

namespace Triform.Engine;

// Going round a slower agent ahead: pushing apart alone leaves a file of agents on one straight
// way queued behind the one that stopped at its head.
public sealed partial class NavigationSystem
{
    /// <summary>How far ahead an agent looks for one in its way, in its own reach (both radii).</summary>
    private const float LookAhead = 3f;
    /// <summary>One ahead that means to make less than this part of the agent's speed along its way holds it up.</summary>
    private const float Slower = 0.5f;

    private Vector3[] _aheadPos = new Vector3[16];
    private Vector2[] _aheadVel = new Vector2[16];
    private int[] _aheadNext = new int[16], _aheadCellX = new int[16], _aheadCellZ = new int[16];
    private int[] _aheadHead = new int[64];

    /// <summary>
    /// Each agent under way that has a slower one close ahead, across its way, steps sideways
    /// (away from the side the other stands on, onto whichever side the surface allows) by up to
    /// its own step, so a queue opens out round the one at its head. Its path is not changed.
    /// </summary>
    private void GoRound(NavMeshData mesh, int m, float dt)
    {
        var order = _order;
        if (_aheadPos.Length < m)
        {
            int len = Math.Max(m, _aheadPos.Length * 2);
            _aheadPos = new Vector3[len]; _aheadVel = new Vector2[len];
            _aheadNext = new int[len]; _aheadCellX = new int[len]; _aheadCellZ = new int[len];
        }
        var pos = _aheadPos; var vel = _aheadVel; var next = _aheadNext; var cellX = _aheadCellX; var cellZ = _aheadCellZ;
        float maxR = 0;
        for (int i = 0; i < m; i++)
        {
            var a = order[i];
            pos[i] = a._pos;
            // What it means to do, not what it did: one just setting off ahead is no obstacle.
            var v = a.desiredVelocity;
            vel[i] = new Vector2(v.X, v.Z);
            maxR = MathF.Max(maxR, a.radius);
        }
        // A cell as wide as the farthest look, so the cells round an agent hold all it can meet.
        float inv = 1f / MathF.Max(2f * maxR * LookAhead, 1e-3f);
        int mask = FillCells(pos, m, inv, ref _aheadHead, next, cellX, cellZ);
        var head = _aheadHead;

        for (int i = 0; i < m; i++)
        {
            var a = order[i];
            var want = new Vector2(a.desiredVelocity.X, a.desiredVelocity.Z);
            float speed = want.Length();
            if (speed < 1e-3f || a.isStopped) continue;
            var dir = want / speed;
            var pa = pos[i];
            float best = float.MaxValue, bestSide = 0, bestCross = 0;
            for (int nz = cellZ[i] - 1; nz <= cellZ[i] + 1; nz++)
                for (int nx = cellX[i] - 1; nx <= cellX[i] + 1; nx++)
                    for (int j = head[Bucket(nx, nz, mask)]; j >= 0; j = next[j])
                    {
                        if (j == i || cellX[j] != nx || cellZ[j] != nz) continue;
                        var b = order[j];
                        var pb = pos[j];
                        if (MathF.Abs(pb.Y - pa.Y) >= MathF.Max(a.height, b.height)) continue;
                        float reach = a.radius + b.radius;
                        var o = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
                        float along = Vector2.Dot(o, dir);
                        // Not ahead, too far, or past where this agent's way ends.
                        if (along <= 0f || along > reach * LookAhead || along > a.remainingDistance || along >= best) continue;
                        float across = dir.X * o.Y - dir.Y * o.X;
                        if (MathF.Abs(across) >= reach) continue;
                        if (Vector2.Dot(vel[j], dir) >= speed * Slower) continue;
                        best = along; bestCross = across; bestSide = reach;
                    }
            if (best == float.MaxValue) continue;
            // The nearer the middle of the way the other stands, the harder the step aside.
            float urgency = 0.5f + 0.5f * (1f - MathF.Abs(bestCross) / bestSide);
            float step = speed * urgency * dt;
            // Left of the way is (-dir.Y, dir.X); go to the side the other is not on, or, dead ahead,
            // to a side picked by order so a file splits both ways.
            float side = bestCross > 1e-3f ? -1f : bestCross < -1e-3f ? 1f : (i & 1) == 0 ? 1f : -1f;
            var left = new Vector2(-dir.Y, dir.X);
            if (!SideStep(mesh, a, left * (side * step))) SideStep(mesh, a, left * (-side * step));
        }
    }

    /// <summary>Steps the agent over the surface; false when a wall took most of the step.</summary>
    private static bool SideStep(NavMeshData mesh, NavMeshAgent a, Vector2 delta)
    {
        var from = a._pos;
        int span = a._span;
        var to = mesh.MoveAlongSurface(ref span, from, new Vector2(from.X + delta.X, from.Z + delta.Y), a.areaMask);
        var got = new Vector2(to.X - from.X, to.Z - from.Z);
        if (Vector2.Dot(got, delta) < 0.3f * delta.LengthSquared()) return false;
        a._pos = to; a._span = span;
        return true;
    }
}
