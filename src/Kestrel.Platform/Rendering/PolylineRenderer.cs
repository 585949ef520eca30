using Kestrel.Platform.Core;
namespace Kestrel.Platform.Rendering;

/// <summary>
/// Draws a line of given width through a list of points (ropes, the aiming preview). Points are in world
/// space unless <see cref="UseWorldSpace"/> is off, then in the node's own space. Setting points reuses the
/// buffer; it only grows when the count exceeds what it held before.
/// </summary>
public sealed class PolylineRenderer : Renderer
{
    private Vec3[] _points = new Vec3[8];
    private int _count;

    /// <summary>Number of points drawn; growing keeps the existing points and zeroes the new ones.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            for (int i = _count; i < value; i++) _points[i] = default;
            _count = value;
        }
    }

    public void SetPosition(int index, Vec3 position)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Point index must be below PositionCount ({_count}) on '{Node?.Path}'.");
        _points[index] = position;
    }

    public Vec3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Point index must be below PositionCount ({_count}) on '{Node?.Path}'.");
        return _points[index];
    }

    /// <summary>Replaces all points (the count becomes the span's length).</summary>
    public void SetPositions(ReadOnlySpan<Vec3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_points);
    }

    /// <summary>The current points, valid until the next change of <see cref="PositionCount"/>.</summary>
    public ReadOnlySpan<Vec3> Positions => _points.AsSpan(0, _count);

    /// <summary>Points are world positions (true) or positions in the node's own space (false).</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Both widths at once.</summary>
    public float Width
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Both colours at once.</summary>
    public Color Color
    {
        get => StartColor;
        set { StartColor = value; EndColor = value; }
    }

    /// <summary>Length of the dashes in world units; 0 draws a solid line.</summary>
    public float DashLength { get; set; }

    /// <summary>Gap between dashes in world units (used when <see cref="DashLength"/> is above 0).</summary>
    public float GapLength { get; set; } = 0.1f;

    public bool IsTranslucent => StartColor.A < 0.999f || EndColor.A < 0.999f;

    /// <summary>World position of point <paramref name="index"/> (applies the node's transform when points are local).</summary>
    public Vec3 WorldPoint(int index)
    {
        Vec3 p = _points[index];
        return UseWorldSpace || Node is null ? p : Vec3.Transform(p, Node.LocalToWorld);
    }

    public override Aabb WorldBounds
    {
        get
        {
            var box = Aabb.Empty;
            for (int i = 0; i < _count; i++) box = box.Encapsulate(WorldPoint(i));
            return box.Expand(MathF.Max(StartWidth, EndWidth) * 0.5f);
        }
    }
}
