using System.Numerics;
using System.Runtime.CompilerServices;

namespace Triform.Engine;

public sealed partial class NavMeshData
{
    // ---------------------------------------------------------------- taut costs
    //
    // Over one area cost a rectangle's cost is the length of a taut way to it: each search node
    // carries the last corner the way turned round (its apex) and the stretch of its entry portal
    // in sight of the apex. Its estimate is the straight way from the apex through that stretch to
    // the goal, so the costs follow the pulled path instead of zigzagging from portal to portal,
    // and large rectangles still choose the right side of a building.

    /// <summary>The way at a rectangle: apex, its cost, and the stretch of the entry portal it sees (all of the rectangle when Full).</summary>
    private struct Label
    {
        public Vector2 Apex, L, R;
        public float ApexG;
        public bool Full;
    }

    /// <summary>A portal as the search reads it: its ends as seen crossing it, the rectangle behind it and that one's area.</summary>
    internal struct Portal { public Vector2 Left, Right; public int To, Area; }

    internal Portal[] Portals = Array.Empty<Portal>();

    /// <summary>The taut way into each rectangle, beside its node.</summary>
    private Label[] _way = Array.Empty<Label>();

    /// <summary>Connected piece of the mesh each rectangle belongs to (over all areas).</summary>
    internal int[] RectPiece = Array.Empty<int>();

    /// <summary>
    /// The span and floor height at each portal end (link * 2, + 1 for the right end) in the
    /// rectangle behind it: a path's corners are portal ends, and reading these beats finding the
    /// cell and blending the floor again, far across memory, for every corner of every path.
    /// </summary>
    internal int[] CornerSpan = Array.Empty<int>();
    internal float[] CornerHeight = Array.Empty<float>();

    /// <summary>Packs the portals, their ends' floors and numbers the connected pieces of the mesh, once per bake.</summary>
    private void PrepareSearch()
    {
        Portals = new Portal[LinkTo.Length];
        for (int l = 0; l < LinkTo.Length; l++) Portals[l] = new Portal { Left = LinkLeft[l], Right = LinkRight[l], To = LinkTo[l], Area = RArea[LinkTo[l]] };
        CornerSpan = new int[LinkTo.Length * 2];
        CornerHeight = new float[LinkTo.Length * 2];
        for (int k = 0; k < CornerSpan.Length; k++)
        {
            var p = (k & 1) == 0 ? LinkLeft[k >> 1] : LinkRight[k >> 1];
            int s = SpanInRect(LinkTo[k >> 1], p.X, p.Y);
            CornerSpan[k] = s;
            CornerHeight[k] = s >= 0 ? HeightAt(s, p.X, p.Y) : 0f;
        }
        RectPiece = new int[RectCount];
        Array.Fill(RectPiece, -1);
        var stack = new Stack<int>();
        for (int r0 = 0, piece = 0; r0 < RectCount; r0++)
        {
            if (RectPiece[r0] >= 0) continue;
            RectPiece[r0] = piece; stack.Push(r0);
            while (stack.Count > 0)
            {
                int r = stack.Pop();
                for (int l = LinkStart[r]; l < LinkStart[r + 1]; l++)
                    if (RectPiece[LinkTo[l]] < 0) { RectPiece[LinkTo[l]] = piece; stack.Push(LinkTo[l]); }
            }
            piece++;
        }
    }

    // Lengths and dot products of the search in plain floats: the vector forms compile to a
    // packed dot-product instruction that is several times slower here.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Len(Vector2 a) => MathF.Sqrt(a.X * a.X + a.Y * a.Y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dist(Vector2 a, Vector2 b) { float x = a.X - b.X, y = a.Y - b.Y; return MathF.Sqrt(x * x + y * y); }

    /// <summary>Length of the way from apex a through the stretch l-r to the goal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Through(Vector2 a, Vector2 l, Vector2 r, Vector2 goal)
    {
        // Where the line to the goal (or to its mirror image, when both lie on one side) crosses
        // the stretch; clamped to its nearer end when it misses, as the length is convex along it.
        var e = r - l;
        var n = new Vector2(-e.Y, e.X);
        float sa = Dot(a - l, n), sg = Dot(goal - l, n);
        var g = sa * sg > 0 ? goal - n * (2f * sg / Dot(n, n)) : goal;
        var d = g - a;
        float den = Cross(e, d);
        if (MathF.Abs(den) < 1e-12f)
        {
            var x0 = ClosestOnSegment(l, r, a);
            return Dist(a, x0) + Dist(x0, goal);
        }
        float t = Cross(a - l, d) / den;
        if (t > 0f && t < 1f) return Len(d);
        var x = t <= 0f ? l : r;
        return Dist(a, x) + Dist(x, goal);
    }

    /// <summary>The label of the way that turns at c (reached at cost g) into portal p0-p1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Label TurnInto(Vector2 c, float g, Vector2 p0, Vector2 p1)
    {
        var e = p1 - p0;
        float len2 = Dot(e, e), side = Cross(e, c - p0);
        if (side * side <= 1e-10f * MathF.Max(len2, 1e-6f))
        {
            // c lies on the portal's line: on the portal it sees all beyond, else the way runs along the line to the nearer end.
            float t = len2 < 1e-18f ? 0f : Dot(c - p0, e) / len2;
            if (t >= -1e-4f && t <= 1 + 1e-4f) return new Label { Apex = c, ApexG = g, Full = true };
            var near = t < 0 ? p0 : p1;
            return new Label { Apex = near, ApexG = g + Dist(c, near), Full = true };
        }
        return new Label { Apex = c, ApexG = g, L = p0, R = p1 };
    }

    /// <summary>Estimate of a way under this label to the goal (exact once the label is in the goal's rectangle).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Estimate(in Label lb, Vector2 goal, bool inGoalRect)
    {
        if (lb.Full) return lb.ApexG + Dist(lb.Apex, goal);
        if (!inGoalRect) return lb.ApexG + Through(lb.Apex, lb.L, lb.R, goal);
        var a = lb.Apex;
        float fl = -Cross(lb.L - a, goal - a), fr = Cross(lb.R - a, goal - a);
        if (fl >= 0 && fr >= 0) return lb.ApexG + Dist(a, goal);
        var via = fl < 0 ? lb.L : lb.R;
        return lb.ApexG + Dist(a, via) + Dist(via, goal);
    }

    /// <summary>What a turn at either end of a label's stretch costs to get there (G) and at least to go on (H); once per expanded rectangle.</summary>
    private struct Turns
    {
        public float GL, HL, GR, HR;

        public Turns(in Label lb, Vector2 goal)
        {
            GL = lb.ApexG + Dist(lb.Apex, lb.L); HL = Dist(lb.L, goal);
            GR = lb.ApexG + Dist(lb.Apex, lb.R); HR = Dist(lb.R, goal);
        }
    }

    /// <summary>
    /// The label of the way from label lb (in a rectangle) on through portal p0-p1 (left and right
    /// as seen crossing it): the part of the portal the apex sees, or the part seen round the
    /// cone's left or right edge after a turn there, whichever leads more cheaply to the goal.
    /// Every way on passes lb's stretch, so none costs less than lb's own estimate, lbF: once one
    /// reaches it, the others need not be measured.
    /// </summary>
    private static Label Carry(in Label lb, float lbF, in Turns turns, Vector2 p0, Vector2 p1, Vector2 goal, bool toGoalRect, out float f)
    {
        Label best;
        if (lb.Full)
        {
            best = TurnInto(lb.Apex, lb.ApexG, p0, p1);
            f = Estimate(best, goal, toGoalRect);
            return best;
        }
        var a = lb.Apex;
        var dl = lb.L - a; var dr = lb.R - a;
        float dl2 = Dot(dl, dl), dr2 = Dot(dr, dr);
        if (MathF.Abs(Cross(dr, dl)) <= 1e-6f * MathF.Max(dl2 + dr2, 1e-6f))
        {
            // Seen edge on or as a point: the way turns at the nearer end.
            var near = dl2 <= dr2 ? lb.L : lb.R;
            best = TurnInto(near, lb.ApexG + Dist(a, near), p0, p1);
            f = Estimate(best, goal, toGoalRect);
            return best;
        }
        float fl0 = -Cross(dl, p0 - a), fl1 = -Cross(dl, p1 - a);
        float fr0 = Cross(dr, p0 - a), fr1 = Cross(dr, p1 - a);
        f = float.MaxValue; best = default;
        float lo = 0, hi = 1;
        Cut(fl0, fl1, false, ref lo, ref hi);
        Cut(fr0, fr1, false, ref lo, ref hi);
        if (hi >= lo)
        {
            best = new Label { Apex = a, ApexG = lb.ApexG, L = Vector2.Lerp(p0, p1, lo), R = Vector2.Lerp(p0, p1, hi) };
            f = Estimate(best, goal, toGoalRect);
        }
        // A turn at a corner costs at least its way there plus the straight way on from it.
        if (turns.GL + turns.HL < f) TurnRound(lb.L, turns.GL, fl0, fl1, p0, p1, goal, toGoalRect, ref best, ref f);
        if (turns.GR + turns.HR < f) TurnRound(lb.R, turns.GR, fr0, fr1, p0, p1, goal, toGoalRect, ref best, ref f);
        return best;
    }

    /// <summary>The way turning at a corner of the cone onto the part of portal p0-p1 beyond that edge (sides f0, f1), kept when it leads more cheaply to the goal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void TurnRound(Vector2 corner, float cornerG, float f0, float f1, Vector2 p0, Vector2 p1, Vector2 goal, bool toGoalRect, ref Label best, ref float f)
    {
        float lo = 0, hi = 1;
        Cut(f0, f1, true, ref lo, ref hi);
        if (!(hi > lo)) return;
        var c = TurnInto(corner, cornerG, Vector2.Lerp(p0, p1, lo), Vector2.Lerp(p0, p1, hi));
        float fc = Estimate(c, goal, toGoalRect);
        if (fc < f) { f = fc; best = c; }
    }

    /// <summary>Where f0 + (f1 - f0) t >= 0 (or &lt; 0 when outside is asked for) narrows [lo, hi].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Cut(float f0, float f1, bool outside, ref float lo, ref float hi)
    {
        if (outside) { f0 = -f0; f1 = -f1; }
        if (f0 >= 0 && f1 >= 0) return;
        if (f0 < 0 && f1 < 0) { hi = lo - 1; return; }
        float t = f0 / (f0 - f1);
        if (f0 >= 0) hi = MathF.Min(hi, t); else lo = MathF.Max(lo, t);
    }

    private void TrackNearest(int r, float g, Vector2 goal, ref int best, ref float bestDist, ref float bestG)
    {
        float rd = RectDistance(r, goal);
        if (rd < bestDist - 1e-4f || (rd < bestDist + 1e-4f && g < bestG)) { best = r; bestDist = rd; bestG = g; }
    }

    // The open list of the taut search: buckets of estimates a hair wide. Taking the way out of
    // the cheapest bucket instead of the cheapest way costs at most a bucket's width of length,
    // and puts and takes are a step each instead of a climb through a heap.

    private const int Buckets = 4096;
    private readonly int[] _bucketHead = NewBuckets();
    private int[] _entryNode = new int[256], _entryNext = new int[256];
    /// <summary>Buckets below _minBucket are empty; none above _maxBucket was filled this query.</summary>
    private int _entryCount, _minBucket, _maxBucket = Buckets - 1;
    private float _bucketBase, _bucketScale;

    private static int[] NewBuckets() { var h = new int[Buckets]; Array.Fill(h, -1); return h; }

    private void ResetBuckets(float f0)
    {
        // Only the buckets the last query filled can hold anything.
        Array.Fill(_bucketHead, -1, 0, _maxBucket + 1);
        _entryCount = 0; _minBucket = 0; _maxBucket = 0;
        _bucketBase = f0;
        // Width: half a millimetre per metre of the straight way, at least 2 cm.
        _bucketScale = 1f / MathF.Max(0.02f, f0 * 5e-4f);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PutBucket(int node, float f)
    {
        float k = (f - _bucketBase) * _bucketScale;
        int b = k >= Buckets - 1 ? Buckets - 1 : (int)k;
        if (b < _minBucket) b = _minBucket;
        if (b > _maxBucket) _maxBucket = b;
        if (_entryCount == _entryNode.Length) { Array.Resize(ref _entryNode, _entryCount * 2); Array.Resize(ref _entryNext, _entryCount * 2); }
        _entryNode[_entryCount] = node; _entryNext[_entryCount] = _bucketHead[b];
        _bucketHead[b] = _entryCount++;
    }

    /// <summary>A way out of the cheapest bucket, or -1 when all are empty.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int TakeBucket()
    {
        var head = _bucketHead;
        for (int b = _minBucket, last = _maxBucket; b <= last; b++)
        {
            int e = head[b];
            if (e < 0) continue;
            _minBucket = b;
            head[b] = _entryNext[e];
            return _entryNode[e];
        }
        _minBucket = _maxBucket + 1;
        return -1;
    }

    /// <summary>A* over rectangles with taut costs; leaves parents in _node. Returns whether er was reached, and the rectangle nearest the goal.</summary>
    private bool SearchTaut(int sr, Vector2 start, int er, Vector2 goal, int mask, int q, out int best)
    {
        var nodes = _node;
        var portals = Portals;
        var linkStart = LinkStart;
        float f0 = Dist(start, goal);
        var ways = _way;
        nodes[sr] = new Node { G = f0, Stamp = q, ParentLink = -1, ParentRect = -1 };
        ways[sr] = new Label { Apex = start, Full = true };
        ResetBuckets(f0);
        PutBucket(sr, f0);
        // The rectangle nearest the goal matters only for a partial path.
        bool reachable = er >= 0 && RectPiece[sr] == RectPiece[er];
        best = sr;
        float bestDist = RectDistance(sr, goal), bestG = 0;
        int r;
        while ((r = TakeBucket()) >= 0)
        {
            ref var node = ref nodes[r];
            // Closed already, or an entry of another query (the reset empties the buckets; this keeps one harmless).
            if (node.Closed || node.Stamp != q) continue;
            node.Closed = true;
            if (r == er) return true;
            ref readonly var way = ref ways[r];
            if (!reachable) TrackNearest(r, way.ApexG, goal, ref best, ref bestDist, ref bestG);
            var turns = way.Full ? default : new Turns(way, goal);
            for (int l = linkStart[r], end = linkStart[r + 1]; l < end; l++)
            {
                ref readonly var pt = ref portals[l];
                int nb = pt.To;
                ref var next = ref nodes[nb];
                bool seen = next.Stamp == q;
                if (seen && next.Closed) continue;
                if (!InMask(pt.Area, mask)) continue;
                // No way on costs less than this one's estimate.
                if (seen && node.G >= next.G) continue;
                var lb = Carry(way, node.G, turns, pt.Left, pt.Right, goal, nb == er, out float f);
                if (seen && f >= next.G) continue;
                next = new Node { G = f, Stamp = q, ParentLink = l, ParentRect = r };
                ways[nb] = lb;
                PutBucket(nb, f);
            }
        }
        return false;
    }
}
