namespace Triform.Engine.Desktop;

/// <summary>
/// How large the 3D world is drawn, as a share of the window, from the times the last frames took:
/// a step smaller when a window of frames runs over budget, a step larger only after several windows
/// well under it, and each failed step up makes the next one wait longer (so a frame near the budget
/// does not swap between two sizes). The HUD is always drawn at full size.
/// </summary>
internal sealed class WorldResolution
{
    /// <summary>The shares of the window's width and height the world can be drawn at, largest first; the last is the floor.</summary>
    public static readonly float[] Steps = { 1f, 0.9f, 0.8f, 0.7f, 0.6f };
    public const double BudgetMs = 1000.0 / 60.0;
    /// <summary>A step up is tried only when frames take less than this share of the budget.</summary>
    public const double UpBelow = 0.8;
    /// <summary>Frames per decision; the first ones after a start or a change are not judged (shaders warming up, a new picture size).</summary>
    public const int Window = 20;
    public const int SettleFrames = 30;
    /// <summary>Windows under the budget needed before a step up, at first and at most.</summary>
    public const int PatienceStart = 3, PatienceMax = 24;

    private readonly double[] _times = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _count, _settle = SettleFrames, _calm, _patience = PatienceStart;
    private int _step;
    private bool _justRose;

    /// <summary>Off: the world is always drawn at full size (automated runs that must give the same picture).</summary>
    public bool Enabled { get; set; } = true;
    public float Scale => Enabled ? Steps[_step] : 1f;
    /// <summary>The median frame time of the last window judged, in milliseconds.</summary>
    public double LastMedian { get; private set; }

    /// <summary>Takes the time the last frame took (simulation, drawing and the picture finished), in milliseconds.</summary>
    public void Measured(double ms)
    {
        if (!Enabled) return;
        if (_settle > 0) { _settle--; return; }
        _times[_count++] = ms;
        if (_count < Window) return;
        _count = 0;
        Array.Copy(_times, _sorted, Window);
        Array.Sort(_sorted);
        LastMedian = _sorted[Window / 2];
        Judge(LastMedian);
    }

    private void Judge(double median)
    {
        if (median > BudgetMs)
        {
            _calm = 0;
            // Over budget right after growing: that size is too large for now, so wait longer before trying it again.
            if (_justRose) _patience = Math.Min(_patience * 2, PatienceMax);
            _justRose = false;
            if (_step < Steps.Length - 1) Change(_step + 1);
            return;
        }
        // A step up that held: the next one need not wait as long.
        if (_justRose) _patience = Math.Max(PatienceStart, _patience / 2);
        _justRose = false;
        if (median >= BudgetMs * UpBelow || _step == 0) { _calm = 0; return; }
        if (++_calm < _patience) return;
        _calm = 0;
        _justRose = true;
        Change(_step - 1);
    }

    private void Change(int step)
    {
        _step = step;
        _settle = SettleFrames / 3;
    }
}
