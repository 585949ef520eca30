using System.Globalization;
using Kestrel.Platform.Core;

namespace Kestrel.Harness;

/// <summary>
/// One shot as the player makes it: press, drag by (<see cref="Dx"/>, <see cref="Dy"/>) pixels of a
/// 1280x720 screen (y up), release. The bullet flies away from the drag.
/// </summary>
public readonly record struct Shot(int Dx, int Dy)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({Dx},{Dy})");

    /// <summary>Shots written as "(dx,dy) (dx,dy) ...".</summary>
    public static string Format(IReadOnlyList<Shot> shots) => string.Join(" ", shots);

    /// <summary>Shots written as <see cref="Format"/> writes them.</summary>
    /// <exception cref="FormatException">A shot is not "(dx,dy)" with two whole numbers.</exception>
    public static Shot[] Parse(string text)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var shots = new Shot[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var xy = parts[i].Trim('(', ')').Split(',');
            if (xy.Length != 2 || !parts[i].StartsWith('(') || !parts[i].EndsWith(')')
                || !int.TryParse(xy[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int dx)
                || !int.TryParse(xy[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int dy))
                throw new FormatException($"\"{parts[i]}\" is not a shot: expected (dx,dy) in whole pixels");
            shots[i] = new Shot(dx, dy);
        }
        return shots;
    }

    /// <summary>A drag of <paramref name="length"/> pixels toward <paramref name="degrees"/> (0 = right, 90 = up).</summary>
    public static Shot FromPolar(float degrees, float length)
    {
        float r = degrees * MathX.Deg2Rad;
        return new Shot((int)MathF.Round(MathF.Cos(r) * length), (int)MathF.Round(MathF.Sin(r) * length));
    }
}
