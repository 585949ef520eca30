using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kestrel.Platform.Content;

namespace Kestrel.Harness;

/// <summary>
/// A level's bullets and star thresholds (bullets left above <see cref="Max"/>: three stars; above
/// <see cref="Min"/>: two; else one), read from and written into the level file's own text so that the
/// rest of the file keeps its formatting.
/// </summary>
public sealed partial record StarSettings(int Bullets, int Max, int Min)
{
    private const string BulletsField = "_bulletsAmmount";
    private const string MaxField = "_maxStarsValue";
    private const string MinField = "_minStarsValue";

    /// <summary>
    /// The settings that rate a level whose best play takes <paramref name="bestShots"/>: that play three
    /// stars, one miss two, two misses or more one. The bullets stay as set when they leave room for two
    /// misses, else grow to that.
    /// </summary>
    public StarSettings For(int bestShots)
    {
        int bullets = Math.Max(Bullets, bestShots + 2);
        return new StarSettings(bullets, bullets - bestShots - 1, bullets - bestShots - 2);
    }

    /// <summary>Stars a won round earns with <paramref name="shots"/> fired and nothing left to collect.</summary>
    public int StarsAfter(int shots)
    {
        int left = Bullets - shots;
        return left > Max ? 3 : left > Min ? 2 : 1;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"bullets {Bullets}, three stars above {Max} left, two above {Min}");

    /// <summary>The level file of <paramref name="levelKey"/> under <paramref name="contentRoot"/>.</summary>
    public static string PathOf(string contentRoot, string levelKey) => Path.Combine(contentRoot, ContentLoader.FileOf(levelKey));

    /// <summary>The settings written in the level file; null when it does not set all three itself.</summary>
    public static StarSettings? Read(string path)
    {
        string text = File.ReadAllText(path);
        return Field(text, BulletsField) is { } b && Field(text, MaxField) is { } max && Field(text, MinField) is { } min
            ? new StarSettings(b, max, min) : null;
    }

    /// <summary>Writes these settings over the three numbers in the level file; false when it does not set all three.</summary>
    public bool WriteTo(string path)
    {
        string text = File.ReadAllText(path);
        if (Read(path) is null) return false;
        text = Replace(text, BulletsField, Bullets);
        text = Replace(text, MaxField, Max);
        text = Replace(text, MinField, Min);
        string temp = path + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        File.Move(temp, path, overwrite: true);
        return true;
    }

    private static int? Field(string text, string name)
    {
        var m = Number().Match(text, 0);
        for (; m.Success; m = m.NextMatch())
            if (m.Groups["name"].Value == name) return int.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture);
        return null;
    }

    private static string Replace(string text, string name, int value) =>
        Number().Replace(text, m => m.Groups["name"].Value == name
            ? m.Groups["head"].Value + value.ToString(CultureInfo.InvariantCulture)
            : m.Value);

    [GeneratedRegex("(?<head>\"(?<name>_[A-Za-z]+)\"\\s*:\\s*)(?<value>-?\\d+)")]
    private static partial Regex Number();
}
