using System.Numerics;

namespace Triform.Engine.Desktop;

/// <summary>
/// The frame's round-shadow casters binned into square cells over the ground they can darken, so a
/// pixel loops only over the few casters of its own cell instead of all of them. Each cell holds up
/// to <see cref="Slots"/> casters: where more overlap (a dense crowd), the ones whose shadow lies
/// deepest over the cell, which are the ones that make it dark (the shader keeps the darkest). A slot
/// with radius 0 ends the cell's list.
/// The lit shader reads the cells from a float texture: texel (column * Slots + slot, row), the
/// rows packed as wide as the columns in use, so only the cells in use are sent.
/// </summary>
internal sealed class ShadowGrid
{
    public const int MaxCells = 64;
    public const int Slots = 4;
    /// <summary>Cells are never smaller than this (metres): a caster's shadow then spans only a few.</summary>
    public const float MinCell = 0.5f;

    private readonly Vector4[] _texels = new Vector4[MaxCells * Slots * MaxCells];
    private readonly byte[] _used = new byte[MaxCells * MaxCells];
    private readonly float[] _depth = new float[MaxCells * Slots * MaxCells];
    private int _cells;

    /// <summary>The size of the texture the cells are sent in (the part in use: <see cref="Columns"/> * <see cref="Slots"/> by <see cref="Rows"/>).</summary>
    public const int TextureWidth = MaxCells * Slots;
    public const int TextureHeight = MaxCells;

    public int Columns { get; private set; }
    public int Rows { get; private set; }
    /// <summary>The cells' corner (x, z) and how many cells a metre holds.</summary>
    public Vector2 Origin { get; private set; }
    public float CellsPerMetre { get; private set; }
    /// <summary>How many caster-cell pairs were left out (their cell held <see cref="Slots"/> casters lying deeper over it).</summary>
    public int Dropped { get; private set; }
    public Vector4[] Texels => _texels;

    public Vector4 At(int column, int row, int slot) => _texels[(row * Columns + column) * Slots + slot];

    /// <summary>
    /// Bins the casters (best first) over the x-z box from <paramref name="lo"/> to <paramref name="hi"/>;
    /// <paramref name="reaches"/> holds, per caster, the x-z box its shadow can touch (min x, min z, max x, max z).
    /// </summary>
    public void Build(ReadOnlySpan<Vector4> casters, ReadOnlySpan<Vector4> reaches, Vector2 lo, Vector2 hi)
    {
        ClearUsed();
        Dropped = 0;
        if (casters.Length == 0 || !(hi.X > lo.X) || !(hi.Y > lo.Y)) { Columns = Rows = 0; return; }
        var size = hi - lo;
        // A hair wider than the box over the most cells, so its far edge still falls inside the last one.
        float cell = MathF.Max(MinCell, MathF.Max(size.X, size.Y) / MaxCells * 1.001f);
        Columns = Math.Clamp((int)MathF.Ceiling(size.X / cell), 1, MaxCells);
        Rows = Math.Clamp((int)MathF.Ceiling(size.Y / cell), 1, MaxCells);
        Origin = lo;
        CellsPerMetre = 1f / cell;
        _cells = Columns * Rows;
        for (int i = 0; i < casters.Length; i++)
        {
            var c = casters[i];
            var r = reaches[i];
            // A caster that reaches nothing (its box turned inside out) takes no cell.
            if (r.X > r.Z || r.Y > r.W || r.Z < lo.X || r.X > hi.X || r.W < lo.Y || r.Y > hi.Y) continue;
            int x0 = CellOf(r.X - lo.X, Columns), x1 = CellOf(r.Z - lo.X, Columns);
            int z0 = CellOf(r.Y - lo.Y, Rows), z1 = CellOf(r.W - lo.Y, Rows);
            // How far the cell's middle lies outside the shadow's reach, drawn round the box's middle
            // (negative inside): the lower, the darker the caster makes the cell.
            var mid = new Vector2(r.X + r.Z, r.Y + r.W) * 0.5f;
            float radius = MathF.Max(r.Z - r.X, r.W - r.Y) * 0.5f;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    var centre = lo + new Vector2(x + 0.5f, z + 0.5f) / CellsPerMetre;
                    Put(z * Columns + x, c, Vector2.Distance(centre, mid) - radius);
                }
        }
    }

    /// <summary>Puts a caster in a cell, in place of the one lying least deep when the cell is full.</summary>
    private void Put(int at, Vector4 c, float depth)
    {
        int first = at * Slots;
        int n = _used[at];
        if (n < Slots)
        {
            _texels[first + n] = c; _depth[first + n] = depth;
            _used[at]++;
            return;
        }
        Dropped++;
        int worst = first;
        for (int s = first + 1; s < first + Slots; s++) if (_depth[s] > _depth[worst]) worst = s;
        if (depth >= _depth[worst]) return;
        _texels[worst] = c; _depth[worst] = depth;
    }

    private int CellOf(float metres, int cells) => Math.Clamp((int)MathF.Floor(metres * CellsPerMetre), 0, cells - 1);

    /// <summary>Empties the cells last used (the rest are empty already).</summary>
    private void ClearUsed()
    {
        Array.Clear(_texels, 0, _cells * Slots);
        Array.Clear(_used, 0, _cells);
        _cells = 0;
    }
}
