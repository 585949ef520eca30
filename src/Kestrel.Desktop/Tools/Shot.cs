using System.Globalization;

namespace Kestrel.Desktop.Tools;

/// <summary>
/// One shot as the player makes it: press, drag by (<see cref="Dx"/>, <see cref="Dy"/>) pixels of a
/// 1280x720 screen (y up), release. The bullet flies away from the drag.
/// </summary>
public readonly record struct Shot(int Dx, int Dy)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({Dx},{Dy})");

    /// <summary>Shots written as "(dx,dy) (dx,dy) ...".</summary>
    public static string Format(IReadOnlyList<Shot> shots) => string.Join(" ", shots);

    /// <summary>A drag of <paramref name="length"/> pixels toward <paramref name="degrees"/> (0 = right, 90 = up).</summary>
    public static Shot FromPolar(float degrees, float length)
    {
        float r = degrees * MathF.PI / 180f;
        return new Shot((int)MathF.Round(MathF.Cos(r) * length), (int)MathF.Round(MathF.Sin(r) * length));
    }
}
