using System.Globalization;

namespace Modules.Kestrel.UI;

/// <summary>
/// A prefix followed by a number ("Level 3"), each made once and kept, so that a label redrawn with a number
/// it has shown before allocates nothing.
/// </summary>
public sealed class NumberedTexts(string prefix, int capacity = 64)
{
    private string?[] _texts = new string?[capacity];

    public string Prefix { get; } = prefix;

    /// <summary>The prefix and <paramref name="number"/>; numbers below 0 are formatted every time.</summary>
    public string For(int number)
    {
        if (number < 0) return Format(number);
        if (number >= _texts.Length) Array.Resize(ref _texts, Math.Max(number + 1, _texts.Length * 2));
        return _texts[number] ??= Format(number);
    }

    private string Format(int number) => string.Concat(Prefix, number.ToString(CultureInfo.InvariantCulture));
}
