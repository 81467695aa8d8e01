using System.Numerics;

namespace Triform.Engine;

public enum LineTextureMode
{
    /// <summary>The texture spans the whole line once (times the material's texture scale).</summary>
    Stretch,
    /// <summary>The texture repeats once per world unit of length (times the texture scale).</summary>
    Tile,
}

/// <summary>
/// A ribbon through two or more points that always faces the camera, with width and colour from
/// start to end. The material's texture scale and offset tile and scroll its texture (a beam).
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = new Vector3[2];
    private int _count = 2;

    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    /// <summary>Points are world positions; otherwise they are relative to the object.</summary>
    public bool useWorldSpace = true;
    public LineTextureMode textureMode = LineTextureMode.Stretch;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    public LineRenderer() { castShadows = false; }

    public int positionCount
    {
        get => _count;
        set
        {
            value = Math.Max(0, value);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            for (int i = _count; i < value; i++) _points[i] = default;
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"Line point {index} is outside its {_count} points.");
        _points[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"Line point {index} is outside its {_count} points.");
        return _points[index];
    }

    public void SetPositions(Vector3[] positions)
    {
        positionCount = positions.Length;
        Array.Copy(positions, _points, positions.Length);
    }

    /// <summary>Point i in world space.</summary>
    public Vector3 WorldPoint(int index) => useWorldSpace ? _points[index] : transform.TransformPoint(_points[index]);

    /// <summary>The width at a fraction t (0 start, 1 end) of the line.</summary>
    public float WidthAt(float t) => MathX.Lerp(startWidth, endWidth, t) * widthMultiplier;
    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);

    /// <summary>World length along the points.</summary>
    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < _count; i++) l += Vector3.Distance(WorldPoint(i - 1), WorldPoint(i));
            if (loop && _count > 2) l += Vector3.Distance(WorldPoint(_count - 1), WorldPoint(0));
            return l;
        }
    }

    /// <summary>
    /// The texture coordinate u at a distance along the line: the material's scale and offset
    /// applied to 0..1 (stretch) or to the distance itself (tile).
    /// </summary>
    public float TextureU(float distance, float totalLength, Material m)
    {
        var scale = m?.mainTextureScale ?? Vector2.One;
        var offset = m?.mainTextureOffset ?? Vector2.Zero;
        float baseU = textureMode == LineTextureMode.Tile ? distance : (totalLength > 1e-6f ? distance / totalLength : 0f);
        return baseU * scale.X + offset.X;
    }

    protected override bool CachesBounds => false;

    protected override Bounds ComputeWorldBounds()
    {
        if (_count == 0) return new Bounds(transform.position, Vector3.Zero);
        var mn = WorldPoint(0); var mx = mn;
        for (int i = 1; i < _count; i++) { var p = WorldPoint(i); mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        float w = MathF.Max(startWidth, endWidth) * widthMultiplier * 0.5f;
        return Bounds.FromMinMax(mn - new Vector3(w), mx + new Vector3(w));
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        _points = (Vector3[])_points.Clone();
    }
}
