namespace Kestrel.Platform.Fluid;

/// <summary>
/// Neighbour search over the plane: square cells hashed into a table of at least twice the particle count
/// and filled by a counting sort, so a build costs two passes and no allocation once the arrays have grown.
/// </summary>
internal sealed class FluidGrid
{
    private int[] _start = [];
    private int[] _cursor = [];
    private int[] _sorted = [];
    private int[] _cellX = [];
    private int[] _cellY = [];
    private int _mask;
    private float _inverseCell;

    public float CellSize { get; private set; } = 1f;

    public bool IsBuilt { get; private set; }

    public void Build(ReadOnlySpan<Vec2> positions, ReadOnlySpan<bool> active, float cellSize)
    {
        int n = positions.Length;
        int table = 64;
        while (table < 2 * n) table <<= 1;
        if (_start.Length != table + 1)
        {
            _start = new int[table + 1];
            _cursor = new int[table];
        }
        if (_sorted.Length < n)
        {
            _sorted = new int[n];
            _cellX = new int[n];
            _cellY = new int[n];
        }
        _mask = table - 1;
        CellSize = cellSize;
        _inverseCell = 1f / cellSize;
        Array.Clear(_start);
        for (int i = 0; i < n; i++)
        {
            if (!active[i]) continue;
            int cx = (int)MathF.Floor(positions[i].X * _inverseCell);
            int cy = (int)MathF.Floor(positions[i].Y * _inverseCell);
            _cellX[i] = cx;
            _cellY[i] = cy;
            _start[Hash(cx, cy) + 1]++;
        }
        for (int b = 0; b < table; b++) _start[b + 1] += _start[b];
        Array.Copy(_start, _cursor, table);
        for (int i = 0; i < n; i++)
        {
            if (!active[i]) continue;
            _sorted[_cursor[Hash(_cellX[i], _cellY[i])]++] = i;
        }
        IsBuilt = true;
    }

    /// <summary>
    /// Writes into <paramref name="output"/> the indices of particles (other than <paramref name="exclude"/>)
    /// within <paramref name="radius"/> of <paramref name="point"/>, as of their positions in
    /// <paramref name="positions"/>; returns how many, at most the output's length.
    /// </summary>
    public int Query(Vec2 point, float radius, ReadOnlySpan<Vec2> positions, int exclude, Span<int> output)
    {
        if (!IsBuilt) return 0;
        int ring = Math.Max(1, (int)MathF.Ceiling(radius * _inverseCell));
        int cx = (int)MathF.Floor(point.X * _inverseCell);
        int cy = (int)MathF.Floor(point.Y * _inverseCell);
        float r2 = radius * radius;
        int found = 0;
        for (int dy = -ring; dy <= ring; dy++)
        {
            int y = cy + dy;
            for (int dx = -ring; dx <= ring; dx++)
            {
                int x = cx + dx;
                int b = Hash(x, y);
                int end = _start[b + 1];
                for (int k = _start[b]; k < end; k++)
                {
                    int j = _sorted[k];
                    // Other cells share buckets; only this cell's particles count here.
                    if (j == exclude || _cellX[j] != x || _cellY[j] != y) continue;
                    if (Vec2.DistanceSquared(positions[j], point) >= r2) continue;
                    if (found == output.Length) return found;
                    output[found++] = j;
                }
            }
        }
        return found;
    }

    private int Hash(int x, int y) => (int)((uint)(x * 73856093) ^ (uint)(y * 19349663)) & _mask;
}
