using System.Numerics;

namespace Triform.Engine;

/// <summary>
/// A ribbon left behind a moving object: points are dropped as it moves and fade out after
/// <see cref="time"/> seconds.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public struct TrailPoint { public Vector3 position; public float born; }

    /// <summary>Seconds a point lives.</summary>
    public float time = 0.6f;
    public float startWidth = 0.4f;
    public float endWidth = 0f;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    /// <summary>Distance the object moves before a new point is dropped.</summary>
    public float minVertexDistance = 0.1f;
    /// <summary>New points are dropped only while emitting.</summary>
    public bool emitting = true;
    public int maxPoints = 256;

    // Oldest point first.
    private TrailPoint[] _points = new TrailPoint[16];
    private int _count;
    private float _now;
    internal int _trailIndex = -1;

    public TrailRenderer() { castShadows = false; }

    public int positionCount => _count;
    public ReadOnlySpan<TrailPoint> Points => new(_points, 0, _count);
    /// <summary>The game time the trail was last advanced to.</summary>
    public float Now => _now;

    public override void OnEnable()
    {
        base.OnEnable();
        _system.Register(this);
        _now = Engine.Time.time;
    }

    public override void OnDisable()
    {
        _system?.Unregister(this);
        base.OnDisable();
        _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>A point's age as a fraction of <see cref="time"/> (0 new, 1 gone).</summary>
    public float AgeFraction(in TrailPoint p) => time > 0 ? MathX.Clamp01((_now - p.born) / time) : 1f;

    /// <summary>Drops old points and adds one where the object is now if it moved far enough.</summary>
    public void Advance(float now)
    {
        _now = now;
        int drop = 0;
        while (drop < _count && now - _points[drop].born >= time) drop++;
        if (drop > 0)
        {
            Array.Copy(_points, drop, _points, 0, _count - drop);
            _count -= drop;
        }
        if (!emitting || transform == null) return;
        var pos = transform.position;
        if (_count > 0 && Vector3.DistanceSquared(_points[_count - 1].position, pos) < minVertexDistance * minVertexDistance) return;
        if (_count >= Math.Max(2, maxPoints))
        {
            Array.Copy(_points, 1, _points, 0, _count - 1);
            _count--;
        }
        if (_count == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        _points[_count++] = new TrailPoint { position = pos, born = now };
    }

    protected override bool CachesBounds => false;

    protected override Bounds ComputeWorldBounds()
    {
        var pos = transform.position;
        var mn = pos; var mx = pos;
        for (int i = 0; i < _count; i++) { mn = Vector3.Min(mn, _points[i].position); mx = Vector3.Max(mx, _points[i].position); }
        float w = MathF.Max(startWidth, endWidth) * 0.5f;
        return Bounds.FromMinMax(mn - new Vector3(w), mx + new Vector3(w));
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _points = new TrailPoint[16];
        _count = 0;
        _trailIndex = -1;
    }
}
