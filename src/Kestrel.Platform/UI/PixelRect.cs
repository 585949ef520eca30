namespace Kestrel.Platform.UI;

/// <summary>An axis-aligned rectangle in window pixels, origin at the bottom left, y up.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public Vec2 Min => new(X, Y);
    public Vec2 Max => new(X + Width, Y + Height);
    public Vec2 Size => new(Width, Height);
    public Vec2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static PixelRect FromMinMax(Vec2 min, Vec2 max) =>
        new(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));

    /// <summary>True when <paramref name="point"/> lies inside or on the edge.</summary>
    public bool Contains(Vec2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    public PixelRect Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
